using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The always-open tips layer: the latest toast as plain text, and the confirmation asked for with
/// <see cref="VexilTwiceAffirmEventArgs"/> (its action runs once, on confirm).
/// </summary>
public sealed class TipsForm : UGuiForm
{
    public const string TwiceAffirmPanelName = "TwiceAffirmPanel";

    protected override bool UsesSafeAreaRoot => false;

    private Text? m_Message;
    private float m_ShowTime;
    private GameObject? m_AffirmPanel;
    private Text? m_AffirmDescribe;
    private CommonButton? m_AffirmBtn;
    private CommonButton? m_CancelBtn;
    private Action? m_AffirmAction;

    /// <summary>A confirmation is shown.</summary>
    public bool IsAffirmShown => m_AffirmPanel != null && m_AffirmPanel.ActiveSelf;

    public string AffirmDescribe => m_AffirmDescribe?.TextValue ?? string.Empty;

    /// <summary>The latest toast (also after it faded).</summary>
    public string LastMessage { get; private set; } = string.Empty;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_Message = Transform.FindChildByName("Message")?.GameObject.GetComponent<Text>();
        m_AffirmPanel = Transform.FindChildByName(TwiceAffirmPanelName)?.GameObject;
        m_AffirmDescribe = DialogParts.Text(Transform, "AffirmDescribe");
        m_AffirmBtn = DialogParts.Button(Transform, "AffirmBtn");
        m_CancelBtn = DialogParts.Button(Transform, "AffirmCancelBtn");
        DialogParts.SetText(DialogParts.Text(Transform, "AffirmBtnTxt"), CommonUtility.Localize("Dialog.Confirm"));
        DialogParts.SetText(DialogParts.Text(Transform, "AffirmCancelTxt"), CommonUtility.Localize("Dialog.Cancel"));
        m_AffirmBtn?.AddListener(Affirm);
        m_CancelBtn?.AddListener(CancelAffirm);
        m_AffirmPanel?.SetActive(false);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        GameEntry.Event.Subscribe(TipsFormShowMessageEventArgs.EventId, OnShowMessage);
        GameEntry.Event.Subscribe(VexilTwiceAffirmEventArgs.EventId, OnTwiceAffirm);
        EngineCore.Current?.GetService<SaveFailureTips>()?.OnTipsOpened();
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        GameEntry.Event.Unsubscribe(TipsFormShowMessageEventArgs.EventId, OnShowMessage);
        GameEntry.Event.Unsubscribe(VexilTwiceAffirmEventArgs.EventId, OnTwiceAffirm);
        m_AffirmAction = null;
        m_AffirmPanel?.SetActive(false);
        EngineCore.Current?.GetService<SaveFailureTips>()?.OnTipsClosed();
        base.OnClose(isShutdown, userData);
    }

    private void OnShowMessage(object? sender, GameEventArgs e)
    {
        LastMessage = ((TipsFormShowMessageEventArgs)e).Msg;
        m_ShowTime = 3f;
        if (m_Message != null) m_Message.TextValue = LastMessage;
    }

    private void OnTwiceAffirm(object? sender, GameEventArgs e)
    {
        var affirm = (VexilTwiceAffirmEventArgs)e;
        // A newer question replaces one still shown; only the answered one acts.
        m_AffirmAction = affirm.AffirmAction;
        DialogParts.SetText(m_AffirmDescribe, affirm.Describe);
        m_AffirmPanel?.SetActive(true);
        if (m_AffirmPanel == null) Log.Warning("The tips layer has no confirmation panel; '{0}' is not asked.", affirm.Describe);
    }

    /// <summary>Confirm: hides the panel and runs the action once.</summary>
    public void Affirm()
    {
        var action = m_AffirmAction;
        m_AffirmAction = null;
        m_AffirmPanel?.SetActive(false);
        if (action is null) return;
        PlayUISound(11001);
        try { action(); }
        catch (Exception ex) { Log.Error("A confirmed action failed: {0}", ex); }
    }

    /// <summary>Cancel: hides the panel; nothing runs.</summary>
    public void CancelAffirm()
    {
        if (m_AffirmAction is null && !IsAffirmShown) return;
        m_AffirmAction = null;
        m_AffirmPanel?.SetActive(false);
        PlayUISound(11001);
    }

    protected override void OnUpdate(float elapsed, float realElapsed)
    {
        base.OnUpdate(elapsed, realElapsed);
        if (m_ShowTime <= 0f) return;
        m_ShowTime -= realElapsed;
        if (m_ShowTime <= 0f && m_Message != null) m_Message.TextValue = string.Empty;
    }
}

/// <summary>A toast for the tips layer.</summary>
public sealed class TipsFormShowMessageEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<TipsFormShowMessageEventArgs>.Value;

    public override int Id => EventId;

    public string Msg { get; private set; } = string.Empty;

    public static TipsFormShowMessageEventArgs Create(string msg)
    {
        var e = ReferencePool.Acquire<TipsFormShowMessageEventArgs>();
        e.Msg = msg ?? string.Empty;
        return e;
    }

    public override void Clear() => Msg = string.Empty;
}
