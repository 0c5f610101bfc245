using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Tweening;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>Open data of the box opening: the drawn rows, an action run when the opening ends, the box colour (1 green, 2 blue).</summary>
public sealed class OpenBoxFormData
{
    public List<DRVexilShopCommodities> DRShopCommodities = new();
    public Action? MyAction;
    public int Colour;
}

/// <summary>
/// The box opening (122): the green or the blue box plays its animation, whose events reveal the drawn items one by
/// one and then open the result form. The goods were granted before it opened; it only shows them.
/// </summary>
public sealed class OpenBoxForm : UGuiForm
{
    public OpenBoxEvent? Green { get; private set; }

    public OpenBoxEvent? Blue { get; private set; }

    /// <summary>Opens the box opening over the shop with rows already granted.</summary>
    public static void Open(List<DRVexilShopCommodities> list, int colour, Action? action = null) =>
        GameEntry.UI.OpenUIForm(UIFormId.OpenBoxForm, new OpenBoxFormData { DRShopCommodities = list, MyAction = action, Colour = colour });

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        var root = Transform.FindChildByName("Root") ?? Transform;
        var shade = ShopUi.Fill(root, "Shade");
        ShopUi.Image(shade, null, ShopUi.Hex("#000000C8"), raycast: true);
        Green = OpenBoxEvent.Build(root, "Green", "UIAtlas/box_green");
        Blue = OpenBoxEvent.Build(root, "Blue", "UIAtlas/box_blue");
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        Green?.GameObject.SetActive(false);
        Blue?.GameObject.SetActive(false);
        if (userData is not OpenBoxFormData data) return;
        var shown = data.Colour switch { 2 => Blue, 1 => Green, _ => null };
        if (shown is null) return;
        shown.GameObject.SetActive(true);
        shown.SetAction(data.DRShopCommodities, data.MyAction);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        Green?.Stop();
        Blue?.Stop();
        base.OnClose(isShutdown, userData);
    }
}

/// <summary>
/// A box presentation: the box, its opening effect, the card that pops out and the mask shown while it opens. The
/// box animation (<see cref="OpenBoxAnimator"/>) calls the animation events <see cref="PlayEcptoma"/>,
/// <see cref="PlayRotate"/>, <see cref="PlayEffect"/>, <see cref="OpenBox2"/> and <see cref="OpenBox"/>.
/// </summary>
public sealed class OpenBoxEvent : Component
{
    public const float CardStartY = 50f;
    public const float CardEndY = 350f;

    private GameObject? m_Mengban;
    private CanvasGroup? m_PropItemCanvasGroup;
    private Action? m_Action;
    private List<DRVexilShopCommodities> m_DRVexilShopCommodities = new();
    private Sequence? m_Sequence;
    private Tween? m_CardTween;

    public GameObject? EffectProp { get; private set; }

    public ShopShowPropItem? Card { get; private set; }

    public OpenBoxAnimator? Animator { get; private set; }

    /// <summary>The rows revealed so far, in order.</summary>
    public List<DRVexilShopCommodities> Revealed { get; } = new();

    /// <summary>Whether the opening has reached its end (the result form was asked for).</summary>
    public bool Finished { get; private set; }

    public bool MaskShown => m_Mengban?.ActiveSelf ?? false;

