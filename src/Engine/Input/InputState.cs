using System.Numerics;

namespace Vexil.Engine.Input;

/// <summary>Keys the game reads; the host maps its keyboard onto them.</summary>
public enum Key
{
    None = 0,
    Escape,
    Enter,
    Space,
    Up,
    Down,
    Left,
    Right,
    F1,
    F2,
    F12,
    // An alias last, so it does not restart the numbering of the keys after it.
    Back = Escape,
}

/// <summary>
/// The one pointer (the finger) and the keys for the current frame. Positions are screen pixels
/// with the origin at the bottom-left. A source writes raw state with <see cref="SetPointer"/> and
/// <see cref="SetKey"/>; the frame flags (down, up, moved) are derived in <see cref="BeginFrame"/>.
/// </summary>
public sealed class InputState
{
    private readonly bool[] m_Keys = new bool[Enum.GetValues<Key>().Length + 1];
    private readonly bool[] m_PrevKeys = new bool[Enum.GetValues<Key>().Length + 1];
    private readonly bool[] m_RawKeys = new bool[Enum.GetValues<Key>().Length + 1];
    private readonly List<Key> m_RawKeyTaps = new();
    private bool m_RawHeld;
    private Vector2 m_RawPosition;
    private bool m_RawDownPulse;
    private bool m_RawUpPulse;
    private bool m_PrevHeld;

    /// <summary>The pointer went down this frame.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>The pointer is held this frame (true on the down frame too).</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>The pointer was released this frame.</summary>
    public bool PointerUp { get; private set; }

    /// <summary>The pointer moved while held this frame.</summary>
    public bool PointerMoved { get; private set; }

    public Vector2 PointerPosition { get; private set; }

    public Vector2 PointerDelta { get; private set; }

    /// <summary>Where the current (or last) press started.</summary>
    public Vector2 PressPosition { get; private set; }

    /// <summary>Turns every read to "nothing pressed" while false (the host window lost focus, or a cut-scene).</summary>
    public bool Enabled { get; set; } = true;

    public void SetPointer(bool held, Vector2 position)
    {
        if (held && !m_RawHeld) m_RawDownPulse = true;
        if (!held && m_RawHeld) m_RawUpPulse = true;
        m_RawHeld = held;
        m_RawPosition = position;
    }

    public void SetKey(Key key, bool held) => m_RawKeys[(int)key] = held;

    /// <summary>Reports a press and release within this frame (a script's key step).</summary>
    public void TapKey(Key key) => m_RawKeyTaps.Add(key);

    public bool GetKey(Key key) => Enabled && m_Keys[(int)key];

    public bool GetKeyDown(Key key) => Enabled && m_Keys[(int)key] && !m_PrevKeys[(int)key];

    public bool GetKeyUp(Key key) => Enabled && !m_Keys[(int)key] && m_PrevKeys[(int)key];

    /// <summary>Turns the raw state reported since the previous frame into this frame's flags.</summary>
    public void BeginFrame()
    {
        var prevPos = PointerPosition;
        bool down = m_RawDownPulse;
        bool up = m_RawUpPulse;
        m_RawDownPulse = false;
        m_RawUpPulse = false;

        PointerDown = Enabled && down;
        PointerUp = Enabled && (up || (!m_RawHeld && m_PrevHeld && !down));
        PointerHeld = Enabled && (m_RawHeld || down);
        PointerPosition = m_RawPosition;
        PointerDelta = m_PrevHeld || PointerDown ? m_RawPosition - prevPos : Vector2.Zero;
        if (PointerDown) { PressPosition = m_RawPosition; PointerDelta = Vector2.Zero; }
        PointerMoved = PointerHeld && PointerDelta != Vector2.Zero;
        // A press and release inside one frame shows as down and up on the same frame, and not held next frame.
        m_PrevHeld = m_RawHeld;

        Array.Copy(m_Keys, m_PrevKeys, m_Keys.Length);
        Array.Copy(m_RawKeys, m_Keys, m_Keys.Length);
        foreach (var k in m_RawKeyTaps)
        {
            m_Keys[(int)k] = true;
            m_PrevKeys[(int)k] = false;
        }
        m_RawKeyTaps.Clear();
    }
}

/// <summary>Feeds raw pointer and key state each frame (the window, or a script).</summary>
public interface IInputSource
{
    void Poll(InputState input);
}
