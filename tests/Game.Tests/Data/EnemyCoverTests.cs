using System.Text.Json;
using VexilGame;

namespace VexilGame.Tests.Data;

/// <summary>
/// The shipped chapter scenes give every place an enemy stops at a low wall on the enemy-cover layer, between it
/// and the hero, that the hero's bullets stop on and that leaves the enemy's body above it to shoot at.
/// </summary>
public class EnemyCoverTests
{
    private static readonly string s_Root = Path.Combine(AppContext.BaseDirectory, "content");

    public static readonly TheoryData<int, string> Chapters = new() { { 900, "Chapter900" }, { 1, "Chapter1" }, { 2, "Chapter2" } };

    private static IEnumerable<JsonElement> Children(JsonElement o) =>
        o.TryGetProperty("children", out var c) ? c.EnumerateArray() : Enumerable.Empty<JsonElement>();

    private static float[] Vec(JsonElement o, string key) => o.GetProperty(key).EnumerateArray().Select(e => e.GetSingle()).ToArray();

    [Theory]
    [MemberData(nameof(Chapters))]
    public void Every_stop_point_of_the_chapters_stages_has_a_low_enemy_cover_in_front(int chapter, string scene)
    {
        using var sceneDoc = JsonDocument.Parse(File.ReadAllText(Path.Combine(s_Root, $"Assets/GameMain/Scenes/{scene}.scene.json")));
        var root = sceneDoc.RootElement.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("name").GetString() == "EnemyCover");
        var covers = Children(root).Select(c => (Pos: Vec(c, "position"), Layer: c.GetProperty("layer").GetInt32(),
            Collider: c.GetProperty("components")[0], Size: Vec(Children(c).Single(), "scale"))).ToList();
        Assert.NotEmpty(covers);
        Assert.All(covers, c => Assert.Equal(Constant.Layer.ObstacleEnemy, c.Layer));
        Assert.All(covers, c => Assert.Equal("Vexil.Engine.Physics.BoxCollider", c.Collider.GetProperty("type").GetString()));
        // the collider is the wall's own box
        Assert.All(covers, c => Assert.Equal(c.Size, Vec(c.Collider.GetProperty("fields"), "Size")));
        // low: the hero aims at an enemy's body centre, at least 0.85 up on every chapter enemy
        Assert.All(covers, c => Assert.InRange(c.Size[1], 0.4f, 0.75f));
        int stops = 0;
        foreach (var file in Directory.EnumerateFiles(Path.Combine(s_Root, "Assets/GameMain/Configs/StageConfigBetter"), "Stage*.asset"))
        {
            using var stage = JsonDocument.Parse(File.ReadAllText(file));
            if (stage.RootElement.GetProperty("BaseInfo").GetProperty("ChapterId").GetInt32() != chapter) continue;
            foreach (var g in stage.RootElement.GetProperty("EnemyInfo").GetProperty("EnemyGroupInfoList").EnumerateArray())
            foreach (var e in g.GetProperty("EnemyInfoList").EnumerateArray())
            {
                var p = e.GetProperty("StopPoint");
                float x = p.GetProperty("x").GetSingle(), z = p.GetProperty("z").GetSingle();
                stops++;
                // in front (towards the hero, who looks along +z), across the enemy's body
                Assert.Contains(covers, c => MathF.Abs(c.Pos[0] - x) < 0.3f && c.Pos[2] < z - 0.5f && c.Pos[2] > z - 1.5f);
            }
        }
        Assert.True(stops > 0);
    }
}
