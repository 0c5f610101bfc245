using Vexil.Engine.Hosting;
using Vexil.Engine.UI.Sample;
using VexilGame;

namespace Vexil.Desktop;

/// <summary>Chooses what the executable runs: the game, or the widget showcase when VEXIL_UI_SAMPLE is set.</summary>
internal static class GameAppFactory
{
    public static IGameApp Create() =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable(UISampleApp.EnvironmentVariable)) ? new GameApp() : new UISampleApp();
}
