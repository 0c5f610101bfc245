using System.Globalization;
using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>How the free button of a rewarded-video offer looks this frame.</summary>
public readonly record struct VideoButtonLook(bool SoldOut, bool Enabled, bool Grey, string Label, bool HideRedDot);

/// <summary>Shows a video offer's look on its free button, sold-out button, red dot and label.</summary>
public static class VideoButtonLooks
{
    public static void Show(in VideoButtonLook look, CommonButton free, CommonButton? soldOut, GameObject? redDot, Text? label)
    {
        if (look.SoldOut)
        {
            if (free.GameObject.ActiveSelf)
            {
                free.GameObject.SetActive(false);
                soldOut?.GameObject.SetActive(true);
            }

            return;
        }

        if (!free.GameObject.ActiveSelf)
        {
            free.GameObject.SetActive(true);
            soldOut?.GameObject.SetActive(false);
        }

        free.SetEnabled(look.Enabled);
        free.SetGrey(look.Grey);
        if (look.HideRedDot) redDot?.SetActive(false);
        ShopRules.SetText(label, look.Label);
    }
}

/// <summary>What a tap on the free button of a video offer found.</summary>
public enum VideoClickCheck
{
    /// <summary>The checks passed: the offer is now in progress.</summary>
    Go,
    /// <summary>No video left today.</summary>
    SoldOut,
    /// <summary>The cooldown of the last grant still runs.</summary>
    Cooldown,
    /// <summary>A tap while the offer is already in progress; ignored.</summary>
    Busy,
}

/// <summary>
/// One rewarded-video offer of the shop (diamonds, refining tickets, the free box): its daily allowance, its saved
/// used counter and cooldown end, and the in-progress mark that locks it from the tap until the grant or the failure.
/// </summary>
public sealed class ShopVideoOffer
{
    private readonly Func<DataCenterComponent, int> m_GetUsed;
    private readonly Action<DataCenterComponent, int> m_SetUsed;
    private readonly Func<DataCenterComponent, double> m_GetCooldownEnd;
    private readonly Action<DataCenterComponent, double> m_SetCooldownEnd;

    public ShopVideoOffer(int shopId, int allowanceKind, Func<DataCenterComponent, int> getUsed, Action<DataCenterComponent, int> setUsed,
        Func<DataCenterComponent, double> getCooldownEnd, Action<DataCenterComponent, double> setCooldownEnd)
    {
        ShopId = shopId;
        AllowanceKind = allowanceKind;
        m_GetUsed = getUsed;
        m_SetUsed = setUsed;
        m_GetCooldownEnd = getCooldownEnd;
        m_SetCooldownEnd = setCooldownEnd;
    }

    public static ShopVideoOffer Diamonds() => new(Constant.IntConst.ShopDiamond, 1, d => d.ShopDiamondFree, (d, v) => d.ShopDiamondFree = v,
        d => d.ShopDiamondTime, (d, v) => d.ShopDiamondTime = v);

    public static ShopVideoOffer Sophistication() => new(Constant.IntConst.ShopSophistication, 1, d => d.ShopSophisticationFree, (d, v) => d.ShopSophisticationFree = v,
        d => d.ShopSophisticationTime, (d, v) => d.ShopSophisticationTime = v);

    public static ShopVideoOffer FreeBox() => new(Constant.IntConst.ShopBoxFree, 2, d => d.ShopBoxFree, (d, v) => d.ShopBoxFree = v,
        d => d.ShopBoxTime, (d, v) => d.ShopBoxTime = v);

    public int ShopId { get; }

    private int m_CooldownShown;
    private string? m_CooldownLabel;

    public int AllowanceKind { get; }

    /// <summary>Set from an accepted tap until the grant or the failure completes.</summary>
    public bool InProgress { get; private set; }

    private static DataCenterComponent Data => ShopRules.Data;

    public int Used => m_GetUsed(Data);

    /// <summary>Videos left today: the allowance (research included) minus the used counter.</summary>
    public int Left => CommonUtility.GetAdsNumberBonus(AllowanceKind) - Used;

    /// <summary>Whole seconds of cooldown left; 0 or less means none.</summary>
    public int CooldownSeconds => (int)Math.Clamp(Math.Truncate(m_GetCooldownEnd(Data) - ShopRules.Now), int.MinValue, int.MaxValue);

    /// <summary>"Shop.FreeTimes" and the count left, in green.</summary>
    public string LeftText() => CommonUtility.Localize("Shop.FreeTimes") + "<color=#31E22B>" + Left.ToString(CultureInfo.InvariantCulture) + "</color>";

    /// <summary>The button's look for this frame; <paramref name="ready"/>: a video is loaded (or the guide lets the box open without one).</summary>
    public VideoButtonLook Look(bool ready)
    {
        if (Left <= 0) return new VideoButtonLook(true, false, true, CommonUtility.Localize("Shop.SoldOut2"), true);
        int cooldown = CooldownSeconds;
        if (cooldown > 0)
        {
            // The countdown text changes once a second: it is built only then.
            if (cooldown != m_CooldownShown || m_CooldownLabel is null)
            {
                m_CooldownShown = cooldown;
                m_CooldownLabel = CommonUtility.GetTimeString(cooldown, 1);
            }

            return new VideoButtonLook(false, false, true, m_CooldownLabel, true);
        }

        return ready
            ? new VideoButtonLook(false, true, false, CommonUtility.Localize("Shop.Free"), false)
            : new VideoButtonLook(false, false, true, CommonUtility.Localize("Shop.Loading"), true);
    }

    /// <summary>A tap: checks the allowance and the cooldown again; on <see cref="VideoClickCheck.Go"/> the offer is in progress.</summary>
    public VideoClickCheck Begin()
    {
        if (InProgress) return VideoClickCheck.Busy;
        if (Left <= 0) return VideoClickCheck.SoldOut;
        if (CooldownSeconds > 0) return VideoClickCheck.Cooldown;
        InProgress = true;
        return VideoClickCheck.Go;
    }

    /// <summary>
    /// The grant of a watched video: <paramref name="grant"/>, the used counter + 1 and the cooldown end, all in one
    /// save; a refused grant moves neither. The mark is cleared either way. Returns whether it was granted.
    /// </summary>
    public bool Complete(Func<bool> grant)
    {
        var data = Data;
        bool granted;
        try
        {
            using var batch = data.BeginBatch();
            granted = grant();
            if (granted)
            {
                m_SetUsed(data, m_GetUsed(data) + 1);
                m_SetCooldownEnd(data, ShopRules.Now + RefreshSeconds);
            }

            batch.Commit();
        }
        finally
        {
            InProgress = false;
        }

        return granted;
    }

    /// <summary>The video failed or was refused: the offer is idle again and nothing moved.</summary>
    public void Fail() => InProgress = false;

    /// <summary>Seconds of cooldown after a grant (config "Game.ShopRefreshTime").</summary>
    public static int RefreshSeconds => GameEntry.Config?.GetInt(Constant.Game.ShopRefreshTime, 300) ?? 300;
}
