using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Framework.UIForms;

namespace VexilGame;

/// <summary>
/// Routes the run's form requests to the real battle forms when the run can open real forms
/// (<see cref="OpenRealForm"/>). Runs without a form manager (the bench's bare engine, test rigs) get widgetless
/// forms here that do only what the run relies on: the combat form shows the hero's floating texts. The in-run offers (revive, talent pick, special gun) and the pause
/// form are real forms too when the run can open them; without that the revive form grants a revive through a
/// fake "watched" advert (or times out), the talent pick closes at once, the special-gun offer resumes the game,
/// the pause form closes at once, and the result screen leaves to the menu.
/// </summary>
public sealed class BattleFormRouter : IBattleForms
{
    private readonly Func<BattleContext?> m_Context;
    private readonly HashSet<UIFormId> m_Open = new();
    private CombatFlyTextRelay? m_CombatFlyTexts;

    public BattleFormRouter(Func<BattleContext?> context) => m_Context = context;

    private RealTimeDelays m_Delays => m_Context()?.Delays ?? throw new EngineException("The battle form router has no run context.");

    public event Action<UIFormId, object?>? FormOpened;

    /// <summary>Every open request in order.</summary>
    public List<(UIFormId Form, object? Data)> Opened { get; } = new();

    /// <summary>Without real forms: the revive form's fake advert is watched (true) or its countdown runs out (false).</summary>
    public bool ReviveWatched { get; set; } = true;

    /// <summary>The result screen sends the run back to the menu after this many seconds; negative waits for a driver.</summary>
    public float FinishExitDelay { get; set; } = 1f;

    public FinishFormData? LastFinish { get; private set; }

    /// <summary>Opens the forms the widgetless forms do not play (the screen transition, the research overview) for real; null runs them here.</summary>
    public Action<UIFormId, object?>? OpenRealForm { get; set; }

    /// <summary>Closes a form opened by <see cref="OpenRealForm"/>.</summary>
    public Action<UIFormId>? CloseRealForm { get; set; }

    private bool IsWidgetless(UIFormId id) => id is UIFormId.FinishForm or UIFormId.SettingForm2
        || (IsRealOffer(id) && OpenRealForm == null)
        || (id == UIFormId.CombatForm && OpenRealForm == null);

    /// <summary>The in-run offers (battle_ui/offers): real forms when the run can open them.</summary>
    private static bool IsRealOffer(UIFormId id) => id is UIFormId.ReviveForm or UIFormId.TalentForm or UIFormId.ASpecialGunForm;

    private readonly HashSet<UIFormId> m_RealOffers = new();

    public void OpenUIForm(UIFormId formId, object? userData)
    {
        if (formId == UIFormId.FinishForm && OpenRealForm != null)
        {
            // The result screen is real (battle_ui/result); runs without a form opener keep the widgetless one below.
            LastFinish = userData as FinishFormData;
            Opened.Add((formId, userData));
            OpenRealForm(formId, userData);
            return;
        }
        if (formId == UIFormId.CombatForm && OpenRealForm != null)
        {
            OpenRealCombatForm(userData);
            return;
        }
        if (formId == UIFormId.SettingForm2 && OpenRealForm != null)
        {
            // The pause form is real (battle_ui/pause); runs without a form opener keep the widgetless one below.
            Opened.Add((formId, userData));
            OpenRealForm(formId, userData);
            return;
        }
        if (!IsWidgetless(formId) && OpenRealForm != null)
        {
            if (IsRealOffer(formId))
            {
                m_RealOffers.Add(formId);
                Opened.Add((formId, userData));
            }
            OpenRealForm(formId, userData);
            return;
        }
        if (m_Open.Contains(formId)) return;
        m_Open.Add(formId);
        Opened.Add((formId, userData));
        m_Delays.DelayExecute(0f, () => OnOpened(formId, userData));
    }

