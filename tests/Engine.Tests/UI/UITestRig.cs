/*
 * Gives the UI tests a complete engine without a window, along with short ways to build widgets,
 * advance time and act as a pointer. A test creates a rig, adds a canvas, hangs widgets under it
 * with Rect or Widget, and then calls Frame or a pointer method. Pointer methods set the input
 * state and tick the engine once, so their effects are visible as soon as they return. Log
 * collects the engine's messages for tests that count warnings.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Input;
using Vexil.Engine.UI;

namespace Vexil.Engine.Tests.UI;

/// <summary>An engine with a screen, the input system and helpers to build widgets and press the pointer.</summary>
internal sealed class UITestRig
{
    /// <summary>
    /// The default size matches the screen that FromTop assumes; with another height its results
    /// would be off.
    /// </summary>
    public UITestRig(int width = 720, int height = 1440)
    {
        Core = new EngineCore();
        Core.Screen.SetSize(width, height);
        Core.Loop.Register(FramePhase.Input, new InputSystem(), int.MinValue);
        Log = new MemoryLogSink();
        Core.Logger.AddSink(Log);
    }

    public EngineCore Core { get; }

    public MemoryLogSink Log { get; }

    public Canvas Canvas(string name = "Canvas", int order = 0, float match = 0f)
    {
        var go = new GameObject(Core.World, name);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = order;
        var s = go.AddComponent<CanvasScaler>();
        s.MatchWidthOrHeight = match;
        // No frame has run yet, so the refresh is done by hand to let the UI take in the new
        // canvas before children are added.
        UIRuntime.For(Core).Refresh(Core);
        return c;
    }

    /// <summary>
    /// Both anchors are set to the same point, so size is the real size and does not depend on the
    /// parent. Without an anchor the centre is used: pos (0, -400) on a 720 x 1440 canvas puts the
    /// middle at (360, 320).
    /// </summary>
    public static RectTransform Rect(string name, Component parent, Vector2 size, Vector2 pos = default, Vector2? anchor = null)
    {
        var go = new GameObject(name, parent.Transform);
        var rt = go.AddComponent<RectTransform>();
        var a = anchor ?? new Vector2(0.5f, 0.5f);
        rt.AnchorMin = a;
        rt.AnchorMax = a;
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return rt;
    }

    public static T Widget<T>(string name, Component parent, Vector2 size, Vector2 pos = default) where T : Component, new() =>
        Rect(name, parent, size, pos).GameObject.AddComponent<T>();

    public void Frame(float dt = 1f / 60f) => Core.Tick(dt);

    /// <summary>
    /// The engine sees the pointer only during a tick, so setting it without a frame would have no
    /// effect yet.
    /// </summary>
    public void Down(Vector2 screen)
    {
        Core.Input.SetPointer(true, screen);
        Frame();
    }

    /// <summary>
    /// The pointer stays pressed, so this is a drag step, not a hover.
    /// </summary>
    public void Move(Vector2 screen)
    {
        Core.Input.SetPointer(true, screen);
        Frame();
    }

    public void Up(Vector2 screen)
    {
        Core.Input.SetPointer(false, screen);
        Frame();
    }

    /// <summary>
    /// Takes two frames, because press and release must be seen in separate ticks.
    /// </summary>
    public void Tap(Vector2 screen)
    {
        Down(screen);
        Up(screen);
    }

    public List<RaycastResult> Raycast(Vector2 screen)
    {
        var list = new List<RaycastResult>();
        // Refreshing first makes changes since the last frame count, so the hits match the current
        // tree and not the last one drawn.
        UIRuntime.For(Core).Refresh(Core);
        UIRuntime.For(Core).RaycastAll(screen, list);
        return list;
    }

    /// <summary>Screen point (bottom-left origin) of a design-canvas point given from the top-left, on a 720 × 1440 screen.</summary>
    public static Vector2 FromTop(float x, float y) => new(x, 1440f - y);
}
