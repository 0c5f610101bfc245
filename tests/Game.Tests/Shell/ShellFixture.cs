/*
 * Builds a small engine for shell tests, with one Framework object that carries the components
 * named in an inline JSON scene. The constructor makes a private folder, builds the scene and
 * fills the static GameEntry slots from its world, so tests that use the fixture must not run side
 * by side. A test then puts its assets on disk with Write, moves time on with Frames and looks at
 * Logs for messages. Dispose removes the folder.
 */
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Scenes;

namespace VexilGame.Tests.Shell;

/// <summary>An engine with the framework parts the shell's forms and entities need, over a private content folder.</summary>
internal sealed class ShellFixture : IDisposable
{
    public ShellFixture(int screenWidth = 720, int screenHeight = 1440)
    {
        // The GUID keeps fixtures apart, so one never reads or deletes another's assets.
        ContentDirectory = Path.Combine(Path.GetTempPath(), "vexil-shell-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(ContentDirectory);
        // The data folder lies inside the content folder, so one recursive delete clears both.
        Core = new EngineCore { ContentDirectory = ContentDirectory, DataDirectory = Path.Combine(ContentDirectory, "data") };
        Directory.CreateDirectory(Core.DataDirectory);
        Core.Screen.SetSize(screenWidth, screenHeight);
        Logs = new MemoryLogSink();
        // Added before the scene is built, so messages from the build are captured as well.
        Core.Logger.AddSink(Logs);
        // Worker threads are off for resources, so loading does not hang on thread timing and a
        // test can wait for it by counting frames. The groups listed here are the ones tests can
        // name: Music and UISound, Effect, Low and Menu.
        const string json = """
        { "objects": [ { "name": "Framework", "components": [
            { "type": "Vexil.Engine.Framework.BaseComponent" },
            { "type": "Vexil.Engine.Framework.Events.EventComponent" },
            { "type": "Vexil.Engine.Framework.Data.DataNodeComponent" },
            { "type": "Vexil.Engine.Framework.Data.SettingComponent", "fields": { "SettingHelperTypeName": "VexilGame.Setting.CustomSettingHelper" } },
            { "type": "Vexil.Engine.Framework.Sound.SoundComponent", "fields": { "SoundGroups": [ { "Name": "Music" }, { "Name": "UISound" } ] } },
            { "type": "Vexil.Engine.Framework.Resources.ResourceComponent", "fields": { "UseWorkerThreads": false } },
            { "type": "Vexil.Engine.Framework.Entities.EntityComponent", "fields": {
                "EntityHelperTypeName": "VexilGame.GameEntityHelper", "EntityGroups": [ { "Name": "Effect" } ] } },
            { "type": "Vexil.Engine.Framework.UIForms.UIComponent", "fields": {
                "UIFormHelperTypeName": "VexilGame.GameUIFormHelper", "UIGroupHelperTypeName": "VexilGame.UGuiGroupHelper",
                "UIGroups": [ { "Name": "Low", "Depth": 1 }, { "Name": "Menu", "Depth": 2 } ] } }
        ] } ] }
        """;
        MainSceneBuilder.BuildFromJson(Core, json, "shell-test.scene.json");
        // Has to follow the build, since the slots are filled from the components found in the
        // world.
        GameEntry.FillSlots(Core.World);
    }

    public EngineCore Core { get; }

    public MemoryLogSink Logs { get; }

    public string ContentDirectory { get; }

    /// <summary>
    /// The asset name is a path relative to the content folder; missing folders on the way are
    /// created.
    /// </summary>
    public void Write(string assetName, string text)
    {
        var path = Path.Combine(ContentDirectory, assetName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Frames(int count = 1, float dt = 1f / 60f)
    {
        for (int i = 0; i < count; i++) Core.Tick(dt);
    }

    public void Dispose()
    {
        // A folder still in use must not fail a test that has passed, so I/O errors are dropped;
        // other exceptions still get through.
        try { Directory.Delete(ContentDirectory, true); }
        catch (IOException) { }
    }
}
