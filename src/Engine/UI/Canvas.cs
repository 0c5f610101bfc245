using System.Numerics;
using Vexil.Engine.Core;

namespace Vexil.Engine.UI;

/// <summary>
/// A surface that draws the widgets below it. A root canvas (one with no canvas above it) covers the
/// screen, or its safe area, scaled by its <see cref="CanvasScaler"/>. A nested canvas draws inline with its
/// parent unless <see cref="OverrideSorting"/> is set, in which case it is drawn in the order of its own
/// <see cref="SortingOrder"/> among all canvases.
/// </summary>
public sealed class Canvas : Component, IUIPart
{
    private int m_SortingOrder;
    private bool m_OverrideSorting;
    internal long m_EnableSequence;
    private static long s_Sequence;

    public int SortingOrder
    {
        get => m_SortingOrder;
        set
        {
            if (m_SortingOrder == value) return;
            m_SortingOrder = value;
            GameObject?.World.TouchUI();
        }
    }

    public bool OverrideSorting
    {
        get => m_OverrideSorting;
        set
        {
            if (m_OverrideSorting == value) return;
            m_OverrideSorting = value;
            GameObject?.World.TouchUI();
        }
    }

    /// <summary>The camera the canvas is said to render with. Canvases draw in screen space, so it only matters to callers that read it back.</summary>
    public Rendering.Camera? WorldCamera { get; set; }

    /// <summary>Kept for forms that set it; screen-space drawing does not use it.</summary>
    public float PlaneDistance { get; set; } = 100f;

    /// <summary>Scale from canvas units to screen pixels (root canvases; nested ones report their root's).</summary>
    public float ScaleFactor => IsRootCanvas ? m_ScaleFactor : RootCanvas.ScaleFactor;

    internal float m_ScaleFactor = 1f;

    public RectTransform RectTransform { get; private set; } = null!;

    public bool IsRootCanvas => ParentCanvas == null;

    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c != null && c.Enabled) return c;
            }
            return null;
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = ParentCanvas; p != null; p = p.ParentCanvas) c = p;
            return c;
        }
    }

    /// <summary>The sorting order this canvas draws at: its own when root or overriding, else its parent's.</summary>
    public int EffectiveSortingOrder => IsRootCanvas || m_OverrideSorting ? m_SortingOrder : ParentCanvas!.EffectiveSortingOrder;

    /// <summary>True when the canvas is drawn as its own batch (root, or override sorting).</summary>
    internal bool IsOwnBatch => m_OverrideSorting || IsRootCanvas;

    protected override void Awake()
    {
        RectTransform = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
    }

    protected override void OnEnable()
    {
        m_EnableSequence = Interlocked.Increment(ref s_Sequence);
        UIRuntime.For(GameObject.World).AddCanvas(this);
    }

    protected override void OnDisable() => UIRuntime.For(GameObject.World).RemoveCanvas(this);

    /// <summary>Places a root canvas over the screen area with its scaler's factor.</summary>
    internal void UpdateRootPlacement(ScreenStateView screen)
    {
        var scaler = GameObject.GetComponent<CanvasScaler>();
        RectF area = scaler != null && scaler.Enabled && scaler.UseSafeArea ? screen.SafeArea : new RectF(0, 0, screen.Width, screen.Height);
        if (area.Width <= 0 || area.Height <= 0) area = new RectF(0, 0, screen.Width, screen.Height);
        float scale = scaler != null && scaler.Enabled ? scaler.ComputeScaleFactor(area.Size) : 1f;
        if (!(scale > 0f) || !float.IsFinite(scale)) scale = 1f;
        m_ScaleFactor = scale;
        var rt = RectTransform;
        rt.AnchorMin = new Vector2(0.5f, 0.5f);
        rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = area.Size / scale;
        // Placed in world space, so a root canvas under a plain object (a form root) still covers the screen.
        var parent = Transform.Parent;
        var ps = parent?.LossyScale ?? Vector3.One;
        var s = new Vector3(Div(scale, ps.X), Div(scale, ps.Y), Div(1f, ps.Z));
        if (Transform.LocalScale != s) Transform.LocalScale = s;
        var pos = new Vector3(area.X + area.Width * 0.5f, area.Y + area.Height * 0.5f, 0f);
        if (parent == null)
        {
            if (Transform.LocalPosition != pos) Transform.LocalPosition = pos;
        }
        else if (Vector3.DistanceSquared(Transform.Position, pos) > 1e-6f)
        {
            Transform.Position = pos;
        }
        if (parent != null && Transform.Rotation != Quaternion.Identity) Transform.Rotation = Quaternion.Identity;
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}

