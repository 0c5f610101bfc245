using System.Numerics;
using Vexil.Engine.Rendering;

namespace VexilGame;

/// <summary>The layer floating texts are drawn on; the fly-text component implements it and start-up registers it.</summary>
public interface IFlyTextLayer
{
    /// <summary>Shows a floating text of kind <paramref name="type"/> at a screen point (pixels, origin bottom-left).</summary>
    void ShowFlyText(int type, string text, Vector2 screenPos, string strokeColor);
}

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
        var layer = FindService<IFlyTextLayer>();
        if (layer == null) return;
        var camera = GameEntry.Camera?.GetMainCamera() ?? Camera.Main;
        if (!TryGetFlyTextScreenPoint(camera, worldPos, out var point)) return;
        layer.ShowFlyText(type, text, point, strokeColor);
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
