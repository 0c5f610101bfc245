/*
 * Turns queued tip events into visible panels on one UI form. OnInit finds the four built-in
 * panels by child name and builds the routed ones. OnOpen then subscribes a handler for each, and
 * OnClose removes the same set, so the two lists must stay in step. Each handler casts the event,
 * activates its panel and passes the values on; a built-in panel missing from the prefab leaves a
 * null field and its events are ignored. Opening and closing also tell SaveFailureTips whether a
 * tip can be shown now or has to wait.
 */
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The always-open tips layer: toasts, the combat-power tip, the unlock banner and the confirm dialog are its
/// own panels; the other tip events go to the panels registered for them in <see cref="TipsPanelRoutes"/>
/// (an event whose owner registered no panel is not listened to).
/// </summary>
public sealed class TipsForm : UGuiForm
{
    protected override bool UsesSafeAreaRoot => false;

    /// <summary>
    /// The four panel fields stay null when Attach finds no child of that name, so every use checks
    /// for null first.
    /// </summary>
    private TipsItemPanel? m_TipsItemPanel;
    private HeroUpgradeTips? m_HeroUpgradeTips;
    private TwiceAffirm? m_TwiceAffirm;
    private UpgradeUnlock? m_UpgradeUnlock;
    /// <summary>
    /// Filled in OnInit and kept while the form is closed. The handler is stored because
    /// Unsubscribe needs the delegate that was subscribed; a lambda written again in OnClose would
    /// be a different one and would not match.
    /// </summary>
    private readonly List<(int EventId, ITipsPanel Panel, EventHandler<GameEventArgs> Handler)> m_Forwarded = new();

    /// <summary>The latest toast that was shown (also after it faded).</summary>
    public string LastMessage => m_TipsItemPanel?.LastShown ?? string.Empty;

    public TipsItemPanel? Toasts => m_TipsItemPanel;
    public HeroUpgradeTips? CombatTip => m_HeroUpgradeTips;
    public UpgradeUnlock? UnlockBanner => m_UpgradeUnlock;
    public TwiceAffirm? Confirm => m_TwiceAffirm;

    /// <summary>The panel an event id is forwarded to; null when the id is not forwarded.</summary>
    public ITipsPanel? ForwardedPanel(int eventId)
    {
        // Linear search in route order; if two entries share an id, the first one is returned.
        foreach (var f in m_Forwarded)
            if (f.EventId == eventId) return f.Panel;
        return null;
    }

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_TipsItemPanel = Attach<TipsItemPanel>("TipsItemPanel");
        m_HeroUpgradeTips = Attach<HeroUpgradeTips>("HeroUpgradeTips");
        m_TwiceAffirm = Attach<TwiceAffirm>("TwiceAffirm");
        m_UpgradeUnlock = Attach<UpgradeUnlock>("UpgradeUnlock");
        // Without a registered TipsPanelRoutes service the routes come from WithShellEvents.
        var routes = EngineCore.Current?.GetService<TipsPanelRoutes>() ?? TipsPanelRoutes.WithShellEvents();
        foreach (var route in routes.Routes)
        {
            var panel = route.Create?.Invoke(Transform);
            // A route with no factory, or whose factory returns null, gets no entry here, so
            // OnOpen does not subscribe its id.
            if (panel is null) continue;
            m_Forwarded.Add((route.EventId, panel, (_, e) => panel.Show(e)));
        }
    }

    /// <summary>
    /// Reuses the component already on the child or adds one, then switches the child off, so a
    /// panel stays hidden until its first event.
    /// </summary>
    private T? Attach<T>(string name) where T : Component, new()
    {
        var t = Transform.FindChildByName(name);
        if (t is null) return null;
        var c = t.GameObject.GetComponent<T>() ?? t.GameObject.AddComponent<T>();
        t.GameObject.SetActive(false);
        return c;
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        var ev = GameEntry.Event;
        ev.Subscribe(TipsFormShowMessageEventArgs.EventId, OnTipsShow);
        ev.Subscribe(VexilCombatUpgradeTipsEventArgs.EventId, OnCombatUpgradeTips);
        ev.Subscribe(VexilTwiceAffirmEventArgs.EventId, OnTwiceAffirm);
        ev.Subscribe(VexilUpgradeUnlockTipsEventArgs.EventId, UpgradeUnlockTips);
        foreach (var f in m_Forwarded) ev.Subscribe(f.EventId, f.Handler);
        // Comes after the subscriptions because a save failure that waited is shown inside this
        // call.
        EngineCore.Current?.GetService<SaveFailureTips>()?.OnTipsOpened();
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        var ev = GameEntry.Event;
        ev.Unsubscribe(TipsFormShowMessageEventArgs.EventId, OnTipsShow);
        ev.Unsubscribe(VexilCombatUpgradeTipsEventArgs.EventId, OnCombatUpgradeTips);
        ev.Unsubscribe(VexilTwiceAffirmEventArgs.EventId, OnTwiceAffirm);
        ev.Unsubscribe(VexilUpgradeUnlockTipsEventArgs.EventId, UpgradeUnlockTips);
        foreach (var f in m_Forwarded) ev.Unsubscribe(f.EventId, f.Handler);
        // From here a failed save is held as pending until the next OnOpen.
        EngineCore.Current?.GetService<SaveFailureTips>()?.OnTipsClosed();
        base.OnClose(isShutdown, userData);
    }

    private void OnTipsShow(object? sender, GameEventArgs e)
    {
        if (m_TipsItemPanel is null) return;
        // Only switched on, not restarted: a panel that is already active is not disabled between
        // two toasts.
        m_TipsItemPanel.GameObject.SetActive(true);
        m_TipsItemPanel.ShowItem(((TipsFormShowMessageEventArgs)e).Msg);
    }

    private void OnCombatUpgradeTips(object? sender, GameEventArgs e)
    {
        var tip = (VexilCombatUpgradeTipsEventArgs)e;
        // A change of 0 shows nothing, even if the total is set.
        if (tip.CombatEnhance == 0 || m_HeroUpgradeTips is null) return;
        Restart(m_HeroUpgradeTips.GameObject);
        m_HeroUpgradeTips.SetTips(tip.AllCombat, tip.CombatEnhance, tip.IsPromote);
    }

    private void OnTwiceAffirm(object? sender, GameEventArgs e)
    {
        if (m_TwiceAffirm is null) return;
        var affirm = (VexilTwiceAffirmEventArgs)e;
        m_TwiceAffirm.GameObject.SetActive(true);
        m_TwiceAffirm.SetShow(affirm.MyAction, affirm.Describe);
    }

    private void UpgradeUnlockTips(object? sender, GameEventArgs e)
    {
        if (m_UpgradeUnlock is null) return;
        Restart(m_UpgradeUnlock.GameObject);
        m_UpgradeUnlock.SetShow(((VexilUpgradeUnlockTipsEventArgs)e).MessageKey);
    }

    // Off and on again, so what runs on enable (a pop-in) runs again.
    private static void Restart(GameObject go)
    {
        go.SetActive(false);
        go.SetActive(true);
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
        // A null message becomes empty, so Msg is never null for the handler.
        e.Msg = msg ?? string.Empty;
        return e;
    }

    public override void Clear() => Msg = string.Empty;
}
