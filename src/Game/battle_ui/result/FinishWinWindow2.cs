using System.Globalization;
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Tweening;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The victory half of the result form: adds the first-clear and chapter drops to the run's rewards, shows the
/// "players beaten" line, offers a rewarded video for a bonus draw and, on collect, grants everything, records
/// the chapter as passed, unlocks and selects the next chapter and ends the chapter game.
/// While a video is pending or its bonus is flying in, neither button does anything; collect runs once.
/// </summary>
public sealed class FinishWinWindow2 : Component
{
    public const string VideoPlacement = "Settlement";
    public const string GrantReason = "结算成功界面获得";
    public const int CurrencySourceMission = 2;
    public const float CollectYAlone = -426f;
    public const float CollectYWithVideo = -530f;
    public const float CollectDelaySeconds = 4f;
    public const float CellStepSeconds = 0.5f;
    public static readonly Vector3 BonusSpawnPosition = new(150f, 425f, 0f);

    public Image? m_Victory;
    public Image? m_Victory2;
    public Text? m_AwardText;
    public CommonButton? m_VideoBT;
    public GameObject? m_VideoBTMB;
    public Text? m_VideoText;
    public CommonButton? m_DepartureBT;
    public Text? m_DepartureText;
    public Transform? m_ItemParent;
    public Text? m_BeatTxt;
    public Text? m_CompleteStageTxt;
    public Text? m_StageNumberTxt;
    public FinishFormData? FormData;
    private List<RewardItemInfo> m_Prop = new();
    private int m_ChapterId;

    private FinishForm? m_Form;
    private int m_Generation;
    private bool m_VideoPending;
    private bool m_BonusFlying;
    private bool m_Collected;
    private bool m_BonusTaken;
    private Tween? m_CollectDelay;
    private Sequence? m_BonusSequence;
    private readonly List<Tween> m_CellTweens = new();
    private readonly List<GameObject> m_FlyingCells = new();

    /// <summary>The rewards collect grants, in the order they were first added.</summary>
    public IReadOnlyList<RewardItemInfo> Prop => m_Prop;

    /// <summary>The rewards of the last video bonus, as their cells show them.</summary>
    public IReadOnlyList<RewardItemInfo> LastBonus { get; private set; } = Array.Empty<RewardItemInfo>();

    /// <summary>The beat percentage of this opening.</summary>
    public int BeatPercent { get; private set; }

    public bool IsVideoPending => m_VideoPending;

    public bool IsBonusFlying => m_BonusFlying;

    public bool IsCollected => m_Collected;

    /// <summary>Finds the parts and binds the buttons and fixed texts; once, when the form is made.</summary>
    internal void Init(FinishForm form)
    {
        m_Form = form;
        m_Victory = Part<Image>("Victory");
        m_Victory2 = Part<Image>("Victory2");
        m_AwardText = Part<Text>("AwardText");
        m_VideoBT = Button("VideoBT");
        m_VideoBTMB = Transform.FindChildByName("VideoBTMB")?.GameObject;
        m_VideoText = Part<Text>("VideoText");
        m_DepartureBT = Button("DepartureBT");
        m_DepartureText = Part<Text>("DepartureText");
        m_ItemParent = Transform.FindChildByName("ItemParent");
        m_BeatTxt = Part<Text>("BeatTxt");
        m_CompleteStageTxt = Part<Text>("CompleteStageTxt");
        m_StageNumberTxt = Part<Text>("StageNumberTxt");

        m_VideoBT?.AddListener(VideoBt);
        m_DepartureBT?.AddListener(GetBt);
        SetText(m_CompleteStageTxt, CommonUtility.Localize("Finish.OkStage"));
        SetText(m_AwardText, CommonUtility.Localize("Finish.Reward"));
        SetText(m_VideoText, CommonUtility.Localize("Finish.AddedBonus"));
        SetText(m_DepartureText, CommonUtility.Localize("Finish.Get"));
        var atlas = CommonUtility.FindService<SpriteAtlasComponent>();
        var title = atlas?.GetSprite(FinishForm.TitleAtlas, FinishForm.TitleSprite);
        if (m_Victory != null) m_Victory.Sprite = title;
        if (m_Victory2 != null) m_Victory2.Sprite = title;
    }