/// <summary>The screen as a canvas sees it.</summary>
internal readonly record struct ScreenStateView(int Width, int Height, RectF SafeArea);

public enum CanvasScaleMode
{
    ConstantPixelSize,
    ScaleWithScreenSize,
}

/// <summary>Sizes a root canvas: a constant factor, or scaled from a reference resolution matching width, height or a blend of both.</summary>
public sealed class CanvasScaler : Component
{
    private CanvasScaleMode m_Mode = CanvasScaleMode.ScaleWithScreenSize;
    private Vector2 m_Reference = new(720f, 1440f);
    private float m_Match;
    private float m_ScaleFactor = 1f;
    private bool m_UseSafeArea = true;

    public CanvasScaleMode UiScaleMode
    {
        get => m_Mode;
        set { if (m_Mode != value) { m_Mode = value; Changed(); } }
    }

    public Vector2 ReferenceResolution
    {
        get => m_Reference;
        set { if (m_Reference != value) { m_Reference = value; Changed(); } }
    }

    /// <summary>0 matches the width, 1 the height; values between blend them logarithmically.</summary>
    public float MatchWidthOrHeight
    {
        get => m_Match;
        set { float v = Mathf.Clamp01(value); if (m_Match != v) { m_Match = v; Changed(); } }
    }

    /// <summary>Factor used in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor
    {
        get => m_ScaleFactor;
        set { if (m_ScaleFactor != value) { m_ScaleFactor = value; Changed(); } }
    }

    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>When set, the canvas covers only the screen's safe area (notches and bars stay clear).</summary>
    public bool UseSafeArea
    {
        get => m_UseSafeArea;
        set { if (m_UseSafeArea != value) { m_UseSafeArea = value; Changed(); } }
    }

    // The root canvas is placed again at the next refresh.
    private void Changed() => GameObject?.World.TouchUI();

    /// <summary>The canvas scale for an area of the given size in pixels.</summary>
    public float ComputeScaleFactor(Vector2 area)
    {
        if (UiScaleMode == CanvasScaleMode.ConstantPixelSize) return ScaleFactor;
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
        float logW = MathF.Log2(area.X / ReferenceResolution.X);
        float logH = MathF.Log2(area.Y / ReferenceResolution.Y);
        return MathF.Pow(2f, logW + (logH - logW) * m_Match);
    }
}

/// <summary>Fades and gates a subtree: alpha multiplies down the tree; interactable and blocks-raycasts are and-ed down it.</summary>
public sealed class CanvasGroup : Component, IUIPart
{
    private float m_Alpha = 1f;
    private bool m_Interactable = true;
    private bool m_BlocksRaycasts = true;
    private bool m_IgnoreParentGroups;

    /// <summary>Read when the UI draws, so a fade changes nothing else.</summary>
    public float Alpha
    {
        get => m_Alpha;
        set => m_Alpha = Mathf.Clamp01(value);
    }

    public bool Interactable
    {
        get => m_Interactable;
        set => Set(ref m_Interactable, value);
    }

    public bool BlocksRaycasts
    {
        get => m_BlocksRaycasts;
        set => Set(ref m_BlocksRaycasts, value);
    }

    /// <summary>Starts a fresh group here instead of inheriting the groups above.</summary>
    public bool IgnoreParentGroups
    {
        get => m_IgnoreParentGroups;
        set => Set(ref m_IgnoreParentGroups, value);
    }

    private void Set(ref bool field, bool value)
    {
        if (field == value) return;
        field = value;
        GameObject?.World.TouchUI();
    }
}

/// <summary>
/// Kept on canvases that take part in hit tests, as forms expect. A canvas without one is still hit;
/// a disabled one makes every graphic of its canvas ignore the pointer.
/// </summary>
public sealed class GraphicRaycaster : Component, IUIPart
{
}
