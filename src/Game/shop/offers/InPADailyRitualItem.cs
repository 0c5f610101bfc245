/*
 * Runs a daily gift button, from its first display to the moment it is taken. OnShown wires the
 * button and finds the child nodes on the first call, then matches look and animation to the
 * stored taken flag. A click leads to Take, which draws the amount, grants it, stores the flag and
 * switches to the taken look. The index must be set before either runs, because it selects the
 * flag.
 */
using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>One of the three daily gifts: 10, 20 or 30 diamonds at random, once a day.</summary>
public sealed class InPADailyRitualItem : Component
{
    /// <summary>1 to 3; the third gift also finishes the day's gifts.</summary>
    public int m_Index;

    private CommonButton? m_Ritual;
    private GameObject? m_Red, m_Light1, m_Light2;
    private Image? m_Icon;
    private bool m_Started;

    public string LastTrigger { get; private set; } = string.Empty;

    public bool RedShown => m_Red?.ActiveSelf == true;

    public CommonButton? Ritual => m_Ritual;

    public string IconSprite { get; private set; } = string.Empty;

    /// <summary>The diamonds of the last gift taken here (0 before).</summary>
    public int LastAmount { get; private set; }

    /// <summary>
    /// Asked anew on each use instead of cached, so the flag that Take stores counts at the next
    /// check.
    /// </summary>
    private bool TakenToday => CommonUtility.GetADailyRitual(m_Index);

    /// <summary>Called each time the panel that holds the gift is shown.</summary>
    public void OnShown()
    {
        // The setup runs once per component; repeating it on each show would register Take on the
        // button again.
        if (!m_Started)
        {
            m_Started = true;
            var t = GameObject.Transform;
            m_Ritual = GameObject.GetComponent<CommonButton>() ?? GameObject.AddComponent<CommonButton>();
            m_Ritual.AddListener(Take);
            m_Red = t.FindChildByName("Red")?.GameObject;
            m_Light1 = t.FindChildByName("Light1")?.GameObject;
            m_Light2 = t.FindChildByName("Light2")?.GameObject;
            m_Icon = t.FindChildByName("Icon")?.GameObject.GetComponent<Image>();
            var text = t.FindChildByName("Text")?.GameObject.GetComponent<Text>();
            if (text != null) text.TextValue = CommonUtility.Localize("InPurchasing.ADailyRitual");
        }

        ShowLook(TakenToday);
        Trigger(TakenToday ? "Stop" : "Play");
    }

    private void ShowLook(bool taken)
    {
        if (taken)
        {
            m_Light1?.SetActive(false);
            m_Light2?.SetActive(false);
        }

        m_Ritual?.SetEnabledAndGrey(!taken);
        SetIcon(taken ? "icon_mrl_0" : "icon_mrl");
        m_Red?.SetActive(!taken);
    }

    private void SetIcon(string sprite)
    {
        IconSprite = sprite;
        RewardLook.SetSprite(m_Icon, "UIAtlas", sprite);
    }

    /// <summary>Takes the gift: diamonds credited now and shown in the received-rewards popup.</summary>
    public void Take()
    {
        // Checked before the draw, so a repeated call on the same day grants nothing.
        if (TakenToday) return;
        if (m_Index == 3) GameEntry.SDK?.APIOtherEvent(171);
        SoundExtension.PlayUISound(GameEntry.Sound, 11605);
        int k = CommonUtility.GetMathRandomLR(1, 3);
        // A draw of 2 gives 20 diamonds.
        LastAmount = 10 * k;
        var data = GameEntry.DataCenter;
        // The reward and the taken flag belong to one batch, and Commit is reached only after both
        // calls have returned.
        using (var batch = data.BeginBatch())
        {
            CommonUtility.ShowGetRewards(new List<RewardItemInfo> { new(RewardItemInfo.Diamond, 101, LastAmount) }, 0);
            CommonUtility.SetADailyRitual(m_Index, true);
            batch.Commit();
        }

        Trigger("Stop");
        ShowLook(true);
        // Fired after the commit, when the third gift's flag is already stored.
        if (m_Index == 3) GameEntry.Event.Fire(this, VexilRewardGetOverEventArgs.Create());
    }

    private void Trigger(string name)
    {
        // Recorded even when the object has no animation player, in which case nothing is played.
        LastTrigger = name;
        GameObject.GetComponent<UIAnimationPlayer>()?.Play(name);
    }
}