    private T? Part<T>(string name) where T : Component => Transform.FindChildByName(name)?.GameObject.GetComponent<T>();

    private CommonButton? Button(string name)
    {
        var t = Transform.FindChildByName(name);
        return t is null ? null : t.GameObject.GetComponent<CommonButton>() ?? t.GameObject.AddComponent<CommonButton>();
    }

    private static void SetText(Text? text, string value)
    {
        if (text != null) text.TextValue = value;
    }

    /// <summary>Shows the victory: the beat line, the buttons, and the run's rewards with the first-clear and chapter drops.</summary>
    public void SetShow(List<RewardItemInfo> rewardItemInfos, FinishFormData formData)
    {
        ArgumentNullException.ThrowIfNull(rewardItemInfos);
        ArgumentNullException.ThrowIfNull(formData);
        Hide();
        m_Generation++;
        m_VideoPending = false;
        m_BonusFlying = false;
        m_Collected = false;
        m_BonusTaken = false;
        LastBonus = Array.Empty<RewardItemInfo>();
        var services = FinishForm.Services;
        var data = GameEntry.DataCenter;
        int index = CommonUtility.GetChapterIndex(formData.ChapterId);
        services?.FinishLevel(index.ToString(CultureInfo.InvariantCulture));
        FormData = formData;
        m_ChapterId = formData.ChapterId;
        var chapter = CommonUtility.ChapterGetStage2(m_ChapterId);

        SetText(m_StageNumberTxt, formData.StageNum.ToString(CultureInfo.InvariantCulture));
        var (low, high) = FinishRewards.BeatRange(index, data.TheHighestChapterIndex, chapter?.First ?? string.Empty);
        BeatPercent = CommonUtility.GetMathRandomLR(low, high);
        SetText(m_BeatTxt, string.Format(CultureInfo.InvariantCulture, CommonUtility.Localize("Finish.Beat"), FinishRewards.BeatArgument(BeatPercent)));

        m_Form?.PlayUISound(11206);
        m_Form?.PlayUISound(11201);
        services?.CustomEvent("ad_button_show", new Dictionary<string, string> { ["ad_type"] = "激励视频", ["ad_postion"] = "结算界面视频按钮" }, true);
        UpdateUI(services);

        if (chapter != null)
        {
            bool passed = !FinishRewards.IsFirstClear(data, m_ChapterId);
            FinishRewards.AddVictoryDrops(rewardItemInfos, chapter, passed, FinishForm.Draws);
        }
        m_VideoBT?.SetEnabledAndGrey(true);
        m_Prop = rewardItemInfos;
        if (m_ItemParent != null) FinishForm.ShowAward(m_ItemParent, m_Prop);
    }

    private static bool IsTutorialChapter() => CommonUtility.IsNewGuideChapter();

    private void UpdateUI(IFinishScreenServices? services)
    {
        m_VideoBT?.SetEnabledAndGrey(true);
        m_DepartureBT?.SetEnabledAndGrey(true);
        if (IsTutorialChapter())
        {
            ShowCollect(CollectYAlone);
            m_VideoBT?.GameObject.SetActive(false);
            m_VideoBTMB?.SetActive(false);
        }
        else
        {
            m_DepartureBT?.GameObject.SetActive(false);
            m_VideoBT?.GameObject.SetActive(true);
            PlaceCollect(CollectYWithVideo);
            bool ready = services?.HasRewardedVideo() == true;
            m_VideoBTMB?.SetActive(!ready);
            SetText(m_VideoText, CommonUtility.Localize(ready ? "Finish.AddedBonus" : "Shop.Loading"));
        }
        int generation = m_Generation;
        m_CollectDelay = CommonUtility.DelayExecute(CollectDelaySeconds, () =>
        {
            if (generation == m_Generation) m_DepartureBT?.GameObject.SetActive(true);
        });
    }

    private void ShowCollect(float y)
    {
        PlaceCollect(y);
        m_DepartureBT?.GameObject.SetActive(true);
    }

    private void PlaceCollect(float y)
    {
        if (m_DepartureBT == null) return;
        var p = m_DepartureBT.Transform.LocalPosition;
        m_DepartureBT.Transform.LocalPosition = new Vector3(p.X, y, p.Z);
    }

