using System.Numerics;
using Vexil.Engine.Rendering;

namespace VexilGame;

public static partial class CommonUtility
{
    /// <summary>Random spread of a floating text around its anchor, in screen pixels (both ends possible).</summary>
    public const float FlyTextOffsetXMin = -60f, FlyTextOffsetXMax = 60.1f, FlyTextOffsetYMin = 30f, FlyTextOffsetYMax = 50.1f;

    /// <summary>
    /// Shows a floating text of kind <paramref name="type"/> over the world point <paramref name="worldPos"/>,
    /// seen through the game's main camera, with a small random offset.
    /// </summary>
    public static void FlyText(int type, string text, Vector3 worldPos, string strokeColor)
    {
        var component = GameEntry.FlyText;
        if (component == null || component.IsDestroyed) return;
        var camera = GameEntry.Camera?.GetMainCamera() ?? Camera.Main;
        component.ShowFlyText(type, text, GetFlyTextScreenPoint(camera, worldPos), strokeColor);
    }

    /// <summary>The screen point (pixels, origin bottom-left) of a floating text over <paramref name="worldPos"/>; the offset is drawn from the game's random source.</summary>
    public static Vector2 GetFlyTextScreenPoint(Camera? camera, Vector3 worldPos)
    {
        var screen = camera != null ? camera.WorldToScreenPoint(worldPos) : Vector3.Zero;
        float dx = GameRandom.Range(FlyTextOffsetXMin, FlyTextOffsetXMax);
        float dy = GameRandom.Range(FlyTextOffsetYMin, FlyTextOffsetYMax);
        return new Vector2(screen.X + dx, screen.Y + dy);
    }
}
