/*
 * Loads the special enemies' model files from the content folder beside the test binaries and
 * checks them against what the game code looks up by name. Load builds one model in a fresh engine
 * world. The tests then look at its children, compare the looks of the kinds, and drive its
 * animation graph through VexilSpecialEnemyActions while the relay's events are recorded. A
 * renamed child, state, parameter or clip event in the content therefore fails here.
 */
using Vexil.Engine.Animation;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Scenes;
using Vexil.Engine.Physics;
using VexilGame;

namespace VexilGame.Tests.Special;

/// <summary>
/// The shipped special-enemy models and graphs: the children the special-enemy code finds, its driver and relay,
/// and graphs whose states answer the driver's requests with the clip events its states wait for.
/// </summary>
public class SpecialModelTests
{
    private static readonly string s_Root = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case starts with an
    /// empty world.
    /// </summary>
    private readonly EngineCore m_Core = new();

    public static readonly TheoryData<string> Models = new("M_Bomber", "M_Splitter", "M_SplitPiece", "M_Doctor", "M_Brawler", "M_Engineer");

    /// <summary>
    /// Finds the file the way the game names it, through GetEntityAsset, and requires that it
    /// builds exactly one root object.
    /// </summary>
    private GameObject Load(string model)
    {
        var asset = "VexilEntity/Enemy/" + model;
        var json = File.ReadAllText(Path.Combine(s_Root, AssetUtility.GetEntityAsset(asset)));
        return Assert.Single(new SceneObjectBuilder().Build(m_Core.World, json, asset));
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void Each_model_has_the_children_the_code_finds_its_driver_and_its_relay(string model)
    {
        var root = Load(model);
        var body = root.Transform.FindDeep("AttackBody");
        Assert.NotNull(body);
        Assert.NotNull(body!.GameObject.GetComponent<CapsuleCollider>());
        Assert.Equal(Constant.Layer.Enemy, body.GameObject.Layer);
        foreach (var name in new[] { "OverHeadPoint", "BodyCenterPoint", "Bone001" })
            Assert.True(root.Transform.FindDeep(name) != null, model + " has no " + name);
        // the bomber's charge and the doctor's belt flask, where their skills start
        Assert.Equal(model is "M_Bomber" or "M_Doctor", root.Transform.FindDeep("SkillPos1") != null);
        // Equality checks both directions: the engineer must have the forearm and the other models
        // must not.
        Assert.Equal(model == "M_Engineer", root.Transform.FindDeep("Bip001 L Forearm") != null);
        Assert.NotNull(root.GetComponent<VexilSpecialEnemyActions>());
        Assert.Equal("Model", root.GetComponentInChildren<VexilSpecialEnemyAnimationEvent>(true)!.GameObject.Name);
    }

    [Fact]
    public void Each_kind_has_a_look_of_its_own()
    {
        // Describes a model by the name, colour and mesh of its renderers, inactive ones included.
        // Sorting makes the order of the children irrelevant, so merely moving parts around does
        // not count as a different look.
        string Look(string model)
        {
            var renderers = new List<Vexil.Engine.Rendering.MeshRenderer>();
            Load(model).GetComponentsInChildren(renderers, true);
            return string.Join(";", renderers.Select(r => r.GameObject.Name + r.Color + r.Mesh).Order());
        }
        var looks = new[] { "M_Bomber", "M_Splitter", "M_Doctor", "M_Brawler", "M_Engineer" }.Select(Look).ToList();
        Assert.Equal(looks.Count, looks.Distinct().Count());
    }

    /// <summary>
    /// Sends each request to the driver in turn and plays long enough for the clip to fire its
    /// events, going back to idle in between so that each request starts from the same state.
    /// </summary>
    [Theory]
    [MemberData(nameof(Models))]
    public void Each_graph_declares_the_drivers_parameters_and_plays_the_events_the_states_wait_for(string model)
    {
        var root = Load(model);
        var driver = root.GetComponent<VexilSpecialEnemyActions>()!;
        // The graph has to be loaded first; the controller and its parameters are read from the
        // animator right after.
        driver.LoadGraph(s_Root);
        var animator = driver.Animator!;
        Assert.NotNull(animator.Controller);
        foreach (var p in VexilSpecialEnemyActions.Parameters) Assert.True(animator.HasParameter(p.Name), model + " lacks " + p.Name);
        foreach (var s in new[] { "Idle", "Attack", "Hurt", "Death", "Move", "UseSkill" })
            Assert.True(animator.Controller!.Layers[0].FindState(s) >= 0, model + " has no state " + s);
        var relay = root.GetComponentInChildren<VexilSpecialEnemyAnimationEvent>(true)!;
        var events = new List<string>();
        relay.WeaponShootAction += () => events.Add("WeaponShoot");
        relay.AttackOverAction += () => events.Add("AttackOver");
        relay.UseSkillAction += () => events.Add("UseSkill");
        relay.UseSkillOverAction += () => events.Add("UseSkillOver");
        relay.MoveAction += () => events.Add("Move");
        // Advances in steps of a sixtieth of a second, as frames would, so 1.5 seconds are about
        // 90 evaluations.
        void Play(float seconds) { for (float t = 0; t < seconds; t += 1f / 60f) animator.Evaluate(1f / 60f); }

        driver.StartAnimation();
        driver.Ani_Move(true);
        Play(1.5f);
        Assert.Equal("Move", animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Contains("Move", events);
        driver.Ani_Idle();
        Play(0.5f);
        driver.Ani_Attack(true);
        Play(1.5f);
        Assert.Contains("WeaponShoot", events);
        Assert.Contains("AttackOver", events);
        driver.Ani_Idle();
        Play(0.5f);
        driver.Ani_UseSkill(true);
        Play(1.5f);
        Assert.Contains("UseSkill", events);
        Assert.Contains("UseSkillOver", events);
        // Forgets the events of the cast above; otherwise its "UseSkill" would be taken for one
        // fired by the death clip.
        events.Clear();
        driver.Ani_Death(true);
        Play(1.5f);
        Assert.Equal("Death", animator.GetCurrentAnimatorStateInfo(0).Name);
        // the boom enemy killed on its way explodes on its death clip's "UseSkill"
        Assert.Equal(model == "M_Bomber", events.Contains("UseSkill"));
    }
}
