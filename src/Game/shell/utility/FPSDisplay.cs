using System.Globalization;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// Development display of the smoothed frame time and rate in the top-left corner: the frame time follows the
/// real frame time by a tenth of the difference every frame.
/// </summary>
public sealed class FPSDisplay : Component, IGuiDrawer
{
    public const string Format = "{0:0.0} ms ({1:0.} fps)";
    public static readonly Color TextColor = new(0f, 0f, 0.5f, 1f);

    public float deltaTime;

    /// <summary>The label's text as last drawn.</summary>
    public string Text { get; private set; } = string.Empty;

    /// <summary>Label strings made so far: a new one only when the shown figures change.</summary>
    public int LabelsMade { get; private set; }

    protected override void OnEnable() => ImmediateGui.For(GameObject.World).Add(this);

    protected override void OnDisable() => ImmediateGui.For(GameObject.World).Remove(this);

    protected override void Update()
    {
        deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;
    }

    /// <summary>The label for a smoothed frame time in seconds.</summary>
    public static string FormatLabel(float deltaTime) =>
        string.Format(CultureInfo.InvariantCulture, Format, deltaTime * 1000f, deltaTime > 0f ? 1f / deltaTime : 0f);

    /// <summary>
    /// Writes the label into <paramref name="destination"/> without allocating (the same text as
    /// <see cref="FormatLabel"/>); false when it does not fit.
    /// </summary>
    // Written figure by figure rather than through the generic composite writer: that one boxes the figures in
    // unoptimised code, which a busy process keeps running for long.
    public static bool TryFormatLabel(float deltaTime, Span<char> destination, out int written)
    {
        written = 0;
        var inv = CultureInfo.InvariantCulture;
        float ms = deltaTime * 1000f;
        float fps = deltaTime > 0f ? 1f / deltaTime : 0f;
        if (!ms.TryFormat(destination, out int n, "0.0", inv)) return false;
        int at = n;
        if (!Append(destination, ref at, " ms (")) return false;
        if (!fps.TryFormat(destination[at..], out n, "0.", inv)) return false;
        at += n;
        if (!Append(destination, ref at, " fps)")) return false;
        written = at;
        return true;
    }

    private static bool Append(Span<char> destination, ref int at, string text)
    {
        if (!text.AsSpan().TryCopyTo(destination[at..])) return false;
        at += text.Length;
        return true;
    }

    // The label is written into a stack buffer each frame and becomes a new string only when it reads differently.
    private void RefreshText()
    {
        Span<char> buffer = stackalloc char[64];
        if (!TryFormatLabel(deltaTime, buffer, out int n))
        {
            Text = FormatLabel(deltaTime);
            LabelsMade++;
            return;
        }
        if (buffer[..n].SequenceEqual(Text)) return;
        Text = new string(buffer[..n]);
        LabelsMade++;
    }

    public void OnGUI(ImmediateGui gui)
    {
        var screen = gui.ScreenSize;
        RefreshText();
        gui.Label(new RectF(0f, 0f, screen.X, screen.Y * 2f / 100f), Text, screen.Y * 5f / 100f, TextColor);
    }
}
