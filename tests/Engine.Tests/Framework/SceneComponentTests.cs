/*
 * Covers loading JSON scenes into the world, both through SceneComponent at run time and through
 * MainSceneBuilder for the main scene. Setup wires events, resources and scenes together and turns
 * the scene events into log strings, which the tests then compare. SceneProbe is a component that
 * notes what its fields held when Awake ran, which shows that the loader fills fields and object
 * references first. Run-time loads report failure by event after some frames, while
 * MainSceneBuilder works within the call and throws.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Framework.Localization;
using Vexil.Engine.Framework.Procedures;
using Vexil.Engine.Framework.Resources;
using Vexil.Engine.Framework.Scenes;

namespace Vexil.Engine.Tests.Framework;

public sealed class SceneProbe : Component
{
    public int Capacity;
    /// <summary>
    /// Private and different from the value in the scene, so that reading 5 instead of 1 shows the
    /// loader sets private fields too.
    /// </summary>
    private int m_Hidden = 1;
    public Language Lang;
    public Vector3 Offset;
    public Transform? Target;
    public string SeenInAwake = "";

    public int Hidden => m_Hidden;

    /// <summary>
    /// Freezes the values at this moment. Fields assigned after Awake would leave 0:1: here, with
    /// an empty name for the null Target.
    /// </summary>
    protected override void Awake() => SeenInAwake = $"{Capacity}:{m_Hidden}:{Target?.GameObject.Name}";
}

public class SceneComponentTests
{
    /// <summary>
    /// Target names the child Stage/Spawn, which appears later in the text than the component that
    /// refers to it. A reference can therefore be resolved only once the objects exist, yet it must
    /// be in place before Awake. Lang is given by enum name, and Hidden is the one object that is
    /// switched off.
    /// </summary>
    private const string Battle = """
    { "objects": [
      { "name": "Stage", "position": [1, 2, 3], "rotation": [0, 90, 0],
        "components": [ { "type": "Vexil.Engine.Tests.Framework.SceneProbe",
                          "fields": { "Capacity": 16, "m_Hidden": 5, "Lang": "Korean", "Offset": [0, 0.5, 0], "Target": "Stage/Spawn" } } ],
        "children": [ { "name": "Spawn", "position": [0, 0, 4] }, { "name": "Hidden", "active": false } ] },
      { "name": "Light" }
    ] }
    """;

    /// <summary>
    /// The caller owns the returned fixture and must dispose it, hence the "using var _ = f" at the
    /// start of the tests. Worker threads are off, so loads do not depend on thread timing.
    /// </summary>
    private static (FrameworkFixture F, SceneComponent Scenes, List<string> Log) Setup()
    {
        var f = new FrameworkFixture();
        var events = f.Add<EventComponent>();
        f.Add<ResourceComponent>().UseWorkerThreads = false;
        var scenes = f.Add<SceneComponent>();
        var log = new List<string>();
        events.Subscribe(LoadSceneSuccessEventArgs.EventId, (s, e) => log.Add("ok:" + ((LoadSceneSuccessEventArgs)e).SceneAssetName + ":" + ((LoadSceneSuccessEventArgs)e).UserData));
        events.Subscribe(LoadSceneFailureEventArgs.EventId, (s, e) => log.Add("fail:" + ((LoadSceneFailureEventArgs)e).SceneAssetName + ":" + ((LoadSceneFailureEventArgs)e).ErrorMessage));
        events.Subscribe(LoadSceneUpdateEventArgs.EventId, (s, e) => log.Add("progress:" + ((LoadSceneUpdateEventArgs)e).Progress));
        events.Subscribe(UnloadSceneSuccessEventArgs.EventId, (s, e) => log.Add("unloaded:" + ((UnloadSceneSuccessEventArgs)e).SceneAssetName));
        return (f, scenes, log);
    }

    [Fact]
    public void A_scene_loads_additively_with_fields_set_before_awake_and_unloads_with_an_event()
    {
        var (f, scenes, log) = Setup();
        using var _ = f;
        f.WriteContent("Scenes/Battle.json", Battle);
        scenes.LoadScene("Scenes/Battle.json", 0, "user");
        Assert.True(scenes.SceneIsLoading("Scenes/Battle.json"));
        // LoadScene only queues the work: the scene is marked as loading, but its objects do not
        // exist yet.
        Assert.Null(f.Core.World.Find("Stage"));
        f.FramesUntil(() => log.Contains("ok:Scenes/Battle.json:user"), 10);

        // Compares the whole log, so an extra or misplaced progress event fails the test as well.
        Assert.Equal(new[] { "progress:0", "progress:1", "ok:Scenes/Battle.json:user" }, log);
        Assert.True(scenes.SceneIsLoaded("Scenes/Battle.json"));
        Assert.Equal(new[] { "Scenes/Battle.json" }, scenes.GetLoadedSceneAssetNames());
        var stage = f.Core.World.Find("Stage")!;
        var probe = stage.GetComponent<SceneProbe>()!;
        // Capacity 16, m_Hidden 5 and the name of the resolved Target, as they stood when Awake
        // ran.
        Assert.Equal("16:5:Spawn", probe.SeenInAwake);
        Assert.Equal(Language.Korean, probe.Lang);
        Assert.Equal(new Vector3(0, 0.5f, 0), probe.Offset);
        Assert.Equal(new Vector3(1, 2, 3), stage.Transform.Position);
        Assert.Equal(90f, stage.Transform.LocalEulerAngles.Y, 3);
        // Find also returns inactive objects, otherwise this lookup would give null.
        Assert.False(f.Core.World.Find("Hidden")!.ActiveSelf);
        Assert.True(f.Core.World.Find("Spawn")!.ActiveInHierarchy);
        // The framework's own root is still the same object, so the load added to the world
        // instead of replacing it.
        Assert.Same(f.Root, f.Core.World.Find("Framework"));

        scenes.UnloadScene("Scenes/Battle.json");
        Assert.True(scenes.SceneIsUnloading("Scenes/Battle.json"));
        // Until the unload has been reported, the name is still taken and a new load is refused.
        Assert.Throws<EngineException>(() => scenes.LoadScene("Scenes/Battle.json"));
        f.Frame(2);  // reported by the next framework update, seen by handlers at the one after
        Assert.Equal("unloaded:Scenes/Battle.json", log[^1]);
        Assert.Null(f.Core.World.Find("Stage"));
        Assert.NotNull(f.Core.World.Find("Framework"));   // the main scene stays
        Assert.Empty(scenes.GetLoadedSceneAssetNames());
        // The scene is no longer loaded, so a second unload throws where the first one was
        // accepted.
        Assert.Throws<EngineException>(() => scenes.UnloadScene("Scenes/Battle.json"));
    }

    /// <summary>
    /// Cases go from a missing file (null text) through broken JSON to an unknown component type,
    /// field, reference and object key. The third argument is the part of the message that points
    /// to the cause.
    /// </summary>
    [Theory]
    [InlineData("Scenes/Missing.json", null, "Scenes/Missing.json")]
    [InlineData("Scenes/Bad.json", "{ not json", "not valid JSON")]
    [InlineData("Scenes/Type.json", """{ "objects": [ { "name": "A", "components": [ { "type": "No.Such.Component" } ] } ] }""", "No.Such.Component")]
    [InlineData("Scenes/Field.json", """{ "objects": [ { "name": "A", "components": [ { "type": "Vexil.Engine.Tests.Framework.SceneProbe", "fields": { "Nope": 1 } } ] } ] }""", "no field 'Nope'")]
    [InlineData("Scenes/Ref.json", """{ "objects": [ { "name": "A", "components": [ { "type": "Vexil.Engine.Tests.Framework.SceneProbe", "fields": { "Target": "Ghost" } } ] } ] }""", "Ghost")]
    [InlineData("Scenes/Key.json", """{ "objects": [ { "name": "A", "colour": 1 } ] }""", "unknown key 'colour'")]
    public void A_bad_scene_fails_with_a_message_naming_it_and_leaves_nothing_behind(string asset, string? text, string expected)
    {
        var (f, scenes, log) = Setup();
        using var _ = f;
        if (text != null) f.WriteContent(asset, text);
        scenes.LoadScene(asset, 0, null);
        f.FramesUntil(() => log.Any(l => l.StartsWith("fail:")), 10);
        // Single also demands that the failure is reported exactly once.
        var fail = log.Single(l => l.StartsWith("fail:"));
        Assert.Contains(asset, fail);
        Assert.Contains(expected, fail);
        Assert.False(scenes.SceneIsLoaded(asset));
        Assert.False(scenes.SceneIsLoading(asset));
        // One more frame runs before the lookup, so object A is checked after the world has had an
        // update since the failure.
        f.Frame();
        Assert.Null(f.Core.World.Find("A"));
        Assert.DoesNotContain(log, l => l.StartsWith("ok:"));
    }

    [Fact]
    public void A_registered_factory_builds_its_component_type()
    {
        var (f, scenes, log) = Setup();
        using var _ = f;
        // Must be registered before the scene is built. "Probe" is no type name, so only the
        // factory can resolve it.
        scenes.Builder.RegisterComponentFactory("Probe", (go, entry, ctx) =>
        {
            var p = go.AddComponent<SceneProbe>();
            // The factory gets the component's JSON entry and reads "size" directly from it, not
            // from a "fields" object as the default path does.
            p.Capacity = entry.GetProperty("size").GetInt32();
            return p;
        });
        f.WriteContent("s.json", """{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "size": 9 } ] } ] }""");
        scenes.LoadScene("s.json");
        f.FramesUntil(() => log.Count(l => l.StartsWith("ok:")) == 1, 10);
        Assert.Equal(9, f.Core.World.Find("A")!.GetComponent<SceneProbe>()!.Capacity);
    }
}

public class MainSceneBuilderTests
{
    /// <summary>
    /// Needs no behaviour: the test only checks that it becomes the current procedure.
    /// </summary>
    internal sealed class ProcedureOnly : ProcedureBase
    {
    }

    [Fact]
    public void The_main_scene_carries_framework_components_with_their_fields_and_runs_the_entrance_procedure()
    {
        using var f = new FrameworkFixture();
        // With two dollar signs, double braces insert a value and single braces stay literal JSON.
        // FullName supplies the name of the nested type as the runtime spells it.
        f.WriteContent("Main.json", $$"""
        { "objects": [ { "name": "GameFramework", "components": [
            { "type": "Vexil.Engine.Framework.BaseComponent", "fields": { "EditorLanguage": "ChineseSimplified", "InitialGameSpeed": 2 } },
            { "type": "Vexil.Engine.Framework.Events.EventComponent" },
            { "type": "Vexil.Engine.Framework.Procedures.ProcedureComponent", "fields": {
                "AvailableProcedureTypeNames": [ "{{typeof(ProcedureOnly).FullName}}" ],
                "EntranceProcedureTypeName": "{{typeof(ProcedureOnly).FullName}}" } } ] } ] }
        """);
        var roots = MainSceneBuilder.Build(f.Core, "Main.json");
        Assert.Single(roots);
        var b = FrameworkComponent.Require<BaseComponent>();
        Assert.Equal(Language.ChineseSimplified, b.EditorLanguage);
        // Read before any frame has run, so InitialGameSpeed is already applied when Build
        // returns.
        Assert.Equal(2f, b.GameSpeed);
        b.PauseGame();
        Assert.True(b.IsGamePaused);
        b.ResumeGame();
        // The speed was 2 from the scene, so reaching normal speed here is a real change.
        b.ResetNormalGameSpeed();
        Assert.True(b.IsNormalGameSpeed);
        f.Frame(2);
        Assert.IsType<ProcedureOnly>(FrameworkComponent.Require<ProcedureComponent>().CurrentProcedure);
        var ctx = new FrameworkScriptContext(f.Core.World);
        Assert.Equal(nameof(ProcedureOnly), ctx.CurrentProcedureName);
        // Without a FormOpen delegate no form counts as open; once set, the delegate decides.
        Assert.False(ctx.IsFormOpen("X"));
        ctx.FormOpen = n => n == "X";
        Assert.True(ctx.IsFormOpen("X"));

        b.Shutdown(ShutdownType.Quit);
        Assert.Null(FrameworkComponent.Require<ProcedureComponent>().CurrentProcedure);
        // Quit leaves 0 here, which is distinct from null, the value when no quit was requested.
        Assert.Equal(0, f.Core.QuitRequested);
    }

    [Fact]
    public void A_missing_main_scene_names_the_file()
    {
        using var f = new FrameworkFixture();
        var ex = Assert.Throws<EngineException>(() => MainSceneBuilder.Build(f.Core, "NoMain.json"));
        Assert.Contains("NoMain.json", ex.Message);
    }
}
