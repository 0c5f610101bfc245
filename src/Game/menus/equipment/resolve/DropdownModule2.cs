/*
 * Builds and drives a dropdown that turns one chosen option into a quality filter for the resolve
 * form. Create makes the widgets and the option list, and Init then wires the listeners, sizes the
 * list, makes one button per option and ends in InitShow. A click on an option goes through
 * OnToggle, which records the choice, updates the caption and calls the form's RefreshShow with
 * the option index minus 1. IsOpen, the active state of list and background, and the arrow's
 * vertical sign describe the same open state, so they have to change together.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>One option of the resolve dropdown: its text (a dictionary key) and background sprite.</summary>
[Serializable]
public sealed class Option
{
    /// <summary>
    /// Passed through EquipUi.L when shown, so it holds a key and not the final text.
    /// </summary>
    public string DescribeText = string.Empty;
    public string ShowSprite = string.Empty;

    public Option() { }

    public Option(string describeText) => DescribeText = describeText;

    public Option(string describeText, string showSprite)
    {
        DescribeText = describeText;
        ShowSprite = showSprite;
    }
}

/// <summary>The widget of one dropdown option.</summary>
public sealed class OptionPrefab : Component
{
    public Image? ToggleBG;
    public Text? Describe;

    public void SetShow(Option option)
    {
        // An empty sprite name leaves the button's current image in place.
        if (!string.IsNullOrEmpty(option.ShowSprite)) EquipUi.Sprite(ToggleBG, RewardLook.UIAtlasName, option.ShowSprite);
        if (Describe != null) Describe.TextValue = EquipUi.L(option.DescribeText);
    }
}

/// <summary>
/// The resolve form's pick-by-quality dropdown: a button that opens a list upwards; option 0 picks nothing,
/// 1 everything, k every item of quality k − 1. A button over the panel behind the open list closes it.
/// </summary>
public sealed class DropdownModule2 : Component
{
    /// <summary>
    /// Init computes the height of the list from these, so a changed cell size or gap needs no
    /// other edit there.
    /// </summary>
    public const float OptionWidth = 260f, OptionHeight = 64f, Spacing = 6f;

    public CommonButton? MyButton;
    /// <summary>
    /// Position matters: the index in this list, minus 1, is the value sent to the form. Fill it
    /// before Init, because an option added later gets no button and no room in the list.
    /// </summary>
    public readonly List<Option> Options = new();
    public RectTransform? ScrollRect;
    public RectTransform? Content;
    public EquipResolveForm? m_EquipResolveForm;
    public Text? m_Text;
    public RectTransform? m_Arrows;
    public CommonButton? m_BGButton;
    /// <summary>
    /// Filled in the order of Options, so both lists share their indexes.
    /// </summary>
    private readonly List<CommonButton> m_ToggleList = new();

    public bool IsOpen { get; private set; }

    /// <summary>
    /// Stays -1 until InitShow picks option 0. It records the last option chosen, not the present
    /// picks, which taps on single cells can change afterwards without touching it.
    /// </summary>
    public int Selected { get; private set; } = -1;

    public IReadOnlyList<CommonButton> OptionButtons => m_ToggleList;

    public string ShownText => m_Text?.TextValue ?? string.Empty;

    /// <summary>Builds the dropdown under <paramref name="parent"/> with the resolve options in their order.</summary>
    public static DropdownModule2 Create(Transform parent, EquipResolveForm form, Vector2 position)
    {
        // The background button covers the panel below the button and the list.
        var bg = EquipUi.Backdrop(parent, "DropdownBackground", "#00000060");
        var host = EquipUi.Rect(parent, "ResolveDropdown", new Vector2(OptionWidth, 80f), position);
        var d = host.GameObject.AddComponent<DropdownModule2>();
        d.m_EquipResolveForm = form;
        d.Options.Add(new Option("Equip.ResolvePickNone", "button_green"));
        d.Options.Add(new Option("Equip.ResolvePickAll", "button_green"));
        // Quality q lands at index q + 1, after the two fixed options: quality 3 is option 4, and
        // OnToggle's minus 1 turns 4 back into 3.
        for (int q = 1; q <= 5; q++) d.Options.Add(new Option("Equip.ResolvePickQuality" + EquipUi.Number(q), "button_green"));
        d.m_BGButton = bg.GameObject.AddComponent<CommonButton>();
        d.MyButton = EquipUi.Button(host.Transform, "DropdownButton", string.Empty, new Vector2(OptionWidth, 80f), Vector2.Zero, "#3A4A70", 26f);
        d.m_Text = EquipUi.LabelOf(d.MyButton);
        d.m_Arrows = EquipUi.Mark(d.MyButton.Transform, "DropdownArrow", "equip_arrow", new Vector2(30f, 30f), new Vector2(-24f, 0f), new Vector2(1f, 0.5f)).RectTransform;
        d.ScrollRect = EquipUi.Panel(host.Transform, "DropdownList", Vector2.One, Vector2.Zero, "#0B1220F0", raycast: true).RectTransform;
        d.Content = EquipUi.Rect(d.ScrollRect.Transform, "Content", Vector2.Zero, Vector2.Zero);
        d.Content.Stretch();
        return d;
    }

    /// <summary>
    /// Run this after Create, and only once the form can take a RefreshShow call, since the closing
    /// InitShow calls back into it.
    /// </summary>
    public void Init()
    {
        // Background and main button share the Show toggle; as the background is active only with
        // the list open, a click on it closes.
        m_BGButton?.AddListener(Show);
        m_BGButton?.GameObject.SetActive(false);
        m_ToggleList.Clear();
        // Reuses a layout group already on the content instead of adding a second one.
        var grid = Content!.GameObject.GetComponent<GridLayoutGroup>() ?? Content.GameObject.AddComponent<GridLayoutGroup>();
        grid.Spacing = new Vector2(0f, Spacing);
        grid.CellSize = new Vector2(OptionWidth, OptionHeight);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 1;
        ScrollRect!.GameObject.SetActive(false);
        MyButton?.AddListener(Show);
        float buttonHeight = MyButton?.GameObject.GetComponent<RectTransform>()?.SizeDelta.Y ?? 80f;
        // Each option takes its height plus a gap, and the last gap is taken off: 7 options give
        // (64 + 6) * 7 - 6 = 484.
        ScrollRect.SizeDelta = new Vector2(OptionWidth, (OptionHeight + Spacing) * Options.Count - Spacing);
        // With the pivot on the bottom edge, the height extends upwards from the anchored
        // position.
        ScrollRect.Pivot = new Vector2(0.5f, 0f);
        // Half the button's height reaches its top edge, then comes the gap less 1: for a height
        // of 80 that is 40 + 6 - 1 = 45.
        ScrollRect.AnchoredPosition = new Vector2(0f, buttonHeight * 0.5f + Spacing - 1f);
        EquipUi.ClearChildren(Content.Transform);
        for (int i = 0; i < Options.Count; i++)
        {
            // The lambda below needs its own copy. Capturing i itself would make every button
            // report the loop's final value, Options.Count.
            int index = i;
            var button = EquipUi.Button(Content.Transform, "DropdownOption" + EquipUi.Number(i), string.Empty, new Vector2(OptionWidth, OptionHeight), Vector2.Zero, "#2E3E60", 24f);
            var prefab = button.GameObject.AddComponent<OptionPrefab>();
            prefab.ToggleBG = button.GameObject.GetComponent<Image>();
            prefab.Describe = EquipUi.LabelOf(button);
            prefab.SetShow(Options[i]);
            prefab.ToggleBG!.Color = EquipUi.Hex("#2E3E60");
            button.AddListener(() => OnToggle(index, true));
            m_ToggleList.Add(button);
        }

        InitShow();
    }

    /// <summary>Opens or closes the list.</summary>
    public void Show()
    {
        // All three steps work from the old IsOpen, so the flag must be inverted last; inverting
        // it first would leave the list in the state it already had.
        FlipArrow();
        ScrollRect?.GameObject.SetActive(!IsOpen);
        m_BGButton?.GameObject.SetActive(!IsOpen);
        IsOpen = !IsOpen;
    }

    private void FlipArrow()
    {
        if (m_Arrows is null) return;
        var s = m_Arrows.Transform.LocalScale;
        // Negating Y mirrors the arrow relative to its present state, so one flip too many leaves
        // it wrong until InitShow sets the scale outright.
        m_Arrows.Transform.LocalScale = new Vector3(s.X, -s.Y, s.Z);
    }

    /// <summary>
    /// Expects an open list: inverting IsOpen and the arrow then means closing. The index must lie
    /// within Options, as the caption is read from there.
    /// </summary>
    private void OnToggle(int index, bool on)
    {
        if (!on) return;
        Selected = index;
        if (m_Text != null) m_Text.TextValue = EquipUi.L(Options[index].DescribeText);
        IsOpen = !IsOpen;
        FlipArrow();
        // Shifts option numbers to the form's filter values: 0 becomes -1 (none), 1 becomes 0
        // (all), 4 becomes 3 (quality 3).
        RefreshShow(index - 1);
    }

    /// <summary>
    /// Hides list and background but leaves IsOpen and the arrow alone; OnToggle has already
    /// changed both when it calls this.
    /// </summary>
    public void RefreshShow(int index)
    {
        m_EquipResolveForm?.RefreshShow(index);
        ScrollRect?.GameObject.SetActive(false);
        m_BGButton?.GameObject.SetActive(false);
    }

    /// <summary>Picks option 0 with the list closed.</summary>
    public void InitShow()
    {
        // Puts the dropdown into the open state first, because OnToggle inverts it. The arrow
        // starts at Y = -1 and its flip ends at 1, whatever the state was before.
        ScrollRect?.GameObject.SetActive(true);
        IsOpen = true;
        if (m_Arrows != null) m_Arrows.Transform.LocalScale = new Vector3(1f, -1f, 1f);
        OnToggle(0, true);
        IsOpen = false;
        ScrollRect?.GameObject.SetActive(false);
        m_BGButton?.GameObject.SetActive(false);
    }

    /// <summary>The click of option <paramref name="index"/>.</summary>
    public void Choose(int index) => OnToggle(index, true);
}
