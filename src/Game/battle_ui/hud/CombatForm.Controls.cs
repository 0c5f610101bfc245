/*
 * Turns taps on the form's toggles and buttons into sounds, analytics and events fired on the
 * run's context. BindControls wires each control to OnToggle or OnButton by its object name, and
 * both ask CombatControlGate with the current ControlState before acting. Skill energy lives in
 * m_Energy and the dodge outcome in m_Dodge; ApplyEnergy and HideDodgeButton copy that state to
 * the widgets and are also called each frame by OnUpdate. The tutorial methods run when the form
 * opens and when the camera arrives at a new stage, and their delayed steps compare m_Generation
 * so that they die with the opening that scheduled them.
 */
using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame;

// The combat form's controls: the weapon toggles, the skill button and its energy, change target, pause, the
// dodge button of a boss-skill dodge window, and the tutorial rules that show or hide them.
public sealed partial class CombatForm
{
    public const string Weapon1Name = "Weapon1", Weapon2Name = "Weapon2", SkillBtnName = "SkillBtn", ChangeAimBtnName = "ChangeAimBtn",
        PauseButtonName = "PauseButton", HeadName = "Head", DodgeBtnName = CombatControlGate.DodgeButton;

    public const int ToggleSound = 10901, SkillSound = 10902, ChangeTargetSound = 10903, PauseSound = 10904, DodgeSound = 10905, EnergyFullSound = 10906;

    /// <summary>The energy every gain gives in the tutorial chapter.</summary>
    public const float TutorialEnergyGain = 15f;

    public const int DodgeGuideStep = 1101;
    public const int BossGuideGroup = 1000;

    /// <summary>
    /// Slot indexes boxed once, so that a ChangeWeapon event can carry them as an object without a
    /// new box per tap.
    /// </summary>
    private static readonly object s_Slot0 = 0;
    private static readonly object s_Slot1 = 1;

    private readonly List<Toggle> m_Toggles = new();
    private readonly List<Button> m_Buttons = new();

    /// <summary>
    /// False while no game is set, because a null chapter id does not equal the guide chapter's id.
    /// </summary>
    private bool IsTutorialChapter => m_Game?.Context.Profile.ChapterId == CommonUtility.GuideChapterId;

    /// <summary>
    /// Exact comparison: any speed other than 1, faster or slower, counts as not normal. Without a
    /// game it reports normal.
    /// </summary>
    private bool IsNormalSpeed => m_Game == null || m_Game.Context.Time.GameSpeed == 1f;

    /// <summary>What the gating of the controls sees now.</summary>
    public CombatControlState ControlState => new(IsNormalSpeed, IsTutorialChapter, IsCameraMoveOver,
        m_Game?.IsPlayerDead ?? true, m_Game?.IsPlayerFreez ?? true);

    /// <summary>
    /// Called once from OnInit. Listeners are added to the widgets and not removed here, so a
    /// second call would make each tap act twice.
    /// </summary>
    private void BindControls()
    {
        m_Toggles.Clear();
        m_Buttons.Clear();
        // The true argument takes in inactive objects too, which matters because the second weapon
        // and the skill button spend time hidden.
        GameObject.GetComponentsInChildren(m_Toggles, true);
        GameObject.GetComponentsInChildren(m_Buttons, true);
        foreach (var t in m_Toggles)
        {
            // The name is captured at binding, so renaming the object later does not change which
            // case of the switch it reaches.
            string name = t.GameObject.Name;
            t.OnValueChanged.AddListener(on => OnToggle(name, on));
        }
        foreach (var b in m_Buttons)
        {
            string name = b.GameObject.Name;
            b.OnClick.AddListener(() => OnButton(name));
        }
    }

