using System.Globalization;
using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The defeat half of the result form: shows how far the run got and what it earned, reports the failure, and
/// on leave grants the earnings and counts the first defeat (one save), then either ends the chapter game or
/// opens the power-up advice (<see cref="PowerImproveForm"/>). Leaving runs once per opening.
/// </summary>
public sealed class FinishLoseWindow : Component
{
    public const string GrantReason = "结算失败界面获得";
    public const int LevelEventFailed = 4;

    /// <summary>From this highest chapter index on, a defeat may show the power-up advice.</summary>
    public const int AdviceFromChapterIndex = 2;

    public Text? m_TitleText;
    public Text? m_ChapterText;
    public Text? m_ChapterText2;
    public CommonButton? m_DepartureBT;
    public Text? m_DepartureText;
    public Transform? m_ItemParent;
    public GameObject? m_diandiandian;
    private List<RewardItemInfo> m_Prop = new();
    private FinishForm? m_Form;
    private bool m_Left;

    /// <summary>The rewards leaving grants.</summary>
    public IReadOnlyList<RewardItemInfo> Prop => m_Prop;

    public bool IsLeft => m_Left;

    internal void Init(FinishForm form)
    {
        m_Form = form;
        m_TitleText = Part<Text>("TitleText");
        m_ChapterText = Part<Text>("LoseChapterText");
        m_ChapterText2 = Part<Text>("LoseChapterText2");
        m_DepartureText = Part<Text>("LoseDepartureText");
        m_ItemParent = Transform.FindChildByName("LoseItemParent");
        m_diandiandian = Transform.FindChildByName("diandiandian")?.GameObject;
        // The placeholder is an ellipsis, not a dictionary key.
        var dots = m_diandiandian?.GetComponent<Text>();
        if (dots != null) dots.TextValue = "...";
        var leave = Transform.FindChildByName("LoseDepartureBT");
        m_DepartureBT = leave is null ? null : leave.GameObject.GetComponent<CommonButton>() ?? leave.GameObject.AddComponent<CommonButton>();
        m_DepartureBT?.AddListener(LeaveBT);
        if (m_TitleText != null) m_TitleText.TextValue = CommonUtility.Localize("Finish.Fail");
        if (m_DepartureText != null) m_DepartureText.TextValue = CommonUtility.Localize("Finish.Departure");
    }

    private T? Part<T>(string name) where T : Component => Transform.FindChildByName(name)?.GameObject.GetComponent<T>();

    /// <summary>Shows the defeat: reports it and lists the run's rewards.</summary>
    public void SetShow(List<RewardItemInfo> rewardItemInfos, FinishFormData formData)
    {
        ArgumentNullException.ThrowIfNull(rewardItemInfos);
        ArgumentNullException.ThrowIfNull(formData);
        m_Left = false;
        var services = FinishForm.Services;
        var data = GameEntry.DataCenter;
        int index = CommonUtility.GetChapterIndex(formData.ChapterId);
        services?.APILevelEvent(CommonUtility.GetChapterIndex(data.ChapterId), data.StageNum, LevelEventFailed, 0, string.Empty, string.Empty, string.Empty);
        services?.FailLevel(index.ToString(CultureInfo.InvariantCulture));
        services?.FailLevel(index, formData.StageNum);
        string failure = FailureEventOf(GameEntry.DataNode.GetData(Constant.Game.EndLevel, 0));
        services?.CustomEvent(failure, new Dictionary<string, string> { [failure] = string.Empty }, false);
        // whatever the special gun has left is spent with the lost run
        GameEntry.Event.Fire(this, VexilConsumeSpecialGunAmmoEventArgs.Create(VexilConsumeSpecialGunAmmoEventArgs.All));
        m_Form?.PlayUISound(11207);
        m_Form?.PlayUISound(11202);

        if (m_ChapterText != null) m_ChapterText.TextValue = CommonUtility.Localize("Finish.Pass") + ":";
        if (m_ChapterText2 != null)
            m_ChapterText2.TextValue = string.Format(CultureInfo.InvariantCulture, CommonUtility.Localize("Finish.ChapterLevel"), index, formData.StageNum);

        m_Prop = rewardItemInfos.Count > 0 ? rewardItemInfos : new List<RewardItemInfo>();
        m_diandiandian?.SetActive(m_Prop.Count == 0);
        if (m_ItemParent != null)
        {
            if (m_Prop.Count > 0) FinishForm.ShowAward(m_ItemParent, m_Prop);
            else m_ItemParent.ClearAllChildren();
        }
        m_DepartureBT?.SetEnabledAndGrey(true);
    }

