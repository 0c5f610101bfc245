using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The pause form (121) of a chapter run, opened by the combat HUD with the chapter game: it pauses the game
/// once shown, offers the music, sound and vibration switches (each saved at once), lists the talents picked in
/// the run with their counts (a tap shows the detail panel) and leaves by resume or by a confirmed quit, which
/// ends the run without a result screen.
/// </summary>
public sealed class SettingForm2 : UGuiForm
{
    public const int ResumeSoundId = 11001;
    public const int QuitSoundId = 11004;
    public const int LevelEventLeft = 6;

    public Text? m_TextTitle;
    public Text? m_TextSubTitle;
    public CommonButton? m_BtnClose;
    public CommonButton? m_BtnClose2;
    public Text? m_BtnClose2Text;
    public Toggle? m_ToggleSound;
    public Toggle? m_ToggleMusic;
    public Toggle? m_ToggleShake;
    public Text? m_UserID;
    public GameObject? m_TalentItem;
    public Transform? m_TalentItemParent;
    public Text? m_MusicTxt;
    public Text? m_SoundTxt;
    public Text? m_ShakeTxt;
    public ChapterGame? m_Game;

    private string? m_TalentItemLayout;
    private bool m_Leaving;
    private readonly List<(DRVexilTalent Row, int Count)> m_Shown = new();

    /// <summary>The talents listed at this opening, in the order they were first picked, with their counts.</summary>
    public IReadOnlyList<(DRVexilTalent Row, int Count)> ShownTalents => m_Shown;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        var t = Transform;
        m_TextTitle = DialogParts.Text(t, "TextTitle");
        m_TextSubTitle = DialogParts.Text(t, "TextSubTitle");
        m_BtnClose = DialogParts.Button(t, "BtnClose");
        m_BtnClose2 = DialogParts.Button(t, "BtnClose2");
        m_BtnClose2Text = DialogParts.Text(t, "BtnClose2Text");
        m_ToggleSound = DialogParts.Toggle(t, "ToggleSound");
        m_ToggleMusic = DialogParts.Toggle(t, "ToggleMusic");
        m_ToggleShake = DialogParts.Toggle(t, "ToggleShake");
        m_UserID = DialogParts.Text(t, "UserID");
        m_TalentItem = t.FindChildByName("TalentItem")?.GameObject;
        m_TalentItemParent = t.FindChildByName("TalentItemParent");
        m_MusicTxt = DialogParts.Text(t, "MusicTxt");
        m_SoundTxt = DialogParts.Text(t, "SoundTxt");
        m_ShakeTxt = DialogParts.Text(t, "ShakeTxt");
        if (m_TalentItem != null)
        {
            m_TalentItem.SetActive(false);
            m_TalentItemLayout = UILayout.Save(m_TalentItem);
        }

