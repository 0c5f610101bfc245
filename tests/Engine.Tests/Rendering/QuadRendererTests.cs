/*
 * Checks what a QuadRenderer puts in the draw list: its texture id, texture offset and scale, and
 * a world matrix that includes its size. Each test makes its own core with a RenderSystem in the
 * Draw phase, sets up one quad, ticks, and reads DrawList.Quads.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;

namespace Vexil.Engine.Tests.Rendering;

public class QuadRendererTests
{
    [Fact]
    public void A_textured_quad_is_drawn_at_its_pose_and_size_with_its_texture_offset_and_scale()
    {
        var core = new EngineCore();
        core.Loop.Register(FramePhase.Draw, new RenderSystem(), 0);
        // Four bytes per pixel: 2 * 2 * 4 = 16.
        var tex = core.Textures.Add("stripes", 2, 2, new byte[16]);
        var go = new GameObject(core.World, "Screen");
        go.Transform.Position = new Vector3(1, 2, 3);
        var quad = go.AddComponent<QuadRenderer>();
        quad.TextureName = "stripes";
        quad.Size = new Vector2(4, 2);
        quad.MainTextureOffset = new Vector2(0.25f, 0.5f);
        quad.MainTextureScale = new Vector2(2, 1);
        core.Tick(1f / 60f);
        var q = Assert.Single(core.DrawList.Quads);
        Assert.Equal(tex.Id, q.Texture);
        Assert.Equal(new Vector2(0.25f, 0.5f), q.UvOffset);
        Assert.Equal(new Vector2(2, 1), q.UvScale);
        // The quad is one unit wide around its centre before the matrix applies, so its right edge
        // is at 0.5. With width 4 and position x = 1 that gives 1 + 0.5 * 4 = 3; likewise the top
        // edge is 2 + 0.5 * 2 = 3.
        Assert.Equal(new Vector3(3, 2, 3), Vector3.Transform(new Vector3(0.5f, 0f, 0f), q.World));
        Assert.Equal(new Vector3(1, 3, 3), Vector3.Transform(new Vector3(0f, 0.5f, 0f), q.World));
    }

    [Fact]
    public void A_quad_without_a_texture_draws_nothing_and_the_list_empties_every_frame()
    {
        var core = new EngineCore();
        core.Loop.Register(FramePhase.Draw, new RenderSystem(), 0);
        var quad = new GameObject(core.World, "Screen").AddComponent<QuadRenderer>();
        // The name is set before such a texture exists. The quad is then left out of the list
        // without an error.
        quad.TextureName = "missing";
        core.Tick(1f / 60f);
        Assert.Empty(core.DrawList.Quads);
        // Adding the texture later is enough: the quad is not touched, so the name has to be
        // looked up again after a failed attempt.
        core.Textures.Add("missing", 1, 1, new byte[4]);
        core.Tick(1f / 60f);
        Assert.Single(core.DrawList.Quads);
        quad.Enabled = false;
        core.Tick(1f / 60f);
        Assert.Empty(core.DrawList.Quads);
    }
}
