using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Framework.ObjectPool;
using Vexil.Engine.Rendering;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// One floating HP bar. It belongs to one life of one target: the owner's entity id and show data as they were
/// when the bar took it. A pooled enemy shown again, or hidden, is no longer that life, so its old bar is never
/// carried over. The fill moves linearly to the latest ratio in <see cref="AnimationSeconds"/> of game time.
/// </summary>
public sealed class HPBarItem : Component, IPooledItem
{
    /// <summary>Seconds a fill change takes.</summary>
    public const float AnimationSeconds = 0.1f;

    /// <summary>How far below the owner's overhead point the bar sits, in world units.</summary>
    public const float OverHeadDrop = 0.5f;

    private Image? m_HPBar;
    private Canvas? m_ParentCanvas;
    private RectTransform? m_ParentRect;
    private RectTransform? m_CachedTransform;
    private CanvasGroup? m_CachedCanvasGroup;
    private TargetableObject? m_Owner;
    private int m_OwnerId;
    private TargetableObjectData? m_OwnerData;
    private Transform? m_OverHead;

    private float m_Fill = 1f;
    private float m_FillFrom = 1f;
    private float m_FillTo = 1f;
    private float m_FillClock;
    private bool m_Filling;

    /// <summary>The target the bar belongs to; null while the bar is in the pool.</summary>
    public TargetableObject? Owner => m_Owner;

    /// <summary>The owner's entity id when the bar took it.</summary>
    public int OwnerId => m_OwnerId;

    /// <summary>The fill shown (0..1).</summary>
    public float Fill => m_Fill;

    /// <summary>The ratio the fill is moving to.</summary>
    public float TargetFill => m_FillTo;

    /// <summary>True while the fill is moving.</summary>
    public bool IsFilling => m_Filling;

    /// <summary>The fill image; null on a broken template.</summary>
    public Image? FillImage => m_HPBar;

    /// <summary>The bar's own rectangle.</summary>
    public RectTransform? Rect => m_CachedTransform;

    /// <summary>The bar's canvas group (its alpha).</summary>
    public CanvasGroup? Group => m_CachedCanvasGroup;

    /// <summary>Takes the parts of the template; called once when the bar is made.</summary>
    public void OnCreate()
    {
        m_CachedTransform = GameObject.GetComponent<RectTransform>();
        if (m_CachedTransform == null) Log.Error("RectTransform is invalid.");
        m_CachedCanvasGroup = GameObject.GetComponent<CanvasGroup>();
        if (m_CachedCanvasGroup == null) Log.Error("CanvasGroup is invalid.");
        m_HPBar = GameObject.Transform.FindDeep<Image>("HPBar");
        if (m_HPBar == null) Log.Error("The HP bar template '{0}' has no fill image \"HPBar\".", GameObject.Name);
        else m_HPBar.RaycastTarget = false;
        if (m_CachedCanvasGroup != null)
        {
            m_CachedCanvasGroup.BlocksRaycasts = false;
            m_CachedCanvasGroup.Interactable = false;
        }
        SetFill(1f);
    }

    /// <summary>
    /// Shows the bar for <paramref name="owner"/> on <paramref name="parentCanvas"/> and starts the fill towards
    /// <paramref name="toHPRatio"/>: from <paramref name="fromHPRatio"/> when the bar takes a new owner (or a new
    /// life of the same one), else from where its fill is, so a quick second hit goes on from there.
    /// </summary>
    public void Init(TargetableObject? owner, Canvas parentCanvas, float fromHPRatio, float toHPRatio, Camera? camera)
    {
        if (owner == null)
        {
            Log.Error("Owner is invalid.");
            return;
        }
        m_ParentCanvas = parentCanvas;
        m_ParentRect = parentCanvas.GameObject.GetComponent<RectTransform>();
        GameObject.SetActive(true);
        m_Filling = false;
        SetAlpha(1f);
        if (!ReferenceEquals(m_Owner, owner) || !IsOwnersLife(owner))
        {
            SetFill(fromHPRatio);
            m_Owner = owner;
            m_OwnerId = IdOf(owner);
            m_OwnerData = owner.TargetableData;
            m_OverHead = owner.GetOverHeadPoint();
        }
        Place(camera);
        m_FillFrom = m_Fill;
        m_FillTo = Mathf.Clamp01(float.IsNaN(toHPRatio) ? 0f : toHPRatio);
        m_FillClock = 0f;
        m_Filling = true;
    }