    public static OpenBoxEvent Build(Transform parent, string name, string boxSprite)
    {
        var node = ShopUi.Fill(parent, name);
        var presentation = node.GameObject.AddComponent<OpenBoxEvent>();
        var effect = ShopUi.Image(node.Transform, "EffectProp", "IconAtlas/icon_glod", ShopUi.Hex("#FFF2A040"), 520f, 520f, 0f, 150f);
        presentation.EffectProp = effect.GameObject;
        effect.GameObject.SetActive(false);
        var box = ShopUi.Image(node.Transform, "Box", boxSprite, Vexil.Engine.Rendering.Color.White, 260f, 220f, 0f, -100f);
        var lid = ShopUi.Image(box.Transform, "Lid", boxSprite, ShopUi.Hex("#FFFFFFFF"), 280f, 70f, 0f, 110f);
        presentation.Animator = node.GameObject.AddComponent<OpenBoxAnimator>();
        presentation.Animator.Bind(presentation, box.Transform, lid.Transform);
        presentation.Card = ShopShowPropItem.Build(node.Transform, "ShopShowPropItem", 0f, CardStartY, false);
        presentation.m_PropItemCanvasGroup = presentation.Card.GameObject.AddComponent<CanvasGroup>();
        presentation.Card.GameObject.SetActive(false);
        var mask = ShopUi.Fill(node.Transform, "Mengban");
        ShopUi.Image(mask, null, ShopUi.Hex("#00000001"), raycast: true);
        presentation.m_Mengban = mask.GameObject;
        mask.GameObject.SetActive(false);
        return presentation;
    }

    public void SetAction(List<DRVexilShopCommodities> list, Action? action)
    {
        Stop();
        m_DRVexilShopCommodities = list;
        m_Action = action;
        Revealed.Clear();
        Finished = false;
        m_Mengban?.SetActive(true);
        Animator?.SetTrigger(OpenBoxAnimator.Open);
    }

    /// <summary>Stops the opening where it is (the form closed).</summary>
    public void Stop()
    {
        m_Sequence?.Kill();
        m_Sequence = null;
        m_CardTween?.Kill();
        m_CardTween = null;
        Animator?.Stop();
    }

    public void PlayEcptoma() => ShopRules.Sound(10705);

    public void PlayRotate() => ShopRules.Sound(10706);

    public void PlayEffect()
    {
        if (EffectProp != null)
        {
            EffectProp.SetActive(false);
            EffectProp.SetActive(true);
        }

        ShopRules.Sound(10707);
    }

    /// <summary>Reveals the first item.</summary>
    public void OpenBox2()
    {
        if (m_DRVexilShopCommodities.Count == 0) return;
        PlayEffect();
        ShowCard(m_DRVexilShopCommodities[0]);
        m_CardTween = CardTween().AppendInterval(0.2f).AppendCallback(HideCard).SetUpdate(true);
    }

    /// <summary>Reveals the other items one by one, then closes the box and opens the result form.</summary>
    public void OpenBox()
    {
        if (m_DRVexilShopCommodities.Count == 0) return;
        var list = m_DRVexilShopCommodities;
        var sequence = Tweens.Sequence().SetUpdate(true);
        for (int i = 1; i < list.Count; i++)
        {
            var row = list[i];
            sequence.AppendCallback(() =>
            {
                Animator?.SetTrigger(OpenBoxAnimator.Open2);
                PlayEffect();
                ShowCard(row);
            });
            sequence.Append(CardTween());
            sequence.AppendInterval(0.5f);
            sequence.AppendCallback(HideCard);
        }

        sequence.AppendCallback(Finish);
        m_Sequence = sequence;
    }

    private void Finish()
    {
        m_Sequence = null;
        Animator?.SetTrigger(OpenBoxAnimator.Close);
        m_Action?.Invoke();
        Finished = true;
        GameEntry.UI.OpenUIForm(UIFormId.GetPropsForm, new VexilGetPropsFormData
        {
            DRVexilShopCommoditiesS = m_DRVexilShopCommodities,
            PlayCloseEffect = PlayCloseEffect,
            BoxShakeAnim = () => Animator?.SetTrigger(OpenBoxAnimator.Open2),
        });
        m_Mengban?.SetActive(false);
    }

    private void PlayCloseEffect()
    {
        EffectProp?.SetActive(false);
        GameObject.SetActive(false);
    }

    private void ShowCard(DRVexilShopCommodities row)
    {
        if (Card is null) return;
        Revealed.Add(row);
        Card.GameObject.SetActive(true);
        Card.SetPropShow(row, false);
        if (m_PropItemCanvasGroup != null) m_PropItemCanvasGroup.Alpha = 0.6f;
        var p = Card.Transform.LocalPosition;
        Card.Transform.LocalPosition = new Vector3(p.X, CardStartY, p.Z);
        Card.Transform.LocalScale = new Vector3(0.3f, 0.5f, 1f);
    }