    /// <summary>A weapon toggle changed: its sound always; the change counts only while the controls are live.</summary>
    public void OnToggle(string name, bool isOn)
    {
        PlayUISoundSafe(ToggleSound);
        // Choosing one weapon also switches the other toggle off; the isOn test lets only the
        // newly chosen one act.
        if (m_Game == null || !CombatControlGate.ToggleCounts(ControlState) || !isOn) return;
        var ctx = m_Game.Context;
        VexilWeaponData? weapon;
        var weapons = m_Game.GetPlayerData()?.WeaponDatas;
        switch (name)
        {
            case Weapon1Name:
                ctx.Event.Fire(this, VexilPlayerRelevantEventArgs.Create(VexilPlayerEventType.ChangeWeapon, s_Slot0));
                weapon = weapons is { Count: > 0 } ? weapons[0] : null;
                break;
            case Weapon2Name:
                // OnOpen sets this node to false, so true at the run's end means slot 2 was chosen
                // at least once.
                ctx.SetBool(Constant.Game.ChapterIsCutEquip, true);
                ctx.Event.Fire(this, VexilPlayerRelevantEventArgs.Create(VexilPlayerEventType.ChangeWeapon, s_Slot1));
                // The switch has already been announced by now; with fewer than two weapons just
                // the analytics report is skipped.
                if (weapons == null || weapons.Count < 2) return;
                weapon = weapons[1];
                break;
            default:
                return;
        }
        if (weapon != null)
            ctx.Analytics.APILevelEvent(ChapterIndex(), m_Game.CurStageNum, 9, 0, ctx.Localize(weapon.WeaponName), "", "");
    }

    /// <summary>A button was clicked; during slow motion only dodge counts (except in the tutorial chapter).</summary>
    public void OnButton(string name)
    {
        if (m_Game == null || !CombatControlGate.ButtonCounts(name, ControlState)) return;
        var ctx = m_Game.Context;
        // Any click that passes the gate removes the shooting hint, whichever button it was.
        Guidance?.GameObject.SetActive(false);
        switch (name)
        {
            case SkillBtnName:
                UseSkill();
                break;
            case ChangeAimBtnName:
                PlayUISoundSafe(ChangeTargetSound);
                ctx.Event.Fire(this, VexilLockTargetEvntArgs.Create(VexilLockTargetEventType.ChangeLockTarget, false, true, false, false));
                ctx.Analytics.APILevelEvent(ChapterIndex(), m_Game.CurStageNum, 10, 0, "", "", "");
                break;
            case PauseButtonName:
            case HeadName:
                PlayUISoundSafe(PauseSound);
                // During the guide the sound still plays but the settings form stays shut.
                if (!CommonUtility.IsGuide()) ctx.Forms.OpenUIForm(UIFormId.SettingForm2, m_Game);
                break;
            case DodgeBtnName:
                PlayUISoundSafe(DodgeSound);
                // Tap ignores a window that is not taking taps, and it fires the outcome itself.
                // The widget is hidden right here instead of waiting for the next OnUpdate.
                m_Dodge?.Tap();
                HideDodgeButton();
                break;
        }
    }

    private int ChapterIndex() => m_Game == null ? 0 : TalentExperience.ChapterIndexOf(m_Game.Context, m_Game.Context.Profile.ChapterId);

    private bool SkillButtonShown => UI_SkillBtn != null && UI_SkillBtn.GameObject.ActiveSelf;

    /// <summary>
    /// Spends the full energy and announces the skill. CanUse gets two facts, hero alive and locked
    /// target alive, so without a living target the tap does nothing, not even a sound.
    /// </summary>
    private void UseSkill()
    {
        if (m_Game == null) return;
        var target = m_CurTarget;
        if (!m_Energy.CanUse(!m_Game.IsPlayerDead, target != null && !target.IsDead)) return;
        var ctx = m_Game.Context;
        m_Game.ChallengeInfo.Skill_used += 1;
        PlayUISoundSafe(SkillSound);
        // The skill's phases are added up and handed to Reset: Last_Time of 1.5 and 0.5 gives 2.
        // Without a skill the sum stays 0.
        float drain = 0f;
        if (m_Game.GetPlayerData()?.PlayerSkill is { } skill)
            foreach (var t in skill.Last_Time) drain += t;
        m_Energy.Reset(drain);
        ApplyEnergy();
        // This event also comes back to OnPlayerEvent, which sets m_Energy.IsUseSkill and hides
        // the reload bar.
        ctx.Event.Fire(this, VexilPlayerRelevantEventArgs.Create(VexilPlayerEventType.UseSkill));
        ctx.Analytics.APILevelEvent(ChapterIndex(), ctx.DataCenter?.StageNum ?? m_Game.CurStageNum, 8, 0, "", "", "");
    }