    private void OnOpened(UIFormId formId, object? userData)
    {
        FormOpened?.Invoke(formId, userData);
        var ctx = m_Context();
        if (ctx == null) return;
        switch (formId)
        {
            case UIFormId.CombatForm when userData is ChapterGame combatGame && m_Open.Contains(formId):
                m_CombatFlyTexts?.Stop();
                m_CombatFlyTexts = new CombatFlyTextRelay(ctx, combatGame);
                m_CombatFlyTexts.Start();
                m_DodgeContext = ctx;
                ctx.Event.Subscribe(VexilEnemyRelevantEventArgs.EventId, OnEnemyEventHandler);
                break;
            case UIFormId.ReviveForm when userData is ChapterGame game:
                m_Delays.DelayExecute(0.5f, () =>
                {
                    CloseUIForm(formId);
                    if (ReviveWatched)
                    {
                        game.ChallengeInfo.Revive_num += 1;
                        ctx.Event.Fire(this, VexilPlayerRelevantEventArgs.Create(VexilPlayerEventType.RevivePlayer));
                    }
                    else game.SetPlayerIsOverResurrectionTime(true);
                });
                break;
            case UIFormId.SettingForm2:
                CloseUIForm(formId);
                break;
            case UIFormId.TalentForm:
                CloseUIForm(formId);
                ctx.Event.Fire(this, VexilTalentEventArgs.Create(VexilTalentEventType.TalentSelectOver));
                ctx.SetBool("Game.TalentIsOpen", false);
                ChapterGame.Of(ctx.World)?.SetIsPlayerCanGetTalent(false);
                break;
            case UIFormId.ASpecialGunForm when userData is ASpecialGunFormData gun:
                CloseUIForm(formId);
                ctx.SetPaused(false);
                gun.m_CloseCallBack?.Invoke();
                break;
            case UIFormId.FinishForm when userData is FinishFormData finish:
                LastFinish = finish;
                if (FinishExitDelay >= 0f)
                    m_Delays.DelayExecute(FinishExitDelay, () => ctx.Event.Fire(this, VexilGameEventArgs.Create(VexilGameEventType.ExitGame, ButtonSign.None)));
                break;
            case UIFormId.ScreenTransitionForm when userData is ScreenTransitionFormData transition:
                CloseUIForm(formId);
                transition.TransitionCloseCallback?.Invoke();
                break;
            case UIFormId.TechnologyTalentForm:
                CloseUIForm(formId);
                break;
        }
    }

    public void CloseUIForm(UIFormId formId)
    {
        if (formId == UIFormId.SettingForm2 && OpenRealForm != null) CloseRealForm?.Invoke(formId);
        m_Open.Remove(formId);
        if (formId == UIFormId.CombatForm && m_RealCombatOpen) CloseRealCombatForm();
        if (formId == UIFormId.CombatForm) CloseRealOffers();
        if (formId == UIFormId.CombatForm)
        {
            m_CombatFlyTexts?.Stop();
            m_CombatFlyTexts = null;
            m_DodgeContext?.Event.Unsubscribe(VexilEnemyRelevantEventArgs.EventId, OnEnemyEventHandler);
            m_DodgeContext = null;
        }
    }

    // The widgetless combat form offers no dodge button: a dodge prompt is answered as missed on the next tick,
    // so the hero leaves its boss-skill interval and fights on.
    private BattleContext? m_DodgeContext;
    private EventHandler<GameEventArgs>? m_EnemyEventHandler;

    private EventHandler<GameEventArgs> OnEnemyEventHandler => m_EnemyEventHandler ??= OnEnemyEvent;

    private void OnEnemyEvent(object? sender, GameEventArgs e)
    {
        if (((VexilEnemyRelevantEventArgs)e).EventType != VexilEnemyEventType.DodgeSkill || m_DodgeContext == null) return;
        m_Delays.DelayExecute(0f, m_AnswerDodge ??= AnswerDodgeMissed);
    }

    private Action? m_AnswerDodge;

    // boxed once: an answer per prompt allocates nothing
    private static readonly object s_Missed = false;

    private void AnswerDodgeMissed() =>
        m_DodgeContext?.Event.Fire(this, VexilPlayerRelevantEventArgs.Create(VexilPlayerEventType.DisposeOfBossSkill, s_Missed));

