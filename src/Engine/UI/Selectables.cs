/*
 * Provides listener lists and the pressable controls built on them: a button, a toggle with its
 * group, and a slider. Pointer handlers first ask IsInteractable, then change state; Selectable
 * keeps the press and its tint or scale, and every way a press can end goes through EndPress.
 * Toggle and Slider send value changes through a private Set, which drops changes that make no
 * difference and updates the visuals before the listeners run. A Toggle and its ToggleGroup call
 * each other: Set asks the group whether switching off is allowed and tells it when a toggle goes
 * on, and the group answers with ForceOff.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;

namespace Vexil.Engine.UI;

/// <summary>An ordered list of listeners. A listener added or removed while the list is being invoked takes effect from the next invoke.</summary>
public class UIEvent
{
    private readonly List<Action> m_Listeners = new();
    /// <summary>
    /// Copy of the list that Invoke walks. It is rebuilt only after a change, so repeated invokes
    /// allocate nothing.
    /// </summary>
    private Action[] m_Snapshot = Array.Empty<Action>();
    private bool m_Changed;

    public int ListenerCount => m_Listeners.Count;

    /// <summary>
    /// Adding the same listener twice makes it run twice; RemoveListener takes away one entry per
    /// call.
    /// </summary>
    public void AddListener(Action listener)
    {
        m_Listeners.Add(listener ?? throw new EngineException("A listener cannot be null."));
        m_Changed = true;
    }

    public void RemoveListener(Action listener)
    {
        if (m_Listeners.Remove(listener)) m_Changed = true;
    }

    public void RemoveAllListeners()
    {
        m_Listeners.Clear();
        m_Changed = true;
    }

    public void Invoke()
    {
        if (m_Changed) { m_Snapshot = m_Listeners.ToArray(); m_Changed = false; }
        // The local keeps this pass on its own array even if a listener changes the list and
        // invokes again, which replaces m_Snapshot.
        var list = m_Snapshot;
        for (int i = 0; i < list.Length; i++)
        {
            // A listener that throws is logged and the ones after it still run, so callers need no
            // handling of their own.
            try { list[i](); }
            catch (Exception e) { Log.Error("A UI listener failed: {0}", e); }
        }
    }
}

/// <summary>An ordered list of listeners taking one argument.</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> m_Listeners = new();
    private Action<T>[] m_Snapshot = Array.Empty<Action<T>>();
    private bool m_Changed;

    public int ListenerCount => m_Listeners.Count;

    public void AddListener(Action<T> listener)
    {
        m_Listeners.Add(listener ?? throw new EngineException("A listener cannot be null."));
        m_Changed = true;
    }

    public void RemoveListener(Action<T> listener)
    {
        if (m_Listeners.Remove(listener)) m_Changed = true;
    }

    public void RemoveAllListeners()
    {
        m_Listeners.Clear();
        m_Changed = true;
    }

    public void Invoke(T value)
    {
        if (m_Changed) { m_Snapshot = m_Listeners.ToArray(); m_Changed = false; }
        // Works as in UIEvent; the argument stays the same for the whole pass, even if a listener
        // changes the state it came from.
        var list = m_Snapshot;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](value); }
            catch (Exception e) { Log.Error("A UI listener failed: {0}", e); }
        }
    }
}

/// <summary>
/// Selects the feedback only; with None the press is still tracked and IsPressed still works.
/// </summary>
public enum SelectableTransition
{
    None,
    ColorTint,
    Scale,
}

/// <summary>
/// Base of the controls: interactable flag (and-ed with the canvas groups above), press state and the
/// feedback while pressed or disabled: a colour tint of the target graphic or a scale of the object.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    private bool m_Interactable = true;
    private bool m_Pressed;
    /// <summary>
    /// Meaningful only while m_Pressed is true: taken in OnPointerDown and put back by EndPress.
    /// </summary>
    private Vector3 m_ScaleBeforePress;

    public bool Interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value) return;
            m_Interactable = value;
            // Ends a press in progress, so a control disabled under the finger gets its scale
            // back. The flag is already false here, so the tint chosen is DisabledColor.
            if (!value) EndPress();
            ApplyState();
        }
    }

    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;

    /// <summary>The graphic tinted by <see cref="SelectableTransition.ColorTint"/> (the object's own graphic by default).</summary>
    public Graphic? TargetGraphic
    {
        // Found on first read and then kept; while there is none, each read looks again.
        get => m_Target ??= GameObject.GetComponent<Graphic>();
        // The old graphic goes back to white first, or it would keep the tint of the last state.
        set { if (m_Target != null && m_Target != value) m_Target.Tint = Color.White; m_Target = value; ApplyState(); }
    }

    private Graphic? m_Target;

    /// <summary>
    /// Setting one of these colours does not repaint by itself; it shows from the next ApplyState.
    /// </summary>
    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    public float PressedScale { get; set; } = 0.92f;

    public bool IsPressed => m_Pressed;

    /// <summary>Interactable here and in every canvas group above.</summary>
    public bool IsInteractable() => m_Interactable && UIRuntime.For(GameObject.World).IsInteractableByGroups(GameObject);

    protected override void OnEnable() => ApplyState();

    protected override void OnDisable()
    {
        // EndPress may apply NormalColor, so the reset to white has to come after it. OnEnable
        // applies the state tint again.
        EndPress();
        if (m_Target != null) m_Target.Tint = Color.White;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        m_Pressed = true;
        if (Transition == SelectableTransition.Scale)
        {
            m_ScaleBeforePress = Transform.LocalScale;
            // Multiplies the object's own scale: at 0.92, a scale of 2 becomes 1.84 until release.
            Transform.LocalScale = m_ScaleBeforePress * PressedScale;
        }
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData) => EndPress();

    /// <summary>
    /// Reached from release, disabling and loss of Interactable. The guard makes later calls do
    /// nothing, so the saved scale is restored once per press.
    /// </summary>
    private void EndPress()
    {
        if (!m_Pressed) return;
        m_Pressed = false;
        if (Transition == SelectableTransition.Scale) Transform.LocalScale = m_ScaleBeforePress;
        ApplyState();
    }

    protected void ApplyState()
    {
        if (Transition != SelectableTransition.ColorTint) return;
        var g = TargetGraphic;
        if (g == null) return;
        // Disabled wins over pressed, and pressed over normal. Only the control's own flag counts
        // here; canvas groups block input through IsInteractable but do not change the tint.
        g.Tint = !m_Interactable ? DisabledColor : m_Pressed ? PressedColor : NormalColor;
    }
}

/// <summary>A push button: <see cref="OnClick"/> runs when a press is released over it while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        // Checked again at the click, because the state may have changed since the press.
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}

/// <summary>
/// An on/off switch. <see cref="OnValueChanged"/> runs only when the value actually changes. In a
/// <see cref="ToggleGroup"/> turning one on turns the others off, and unless the group allows switching
/// off, the last toggle that is on cannot be turned off.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool m_IsOn;
    private ToggleGroup? m_Group;
    private Graphic? m_Graphic;

    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The check mark: shown while on.</summary>
    public Graphic? Graphic
    {
        get => m_Graphic;
        set { m_Graphic = value; UpdateGraphic(); }
    }

    public ToggleGroup? Group
    {
        get => m_Group;
        set
        {
            if (m_Group == value) return;
            m_Group?.Unregister(this);
            m_Group = value;
            m_Group?.Register(this);
            // The toggle that joins wins: if it is on, the others in the new group are turned off
            // and their listeners told.
            if (m_Group != null && m_IsOn && IsActiveAndEnabled) m_Group.NotifyToggleOn(this, true);
        }
    }

    public bool IsOn
    {
        get => m_IsOn;
        set => Set(value, true);
    }

    /// <summary>
    /// Group members turned off as a result stay silent too, since the flag is passed on to the
    /// group.
    /// </summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <summary>
    /// Called by the group to turn this toggle off without the rule in Set, which could refuse.
    /// </summary>
    internal void ForceOff(bool notify)
    {
        if (!m_IsOn) return;
        m_IsOn = false;
        UpdateGraphic();
        if (notify) OnValueChanged.Invoke(false);
    }

    private void Set(bool value, bool notify)
    {
        if (m_IsOn == value) return;
        // Refuses to turn off the last active toggle that is on. An inactive group enforces
        // nothing.
        if (!value && m_Group != null && m_Group.IsActiveAndEnabled && !m_Group.AllowSwitchOff && m_Group.IsOnlyOn(this)) return;
        m_IsOn = value;
        // m_IsOn is already set, so listeners of the others see this toggle on. With A on and B
        // clicked, A reports false before B reports true.
        if (value && m_Group != null && m_Group.IsActiveAndEnabled) m_Group.NotifyToggleOn(this, notify);
        UpdateGraphic();
        if (notify) OnValueChanged.Invoke(m_IsOn);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !m_IsOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Register ignores duplicates, so repeated enabling is harmless. Disabling does not
        // unregister; only a group change or destruction does.
        m_Group?.Register(this);
        UpdateGraphic();
    }

    protected override void OnDestroy() => m_Group?.Unregister(this);

    private void UpdateGraphic()
    {
        // When the check mark is also the target graphic it stays enabled, or the control would
        // vanish when off.
        if (m_Graphic != null && m_Graphic != TargetGraphic) m_Graphic.Enabled = m_IsOn;
    }
}

/// <summary>Keeps at most one of its toggles on; with <see cref="AllowSwitchOff"/> false, exactly one once any is on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> m_Toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => m_Toggles;

    internal void Register(Toggle t)
    {
        if (!m_Toggles.Contains(t)) m_Toggles.Add(t);
    }

    internal void Unregister(Toggle t) => m_Toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        // Indexed on purpose: a listener run by ForceOff may register or unregister toggles, and a
        // foreach would throw then.
        for (int i = 0; i < m_Toggles.Count; i++)
        {
            var t = m_Toggles[i];
            if (t == on || !t.IsOn) continue;
            // Go round the group rule: turning others off is how the group works.
            t.ForceOff(notify);
        }
    }

    /// <summary>
    /// Other toggles that are on but inactive do not count, so the last active one is still held
    /// on. AnyTogglesOn does count them.
    /// </summary>
    internal bool IsOnlyOn(Toggle t)
    {
        for (int i = 0; i < m_Toggles.Count; i++)
            if (m_Toggles[i] != t && m_Toggles[i].IsOn && m_Toggles[i].IsActiveAndEnabled) return false;
        return t.IsOn;
    }

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < m_Toggles.Count; i++) if (m_Toggles[i].IsOn) return true;
        return false;
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = AllowSwitchOff;
        // Lifted for the loop, since Set would otherwise refuse the last toggle that is on.
        AllowSwitchOff = true;
        for (int i = 0; i < m_Toggles.Count; i++)
        {
            if (sendCallback) m_Toggles[i].IsOn = false;
            else m_Toggles[i].SetIsOnWithoutNotify(false);
        }
        AllowSwitchOff = old;
    }
}

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>A value between a minimum and a maximum, shown by a fill rectangle and a handle; dragging sets it when interactable.</summary>
public class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    private float m_Min;
    private float m_Max = 1f;
    private float m_Value;
    private bool m_WholeNumbers;
    private RectTransform? m_FillRect;
    private RectTransform? m_HandleRect;
    private SliderDirection m_Direction;

    public UIEvent<float> OnValueChanged { get; } = new();

    /// <summary>
    /// Range changes clamp the value again without raising OnValueChanged. UpdateVisuals is needed
    /// even if the value stays: 0.5 sits at half of 0..1 but at a quarter of 0..2.
    /// </summary>
    public float MinValue { get => m_Min; set { m_Min = value; Set(m_Value, false); UpdateVisuals(); } }
    public float MaxValue { get => m_Max; set { m_Max = value; Set(m_Value, false); UpdateVisuals(); } }
    public bool WholeNumbers { get => m_WholeNumbers; set { m_WholeNumbers = value; Set(m_Value, false); UpdateVisuals(); } }
    public SliderDirection Direction { get => m_Direction; set { m_Direction = value; UpdateVisuals(); } }
    public RectTransform? FillRect { get => m_FillRect; set { m_FillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => m_HandleRect; set { m_HandleRect = value; UpdateVisuals(); } }

    public float Value
    {
        get => m_WholeNumbers ? MathF.Round(m_Value) : m_Value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public float NormalizedValue
    {
        get => MathF.Abs(m_Max - m_Min) < Mathf.Epsilon ? 0f : Mathf.InverseLerp(m_Min, m_Max, Value);
        // With whole numbers the result snaps: 0.5 on a range of 0..3 gives 1.5, stored as 2,
        // which reads back as about 0.67.
        set => Value = Mathf.Lerp(m_Min, m_Max, value);
    }

    private float Clamp(float v)
    {
        // NaN never equals itself, so if stored it would defeat the equality check in Set.
        if (float.IsNaN(v)) v = m_Min;
        // The bounds are sorted first, so a minimum above the maximum still gives a valid range.
        v = Mathf.Clamp(v, MathF.Min(m_Min, m_Max), MathF.Max(m_Min, m_Max));
        return m_WholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        float v = Clamp(input);
        // Compares after clamping, so dragging on past an end raises no further events.
        if (m_Value == v) return;
        m_Value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private bool Reverse => m_Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private int Axis => m_Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (m_FillRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // A filled image shows the amount itself and keeps full anchors. Otherwise the anchors
            // span the value: 0.3 gives 0..0.3, or 0.7..1 when reversed.
            if (m_FillRect.GetComponent<Image>() is { Type: ImageType.Filled } img) img.FillAmount = n;
            else if (Reverse) { if (axis == 0) min.X = 1f - n; else min.Y = 1f - n; }
            else { if (axis == 0) max.X = n; else max.Y = n; }
            m_FillRect.AnchorMin = min;
            m_FillRect.AnchorMax = max;
        }
        if (m_HandleRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float p = Reverse ? 1f - n : n;
            // Equal anchors on the sliding axis make the handle move instead of stretch; on the
            // other axis it spans the parent.
            if (axis == 0) { min.X = p; max.X = p; } else { min.Y = p; max.Y = p; }
            m_HandleRect.AnchorMin = min;
            m_HandleRect.AnchorMax = max;
        }
    }

    /// <summary>
    /// The handle's anchors are fractions of its parent, so measuring the pointer in that same
    /// rectangle puts the handle where the pointer is.
    /// </summary>
    private RectTransform ClickRect => m_HandleRect?.ParentRectTransform ?? m_FillRect?.ParentRectTransform ?? (GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>());

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // A press already moves the value to the pointer, without waiting for a drag.
        if (IsInteractable()) UpdateDrag(eventData.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) UpdateDrag(eventData.Position);
    }

    private void UpdateDrag(Vector2 screen)
    {
        var rect = ClickRect;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screen, null, out var local)) return;
        var r = rect.Rect;
        // r.X and r.Y are the low edges in local space: with width 200 and r.X at -100, a local x
        // of 50 gives 0.75. An empty rectangle gives 0.
        float t = Axis == 0 ? (r.Width > 0 ? (local.X - r.X) / r.Width : 0f) : (r.Height > 0 ? (local.Y - r.Y) / r.Height : 0f);
        t = Mathf.Clamp01(t);
        // Reversed directions count from the far end, so 0.75 becomes 0.25; the setter then
        // clamps, redraws and notifies.
        NormalizedValue = Reverse ? 1f - t : t;
    }
}