    private void SetButtons(bool interactable)
    {
        m_VideoBT?.SetEnabledAndGrey(interactable);
        m_DepartureBT?.SetEnabledAndGrey(interactable);
    }

    /// <summary>The video button: asks for the rewarded video; both buttons stay locked until it answers.</summary>
    public void VideoBt()
    {
        if (m_VideoPending || m_BonusFlying || m_Collected || m_BonusTaken || FormData is null) return;
        CommonUtility.BramtiButtonClick("结算界面", "广告获得额外奖励按钮", true);
        m_VideoPending = true;
        SetButtons(false);
        m_Form?.PlayUISound(11208);
        int generation = m_Generation;
        bool answered = false;
        var services = FinishForm.Services;
        if (services is null)
        {
            OnVideoFailed(generation, "no advert service");
            return;
        }
        services.FB_Ads(VideoPlacement,
            () =>
            {
                if (answered) return;
                answered = true;
                OnVideoSucceeded(generation);
            },
            reason =>
            {
                if (answered) return;
                answered = true;
                OnVideoFailed(generation, reason ?? string.Empty);
            });
    }

    private void OnVideoFailed(int generation, string reason)
    {
        if (generation != m_Generation || m_Collected) return;
        m_VideoPending = false;
        SetButtons(true);
        var services = FinishForm.Services;
        services?.UmengAdsStatisticsEvent("FinishBonus", false, reason);
        services?.APIAds("FinishBonus", false);
        // The advert's own reason goes to the statistics only; the player reads a tip.
        CommonUtility.ShowTips(CommonUtility.Localize("Shop.LoadingHint"));
    }

    private void OnVideoSucceeded(int generation)
    {
        if (generation != m_Generation || m_Collected) return;
        var services = FinishForm.Services;
        services?.UmengAdsStatisticsEvent("FinishBonus", true, string.Empty);
        services?.APIAds("FinishBonus", true);
        m_VideoPending = false;
        m_BonusTaken = true;
        m_BonusFlying = true;
        m_VideoBT?.GameObject.SetActive(false);
        m_VideoBTMB?.SetActive(false);
        ShowCollect(CollectYAlone);
        m_DepartureBT?.SetEnabledAndGrey(false);

        var chapter = CommonUtility.ChapterGetStage2(m_ChapterId);
        var bonus = chapter is null ? new List<RewardItemInfo>() : FinishRewards.DrawBonus(chapter, FinishForm.Draws, m_Prop);
        LastBonus = bonus;
        PlayBonus(bonus, generation);
    }

    private void PlayBonus(List<RewardItemInfo> bonus, int generation)
    {
        Vector3 target = FirstCellPosition();
        var sequence = Tweens.Sequence();
        foreach (var reward in bonus)
        {
            sequence.AppendCallback(() =>
            {
                if (generation == m_Generation) target = SpawnBonusCell(reward, target, generation);
            });
            sequence.AppendInterval(CellStepSeconds);
        }
        sequence.AppendCallback(() =>
        {
            if (generation != m_Generation) return;
            m_BonusFlying = false;
            m_DepartureBT?.SetEnabledAndGrey(true);
        });
        sequence.SetUpdate(true);
        m_BonusSequence = sequence;
    }

    private Vector3 FirstCellPosition()
    {
        if (m_ItemParent == null) return Transform.Position;
        return m_ItemParent.ChildCount > 0 ? m_ItemParent.GetChild(0).Position : m_ItemParent.Position;
    }

