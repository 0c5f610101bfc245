/*
 * Checks the boss models both as data and as behaviour. The data side builds each model from the
 * content folder, looks up its anchors by name and compares the list of models with the enemy and
 * entity tables. The behaviour side binds the model's graph, sets flags on VexilBossActions, steps
 * time in frames of 1/60 s and reads back the animator's state name and the events the relay sent.
 * Models drives both theories and is also the lookup for the table check, so a new boss model has
 * to be entered there first.
 */
using Vexil.Engine.Animation;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Scenes;
using Vexil.Engine.Physics;
using VexilGame;
using VexilGame.Tests.Battle;

namespace VexilGame.Tests.Data;

/// <summary>
/// The shipped boss models and graphs: every boss row's model has the anchors the boss code finds, and its graph,
/// driven through the boss's parameter writer, plays the states and sends the clip events the boss states wait for.
/// </summary>
public class BossModelTests
{
    /// <summary>
    /// Scene files and animator graphs are both resolved against this folder beside the test
    /// binaries.
    /// </summary>
    private static readonly string s_Root = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Boss model and whether it carries a second weapon.</summary>
    public static readonly TheoryData<string, bool> Models = new()
    {
        { "M_MechBoss", false }, { "M_TankBoss", false }, { "M_OctopusBoss", false }, { "M_TrackerBoss", false },
        { "M_TyrantBoss", false }, { "M_KingKongBoss", false }, { "M_MechBoss2", true }, { "M_TankBoss2", true },
        { "M_OctopusBoss2", false }, { "M_BlackSamurai", false },
    };

    /// <summary>
    /// xUnit creates a new instance of the class for each case, so bosses of different cases do not
    /// share a world.
    /// </summary>
    private readonly EngineCore m_Core = new();

    /// <summary>
    /// Builds the model's scene file and insists on exactly one root object. The actions component
    /// must sit on that root, while the relay is searched for among its children.
    /// </summary>
    private (GameObject Root, VexilBossActions Actions, VexilBossAnimationEvent Relay) Load(string model)
    {
        var asset = "VexilEntity/Enemy/" + model;
        var root = Assert.Single(new SceneObjectBuilder().Build(m_Core.World, File.ReadAllText(Path.Combine(s_Root, AssetUtility.GetEntityAsset(asset))), asset));
        var actions = root.GetComponent<VexilBossActions>();
        var relay = root.GetComponentInChildren<VexilBossAnimationEvent>(true);
        Assert.NotNull(actions);
        Assert.NotNull(relay);
        return (root, actions!, relay!);
    }

