using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Tweening;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// One offer button of the menu's strip: a pop-in each time it is shown, a halo and a red dot, the offer's name
/// and, for the timed offers, the time left. <see cref="m_ContentNameIndex"/>: 1 preferential, 2 time-limited,
/// 3 first-purchase.
/// </summary>
public sealed class InPBtItem : Component
{
    public const int PreferentialIndex = 1;
    public const int TimeLimitIndex = 2;
    public const int FirstFlushIndex = 3;

    /// <summary>How long after being shown the first-purchase button applies its rule (real time).</summary>
    public const float FirstFlushRuleDelay = 0.1f;

    public int m_ContentNameIndex;
    public bool m_IsRefresh;

    private CommonButton? m_Button;
    private GameObject? m_Halo, m_Red;
    private Text? m_ContentName, m_CountDownTime;
    private Sequence? m_Scale;
    private Tween? m_RuleDelay;
    private bool m_Started;
    private int m_ShownSeconds = -1;

    public bool HaloShown => m_Halo?.ActiveSelf == true;

    public bool RedShown => m_Red?.ActiveSelf == true;

    public string NameText => m_ContentName?.TextValue ?? string.Empty;

    /// <summary>The countdown text, empty while it is hidden.</summary>
    public string CountDownText => m_CountDownTime != null && m_CountDownTime.GameObject.ActiveSelf ? m_CountDownTime.TextValue : string.Empty;

    private InPBuyType Type => m_ContentNameIndex switch
    {
        PreferentialIndex => InPBuyType.Preferential,
        TimeLimitIndex => InPBuyType.Discount,
        _ => InPBuyType.FirstFlush,
    };

    private static DataCenterComponent Data => GameEntry.DataCenter;

    private void EnsureStarted()
    {
        if (m_Started) return;
        m_Started = true;
        var t = GameObject.Transform;
        m_Button = GameObject.GetComponent<CommonButton>() ?? GameObject.AddComponent<CommonButton>();
        m_Halo = t.FindChildByName("Halo")?.GameObject;
        m_Red = t.FindChildByName("Red")?.GameObject;
        m_ContentName = t.FindChildByName("Name")?.GameObject.GetComponent<Text>();
        m_CountDownTime = t.FindChildByName("CountDown")?.GameObject.GetComponent<Text>();
        m_Scale = Tweens.Sequence()
            .Append(Transform.DOScale(0f, 0.1f))
            .Append(Transform.DOScale(1.1f, 0.2f))
            .Append(Transform.DOScale(1f, 0.1f))
            .SetUpdate(true)
            .SetAutoKill(false);
        m_Button.AddListener(OnClick);
    }

    /// <summary>Called by the strip each time it shows this button: the pop-in plays from the start, then the button's rule.</summary>
    public void OnShown()
    {
        bool first = !m_Started;
        EnsureStarted();
        if (!first) m_Scale?.Restart();
        RefreshShow();
    }

    public void OnClick()
    {
        var (sound, analytics) = m_ContentNameIndex switch
        {
            PreferentialIndex => (11801, AnalyticsCatalogue.PreferentialClick),
            TimeLimitIndex => (11701, AnalyticsCatalogue.TimeLimitClick),
            _ => (11601, AnalyticsCatalogue.FirstFlushClick),
        };
        SoundExtension.PlayUISound(GameEntry.Sound, sound);
        GameEntry.Event.Fire(this, VexilInPurchasingPanelOpenEventArgs.Create(Type, null));
        AnalyticsCatalogue.ScreenEvent(GameEntry.SDK, analytics);
    }

    /// <summary>Applies the button's rule: the timed offers at once, the first-purchase offer a moment later.</summary>
    public void RefreshShow()
    {
        EnsureStarted();
        switch (m_ContentNameIndex)
        {
            case PreferentialIndex:
            case TimeLimitIndex:
                ApplyTimedRule();
                break;
            default:
                m_RuleDelay?.Kill();
                m_RuleDelay = CommonUtility.DelayExecute(FirstFlushRuleDelay, () =>
                {
                    m_RuleDelay = null;
                    if (!GameObject.IsDestroyed) ApplyFirstFlushRule();
                });
                break;
        }
    }

    private void ApplyTimedRule()
    {
        if (GameEntry.SDK?.GetInpSwitch() != true) return;
        var type = Type;
        int row = type == InPBuyType.Preferential ? OfferRules.PreferentialRow : OfferRules.TimeLimitRow;
        if (type == InPBuyType.Discount) Log.Info("当前时间天：" + Data.CumulativeDay.ToString(System.Globalization.CultureInfo.InvariantCulture));
        float hours = CommonUtility.GetInPurchasing(row)?.InitTime ?? 0f;
        if (!OfferRules.TimedOfferShown(Data, type, CommonUtility.GetNowTimeStamp(), hours))
        {
            GameObject.SetActive(false);
            return;
        }

        GameObject.SetActive(true);
        m_IsRefresh = true;
        if (m_ContentName != null) m_ContentName.TextValue = CommonUtility.Localize(type == InPBuyType.Preferential ? "InPurchasing.Preferential" : "InPurchasing.TimeLimit");
        m_Halo?.SetActive(true);
        m_Red?.SetActive(true);
        m_CountDownTime?.GameObject.SetActive(true);
        Tick();
    }

    /// <summary>The first-purchase rule: shown while the offer runs or claims are left; halo and red dot unless everything of today is taken.</summary>
    public void ApplyFirstFlushRule()
    {
        EnsureStarted();
        if (GameEntry.SDK?.GetInpSwitch() != true) return;
        if (!OfferRules.FirstFlushShown(Data, CommonUtility.GetNowTimeStamp()))
        {
            GameObject.SetActive(false);
            return;
        }

        GameObject.SetActive(true);
        if (m_ContentName != null) m_ContentName.TextValue = CommonUtility.Localize("InPurchasing.FirstFlush");
        bool halo = OfferRules.FirstFlushHalo(Data);
        m_Halo?.SetActive(halo);
        m_Red?.SetActive(halo);
        m_CountDownTime?.GameObject.SetActive(false);
    }

    protected override void Update() => Tick();

    private void Tick()
    {
        if (!m_IsRefresh || m_ContentNameIndex == FirstFlushIndex || !GameObject.ActiveSelf) return;
        double end = OfferRules.EndTime(Data, Type);
        int remaining = OfferRules.RemainingSeconds(end, CommonUtility.GetNowTimeStamp());
        if (remaining <= 0)
        {
            GameObject.SetActive(false);
            return;
        }

        // The text changes once a second; it is not rebuilt every frame.
        if (m_CountDownTime != null && remaining != m_ShownSeconds)
        {
            m_ShownSeconds = remaining;
            m_CountDownTime.TextValue = CommonUtility.GetTimeString(remaining, 2);
        }
    }

    protected override void OnDestroy()
    {
        m_Scale?.Kill();
        m_RuleDelay?.Kill();
    }
}