    // A bonus cell appears at the top right, flies to the first cell's place while fading in, pops, and joins
    // the list as its first cell; the next one flies to where it ended.
    private Vector3 SpawnBonusCell(RewardItemInfo reward, Vector3 target, int generation)
    {
        var cell = FinishForm.NewCell(Transform);
        if (cell is null) return target;
        var t = cell.Transform;
        m_FlyingCells.Add(cell.GameObject);
        t.SetAsLastSibling();
        t.LocalPosition = BonusSpawnPosition;
        cell.SetShow(reward, true);
        var group = cell.GameObject.GetComponent<CanvasGroup>() ?? cell.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        var local = Transform.InverseTransformPoint(target);
        var move = Tweens.Sequence();
        move.Append(t.DOLocalMove(local, CellStepSeconds));
        move.Join(group.DOFade(1f, CellStepSeconds));
        move.AppendInterval(CellStepSeconds);
        move.Append(t.DOScale(1.4f, 0.1f));
        move.Append(t.DOScale(1f, 0.1f));
        move.AppendCallback(() =>
        {
            if (generation != m_Generation || m_ItemParent == null || t.GameObject.IsDestroyed) return;
            t.SetParent(m_ItemParent, true);
            t.SetAsFirstSibling();
            m_FlyingCells.Remove(t.GameObject);
        });
        move.SetUpdate(true);
        m_CellTweens.Add(move);
        return target;
    }

    /// <summary>
    /// The collect button: grants the rewards in list order (one save), records the chapter as passed, unlocks and
    /// selects the next chapter, then closes the form and ends the chapter game. Runs at most once per opening.
    /// </summary>
    public void GetBt()
    {
        if (m_Collected || m_VideoPending || m_BonusFlying || FormData is null) return;
        m_Collected = true;
        SetButtons(false);
        var services = FinishForm.Services;
        var data = GameEntry.DataCenter;
        try
        {
            services?.APILevelEvent(CommonUtility.GetChapterIndex(data.ChapterId), data.StageNum, 5, 0, string.Empty, string.Empty, string.Empty);
            if (IsTutorialChapter()) services?.APIOtherEvent(113);
            m_Form?.PlayUISound(11205);
            data.RunBatch(() =>
            {
                GrantAll(m_Prop, GrantReason);
                RecordChapterProgress(data, m_ChapterId);
                data.IsPassGuideStage = true;
            });
            CommonUtility.UploadChapterChallenge();
            if (CommonUtility.GetChapterIndex(data.ChapterId) != 1) services?.ShowInterstitialAd();
        }
        catch (Exception e)
        {
            Log.Error("Collecting the victory rewards failed: {0}", e);
        }
        finally
        {
            m_Form?.Leave();
        }
    }

    /// <summary>Grants each reward in list order (with the screen's reason text) and writes their types and amounts to the run record.</summary>
    public static void GrantAll(IReadOnlyList<RewardItemInfo> rewards, string reason)
    {
        if (rewards.Count == 0) return;
        var record = CommonUtility.GetChapterChallengeInfo();
        foreach (var reward in rewards)
        {
            CommonUtility.Rewarded(reward, reason, CurrencySourceMission);
            record.Reward_id_List += reward.Type.ToString(CultureInfo.InvariantCulture) + ",";
            record.Reward_num_List += reward.Amount.ToString(CultureInfo.InvariantCulture) + ",";
        }
        CommonUtility.SetChapterChallengeInfo(record);
    }

    /// <summary>The chapter is passed; the next one (when the table has it) is unlocked and becomes the current chapter.</summary>
    public static void RecordChapterProgress(DataCenterComponent data, int chapterId)
    {
        if (data.GetUnlockChapterInfo(chapterId) is null) Log.Error("Chapter {0} is not in the profile; it cannot be marked as passed.", chapterId);
        else data.UpdateChapterInfoPass(chapterId);
        int next = CommonUtility.ChapterGetStage2(chapterId)?.NextChapterID ?? 0;
        if (CommonUtility.ChapterGetStage2(next) is null) return;
        data.AddUnlockChapterInfo(next);
        data.ChapterId = next;
    }

    /// <summary>Stops what an opening left running: the delayed collect button and the bonus animation.</summary>
    internal void Hide()
    {
        m_Generation++;
        m_CollectDelay?.Kill();
        m_CollectDelay = null;
        m_BonusSequence?.Kill();
        m_BonusSequence = null;
        foreach (var t in m_CellTweens) t.Kill();
        m_CellTweens.Clear();
        // Cells still on their way belong to no list.
        foreach (var go in m_FlyingCells)
            if (!go.IsDestroyed) go.World.Destroy(go);
        m_FlyingCells.Clear();
        m_VideoPending = false;
        m_BonusFlying = false;
    }
}
