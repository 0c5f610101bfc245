using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The defeat half of the result form, as a stand-in: it lists what the run earned (the drops of the counted
/// stages and the gold) and its leave button grants that once and ends the chapter game. The defeat reports,
/// the first-defeat count and the power-up advice are still to come.
/// </summary>
public sealed class FinishLoseWindow : Component
{
    public const string GrantReason = "结算失败界面获得";

    public Text? m_TitleText;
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
        m_TitleText = Transform.FindChildByName("TitleText")?.GameObject.GetComponent<Text>();
        m_DepartureText = Transform.FindChildByName("LoseDepartureText")?.GameObject.GetComponent<Text>();
        m_ItemParent = Transform.FindChildByName("LoseItemParent");
        m_diandiandian = Transform.FindChildByName("diandiandian")?.GameObject;
        var leave = Transform.FindChildByName("LoseDepartureBT");
        m_DepartureBT = leave is null ? null : leave.GameObject.GetComponent<CommonButton>() ?? leave.GameObject.AddComponent<CommonButton>();
        m_DepartureBT?.AddListener(LeaveBT);
        if (m_TitleText != null) m_TitleText.TextValue = CommonUtility.Localize("Finish.Fail");
        if (m_DepartureText != null) m_DepartureText.TextValue = CommonUtility.Localize("Finish.Departure");
    }

    public void SetShow(List<RewardItemInfo> rewardItemInfos, FinishFormData formData)
    {
        ArgumentNullException.ThrowIfNull(rewardItemInfos);
        m_Left = false;
        m_Prop = rewardItemInfos;
        m_diandiandian?.SetActive(m_Prop.Count == 0);
        if (m_ItemParent != null) FinishForm.ShowAward(m_ItemParent, m_Prop);
        m_DepartureBT?.SetEnabledAndGrey(true);
    }

    /// <summary>Grants the run's rewards (one save) and ends the chapter game; once per opening.</summary>
    public void LeaveBT()
    {
        if (m_Left) return;
        m_Left = true;
        m_DepartureBT?.SetEnabledAndGrey(false);
        try
        {
            m_Form?.PlayUISound(11205);
            if (m_Prop.Count > 0) GameEntry.DataCenter.RunBatch(() => FinishWinWindow2.GrantAll(m_Prop, GrantReason));
            CommonUtility.UploadChapterChallenge();
        }
        catch (Exception e)
        {
            Log.Error("Granting the defeat's rewards failed: {0}", e);
        }
        finally
        {
            m_Form?.Leave();
        }
    }

    internal void Hide()
    {
    }
}
