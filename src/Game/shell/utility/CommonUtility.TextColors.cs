using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame;

// Quality colours of skin property lines and equipment numbers, and the secondary-form test of the guide.
public static partial class CommonUtility
{
    /// <summary>Text colour (quality 1 to 3) and the outline colour of the text and all its children.</summary>
    public static void SetSkinPropertyColor(Text text, int quality)
    {
        ArgumentNullException.ThrowIfNull(text);
        var (textColor, outline) = GetSkinPropertyColors(quality);
        if (textColor != null) text.Color = GetColorFromHex(textColor);
        var outlines = new List<Outline>();
        text.GameObject.GetComponentsInChildren(outlines, includeInactive: true);
        var color = GetColorFromHex(outline);
        foreach (var o in outlines) o.EffectColor = color;
    }

    /// <summary>The first two outlines of the text take the quality colour, with distances (1, 1) and (1, −1).</summary>
    public static void SetEquipNumberOutline(Text text, int quality)
    {
        ArgumentNullException.ThrowIfNull(text);
        var outlines = new List<Outline>();
        text.GameObject.GetComponents(outlines);
        var color = GetEquipNumberOutlineColor(quality);
        if (outlines.Count > 0)
        {
            outlines[0].EffectColor = color;
            outlines[0].EffectDistance = new System.Numerics.Vector2(1f, 1f);
        }

        if (outlines.Count > 1)
        {
            outlines[1].EffectColor = color;
            outlines[1].EffectDistance = new System.Numerics.Vector2(1f, -1f);
        }
    }

    private static readonly HashSet<string> s_MainPageForms = new(StringComparer.Ordinal)
    {
        "CommonBackgroundForm", "RoleForm", "EquipForm", "HomeForm", "ShopForm", "MenuBottomForm", "TipsForm", "FlyGoldForm",
        "GuideForm", "LoadingForm",
    };

    /// <summary>Whether a secondary form is open over the main pages (an offer form only with an open sub-panel).</summary>
    public static bool IsOpenNextPanel()
    {
        var ui = GameEntry.UI;
        if (ui != null)
        {
            foreach (var form in ui.GetAllShowForms())
            {
                string name = form.GetType().Name;
                if (s_MainPageForms.Contains(name)) continue;
                if (form is ISubPanelForm panels)
                {
                    if (!panels.IsOpenPanel()) continue;
                    Log.Info("CommonUtitlity二级界面打开检测：" + name + "界面有打开的子面板");
                    return true;
                }

                Log.Info("CommonUtitlity二级界面打开检测：当前有一个二级界面是打开状态=>" + name);
                return true;
            }
        }

        Log.Info("CommonUtitlity二级界面打开检测：没有打开的二级界面");
        return false;
    }
}
