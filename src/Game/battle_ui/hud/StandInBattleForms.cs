using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;

namespace VexilGame;

/// <summary>
/// Stand-in battle screens until the real ones land: no widgets, only what the run relies on. The combat
/// form opens and shows the hero's floating texts, the revive form grants a revive through a fake "watched" advert (or times out), the talent
/// pick closes at once, the special-gun offer resumes the game, and the result screen leaves to the menu.
/// </summary>
public sealed class StandInBattleForms : IBattleForms
{
    private readonly Func<BattleContext?> m_Context;
    private readonly HashSet<UIFormId> m_Open = new();
    private CombatFlyTextRelay? m_CombatFlyTexts;

    public StandInBattleForms(Func<BattleContext?> context) => m_Context = context;

    private RealTimeDelays m_Delays => m_Context()?.Delays ?? throw new EngineException("The stand-in forms have no run context.");

    public event Action<UIFormId, object?>? FormOpened;

    /// <summary>Every open request in order.</summary>
    public List<(UIFormId Form, object? Data)> Opened { get; } = new();

    /// <summary>The revive form's fake advert is watched (true) or its countdown runs out (false).</summary>
    public bool ReviveWatched { get; set; } = true;

    /// <summary>The result screen sends the run back to the menu after this many seconds; negative waits for a driver.</summary>
    public float FinishExitDelay { get; set; } = 1f;

    public FinishFormData? LastFinish { get; private set; }

    /// <summary>Opens the forms these stand-ins do not play (the screen transition, the research overview) for real; null runs them here.</summary>
    public Action<UIFormId, object?>? OpenRealForm { get; set; }

    private static bool IsStoodIn(UIFormId id) => id is UIFormId.CombatForm or UIFormId.ReviveForm or UIFormId.TalentForm
        or UIFormId.ASpecialGunForm or UIFormId.FinishForm;

    public void OpenUIForm(UIFormId formId, object? userData)
    {
        if (formId == UIFormId.FinishForm && OpenRealForm != null)
        {
            // The result screen is real (battle_ui/result); runs without a form opener keep the stand-in below.
            LastFinish = userData as FinishFormData;
            Opened.Add((formId, userData));
            OpenRealForm(formId, userData);
            return;
        }
        if (!IsStoodIn(formId) && OpenRealForm != null)
        {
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
        m_Open.Remove(formId);
        if (formId == UIFormId.CombatForm)
        {
            m_CombatFlyTexts?.Stop();
            m_CombatFlyTexts = null;
        }
    }

    public bool HasUIForm(UIFormId formId) => m_Open.Contains(formId);
}
