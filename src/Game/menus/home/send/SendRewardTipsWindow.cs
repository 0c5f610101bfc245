using Vexil.Engine.Core;
using Vexil.Engine.Tweening;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The short flash tips of the dispatch board, the accelerator window and the supply window: heroes sent, the
/// cards received (one line each, revealed 0.08 s apart) and "sped up". Each new tip kills the previous one.
/// </summary>
public sealed class SendRewardTipsWindow : Component
{
    public const string ItemName = "SendRewardTipsWindow";
    public const float ShowSeconds = 1f;
    public const float LineGap = 0.08f;

    private bool m_Started;
    private GameObject? m_SendTips, m_SpeedUpTips, m_RewardPanel;
    private Text? m_SendTipsText, m_SpeedUpText;
    private Transform? m_LineParent;
    private Sequence? m_Sequence;
    private readonly List<string> m_Lines = new();

    /// <summary>The text of the last heroes-sent tip.</summary>
    public string SendTipText { get; private set; } = string.Empty;

    /// <summary>The lines of the last cards-received tip, in order.</summary>
    public IReadOnlyList<string> RewardLines => m_Lines;

    /// <summary>How many speed-up tips were flashed.</summary>
    public int SpeedUpTipCount { get; private set; }

    /// <summary>A tips panel from its UI item under <paramref name="parent"/>.</summary>
    public static SendRewardTipsWindow Create(Transform parent)
    {
        var go = HomeParts.MakeItem(ItemName, parent);
        go.GetComponent<RectTransform>()?.Stretch();
        var w = go.GetComponent<SendRewardTipsWindow>() ?? go.AddComponent<SendRewardTipsWindow>();
        w.EnsureStarted();
        return w;
    }

    private void EnsureStarted()
    {
        if (m_Started) return;
        m_Started = true;
        var t = GameObject.Transform;
        m_SendTips = HomeParts.Object(t, "SendTips");
        m_SendTipsText = HomeParts.Text(t, "SendTipsText");
        m_SpeedUpTips = HomeParts.Object(t, "SpeedUpTips");
        m_SpeedUpText = HomeParts.Text(t, "SpeedUpTipsText");
        m_RewardPanel = HomeParts.Object(t, "RewardTips");
        m_LineParent = HomeParts.Child(t, "RewardLines");
        HomeParts.SetText(m_SpeedUpText, HomeParts.L("Send.SpeedUpWin"));
        HomeParts.SetActive(m_SendTips, false);
        HomeParts.SetActive(m_SpeedUpTips, false);
        HomeParts.SetActive(m_RewardPanel, false);
    }

    private void Restart()
    {
        EnsureStarted();
        // Over every panel of its parent, the accelerator window included.
        Transform.SetAsLastSibling();
        m_Sequence?.Kill();
        m_Sequence = null;
    }

    public void ShowSendTips(int amount)
    {
        Restart();
        SendTipText = HomeParts.L("Send.YetSendTips", amount);
        HomeParts.SetText(m_SendTipsText, SendTipText);
        Flash(m_SendTips);
    }

    public void ShowSpeedUpTips()
    {
        Restart();
        SpeedUpTipCount++;
        Flash(m_SpeedUpTips);
    }

    private void Flash(GameObject? tip)
    {
        HomeParts.SetActive(tip, false);
        HomeParts.SetActive(tip, true);
        if (tip is null) return;
        m_Sequence = Tweens.Sequence().AppendInterval(ShowSeconds).AppendCallback(() => HomeParts.SetActive(tip, false)).SetUpdate(true);
    }

    /// <summary>One line per card: "Talent.Get" + "：" + the card's name with its minutes, in its quality colour, + "×" + the amount.</summary>
    public void ShowGetRewardTips(IReadOnlyList<AcceleratorInfo> cards)
    {
        Restart();
        m_Lines.Clear();
        HomeParts.Clear(m_LineParent);
        var texts = new List<Text>();
        foreach (var card in cards)
        {
            var prop = CommonUtility.GetProp(card.Id);
            string name = prop is null ? string.Empty : HomeParts.L(prop.Name, prop.Time);
            string line = HomeParts.L("Talent.Get") + "：" + CommonUtility.ChangeTextColor(QualityColour(prop?.Quality ?? 0), name) + "×" + card.Amount;
            m_Lines.Add(line);
            if (m_LineParent is null) continue;
            var go = HomeParts.MakeItem("SendRewardTipsLine", m_LineParent);
            var text = go.GetComponent<Text>() ?? HomeParts.Text(go.Transform, "Text");
            if (text is null) continue;
            text.TextValue = line;
            text.Color = text.Color.WithAlpha(0f);
            texts.Add(text);
        }

        HomeParts.SetActive(m_RewardPanel, true);
        if (m_RewardPanel is null) return;
        var seq = Tweens.Sequence();
        for (int i = 0; i < texts.Count; i++)
        {
            var text = texts[i];
            seq.InsertCallback(i * LineGap, () => SetAlpha(text, 1f));
            seq.InsertCallback(i * LineGap + ShowSeconds, () => SetAlpha(text, 0f));
        }

        seq.InsertCallback(Math.Max(0, texts.Count - 1) * LineGap + 2 * ShowSeconds, () => HomeParts.SetActive(m_RewardPanel, false));
        m_Sequence = seq.SetUpdate(true);
    }

    private static void SetAlpha(Text text, float alpha)
    {
        if (!text.GameObject.IsDestroyed) text.Color = text.Color.WithAlpha(alpha);
    }

    /// <summary>The colour of a card's name by its prop quality.</summary>
    public static string QualityColour(int quality) => quality switch
    {
        3 => "#72d2ff",
        4 => "#cf8bff",
        5 => "#ffce5f",
        _ => "#95e965",
    };

    protected override void OnDestroy() => m_Sequence?.Kill();
}
