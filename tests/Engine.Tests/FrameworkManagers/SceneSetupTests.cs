/*
 * Checks that framework components can be configured entirely from scene data. The single test
 * builds a main scene from inline JSON, takes the first root object and reads the groups, helpers
 * and limits back from its components. The nested helper classes exist so that the JSON can name
 * them and the test can recognise their types afterwards.
 */
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Entities;
using Vexil.Engine.Framework.Scenes;
using Vexil.Engine.Framework.Sound;
using Vexil.Engine.Framework.UIForms;
using Vexil.Engine.Framework.Web;

namespace Vexil.Engine.Tests.FrameworkManagers;

public class SceneSetupTests
{
    /// <summary>
    /// Created from its type name in the JSON, so renaming or moving this class means changing that
    /// string as well.
    /// </summary>
    public sealed class NamedHelper : IEntityHelper
    {
        public GameObject InstantiateEntity(object entityAsset, string entityAssetName) => new(World.RequireCurrent(), "made:" + entityAssetName);
        public void ReleaseEntity(object entityAsset, GameObject entityInstance) => entityInstance.World.Destroy(entityInstance);
    }

    /// <summary>
    /// Adds nothing of its own: the Depth read back in the test is inherited from the base class.
    /// </summary>
    public sealed class DepthHelper : UIGroupHelperBase { }

    [Fact]
    public void Groups_helpers_and_limits_come_from_the_main_scene()
    {
        var core = new EngineCore();
        // Nested types are written with "+" between the outer and inner name, as .NET reflection
        // expects. Some groups leave fields out on purpose, so that defaults are covered as well.
        const string json = """
        { "objects": [ { "name": "Framework", "components": [
            { "type": "Vexil.Engine.Framework.Entities.EntityComponent", "fields": {
                "EntityHelperTypeName": "Vexil.Engine.Tests.FrameworkManagers.SceneSetupTests+NamedHelper",
                "EntityGroups": [ { "Name": "Player", "InstanceCapacity": 2 }, { "Name": "Enemy" } ] } },
            { "type": "Vexil.Engine.Framework.UIForms.UIComponent", "fields": {
                "UIGroupHelperTypeName": "Vexil.Engine.Tests.FrameworkManagers.SceneSetupTests+DepthHelper",
                "UIGroups": [ { "Name": "Default", "Depth": 1 }, { "Name": "Top", "Depth": 9 } ] } },
            { "type": "Vexil.Engine.Framework.Sound.SoundComponent", "fields": {
                "SoundGroups": [ { "Name": "Music", "Volume": 0.5 }, { "Name": "Sound", "AgentCount": 8, "AvoidBeingReplacedBySamePriority": true } ] } },
            { "type": "Vexil.Engine.Framework.Web.WebRequestComponent", "fields": { "Timeout": 5, "AgentCount": 3 } }
        ] } ] }
        """;
        var roots = MainSceneBuilder.BuildFromJson(core, json, "main.scene.json");
        // The scene has one root object, "Framework", and it carries all four components.
        var fw = roots[0];

        var entities = fw.GetComponent<EntityComponent>()!;
        Assert.IsType<NamedHelper>(entities.EntityHelper);
        Assert.Equal(2, entities.GetEntityGroup("Player")!.InstanceCapacity);
        Assert.True(entities.HasEntityGroup("Enemy"));

        var ui = fw.GetComponent<UIComponent>()!;
        Assert.Equal(9, ui.GetUIGroup("Top")!.Depth);
        Assert.IsType<DepthHelper>(ui.GetUIGroup("Top")!.Helper);
        // The group must also pass its depth on to its helper; checking the group's own value
        // would not show that.
        Assert.Equal(9, ui.GetUIGroup("Top")!.Helper.Depth);

        var sound = fw.GetComponent<SoundComponent>()!;
        Assert.Equal(0.5f, sound.GetSoundGroup("Music")!.Volume);
        // "Music" sets no agent count in the JSON, so this pins the default of one agent.
        Assert.Equal(1, sound.GetSoundGroup("Music")!.SoundAgentCount);
        Assert.Equal(8, sound.GetSoundGroup("Sound")!.SoundAgentCount);
        Assert.True(sound.GetSoundGroup("Sound")!.AvoidBeingReplacedBySamePriority);

        var web = fw.GetComponent<WebRequestComponent>()!;
        // The JSON gives the timeout as a whole number, 5, which must arrive as the float 5.
        Assert.Equal((5f, 3), (web.Timeout, web.AgentCount));
    }
}