    /// <summary>The analytics event of the stage kind the hero fell in ("EndLevel": 3 boss, 2 elite, else common).</summary>
    public static string FailureEventOf(int endLevel) => endLevel switch
    {
        3 => "CombatBossFailure",
        2 => "CombatEliteFailure",
        _ => "CombatCommonFailure",
    };

    /// <summary>
    /// Grants the run's rewards and counts the first defeat (one save), sends the run record, asks for an
    /// interstitial outside the tutorial chapter, closes the form and ends the run or opens the advice form.
    /// Runs at most once per opening.
    /// </summary>
    public void LeaveBT()
    {
        if (m_Left) return;
        m_Left = true;
        m_DepartureBT?.SetEnabledAndGrey(false);
        var data = GameEntry.DataCenter;
        bool advice = false;
        try
        {
            m_Form?.PlayUISound(11205);
            GrantAndCount(data, m_Prop);
            CommonUtility.UploadChapterChallenge();
            if (CommonUtility.GetChapterIndex(data.ChapterId) != 0) FinishForm.Services?.ShowInterstitialAd();
            advice = data.TheHighestChapterIndex >= AdviceFromChapterIndex && !CheckGuide();
        }
        catch (Exception e)
        {
            Log.Error("Leaving the defeat failed: {0}", e);
        }
        finally
        {
            if (advice)
            {
                // The run goes on under the advice until one of its buttons ends it.
                GameEntry.UI.CloseUIForm(UIFormId.FinishForm);
                GameEntry.UI.OpenUIForm(UIFormId.PowerImproveForm);
            }
            else m_Form?.Leave();
        }
    }

    /// <summary>The rewards granted in list order and the first defeat counted, committed with one save.</summary>
    public static void GrantAndCount(DataCenterComponent data, IReadOnlyList<RewardItemInfo> rewards)
    {
        data.RunBatch(() =>
        {
            FinishWinWindow2.GrantAll(rewards, GrantReason);
            if (data.PlayerNumberOfOailures == 0) data.PlayerNumberOfOailures = 1;
        });
    }

    /// <summary>Whether a menu guide is about to run (then the defeat goes straight to the menu); false with the guide switch off.</summary>
    public static bool CheckGuide()
    {
        var test = CommonUtility.FindService<Test.TestComponent>();
        if (test is null || !test.IsOpenGuide) return false;
        var data = GameEntry.DataCenter;
        foreach (var (id, text) in GuideChecks)
        {
            if (!CommonUtility.DetectionIsExecuteGuide(id)) continue;
            if (id == 1503 && !data.IsAccomplishGuide(1500)) continue;
            if (id == 1900 && data.IsUnlockHomeBT) continue;
            Log.Info(text);
            return true;
        }
        return false;
    }

    private static readonly (int Id, string Log)[] GuideChecks =
    {
        (1200, "有引导将满足执行条件，引导ID:1200；内容：引导主武器"),
        (1400, "有引导将满足执行条件，引导ID:1400；内容：引导副武器"),
        (1500, "有引导将满足执行条件，引导ID:1500；内容：引导商城"),
        (1503, "有引导将满足执行条件，引导ID:1503；内容：引导合成"),
        (1800, "有引导将满足执行条件，引导ID:1800；内容：皮肤引导"),
        (1900, "有引导将满足执行条件，引导ID:1900；内容：家园引导"),
    };

    internal void Hide()
    {
    }
}
