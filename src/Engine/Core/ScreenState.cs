using System.Numerics;

namespace Vexil.Engine.Core;

/// <summary>
/// The drawable area in pixels. Screen points have their origin at the bottom-left corner,
/// x to the right and y up. The safe area is the part not covered by notches or bars.
/// </summary>
public sealed class ScreenState
{
    public int Width { get; private set; } = 720;
    public int Height { get; private set; } = 1440;

    /// <summary>Safe area in screen pixels (x, y from the bottom-left, width, height).</summary>
    public RectF SafeArea { get; private set; } = new(0, 0, 720, 1440);

    public float Dpi { get; set; } = 96f;

    public Vector2 Size => new(Width, Height);

    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new EngineException($"Screen size must be positive, got {width} x {height}.");
        bool safeWasFull = SafeArea.X == 0 && SafeArea.Y == 0 && SafeArea.Width == Width && SafeArea.Height == Height;
        Width = width;
        Height = height;
        if (safeWasFull) SafeArea = new RectF(0, 0, width, height);
    }

    public void SetSafeArea(RectF area) => SafeArea = area;
}

/// <summary>Static shortcuts to the current engine's screen.</summary>
public static class Screen
{
    public static int Width => EngineCore.RequireCurrent().Screen.Width;
    public static int Height => EngineCore.RequireCurrent().Screen.Height;
    public static RectF SafeArea => EngineCore.RequireCurrent().Screen.SafeArea;
}
