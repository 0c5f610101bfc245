/*
 * Checks that a mesh's drawn pose follows changes made between frames. The constructor builds a
 * holder with a child body that carries the mesh, and DrawOnce ticks the core and returns the one
 * mesh drawn. The theory draws twice to settle the pose, makes one named change, and compares the
 * next draw with a matrix worked out from the transforms.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;

namespace Vexil.Engine.Tests.Rendering;

/// <summary>A mesh keeps its world pose between frames; every way that pose can change shows in the next draw.</summary>
public class MeshRendererTests
{
    private readonly EngineCore m_Core = new();
    private readonly GameObject m_Holder;
    private readonly GameObject m_Body;
    private readonly MeshRenderer m_Mesh;

    public MeshRendererTests()
    {
        m_Core.Loop.Register(FramePhase.Draw, new RenderSystem());
        m_Holder = new GameObject(m_Core.World, "holder");
        m_Body = new GameObject("body", m_Holder.Transform);
        m_Mesh = m_Body.AddComponent<MeshRenderer>();
        // This offset is applied inside the body's own space. Together with the body's position
        // (2, 0, 0) under an unmoved holder, it puts the mesh at (2, 1, 0).
        m_Mesh.LocalMatrix = Matrix4x4.CreateTranslation(0f, 1f, 0f);
        m_Body.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
    }

    /// <summary>
    /// Fails unless exactly one mesh is listed, so a list that kept last frame's entries would be
    /// noticed here.
    /// </summary>
    private MeshDraw DrawOnce()
    {
        m_Core.Tick(1f / 60f);
        return Assert.Single(m_Core.DrawList.Meshes);
    }

    public static TheoryData<string> Changes => new() { "own position", "holder position", "holder rotation", "holder scale", "local pose", "reparented" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_after_a_drawn_frame_shows_in_the_next_draw(string change)
    {
        var first = DrawOnce();
        Assert.Equal(new Vector3(2f, 1f, 0f), first.World.Translation);
        Assert.Equal(first.World, DrawOnce().World); // nothing moved: the same pose again

        // Made in all cases but used only for reparenting; it carries no mesh, so the list still
        // holds one.
        var other = new GameObject(m_Core.World, "other");
        other.Transform.LocalPosition = new Vector3(0f, 0f, 7f);
        switch (change)
        {
            case "own position": m_Body.Transform.LocalPosition = new Vector3(3f, 0f, 0f); break;
            case "holder position": m_Holder.Transform.LocalPosition = new Vector3(0f, 0f, 4f); break;
            case "holder rotation": m_Holder.Transform.LocalRotation = Mathf.Euler(0f, 90f, 0f); break;
            // Scaling the holder moves the mesh as well as enlarging it: (2, 1, 0) becomes (4, 2,
            // 0).
            case "holder scale": m_Holder.Transform.LocalScale = new Vector3(2f, 2f, 2f); break;
            case "local pose": m_Mesh.LocalMatrix = Matrix4x4.CreateTranslation(0f, 5f, 0f); break;
            // Without keeping the world position, the local (2, 0, 0) now counts from the new
            // parent, so the mesh lands at (2, 1, 7).
            case "reparented": m_Body.Transform.SetParent(other.Transform, worldPositionStays: false); break;
        }

        // Row-vector order: the mesh's local pose applies first, then the body's world matrix.
        // Swapping the factors would give a wrong result once the holder is turned or scaled.
        var expected = m_Mesh.LocalMatrix * m_Body.Transform.LocalToWorldMatrix;
        var drawn = DrawOnce().World;
        // Guards the theory itself: a change that left the pose as it was would prove nothing, and
        // so would a change name that matches no case.
        Assert.NotEqual(first.World, drawn);
        Assert.Equal(expected, drawn);
        Assert.Equal(expected, m_Mesh.WorldMatrix);
    }
}
