using Vexil.Engine.Hosting;

namespace Vexil.Desktop;

/// <summary>Chooses what the executable runs.</summary>
internal static class GameAppFactory
{
    // The placeholder scene stands until the game draws its own start screen.
    // VEXIL_UI_SAMPLE=1 shows the widget toolkit's sample layout instead.
    public static IGameApp Create() =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Vexil.Engine.UI.Sample.UISampleApp.EnvironmentVariable))
            ? new PlaceholderScene()
            : new Vexil.Engine.UI.Sample.UISampleApp();
}
