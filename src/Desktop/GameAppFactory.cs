using Vexil.Engine.Hosting;

namespace Vexil.Desktop;

/// <summary>Chooses what the executable runs.</summary>
internal static class GameAppFactory
{
    // The placeholder scene stands until the game draws its own start screen.
    public static IGameApp Create() => new PlaceholderScene();
}
