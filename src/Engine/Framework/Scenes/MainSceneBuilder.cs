using Vexil.Engine.Core;
using Vexil.Engine.Framework.Resources;

namespace Vexil.Engine.Framework.Scenes;

/// <summary>
/// Builds the main scene when the host starts: a scene file (same format as every scene) whose objects
/// carry the framework's and the game's components with their editor-set fields. The main scene is read
/// at once (nothing runs before it) and is never unloaded.
/// </summary>
public static class MainSceneBuilder
{
    /// <summary>Builds the main scene from a file in the content folder; throws <see cref="EngineException"/> naming the file.</summary>
    public static IReadOnlyList<GameObject> Build(EngineCore core, string assetName, SceneObjectBuilder? builder = null)
    {
        if (!ResourceComponent.IsValidName(assetName)) throw new EngineException($"Main scene name '{assetName}' is invalid.");
        var path = Path.Combine(core.ContentDirectory, assetName);
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new EngineException($"Can not read main scene '{assetName}' ({path}): {e.Message}", e);
        }
        try
        {
            return BuildFromJson(core, json, assetName, builder);
        }
        catch (EngineException e) when (e.InnerException is SceneFormatException format)
        {
            // The start-up error names the file on disk, not only its asset name.
            throw new EngineException($"Can not build main scene ({path}): {format.Message}", format);
        }
    }

    public static IReadOnlyList<GameObject> BuildFromJson(EngineCore core, string json, string sourceName, SceneObjectBuilder? builder = null)
    {
        core.MakeCurrent();
        FrameworkSystem.EnsureRegistered(core);
        try
        {
            var roots = (builder ?? new SceneObjectBuilder()).Build(core.World, json, sourceName);
            core.Logger.Write(LogLevel.Info, "Main scene '{0}' built with {1} root objects.", sourceName, roots.Count);
            return roots;
        }
        catch (SceneFormatException e)
        {
            throw new EngineException($"Can not build main scene: {e.Message}", e);
        }
    }
}
