/*
 * Moves one opening through three panels: the choice, the chosen talent with an offer to double
 * it, and the result shown for a second before closing. OnInit finds the widgets once; OnOpen
 * resets the state, resolves battle context and player, and calls ShowSelect, which fills the
 * slots. A pick goes through OnChoose, which grants the talent first and then moves on to ShowGet
 * or straight to ShowLast, and CloseTalent ends the flow. Delays and video answers arrive later,
 * so they carry the opening number they were made in and are dropped once m_Opening has moved on.
 */
using System.Globalization;
using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The in-run talent pick (120), opened by the stage controller at the end of a stage once the talent bar is
/// full: three talents drawn by weight (<see cref="TalentDraw"/>), redrawn with a richer mix for a rewarded
/// video ("TalentRefresh"), the pick applied to the hero at once, a second copy for another video
/// ("TalentDouble"), the result for one second, then the stage flow goes on. The tutorial's offer is fixed.
/// </summary>
public sealed class TalentForm : UGuiForm
{
    public const string Atlas = "TalentAtlas";
    public const string RefreshPlacement = "TalentRefresh";
    public const string DoublePlacement = "TalentDouble";
    public const int LaserTalent = 19;
    public const int FreezingTalent = 103;

    /// <summary>
    /// Slot objects in holder order; position i shows m_Offer[i]. Visibility has two levels:
    /// FillOffer switches the slot itself, while OnOpen switches its parent holder for the
    /// tutorial.
    /// </summary>
    public GameObject[] TalentGroup = Array.Empty<GameObject>();
    public RectTransform? TalentGuide;
    public GameObject[] SelectEffect = Array.Empty<GameObject>();
    public GameObject[] GuideHide = Array.Empty<GameObject>();
    public GameObject? TalentSelect;
    public GameObject? TalentGet;
    public GameObject? TalentShow;

    private VexilPlayer? m_player;
    /// <summary>
    /// 0 means nothing is picked yet. A non-zero value blocks further picks and redraws, and stays
    /// until the next OnOpen clears it.
    /// </summary>
    private int m_selectID;
    /// <summary>
    /// Redraws paid for in this opening. It is raised before RedrawPicks reads it, so the first
    /// redraw asks for number 1.
    /// </summary>
    private int m_videoTimes;
    private bool m_isDouble;
    /// <summary>
    /// Raised on opening and again on closing, so a callback that captured an older value can tell
    /// that its form session is over.
    /// </summary>
    private int m_Opening;
    /// <summary>
    /// Set once the result panel is up. From then on ShowLast does nothing and a doubling video no
    /// longer grants.
    /// </summary>
    private bool m_Closing;
    private BattleContext? m_Ctx;
    private TalentDraw? m_Draw;
    private readonly List<int> m_Offer = new();
    /// <summary>
    /// Pending delayed calls, each with its due time on the m_Now clock and the opening it belongs
    /// to.
    /// </summary>
    private readonly List<(float At, int Opening, Action Call)> m_Waits = new();
    /// <summary>
    /// Sum of real seconds seen by OnUpdate. It is not reset between openings, which does no harm
    /// because due times are stored relative to it.
    /// </summary>
    private float m_Now;

    private CommonButton? m_AdvButton, m_AdvDoubleButton, m_GetButton;
    private Text? m_AdvText, m_AdvDoubleText, m_SelectTitle, m_SelectTips, m_GetTitle, m_GetText;
    private Transform? m_GetSlot, m_ShowSlot;

    /// <summary>The ids offered now, slot by slot.</summary>
    public IReadOnlyList<int> Offer => m_Offer;

    public int SelectId => m_selectID;

    public bool IsDouble => m_isDouble;

    public int VideoTimes => m_videoTimes;

    /// <summary>
    /// Adds a CommonButton when the object has none, so merely asking for a slot's button can
    /// change the object. TextOf, by contrast, only looks.
    /// </summary>
    private static CommonButton? ButtonOf(Transform? t) => t == null ? null : t.GameObject.GetComponent<CommonButton>() ?? t.GameObject.AddComponent<CommonButton>();

