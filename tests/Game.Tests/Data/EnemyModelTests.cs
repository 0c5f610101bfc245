using System.Numerics;
using Vexil.Engine.Animation;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Scenes;
using Vexil.Engine.Physics;
using VexilGame;

namespace VexilGame.Tests.Data;

/// <summary>
/// The shipped chapter-enemy models and their animator graphs, as the built content has them: the children the
/// enemy code finds, the driver and relay where the enemy code looks for them, and graphs that answer the
/// driver's parameter requests with the states and clip events the enemy states wait for.
/// </summary>
public class EnemyModelTests
{
    private static readonly string s_Root = Path.Combine(AppContext.BaseDirectory, "content");

    private static readonly string[] s_Models = { "M_Soldier", "M_Marksman", "M_Heavy", "M_Elite", "M_ShieldSoldier" };

    public static readonly TheoryData<string> Models = new(s_Models);

    /// <summary>The animator parameters the normal enemy's driver sets, with their kinds.</summary>
    private static readonly (string Name, AnimatorParameterType Type)[] s_DriverParameters =
    {
        ("Attack", AnimatorParameterType.Bool), ("Hurt", AnimatorParameterType.Bool), ("Death", AnimatorParameterType.Bool),
        ("EnemyType", AnimatorParameterType.Float), ("GunType", AnimatorParameterType.Float), ("HurtType", AnimatorParameterType.Float),
        ("DeathType", AnimatorParameterType.Float), ("MoveType", AnimatorParameterType.Float), ("Move", AnimatorParameterType.Bool),
        ("EmergencyStop", AnimatorParameterType.Bool), ("EmergencyType", AnimatorParameterType.Float), ("Squat", AnimatorParameterType.Bool),
        ("EnemyAttackSpeed", AnimatorParameterType.Float),
    };

    private readonly EngineCore m_Core = new();

    /// <summary>A built model with the game's driver and relay as the model file puts them.</summary>
    private sealed class Built
    {
        public GameObject Root = null!;
        public VexilEnemyActions? Driver;
        public VexilEnemyAnimationEvent? Relay;
        public VexilEnemyShield? ShieldLogic;
    }

    /// <summary>Collects the clip events the game's relay receives, by name.</summary>
    private sealed class EventRecorder
    {
        public readonly List<string> Events = new();

        public EventRecorder(VexilEnemyAnimationEvent relay)
        {
            relay.HurtOverAction = () => Events.Add("HurtOver");
            relay.ShootOverAction = () => Events.Add("ShootOver");
            relay.SquatOverAction = () => Events.Add("SquatOver");
            relay.EnergencyStopOverAction = () => Events.Add("EnergencyStopOver");
            relay.WeaponShootAction = () => Events.Add("WeaponShoot");
            relay.AttackOverAction = () => Events.Add("AttackOver");
            relay.MoveAction = () => Events.Add("Move");
        }

        public int Count(string name) => Events.Count(e => e == name);
    }

    /// <summary>Builds a shipped model with the game's own components.</summary>
    private Built Load(string asset)
    {
        var path = Path.Combine(s_Root, AssetUtility.GetEntityAsset(asset));
        var root = Assert.Single(new SceneObjectBuilder().Build(m_Core.World, File.ReadAllText(path), asset));
        return new Built
        {
            Root = root,
            Driver = root.GetComponent<VexilEnemyActions>(),
            Relay = root.GetComponentInChildren<VexilEnemyAnimationEvent>(true),
            ShieldLogic = root.GetComponent<VexilEnemyShield>(),
        };
    }

    /// <summary>A model whose driver has loaded its graph from the content folder, as an enemy's first show does.</summary>
    private (Built Model, Animator Animator, EventRecorder Events) LoadAnimated(string model)
    {
        var b = Load("VexilEntity/Enemy/" + model);
        var animator = b.Root.GetComponent<Animator>()!;
        Assert.Null(animator.Controller);
        b.Driver!.LoadGraph(s_Root);
        Assert.NotNull(animator.Controller);
        Assert.Same(animator, b.Driver.Animator);
        Assert.False(b.Driver.IsTimedStandIn, model + ": the driver did not bind to the graph");
        return (b, animator, new EventRecorder(b.Relay!));
    }

