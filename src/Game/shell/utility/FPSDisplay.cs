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

    protected override void OnEnable() => ImmediateGui.For(GameObject.World).Add(this);

    protected override void OnDisable() => ImmediateGui.For(GameObject.World).Remove(this);

    protected override void Update()
    {
        deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;
    }

    /// <summary>The label for a smoothed frame time in seconds.</summary>
    public static string FormatLabel(float deltaTime) =>
        string.Format(CultureInfo.InvariantCulture, Format, deltaTime * 1000f, deltaTime > 0f ? 1f / deltaTime : 0f);

    public void OnGUI(ImmediateGui gui)
    {
        var screen = gui.ScreenSize;
        Text = FormatLabel(deltaTime);
        gui.Label(new RectF(0f, 0f, screen.X, screen.Y * 2f / 100f), Text, screen.Y * 5f / 100f, TextColor);
    }
}
