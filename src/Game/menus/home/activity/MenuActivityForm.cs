using System.Numerics;
using Vexil.Engine.Core;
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
/// activity list at once.
/// </summary>
public sealed class MenuActivityForm : UGuiForm
{
    private MenuActivityFormActivityPanel? m_LeftPanel;
    private GameObject? m_SignInBtn;

    public VexilMenuActivityFormData? Data { get; private set; }

    public MenuActivityFormActivityPanel? LeftPanel => m_LeftPanel;

    /// <summary>The sign-in button's object (its behaviour belongs to the sign-in).</summary>
    public GameObject? SignInButton => m_SignInBtn;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        var panel = Transform.FindChildByName("LeftPanel")?.GameObject;
        if (panel != null) m_LeftPanel = panel.GetComponent<MenuActivityFormActivityPanel>() ?? panel.AddComponent<MenuActivityFormActivityPanel>();
        m_SignInBtn = Transform.FindChildByName("SignInBtn")?.GameObject;
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        Data = userData as VexilMenuActivityFormData;
        if (Data is { WayType: VexilWayType.Activity }) GameEntry.UI.OpenUIForm(UIFormId.ActivityForm);
        m_LeftPanel?.SubscribeEvents();
        Log.Info("菜单活动界面打开");
        if (CommonUtility.FindService<DataCenterComponent>()?.IsActivationSignIn == true) m_SignInBtn?.SetActive(true);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        m_LeftPanel?.UnsubscribeEvents();
        base.OnClose(isShutdown, userData);
    }
}

/// <summary>The activity button of the side strip, with its red dot; it pops in each time the strip shows.</summary>
public sealed class MenuActivityFormActivityPanel : Component
{
    public const int ActivitySound = 11901;
    public const float PopSeconds = 0.3f;

    private CommonButton? m_BtnActivity;
    private Text? m_TextActivity;
    private GameObject? m_RedTagActivity;
    private Text? m_ItemTxt;
    private Tween? m_Pop;
    private bool m_Wired;
    private bool m_Subscribed;

    public CommonButton? ActivityButton => m_BtnActivity;

    public GameObject? RedTag => m_RedTagActivity;

    private void Wire()
    {
        if (m_Wired) return;
        m_Wired = true;
        m_BtnActivity = DialogParts.Button(Transform, "BtnActivity");
        m_TextActivity = DialogParts.Text(Transform, "TextActivity");
        m_RedTagActivity = Transform.FindChildByName("RedTagActivity")?.GameObject;
        m_ItemTxt = DialogParts.Text(Transform, "ItemTxt");
        Transform.FindChildByName("SignInAnimationItem")?.GameObject.SetActive(false);
        Transform.FindChildByName("SignInAnimationItemBG")?.GameObject.SetActive(false);
        DialogParts.SetText(m_ItemTxt, CommonUtility.Localize("SignIn.SignIn"));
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

    protected override void OnDestroy() => m_Pop?.Kill();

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
