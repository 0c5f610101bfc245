using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;

namespace Vexil.Engine.UI;

/// <summary>Something that draws immediate-mode controls in every GUI pass while it is registered.</summary>
public interface IGuiDrawer
{
    void OnGUI(ImmediateGui gui);
}

/// <summary>
/// The engine's immediate-mode GUI for development panels: once a frame, after the canvases have drawn, every
/// registered drawer is asked to draw its labels and buttons, which go straight into the frame's draw list on top
/// of everything. Rectangles are screen pixels from the top-left, y down. A button reports a click on the frame
/// the pointer is released over it after being pressed over it.
/// </summary>
public sealed class ImmediateGui : IFrameSystem
{
    /// <summary>After the canvases (<see cref="UIRuntime.DrawOrder"/>), before the physics debug lines.</summary>
    public const int DrawOrder = 500;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, ImmediateGui> s_Guis = new();
    private readonly List<IGuiDrawer> m_Drawers = new();
    private EngineCore? m_InstalledOn;
    private EngineCore? m_Core;

    public static readonly Color ButtonColor = new(0.25f, 0.25f, 0.28f, 0.85f);
    public static readonly Color ButtonHoverColor = new(0.38f, 0.38f, 0.42f, 0.9f);
    public static readonly Color ButtonTextColor = Color.White;

    /// <summary>The GUI of a world, hooked into the current engine's draw phase when that engine owns the world.</summary>
    public static ImmediateGui For(World world)
    {
        var gui = s_Guis.GetValue(world, static _ => new ImmediateGui());
        var core = EngineCore.Current;
        if (gui.m_InstalledOn == null && core != null && ReferenceEquals(core.World, world))
        {
            gui.m_InstalledOn = core;
            core.Loop.Register(FramePhase.Draw, gui, DrawOrder);
        }
        return gui;
    }

    public void Add(IGuiDrawer drawer)
    {
        if (!m_Drawers.Contains(drawer)) m_Drawers.Add(drawer);
    }

    public void Remove(IGuiDrawer drawer) => m_Drawers.Remove(drawer);

    public int DrawerCount => m_Drawers.Count;

    /// <summary>Size of the screen the controls are laid on.</summary>
    public Vector2 ScreenSize => m_Core?.Screen.Size ?? Vector2.Zero;

    public void Tick(EngineCore core)
    {
        m_Core = core;
        for (int i = 0; i < m_Drawers.Count; i++)
        {
            var d = m_Drawers[i];
            try { d.OnGUI(this); }
            catch (Exception e) { core.Logger.Write(LogLevel.Error, "GUI of {0} failed: {1}", d.GetType().Name, e); }
        }
        m_Core = null;
    }

    /// <summary>A line of text in the rectangle, from its top-left corner.</summary>
    public void Label(RectF rect, string text, float fontSize, Color color)
    {
        if (m_Core == null) throw new EngineException("GUI controls are drawn only inside OnGUI.");
        m_Core.DrawList.AddText(text, rect, fontSize, color);
    }

    /// <summary>A button with centred text; true on the frame it is clicked.</summary>
    public bool Button(RectF rect, string text)
    {
        if (m_Core == null) throw new EngineException("GUI controls are drawn only inside OnGUI.");
        var input = m_Core.Input;
        float h = m_Core.Screen.Height;
        var pointer = ToGui(input.PointerPosition, h);
        bool over = Contains(rect, pointer);
        bool pressedHere = Contains(rect, ToGui(input.PressPosition, h));
        var list = m_Core.DrawList;
        list.AddRect(rect, over && input.PointerHeld ? ButtonHoverColor : ButtonColor);
        list.AddText(text, rect, MathF.Min(rect.Height * 0.4f, 32f), ButtonTextColor, TextAlign.Center);
        return input.PointerUp && over && pressedHere;
    }

    // Input is from the bottom-left, y up.
    private static Vector2 ToGui(Vector2 p, float screenHeight) => new(p.X, screenHeight - p.Y);

    private static bool Contains(RectF r, Vector2 p) => p.X >= r.X && p.X < r.X + r.Width && p.Y >= r.Y && p.Y < r.Y + r.Height;
}
