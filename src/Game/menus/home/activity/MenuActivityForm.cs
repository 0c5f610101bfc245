using System.Globalization;
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Tweening;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>Open data of the menu side form: how the chapter page was reached, and the menu procedure.</summary>
public sealed class VexilMenuActivityFormData
{
    public VexilWayType WayType;
    public ProcedureMenu? ProcedureMenuE;
}

/// <summary>
/// The side strip of the chapter page (128): the sign-in button and the activity button with its red dot (3001,
/// lit while sniper tickets are left today). Opened with the way <see cref="VexilWayType.Activity"/> it opens the
/// activity list at once. The login queue's sign-in unlock check is answered here: once the sign-in chapter is
/// open the sign-in icon flies to its button, which stays shown from then on. Its first-purchase unlock goes to the
/// chapter page's offer strip, which flies the offer icon to its button before the queue goes on.
/// </summary>
public sealed class MenuActivityForm : UGuiForm
{
    private MenuActivityFormActivityPanel? m_LeftPanel;
    private SignInBtn? m_SignInBtn;
    private EventHandler<GameEventArgs>? m_OnUnlockSignIn;
    private EventHandler<GameEventArgs>? m_OnUnlockFirstFlush;
    private MenuBuyPanel? m_FlyingBuyPanel;

    public VexilMenuActivityFormData? Data { get; private set; }

    public MenuActivityFormActivityPanel? LeftPanel => m_LeftPanel;

    /// <summary>The sign-in button's object.</summary>
    public GameObject? SignInButton => m_SignInBtn?.GameObject;

    /// <summary>The sign-in button (its behaviour belongs to the sign-in).</summary>
    public SignInBtn? SignIn => m_SignInBtn;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        var panel = Transform.FindChildByName("LeftPanel")?.GameObject;
        if (panel != null) m_LeftPanel = panel.GetComponent<MenuActivityFormActivityPanel>() ?? panel.AddComponent<MenuActivityFormActivityPanel>();
        var slot = Transform.FindChildByName("SignInSlot");
        if (slot != null)
        {
            m_SignInBtn = SignInBtn.Create(slot);
            // Laid out hidden: shown once the sign-in is unlocked.
            m_SignInBtn.GameObject.SetActive(false);
        }

        m_LeftPanel?.SetSignInButton(m_SignInBtn?.GameObject);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        Data = userData as VexilMenuActivityFormData;
        if (Data is { WayType: VexilWayType.Activity }) GameEntry.UI.OpenUIForm(UIFormId.ActivityForm);
        m_OnUnlockFirstFlush ??= UnlockFirstFlush;
        GameEntry.Event.Subscribe(VexilUnlockFirstFlushEventArgs.EventId, m_OnUnlockFirstFlush);
        m_OnUnlockSignIn ??= UnlockSignIn;
        GameEntry.Event.Subscribe(VexilUnlockSignInEventArgs.EventId, m_OnUnlockSignIn);
        m_LeftPanel?.SubscribeEvents();
        Log.Info("菜单活动界面打开");
        if (CommonUtility.FindService<DataCenterComponent>()?.IsActivationSignIn == true) m_SignInBtn?.GameObject.SetActive(true);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        if (m_OnUnlockFirstFlush != null) GameEntry.Event.Unsubscribe(VexilUnlockFirstFlushEventArgs.EventId, m_OnUnlockFirstFlush);
        if (m_OnUnlockSignIn != null) GameEntry.Event.Unsubscribe(VexilUnlockSignInEventArgs.EventId, m_OnUnlockSignIn);
        // Leaving the chapter page (or the menu) mid-flight drops the flight unsaved: the next visit plays it
        // again, and the login popups do not go on over another page or the battle.
        m_LeftPanel?.StopUnlockSignInFlight();
        m_FlyingBuyPanel?.StopUnlockFirstFlushAnimation();
        m_FlyingBuyPanel = null;
        m_LeftPanel?.UnsubscribeEvents();
        base.OnClose(isShutdown, userData);
    }

    /// <summary>
    /// The login queue asks whether the sign-in unlocks: with its chapter open the icon flies to the button, the
    /// unlock is saved and the queue goes on; otherwise the queue goes on at once and the button stays hidden.
    /// </summary>
    public void UnlockSignIn(object? sender, GameEventArgs e)
    {
        var myEvent = ((VexilUnlockSignInEventArgs)e).MyEvent;
        m_SignInBtn?.GameObject.SetActive(false);
        int index = HomeParts.ConfigInt(Constant.Game.SignInUnlock, 1);
        Log.Info("接收到检测签到的事件：当前章节编号" + index.ToString(CultureInfo.InvariantCulture));
        if (!StageCarousel.IsUnlocked(GameEntry.DataCenter, index))
        {
            Log.Info("签到解锁条件不满足执行回调，检测下一个任务");
            myEvent?.Invoke();
            return;
        }

        Log.Info("签到解锁条件满足执行解锁和弹窗");
        void Unlocked()
        {
            GameEntry.SDK?.APIOtherEvent(167);
            m_SignInBtn?.GameObject.SetActive(true);
            GameEntry.DataCenter.IsActivationSignIn = true;
            Log.Info("签到解锁动画执行完成，检测下一个任务");
            myEvent?.Invoke();
        }

        if (m_LeftPanel != null) m_LeftPanel.PlayUnlockSignInFlight(Unlocked);
        else Unlocked();
    }

    /// <summary>
    /// The login queue's first-purchase unlock: the chapter page's offer strip flies the offer icon to its button
    /// and then runs the queue's continuation (which saves the unlock and goes on). Without the strip it runs at once.
    /// </summary>
    public void UnlockFirstFlush(object? sender, GameEventArgs e)
    {
        var myEvent = ((VexilUnlockFirstFlushEventArgs)e).MyEvent;
        var panel = (GameEntry.UI.GetUIForm(UIFormId.StageForm) as StageForm)?.BuyPanel;
        if (panel == null)
        {
            myEvent?.Invoke();
            return;
        }

        m_FlyingBuyPanel = panel;
        panel.PlayUnlockFirstFlushAnimation(() =>
        {
            m_FlyingBuyPanel = null;
            myEvent?.Invoke();
        });
    }
}

