using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;

namespace Vexil.Engine.Effects;

public enum BlobShadowShape
{
    Disc,
    Box,
}

/// <summary>
/// A cheap contact shadow: a dark, flat, unlit, see-through disc or box lying on the ground plane under a
/// transform (the own one unless <see cref="Follow"/> is set), turned with the follower's heading.
/// </summary>
public sealed class BlobShadow : Component, IDrawable
{
    /// <summary>Transform the shadow lies under; null for this object.</summary>
    public Transform? Follow { get; set; }
    /// <summary>Height (world y) of the ground plane.</summary>
    public float GroundHeight { get; set; }
    /// <summary>Width (x) and depth (z) of the shadow in metres.</summary>
    public Vector2 Size { get; set; } = new(1f, 1f);
    public float Opacity { get; set; } = 0.5f;
    public BlobShadowShape Shape { get; set; } = BlobShadowShape.Disc;
    public Color Color { get; set; } = Color.Black;
    /// <summary>Lift above the ground so the decal does not flicker into it.</summary>
    public float Offset { get; set; } = 0.01f;

    private const float Thickness = 0.002f;

    protected override void OnEnable() => RenderRegistry.For(GameObject.World).Add(this);

    protected override void OnDisable() => RenderRegistry.For(GameObject.World).Remove(this);

    public void Draw(DrawList list)
    {
        var follow = Follow;
        if (follow != null && follow.GameObject.IsDestroyed) return;
        var t = follow ?? Transform;
        float alpha = Mathf.Clamp01(Opacity);
        if (alpha <= 0f) return;
        var pos = t.Position;
        var forward = t.Forward;
        float yaw = MathF.Atan2(forward.X, forward.Z);
        var size = Size;
        Matrix4x4 world;
        PrimitiveMesh mesh;
        if (Shape == BlobShadowShape.Disc)
        {
            // The cylinder mesh is 1 wide and 2 high.
            mesh = PrimitiveMesh.Cylinder;
            world = Matrix4x4.CreateScale(size.X, Thickness * 0.5f, size.Y);
        }
        else
        {
            mesh = PrimitiveMesh.Box;
            world = Matrix4x4.CreateScale(size.X, Thickness, size.Y);
        }
        world *= Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(pos.X, GroundHeight + Offset, pos.Z);
        list.AddMesh(mesh, world, Color.WithAlpha(alpha), unlit: true);
    }
}