    public bool HasUIForm(UIFormId formId) => m_Open.Contains(formId) || (m_RealOffers.Contains(formId) && (HasRealForm?.Invoke(formId) ?? false));

    /// <summary>Whether a form opened by <see cref="OpenRealForm"/> is still open.</summary>
    public Func<UIFormId, bool>? HasRealForm { get; set; }

    // The run is over: an offer still open (an ammo counter, say) goes with it.
    private void CloseRealOffers()
    {
        foreach (var id in m_RealOffers)
            if (HasRealForm?.Invoke(id) ?? false) CloseRealForm?.Invoke(id);
        m_RealOffers.Clear();
    }

    // ---- the real combat form: opened through the form manager, reported open once the manager says so

    private object? m_RealCombatData;
    private bool m_RealCombatOpen;
    private EventHandler<GameEventArgs>? m_OnRealFormOpened;
    private EventHandler<GameEventArgs>? m_OnRealFormFailed;

    private void OpenRealCombatForm(object? userData)
    {
        if (!m_Open.Add(UIFormId.CombatForm)) return;
        Opened.Add((UIFormId.CombatForm, userData));
        m_RealCombatData = userData;
        m_RealCombatOpen = true;
        var events = m_Context()?.Event;
        if (events != null)
        {
            m_OnRealFormOpened ??= OnRealFormOpened;
            m_OnRealFormFailed ??= OnRealFormFailed;
            if (!events.Check(OpenUIFormSuccessEventArgs.EventId, m_OnRealFormOpened)) events.Subscribe(OpenUIFormSuccessEventArgs.EventId, m_OnRealFormOpened);
            if (!events.Check(OpenUIFormFailureEventArgs.EventId, m_OnRealFormFailed)) events.Subscribe(OpenUIFormFailureEventArgs.EventId, m_OnRealFormFailed);
        }
        OpenRealForm!(UIFormId.CombatForm, userData);
    }

    private void OnRealFormOpened(object? sender, GameEventArgs e)
    {
        var opened = (OpenUIFormSuccessEventArgs)e;
        if (opened.UIForm.Logic is not CombatForm || !ReferenceEquals(opened.UserData, m_RealCombatData) || !m_Open.Contains(UIFormId.CombatForm)) return;
        StopWatchingRealForms();
        FormOpened?.Invoke(UIFormId.CombatForm, opened.UserData);
    }

    // A combat form that cannot open would leave the run waiting for it for ever: the run ends back to the menu.
    private void OnRealFormFailed(object? sender, GameEventArgs e)
    {
        var failed = (OpenUIFormFailureEventArgs)e;
        if (!ReferenceEquals(failed.UserData, m_RealCombatData) || !m_Open.Contains(UIFormId.CombatForm)) return;
        Log.Error("The combat form could not open: {0}", failed.ErrorMessage);
        m_Open.Remove(UIFormId.CombatForm);
        m_RealCombatData = null;
        m_RealCombatOpen = false;
        StopWatchingRealForms();
        (failed.UserData as ChapterGame)?.EndRunOnFailure("the combat form could not open");
    }

    private void CloseRealCombatForm()
    {
        m_RealCombatData = null;
        m_RealCombatOpen = false;
        StopWatchingRealForms();
        CloseRealForm?.Invoke(UIFormId.CombatForm);
    }

    private void StopWatchingRealForms()
    {
        var events = m_Context()?.Event;
        if (events == null) return;
        if (m_OnRealFormOpened != null && events.Check(OpenUIFormSuccessEventArgs.EventId, m_OnRealFormOpened))
            events.Unsubscribe(OpenUIFormSuccessEventArgs.EventId, m_OnRealFormOpened);
        if (m_OnRealFormFailed != null && events.Check(OpenUIFormFailureEventArgs.EventId, m_OnRealFormFailed))
            events.Unsubscribe(OpenUIFormFailureEventArgs.EventId, m_OnRealFormFailed);
    }
}
