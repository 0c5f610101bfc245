using System.Numerics;
using Vexil.Engine.Rendering;

namespace VexilGame;

public static partial class CommonUtility
{
    /// <summary>Random spread of a floating text around its anchor, in screen pixels (both ends possible).</summary>
    public const float FlyTextOffsetXMin = -60f, FlyTextOffsetXMax = 60.1f, FlyTextOffsetYMin = 30f, FlyTextOffsetYMax = 50.1f;

    /// <summary>
    /// Shows a floating text of kind <paramref name="type"/> over the world point <paramref name="worldPos"/>,
    /// seen through the game's main camera, with a small random offset. Nothing shows without a camera or for
    /// a point behind it (its projection would land mirrored on the screen).
    /// </summary>
    public static void FlyText(int type, string text, Vector3 worldPos, string strokeColor)
    {
        var component = GameEntry.FlyText;
        if (component == null || component.IsDestroyed) return;
        var camera = GameEntry.Camera?.GetMainCamera() ?? Camera.Main;
        if (!TryGetFlyTextScreenPoint(camera, worldPos, out var point)) return;
        component.ShowFlyText(type, text, point, strokeColor);
    }

    /// <summary>
    /// The screen point (pixels, origin bottom-left) of a floating text over <paramref name="worldPos"/>, with the
    /// offset drawn from the game's effects stream; false (and no draw) without a camera or behind it.
    /// </summary>
    public static bool TryGetFlyTextScreenPoint(Camera? camera, Vector3 worldPos, out Vector2 point)
    {
        point = default;
        if (camera == null) return false;
        var screen = camera.WorldToScreenPoint(worldPos);
        if (!(screen.Z > 0f)) return false;
        float dx = GameRandom.EffectRange(FlyTextOffsetXMin, FlyTextOffsetXMax);
        float dy = GameRandom.EffectRange(FlyTextOffsetYMin, FlyTextOffsetYMax);
        point = new Vector2(screen.X + dx, screen.Y + dy);
        return true;
    }
}