    private static Text? TextOf(Transform? t) => t?.GameObject.GetComponent<Text>();

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        TalentSelect = Transform.FindChildByName("TalentSelect")?.GameObject;
        TalentGet = Transform.FindChildByName("TalentGet")?.GameObject;
        TalentShow = Transform.FindChildByName("TalentShow")?.GameObject;
        TalentGuide = Transform.FindChildByName("TalentGuide")?.GameObject.GetComponent<RectTransform>();
        var select = TalentSelect?.Transform;
        var selectTalent = select?.FindChildByName("Talent");
        var slots = new List<GameObject>();
        var flashes = new List<GameObject>();
        // Holders without a child are skipped, so slot positions are compacted, while the flash
        // name still follows the holder's own number: holder 0 is searched for "Flash1". OnChoose
        // indexes SelectEffect with the slot position, so the two arrays match only while each
        // holder that gives a slot also gives its flash.
        if (selectTalent != null)
            for (int i = 0; i < selectTalent.ChildCount; i++)
            {
                var holder = selectTalent.GetChild(i);
                if (holder.ChildCount == 0) continue;
                slots.Add(holder.GetChild(0).GameObject);
                var flash = holder.FindChildByName("Flash" + (i + 1).ToString(CultureInfo.InvariantCulture));
                if (flash != null) flashes.Add(flash.GameObject);
            }
        TalentGroup = slots.ToArray();
        SelectEffect = flashes.ToArray();
        var hide = new List<GameObject>();
        for (int i = 0; i < Transform.ChildCount; i++) CollectGuideHide(Transform.GetChild(i), hide);
        GuideHide = hide.ToArray();

