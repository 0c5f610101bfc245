/*
 * Drives the chapter page of the menu, from browsing chapters to setting up a run. StageCarousel
 * holds the rules and positions, while the form owns the widgets and one picture per position, at
 * position minus 1. Every move goes through the profile's MapNumber: GoTo or OnOpen writes it,
 * RefreshShow reads it, redraws the page and starts a tween, and OnUpdate carries the tween on and
 * plays the picture's effect at its end. RefreshChapter must have built the carousel and pictures
 * before RefreshShow can show a chapter, which OnInit sees to. A tap on the start button writes
 * the run into the profile and fires the start event.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Rendering;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>Open data of the chapter page.</summary>
public sealed class VexilStageFormData
{
    /// <summary>
    /// Only Chapter makes OnOpen read ChapterIndex; with any other value the page picks the chapter
    /// from CommonUtility.GetChapterIndex.
    /// </summary>
    public VexilWayType WayType;
    public ProcedureMenu? ProcedureMenuE;

    /// <summary>The chapter order index to show when <see cref="WayType"/> is <see cref="VexilWayType.Chapter"/>.</summary>
    public int ChapterIndex;
}

/// <summary>The picture of one chapter in the carousel; plays while its chapter is shown.</summary>
public sealed class StagePlayEffect : Component
{
    /// <summary>
    /// Objects switched on and off together with the effect; when the list is empty, only the
    /// animation and the flag change.
    /// </summary>
    public readonly List<GameObject> m_OBS = new();

    public bool IsPlaying { get; private set; }

    public void PlayEffect()
    {
        foreach (var o in m_OBS) o.SetActive(true);
        IsPlaying = true;
        GameObject.GetComponent<UIAnimationPlayer>()?.Play("Play");
    }

    public void StopEffect()
    {
        foreach (var o in m_OBS) o.SetActive(false);
        IsPlaying = false;
        GameObject.GetComponent<UIAnimationPlayer>()?.Play("Stop");
    }
}

/// <summary>
/// The chapter page (119): a carousel of the chapters that scrolls by drag (with inertia, clipped to its mask) and
/// by its arrows and comes to rest on one chapter; title, progress, the hint of a locked chapter and the start
/// button, which sets up the run and fires the confirm event 101.
/// </summary>
public sealed class StageForm : UGuiForm
{
    public const string StartButtonName = "StartChapterButton";
    public const float TweenSeconds = 0.5f;
    public const string GrayColor = "#575757";

    private readonly StageCarousel m_Carousel = new();
    private readonly List<StagePlayEffect> m_EffectS = new();
    private ScrollRect? m_Rect;
    private RectTransform? m_Parent;
    private CommonButton? m_Left, m_Right, m_StartStage;
    private CanvasGroup? m_LeftGroup, m_RightGroup;
    private GameObject? m_UnlockTips;
    private Text? m_UnlockTipsText, m_ChapterText, m_ProogressText, m_ProogressValueText, m_StartStageText;
    private GameObject? m_HomeBT;
    /// <summary>
    /// The 1-based position on show, a clamped copy of the profile's MapNumber that RefreshShow
    /// alone updates; minus 1 it indexes m_EffectS and MapValue.
    /// </summary>
    private int m_MapNumber = 1;
    private ProcedureMenu? m_ProcedureMenu;
    /// <summary>
    /// m_TweenTime holds the seconds since the tween began; a negative value means that no tween
    /// runs.
    /// </summary>
    private float m_TweenFrom, m_TweenTo, m_TweenTime = -1f;
    /// <summary>
    /// Zero-based index of the picture to play when the tween ends, or -1 for a locked chapter,
    /// whose picture stays still.
    /// </summary>
    private int m_TweenPlay = -1;
    /// <summary>
    /// Stays set after the finger lifts, through the inertia, until OnUpdate has settled the
    /// carousel on a chapter.
    /// </summary>
    private bool m_WasDragged;
    /// <summary>
    /// Scratch list shared by BuildPictures and RefreshShow; its content has no meaning between
    /// calls, so each use clears it first.
    /// </summary>
    private readonly List<Image> m_Images = new();
    /// <summary>
    /// The SceneID each picture was made from, parallel to m_EffectS; PicturesMatch compares it
    /// with the carousel to decide whether to rebuild.
    /// </summary>
    private readonly List<int> m_BuiltScenes = new();
    /// <summary>
    /// The colours as loaded, taken before RefreshShow paints a picture white or grey, which would
    /// otherwise lose them.
    /// </summary>
    private readonly List<(Image Image, Color Color)> m_PictureColors = new();
    private MenuBuyPanel? m_BuyPanel;

    /// <summary>The strip of offer buttons on the page.</summary>
    public MenuBuyPanel? BuyPanel => m_BuyPanel;

    public StageCarousel Carousel => m_Carousel;

    public IReadOnlyList<StagePlayEffect> Effects => m_EffectS;

    public int ShownPosition => m_MapNumber;

    public bool IsShieldGuideChapter => m_Carousel.IsShieldGuideChapter;

    public ScrollRect? ScrollView => m_Rect;

    private static DataCenterComponent Data => CommonUtility.FindService<DataCenterComponent>()!;

    private T? Find<T>(string name) where T : Component => Transform.FindChildByName(name)?.GameObject.GetComponent<T>();

    /// <summary>
    /// Adds the CommonButton when the layout object lacks one, and gives null when the object
    /// itself is missing, so callers use the result with a null check.
    /// </summary>
    private CommonButton? Button(string name)
    {
        var go = Transform.FindChildByName(name)?.GameObject;
        if (go == null) return null;
        return go.GetComponent<CommonButton>() ?? go.AddComponent<CommonButton>();
    }

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_Rect = Find<ScrollRect>("Viewport");
        m_Parent = Find<RectTransform>("Content");
        m_Left = Button("LeftButton");
        m_Right = Button("RightButton");
        m_LeftGroup = Find<CanvasGroup>("LeftButton");
        m_RightGroup = Find<CanvasGroup>("RightButton");
        m_StartStage = Button(StartButtonName);
        m_StartStageText = Transform.FindChildByName(StartButtonName)?.FindChildByName("Label")?.GameObject.GetComponent<Text>();
        m_UnlockTips = Transform.FindChildByName("UnlockTips")?.GameObject;
        m_UnlockTipsText = Find<Text>("UnlockTipsText");
        m_ChapterText = Find<Text>("ChapterText");
        m_ProogressText = Find<Text>("ProgressText");
        m_ProogressValueText = Find<Text>("ProgressValueText");
        // Arrow glyphs are not dictionary texts.
        SetArrowGlyph("LeftButton", "<");
        SetArrowGlyph("RightButton", ">");
        m_HomeBT = Transform.FindChildByName("HomeBT")?.GameObject;
        m_HomeBT?.SetActive(false);

        // Needs the widgets found above, since it ends in RefreshShow, which writes to them. A
        // MapNumber still at 0 is clamped to position 1 for display; the next line then stores
        // that 1 in the profile.
        RefreshChapter(false);
        if (Data.MapNumber == 0) Data.MapNumber = 1;
        m_Left?.AddListener(OnLeftClick);
        m_Right?.AddListener(OnRightClick);
        if (m_StartStageText != null) m_StartStageText.TextValue = L("Stage.StartChallenge");
        if (m_ProogressText != null) m_ProogressText.TextValue = L("Stage.Proogress");
        m_StartStage?.AddListener(OnStartStageClick);
        m_BuyPanel = MenuBuyPanel.Attach(Transform.FindChildByName("MenuBuyPanel"));
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        // Comes before the early return below, so the offer strip is subscribed and opened
        // whatever the user data is; OnClose undoes the subscription.
        m_BuyPanel?.SubscribeEvent();
        m_BuyPanel?.Open();
        // Without chapter page data nothing is redrawn, and the page keeps the chapter it showed
        // last.
        if (userData is not VexilStageFormData data) return;
        m_ProcedureMenu = data.ProcedureMenuE;
        var profile = Data;
        // A requested chapter skips the guide check and is shown in the carousel without the
        // tutorial. The profile keeps the index as given; RefreshShow clamps only the position it
        // displays.
        if (data.WayType == VexilWayType.Chapter)
        {
            profile.MapNumber = data.ChapterIndex;
            RefreshChapter(true);
            return;
        }

        // Not over a running step (the page opened by a step leads on to that step's next one); while the login
        // popups run, the menu's guide check starts this step after the menu's own groups.
        if (!CommonUtility.IsGuide() && GameEntry.UI.GetUIForm(UIFormId.MenuBottomForm) is not MenuBottomForm { IsGuideCheckPending: true })
            CommonUtility.DetectionIsExecuteGuideGroup(MenuBottomForm.ChapterPageGuide, null);
        int index = CommonUtility.GetChapterIndex(0);
        profile.MapNumber = index <= 0 ? 1 : index;
        // Before the tutorial is passed the carousel stays as last built, which after OnInit has
        // the tutorial at position 1; afterwards it is rebuilt without it.
        if (!profile.IsPassGuideStage) RefreshShow();
        else RefreshChapter(true);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        m_BuyPanel?.UnsubscribeEvent();
        base.OnClose(isShutdown, userData);
    }

    /// <summary>
    /// Sets the carousel up again (shielded: without the tutorial chapter). The chapter pictures are made when the
    /// list of chapters differs from the one shown last; otherwise the pictures made before are kept, with their
    /// first colours back, and only placed again.
    /// </summary>
    public void RefreshChapter(bool isShieldGuideChapter)
    {
        // With the rows tutorial, A, B and C, shielding drops the tutorial and leaves A, B, C;
        // otherwise A is dropped and the tutorial takes position 1. Either way three chapters get
        // the scroll values 0, 0.5 and 1.
        m_Carousel.Build(CommonUtility.GetChapterList(false), isShieldGuideChapter);
        if (m_Parent != null)
        {
            float width = m_Rect?.Viewport.Rect.Width ?? 560f;
            float height = m_Rect?.Viewport.Rect.Height ?? 560f;
            // Shielding on or off swaps the first chapter, so that change normally leads to a
            // rebuild. Placing and labels are done below for kept and new pictures alike, as the
            // viewport size or names may differ from last time.
            if (PicturesMatch()) RestorePictureColors();
            else BuildPictures();

            float side = MathF.Min(width, height) * 0.9f;
            for (int i = 0; i < m_EffectS.Count; i++)
            {
                var picture = m_EffectS[i].GameObject;
                var rt = picture.GetComponent<RectTransform>()!;
                rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 0.5f);
                rt.Pivot = new Vector2(0.5f, 0.5f);
                rt.SizeDelta = new Vector2(side, side);
                // Centres each picture in its own viewport-wide cell: at width 560 the centres lie
                // at 280, 840 and 1400.
                rt.AnchoredPosition = new Vector2(width * (i + 0.5f), 0f);
                var label = picture.Transform.FindChildByName("Label")?.GameObject.GetComponent<Text>();
                if (label != null)
                {
                    // The picture carries the chapter's name, so a dragged carousel reads without the title.
                    label.FontSize = 40f;
                    label.TextValue = L(m_Carousel.Chapters[i].ChapterName);
                }
            }

            // Anchored at the left with one viewport width per chapter, so that one step of
            // MapValue moves exactly one cell. Three chapters at width 560 make 1680, of which
            // 1120 can scroll; the value 0.5 moves 560 and centres the second picture.
            m_Parent.AnchorMin = m_Parent.AnchorMax = new Vector2(0f, 0.5f);
            m_Parent.Pivot = new Vector2(0f, 0.5f);
            m_Parent.SizeDelta = new Vector2(width * Math.Max(1, m_Carousel.Count), height);
            m_Parent.AnchoredPosition = Vector2.Zero;
        }

        RefreshShow();
    }

    /// <summary>Whether the pictures under the content are those of the carousel's chapters, in order.</summary>
    private bool PicturesMatch()
    {
        // The counts are compared first because the loop below indexes three lists with the same
        // i; the child count then catches pictures added or removed under the content.
        if (m_Parent is null || m_BuiltScenes.Count != m_Carousel.Count || m_EffectS.Count != m_Carousel.Count) return false;
        if (m_Parent.Transform.ChildCount != m_EffectS.Count) return false;
        for (int i = 0; i < m_EffectS.Count; i++)
        {
            if (m_EffectS[i].GameObject.IsDestroyed || m_BuiltScenes[i] != m_Carousel.Chapters[i].SceneID) return false;
        }

        return true;
    }

    private void BuildPictures()
    {
        m_EffectS.Clear();
        m_BuiltScenes.Clear();
        m_PictureColors.Clear();
        // Runs from the last child to the first, so that removing one does not shift the indexes
        // still to be visited.
        for (int i = m_Parent!.Transform.ChildCount - 1; i >= 0; i--)
        {
            var child = m_Parent.Transform.GetChild(i).GameObject;
            child.World.Destroy(child);
        }

        var items = CommonUtility.FindService<LoadUIItemComponent>();
        for (int i = 0; i < m_Carousel.Count; i++)
        {
            // Throws rather than skipping the chapter, because a missing picture would shift all
            // later ones away from their positions.
            var scene = DataTableExtension.GetRow<DRVexilScene>(m_Carousel.Chapters[i].SceneID)
                ?? throw new EngineException("StageForm: no scene row " + m_Carousel.Chapters[i].SceneID);
            string icon = scene.Icon == "0" ? "1001" : scene.Icon;
            var layout = items?.GetUIAsset(icon);
            // Without a layout an empty object takes the picture's place, so index i still belongs
            // to chapter i.
            var picture = layout is null ? new GameObject(icon, m_Parent.Transform) : UILayout.Load(layout, m_Parent.Transform);
            // RefreshChapter reads this component without a null check, so it has to exist on each
            // picture.
            if (picture.GetComponent<RectTransform>() is null) picture.AddComponent<RectTransform>();
            m_EffectS.Add(picture.GetComponent<StagePlayEffect>() ?? picture.AddComponent<StagePlayEffect>());
            m_BuiltScenes.Add(m_Carousel.Chapters[i].SceneID);
            m_Images.Clear();
            picture.GetComponentsInChildren(m_Images, true);
            foreach (var image in m_Images) m_PictureColors.Add((image, image.Color));
        }
    }

    /// <summary>The kept pictures take the colours they were made with (a locked chapter shown before is greyed).</summary>
    private void RestorePictureColors()
    {
        // Covers all pictures, because RefreshShow recolours only the one on show and leaves the
        // earlier ones as they were painted.
        foreach (var (image, color) in m_PictureColors) image.Color = color;
    }

    /// <summary>Shows the chapter at the saved position.</summary>
    public void RefreshShow()
    {
        var data = Data;
        // The clamp lets any saved value through: with five chapters 0 shows position 1 and 9
        // shows position 5. An empty carousel also gives 1, hence the length checks before each
        // index below.
        m_MapNumber = m_Carousel.Clamp(data.MapNumber);
        // Stops all pictures, the shown one included; it plays again only when the tween started
        // below has ended.
        foreach (var e in m_EffectS) e.StopEffect();
        bool open = m_Carousel.IsOpen(data, m_MapNumber);
        m_UnlockTips?.SetActive(!open);
        // Names the chapter before the locked one: at position 3 the text receives 2.
        if (!open && m_UnlockTipsText != null) m_UnlockTipsText.TextValue = L("Chapter.ChapterTpis", m_MapNumber - 1);
        m_StartStage?.GameObject.SetActive(open);
        if (m_MapNumber - 1 < m_EffectS.Count)
        {
            var color = ParseColor(open ? "#FFFFFF" : GrayColor);
            m_Images.Clear();
            m_EffectS[m_MapNumber - 1].GameObject.GetComponentsInChildren(m_Images, true);
            foreach (var image in m_Images) image.Color = color;
        }

        // Hands over the target scroll value and the picture to play; an empty carousel scrolls to
        // 0, and a locked chapter passes -1 so that nothing plays.
        StartTween(m_Carousel.MapValue.Count >= m_MapNumber ? m_Carousel.MapValue[m_MapNumber - 1] : 0f, open ? m_MapNumber - 1 : -1);

        SetArrow(m_LeftGroup, m_Left, m_Carousel.ShowLeftArrow(m_MapNumber));
        SetArrow(m_RightGroup, m_Right, m_Carousel.ShowRightArrow(data, m_MapNumber));

        // At position 1 of the tutorial carousel this is row 0 until guide 801 is finished. The
        // row also feeds the progress texts, not only the title.
        var row = m_Carousel.TitleRow(CommonUtility.IsFinishGuide(801), m_MapNumber);
        if (m_ChapterText != null)
            m_ChapterText.TextValue = m_Carousel.HoldsGuideChapter && m_MapNumber == 1
                ? L("guanqia999")
                : L("Stage.Chapter", m_MapNumber) + " " + (row is null ? string.Empty : L(row.ChapterName));
        // With 20 stages, a ProgressNumber of 5 reads 4/20 and a locked chapter 0/20. A passed
        // chapter returns no value, which hides the value text.
        var (labelKey, value) = StageCarousel.Progress(data, row);
        if (m_ProogressText != null) m_ProogressText.TextValue = L(labelKey);
        if (m_ProogressValueText != null)
        {
            m_ProogressValueText.GameObject.SetActive(value != null);
            if (value != null) m_ProogressValueText.TextValue = value;
        }

        GameEntry.HomeCover?.HideHomeCover();
    }

    private void SetArrowGlyph(string button, string glyph)
    {
        var text = Transform.FindChildByName(button)?.FindChildByName("Label")?.GameObject.GetComponent<Text>();
        if (text != null) text.TextValue = glyph;
    }

    /// <summary>
    /// The arrow object stays active: alpha 0 hides it, and the raycast, interactable and enabled
    /// switches keep the hidden arrow from taking taps.
    /// </summary>
    private static void SetArrow(CanvasGroup? group, CommonButton? button, bool shown)
    {
        if (group != null)
        {
            group.Alpha = shown ? 1f : 0f;
            group.BlocksRaycasts = shown;
            group.Interactable = shown;
        }
        button?.SetEnabled(shown);
    }

    private void StartTween(float to, int playIndex)
    {
        // Ends leftover inertia, which would otherwise move the content against the tween.
        m_Rect?.StopMovement();
        m_TweenFrom = m_Rect?.HorizontalNormalizedPosition ?? 0f;
        // A NaN start would pass through the interpolation in OnUpdate into every scroll position
        // it sets, the last one included.
        if (float.IsNaN(m_TweenFrom)) m_TweenFrom = 0f;
        m_TweenTo = to;
        m_TweenTime = 0f;
        m_TweenPlay = playIndex;
    }

    /// <summary>Whether the carousel is still moving to the shown chapter.</summary>
    public bool IsTweening => m_TweenTime >= 0f;

    protected override void OnUpdate(float elapsed, float realElapsed)
    {
        base.OnUpdate(elapsed, realElapsed);
        if (m_Rect == null) return;
        if (m_Rect.IsDragging)
        {
            // The finger takes over from a running tween, whose effect then does not play;
            // settling after the drag starts a new tween.
            m_TweenTime = -1f;
            m_WasDragged = true;
            return;
        }

        // Waits until inertia has slowed below 200 before settling, so a fast flick can pass
        // several chapters first.
        if (m_WasDragged && MathF.Abs(m_Rect.Velocity.X) < 200f)
        {
            // The drag has come to rest: settle on the nearest chapter, as an arrow tap would.
            m_WasDragged = false;
            GoTo(m_Carousel.NearestPosition(m_Rect.HorizontalNormalizedPosition));
            return;
        }

        if (m_TweenTime < 0f) return;
        m_TweenTime += realElapsed;
        float k = Math.Clamp(m_TweenTime / TweenSeconds, 0f, 1f);
        // Eases out, fast at first and slow at the end: after 0.25 of 0.5 seconds k is 0.5 and
        // eased 0.75, so a move from 0 to 0.5 stands at 0.375.
        float eased = 1f - (1f - k) * (1f - k);
        m_Rect.HorizontalNormalizedPosition = m_TweenFrom + (m_TweenTo - m_TweenFrom) * eased;
        if (k >= 1f)
        {
            m_TweenTime = -1f;
            // The range check leaves out the -1 of a locked chapter and an index beyond the
            // pictures.
            if (m_TweenPlay >= 0 && m_TweenPlay < m_EffectS.Count) m_EffectS[m_TweenPlay].PlayEffect();
        }
    }

    /// <summary>
    /// Reads NaN as 0, because NaN fails every comparison and would make RightTarget jump straight
    /// to the last position.
    /// </summary>
    private float ScrollValue => m_Rect is null || float.IsNaN(m_Rect.HorizontalNormalizedPosition) ? 0f : m_Rect.HorizontalNormalizedPosition;

    public void OnLeftClick()
    {
        PlayUISound(10601);
        // With five chapters at 0, 0.25, 0.5, 0.75 and 1, position 3 resting at 0.5 lies beyond
        // 0.25 and goes to 2; position 2 does not and goes to 1.
        GoTo(m_Carousel.LeftTarget(m_MapNumber, ScrollValue));
    }

    public void OnRightClick()
    {
        PlayUISound(10601);
        // With the same five values, position 3 at 0.5 is below 0.75 and goes to 4; position 4 at
        // 0.75 is not and goes to Count, 5.
        GoTo(m_Carousel.RightTarget(m_MapNumber, ScrollValue));
    }

    /// <summary>Saves the position (and the chapter when it is unlocked) and shows it.</summary>
    public void GoTo(int position)
    {
        var data = Data;
        position = m_Carousel.Clamp(position);
        // Must be stored before RefreshShow, which takes the position from the profile and not
        // from an argument.
        data.MapNumber = position;
        // Looking at a locked chapter leaves the chosen ChapterId at the last unlocked one.
        if (StageCarousel.IsUnlocked(data, position)) data.ChapterId = CommonUtility.GetChapterID(position);
        RefreshShow();
    }

    /// <summary>
    /// Gathers the worn equipment, picks the tutorial or a regular chapter, writes the run into the
    /// profile and fires the start event, then reports the start and fills in the challenge info.
    /// </summary>
    public void OnStartStageClick()
    {
        var data = Data;
        CommonUtility.FindService<Vexil.Engine.Framework.Data.DataNodeComponent>()?.SetData(Constant.Game.ChapterIsCutEquip, new Vexil.Engine.Framework.Variables.VarBoolean { Value = false });
        var sdk = CommonUtility.FindService<SDKComponent>();
        int[] ids = new int[6], levels = new int[6];
        var worn = data.WearEquipList;
        // Always fills six slots: a slot that is empty or beyond the worn list is reported as id 0
        // and level 0.
        for (int k = 0; k < 6; k++)
        {
            int equip = k < worn.Count ? worn[k] : 0;
            ids[k] = equip == 0 ? 0 : CommonUtility.GetEquipDeployId(equip);
            levels[k] = equip == 0 ? 0 : CommonUtility.GetEquipLevel(equip);
        }

        string mode;
        int orderIndex;
        if (data.IsPassGuideStage)
        {
            // The lock is checked here too, since the method is public and can be called while the
            // button is hidden. Returning leaves the profile's chapter and stage untouched.
            if (!StageCarousel.IsUnlocked(data, m_MapNumber))
            {
                PlayUISound(10910);
                CommonUtility.ShowTips(L("Stage.NotUnlock"));
                return;
            }

            PlayUISound(10909);
            if (m_MapNumber == 1) sdk?.APIOtherEvent(103);
            orderIndex = m_MapNumber;
            mode = "普通";
        }
        else
        {
            SDKUmengUtility.StartLevel("0");
            PlayUISound(10909);
            orderIndex = 0;
            mode = "新手";
            // The first two slots are overwritten with fixed equipment for the tutorial's report;
            // the other four keep what is worn.
            ids[0] = 30700; levels[0] = 1;
            ids[1] = 30500; levels[1] = 1;
        }

        data.ChapterId = CommonUtility.GetChapterID(orderIndex);
        var row = CommonUtility.ChapterGetStage(orderIndex);
        sdk?.APILevelEvent(orderIndex, 1, 1, 0, string.Empty, string.Empty, string.Empty);
        // Without a chapter row StageId keeps its earlier value.
        if (row != null) data.StageId = row.FirstStageID;
        data.StageNumber = 1;
        // The chapter and stage are set before this call because the run starts from them. The
        // event is queued, so the challenge info and start time written below are in place when it
        // is handled.
        StarGame();
        // Order index 0 is left out because the tutorial branch above has already reported its
        // start.
        if (orderIndex != 0) SDKUmengUtility.StartLevel(orderIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
        string name = row is null ? string.Empty : L(row.ChapterName);
        var labels = new Dictionary<string, string> { ["mission_mode"] = mode, ["mission_id"] = orderIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        for (int k = 0; k < 6; k++)
        {
            // Label names count from 1, so slot 0 becomes eqpt__id1.
            labels["eqpt__id" + (k + 1)] = ids[k].ToString(System.Globalization.CultureInfo.InvariantCulture);
            labels["eqpt__lev" + (k + 1)] = levels[k].ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        labels["mission_name"] = name;
        SDKQuenlitUtility.CustomEvent("start_play", labels, false);

        // Read, changed and set back, so fields not named here keep the values they had.
        var info = CommonUtility.GetChapterChallengeInfo();
        info.Mission_mode = mode;
        info.Mission_id = orderIndex;
        info.Mission_name = name;
        info.Eqpt__id1 = ids[0]; info.Eqpt__lev1 = levels[0];
        info.Eqpt__id2 = ids[1]; info.Eqpt__lev2 = levels[1];
        info.Eqpt__id3 = ids[2]; info.Eqpt__lev3 = levels[2];
        info.Eqpt__id4 = ids[3]; info.Eqpt__lev4 = levels[3];
        info.Eqpt__id5 = ids[4]; info.Eqpt__lev5 = levels[4];
        info.Eqpt__id6 = ids[5]; info.Eqpt__lev6 = levels[5];
        CommonUtility.SetChapterChallengeInfo(info);
        CommonUtility.FindService<Vexil.Engine.Framework.Data.DataNodeComponent>()?.SetData(Constant.Game.ChapterStartTime,
            new Vexil.Engine.Framework.Variables.VarDouble { Value = CommonUtility.GetNowTimeStamp() });
        CommonUtility.FindService<IGuideState>()?.ClearDelayTween();
    }

    /// <summary>Asks the menu procedure to start the chapter run (queued).</summary>
    public void StarGame() => GameEntry.Event.Fire(this, GameUIItemConfirmEventArgs.Create(GameUIItemConfirmEventArgs.StartChapter));

    private static string L(string key, params object[] args)
    {
        // Without a localization service the key itself is shown and the arguments are dropped.
        var loc = GameEntry.Localization;
        if (loc is null) return key;
        return args.Length == 0 ? loc.GetString(key) : loc.GetString(key, args);
    }

    /// <summary>
    /// A string that cannot be parsed gives white, which is also the colour of an open chapter.
    /// </summary>
    private static Color ParseColor(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.White;
}