/// <summary>The activity button of the side strip, with its red dot; it pops in each time the strip shows.</summary>
public sealed class MenuActivityFormActivityPanel : Component
{
    public const int ActivitySound = 11901;
    public const float PopSeconds = 0.3f;
    public const float FlightSeconds = 1f;

    private CommonButton? m_BtnActivity;
    private Text? m_TextActivity;
    private GameObject? m_RedTagActivity;
    private Text? m_ItemTxt;
    private GameObject? m_SignInAnimationItem, m_SignInAnimationItemBG, m_SignInTarget;
    private Tween? m_Pop, m_Flight;
    private Vector3 m_FlightStart;
    private bool m_Wired;
    private bool m_Subscribed;

    public CommonButton? ActivityButton => m_BtnActivity;

    /// <summary>The sign-in icon is flying to its button.</summary>
    public bool IsFlying => m_SignInAnimationItem != null && m_SignInAnimationItem.ActiveSelf;

    /// <summary>The backdrop of the sign-in flight is shown.</summary>
    public bool IsBackdropShown => m_SignInAnimationItemBG != null && m_SignInAnimationItemBG.ActiveSelf;

    public GameObject? RedTag => m_RedTagActivity;

    private void Wire()
    {
        if (m_Wired) return;
        m_Wired = true;
        m_BtnActivity = DialogParts.Button(Transform, "BtnActivity");
        m_TextActivity = DialogParts.Text(Transform, "TextActivity");
        m_RedTagActivity = Transform.FindChildByName("RedTagActivity")?.GameObject;
        m_ItemTxt = DialogParts.Text(Transform, "ItemTxt");
        m_SignInAnimationItem = Transform.FindChildByName("SignInAnimationItem")?.GameObject;
        m_SignInAnimationItemBG = Transform.FindChildByName("SignInAnimationItemBG")?.GameObject;
        if (m_SignInAnimationItem != null) m_FlightStart = m_SignInAnimationItem.Transform.LocalPosition;
        m_SignInAnimationItem?.SetActive(false);
        m_SignInAnimationItemBG?.SetActive(false);
        DialogParts.SetText(m_ItemTxt, CommonUtility.Localize("SignIn.SignIn"));
        SignInHeadline.SetCaption(m_SignInAnimationItem?.Transform);
        DialogParts.SetText(m_TextActivity, CommonUtility.Localize("Activity.Title"));
        m_BtnActivity?.AddListener(OnBtnSniperClick);
    }

    protected override void Awake() => Wire();

    protected override void OnEnable()
    {
        Wire();
        if (m_BtnActivity == null) return;
        m_Pop?.Kill();
        var t = m_BtnActivity.Transform;
        t.LocalScale = new Vector3(0.1f);
        m_Pop = t.DOScale(1f, PopSeconds).SetEase(Ease.InOutBack).SetUpdate(true);
    }

    protected override void OnDestroy()
    {
        m_Pop?.Kill();
        m_Flight?.Kill();
    }

    public void SetSignInButton(GameObject? button) => m_SignInTarget = button;

    /// <summary>The sign-in icon flies to the sign-in button in 1 s over its backdrop, then <paramref name="action"/> runs.</summary>
    public void PlayUnlockSignInFlight(Action action)
    {
        Wire();
        if (m_SignInAnimationItem == null || m_SignInTarget == null)
        {
            action();
            return;
        }

        m_SignInAnimationItem.SetActive(true);
        m_SignInAnimationItemBG?.SetActive(true);
        Log.Info("开始执行解锁签到按钮动画");
        m_Flight?.Kill();
        var icon = m_SignInAnimationItem.Transform;
        // Each flight starts where the icon is laid out; the hidden button's place is its slot.
        icon.LocalPosition = m_FlightStart;
        var target = m_SignInTarget.Transform.Parent ?? m_SignInTarget.Transform;
        m_Flight = icon.DOMove(target.Position, FlightSeconds).SetUpdate(true).OnComplete(() =>
        {
            m_Flight = null;
            Log.Info("解锁签到按钮动画，执行完毕");
            m_SignInAnimationItem.SetActive(false);
            action();
            m_SignInAnimationItemBG?.SetActive(false);
        });
    }

    /// <summary>Drops a flight under way without running its action.</summary>
    public void StopUnlockSignInFlight()
    {
        if (m_Flight is null) return;
        m_Flight.Kill();
        m_Flight = null;
        m_SignInAnimationItem?.SetActive(false);
        m_SignInAnimationItemBG?.SetActive(false);
    }

    /// <summary>Binds red dot 3001 to the activity button's badge.</summary>
    public void SubscribeEvents()
    {
        Wire();
        if (m_Subscribed || m_RedTagActivity == null) return;
        GameEntry.RedTag?.Subscribe(RedTagComponent.ActivityLeaf, m_RedTagActivity);
        m_Subscribed = true;
    }

    public void UnsubscribeEvents()
    {
        if (!m_Subscribed) return;
        GameEntry.RedTag?.Unsubscribe(RedTagComponent.ActivityLeaf, m_RedTagActivity);
        m_Subscribed = false;
    }

    public void OnBtnSniperClick()
    {
        CommonUtility.PlayUISound(ActivitySound);
        GameEntry.UI.OpenUIForm(UIFormId.ActivityForm);
    }
}