    /// <summary>
    /// Once a frame: false when the bar is to be taken back (its owner is gone, hidden, shown again as another
    /// life, or dead, or the fill has run out); otherwise it moves over the owner's head and answers true.
    /// </summary>
    public bool Refresh(Camera? camera)
    {
        var owner = m_Owner;
        if (owner == null || owner.IsDestroyed || !IsOwnersLife(owner) || owner.IsDead || m_Fill <= 0f) return false;
        Place(camera);
        return true;
    }

    /// <summary>Advances the fill by <paramref name="elapseSeconds"/> of game time.</summary>
    public void TickFill(float elapseSeconds)
    {
        if (!m_Filling) return;
        m_FillClock += elapseSeconds;
        if (m_FillClock >= AnimationSeconds)
        {
            m_Filling = false;
            SetFill(m_FillTo);
            return;
        }
        SetFill(m_FillFrom + (m_FillTo - m_FillFrom) * (m_FillClock / AnimationSeconds));
    }

    /// <summary>Back to a pooled bar: no fill change running, opaque, full, no owner, inactive.</summary>
    void IPooledItem.OnPoolRelease() => Reset();

    public void Reset()
    {
        m_Filling = false;
        m_FillClock = 0f;
        SetAlpha(1f);
        SetFill(1f);
        m_FillFrom = m_FillTo = 1f;
        m_Owner = null;
        m_OwnerId = 0;
        m_OwnerData = null;
        m_OverHead = null;
        m_ParentCanvas = null;
        m_ParentRect = null;
        GameObject.SetActive(false);
    }

    private bool IsOwnersLife(TargetableObject owner) =>
        owner.Available && IdOf(owner) == m_OwnerId && ReferenceEquals(owner.TargetableData, m_OwnerData);

    private static int IdOf(TargetableObject owner) => owner.Entity is { } e ? e.Id : 0;

    private void SetFill(float value)
    {
        m_Fill = Mathf.Clamp01(float.IsNaN(value) ? 0f : value);
        if (m_HPBar != null) m_HPBar.FillAmount = m_Fill;
    }

    private void SetAlpha(float alpha)
    {
        if (m_CachedCanvasGroup != null) m_CachedCanvasGroup.Alpha = alpha;
    }

    /// <summary>
    /// Over the owner's head: its overhead point lowered by <see cref="OverHeadDrop"/>, or its position raised by
    /// its model height, through the camera into the parent canvas. A point behind the camera would land mirrored,
    /// so the bar is not drawn until the owner is in front again.
    /// </summary>
    private void Place(Camera? camera)
    {
        var owner = m_Owner;
        if (owner == null || camera == null || m_ParentCanvas == null || m_ParentRect == null || m_CachedTransform == null) return;
        if (m_OverHead != null && m_OverHead.GameObject.IsDestroyed) m_OverHead = null;
        var world = m_OverHead != null
            ? m_OverHead.Position - new Vector3(0f, OverHeadDrop, 0f)
            : owner.Transform.Position + new Vector3(0f, owner.ModelHight, 0f);
        var screen = camera.WorldToScreenPoint(world);
        if (!(screen.Z > 0f))
        {
            SetAlpha(0f);
            return;
        }
        SetAlpha(1f);
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(m_ParentRect, new Vector2(screen.X, screen.Y), m_ParentCanvas.WorldCamera, out var local))
            m_CachedTransform.Transform.LocalPosition = new Vector3(local.X, local.Y, 0f);
    }
}
