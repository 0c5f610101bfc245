/*
 * Shows one reward as a frame, an icon and a text. Spawn makes only the object; InPGetRewardPanel
 * then gets or adds this component and calls SetShow, which takes the look from RewardLook.
 */
using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>One cell of the received-rewards popup: quality frame, icon and "name×amount".</summary>
public sealed class InPGetRewardItem : Component
{
    public const string ItemLayout = "InPGetRewardItem";

    /// <summary>The text the cell shows (also headless).</summary>
    public string AmountText { get; private set; } = string.Empty;

    public string FrameSprite { get; private set; } = string.Empty;

    public string IconSprite { get; private set; } = string.Empty;

    /// <summary>
    /// Without the UI item service or the layout it returns a bare object under the parent, on
    /// which SetShow still fills the three strings.
    /// </summary>
    public static GameObject Spawn(Transform parent)
    {
        var layout = CommonUtility.FindService<LoadUIItemComponent>()?.GetUIAsset(ItemLayout);
        var go = layout is null ? new GameObject(parent.GameObject.World, ItemLayout, parent) : UILayout.Load(layout, parent);
        return go;
    }

    public void SetShow(RewardItemInfo rewardItemInfo)
    {
        var d = RewardLook.Of(rewardItemInfo);
        FrameSprite = d.Frame;
        IconSprite = d.Icon;
        // Type 0 has a fixed text without an amount. For an amount of 3, type 5 gives the name
        // followed by ×3, and type 14 gives ×3 alone.
        AmountText = rewardItemInfo.Type switch
        {
            0 => CommonUtility.Localize("Shop.AdsDec2"),
            >= 1 and <= 13 => d.Name + "×" + CommonUtility.GetNumString(rewardItemInfo.Amount),
            _ => "×" + CommonUtility.GetNumString(rewardItemInfo.Amount),
        };
        var t = GameObject.Transform;
        RewardLook.SetSprite(t.FindChildByName("RewardBG")?.GameObject.GetComponent<Image>(), "EquipQuality", d.Frame);
        RewardLook.SetSprite(t.FindChildByName("RewardIcon")?.GameObject.GetComponent<Image>(), d.IconAtlas, d.Icon);
        t.FindChildByName("DebrisImg")?.GameObject.SetActive(d.Debris);
        var text = t.FindChildByName("RewardNum")?.GameObject.GetComponent<Text>();
        if (text != null) text.TextValue = AmountText;
    }
}
