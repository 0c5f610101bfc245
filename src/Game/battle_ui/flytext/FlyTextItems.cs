using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;
using Vexil.Engine.Tweening;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// One pooled floating text. <see cref="OnShow"/> starts the item's single animation sequence; when it
/// completes the item hands itself back to its component. <see cref="OnHide"/> kills that sequence, so an
/// item taken back early (pool reuse, shutdown) never keeps animating while hidden.
/// </summary>
public abstract class FlyTextItemBase : Component, IPooledItem
{
    private static readonly Func<object, Vector3> s_GetScale = static o => ((FlyTextItemBase)o).Transform.LocalScale;
    private static readonly Action<object, Vector3> s_SetScale = static (o, v) => ((FlyTextItemBase)o).Transform.LocalScale = v;
    private static readonly Func<object, float> s_GetLocalY = static o => ((FlyTextItemBase)o).Transform.LocalPosition.Y;
    private static readonly Action<object, float> s_SetLocalY = static (o, v) =>
    {
        var t = ((FlyTextItemBase)o).Transform;
        var p = t.LocalPosition;
        p.Y = v;
        t.LocalPosition = p;
    };
    private static readonly Func<object, Color> s_GetColor = static o => ((FlyTextItemBase)o).Graphic?.Color ?? Color.White;
    private static readonly Action<object, Color> s_SetColor = static (o, v) => { if (((FlyTextItemBase)o).Graphic is { } g) g.Color = v; };
    private static readonly Func<object, float> s_GetAlpha = static o => ((FlyTextItemBase)o).m_Group?.Alpha ?? 1f;
    private static readonly Action<object, float> s_SetAlpha = static (o, v) => { if (((FlyTextItemBase)o).m_Group is { } g) g.Alpha = v; };

    private Sequence? m_Sequence;
    private CanvasGroup? m_Group;
    private Color m_StartColor = Color.White;
    private Action? m_OnSequenceComplete;

    /// <summary>The item type (1 plain text, 2 critical digits, 3 icon).</summary>
    public abstract int Type { get; }

    /// <summary>The component that owns the item's pool; set before <see cref="OnInit"/>.</summary>
    public FlyTextComponent? Owner { get; internal set; }

    /// <summary>True from <see cref="OnShow"/> until <see cref="OnHide"/>.</summary>
    public bool IsShowing { get; private set; }

    /// <summary>The running animation, or null.</summary>
    public Sequence? CurrentSequence => m_Sequence is { } s && s.IsActive() ? s : null;

    /// <summary>The graphic the colour steps act on (text or icon).</summary>
    protected abstract Graphic? Graphic { get; }

    /// <summary>Animation steps: punch scale, settle scale (and their times), then rise by this many units.</summary>
    protected abstract float PunchScale { get; }
    protected abstract float PunchTime { get; }
    protected abstract float SettleScale { get; }
    protected abstract float SettleTime { get; }
    protected abstract float Rise { get; }

    public const float RiseTime = 0.35f;
    public const float FadeTime = 0.3f;

    /// <summary>The largest scale the animation gives the item (its punch or its settle scale).</summary>
    public float LargestScale => MathF.Max(PunchScale, SettleScale);

    /// <summary>Unscaled width of what the item shows now, in canvas units (text without wrapping, or the icon).</summary>
    public abstract float ContentWidth { get; }

    /// <summary>Characters a text item's layout has room for when it is made: any damage or heal number, "immune".</summary>
    public const int ReservedCharacters = 16;

    /// <summary>Total length of the item's animation.</summary>
    public float AnimationLength => PunchTime + SettleTime + RiseTime + FadeTime;

    /// <summary>Called once when the item is made; takes the template's colour as the start colour of every show.</summary>
    public virtual void OnInit()
    {
        m_Group = GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        m_Group.BlocksRaycasts = false;
        m_Group.Interactable = false;
        if (Graphic is { } g)
        {
            m_StartColor = g.Color;
            g.RaycastTarget = false;
        }
        m_OnSequenceComplete = OnSequenceComplete;
    }

    /// <summary>Shows the content and starts the animation from a fresh start (scale 1, template colour, opaque).</summary>
    public virtual void OnShow(string text, string strokeColor)
    {
        KillSequence();
        GameObject.SetActive(true);
        IsShowing = true;
        Transform.LocalScale = Vector3.One;
        if (Graphic is { } g) g.Color = m_StartColor;
        if (m_Group != null) m_Group.Alpha = 1f;
        StartSequence();
    }

    /// <summary>Stops the animation and hides the item.</summary>
    void IPooledItem.OnPoolRelease() => OnHide();

    public virtual void OnHide()
    {
        KillSequence();
        IsShowing = false;
        GameObject.SetActive(false);
    }

    private void StartSequence()
    {
        var tweens = TweenManager.Current;
        float y = Transform.LocalPosition.Y;
        var seq = tweens.Sequence();
        seq.Append(tweens.To(this, s_GetScale, s_SetScale, new Vector3(PunchScale), PunchTime));
        seq.Append(tweens.To(this, s_GetScale, s_SetScale, new Vector3(SettleScale), SettleTime));
        seq.Append(tweens.To(this, s_GetLocalY, s_SetLocalY, y + Rise, RiseTime).SetEase(Ease.InQuint));
        seq.Append(tweens.To(this, s_GetColor, s_SetColor, Color.White, FadeTime));
        seq.Join(tweens.To(this, s_GetAlpha, s_SetAlpha, 0f, FadeTime));
        seq.SetTarget(this);
        // The item forgets its sequence when it completes or is killed, so the tweens go back to the pool.
        seq.SetRecyclable();
        seq.OnComplete(m_OnSequenceComplete ??= OnSequenceComplete);
        m_Sequence = seq;
    }

