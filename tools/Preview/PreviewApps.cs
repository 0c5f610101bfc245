using Vexil.Engine.Hosting;
using Vexil.Preview.Showcase;
using VexilGame;

namespace Vexil.Preview;

/// <summary>
/// What the preview runs: the widget showcase when VEXIL_UI_SAMPLE is set, the enemy models in their animation
/// states when VEXIL_PREVIEW_ENEMIES is set, the boss models when VEXIL_PREVIEW_BOSSES is set, the bomb debris and shield dissolve when
/// VEXIL_PREVIEW_EFFECTS is set, otherwise the game,
/// with the dialog that VEXIL_PREVIEW_DIALOG names opened over the menu.
/// </summary>
public static class PreviewApps
{
    public static IGameApp Create(Func<string, string?> environment)
    {
        if (!string.IsNullOrEmpty(environment(UISampleApp.EnvironmentVariable))) return new UISampleApp();
        if (!string.IsNullOrEmpty(environment(EnemyPreviewApp.EnvironmentVariable))) return new EnemyPreviewApp();
        if (!string.IsNullOrEmpty(environment(BossPreviewApp.EnvironmentVariable))) return new BossPreviewApp();
        if (!string.IsNullOrEmpty(environment(EffectPreviewApp.EnvironmentVariable))) return new EffectPreviewApp();
        var dialog = environment(DialogPreview.EnvironmentVariable);
        return string.IsNullOrWhiteSpace(dialog) ? new GameApp() : new DialogPreviewApp(dialog);
    }
}

/// <summary>The game, with one dialog preview installed once it has started.</summary>
public sealed class DialogPreviewApp : IGameApp
{
    private readonly GameApp m_Game = new();

    public DialogPreviewApp(string dialogName)
    {
        DialogName = dialogName;
    }

    public string DialogName { get; }

    public void Start(EngineHost host)
    {
        m_Game.Start(host);
        DialogPreview.Install(host.Core.World, DialogName);
    }

    public void Shutdown() => m_Game.Shutdown();
}