    /// <summary>The hero collected energy: the weapon's energy (15 in the tutorial chapter), capped at what the skill needs.</summary>
    private void GainEnergy()
    {
        // Nothing is collected while the skill button is hidden, so energy cannot fill up before
        // the player has the button.
        if (m_Game == null || !SkillButtonShown || m_Game.IsPlayerDead) return;
        var hero = m_Game.GetPlayerData();
        if (hero == null) return;
        float gain = IsTutorialChapter ? TutorialEnergyGain : hero.CurWeaponData?.Energy ?? 0f;
        // A true result marks the gain that filled the bar, so the sound and tutorial group 801
        // belong to that moment and not to each pickup.
        if (m_Energy.Gain(hero.MaxEnergy, gain))
        {
            PlayUISoundSafe(EnergyFullSound);
            if (IsTutorialChapter) OfferGuideGroup(801, null);
        }
        ApplyEnergy();
    }

    /// <summary>
    /// Reached from the stage's begin and over events and from the camera's arrival, so it can run
    /// several times around one stage change.
    /// </summary>
    private void NewStageEnergyReset()
    {
        if (!SkillButtonShown) return;
        m_Energy.NewStageReset();
        ApplyEnergy();
    }

    /// <summary>
    /// Copies m_Energy to the widgets. It runs each frame, so SetActive is called only where the
    /// shown state differs.
    /// </summary>
    private void ApplyEnergy()
    {
        if (m_EnergyFill != null) m_EnergyFill.FillAmount = m_Energy.Fill;
        if (m_SkillReady != null && m_SkillReady.ActiveSelf != m_Energy.ReadyShown) m_SkillReady.SetActive(m_Energy.ReadyShown);
        if (m_SkillReadyEffect != null && m_SkillReadyEffect.ActiveSelf != m_Energy.ReadyEffectShown) m_SkillReadyEffect.SetActive(m_Energy.ReadyEffectShown);
    }

    /// <summary>
    /// Called from OnUpdate in the tick after the skill's event. The window opens first, then the
    /// button becomes visible and tappable, and last the guide step is triggered if the player has
    /// not finished it.
    /// </summary>
    private void OpenDodgeWindow()
    {
        if (m_Dodge == null) return;
        m_Dodge.Open();
        if (m_DodgeGroup != null)
        {
            m_DodgeGroup.Alpha = 1f;
            m_DodgeGroup.BlocksRaycasts = true;
        }
        if (m_DodgeImage != null) m_DodgeImage.RaycastTarget = true;
        if (m_Game?.Context.DataCenter is { } data && !data.IsAccomplishGuide(DodgeGuideStep))
            CommonUtility.FindService<IGuideState>()?.TriggerGuideGroup(DodgeGuideStep);
    }

    /// <summary>
    /// Hides by alpha and raycast flags and leaves the object active. OnUpdate calls it in every
    /// frame without a shown button, hence the test before writing the group.
    /// </summary>
    private void HideDodgeButton()
    {
        if (m_DodgeGroup != null && (m_DodgeGroup.Alpha != 0f || m_DodgeGroup.BlocksRaycasts))
        {
            m_DodgeGroup.Alpha = 0f;
            m_DodgeGroup.BlocksRaycasts = false;
        }
        if (m_DodgeImage != null) m_DodgeImage.RaycastTarget = false;
    }

    /// <summary>
    /// Handed to the dodge window as its callback; outcome is the boxed bool that becomes Data1.
    /// </summary>
    private void FireDispose(object outcome) =>
        m_Game?.Context.Event.Fire(this, VexilPlayerRelevantEventArgs.Create(VexilPlayerEventType.DisposeOfBossSkill, outcome));

    /// <summary>The special gun is in hand: the weapon toggles stop reacting.</summary>
    public void OnSpecialGunGet()
    {
        foreach (var p in WeaponObjList)
            if (p.weaponobj != null) p.weaponobj.Interactable = false;
    }

    /// <summary>The special gun is spent: the toggles react again and slot 1 is chosen through the same path as a tap on it.</summary>
    public void OnSpecialGunEmpty()
    {
        foreach (var p in WeaponObjList)
            if (p.weaponobj != null) p.weaponobj.Interactable = true;
        var first = WeaponObjList[0].weaponobj;
        if (first != null)
        {
            // Both toggles are set silently, then the listeners are invoked by hand. That way
            // OnToggle runs once for slot 1 even if its toggle was already on.
            first.SetIsOnWithoutNotify(true);
            WeaponObjList[1].weaponobj?.SetIsOnWithoutNotify(false);
            first.OnValueChanged.Invoke(true);
        }
        // Sent regardless of the gate in OnToggle, so the hero returns to slot 1 even while the
        // camera is moving.
        m_Game?.Context.Event.Fire(this, VexilPlayerRelevantEventArgs.Create(VexilPlayerEventType.ChangeWeapon, s_Slot0));
    }