    [Fact]
    public void Every_boss_row_is_shown_on_one_of_these_models_with_a_second_weapon_exactly_for_107_and_108()
    {
        var rig = new BattleRig(1, loadScene: false);
        var rows = rig.Tables.GetDataTable<DRVexilEnemy>()!.GetAllDataRows().Where(r => r.Type == 1).ToList();
        // Without this check an empty boss list would skip the loop and pass.
        Assert.NotEmpty(rows);
        var models = Models.ToDictionary(m => (string)m[0], m => (bool)m[1]);
        foreach (var row in rows)
        {
            // The row leads to its model through MonsterID: the entity row's AssetName is cut to
            // its last segment, so a path ending in "/M_TankBoss2" gives "M_TankBoss2".
            var entity = rig.Row<DRVexilEntity>(row.MonsterID);
            Assert.True(entity != null, $"boss {row.Id}: no entity row {row.MonsterID}");
            var name = Path.GetFileName(entity!.AssetName);
            Assert.True(models.ContainsKey(name), $"boss {row.Id} is shown on {entity.AssetName}");
            // Compared in both directions: SmallType 107 on a one-weapon model fails, and so does
            // another SmallType on M_MechBoss2 or M_TankBoss2.
            Assert.Equal(row.SmallType is 107 or 108, models[name]);
        }
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void Every_model_has_the_anchors_the_boss_code_finds(string model, bool second)
    {
        var (root, actions, relay) = Load(model);
        var t = root.Transform;
        var body = t.FindDeep("AttackBody")!;
        var capsule = body.GameObject.GetComponent<CapsuleCollider>();
        Assert.NotNull(capsule);
        Assert.Equal("Enemy", body.GameObject.Tag);
        // The capsule has to count as an enemy hit for the player's own bullets; the collider and
        // tag alone would not show that.
        Assert.Equal(BulletContact.Enemy, VexilBullet.Classify(capsule!, isOwnPlayer: true));
        foreach (var name in new[] { "OverHeadPoint", "BodyCenterPoint", "Weapon", "SkillPos1", "SkillPos2", "SkillPos3", "SkillPos4" })
            Assert.True(t.FindDeep(name) != null, model + " has no " + name);
        Assert.NotNull(t.FindDeep("Weapon")!.FindDeep("Muzzle"));
        // An unexpected Weapon2 fails here just as a missing one does.
        Assert.Equal(second, t.FindDeep("Weapon2") != null);
        if (second) Assert.NotNull(t.FindDeep("Weapon2")!.FindDeep("Muzzle"));
        // The top of the body is the AttackBody height plus half the capsule. With the body at 1
        // and a capsule 2 high, top is 2, so OverHeadPoint less the bar's drop must reach at least
        // 2.2.
        float top = body.Position.Y + capsule!.Height / 2f;
        Assert.True(t.FindDeep("OverHeadPoint")!.Position.Y - HPBarItem.OverHeadDrop >= top + 0.2f, model + ": the HP bar sits on the body");
        Assert.Equal("Model", relay.GameObject.Name);
        Assert.Equal("Assets/GameMain/Animators/Boss/" + model + ".json", actions.GraphAsset);
    }

    /// <summary>
    /// Turns the relay's callbacks into a list of names in order of arrival, so a test can compare
    /// sequences as well as counts. Create it before the action under test, since earlier events
    /// are not seen.
    /// </summary>
    private sealed class Recorder
    {
        public readonly List<string> Events = new();

        public Recorder(VexilBossAnimationEvent r)
        {
            r.WeaponShootAction += () => Events.Add("WeaponShoot");
            r.WeaponShootAction2 += () => Events.Add("WeaponShoot2");
            r.AttackOverAction += () => Events.Add("AttackOver");
            r.UseSkillAction += () => Events.Add("UseSkill");
            r.UseSkillOverAction += () => Events.Add("UseSkillOver");
            r.MoveAction += () => Events.Add("Move");
            r.EnterOverAction += () => Events.Add("EnterOver");
            r.CallEnemyAction += () => Events.Add("CallEnemy");
            r.CallEnemyOverAction += () => Events.Add("CallEnemyOver");
        }

        public int Count(string name) => Events.Count(e => e == name);
    }

    /// <summary>
    /// Ticks the actions before the animator in each frame, so parameters written by the tick are
    /// there for the evaluation that follows. Time is summed in floats, so the number of frames can
    /// differ by one from seconds * 60.
    /// </summary>
    private static void Run(Animator a, VexilBossActions actions, float seconds)
    {
        for (float t = 0f; t < seconds; t += 1f / 60f)
        {
            actions.Tick(1f / 60f);
            a.Evaluate(1f / 60f);
        }
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void The_graph_answers_the_boss_actions_with_its_states_and_clip_events(string model, bool second)
    {
        var (root, actions, relay) = Load(model);
        var a = root.GetComponent<Animator>()!;
        actions.LoadGraph(s_Root);
        // A boss without a graph falls back to timed events, which could satisfy some of the
        // checks below without the graph taking part.
        Assert.False(actions.IsTimed, model + ": the graph was not bound");
        actions.StartAnimation();
        var rec = new Recorder(relay);
        string State() => a.GetCurrentAnimatorStateInfo(0).Name;

        Run(a, actions, 0.2f);
        Assert.Equal("Boss_Idle", State());
        // attack: one shot per pass (and one of the second weapon), faster with the attack speed
        actions.AttackSpeed = 1f;
        actions.Ani_Attack(true);
        Run(a, actions, 2.05f);
        Assert.Equal("Boss_Attack", State());
        int shots = rec.Count("WeaponShoot");
        Assert.InRange(shots, 3, 5);
        // The tolerance of 1 covers a run that stops between the shots of the two weapons.
        Assert.Equal(second ? shots : 0, rec.Count("WeaponShoot2"), 1f);
        // The last pass may have fired without having ended yet, hence one AttackOver fewer is
        // accepted.
        Assert.True(rec.Count("AttackOver") >= shots - 1);
        rec.Events.Clear();
        actions.AttackSpeed = 2f;
        Run(a, actions, 2f);
        // Twice the speed should give about twice the shots: 4 shots before allow 6 to 10 now.
        Assert.InRange(rec.Count("WeaponShoot"), 2 * shots - 2, 2 * shots + 2);
        actions.Ani_Attack(false);
        Run(a, actions, 0.3f);
        Assert.Equal("Boss_Idle", State());
        // move: step sounds
        rec.Events.Clear();
        actions.Ani_Move(true);
        Run(a, actions, 2f);
        Assert.Equal("Boss_Move", State());
        Assert.True(rec.Count("Move") >= 2);
        actions.Ani_Move(false);
        Run(a, actions, 0.4f);
        // a cast: the cast event, then its end
        rec.Events.Clear();
        actions.Ani_UseSkill(true);
        Run(a, actions, 1.5f);
        Assert.Equal("Boss_UseSkill", State());
        // The flag stays set for the whole run, so only the first two events are compared and
        // later ones are ignored.
        Assert.Equal(new[] { "UseSkill", "UseSkillOver" }, rec.Events.Take(2));
        actions.Ani_UseSkill(false);
        Run(a, actions, 0.4f);
        Assert.Equal("Boss_Idle", State());
        // the summon and the entrance, each once
        rec.Events.Clear();
        actions.Ani_CallEnemy(true);
        Run(a, actions, 2f);
        // Here the whole list is compared: a summon that repeated while its flag was still set
        // would fail.
        Assert.Equal(new[] { "CallEnemy", "CallEnemyOver" }, rec.Events);
        actions.Ani_CallEnemy(false);
        Run(a, actions, 0.4f);
        rec.Events.Clear();
        actions.Ani_Enter(true);
        Run(a, actions, 2.5f);
        Assert.Equal(new[] { "EnterOver" }, rec.Events);
        actions.Ani_Enter(false);
        Run(a, actions, 0.4f);
        // death from anywhere, and back to idle for the next showing
        actions.Ani_Attack(true);
        Run(a, actions, 0.3f);
        actions.Ani_Death(true);
        Run(a, actions, 0.5f);
        Assert.Equal("Boss_Death", State());
        actions.Ani_Death(false);
        actions.Ani_Attack(false);
        Run(a, actions, 0.3f);
        Assert.Equal("Boss_Idle", State());
    }

    [Fact]
    public void A_model_without_a_graph_plays_the_clip_events_on_a_fixed_beat()
    {
        // There is no child model here, so the relay is put on the same object and handed over
        // explicitly.
        var go = new GameObject(m_Core.World, "Bare");
        var relay = go.AddComponent<VexilBossAnimationEvent>();
        var actions = go.AddComponent<VexilBossActions>();
        actions.SetRelay(relay);
        actions.LoadGraph(s_Root);
        Assert.True(actions.IsTimed);
        var rec = new Recorder(relay);
        actions.Ani_UseSkill(true);
        // 70 ticks are about 1.17 s, long enough for one cast and its end, with no second cast
        // begun.
        for (int i = 0; i < 70; i++) actions.Tick(1f / 60f);
        Assert.Equal(new[] { "UseSkill", "UseSkillOver" }, rec.Events);
        actions.Ani_UseSkill(false);
        rec.Events.Clear();
        // Entrance and attack are requested together, and within 1.5 s the beat has to serve both.
        actions.Ani_Enter(true);
        actions.Ani_Attack(true);
        for (int i = 0; i < 90; i++) actions.Tick(1f / 60f);
        Assert.Contains("EnterOver", rec.Events);
        Assert.InRange(rec.Count("WeaponShoot"), 3, 5);
    }
}
