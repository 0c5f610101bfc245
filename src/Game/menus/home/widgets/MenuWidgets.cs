using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Tweening;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>Pops its panel in each time it is enabled: scale 0.2 → 1 and alpha 0 → 1 in 0.15 s of real time.</summary>
public sealed class PopupWindowEffect : Component
{
    public const float Duration = 0.15f;
    public const float StartScale = 0.2f;

    private Sequence? m_Sequence;
    private CanvasGroup? m_Group;

    protected override void OnEnable()
    {
        m_Group ??= GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        m_Group.Alpha = 0f;
        Transform.LocalScale = new Vector3(StartScale);
        if (m_Sequence is null)
        {
            m_Sequence = Tweens.Sequence()
                .Append(Transform.DOScale(1f, Duration))
                .Join(m_Group.DOFade(1f, Duration))
                .SetUpdate(true)
                .SetAutoKill(false);
        }
        else
        {
            m_Sequence.Restart();
        }
    }

    protected override void OnDestroy() => m_Sequence?.Kill();
}

/// <summary>An endless fade (the object's canvas group, back and forth) or spin, set up when the object starts.</summary>
public sealed class SelfAnimationEffect : Component
{
    public enum EffectType
    {
        NONE = 0,
        ALPHA = 1,
        ROTATE = 2,
    }

    public EffectType AnimationType { get; set; }

    private Tween? m_Tween;

    protected override void Start()
    {
        switch (AnimationType)
        {
            case EffectType.NONE:
                return;
            case EffectType.ALPHA:
                var group = GameObject.GetComponent<CanvasGroup>();
                if (group is null) return;
                m_Tween = group.DOFade(0f, 1.2f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
                return;
            case EffectType.ROTATE:
                m_Tween = Transform.DOLocalRotate(new Vector3(0f, 0f, -345f), 2f, RotateMode.FastBeyond360)
                    .SetEase(Ease.InOutQuart).SetLoops(-1, LoopType.Restart);
                return;
            default:
                throw new ArgumentOutOfRangeException(nameof(AnimationType), AnimationType, "Unknown self animation.");
        }
    }

    protected override void OnDestroy() => m_Tween?.Kill();
}

/// <summary>Backgrounds that follow the local Y of this (scrolled) object, offset from where they started.</summary>
public sealed class ScrollViewBG : Component
{
    private readonly List<Transform> m_BGs = new();
    private readonly List<float> m_BG_Y_ChangeList = new();
    private float m_LastY;
    private bool m_Started;

    public void SetBackgrounds(IEnumerable<Transform> backgrounds)
    {
        m_BGs.Clear();
        m_BGs.AddRange(backgrounds);
    }

    protected override void Start()
    {
        m_BG_Y_ChangeList.Clear();
        foreach (var bg in m_BGs) m_BG_Y_ChangeList.Add(bg.LocalPosition.Y);
        m_LastY = Transform.LocalPosition.Y;
        m_Started = true;
    }

    protected override void Update()
    {
        if (!m_Started) return;
        float y = Transform.LocalPosition.Y;
        if (y == m_LastY) return;
        m_LastY = y;
        for (int i = 0; i < m_BGs.Count; i++)
        {
            var p = m_BGs[i].LocalPosition;
            m_BGs[i].LocalPosition = new Vector3(p.X, m_BG_Y_ChangeList[i] + y, p.Z);
        }
    }
}

/// <summary>
/// A sliding on/off switch on its own toggle: the knob (the toggle's image) moves 84 units and the track
/// (the parent's image) fills to 0 (on) or 1 (off) in 0.5 s. Taps on the knob are off while it slides and on
/// again as soon as either of the two motions completes, in both directions.
/// </summary>
public sealed class SlideButton : Component
{
    public const float Offset = 84f;
    public const float Duration = 0.5f;

    private Toggle? m_Toggle;
    private Image? m_Knob;
    private Image? m_Track;
    private Tween? m_Move;
    private Tween? m_Fill;

    protected override void Start()
    {
        m_Toggle = GameObject.GetComponent<Toggle>();
        m_Knob = m_Toggle?.Graphic as Image ?? GameObject.GetComponent<Image>();
        m_Track = Transform.Parent?.GameObject.GetComponent<Image>();
        m_Toggle?.OnValueChanged.AddListener(OnValueChanged);
    }

    private void OnValueChanged(bool isOn)
    {
        if (m_Knob != null) m_Knob.RaycastTarget = false;
        var p = Transform.LocalPosition;
        m_Move = Transform.DOLocalMove(new Vector3(p.X + (isOn ? -Offset : Offset), p.Y, p.Z), Duration).OnComplete(EnableTaps);
        if (m_Track != null) m_Fill = m_Track.DOFillAmount(isOn ? 0f : 1f, Duration).OnComplete(EnableTaps);
    }

    private void EnableTaps()
    {
        if (m_Knob != null) m_Knob.RaycastTarget = true;
    }

    protected override void OnDestroy()
    {
        m_Toggle?.OnValueChanged.RemoveListener(OnValueChanged);
        m_Move?.Kill();
        m_Fill?.Kill();
    }
}

/// <summary>Shows one of its looks by index (the bottom menu: 0 locked, 1 selected, 2 unselected).</summary>
public sealed class ToggleIntensify : Component
{
    public const int Locked = 0;
    public const int Selected = 1;
    public const int Unselected = 2;

    public GameObject?[] Looks { get; set; } = Array.Empty<GameObject?>();

    public int Shown { get; private set; } = -1;

    public void SetTransf(int number)
    {
        foreach (var look in Looks) look?.SetActive(false);
        if (number >= 0 && number < Looks.Length) Looks[number]?.SetActive(true);
        Shown = number;
    }
}

/// <summary>Shows one of its looks by index.</summary>
public sealed class EquipToggle : Component
{
    public GameObject?[] Looks { get; set; } = Array.Empty<GameObject?>();

    public void SetTransf(int i)
    {
        foreach (var look in Looks) look?.SetActive(false);
        if (i >= 0 && i < Looks.Length) Looks[i]?.SetActive(true);
    }
}

/// <summary>Two sets of images that follow a toggle: set A while it is on, set B while it is off.</summary>
public sealed class ToggleSubjoin : Component
{
    private Toggle? m_Toggle;
    private GameObject?[] m_ImagesA = Array.Empty<GameObject?>();
    private GameObject?[] m_ImagesB = Array.Empty<GameObject?>();

    public void Set(Toggle toggle, GameObject?[] imagesA, GameObject?[] imagesB)
    {
        m_Toggle = toggle;
        m_ImagesA = imagesA;
        m_ImagesB = imagesB;
    }

    protected override void Start()
    {
        if (m_Toggle is null) return;
        Apply(m_Toggle.IsOn);
        m_Toggle.OnValueChanged.AddListener(Apply);
    }

    private void Apply(bool isOn)
    {
        foreach (var a in m_ImagesA) a?.SetActive(isOn);
        foreach (var b in m_ImagesB) b?.SetActive(!isOn);
    }

    protected override void OnDestroy() => m_Toggle?.OnValueChanged.RemoveListener(Apply);
}
