using Vexil.Engine.Core;
using Vexil.Engine.Framework.Json;
using Vexil.Engine.Framework.Localization;

namespace Vexil.Engine.Framework;

/// <summary>
/// The framework's base settings on the main scene: game speed and pause, the editor resource mode and
/// language, the JSON helper, and the framework shutdown.
/// </summary>
public sealed class BaseComponent : FrameworkComponent
{
    private IJsonHelper? m_JsonHelper;

    /// <summary>True when assets are used straight from the editor's folders (development); scene field.</summary>
    public bool EditorResourceMode;

    /// <summary>A language forced while developing; <see cref="Language.Unspecified"/> uses the device's. Scene field.</summary>
    public Language EditorLanguage = Language.Unspecified;

    /// <summary>Full type name of the JSON helper to use (scene field); empty uses the default.</summary>
    public string JsonHelperTypeName = string.Empty;

    /// <summary>Game speed set from the scene at start.</summary>
    public float InitialGameSpeed = 1f;

    public IJsonHelper JsonHelper
    {
        get => m_JsonHelper ??= CreateJsonHelper();
        set => m_JsonHelper = value ?? throw new EngineException("JSON helper is invalid.");
    }

    private static TimeState Clock => EngineCore.RequireCurrent().Time;

    public float GameSpeed
    {
        get => Clock.GameSpeed;
        set => Clock.GameSpeed = value;
    }

    public bool IsGamePaused => Clock.IsPaused;

    /// <summary>True when the game speed is exactly 1.</summary>
    public bool IsNormalGameSpeed => Clock.GameSpeed == 1f;

    public void PauseGame() => Clock.Pause();

    public void ResumeGame() => Clock.Resume();

    public void ResetNormalGameSpeed() => Clock.ResetNormalGameSpeed();

    protected override void Awake()
    {
        if (InitialGameSpeed != 1f) GameSpeed = InitialGameSpeed;
    }

    private IJsonHelper CreateJsonHelper()
    {
        if (string.IsNullOrEmpty(JsonHelperTypeName)) return DefaultJsonHelper.Instance;
        var type = TypeLookup.Find(JsonHelperTypeName);
        if (type == null || !typeof(IJsonHelper).IsAssignableFrom(type))
            throw new EngineException($"Can not create JSON helper '{JsonHelperTypeName}'.");
        return (IJsonHelper)Activator.CreateInstance(type)!;
    }

    /// <summary>
    /// Shuts the framework down: every framework component's shutdown hook runs once (settings are saved
    /// there); <see cref="ShutdownType.Quit"/> then asks the host to stop.
    /// </summary>
    public void Shutdown(ShutdownType shutdownType)
    {
        var registry = FrameworkRegistry.Of(GameObject.World);
        if (!registry.IsShutdown)
        {
            Log.Info("Shutdown framework ({0}).", shutdownType);
            registry.Shutdown();
        }
        if (shutdownType == ShutdownType.Quit) EngineCore.Current?.Quit();
    }

}

/// <summary>What happens after the framework has shut down.</summary>
public enum ShutdownType
{
    /// <summary>Only the framework's services shut down; the host keeps running.</summary>
    None = 0,
    /// <summary>The host stops after the current frame.</summary>
    Quit = 1,
}