    private static void Run(Animator animator, float seconds)
    {
        for (float t = 0f; t < seconds; t += 1f / 60f) animator.Evaluate(1f / 60f);
    }

    private static string StateOf(Animator a) => a.GetCurrentAnimatorStateInfo(0).Name;

    [Fact]
    public void The_explosive_barrel_is_a_red_drum_with_the_children_an_enemy_has()
    {
        var b = Load("VexilEntity/Enemy/M_ExplosiveBarrel");
        var body = b.Root.Transform.FindDeep("AttackBody");
        Assert.NotNull(body);
        var capsule = body!.GameObject.GetComponent<CapsuleCollider>();
        Assert.NotNull(capsule);
        Assert.Equal(Constant.Layer.Enemy, body.GameObject.Layer);
        Assert.Equal("Enemy", body.GameObject.Tag);
        Assert.NotNull(b.Root.Transform.FindDeep("BodyCenterPoint"));
        var head = b.Root.Transform.FindDeep("OverHeadPoint");
        Assert.NotNull(head);
        var renderers = new List<Vexil.Engine.Rendering.MeshRenderer>();
        b.Root.GetComponentsInChildren(renderers, true);
        Assert.True(renderers.Count >= 4, "a drum, its rims and its band");
        // mostly red: the drum is the biggest part and red
        var drum = renderers.OrderByDescending(r => r.Transform.LocalScale.LengthSquared()).First();
        Assert.Equal(Vexil.Engine.Rendering.PrimitiveMesh.Cylinder, drum.Mesh);
        Assert.True(drum.Color.R > 0.6f && drum.Color.G < 0.25f && drum.Color.B < 0.25f, $"the drum is {drum.Color}");
        // knee high to waist high, the collider covering the drum, the HP-bar point above it
        Assert.InRange(capsule!.Height, 0.8f, 1.2f);
        Assert.True(head!.Position.Y > capsule.Height);
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void EveryModelHasTheChildrenTheEnemyCodeFindsAndItsDriverAndRelay(string model)
    {
        var b = Load("VexilEntity/Enemy/" + model);
        var root = b.Root.Transform;
        var attackBody = root.FindDeep("AttackBody");
        Assert.NotNull(attackBody);
        var capsule = attackBody!.GameObject.GetComponent<CapsuleCollider>();
        Assert.NotNull(capsule);
        Assert.Equal(Constant.Layer.Enemy, attackBody.GameObject.Layer);
        Assert.Equal("Enemy", attackBody.GameObject.Tag);
        foreach (var name in new[] { "OverHeadPoint", "BodyCenterPoint", "Bone001", "Bone002" })
            Assert.True(root.FindDeep(name) != null, model + " has no " + name);
        // the HP bar and the alert mark sit over the head: above the top of the hit capsule
        float top = attackBody.Position.Y + capsule!.Height / 2f;
        Assert.True(root.FindDeep("OverHeadPoint")!.Position.Y > top, "OverHeadPoint is not above the body");
        // the HP bar hangs below the overhead point: it must still clear the head, not cover the face
        float bar = root.FindDeep("OverHeadPoint")!.Position.Y - HPBarItem.OverHeadDrop;
        Assert.True(bar >= top + 0.2f, $"{model}: the HP bar at {bar} sits on the head (top {top})");
        Assert.InRange(root.FindDeep("BodyCenterPoint")!.Position.Y, attackBody.Position.Y - capsule.Height / 2f, top);
        // the driver is on the root, the relay below it, as the enemy looks for them
        Assert.NotNull(b.Root.GetComponent<Animator>());
        Assert.NotNull(b.Driver);
        Assert.NotNull(b.Relay);
        Assert.NotSame(b.Root, b.Relay!.GameObject);
        Assert.Equal("Model", b.Relay.GameObject.Name);
        Assert.Equal("Assets/GameMain/Animators/Enemy/" + model + ".json", b.Driver!.GraphAsset);
        // the graph is not bound before it is loaded, so no fixed beat is chosen for a model that has a graph
        Assert.False(b.Driver.IsBound);
        // a hero bullet touching the hit box hurts the enemy
        Assert.Equal(BulletContact.Enemy, VexilBullet.Classify(capsule, isOwnPlayer: true));
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void EveryGraphDeclaresTheDriversParametersStatesAndClipEventsAndMovesOnlyBonesTheModelHas(string model)
    {
        var (b, animator, _) = LoadAnimated(model);
        var graph = animator.Controller!;
        foreach (var (name, type) in s_DriverParameters)
        {
            var p = graph.Parameters.SingleOrDefault(x => x.Name == name);
            Assert.True(p != null, model + " lacks parameter " + name);
            Assert.Equal(type, p!.Type);
        }
        Assert.Equal(1f, graph.Parameters.Single(p => p.Name == "EnemyAttackSpeed").DefaultFloat);
        var layer = graph.Layers[0];
        Assert.Equal("EnemyIdle", layer.States[layer.DefaultState].Name);
        var expected = new (string State, string[] Events)[]
        {
            ("EnemyIdle", Array.Empty<string>()), ("EnemyAttack", new[] { "WeaponShoot", "AttackOver" }), ("EnemyHurt", new[] { "HurtOver" }),
            ("EnemyDead", Array.Empty<string>()), ("EnemyMove", new[] { "Move" }), ("Squat", new[] { "SquatOver" }),
            ("EnemyEmergencyStop", new[] { "EnergencyStopOver" }),
        };
        foreach (var (stateName, events) in expected)
        {
            int i = layer.FindState(stateName);
            Assert.True(i >= 0, model + " lacks state " + stateName);
            var state = layer.States[i];
            foreach (var e in events)
            {
                var at = state.Events.Where(x => x.FunctionName == e).ToList();
                Assert.True(at.Count > 0, $"{model}: {stateName} has no {e} event");
                // inside the clip, so that each pass sends it once and a clip that plays once sends it before it holds
                Assert.All(at, ev => Assert.InRange(ev.NormalizedTime, 0.01f, 0.99f));
            }
        }
        var attack = layer.States[layer.FindState("EnemyAttack")];
        Assert.Equal("EnemyAttackSpeed", attack.SpeedParameter);
        Assert.True(attack.Loop);
        Assert.True(attack.Events.Single(e => e.FunctionName == "WeaponShoot").NormalizedTime < attack.Events.Single(e => e.FunctionName == "AttackOver").NormalizedTime);
        foreach (var bone in graph.BoneNames)
            Assert.True(b.Root.Transform.FindDeep(bone) != null, $"{model}: the graph moves '{bone}', which the model lacks");
    }

    /// <summary>Where the head, both hands and the body's centre stand, relative to the root, held in a state.</summary>
    private static Vector3[] PoseIn(string model, Action<Animator> request, float seconds)
    {
        var (b, a, _) = new EnemyModelTests().LoadAnimated(model);
        Run(a, 0.1f);
        request(a);
        Run(a, seconds);
        var t = b.Root.Transform;
        return new[] { "Head", "Bone001", "Bone002", "Torso" }.Select(n => t.FindDeep(n)!.Position - t.Position).ToArray();
    }

    private static float Apart(Vector3[] x, Vector3[] y) => x.Zip(y, (p, q) => Vector3.Distance(p, q)).Sum();

    [Theory]
    [MemberData(nameof(Models))]
    public void TheHurtPoseStandsFarFromIdleAimingAndSquattingAndTheOthersFromEachOther(string model)
    {
        // each pose a moment after it was asked for: the hurt at its peak, the others settled
        var idle = PoseIn(model, _ => { }, 0.5f);
        var aim = PoseIn(model, a => a.SetBool("Attack", true), 0.35f);
        var hurt = PoseIn(model, a => a.SetBool("Hurt", true), 0.15f);
        var squat = PoseIn(model, a => a.SetBool("Squat", true), 0.8f);
        var dead = PoseIn(model, a => a.SetBool("Death", true), 1.6f);
        // summed over head, hands and chest (metres): the hurt moves the whole body, a clear step from any other pose
        Assert.True(Apart(hurt, idle) > 3f, $"hurt vs idle {Apart(hurt, idle)}");
        Assert.True(Apart(hurt, aim) > 3.5f, $"hurt vs aim {Apart(hurt, aim)}");
        Assert.True(Apart(hurt, squat) > 3.5f, $"hurt vs squat {Apart(hurt, squat)}");
        Assert.True(Apart(hurt, dead) > 3.5f, $"hurt vs dead {Apart(hurt, dead)}");
        Assert.True(Apart(aim, idle) > 0.3f, $"aim vs idle {Apart(aim, idle)}");
        Assert.True(Apart(squat, idle) > 0.6f, $"squat vs idle {Apart(squat, idle)}");
        // knocked back: the head goes away from the way the enemy faces
        Assert.True(hurt[0].Z < idle[0].Z - 0.8f, $"head {idle[0].Z} -> {hurt[0].Z}");
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void TheGraphAnswersTheDriversRequestsWithTheirStatesAndEvents(string model)
    {
        var (b, a, rec) = LoadAnimated(model);
        Run(a, 0.1f);
        Assert.Equal("EnemyIdle", StateOf(a));

        // a burst: one shot event and one attack-over event per pass of the clip, faster with the attack speed
        a.SetBool("Attack", true);
        Run(a, 0.3f);
        Assert.Equal("EnemyAttack", StateOf(a));
        rec.Events.Clear();
        Run(a, 1.8f);
        int slow = rec.Count("WeaponShoot");
        Assert.InRange(slow, 3, 5);
        Assert.InRange(rec.Count("AttackOver"), slow - 1, slow + 1);
        a.SetFloat("EnemyAttackSpeed", 2f);
        rec.Events.Clear();
        Run(a, 1.8f);
        Assert.InRange(rec.Count("WeaponShoot"), 2 * slow - 1, 2 * slow + 1);
        // the burst ends on a shot: the clip fading out sends no further shot, even at three times the speed
        a.SetFloat("EnemyAttackSpeed", 3f);
        int shots = rec.Count("WeaponShoot");
        for (int i = 0; i < 120 && rec.Count("WeaponShoot") == shots; i++) a.Evaluate(1f / 60f);
        Assert.Equal(shots + 1, rec.Count("WeaponShoot"));
        a.SetBool("Attack", false);
        Run(a, 0.5f);
        Assert.Equal(shots + 1, rec.Count("WeaponShoot"));
        Assert.Equal("EnemyIdle", StateOf(a));

        // walking with foot steps, the run-in's hard stop, and back
        rec.Events.Clear();
        a.SetBool("Move", true);
        Run(a, 1.5f);
        Assert.Equal("EnemyMove", StateOf(a));
        Assert.True(rec.Count("Move") >= 2);
        a.SetBool("EmergencyStop", true);
        Run(a, 1f);
        Assert.Equal("EnemyEmergencyStop", StateOf(a));
        Assert.Equal(1, rec.Count("EnergencyStopOver"));
        a.SetBool("Move", false);
        a.SetBool("EmergencyStop", false);
        Run(a, 0.3f);
        Assert.Equal("EnemyIdle", StateOf(a));

        // a hit: the hurt clip reports its end once and holds until the hurt is ended
        rec.Events.Clear();
        a.SetBool("Hurt", true);
        Run(a, 1.5f);
        Assert.Equal("EnemyHurt", StateOf(a));
        Assert.Equal(1, rec.Count("HurtOver"));
        a.SetBool("Hurt", false);
        Run(a, 0.3f);
        Assert.Equal("EnemyIdle", StateOf(a));

        // squatting behind cover lowers the hit box, standing up restores it
        var attackBody = b.Root.Transform.FindDeep("AttackBody")!;
        float standing = attackBody.LocalPosition.Y;
        a.SetBool("Squat", true);
        Run(a, 1f);
        Assert.Equal("Squat", StateOf(a));
        Assert.Equal(1, rec.Count("SquatOver"));
        Assert.True(attackBody.LocalPosition.Y < standing - 0.3f, "the hit box does not go down in the squat");
        a.SetBool("Squat", false);
        Run(a, 0.5f);
        Assert.Equal("EnemyIdle", StateOf(a));
        Assert.Equal(standing, attackBody.LocalPosition.Y, 3);
    }

    [Theory]
    [InlineData(1, "EnemyDead")]
    [InlineData(2, "EnemyDead_Forward")]
    [InlineData(3, "EnemyDead_Spin")]
    [InlineData(4, "EnemyDead")]
    public void EveryDeathTypeLaysTheBodyDownAndAHitCannotStandItUpUntilTheEnemyIsShownAgain(int deathType, string state)
    {
        foreach (var model in s_Models)
        {
            var (b, a, _) = LoadAnimated(model);
            var head = b.Root.Transform.FindDeep("Head")!;
            Run(a, 0.2f);
            float standing = head.Position.Y;
            // what the driver's Death request sets
            a.SetBool("Attack", false);
            a.SetBool("Hurt", false);
            a.SetBool("Death", true);
            a.SetFloat("DeathType", deathType);
            Run(a, 2f);
            Assert.Equal(state, StateOf(a));
            Assert.True(head.Position.Y < 0.6f && head.Position.Y < standing * 0.4f, $"{model}: the head is still at {head.Position.Y} after death {deathType}");
            a.SetBool("Hurt", true);
            Run(a, 0.5f);
            Assert.Equal(state, StateOf(a));
            // a pooled enemy shown again: the death request cleared brings the model back to idle
            a.SetBool("Hurt", false);
            a.SetBool("Death", false);
            Run(a, 0.5f);
            Assert.Equal("EnemyIdle", StateOf(a));
            Assert.Equal(standing, head.Position.Y, 1);
        }
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void TheDriverPlaysItsModelsGraphAndStartingAgainAfterDeathStandsTheModelUpIdleAtOnce(string model)
    {
        var (b, a, rec) = LoadAnimated(model);
        var driver = b.Driver!;
        var head = b.Root.Transform.FindDeep("Head")!;
        driver.StartAnimation();
        Run(a, 0.2f);
        driver.Tick(0f);
        Assert.Equal(VexilEnemyEnum.ENEMYSTATE.Idle, driver.m_EnemyState);
        float standing = head.Position.Y;
        driver.Attack(1f);
        Run(a, 1f);
        driver.Tick(0f);
        Assert.Equal(VexilEnemyEnum.ENEMYSTATE.Attack, driver.m_EnemyState);
        Assert.True(rec.Count("WeaponShoot") > 0, model + ": no shot while attacking");
        driver.Death(1f, 2);
        Run(a, 2f);
        driver.Tick(0f);
        Assert.Equal("EnemyDead_Forward", StateOf(a));
        Assert.True(head.Position.Y < standing * 0.4f);
        // hidden, then shown again from the pool: no frame may show the body lying or the old requests held
        driver.clearAnimation();
        driver.StartAnimation();
        Assert.Equal("EnemyIdle", StateOf(a));
        Assert.False(a.GetBool("Death"));
        Assert.False(a.GetBool("Attack"));
        Assert.False(a.GetBool("Hurt"));
        Assert.Equal(1f, a.GetFloat("EnemyAttackSpeed"));
        Assert.Equal(standing, head.Position.Y, 1);
        Run(a, 0.5f);
        Assert.Equal("EnemyIdle", StateOf(a));
    }

    [Fact]
    public void AGraphThatIsMissingLeavesTheDriverOnItsFixedBeat()
    {
        var b = Load("VexilEntity/Enemy/M_Soldier");
        b.Driver!.GraphAsset = "Assets/GameMain/Animators/Enemy/NoSuchGraph.json";
        b.Driver.LoadGraph(s_Root);
        Assert.True(b.Driver.IsBound);
        Assert.True(b.Driver.IsTimedStandIn);
        Assert.Null(b.Root.GetComponent<Animator>()!.Controller);
    }

    [Fact]
    public void TheShieldIsAPlateInFrontOfTheShieldEnemyThatTheHerosBulletsHitAsAShield()
    {
        var enemy = Load("VexilEntity/Enemy/M_ShieldSoldier");
        var shield = Load("VexilEntity/Enemy/EnemyShield");
        Assert.NotNull(shield.ShieldLogic);
        var hitBox = shield.Root.Transform.FindDeep("Shield");
        Assert.NotNull(hitBox);
        Assert.Equal("EnemyShield", hitBox!.GameObject.Tag);
        var collider = hitBox.GameObject.GetComponent<BoxCollider>();
        Assert.NotNull(collider);
        Assert.Equal(BulletContact.EnemyShield, VexilBullet.Classify(collider!, isOwnPlayer: true));

        // mounted as the enemy mounts it: at the origin of Bone002; it must stand between the hero and the body
        var mount = enemy.Root.Transform.FindDeep("Bone002")!;
        shield.Root.Transform.SetParent(mount, false);
        shield.Root.Transform.LocalPosition = Vector3.Zero;
        shield.Root.Transform.LocalRotation = Quaternion.Identity;
        var body = enemy.Root.Transform.FindDeep("AttackBody")!;
        var plate = hitBox.Position - body.Position;
        Assert.InRange(plate.Z, 0.3f, 1.0f); // in front (the model faces +z)
        Assert.InRange(MathF.Abs(plate.X), 0f, 0.25f); // across the body
        Assert.InRange(hitBox.Position.Y, 0.6f, 1.4f);
    }

    [Fact]
    public void EveryModelEffectAndGunOfTheNormalEnemiesAndTheFixedEnemyEntitiesHaveAVisibleModel()
    {
        var problems = new List<string>();
        var files = Directory.EnumerateFiles(s_Root, "*", SearchOption.AllDirectories)
            .ToDictionary(p => Path.GetRelativePath(s_Root, p).Replace('\\', '/'), File.ReadAllBytes, StringComparer.Ordinal);
        var content = ContentLoader.Load(files, true, problems);
        var enemies = content.Table("VexilEnemy")!;
        var entities = content.Table("VexilEntity")!;
        var weapons = content.Table("VexilWeapon")!;
        int type = enemies.Index("Type"), effects = enemies.Index("EffectId"), monster = enemies.Index("MonsterID"), gun = enemies.Index("WeaponID");
        int gunModel = weapons.Index("WeaponEntityId"), gunEffects = weapons.Index("EffectId");
        var ids = new SortedSet<int> { 30816, 60050, 61001 };
        static IEnumerable<int> Listed(object cell) =>
            ((string)cell).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(int.Parse).Where(id => id > 0);
        foreach (var row in enemies.Rows.Where(r => (int)r[type] == 2))
        {
            ids.Add((int)row[monster]);
            ids.UnionWith(Listed(row[effects]));
            // the enemy's gun and what it shows when it fires
            var weapon = weapons.Rows.Single(w => (int)w[0] == (int)row[gun]);
            ids.Add((int)weapon[gunModel]);
            ids.UnionWith(Listed(weapon[gunEffects]));
        }
        ids.Add(51013);
        int asset = entities.Index("AssetName");
        foreach (var id in ids)
        {
            var row = entities.Rows.SingleOrDefault(r => (int)r[0] == id);
            Assert.True(row != null, $"no entity row {id}");
            var built = Load((string)row![asset]);
            var renderers = new List<Vexil.Engine.Rendering.MeshRenderer>();
            built.Root.GetComponentsInChildren(renderers, true);
            Assert.True(renderers.Count > 0, $"entity {id} ({row[asset]}) shows nothing");
        }
    }
}