    // ---------------------------------------------------------------- tutorial rules

    private bool SecondWeaponWorn()
    {
        // Needs a second entry that is not 0: {12, 7} counts as worn, {12, 0} and {12} do not.
        var worn = m_Game?.Context.DataCenter?.WearEquipList;
        return worn is { Count: > 1 } && worn[1] != 0;
    }

    private bool GuideFinished(int id) => m_Game?.Context.DataCenter?.IsAccomplishGuide(id) ?? false;

    /// <summary>
    /// The data centre is checked first, so GuideCondition is not asked before player data exists.
    /// </summary>
    private bool GuideConditionHolds(int id) => m_Game?.Context.DataCenter != null && CommonUtility.GuideCondition(id);

    private void OfferGuideGroup(int id, GameObject? target)
    {
        if (m_Game?.Context.DataCenter == null) return;
        CommonUtility.DetectionIsExecuteGuideGroup(id, target);
    }

    /// <summary>The boss banner has hidden and its tutorial group is still to be offered.</summary>
    private bool m_BossGuidePending;

    /// <summary>
    /// Offers the boss banner's tutorial group once no other step is on screen: on the tutorial's last stage the
    /// change-target step comes just before the banner hides, and the boss group started over it would take its
    /// place on screen before the player could tap the control.
    /// </summary>
    private void OfferPendingBossGuide()
    {
        // The flag stays set on this return, so OnUpdate asks again next frame. A missing guide
        // service counts as no step shown.
        if (CommonUtility.FindService<IGuideState>()?.IsStepShown == true) return;
        m_BossGuidePending = false;
        OfferGuideGroup(BossGuideGroup, null);
    }

    /// <summary>
    /// Runs near the end of OnOpen, after the widgets were hidden, and switches on what this
    /// chapter needs. In the tutorial the second weapon stays hidden until TutorialArrival decides.
    /// </summary>
    private void TutorialSetUp()
    {
        if (m_Game == null) return;
        bool tutorial = IsTutorialChapter;
        m_Hand?.SetActive(tutorial);
        if (!tutorial) WeaponObjList[1].weaponobj?.GameObject.SetActive(SecondWeaponWorn());
        if (AircraftHP != null) AircraftHP.FillAmount = 1f;
        var row = m_Game.Context.Row<DRVexilChapter>(m_Game.Context.Profile.ChapterId);
        // The shooting hint is for early chapters: order index 3 shows it, 4 does not, and a
        // missing row hides it.
        Guidance?.GameObject.SetActive(row != null && row.OderIndex < 4);
        CutEnemy?.GameObject.SetActive(GuideConditionHolds(700));
    }

    private void TutorialArrival()
    {
        if (m_Game == null) return;
        UI_SkillBtn?.GameObject.SetActive(GuideFinished(800));
        var second = WeaponObjList[1].weaponobj?.GameObject;
        second?.SetActive(IsTutorialChapter ? GuideFinished(300) : SecondWeaponWorn());
        // OnOpen and OnClose both raise m_Generation, so a delayed step from a closed or reopened
        // form finds a different number and does nothing.
        int gen = m_Generation;
        var delays = m_Game.Context.Delays;
        delays.DelayExecute(0.6f, () =>
        {
            if (gen != m_Generation) return;
            OfferGuideGroup(300, second);
            OfferGuideGroup(500, null);
        });
        // Scheduled 0.25 after groups 300 and 500, so the change-target group is offered behind
        // them.
        delays.DelayExecute(0.85f, () => { if (gen == m_Generation) OfferGuideGroup(700, CutEnemy?.GameObject); });
        OfferGuideGroup(800, UI_SkillBtn?.GameObject);
    }

    private void TutorialVisibilityRefresh()
    {
        bool tutorial = IsTutorialChapter;
        m_Hand?.SetActive(tutorial);
        CutEnemy?.GameObject.SetActive(GuideConditionHolds(700));
        // In the tutorial this toggle depends on guide 300 and is left as TutorialArrival set it.
        if (!tutorial) WeaponObjList[1].weaponobj?.GameObject.SetActive(SecondWeaponWorn());
    }
}
