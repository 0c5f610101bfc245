/*
 * Shows the short-lived tips of the shell and its confirm dialog. TipsItemPanel admits one message
 * at a time and hands it to a TipsItem, whose fade hides the object and so frees the panel for the
 * next message. HeroUpgradeTips and UpgradeUnlock run one tween each and deactivate themselves
 * when it completes, while TwiceAffirm stays up until a button is pressed. These three never
 * activate their own object, so the caller does that around SetTips or SetShow. Child objects are
 * looked up by name, and a text that is not found is skipped.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Rendering;
using Vexil.Engine.Tweening;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The toast holder: one toast at a time; a message that comes while one shows is dropped. The toast rises
/// 150 units in 3 s and fades out in 4 s (real time, so it also runs while the game is paused).
/// </summary>
public sealed class TipsItemPanel : Component
{
    private Transform? m_ItemParent;
    private TipsItem? m_Item;

    /// <summary>The latest message that was shown.</summary>
    public string LastShown { get; private set; } = string.Empty;

    /// <summary>Whether a toast is up.</summary>
    public bool IsShowing => m_Item != null && m_Item.GameObject.ActiveSelf;

    /// <summary>
    /// Null until Find has located the child named "Item".
    /// </summary>
    public TipsItem? Item => m_Item;

    protected override void Awake() => Find();

    /// <summary>
    /// Runs from Awake and again from ShowItem, so a message that arrives before Awake still finds
    /// its toast. Without an "Item" child, m_Item stays null and ShowItem does nothing.
    /// </summary>
    private void Find()
    {
        if (m_Item != null) return;
        m_ItemParent = Transform.FindChildByName("ItemParent") ?? Transform;
        var item = Transform.FindChildByName("Item");
        if (item is null) return;
        m_Item = item.GameObject.GetComponent<TipsItem>() ?? item.GameObject.AddComponent<TipsItem>();
        // Hides the toast on first discovery only; the early return above keeps later calls from
        // hiding one that is showing.
        item.GameObject.SetActive(false);
    }

    public void ShowItem(string str)
    {
        Find();
        if (m_Item is null || IsShowing) return;
        // Set only after the guard, so a dropped message leaves LastShown unchanged.
        LastShown = str ?? string.Empty;
        m_Item.GameObject.SetActive(true);
        m_Item.SetData(LastShown);
    }
}

/// <summary>One toast: its text rises and its group fades; at the end of the fade it hides.</summary>
public sealed class TipsItem : Component
{
    public const float Rise = 150f;
    public const float RiseTime = 3f;
    /// <summary>
    /// One second longer than the rise, so the toast rests at its top position while the last
    /// quarter of the fade runs.
    /// </summary>
    public const float FadeTime = 4f;

    private Text? m_Text;
    private CanvasGroup? m_CanvasGroup;
    /// <summary>
    /// Resting local position, read once before the first rise; m_HasHome tells a stored zero
    /// position from an unset one.
    /// </summary>
    private Vector3 m_Home;
    private bool m_HasHome;
    private Tween? m_Move;
    private Tween? m_Fade;

    public string Message => m_Text?.TextValue ?? string.Empty;

    /// <summary>
    /// Restarts the toast from its resting place at full opacity. Text and group are resolved on
    /// first use, so Message is empty before that.
    /// </summary>
    public void SetData(string msg)
    {
        m_Text ??= Transform.FindChildByName("Text")?.GameObject.GetComponent<Text>() ?? GameObject.GetComponent<Text>();
        m_CanvasGroup ??= GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        // Reading the position on each call would make the toast climb: resting at Y 20 it ends at
        // 170, and the next one would then start from 170.
        if (!m_HasHome)
        {
            m_Home = Transform.LocalPosition;
            m_HasHome = true;
        }

        // Old tweens are stopped before position and alpha are reset, otherwise they would go on
        // writing to the same values.
        m_Move?.Kill();
        m_Fade?.Kill();
        Transform.LocalPosition = m_Home;
        m_CanvasGroup.Alpha = 1f;
        if (m_Text != null) m_Text.TextValue = msg;
        m_Move = Transform.DOLocalMove(new Vector3(m_Home.X, m_Home.Y + Rise, m_Home.Z), RiseTime).SetUpdate(true);
        m_Fade = m_CanvasGroup.DOFade(0f, FadeTime).SetUpdate(true).OnComplete(OnTweenComplete);
    }

    /// <summary>
    /// Wired to the fade, the longer of the two tweens. Deactivating the object is what turns
    /// TipsItemPanel.IsShowing false and lets the next message in.
    /// </summary>
    public void OnTweenComplete()
    {
        m_Move?.Kill();
        m_Move = null;
        m_Fade = null;
        GameObject.SetActive(false);
    }
}

/// <summary>The combat-power tip: the signed change in green or orange, and the total counting to its new value in 2 s.</summary>
public sealed class HeroUpgradeTips : Component
{
    public const float CountTime = 2f;
    public const string RiseColor = "#28FF45";
    public const string RiseEffect = "#2A6448";
    public const string FallColor = "#FF4E1F";
    public const string FallEffect = "#552f20";

    private Text? m_Combat;
    private Text? m_SumCombat;
    private Text? m_CombatEnhance;
    private CanvasGroup? m_CanvasGroup;
    private Tween? tween;
    /// <summary>
    /// Value on display, which is also the tween's current value: the tween reads it through its
    /// getter and changes it through Write.
    /// </summary>
    private int m_Shown;
    /// <summary>
    /// Buffer reused between calls for the Shadow components of the change text.
    /// </summary>
    private readonly List<Shadow> m_Effects = new();

    /// <summary>The total as it stands in the count.</summary>
    public int ShownTotal => m_Shown;

    public string Change => m_CombatEnhance?.TextValue ?? string.Empty;

    public Color ChangeColor => m_CombatEnhance?.Color ?? default;

    private void Find()
    {
        if (m_SumCombat != null) return;
        m_Combat = Transform.FindChildByName("Combat")?.GameObject.GetComponent<Text>();
        m_SumCombat = Transform.FindChildByName("SumCombat")?.GameObject.GetComponent<Text>();
        m_CombatEnhance = Transform.FindChildByName("CombatEnhance")?.GameObject.GetComponent<Text>();
        m_CanvasGroup = GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        if (m_Combat != null) m_Combat.TextValue = CommonUtility.Localize("Role.Power") + ":";
    }

    /// <summary>
    /// Takes the new total and the size of the change without a sign, since the sign comes from
    /// isPromote. A call during a running count stops it and starts over.
    /// </summary>
    public void SetTips(int sumCombat, int combatEnhance, bool isPromote)
    {
        Find();
        tween?.Kill();
        CommonUtility.PlayUISound(isPromote ? 10507 : 10508);
        if (m_CombatEnhance != null)
        {
            m_CombatEnhance.Color = CommonUtility.GetColorFromHex(isPromote ? RiseColor : FallColor);
            var effect = CommonUtility.GetColorFromHex(isPromote ? RiseEffect : FallEffect);
            m_Effects.Clear();
            m_CombatEnhance.GameObject.GetComponents(m_Effects);
            foreach (var s in m_Effects) s.EffectColor = effect;
            m_CombatEnhance.TextValue = (isPromote ? "+" : "-") + combatEnhance.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (m_CanvasGroup != null) m_CanvasGroup.Alpha = 1f;
        // Works back to the old total. With a new total of 1200 and a change of 200, a rise counts
        // from 1000 with "+200" and a fall from 1400 with "-200".
        int start = isPromote ? sumCombat - combatEnhance : sumCombat + combatEnhance;
        // Must come before the tween is made, because its getter reads m_Shown as the starting
        // point.
        Write(start);
        tween = Tweens.To(() => m_Shown, Write, sumCombat, CountTime).SetEase(Ease.Linear).SetUpdate(true).OnComplete(() =>
        {
            // Puts the exact total in place before the tip hides, whatever the last tween step
            // wrote.
            Write(sumCombat);
            GameObject.SetActive(false);
        });
    }

    private void Write(int value)
    {
        m_Shown = value;
        if (m_SumCombat != null) m_SumCombat.TextValue = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>The unlock banner: the localised text on both its lines for 2 s; a new banner restarts the time.</summary>
public sealed class UpgradeUnlock : Component
{
    public const float ShowTime = 2f;

    private Text? m_Combat;
    private Text? m_Combat2;
    private Tween? tween;
    /// <summary>
    /// Never displayed; it only gives the tween something to move, so that the tween serves as a
    /// timer.
    /// </summary>
    private float m_Progress;

    public string Shown => m_Combat?.TextValue ?? string.Empty;

    /// <summary>
    /// Takes a localisation key, not finished text. Killing the earlier tween keeps its end from
    /// hiding the new banner too soon.
    /// </summary>
    public void SetShow(string content)
    {
        m_Combat ??= Transform.FindChildByName("Combat")?.GameObject.GetComponent<Text>();
        m_Combat2 ??= Transform.FindChildByName("Combat2")?.GameObject.GetComponent<Text>();
        tween?.Kill();
        string text = CommonUtility.Localize(content);
        if (m_Combat != null) m_Combat.TextValue = text;
        if (m_Combat2 != null) m_Combat2.TextValue = text;
        CommonUtility.PlayUISound(10117);
        m_Progress = 0f;
        tween = Tweens.To(() => m_Progress, v => m_Progress = v, 1f, ShowTime).SetEase(Ease.Linear).SetUpdate(true)
            .OnComplete(() => GameObject.SetActive(false));
    }
}

/// <summary>The confirm dialog: confirm runs the action and hides; cancel and close only hide.</summary>
public sealed class TwiceAffirm : Component
{
    private Text? m_Title;
    private CommonButton? m_Affirm;
    private Text? m_AffirmTxt;
    private CommonButton? m_Cancel;
    private Text? m_CancelTxt;
    private Text? m_DescribeTxt;
    private CommonButton? m_Close;

    /// <summary>
    /// Held from SetShow until one of the three buttons clears it; null makes confirm only hide the
    /// dialog.
    /// </summary>
    public Action? MyAction { get; private set; }

    public string Describe => m_DescribeTxt?.TextValue ?? string.Empty;

    /// <summary>
    /// Once m_Affirm is found, later calls return at once, so the click listeners are not attached
    /// a second time.
    /// </summary>
    private void Find()
    {
        if (m_Affirm != null) return;
        m_Title = Transform.FindChildByName("Title")?.GameObject.GetComponent<Text>();
        m_AffirmTxt = Transform.FindChildByName("AffirmTxt")?.GameObject.GetComponent<Text>();
        m_CancelTxt = Transform.FindChildByName("CancelTxt")?.GameObject.GetComponent<Text>();
        m_DescribeTxt = Transform.FindChildByName("DescribeTxt")?.GameObject.GetComponent<Text>();
        m_Affirm = Button("Affirm");
        m_Cancel = Button("Cancel");
        m_Close = Button("Close");
        m_Affirm?.AddListener(OnAffirm);
        m_Cancel?.AddListener(OnCancel);
        m_Close?.AddListener(OnClose);
        if (m_Title != null) m_Title.TextValue = CommonUtility.Localize("Shop.TitleHint");
        if (m_AffirmTxt != null) m_AffirmTxt.TextValue = CommonUtility.Localize("Dialog.Confirm");
        if (m_CancelTxt != null) m_CancelTxt.TextValue = CommonUtility.Localize("Dialog.Cancel");
        var closeTxt = Transform.FindChildByName("CloseTxt")?.GameObject.GetComponent<Text>();
        if (closeTxt != null) closeTxt.TextValue = "X";
    }

    private CommonButton? Button(string name)
    {
        var t = Transform.FindChildByName(name);
        if (t is null) return null;
        return t.GameObject.GetComponent<CommonButton>() ?? t.GameObject.AddComponent<CommonButton>();
    }

    /// <summary>
    /// A call while the dialog is open replaces both text and action, and the replaced action is
    /// never run.
    /// </summary>
    public void SetShow(Action? action, string describe)
    {
        Find();
        MyAction = action;
        if (m_DescribeTxt != null) m_DescribeTxt.TextValue = describe ?? string.Empty;
    }

    public void OnAffirm()
    {
        CommonUtility.PlayUISound(10811);
        // The action is taken out and the dialog hidden before it runs, so an action that opens
        // this dialog again keeps its new text, action and visibility. Clearing it first also
        // means a second click finds nothing to run.
        var action = MyAction;
        MyAction = null;
        GameObject.SetActive(false);
        action?.Invoke();
    }

    public void OnCancel()
    {
        CommonUtility.PlayUISound(10812);
        MyAction = null;
        GameObject.SetActive(false);
    }

    public void OnClose()
    {
        CommonUtility.PlayUISound(10813);
        MyAction = null;
        GameObject.SetActive(false);
    }
}
