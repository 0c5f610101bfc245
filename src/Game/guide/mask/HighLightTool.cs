using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The guide's dim layer: a graphic that builds its own mesh, a full-rect frame with a rectangular hole around the
/// bounding box of its targets. It follows the targets when they move, lets taps inside the hole through, catches
/// the others (running its click action), and once the hole has stood still for a frame reveals the overlay's
/// hint, highlight and circle and gives input back.
/// </summary>
public sealed class HighLightTool : MeshGraphic
{
    public CanvasGroup? m_HighLightCanvs;
    public CanvasGroup? m_TheCircleCanvs;
    public CanvasGroup? m_TipsCanvs;
    public RectTransform? m_TheCircle;
    public RectTransform? m_HintObj;

    /// <summary>When false the whole layer catches every tap.</summary>
    public bool CanClick = true;

    private RectTransform[] m_TargetUI = Array.Empty<RectTransform>();
    private Camera? m_CurrentCamera;
    private Action? m_ClickAction;
    public bool IsSquare;

    private float _leftX, _rightX, _bottomY, _upY;
    private Vector2 _targetSize;
    private Vector3 _targetPos;
    private Vector3 targetPos;
    private Vector2 targetSize;
    private Vector2 tagetLocalPos;
    public float Augment = 30f;
    public float innerLeftX, innerRightX, innerBottomY, innerUpY;
    private readonly Vector2[] _outer = new Vector2[4];
    private readonly Vector2[] _inner = new Vector2[4];
    private bool m_IsValid;
    private bool m_IsInValidRange;
    private bool FirstRefresh;
    private bool m_IsRefresh;
    private Button? _selfButton;

    public RectTransform[] TargetUI => m_TargetUI;

    public Camera? CurrentCamera => m_CurrentCamera;

    public bool IsValid => m_IsValid;

    public bool IsInValidRange => m_IsInValidRange;

    /// <summary>The overlay is still to be revealed after the last change of the hole.</summary>
    public bool IsRevealPending => m_IsRefresh || FirstRefresh;

    public Button SelfButton => _selfButton ??= GameObject.GetComponent<Button>() ?? GameObject.AddComponent<Button>();

    protected override void Awake()
    {
        base.Awake();
        SelfButton.Transition = SelectableTransition.None;
        SelfButton.OnClick.AddListener(OnSelfClick);
    }

    private void OnSelfClick() => m_ClickAction?.Invoke();

    public void Init(RectTransform?[] targetUI, Camera? currentCamera, Action? clickAction, bool isSquare)
    {
        int n = 0;
        foreach (var t in targetUI) if (t != null) n++;
        var list = new RectTransform[n];
        n = 0;
        foreach (var t in targetUI) if (t != null) list[n++] = t;
        m_TargetUI = list;
        m_CurrentCamera = currentCamera;
        m_ClickAction = clickAction;
        IsSquare = isSquare;
        FirstRefresh = true;
        m_IsRefresh = false;
    }

    private bool AnyTargetActive()
    {
        foreach (var t in m_TargetUI)
            if (!t.IsDestroyed && t.GameObject.ActiveInHierarchy) return true;
        return false;
    }

    protected override void Update()
    {
        if (m_TheCircle != null) m_TheCircle.SizeDelta = new Vector2(innerRightX - innerLeftX, innerUpY - innerBottomY);
        // UI space is screen pixels here, so the camera only carries the projection when there is one; a target
        // is what makes the layer valid.
        if (!AnyTargetActive())
        {
            if (m_IsValid) SetVerticesDirty();
            m_IsValid = false;
            return;
        }
        if (!m_IsValid)
        {
            m_IsValid = true;
            SetVerticesDirty();
        }
        GetValidRectData();
        JudgeChange();
    }

    /// <summary>The targets' bounding box: world positions with the size of each target's own rectangle.</summary>
    public void GetValidRectData()
    {
        _leftX = float.MaxValue;
        _rightX = float.MinValue;
        _bottomY = float.MaxValue;
        _upY = float.MinValue;
        foreach (var t in m_TargetUI)
        {
            if (t.IsDestroyed) continue;
            var p = t.Transform.Position;
            var size = t.Size;
            _leftX = MathF.Min(_leftX, p.X - size.X / 2f);
            _rightX = MathF.Max(_rightX, p.X + size.X / 2f);
            _bottomY = MathF.Min(_bottomY, p.Y - size.Y / 2f);
            _upY = MathF.Max(_upY, p.Y + size.Y / 2f);
        }
        _targetSize = new Vector2(_rightX - _leftX, _upY - _bottomY);
        _targetPos = new Vector3(_leftX + _targetSize.X / 2f, _bottomY + _targetSize.Y / 2f, 0f);
    }

