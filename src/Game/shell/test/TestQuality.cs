using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame.Test;

/// <summary>
/// Debug panel: six buttons "Level1" … "Level6" (200 × 100, down the left edge) that set the engine's quality
/// level to their number, applying expensive changes; the level is not saved.
/// </summary>
public sealed class TestQuality : Component, IGuiDrawer
{
    public const float ButtonWidth = 200f;
    public const float ButtonHeight = 100f;
    private static readonly string[] s_Labels = { "Level1", "Level2", "Level3", "Level4", "Level5", "Level6" };

    protected override void OnEnable() => ImmediateGui.For(GameObject.World).Add(this);

    protected override void OnDisable() => ImmediateGui.For(GameObject.World).Remove(this);

    /// <summary>Where the button of level <paramref name="level"/> (1 to 6) is drawn.</summary>
    public static RectF ButtonRect(int level) => new(0f, (level - 1) * ButtonHeight, ButtonWidth, ButtonHeight);

    public void OnGUI(ImmediateGui gui)
    {
        for (int i = 0; i < s_Labels.Length; i++)
        {
            if (gui.Button(ButtonRect(i + 1), s_Labels[i])) EngineCore.RequireCurrent().Quality.SetQualityLevel(i + 1, true);
        }
    }
}
