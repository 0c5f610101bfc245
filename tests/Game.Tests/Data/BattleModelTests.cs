/*
 * Builds the shipped hero, gun and shot models from the data tables and checks the named parts,
 * layers and sizes the battle relies on. One static rig holds the tables and the world for the
 * whole class; the member data methods read ids from it, and the tests turn such ids into models
 * through Build, which loads the JSON and hands back the root. Meshes and PartNames then reduce a
 * model to what the checks compare. A new table row that passes the filters is therefore tested
 * without a change here.
 */
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Scenes;
using Vexil.Engine.Physics;
using Vexil.Engine.Rendering;
using VexilGame.Tests.Battle;

namespace VexilGame.Tests.Data;

/// <summary>The shipped hero, gun and shot models: the parts the battle finds by name, and one look per kind.</summary>
public class BattleModelTests
{
    // The tables, read once; the models are built in its world, with its engine current on the test's thread so
    // that anything they log stays in its own log.
    private static readonly BattleRig s_Rig = new(1, loadScene: false);

    /// <summary>
    /// Looks up the entity row, loads its JSON asset and builds it; a missing row throws, and a
    /// model that logs a warning or has not exactly one root fails the calling test. The log is
    /// shared, so one bad model can make later builds fail too.
    /// </summary>
    private static GameObject Build(int entityId)
    {
        s_Rig.Core.MakeCurrent();
        var row = s_Rig.Row<DRVexilEntity>(entityId) ?? throw new InvalidOperationException("no entity row " + entityId);
        // The matching components are copied to a list before removal, because changing the array
        // while it is enumerated would throw.
        var doc = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(BattleRig.ContentRoot, AssetUtility.GetEntityAsset(row.AssetName))))!;
        // the hero's animator driver reads its graph from the run that shows it; there is none here
        foreach (var o in doc["objects"]!.AsArray())
            if (o!["components"] is System.Text.Json.Nodes.JsonArray comps)
                foreach (var c in comps.Where(c => (string?)c!["type"] == typeof(VexilPlayerActions).FullName).ToList()) comps.Remove(c);
        var roots = new SceneObjectBuilder().Build(s_Rig.Core.World, doc.ToJsonString(), row.AssetName);
        Assert.Equal(0, s_Rig.Logs.Count(LogLevel.Warning));
        return Assert.Single(roots);
    }

    private static List<MeshRenderer> Meshes(GameObject go)
    {
        var list = new List<MeshRenderer>();
        go.GetComponentsInChildren(list, true);
        return list;
    }

    /// <summary>
    /// Sorted and without duplicates, so two models compare equal whenever they use the same part
    /// names, whatever the number, order or size of the parts.
    /// </summary>
    private static SortedSet<string> PartNames(GameObject go) => new(Meshes(go).Select(m => m.GameObject.Name));

    public static IEnumerable<object[]> HeroModels()
    {
        // A hero's row id is also the entity id of his model. The skins come from the asset folder
        // and can overlap with the heroes, so Distinct keeps an id from being tested twice.
        var heroes = s_Rig.Tables.GetDataTable<DRVexilPlayer>()!.GetAllDataRows().Select(r => r.Id);
        var skins = s_Rig.Tables.GetDataTable<DRVexilEntity>()!.GetAllDataRows()
            .Where(r => r.AssetName.StartsWith("VexilEntity/Player/", StringComparison.Ordinal)).Select(r => r.Id);
        return heroes.Concat(skins).Distinct().Order().Select(id => new object[] { id });
    }

    [Theory]
    [MemberData(nameof(HeroModels))]
    public void Every_hero_model_has_the_parts_the_battle_finds_and_flashes_its_body(int id)
    {
        var hero = Build(id);
        Transform? Find(string name) => TargetableObject.FindChildByName(hero.Transform, name);
        Assert.NotNull(Find("Model")?.GameObject.GetComponent<VexilPlayerAnimationEvent>());
        foreach (var name in new[] { VexilPlayer.WeaponPointRight, VexilPlayer.WeaponPointLeft, "Bip001 L Hand", "BodyCenterPoint", "OverHeadPoint", "SkillPos" })
            Assert.True(Find(name) != null, $"hero {id} has no {name}");
        var body = Find("AttackBody")!;
        Assert.NotNull(body.GameObject.GetComponent<CapsuleCollider>());
        Assert.True(body.GameObject.CompareTag("Player"), "enemy shots find the hero by the tag of his collider");
        Assert.Equal(Constant.Layer.NameToLayer(Constant.Layer.PlayerLayerName), body.GameObject.Layer);
        // the hit flash and the model height take the tallest mesh: the body
        var tallest = Meshes(hero).OrderByDescending(m => m.Transform.LossyScale.Y).First();
        // Height is read from the Y scale, and as the sort is stable the first mesh wins a tie.
        Assert.Equal("Body", tallest.GameObject.Name);
        // a hero of about 1.8 units over his feet, so the camera's view over his shoulder holds
        float top = Meshes(hero).Max(m => m.Transform.Position.Y + m.Transform.LossyScale.Y * 0.5f);
        // The top of a part is its centre plus half its Y scale: a centre at 0.9 with a scale of
        // 1.8 gives 1.8, inside the range. The feet are taken to be at height 0.
        Assert.InRange(top, 1.7f, 2.0f);
    }

    [Fact]
    public void Each_hero_has_a_silhouette_and_a_colour_of_his_own()
    {
        var heroes = s_Rig.Tables.GetDataTable<DRVexilPlayer>()!.GetAllDataRows().ToList();
        Assert.True(heroes.Count >= 6);
        // As many distinct part lists, and as many distinct Body colours, as there are heroes
        // means that no two share one.
        var shapes = heroes.ToDictionary(h => h.Id, h => string.Join(",", PartNames(Build(h.Id))));
        var colours = heroes.ToDictionary(h => h.Id, h => Meshes(Build(h.Id)).First(m => m.GameObject.Name == "Body").Color);
        Assert.Equal(heroes.Count, shapes.Values.Distinct().Count());
        Assert.Equal(heroes.Count, colours.Values.Distinct().Count());
        // the hero whose skill draws its own weapon carries it, hidden until the skill
        foreach (var h in heroes.Where(h => h.RoleType == (int)VexilPlayerEnum.RoleType.SiShi))
        {
            var knife = TargetableObject.FindChildByName(Build(h.Id).Transform, "DeadpoolKnife");
            Assert.NotNull(knife);
            Assert.False(knife!.GameObject.ActiveSelf);
        }
    }

    /// <summary>
    /// Takes the weapons with OwnType 1 up to Shotgun and, whatever their OwnType, those from
    /// FirstSpecialGun on. Each_kind_of_gun_has_a_shape_of_its_own repeats this filter, so change
    /// both together.
    /// </summary>
    public static IEnumerable<object[]> Guns() =>
        s_Rig.Tables.GetDataTable<DRVexilWeapon>()!.GetAllDataRows()
            .Where(w => (w.OwnType == 1 && w.WeaponType <= (int)VexilWeaponType.Shotgun) || w.WeaponType >= VexilWeaponTypes.FirstSpecialGun)
            .Select(w => new object[] { w.Id });

    [Theory]
    [MemberData(nameof(Guns))]
    public void Every_gun_the_hero_holds_has_its_muzzle_ahead_of_his_hand(int weaponId)
    {
        var weapon = s_Rig.Row<DRVexilWeapon>(weaponId)!;
        var gun = Build(weapon.WeaponEntityId);
        var muzzle = TargetableObject.FindChildByName(gun.Transform, VexilWeapon.MuzzlePoint);
        Assert.NotNull(muzzle);
        Assert.True(muzzle!.LocalPosition.Z > 0.05f, "the muzzle is not ahead of the grip");
        Assert.True(Meshes(gun).Count >= 3, "a gun of fewer than three parts");
        // the muzzle is at the front of the gun: nothing sticks out further ahead
        Assert.True(Meshes(gun).All(m => m.Transform.Position.Z - m.Transform.LossyScale.Z * 0.5f < muzzle.Position.Z + 0.05f));
    }

    [Fact]
    public void Each_kind_of_gun_has_a_shape_of_its_own()
    {
        // The first gun of a type stands for it, so guns of one type may look alike.
        var byType = s_Rig.Tables.GetDataTable<DRVexilWeapon>()!.GetAllDataRows()
            .Where(w => (w.OwnType == 1 && w.WeaponType <= (int)VexilWeaponType.Shotgun) || w.WeaponType >= VexilWeaponTypes.FirstSpecialGun)
            .GroupBy(w => w.WeaponType)
            .ToDictionary(g => g.Key, g => string.Join(",", PartNames(Build(g.First().WeaponEntityId))));
        Assert.True(byType.Count >= 9);
        Assert.Equal(byType.Count, byType.Values.Distinct().Count());
    }

    public static IEnumerable<object[]> Shots() =>
        s_Rig.Tables.GetDataTable<DRVexilBullet>()!.GetAllDataRows().Select(b => new object[] { b.Id });

    [Theory]
    [MemberData(nameof(Shots))]
    public void Every_shot_has_a_model_that_reads_at_a_distance(int bulletId)
    {
        var row = s_Rig.Row<DRVexilBullet>(bulletId)!;
        var shot = Build(row.ModelId);
        // A model equal to the plain bullet asset would mean that the row has no look of its own.
        Assert.NotEqual(BattleEntities.BulletAsset, BattleEntities.BulletModelAsset(s_Rig.Context, row));
        Assert.Contains(Meshes(shot), m => m.Unlit || m.Transform.LossyScale.Z >= 0.5f);
        var tracer = shot.GetComponent<BulletTracer>();
        if (tracer != null)
        {
            Assert.NotNull(tracer.Streak);
            Assert.True(tracer.Length >= 1f);
        }
        // nothing in a shot may stop another shot's ray as if it were cover
        var colliders = new List<Collider>();
        // A collider's layer becomes one bit, for example layer 3 gives 8, and that bit must be
        // absent from the obstacle mask; a shot without colliders passes.
        shot.GetComponentsInChildren(colliders, true);
        Assert.All(colliders, c => Assert.Equal(0, Constant.Layer.ObstacleLayerMask & (1 << c.Layer)));
    }

    [Fact]
    public void The_enemies_shots_carry_a_sphere_where_the_heros_dodge_looks()
    {
        // Goes from weapon to bullet row to model. Distinct drops bullets shared by several
        // weapons, and NotEmpty keeps the loop below from passing without checking anything.
        var enemyShots = s_Rig.Tables.GetDataTable<DRVexilWeapon>()!.GetAllDataRows()
            .Where(w => w.OwnType == 0 && w.WeaponType < VexilWeaponTypes.FirstSpecialGun)
            .Select(w => w.BulletIndex).Distinct().ToList();
        Assert.NotEmpty(enemyShots);
        foreach (int id in enemyShots)
        {
            var colliders = new List<Collider>();
            Build(s_Rig.Row<DRVexilBullet>(id)!.ModelId).GetComponentsInChildren(colliders, true);
            Assert.Contains(colliders, c => (Constant.Layer.BulletLayerMask & (1 << c.Layer)) != 0);
            Assert.DoesNotContain(colliders, c => c.IsTrigger);   // nothing takes trigger contacts from shots: they would only cost
        }
    }
}