    /// <summary>Alpha, scale and height of the card together in 0.3 s.</summary>
    private Sequence CardTween()
    {
        var t = Card!.Transform;
        var p = t.LocalPosition;
        var s = Tweens.Sequence().Append(t.DOLocalMove(new Vector3(p.X, CardEndY, p.Z), 0.3f)).Join(t.DOScale(1f, 0.3f));
        if (m_PropItemCanvasGroup != null) s.Join(m_PropItemCanvasGroup.DOFade(1f, 0.3f));
        return s;
    }

    private void HideCard() => Card?.GameObject.SetActive(false);
}

/// <summary>
/// The box animation: triggers "Open" (shake, lid off, then the reveal events), "Open2" (a short shake) and "Close"
/// (lid back on). Its clip is a list of (time, event) pairs that it calls on the presentation, in real time.
/// </summary>
public sealed class OpenBoxAnimator : Component
{
    public const string Open = "Open";
    public const string Open2 = "Open2";
    public const string Close = "Close";

    /// <summary>The events of the "Open" clip and when they fire.</summary>
    public static readonly (float Time, string Event)[] OpenClip =
    {
        (0.05f, nameof(OpenBoxEvent.PlayEcptoma)),
        (0.45f, nameof(OpenBoxEvent.PlayRotate)),
        (0.9f, nameof(OpenBoxEvent.OpenBox2)),
        (1.6f, nameof(OpenBoxEvent.OpenBox)),
    };

    private OpenBoxEvent? m_Events;
    private Transform? m_Box, m_Lid;
    private Vector3 m_LidHome;
    private Sequence? m_Playing;

    public string LastTrigger { get; private set; } = string.Empty;

    public void Bind(OpenBoxEvent events, Transform box, Transform lid)
    {
        m_Events = events;
        m_Box = box;
        m_Lid = lid;
        m_LidHome = lid.LocalPosition;
    }

    public void SetTrigger(string name)
    {
        LastTrigger = name;
        if (m_Box is null || m_Lid is null || m_Events is null) return;
        switch (name)
        {
            case Open:
                Stop();
                m_Lid.LocalPosition = m_LidHome;
                m_Lid.LocalRotation = Quaternion.Identity;
                var s = Tweens.Sequence().SetUpdate(true);
                s.Append(m_Box.DOShakeRotation(0.4f, new Vector3(0f, 0f, 12f), 12, false));
                s.Insert(0.45f, m_Lid.DOLocalMove(m_LidHome + new Vector3(90f, 160f, 0f), 0.4f));
                s.Insert(0.45f, m_Lid.DOLocalRotate(new Vector3(0f, 0f, -30f), 0.4f));
                foreach (var (time, ev) in OpenClip) s.InsertCallback(time, () => Fire(ev));
                m_Playing = s;
                break;
            case Open2:
                m_Box.DOShakeRotation(0.25f, new Vector3(0f, 0f, 8f), 10, false).SetUpdate(true);
                break;
            case Close:
                m_Lid.DOLocalMove(m_LidHome, 0.25f).SetUpdate(true);
                m_Lid.DOLocalRotate(Vector3.Zero, 0.25f).SetUpdate(true);
                break;
        }
    }

    public void Stop()
    {
        m_Playing?.Kill();
        m_Playing = null;
    }

    private void Fire(string ev)
    {
        var e = m_Events;
        if (e is null || e.GameObject.IsDestroyed || !e.GameObject.ActiveInHierarchy) return;
        switch (ev)
        {
            case nameof(OpenBoxEvent.PlayEcptoma): e.PlayEcptoma(); break;
            case nameof(OpenBoxEvent.PlayRotate): e.PlayRotate(); break;
            case nameof(OpenBoxEvent.PlayEffect): e.PlayEffect(); break;
            case nameof(OpenBoxEvent.OpenBox2): e.OpenBox2(); break;
            case nameof(OpenBoxEvent.OpenBox): e.OpenBox(); break;
        }
    }
}
