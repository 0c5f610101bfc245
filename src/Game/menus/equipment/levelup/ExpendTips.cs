/*
 * Gates a spend behind a confirmation and hands control back through the two callbacks passed to
 * SetShow. Create builds the panel hidden, and SetShow either runs the action at once or stores
 * it, fills in the amount and activates the panel, which plays the opening sound through OnEnable.
 * The panel deducts nothing itself: consume is display text, and the spending is left to the
 * action.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>The diamond-spend confirmation: what it costs, confirm or close; skipped while the "IsSkipPrompt" node is set.</summary>
public sealed class ExpendTips : Component
{
    public const string SkipPromptNode = "IsSkipPrompt";

    private Text? m_Amount;
    private Action? TransmitAction;
    private Action? m_CloseCallback;
    private bool m_IsBatch;

    public string AmountText => m_Amount?.TextValue ?? string.Empty;

    /// <summary>Builds the panel (hidden) under <paramref name="parent"/>.</summary>
    public static ExpendTips Create(Transform parent)
    {
        var back = EquipUi.Backdrop(parent, "ExpendTips");
        var tips = back.GameObject.AddComponent<ExpendTips>();
        var box = EquipUi.Panel(back.Transform, "ExpendBox", new Vector2(560f, 380f), Vector2.Zero, "#16213AF8", raycast: true).Transform;
        EquipUi.Label(box, "Title", EquipUi.L("Shop.TitleHint"), 34f, new Vector2(500f, 50f), new Vector2(0f, 140f), color: "#FFD24A");
        EquipUi.Label(box, "Describe", EquipUi.L("Skin.DiamondTips"), 26f, new Vector2(500f, 110f), new Vector2(0f, 50f));
        tips.m_Amount = EquipUi.Label(box, "Amount", string.Empty, 30f, new Vector2(300f, 44f), new Vector2(0f, -30f));
        EquipUi.Button(box, "ExpendConfirm", EquipUi.L("Dialog.Confirm"), new Vector2(200f, 70f), new Vector2(0f, -130f)).AddListener(tips.OnConfirm);
        EquipUi.Button(box, "ExpendClose", "X", new Vector2(60f, 60f), new Vector2(240f, 150f), "#7A2A2A").AddListener(tips.OnCloseClick);
        back.GameObject.SetActive(false);
        return tips;
    }

    protected override void OnEnable() => CommonUtility.PlayUISound(11502);

    /// <summary>
    /// The action runs on confirm; action1 runs on close, and after a confirm too unless isBatch is
    /// true.
    /// </summary>
    public void SetShow(Action? action, int consume, Action? action1, bool isBatch)
    {
        m_CloseCallback = action1;
        m_IsBatch = isBatch;
        var node = CommonUtility.FindService<Vexil.Engine.Framework.Data.DataNodeComponent>();
        // The prompt is skipped just when the node exists and holds a VarBoolean that is true; a
        // missing service, missing node or other type shows the panel.
        bool skip = node != null && node.HasData(SkipPromptNode) && node.GetData(SkipPromptNode) is Vexil.Engine.Framework.Variables.VarBoolean { Value: true };
        if (skip)
        {
            // On this path action1 is stored but not called.
            action?.Invoke();
            GameObject.SetActive(false);
            return;
        }

        TransmitAction = action;
        if (m_Amount != null) m_Amount.TextValue = EquipUi.Number(consume);
        GameObject.SetActive(true);
    }

    private void OnCloseClick()
    {
        CommonUtility.PlayUISound(11503);
        m_CloseCallback?.Invoke();
        GameObject.SetActive(false);
    }

    private void OnConfirm()
    {
        CommonUtility.PlayUISound(11504);
        TransmitAction?.Invoke();
        // A batch confirm leaves the close callback out, so the caller's action alone decides what
        // follows.
        if (!m_IsBatch) m_CloseCallback?.Invoke();
        GameObject.SetActive(false);
    }
}