        DialogParts.SetText(m_TextTitle, CommonUtility.Localize("Setting.Pause"));
        DialogParts.SetText(m_TextSubTitle, CommonUtility.Localize("Setting.OwnAdd"));
        DialogParts.SetText(m_BtnClose2Text, CommonUtility.Localize("Menu.QuitButton"));
        DialogParts.SetText(m_UserID, CommonUtility.Localize("Talent.NotGet"));
        DialogParts.SetText(m_MusicTxt, CommonUtility.Localize("Setting.Music"));
        DialogParts.SetText(m_SoundTxt, CommonUtility.Localize("Setting.Sound"));
        DialogParts.SetText(m_ShakeTxt, CommonUtility.Localize("Setting.Shake"));
        m_BtnClose?.AddListener(Resume);
        m_BtnClose2?.AddListener(Quit);
        m_ToggleMusic?.OnValueChanged.AddListener(SettingSwitches.SetMusic);
        m_ToggleSound?.OnValueChanged.AddListener(SettingSwitches.SetSound);
        m_ToggleShake?.OnValueChanged.AddListener(SettingSwitches.SetShake);
        SwitchLook.Attach(m_ToggleMusic);
        SwitchLook.Attach(m_ToggleSound);
        SwitchLook.Attach(m_ToggleShake);
    }

    protected override void OnOpen(object? userData)
    {
        if (userData is not ChapterGame game)
        {
            base.OnOpen(userData);
            Log.Error("The pause form needs the chapter game; it was opened with {0}.", userData?.GetType().Name ?? "nothing");
            m_Game = null;
            Close();
            return;
        }
        // Set before the base opening: a form without a fade completes (and pauses) inside it.
        m_Game = game;
        m_Leaving = false;
        base.OnOpen(userData);
        var ctx = game.Context;

        // A switch that shows another state than the stored one runs its handler (sound, and the value written back).
        if (m_ToggleSound != null) m_ToggleSound.IsOn = SettingSwitches.IsSoundOn;
        if (m_ToggleMusic != null) m_ToggleMusic.IsOn = SettingSwitches.IsMusicOn;
        if (m_ToggleShake != null) m_ToggleShake.IsOn = SettingSwitches.IsShakeOn;

        ctx.Event.Fire(this, VexilCombatSecondaryOpenOvCloseEventArgs.Create(true));
        m_BtnClose2?.SetEnabledAndGrey(!CommonUtility.IsNewGuideChapter());
        ShowTalents(game.GetPlayerData()?.TalentIdList);
    }

    protected override void OnOpenComplete()
    {
        base.OnOpenComplete();
        m_Game?.Context.SetPaused(true);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        m_Game = null;
        base.OnClose(isShutdown, userData);
    }

    /// <summary>Counts the ids in the order they were first picked; only talents with an additional type get a cell.</summary>
    public static List<(int Id, int Count)> CountTalents(IReadOnlyList<int>? ids)
    {
        var counted = new List<(int Id, int Count)>();
        if (ids is null) return counted;
        foreach (int id in ids)
        {
            int at = counted.FindIndex(c => c.Id == id);
            if (at < 0) counted.Add((id, 1));
            else counted[at] = (id, counted[at].Count + 1);
        }
        return counted;
    }

    private void ShowTalents(IReadOnlyList<int>? ids)
    {
        m_Shown.Clear();
        if (m_TalentItemParent != null)
        {
            m_TalentItemParent.LocalPosition = Vector3.Zero;
            m_TalentItemParent.ClearAllChildren();
        }
        m_UserID?.GameObject.SetActive(ids is null || ids.Count == 0);
        foreach (var (id, count) in CountTalents(ids))
        {
            var row = CommonUtility.GetTalent(id);
            if (row is null)
            {
                Log.Warning("The run holds talent {0}, which the talent table lacks.", id);
                continue;
            }
            if (row.Additional_Type == 0) continue;
            m_Shown.Add((row, count));
            if (m_TalentItemParent == null || m_TalentItemLayout == null) continue;
            var go = UILayout.Load(m_TalentItemLayout, m_TalentItemParent);
            go.SetActive(true);
            var cell = go.AddComponent<TalentItem>();
            cell.Bind();
            cell.Clicked = FireTalentClick;
            cell.SetData(row, count);
        }
    }

    private void FireTalentClick(DRVexilTalent row, int count) => m_Game?.Context.Event.Fire(this, VexilTalentClickEventArgs.Create(row, count));

    /// <summary>Resume: the game runs again and the form closes.</summary>
    public void Resume()
    {
        if (m_Game is null || m_Leaving) return;
        m_Leaving = true;
        var ctx = m_Game.Context;
        PlayUISound(ResumeSoundId);
        ctx.SetPaused(false);
        ctx.Event.Fire(this, VexilCombatSecondaryOpenOvCloseEventArgs.Create(false));
        Close();
    }

    /// <summary>Quit: asks for a confirmation on the tips layer; the form stays open and paused until it is answered.</summary>
    public void Quit()
    {
        if (m_Game is null || m_Leaving || CommonUtility.IsNewGuideChapter()) return;
        PlayUISound(QuitSoundId);
        var game = m_Game;
        m_Game.Context.Event.Fire(this, VexilTwiceAffirmEventArgs.Create(CommonUtility.Localize("Setting.TwiceAffirm"), () => QuitConfirmed(game)));
    }

    // The run ends without a result screen; nothing of it is granted.
    private void QuitConfirmed(ChapterGame game)
    {
        if (!ReferenceEquals(game, m_Game) || m_Leaving) return;
        m_Leaving = true;
        var ctx = game.Context;
        ctx.Event.Fire(this, VexilCombatSecondaryOpenOvCloseEventArgs.Create(false));
        // a special gun still in hand is spent with the run
        ctx.Event.Fire(this, VexilConsumeSpecialGunAmmoEventArgs.Create(VexilConsumeSpecialGunAmmoEventArgs.All));
        ctx.Event.Fire(this, VexilGameEventArgs.Create(VexilGameEventType.ExitGame, ButtonSign.None));
        ctx.SetPaused(false);
        var data = GameEntry.DataCenter;
        ctx.Analytics.APILevelEvent(CommonUtility.GetChapterIndex(data.ChapterId), data.StageNum, LevelEventLeft, 0, string.Empty, string.Empty, string.Empty);
        Close();
    }
}
