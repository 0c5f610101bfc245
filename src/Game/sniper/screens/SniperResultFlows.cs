using System.Globalization;
using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>
/// What the settlement form does, apart from drawing: the collect button unlocks 4 s after opening but never while
/// the bonus video is pending; the video button locks while it is pending; the rewards are granted and the exit
/// callback runs at most once (collect, video failure or the bonus after a video).
/// </summary>
public sealed class SniperSettlementFlow
{
    public const float CollectLockSeconds = 4f;
    public const float AfterBonusSeconds = 1f;
    public const string Placement = "SniperSettlement";
    public const string RewardSource = "狙击结算";

    private readonly IBattleAdverts m_Adverts;
    private readonly Action<IReadOnlyList<RewardItemInfo>> m_Grant;
    private readonly Action? m_Exit;
    private float m_Elapsed;

    public SniperSettlementFlow(IReadOnlyList<RewardItemInfo> fixedRewards, IReadOnlyList<RewardItemInfo> bonusRewards,
        IBattleAdverts adverts, Action<IReadOnlyList<RewardItemInfo>> grant, Action? exit)
    {
        FixedRewards = fixedRewards;
        BonusRewards = bonusRewards;
        m_Adverts = adverts;
        m_Grant = grant;
        m_Exit = exit;
    }

    public IReadOnlyList<RewardItemInfo> FixedRewards { get; }
    public IReadOnlyList<RewardItemInfo> BonusRewards { get; }
    public bool IsAdvertPending { get; private set; }
    public bool IsGranted { get; private set; }
    public bool IsExited { get; private set; }

    /// <summary>The bonus was granted after a video; the form plays the fly-in and then calls <see cref="FinishBonus"/>.</summary>
    public bool IsBonusGranted { get; private set; }

    public string LastTipKey { get; private set; } = string.Empty;

    /// <summary>Videos that failed (each shows its tip once).</summary>
    public int FailureCount { get; private set; }

    public bool CanCollect => !IsGranted && !IsAdvertPending && m_Elapsed >= CollectLockSeconds;
    public bool CanWatchAdvert => !IsGranted && !IsAdvertPending;

    public void Tick(float unscaledDelta)
    {
        if (m_Elapsed < CollectLockSeconds) m_Elapsed += unscaledDelta;
    }

    public bool Collect()
    {
        if (!CanCollect) return false;
        GrantOnce(FixedRewards);
        Exit();
        return true;
    }

    public bool WatchAdvert()
    {
        if (!CanWatchAdvert) return false;
        IsAdvertPending = true;
        m_Adverts.FB_Ads(Placement, OnAdvertSuccess, OnAdvertFailure);
        return true;
    }

    private void OnAdvertSuccess()
    {
        if (!IsAdvertPending) return;
        IsAdvertPending = false;
        m_Adverts.ReportResult(Placement, true, string.Empty);
        Log.Info("Sniper settlement: the bonus video was watched.");
        var all = new List<RewardItemInfo>(FixedRewards.Count + BonusRewards.Count);
        all.AddRange(FixedRewards);
        all.AddRange(BonusRewards);
        if (GrantOnce(all)) IsBonusGranted = true;
    }

    private void OnAdvertFailure(string reason)
    {
        if (!IsAdvertPending) return;
        IsAdvertPending = false;
        m_Adverts.ReportResult(Placement, false, reason ?? string.Empty);
        LastTipKey = m_Adverts.FailureTipKey(reason ?? string.Empty);
        FailureCount++;
        Log.Warning("Sniper settlement: the bonus video failed: {0}", reason ?? string.Empty);
        GrantOnce(FixedRewards);
        Exit();
    }

    /// <summary>The bonus fly-in is over (and its one-second wait): leave.</summary>
    public void FinishBonus() => Exit();

    private bool GrantOnce(IReadOnlyList<RewardItemInfo> list)
    {
        if (IsGranted) return false;
        IsGranted = true;
        m_Grant(list);
        return true;
    }

    private void Exit()
    {
        if (IsExited) return;
        IsExited = true;
        m_Exit?.Invoke();
    }
}

/// <summary>
/// The failure form's countdown and button: 9 s counted on real time, held while a revive video is pending; the
/// button revives through a watched video (offer) or continues at once (no offer); running out ends the run (the
/// time-out callback, the settlement) rather than reviving for free. Exactly one callback runs, once.
/// </summary>
public sealed class SniperFailureFlow
{
    public const int CountDownDuration = 9;
    public const string Placement = "SniperResurrection";

    private readonly IBattleAdverts m_Adverts;
    private readonly bool m_IsShowAds;
    private readonly Action? m_Button;
    private readonly Action? m_TimeOut;
    private float m_Elapsed;

    public SniperFailureFlow(bool isShowAds, IBattleAdverts adverts, Action? button, Action? timeOut)
    {
        m_IsShowAds = isShowAds;
        m_Adverts = adverts;
        m_Button = button;
        m_TimeOut = timeOut;
    }

    public bool IsAdvertPending { get; private set; }
    public bool IsDone { get; private set; }
    public string LastTipKey { get; private set; } = string.Empty;

    /// <summary>Videos that failed (each shows its tip once).</summary>
    public int FailureCount { get; private set; }

    /// <summary>Whole seconds left, as the form shows them (9 down to 0).</summary>
    public int SecondsLeft => Math.Max(0, CountDownDuration - (int)MathF.Floor(m_Elapsed));

    public string SecondsText => SecondsLeft.ToString(CultureInfo.InvariantCulture);

    public void Tick(float unscaledDelta)
    {
        if (IsDone || IsAdvertPending) return;
        m_Elapsed += unscaledDelta;
        if (m_Elapsed >= CountDownDuration) Finish(m_TimeOut);
    }

    public void Press()
    {
        if (IsDone || IsAdvertPending) return;
        if (!m_IsShowAds)
        {
            Finish(m_Button);
            return;
        }
        IsAdvertPending = true;
        m_Adverts.FB_Ads(Placement, OnAdvertSuccess, OnAdvertFailure);
    }

    private void OnAdvertSuccess()
    {
        if (!IsAdvertPending) return;
        IsAdvertPending = false;
        m_Adverts.ReportResult(Placement, true, string.Empty);
        Log.Info("Sniper revive: the video was watched.");
        Finish(m_Button);
    }

    private void OnAdvertFailure(string reason)
    {
        if (!IsAdvertPending) return;
        IsAdvertPending = false;
        m_Adverts.ReportResult(Placement, false, reason ?? string.Empty);
        LastTipKey = m_Adverts.FailureTipKey(reason ?? string.Empty);
        FailureCount++;
        Log.Info("Sniper revive: the video failed: {0}", reason ?? string.Empty);
    }

    private void Finish(Action? callback)
    {
        if (IsDone) return;
        IsDone = true;
        callback?.Invoke();
    }
}
