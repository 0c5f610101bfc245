/*
 * Moves a content rectangle inside a view by dragging, gliding and springing back, and converts
 * its place to and from a 0..1 value. The drag handlers place the content from the pointer;
 * LateUpdate glides or springs while no drag is on, measures velocity while one is, and raises
 * OnValueChanged last. Limits come from ContentBounds through CalculateOffset, so OnBeginDrag,
 * LateUpdate and the normalized accessors call RefreshLayout before reading positions.
 */
using System.Numerics;
using Vexil.Engine.Core;

namespace Vexil.Engine.UI;

public enum MovementType
{
    /// <summary>The content moves freely.</summary>
    Unrestricted,
    /// <summary>The content may be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>The content never leaves the viewport's bounds.</summary>
    Clamped,
}

/// <summary>
/// A scrolling view: dragging moves <see cref="Content"/> inside <see cref="Viewport"/> on the enabled
/// axes; after release it glides on with inertia (velocity × <see cref="DecelerationRate"/> per second)
/// and an elastic view springs back over about <see cref="Elasticity"/> seconds. Runs on real time so a
/// paused game still scrolls.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private Vector2 m_PointerStart;
    private Vector2 m_ContentStart;
    private bool m_Dragging;
    private Vector2 m_Velocity;
    /// <summary>
    /// NaN means no position has been seen yet: the first LateUpdate then stores one without
    /// measuring a velocity or raising OnValueChanged.
    /// </summary>
    private Vector2 m_PrevPosition = new(float.NaN, float.NaN);
    private RectTransform? m_Viewport;

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public RectTransform Viewport
    {
        // The fallback is looked up on each read, and a missing RectTransform is added, so reading
        // this can change the object.
        get => m_Viewport ?? (GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>());
        set => m_Viewport = value;
    }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the velocity kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public Vector2 Velocity
    {
        get => m_Velocity;
        set => m_Velocity = value;
    }

    public bool IsDragging => m_Dragging;

    /// <summary>Runs with the normalized position whenever the content moved.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>
    /// Ends a glide only; an elastic view past its edge still springs back in LateUpdate.
    /// </summary>
    public void StopMovement() => m_Velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData eventData) => m_Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Content == null || !IsActiveAndEnabled) return;
        RefreshLayout();
        // Uses the press position, not the current one, so movement made before the drag was
        // recognised still counts.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(Viewport, eventData.PressPosition, null, out m_PointerStart)) return;
        m_ContentStart = Content.AnchoredPosition;
        m_Dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!m_Dragging || Content == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(Viewport, eventData.Position, null, out var local)) return;
        // Worked out from the start of the drag, not step by step, so rounding and edge
        // corrections do not add up.
        var position = m_ContentStart + (local - m_PointerStart);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        // Brings the content to its edge; the elastic branch then gives back a damped part of the
        // overshoot.
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            var view = Viewport.Rect.Size;
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, view.X);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, view.Y);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData) => m_Dragging = false;

    protected override void LateUpdate()
    {
        if (Content == null) return;
        RefreshLayout();
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // An offset alone is enough, so content resized out of place is corrected even without
        // velocity.
        if (!m_Dragging && dt > 0f && (offset != Vector2.Zero || m_Velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float pos = axis == 0 ? position.X : position.Y;
                float vel = axis == 0 ? m_Velocity.X : m_Velocity.Y;
                if (MovementType == MovementType.Elastic && off != 0f)
                {
                    pos = SmoothDamp(pos, pos + off, ref vel, Elasticity, dt);
                    if (MathF.Abs(vel) < 1f) vel = 0f;
                }
                else if (Inertia)
                {
                    // The power makes the decay independent of frame rate: at 0.135, a speed of
                    // 1000 falls to about 367 after half a second.
                    vel *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(vel) < 1f) vel = 0f;
                    pos += vel * dt;
                }
                else vel = 0f;
                if (axis == 0) { position.X = pos; m_Velocity.X = vel; }
                else { position.Y = pos; m_Velocity.Y = vel; }
            }
            // The glide above ignores the edges. CalculateOffset takes the movement still to be
            // made, as the bounds are those of the present position.
            if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
            SetContentPosition(position);
        }
        if (m_Dragging && Inertia && dt > 0f && !float.IsNaN(m_PrevPosition.X))
        {
            var newVelocity = (Content.AnchoredPosition - m_PrevPosition) / dt;
            // Blending keeps one jerky frame from deciding the release speed: a frame of 0.02 s
            // counts for 20%, one of 0.1 s or more for all of it.
            m_Velocity = Vector2.Lerp(m_Velocity, newVelocity, MathF.Min(1f, dt * 10f));
        }
        var now = Content.AnchoredPosition;
        if (now != m_PrevPosition)
        {
            bool first = float.IsNaN(m_PrevPosition.X);
            // Stored before the listeners run, so content moved by a listener is reported in the
            // next frame, not recursively.
            m_PrevPosition = now;
            if (!first) OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    private void RefreshLayout()
    {
        UIRuntime.For(GameObject.World).RebuildLayouts();
    }

    private void SetContentPosition(Vector2 position)
    {
        var c = Content!;
        var cur = c.AnchoredPosition;
        if (!Horizontal) position.X = cur.X;
        if (!Vertical) position.Y = cur.Y;
        if (position != cur) c.AnchoredPosition = position;
    }

    /// <summary>
    /// Turns raw overshoot into visible overshoot, keeping the sign and staying below the view
    /// size: in a view of 100, pulling 50 past the edge shows about 21.6, and 200 about 52.4.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / MathF.Max(viewSize, 1f) + 1f)) * MathF.Max(viewSize, 1f) * MathF.Sign(overStretching);

    /// <summary>
    /// One step of a critically damped spring. The polynomial approximates e^x, so exp shrinks
    /// towards zero on long frames and the step stays bounded.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True when the step went past the target; it then lands there with zero velocity instead
        // of swinging across.
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            velocity = dt > 0f ? (output - target) / dt : 0f;
        }
        return output;
    }

    /// <summary>Content bounds in the viewport's local space, grown to the view's size on an axis where the content is smaller.</summary>
    private (Vector2 Min, Vector2 Max) ContentBounds()
    {
        var c = Content!;
        Span<Vector3> corners = stackalloc Vector3[4];
        c.GetWorldCorners(corners);
        var vt = Viewport.Transform;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = vt.InverseTransformPoint(corners[i]);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        var view = Viewport.Rect;
        var size = max - min;
        var pivot = c.Pivot;
        // Padding by pivot decides where small content rests: a width of 60 in a view of 100 gets
        // 20 on each side at pivot 0.5, or all 40 on the right at pivot 0.
        if (size.X < view.Width)
        {
            float excess = view.Width - size.X;
            min.X -= excess * pivot.X;
            max.X += excess * (1f - pivot.X);
        }
        if (size.Y < view.Height)
        {
            float excess = view.Height - size.Y;
            min.Y -= excess * pivot.Y;
            max.Y += excess * (1f - pivot.Y);
        }
        return (min, max);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to fill the view.</summary>
    public Vector2 CalculateOffset(Vector2 delta)
    {
        if (Content == null || MovementType == MovementType.Unrestricted) return Vector2.Zero;
        var (min, max) = ContentBounds();
        var view = Viewport.Rect;
        min += delta;
        max += delta;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            // The bounds are at least as large as the view, so only one side can show a real gap.
            // A left edge at 10 in a view starting at 0 gives -10; the margin ignores rounding
            // noise.
            if (min.X > view.XMin + 0.001f) offset.X = view.XMin - min.X;
            else if (max.X < view.XMax - 0.001f) offset.X = view.XMax - max.X;
        }
        if (Vertical)
        {
            if (max.Y < view.YMax - 0.001f) offset.Y = view.YMax - max.Y;
            else if (min.Y > view.YMin + 0.001f) offset.Y = view.YMin - min.Y;
        }
        return offset;
    }

    /// <summary>0..1 per axis: x 0 is the left end, y 0 the bottom end of the content.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            HorizontalNormalizedPosition = value.X;
            VerticalNormalizedPosition = value.Y;
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    private float GetNormalized(int axis)
    {
        if (Content == null) return 0f;
        RefreshLayout();
        var (min, max) = ContentBounds();
        var view = Viewport.Rect;
        float contentSize = axis == 0 ? max.X - min.X : max.Y - min.Y;
        float viewSize = axis == 0 ? view.Width : view.Height;
        float viewMin = axis == 0 ? view.XMin : view.YMin;
        float cmin = axis == 0 ? min.X : min.Y;
        // Nothing to scroll: the division below would be by about zero.
        if (contentSize <= viewSize + 0.001f) return viewMin > cmin ? 1f : 0f;
        // With content of 300 in a view of 100, a content edge 50 before the view's gives 50 / 200
        // = 0.25. Overshoot gives values outside 0..1.
        return (viewMin - cmin) / (contentSize - viewSize);
    }

    /// <summary>
    /// Inverse of GetNormalized. The value is not clamped, Horizontal and Vertical are not checked,
    /// and OnValueChanged follows from LateUpdate, not from here.
    /// </summary>
    private void SetNormalized(int axis, float value)
    {
        if (Content == null) return;
        RefreshLayout();
        var (min, max) = ContentBounds();
        var view = Viewport.Rect;
        float contentSize = axis == 0 ? max.X - min.X : max.Y - min.Y;
        float viewSize = axis == 0 ? view.Width : view.Height;
        float viewMin = axis == 0 ? view.XMin : view.YMin;
        float cmin = axis == 0 ? min.X : min.Y;
        float newMin = viewMin - value * (contentSize - viewSize);
        float delta = newMin - cmin;
        if (MathF.Abs(delta) < 1e-4f) return;
        var p = Content.AnchoredPosition;
        // Viewport units to content-parent units (the same unless scaled between them).
        if (axis == 0) p.X += delta; else p.Y += delta;
        Content.AnchoredPosition = p;
    }
}