    private void JudgeChange()
    {
        if (FirstRefresh || _targetPos != targetPos || _targetSize != targetSize)
        {
            FirstRefresh = false;
            m_IsRefresh = true;
            targetPos = _targetPos;
            targetSize = _targetSize;
            var screen = RectTransformUtility.WorldToScreenPoint(m_CurrentCamera, targetPos);
            RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screen, m_CurrentCamera, out tagetLocalPos);
            // The hole is known at once, so the hit test is right before the next draw rebuilds the mesh.
            UpdateVertexData();
            SetVerticesDirty();
            return;
        }
        if (!m_IsRefresh) return;
        if (m_TipsCanvs != null) m_TipsCanvs.Alpha = 1f;
        if (m_HighLightCanvs != null) m_HighLightCanvs.Alpha = 1f;
        if (m_TheCircle != null)
        {
            m_TheCircle.Transform.Position = targetPos;
            var lp = m_TheCircle.Transform.LocalPosition;
            m_TheCircle.Transform.LocalPosition = new Vector3(lp.X, lp.Y, 0f);
        }
        if (m_TheCircleCanvs != null) m_TheCircleCanvs.Alpha = 1f;
        m_IsRefresh = false;
        GiveInputBack();
    }

    private static void GiveInputBack()
    {
        GameEntry.Guide?.SetInput(true);
        TaskManager.Instance.m_IsTaskUnderway = false;
    }

    /// <summary>The hole in local coordinates from the last centre and size.</summary>
    private void UpdateVertexData()
    {
        float w = targetSize.X, h = targetSize.Y;
        float m, halfWidth;
        if (IsSquare)
        {
            m = -0.05f * h;
            halfWidth = w / 2f;
        }
        else
        {
            float s = MathF.Max(w, h);
            m = 0.1f * s;
            halfWidth = s / 2f;
        }
        float halfHeight = h / 2f;
        Augment = m;
        innerLeftX = tagetLocalPos.X - halfWidth - m;
        innerRightX = tagetLocalPos.X + halfWidth + m;
        innerBottomY = tagetLocalPos.Y - halfHeight - m;
        innerUpY = tagetLocalPos.Y + halfHeight + m;

        var size = RectTransform.Size;
        var pivot = RectTransform.Pivot;
        _outer[0] = new Vector2(-pivot.X * size.X, -pivot.Y * size.Y);
        _outer[1] = new Vector2(-pivot.X * size.X, (1f - pivot.Y) * size.Y);
        _outer[2] = new Vector2((1f - pivot.X) * size.X, (1f - pivot.Y) * size.Y);
        _outer[3] = new Vector2((1f - pivot.X) * size.X, -pivot.Y * size.Y);
        _inner[0] = new Vector2(innerLeftX, innerBottomY);
        _inner[1] = new Vector2(innerLeftX, innerUpY);
        _inner[2] = new Vector2(innerRightX, innerUpY);
        _inner[3] = new Vector2(innerRightX, innerBottomY);
    }

    protected override void BuildMesh(VertexHelper vh)
    {
        vh.Clear();
        if (!m_IsValid) return;
        UpdateVertexData();
        for (int i = 0; i < 4; i++) vh.AddVert(_outer[i], Color, Vector2.Zero);
        for (int i = 0; i < 4; i++) vh.AddVert(_inner[i], Color, Vector2.Zero);
        for (int i = 0; i < 4; i++)
        {
            int n = (i + 1) % 4;
            vh.AddTriangle(i, n, i + 4);
            vh.AddTriangle(n + 4, i + 4, n);
        }
        GiveInputBack();
    }

    /// <summary>True when the layer catches the tap: outside the hole, or always when it cannot be clicked through.</summary>
    public override bool IsRaycastLocationValid(Vector2 screenPoint)
    {
        if (!CanClick || !AnyTargetActive()) return true;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, m_CurrentCamera, out var local);
        bool inside = local.X >= innerLeftX && local.X <= innerRightX && local.Y >= innerBottomY && local.Y <= innerUpY;
        m_IsInValidRange = inside;
        return !inside;
    }
}
