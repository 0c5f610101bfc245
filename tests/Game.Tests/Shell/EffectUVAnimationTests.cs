/*
 * Checks that EffectUVAnimation moves a quad's texture offset with game time, and that it leaves
 * the offset alone when the quad has no texture.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;

namespace VexilGame.Tests.Shell;

public class EffectUVAnimationTests
{
    [Fact]
    public void The_texture_scrolls_half_a_repeat_a_second_of_game_time_and_stands_while_the_game_is_paused()
    {
        var core = new EngineCore();
        // The quad needs a texture name for the scroll to run, so a one-pixel texture of four
        // bytes is registered under the name used below.
        core.Textures.Add("water", 1, 1, new byte[4]);
        var go = new GameObject(core.World, "Water");
        var quad = go.AddComponent<QuadRenderer>();
        quad.TextureName = "water";
        go.AddComponent<EffectUVAnimation>();
        for (int i = 0; i < 60; i++) core.Tick(1f / 60f);
        Assert.Equal(0.5f, quad.MainTextureOffset.X, 2);
        Assert.Equal(0.5f, quad.MainTextureOffset.Y, 2);
        var before = quad.MainTextureOffset;
        core.Time.Pause();
        for (int i = 0; i < 60; i++) core.Tick(1f / 60f);
        Assert.Equal(before, quad.MainTextureOffset);
        core.Time.Resume();
        for (int i = 0; i < 60; i++) core.Tick(1f / 60f);
        // The offset goes on from 0.5 to 1; had the paused second been counted, it would now be
        // 1.5.
        Assert.Equal(1f, quad.MainTextureOffset.X, 2);
    }

    [Fact]
    public void Without_a_texture_the_offset_is_left_alone()
    {
        var core = new EngineCore();
        var go = new GameObject(core.World, "Blank");
        var quad = go.AddComponent<QuadRenderer>();
        quad.MainTextureOffset = new Vector2(0.1f, 0.2f);
        var uv = go.AddComponent<EffectUVAnimation>();
        // The speed is well above zero, so an unchanged offset can only come from the missing
        // texture.
        uv.m_ScrollSpeedX = 3f;
        for (int i = 0; i < 30; i++) core.Tick(1f / 60f);
        Assert.Equal(new Vector2(0.1f, 0.2f), quad.MainTextureOffset);
    }
}
