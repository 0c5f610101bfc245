using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;

namespace VexilGame;

/// <summary>
/// The offers form (132): opened with the menu and left open, it holds the preferential, time-limited and
/// first-purchase panels and shows one when <see cref="VexilInPurchasingPanelOpenEventArgs"/> asks for it.
/// With no panel shown it covers nothing.
/// </summary>
public sealed class InPurchasingForm : UGuiForm, ISubPanelForm
{
    public const string GuideWarning = "当前正在引导中，拦截内购的打开事件！";

    private InPPreferentialPanel? m_InPPreferentialPanel;
    private InPTimeLimitPanel? m_InPTimeLimitPanel;
    private InPFirstFlushPanel? m_InPFirstFlushPanel;
    private bool m_Subscribed;

    public InPPreferentialPanel? PreferentialPanel => m_InPPreferentialPanel;

    public InPTimeLimitPanel? TimeLimitPanel => m_InPTimeLimitPanel;

    public InPFirstFlushPanel? FirstFlushPanel => m_InPFirstFlushPanel;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_InPPreferentialPanel = Panel<InPPreferentialPanel>("InPPreferentialPanel");
        m_InPTimeLimitPanel = Panel<InPTimeLimitPanel>("InPTimeLimitPanel");
        m_InPFirstFlushPanel = Panel<InPFirstFlushPanel>("InPFirstFlushPanel");
    }

    private T? Panel<T>(string name) where T : OfferPanel, new()
    {
        var go = Transform.FindChildByName(name)?.GameObject;
        if (go == null) return null;
        var panel = go.GetComponent<T>() ?? go.AddComponent<T>();
        go.SetActive(false);
        return panel;
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        if (m_Subscribed) return;
        m_Subscribed = true;
        GameEntry.Event.Subscribe(VexilInPurchasingPanelOpenEventArgs.EventId, OnPanelOpen);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        if (m_Subscribed)
        {
            m_Subscribed = false;
            GameEntry.Event?.Unsubscribe(VexilInPurchasingPanelOpenEventArgs.EventId, OnPanelOpen);
        }

        base.OnClose(isShutdown, userData);
    }

    /// <summary>Whether one of the three panels is shown.</summary>
    public bool IsOpenPanel() =>
        m_InPPreferentialPanel?.IsShown == true || m_InPTimeLimitPanel?.IsShown == true || m_InPFirstFlushPanel?.IsShown == true;

    private void OnPanelOpen(object? sender, GameEventArgs e)
    {
        var args = (VexilInPurchasingPanelOpenEventArgs)e;
        if (CommonUtility.IsGuide())
        {
            // The request and its close action are dropped: a tutorial step must not be covered.
            Log.Warning(GuideWarning);
            return;
        }

        OfferPanel? panel = args.MyInPBuyType switch
        {
            InPBuyType.Preferential => m_InPPreferentialPanel,
            InPBuyType.Discount => m_InPTimeLimitPanel,
            InPBuyType.FirstFlush => m_InPFirstFlushPanel,
            _ => null,
        };
        panel?.Show(args.MyEvent);
    }
}