    private void OnSequenceComplete()
    {
        m_Sequence = null;
        if (Owner != null) Owner.HideFlyTextItem(this);
        else OnHide();
    }

    private void KillSequence()
    {
        var seq = m_Sequence;
        m_Sequence = null;
        if (seq != null && seq.IsActive()) seq.Kill();
        if (EngineCore.Current != null) Tweens.Kill(this);
    }

    protected override void OnDestroy() => KillSequence();
}

/// <summary>Plain text (damage, heal, "immune"); the stroke colour becomes the colour of every outline on the text.</summary>
public sealed class FlyTextItem1 : FlyTextItemBase
{
    private Text? m_Text;
    private readonly List<Outline> m_Outlines = new(2);

    public override int Type => 1;

    public Text? Text => m_Text;

    public override float ContentWidth => m_Text?.PreferredWidth ?? 0f;

    protected override Graphic? Graphic => m_Text;
    protected override float PunchScale => 1.4f;
    protected override float PunchTime => 0.1f;
    protected override float SettleScale => 1f;
    protected override float SettleTime => 0.1f;
    protected override float Rise => 60f;

    public override void OnInit()
    {
        m_Text = GameObject.Transform.FindDeep<Text>("Text") ?? GameObject.GetComponentInChildren<Text>(true);
        m_Text?.GameObject.GetComponents(m_Outlines);
        m_Text?.ReserveLayout(ReservedCharacters);
        base.OnInit();
    }

    public override void OnShow(string text, string strokeColor)
    {
        base.OnShow(text, strokeColor);
        if (m_Text == null) return;
        m_Text.TextValue = text;
        var stroke = CommonUtility.GetColorFromHex(strokeColor);
        for (int i = 0; i < m_Outlines.Count; i++) m_Outlines[i].EffectColor = stroke;
    }
}

/// <summary>
/// Critical hits, drawn as the digit sprites "icon_sz_" + character of the <see cref="DigitAtlasName"/> atlas,
/// which the item takes when it is made; without that atlas (a run that loaded none) the text is shown as styled
/// text. The stroke colour is not used.
/// </summary>
public sealed class FlyTextItem2 : FlyTextItemBase
{
    /// <summary>The atlas that holds the "icon_sz_" digit sprites.</summary>
    public const string DigitAtlasName = "UIAtlas";

    /// <summary>The name of a digit sprite without its character.</summary>
    public const string DigitSpritePrefix = "icon_sz_";

    private Text? m_Text;

    public override int Type => 2;

    public Text? Text => m_Text;

    public override float ContentWidth => m_Text?.PreferredWidth ?? 0f;

    /// <summary>Atlas holding the "icon_sz_" digit sprites, or null to show plain styled text.</summary>
    public SpriteAtlas? DigitSprites
    {
        get => m_Text?.SpriteAsset;
        set
        {
            if (m_Text == null) return;
            m_Text.SpriteAsset = value;
            // each character is laid out as its sprite, so a number never shown before needs no markup string
            m_Text.CharSpritePrefix = value != null ? DigitSpritePrefix : null;
        }
    }

    protected override Graphic? Graphic => m_Text;
    protected override float PunchScale => 2f;
    protected override float PunchTime => 0.2f;
    protected override float SettleScale => 1.2f;
    protected override float SettleTime => 0.12f;
    protected override float Rise => 80f;

    public override void OnInit()
    {
        m_Text = GameObject.Transform.FindDeep<Text>("Text") ?? GameObject.GetComponentInChildren<Text>(true);
        if (m_Text != null && m_Text.SpriteAsset == null && EngineCore.Current is { } core)
            m_Text.SpriteAsset = SpriteAtlasRegistry.For(core).GetAtlas(DigitAtlasName);
        if (m_Text != null) m_Text.CharSpritePrefix = m_Text.SpriteAsset != null ? DigitSpritePrefix : null;
        m_Text?.ReserveLayout(ReservedCharacters);
        base.OnInit();
    }

    public override void OnShow(string text, string strokeColor)
    {
        base.OnShow(text, strokeColor);
        if (m_Text == null) return;
        m_Text.TextValue = text;
    }
}

/// <summary>An icon only; the text and the stroke colour are not shown.</summary>
public sealed class FlyTextItem3 : FlyTextItemBase
{
    private Image? m_Icon;

    public override int Type => 3;

    public Image? Icon => m_Icon;

    public override float ContentWidth => m_Icon?.RectTransform.Rect.Width ?? 0f;

    protected override Graphic? Graphic => m_Icon;
    protected override float PunchScale => 2f;
    protected override float PunchTime => 0.2f;
    protected override float SettleScale => 1.2f;
    protected override float SettleTime => 0.12f;
    protected override float Rise => 80f;

    public override void OnInit()
    {
        m_Icon = GameObject.Transform.FindDeep<Image>("Icon") ?? GameObject.GetComponentInChildren<Image>(true);
        base.OnInit();
    }
}
