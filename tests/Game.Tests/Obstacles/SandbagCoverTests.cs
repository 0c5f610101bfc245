using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Physics;
using Vexil.Engine.Rendering;
using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Obstacles;

/// <summary>
/// The hero's sandbag covers of the first stage in a running chapter: each keeps its one box collider and its
/// place, and is drawn as a wall of bags that stays inside that box, darker at the top, all tinted by a hit.
/// </summary>
[Collection("GameEntry")]
public class SandbagCoverTests
{
    private static readonly Vector3 s_Size = new(1.6f, 0.9f, 0.6f);

    public static readonly TheoryData<string, float, float> Covers = new()
    {
        { "S101_CoverFront", 0f, 1f },
        { "S101_CoverLeft", -2.5f, 2.6f },
        { "S101_CoverRight", 2.5f, 2.6f },
    };

    // The corners of a primitive's unit shape: a box or sphere spans 1 on every axis, a cylinder or capsule 2 along y.
    private static IEnumerable<Vector3> UnitCorners(PrimitiveMesh mesh)
    {
        float hy = mesh is PrimitiveMesh.Cylinder or PrimitiveMesh.Capsule ? 1f : 0.5f;
        foreach (float x in new[] { -0.5f, 0.5f })
        foreach (float y in new[] { -hy, hy })
        foreach (float z in new[] { -0.5f, 0.5f })
            yield return new Vector3(x, y, z);
    }

    private static float Luminance(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    [Theory]
    [MemberData(nameof(Covers))]
    public void A_sandbag_cover_keeps_its_collider_and_place_and_is_drawn_as_bags_inside_it(string name, float x, float z)
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path);
        var (game, _) = run.EnterChapterFromMenu(1);
        game.EnemiesShootBack = false;
        var cover = run.Host.Core.World.Find(name);
        Assert.NotNull(cover);

        // The collider: one box of the cover's size standing on the ground, on the cover object itself.
        var colliders = new List<Collider>();
        cover!.GetComponentsInChildren(colliders, true);
        var box = Assert.IsType<BoxCollider>(Assert.Single(colliders));
        Assert.Same(cover, box.GameObject);
        Assert.Equal(s_Size, box.Size);
        Assert.Equal(new Vector3(0f, s_Size.Y / 2f, 0f), box.Center);
        Assert.Equal(new Vector3(x, 0f, z), cover.Transform.Position);
        Assert.Equal(Vector3.One, cover.Transform.LossyScale);

        // The look: several bags, every one inside the collider's box.
        var looks = new List<MeshRenderer>();
        cover.GetComponentsInChildren(looks, true);
        Assert.True(looks.Count > 1, "the cover is drawn as one block");
        var min = box.Center - s_Size / 2f - new Vector3(1e-3f);
        var max = box.Center + s_Size / 2f + new Vector3(1e-3f);
        var spans = new List<(MeshRenderer Look, float Bottom, float Top)>();
        foreach (var look in looks)
        {
            float bottom = float.MaxValue, top = float.MinValue;
            foreach (var corner in UnitCorners(look.Mesh))
            {
                var p = cover.Transform.InverseTransformPoint(Vector3.Transform(corner, look.WorldMatrix));
                Assert.True(p.X >= min.X && p.Y >= min.Y && p.Z >= min.Z && p.X <= max.X && p.Y <= max.Y && p.Z <= max.Z,
                    $"{look.GameObject.Name} reaches {p}, outside the collider");
                bottom = MathF.Min(bottom, p.Y);
                top = MathF.Max(top, p.Y);
            }
            spans.Add((look, bottom, top));
        }

        // The top reads darker than the bottom course.
        var highest = spans.MaxBy(s => s.Top).Look;
        var lowest = spans.MinBy(s => s.Bottom).Look;
        Assert.True(Luminance(highest.Color) < Luminance(lowest.Color), "the wall's top is not darker than its foot");

        // A hit tints every bag, and they turn back together.
        var obstacle = cover.GetComponent<VexilObstacleStatic>();
        Assert.NotNull(obstacle);
        run.RunUntil(() => false, 2);
        obstacle!.ApplyDamage(null, new AttackInfo { Damage = 1, HitPosition = cover.Transform.Position + new Vector3(0f, 0.5f, -0.3f) });
        Assert.All(looks, l => Assert.Equal(VexilObstacleStatic.HitTint, l.Tint));
        run.RunUntil(() => false, 30);
        Assert.All(looks, l => Assert.Equal(Color.White, l.Tint));
        Assert.Empty(run.Errors);
    }
}