        m_AdvButton = ButtonOf(select?.FindChildByName("Adv_Button"));
        m_AdvText = TextOf(select?.FindChildByName("Adv_ButtonText"));
        m_SelectTitle = TextOf(select?.FindChildByName("Title"));
        m_SelectTips = TextOf(select?.FindChildByName("Tips"));
        var get = TalentGet?.Transform;
        m_AdvDoubleButton = ButtonOf(get?.FindChildByName("Adv_Double_Button"));
        m_AdvDoubleText = TextOf(get?.FindChildByName("Adv_Double_ButtonText"));
        m_GetTitle = TextOf(get?.FindChildByName("Title"));
        m_GetButton = ButtonOf(get?.FindChildByName("Get_Button"));
        m_GetText = TextOf(get?.FindChildByName("Get_ButtonText"));
        var getTalent = get?.FindChildByName("Talent");
        m_GetSlot = getTalent != null && getTalent.ChildCount > 0 ? getTalent.GetChild(0) : null;
        var showTalent = TalentShow?.Transform.FindChildByName("Talent");
        m_ShowSlot = showTalent != null && showTalent.ChildCount > 0 ? showTalent.GetChild(0) : null;
        // Attached once for the life of the form, unlike the video buttons, whose listeners are
        // cleared and set again each time their panel is shown. Adding it in ShowGet without
        // clearing would run OnGet several times per tap.
        m_GetButton?.AddListener(OnGet);
    }

    private static void CollectGuideHide(Transform t, List<GameObject> into)
    {
        // Besides the objects named GuideHide..., the two video buttons are collected, so the
        // tutorial shows neither. The search goes on below a match, so nested matches are listed
        // as well.
        if (t.GameObject.Name.StartsWith("GuideHide", StringComparison.Ordinal) || t.GameObject.Name is "Adv_Button" or "Adv_Double_Button") into.Add(t.GameObject);
        for (int i = 0; i < t.ChildCount; i++) CollectGuideHide(t.GetChild(i), into);
    }

    /// <summary>
    /// Without a battle context the chapter comes from the data centre, and without that it is 0.
    /// </summary>
    private bool IsTutorial => (m_Ctx?.Profile.ChapterId ?? GameEntry.DataCenter?.ChapterId ?? 0) == CommonUtility.GuideChapterId;

    private static bool GuideDone(int id) => GameEntry.DataCenter?.IsAccomplishGuide(id) ?? false;

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        // Comes before any other work so that calls left from an earlier opening are already stale
        // while the new state is built.
        m_Opening++;
        m_Closing = false;
        m_Waits.Clear();
        m_Ctx = GameEntry.Event is { } ev ? ChapterGame.Of(ev.GameObject.World)?.Context : null;
        // An id without a table row gives a null effect type, which TalentDraw treats as not to be
        // offered.
        m_Draw = m_Ctx == null ? null : new TalentDraw(m_Ctx.Random, id => m_Ctx.Row<DRVexilTalent>(id)?.Effect_Type);
        PlayUISound(11104);
        FireSecondary(true);
        if (GameEntry.UI.HasUIForm(UIFormId.SettingForm2)) GameEntry.UI.CloseUIForm(UIFormId.SettingForm2);

        bool tutorial = IsTutorial;
        foreach (var g in GuideHide) g.SetActive(!tutorial);
        // These resets must precede ShowSelect: OnChoose ignores taps while m_selectID is not 0,
        // ShowItem reads m_isDouble for the "x2" mark, and the redraw mix starts over from
        // m_videoTimes.
        m_isDouble = false;
        m_selectID = 0;
        m_videoTimes = 0;
        var doubleMark = DoubleMark(m_ShowSlot);
        if (doubleMark != null)
        {
            doubleMark.TextValue = "x2";
            doubleMark.Color = doubleMark.Color with { A = 0f };
        }
        // The player is kept from one opening to the next while it is still available. It has to
        // be known before ShowSelect, because the draw leaves out the talents on its taken list.
        if (m_player == null || !m_player.Available) m_player = m_Ctx == null ? null : ChapterGame.Of(m_Ctx.World)?.GetPlayer();

        ShowSelect();

        if (TalentGroup.Length >= 3)
        {
            TalentGroup[0].Transform.Parent?.GameObject.SetActive(true);
            TalentGroup[2].Transform.Parent?.GameObject.SetActive(true);
            if (tutorial)
            {
                // Until both guides are done only the middle holder stays visible, which leaves
                // the player a single choice. With guide 400 open the offer is 10, 31, 7 and only
                // 31 can be seen; with 400 done and 600 open it is 10, 110, 7 and only 110 shows.
                // With both done, 20, 12 and 28 all appear.
                bool both = GuideDone(400) && GuideDone(600);
                TalentGroup[0].Transform.Parent?.GameObject.SetActive(both);
                TalentGroup[2].Transform.Parent?.GameObject.SetActive(both);
                CommonUtility.FindService<IGuideState>()?.TriggerGuideGroup(400);
                if (GuideDone(400)) CommonUtility.FindService<IGuideState>()?.TriggerGuideGroup(600);
            }
        }
    }

    private List<int> TakenList => m_player?.PlayerData?.TalentIdList ?? s_NoTalents;
    /// <summary>
    /// One list shared by all instances and meant only for reading. An id added to it would vanish
    /// from draws made without player data.
    /// </summary>
    private static readonly List<int> s_NoTalents = new();

    /// <summary>The weighted draw over the level row of the current chapter index and talent level.</summary>
    public List<int> GetFirstTalentList(int selectNum1, int selectNum2, int selectNum3)
    {
        var ctx = m_Ctx;
        if (ctx == null || m_Draw == null) return new List<int>();
        int chapterId = ctx.Profile.ChapterId;
        int chapterIndex = CommonUtility.GetChapterIndex(chapterId);
        // A talent level that has not been set counts as 1.
        int level = ctx.GetInt("Game.TalentLevel", 1);
        var row = LevelRow(ctx, chapterIndex, level);
        if (row == null)
        {
            Log.Error("No talent-level row for chapter index {0} at level {1}: nothing is offered.", chapterIndex, level);
            return new List<int>();
        }
        return m_Draw.Draw(row, chapterId, level, TakenList, selectNum1, selectNum2, selectNum3);
    }

    /// <summary>The first row whose chapter index and level match.</summary>
    public static DRVexilTalentLevel? LevelRow(BattleContext ctx, int chapterIndex, int level)
    {
        var table = ctx.Table<DRVexilTalentLevel>();
        if (table == null) return null;
        DRVexilTalentLevel? found = null;
        // Among rows that match both values the lowest Id wins, whatever order the table returns
        // them in: with matches 7 and 4, row 4 is used.
        foreach (var r in table.GetAllDataRows())
            if (r.ChapterIndex == chapterIndex && r.Level == level && (found == null || r.Id < found.Id)) found = r;
        return found;
    }

    private void ShowSelect()
    {
        TalentSelect?.SetActive(true);
        TalentGet?.SetActive(false);
        TalentShow?.SetActive(false);
        bool tutorial = IsTutorial;
        if (!tutorial) PrepareVideoButton(m_AdvButton, m_AdvText, "Talent.Replace", "天赋刷新按钮展示时无广告");

        m_Offer.Clear();
        // Asks for three picks from the first tier and none from the others. Fewer can come back
        // when candidates run out or share an effect type; FillOffer then hides the spare slots.
        // In the tutorial the result is replaced below, though the draw can still use up numbers
        // from the battle's random source.
        m_Offer.AddRange(GetFirstTalentList(3, 0, 0));
        if (m_SelectTitle != null) m_SelectTitle.TextValue = CommonUtility.Localize("Talent.UITitle1");
        if (tutorial)
        {
            m_Offer.Clear();
            m_Offer.AddRange(TalentDraw.TutorialOffer(GuideDone(400), GuideDone(600)));
        }
        else
        {
            if (m_SelectTips != null)
                m_SelectTips.TextValue = string.Format(CultureInfo.InvariantCulture, CommonUtility.Localize("Talent.Tips1"), CommonUtility.Localize("Talent.ItemTitle"));
            // Applies to the opening offer only, as a redraw does not come through here. At talent
            // level 1 the forced id is 5, so a drawn 3, 9, 5 becomes 3, 5, 9. Levels above 3 give
            // 0, which leaves the offer alone.
            if (m_Ctx != null && m_Draw != null && CommonUtility.GetChapterIndex(m_Ctx.Profile.ChapterId) == 1)
                m_Draw.ForceMiddle(m_Offer, TalentDraw.ForcedMiddleTalent(m_Ctx.GetInt("Game.TalentLevel", 1)), TakenList);
        }
        FillOffer();
        if (!tutorial && m_AdvButton != null)
        {
            m_Ctx?.Adverts.CustomEvent("ad_button_show", new Dictionary<string, string>(2) { ["ad_type"] = "激励视频", ["ad_postion"] = "天赋界面天赋刷新按钮" }, true);
            // The form is reused, so the old listener has to go first; otherwise one tap would run
            // OnRedraw once per opening so far.
            m_AdvButton.RemoveAllListener();
            m_AdvButton.AddListener(OnRedraw);
            m_AdvButton.SetEnabled(true);
        }
    }

    private void FillOffer()
    {
        for (int i = 0; i < TalentGroup.Length; i++)
        {
            bool has = i < m_Offer.Count;
            var slot = TalentGroup[i];
            slot.SetActive(has);
            if (!has) continue;
            if (!slot.Transform.Parent!.GameObject.ActiveSelf) continue;
            ShowItem(slot.Transform, m_Offer[i], true, i);
        }
    }

    private void PrepareVideoButton(CommonButton? button, Text? caption, string readyKey, string noVideoPosition)
    {
        if (button == null) return;
        // No battle context counts as no video: the button turns grey with the loading caption,
        // and no event is sent.
        bool ready = m_Ctx?.Adverts.HasRewardedVideo() ?? false;
        if (ready)
        {
            button.SetEnabledAndGrey(true);
            if (caption != null) caption.TextValue = CommonUtility.Localize(readyKey);
        }
        else
        {
            m_Ctx?.Adverts.CustomEvent("adsNot", new Dictionary<string, string>(1) { ["position"] = noVideoPosition }, false);
            button.SetEnabledAndGrey(false);
            if (caption != null) caption.TextValue = CommonUtility.Localize("Shop.Loading");
        }
    }

    private static Text? DoubleMark(Transform? slot) => slot?.FindChildByName("double")?.GameObject.GetComponent<Text>();

    /// <summary>Fills a slot with a talent: tier title, background and icon, name with its percentage; a touchable slot picks it once.</summary>
    public void ShowItem(Transform slot, int talentId, bool touchable, int flashIndex)
    {
        var row = m_Ctx?.Row<DRVexilTalent>(talentId);
        // Drawn ids have passed TalentDraw's check for a known effect type, but the tutorial's
        // fixed ids are first looked up here.
        if (row == null)
        {
            Log.Error("Talent {0} is not in the talent table; its slot stays empty.", talentId);
            return;
        }
        var title = TextOf(slot.FindChildByName("propTitle"));
        if (title != null)
        {
            string colour = row.Bg_Type switch { 2 => "<color=#FA7FF0FF>", 3 => "<color=#F0AB60FF>", _ => "<color=#67E1FFFF>" };
            title.TextValue = colour + CommonUtility.Localize("Talent.EffectType" + row.Effect_Type.ToString(CultureInfo.InvariantCulture)) + "</color>";
        }
        var atlas = CommonUtility.FindService<SpriteAtlasComponent>();
        var bg = slot.GameObject.GetComponent<Image>();
        var bgSprite = atlas?.GetSprite(Atlas, "bg_skill_" + row.Bg_Type.ToString(CultureInfo.InvariantCulture));
        if (bg != null && bgSprite != null) bg.Sprite = bgSprite;
        var icon = slot.FindChildByName("propImage")?.GameObject.GetComponent<Image>();
        var iconSprite = atlas?.GetSprite(Atlas, row.Icon);
        if (icon != null && iconSprite != null) icon.Sprite = iconSprite;
        var name = TextOf(slot.FindChildByName("propName"));
        if (name != null) name.TextValue = NameText(row);
        var mark = DoubleMark(slot);
        if (mark != null) mark.Color = mark.Color with { A = m_isDouble ? 1f : 0f };
        if (!touchable) return;
        var button = ButtonOf(slot);
        if (button == null) return;
        button.RemoveAllListener();
        // Captured afresh at each fill, so every listener works at most once, and only in the
        // opening that filled the slot.
        bool used = false;
        int opening = m_Opening;
        button.AddListener(() =>
        {
            if (used || opening != m_Opening) return;
            used = true;
            OnChoose(talentId, flashIndex);
        });
    }

    /// <summary>The slot's name line: the localised name with its percentage, or the effect text of a talent without levels.</summary>
    public static string NameText(DRVexilTalent row)
    {
        ArgumentNullException.ThrowIfNull(row);
        // The "{0}" belongs to the key handed to Localize; the effect type is formatted into the
        // text that comes back, not into the key.
        if (row.Level_Type == 0)
            return string.Format(CultureInfo.InvariantCulture, CommonUtility.Localize("Talent.NotGetType{0}"), row.Effect_Type);
        string text = CommonUtility.Localize(row.Name);
        // A value of 15 adds a green "+15%"; zero or a negative value leaves the bare name.
        if (row.Value > 0) text += " <color=#1FFF4AFF>+" + row.Value.ToString(CultureInfo.InvariantCulture) + "%</color>";
        return text;
    }

    private void OnChoose(int talentId, int flashIndex)
    {
        if (m_selectID != 0) return;
        PlayUISound(11102);
        if (flashIndex >= 0 && flashIndex < SelectEffect.Length)
        {
            var flash = SelectEffect[flashIndex];
            flash.SetActive(true);
            // Ends before the 0.3 second wait below, so the flash is switched off before the
            // choice panel is hidden.
            After(0.2f, () => flash.SetActive(false));
        }
        m_selectID = talentId;
        foreach (var slot in TalentGroup) ButtonOf(slot.Transform)?.RemoveAllListener();
        // Granted before the delays and any video, so the talent stays with the hero however the
        // later panels go.
        GrantTalent(talentId);
        var row = m_Ctx?.Row<DRVexilTalent>(talentId);
        After(0.3f, () =>
        {
            // Talents of type 2 skip the middle panel and so cannot be doubled.
            if (row?.Talent_Type == 2) ShowLast();
            else ShowGet();
        });
    }

    /// <summary>The talent joins the hero's taken list and its additions apply; 19 and 103 exclude each other.</summary>
    private void GrantTalent(int talentId)
    {
        var data = m_player?.PlayerData;
        // Without player data nothing is granted, yet the panels still run to the end, so the form
        // closes and reports as usual.
        if (data == null) return;
        ApplyTalent(data, talentId);
    }

    /// <summary>Appends the talent to the taken list, applies its additions, and removes its exclusive partner (19 ↔ 103).</summary>
    public static void ApplyTalent(VexilPlayerData data, int talentId)
    {
        ArgumentNullException.ThrowIfNull(data);
        // Duplicates are allowed on purpose of the doubling path, which calls this a second time:
        // picking 12 and doubling it leaves 12 in the list twice, with its additions applied
        // twice.
        data.TalentIdList.Add(talentId);
        data.AdditionData.GetAdditionValue(talentId, false, 0);
        if (talentId == FreezingTalent) data.RemoveTalent(LaserTalent);
        else if (talentId == LaserTalent) data.RemoveTalent(FreezingTalent);
    }

    private void OnRedraw()
    {
        var ctx = m_Ctx;
        // The enabled state also serves as the lock for a running request: it is switched off
        // before the video is asked for and on again with the answer.
        if (ctx == null || m_selectID != 0 || m_AdvButton == null || !m_AdvButton.IsEnabled) return;
        CommonUtility.BramtiButtonClick("天赋界面", "广告刷新天赋按钮", true);
        PlayUISound(11106);
        m_AdvButton.SetEnabled(false);
        ctx.Analytics.APILevelEvent(CommonUtility.GetChapterIndex(ctx.Profile.ChapterId), GameEntry.DataCenter?.StageNum ?? 0, 11, 0, string.Empty, string.Empty, string.Empty);
        int opening = m_Opening;
        bool answered = false;
        ctx.Adverts.FB_Ads(RefreshPlacement, () =>
        {
            // The slots stay tappable while the video is pending. If a talent was picked
            // meanwhile, the redraw is dropped, since new slots would offer a second pick.
            if (answered || opening != m_Opening || m_selectID != 0) return;
            answered = true;
            ctx.Adverts.ReportResult("AdsTalentRefresh", true, string.Empty);
            m_videoTimes++;
            // The first redraw takes two talents from tier 1 and one from tier 2; from the fifth
            // on it is one from tier 2 and two from tier 3. FillOffer then gives each slot a
            // listener for its new id.
            var (a, b, c) = TalentDraw.RedrawPicks(m_videoTimes);
            m_Offer.Clear();
            m_Offer.AddRange(GetFirstTalentList(a, b, c));
            FillOffer();
            m_AdvButton?.SetEnabled(true);
        }, reason =>
        {
            if (answered) return;
            answered = true;
            // Reported even if the form has closed since; only the button and the tip depend on
            // the opening still being current.
            ctx.Adverts.ReportResult("AdsTalentRefresh", false, reason ?? string.Empty);
            if (opening != m_Opening) return;
            m_AdvButton?.SetEnabled(true);
            CommonUtility.ShowTips(CommonUtility.Localize(ctx.Adverts.FailureTipKey(reason ?? string.Empty)));
        });
    }

    private void ShowGet()
    {
        bool tutorial = IsTutorial;
        if (!tutorial) PrepareVideoButton(m_AdvDoubleButton, m_AdvDoubleText, "Talent.DoubleGet", "双倍天赋按钮展示时无广告");
        TalentSelect?.SetActive(false);
        TalentGet?.SetActive(true);
        TalentShow?.SetActive(false);
        if (m_GetTitle != null) m_GetTitle.TextValue = CommonUtility.Localize("Talent.UITitle2");
        if (m_GetSlot != null) ShowItem(m_GetSlot, m_selectID, false, -1);
        if (!tutorial && m_AdvDoubleButton != null)
        {
            m_Ctx?.Adverts.CustomEvent("ad_button_show", new Dictionary<string, string>(2) { ["ad_type"] = "激励视频", ["ad_postion"] = "天赋界面双倍天赋按钮" }, true);
            m_AdvDoubleButton.RemoveAllListener();
            m_AdvDoubleButton.AddListener(OnDouble);
            m_AdvDoubleButton.SetEnabled(true);
        }
        if (m_GetText != null) m_GetText.TextValue = CommonUtility.Localize("Talent.Get");
        m_GetButton?.SetEnabled(true);
    }

    private void OnGet()
    {
        if (m_GetButton == null || !m_GetButton.IsEnabled || TalentGet == null || !TalentGet.ActiveSelf) return;
        // Both buttons are locked before the result panel, so no doubling video can be started
        // once the single copy is accepted.
        m_GetButton.SetEnabled(false);
        m_AdvDoubleButton?.SetEnabled(false);
        PlayUISound(11103);
        ShowLast();
    }

    private void OnDouble()
    {
        var ctx = m_Ctx;
        if (ctx == null || m_AdvDoubleButton == null || !m_AdvDoubleButton.IsEnabled || m_isDouble) return;
        CommonUtility.BramtiButtonClick("天赋界面", "广告获取双倍天赋属性按钮", true);
        PlayUISound(11105);
        m_AdvDoubleButton.SetEnabled(false);
        // Taking the single copy is blocked while the video is pending, as it would start the
        // closing and the reward would then be refused. A failure gives both buttons back.
        m_GetButton?.SetEnabled(false);
        int opening = m_Opening;
        bool answered = false;
        ctx.Adverts.FB_Ads(DoublePlacement, () =>
        {
            if (answered || opening != m_Opening || m_isDouble || m_Closing) return;
            answered = true;
            ctx.Adverts.ReportResult("AdsTalentDouble", true, string.Empty);
            GrantTalent(m_selectID);
            // Must be set before ShowLast, which reads it to choose the analytics code (12 instead
            // of 3) and, through ShowItem, to reveal the "x2" mark.
            m_isDouble = true;
            ShowLast();
            m_AdvDoubleButton?.SetEnabled(true);
        }, reason =>
        {
            if (answered) return;
            answered = true;
            ctx.Adverts.ReportResult("AdsTalentDouble", false, reason ?? string.Empty);
            if (opening != m_Opening) return;
            m_AdvDoubleButton?.SetEnabled(true);
            m_GetButton?.SetEnabled(true);
            CommonUtility.ShowTips(CommonUtility.Localize(ctx.Adverts.FailureTipKey(reason ?? string.Empty)));
        });
    }

    private void ShowLast()
    {
        if (m_Closing) return;
        m_Closing = true;
        TalentSelect?.SetActive(false);
        TalentGet?.SetActive(false);
        TalentShow?.SetActive(true);
        var row = m_Ctx?.Row<DRVexilTalent>(m_selectID);
        if (row != null && m_Ctx != null)
        {
            // For a talent with levels this is tier word, name and value: Bg_Type 2 with value 15
            // gives "中级", the localised name, then "15%".
            string bonus = row.Level_Type != 0
                ? (row.Bg_Type switch { 2 => "中级", 3 => "高级", _ => "初级" }) + CommonUtility.Localize(row.Name) + row.Value.ToString(CultureInfo.InvariantCulture) + "%"
                : string.Format(CultureInfo.InvariantCulture, CommonUtility.Localize("Talent.NotGetType{0}"), row.Effect_Type);
            m_Ctx.Analytics.APILevelEvent(CommonUtility.GetChapterIndex(m_Ctx.Profile.ChapterId), GameEntry.DataCenter?.StageNum ?? 0, m_isDouble ? 12 : 3, 0, string.Empty, bonus, string.Empty);
            int sound = row.Level_Type switch { 3 => 11109, 2 => 11108, 1 => 11107, _ => 0 };
            if (sound != 0) PlayUISound(sound);
        }
        if (m_ShowSlot != null && m_selectID != 0) ShowItem(m_ShowSlot, m_selectID, false, -1);
        After(1f, CloseTalent);
    }

    private void CloseTalent()
    {
        var ctx = m_Ctx;
        // Sent while the form is still open and before the open flag and the player's
        // IsCanGetTalent are cleared; keep this order in mind when adding listeners.
        ctx?.Event.Fire(this, VexilTalentEventArgs.Create(VexilTalentEventType.TalentSelectOver));
        ctx?.SetBool("Game.TalentIsOpen", false);
        var data = m_player?.PlayerData;
        if (data != null) data.IsCanGetTalent = false;
        FireSecondary(false);
        Close();
    }

    /// <summary>
    /// Falls back to the game-wide event component when no battle context was found at opening.
    /// </summary>
    private void FireSecondary(bool isOpen) => (m_Ctx?.Event ?? GameEntry.Event).Fire(this, VexilCombatSecondaryOpenOvCloseEventArgs.Create(isOpen));

    /// <summary>Runs <paramref name="call"/> after real seconds, in this opening only (the waits go on while the battle is paused).</summary>
    private void After(float seconds, Action call) => m_Waits.Add((m_Now + seconds, m_Opening, call));

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        m_Now += realElapseSeconds;
        // The entry is removed before its call runs, and the index steps back so the next one is
        // not skipped. A call may add waits of its own, as ShowLast does; they land at the end of
        // the list and are left until due.
        for (int i = 0; i < m_Waits.Count; i++)
        {
            var w = m_Waits[i];
            if (w.At > m_Now) continue;
            m_Waits.RemoveAt(i--);
            if (w.Opening == m_Opening) w.Call();
        }
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        m_Waits.Clear();
        // The raise in OnOpen alone would not be enough: a video answered between closing and the
        // next opening would still match and could change the offer or grant a second copy.
        m_Opening++;
        base.OnClose(isShutdown, userData);
    }
}
