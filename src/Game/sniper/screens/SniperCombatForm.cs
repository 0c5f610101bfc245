/*
 * Holds the two aiming screens of the sniper mode. SniperCombatForm hands its aim transform to the
 * game, listens to touch gestures and sets IsTriggerAim on the game when a touch starts on the
 * crosshair; its pause button leads through settings to a confirmation that can end the mode.
 * SniperAimForm works on the snip state passed as user data: its button calls ExitSnip, and each
 * update it projects the enemies to the screen and turns an arrow by what SniperAimArrow decides.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Rendering;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The searching HUD (201): the crosshair every shot is aimed through (a touch that starts on it raises the
/// weapon) and the pause button (settings, then a quit confirmation that ends the mode).
/// </summary>
public sealed class SniperCombatForm : UGuiForm
{
    private Transform? m_AimTrans;
    private Image? m_ImageAim;
    private CommonButton? m_BtnPause;
    private SniperGame? m_SniperGame;
    private EventHandler<GameEventArgs>? m_OnTouch;
    private Action? m_OnPause;

    public Transform? AimTrans => m_AimTrans;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_AimTrans = SniperFormParts.Find(Transform, "AimTrans");
        m_ImageAim = SniperFormParts.Image(Transform, "ImageAim");
        m_BtnPause = SniperFormParts.Button(Transform, "BtnPause");
        m_OnTouch = OnTouch;
        m_OnPause = OpenPause;
    }

    /// <summary>
    /// Without a SniperGame as user data nothing is subscribed and no listener is added, so the
    /// pause button stays without effect.
    /// </summary>
    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        m_SniperGame = userData as SniperGame;
        if (m_SniperGame == null) return;
        // The game gets the transform at opening, so it has the aim point as soon as this form is
        // up.
        m_SniperGame.AimTrans = m_AimTrans;
        m_BtnPause?.AddListener(m_OnPause!);
        m_SniperGame.Context.Event.Subscribe(VexilTouchGestureEventArgs.EventId, m_OnTouch!);
        RefreshImageAim(false);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        m_BtnPause?.RemoveListener(m_OnPause!);
        if (m_SniperGame != null && m_OnTouch != null) m_SniperGame.Context.Event.Unsubscribe(VexilTouchGestureEventArgs.EventId, m_OnTouch);
        base.OnClose(isShutdown, userData);
    }

    /// <summary>
    /// Changes only the alpha and keeps the tint: half transparent while touched, opaque otherwise.
    /// </summary>
    public void RefreshImageAim(bool isTrigger)
    {
        if (m_ImageAim == null) return;
        var c = m_ImageAim.Color;
        m_ImageAim.Color = new Color(c.R, c.G, c.B, isTrigger ? 0.5f : 1f);
    }

    /// <summary>True when the screen point lies on the crosshair image (edges included).</summary>
    public bool CheckRayResult(Vector2 screenPoint)
    {
        if (m_ImageAim == null) return false;
        var rect = m_ImageAim.RectTransform;
        var parent = rect.Transform.Parent?.GameObject.GetComponent<RectTransform>();
        // The point is converted into the space of the image's parent, because AnchoredPosition,
        // which it is compared with below, is measured there too.
        if (parent == null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, screenPoint, CachedCanvas.WorldCamera, out var local)) return false;
        var half = rect.SizeDelta * 0.5f;
        var at = rect.AnchoredPosition;
        // With a crosshair of size 100 by 100 at (0, 0), the local point (50, -50) counts as a hit
        // and (51, 0) does not.
        return MathF.Abs(local.X - at.X) <= half.X && MathF.Abs(local.Y - at.Y) <= half.Y;
    }

    private void OnTouch(object? sender, GameEventArgs e)
    {
        var args = (VexilTouchGestureEventArgs)e;
        // Only TouchStart tests the position and can request aiming; TouchDown dims the crosshair
        // wherever the finger is, and TouchUp restores it. Other input types change nothing.
        switch (args.InputType)
        {
            case TouchInputType.TouchUp:
                RefreshImageAim(false);
                break;
            case TouchInputType.TouchDown:
                RefreshImageAim(true);
                break;
            case TouchInputType.TouchStart:
                bool over = CheckRayResult(args.Gesture.Position);
                RefreshImageAim(over);
                if (over && m_SniperGame != null) m_SniperGame.IsTriggerAim = true;
                break;
        }
    }

    /// <summary>
    /// Both forms pause once they have opened and resume when they are dismissed, so the
    /// confirmation sets the pause for itself and does not depend on the settings form still
    /// holding it.
    /// </summary>
    private void OpenPause()
    {
        var game = m_SniperGame;
        if (game == null) return;
        var ctx = game.Context;
        ctx.Forms.OpenUIForm(UIFormId.CommonSettingForm, new CommonSettingFormData
        {
            IsShowUserId = false,
            OnOpenCompleteAction = () => ctx.SetPaused(true),
            OnCloseAction = () => ctx.SetPaused(false),
            OnQuitAction = () => ctx.Forms.OpenUIForm(UIFormId.CommonDialogConfirmForm, new CommonDialogConfirmFormData
            {
                Title = ctx.Localize("Shop.TitleHint"),
                Content = ctx.Localize("Sniper.ExitGameTips"),
                TextBtn1 = ctx.Localize("Dialog.Cancel"),
                TextBtn2 = ctx.Localize("Dialog.Confirm"),
                OnOpenCompleteAction = () => ctx.SetPaused(true),
                OnBtn1ClickAction = () =>
                {
                    ctx.Forms.CloseUIForm(UIFormId.CommonDialogConfirmForm);
                    ctx.SetPaused(false);
                },
                OnBtn2ClickAction = () =>
                {
                    ctx.Forms.CloseUIForm(UIFormId.CommonDialogConfirmForm);
                    // The pause is lifted before the state change, so it does not outlast the
                    // mode.
                    ctx.SetPaused(false);
                    game.SetGameState(GameState.GameOver);
                },
            }),
        });
    }
}

/// <summary>
/// The scope (202): the dark surround and reticle, the button that lowers the scope and an arrow towards the
/// first living enemy while none is on screen.
/// </summary>
public sealed class SniperAimForm : UGuiForm
{
    private CommonButton? m_BtnClose;
    private RectTransform? m_ArrowTrans;
    private SniperGameSnipState? m_SnipState;
    private List<SniperEnemy>? m_EnemyList;
    private Vector2 m_ScreenRect;
    private Action? m_OnClose;
    /// <summary>
    /// Parallel buffers, reused each frame to avoid allocations: entry i of both describes enemy i
    /// of the list.
    /// </summary>
    private readonly Vector3[] m_Points = new Vector3[32];
    private readonly bool[] m_Alive = new bool[32];

    public bool IsArrowShown => m_ArrowTrans?.GameObject.ActiveSelf == true;

    public float ArrowAngle => m_ArrowTrans?.Transform.LocalEulerAngles.Z ?? 0f;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_BtnClose = SniperFormParts.Button(Transform, "BtnClose");
        m_ArrowTrans = SniperFormParts.Find(Transform, "ArrowTrans")?.GameObject.GetComponent<RectTransform>();
        m_ArrowTrans?.GameObject.SetActive(false);
        m_ScreenRect = Vexil.Engine.Rendering.Camera.ScreenSize;
        // Reads m_SnipState at the click, so one delegate serves later openings with another
        // state.
        m_OnClose = () => m_SnipState?.ExitSnip();
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        m_SnipState = userData as SniperGameSnipState;
        m_EnemyList = m_SnipState?.Game.EnemyList;
        m_BtnClose?.AddListener(m_OnClose!);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        m_BtnClose?.RemoveListener(m_OnClose!);
        base.OnClose(isShutdown, userData);
    }

    protected override void OnUpdate(float elapsed, float realElapsed)
    {
        base.OnUpdate(elapsed, realElapsed);
        RefreshArrow();
    }

    private void RefreshArrow()
    {
        var list = m_EnemyList;
        var arrow = m_ArrowTrans;
        var main = m_SnipState?.Game.Context.Camera?.MainCamera;
        if (list == null || list.Count == 0 || arrow == null || main == null) return;
        // Limits the work to the buffer size: with 40 enemies, only the first 32 are looked at.
        int n = Math.Min(list.Count, m_Points.Length);
        for (int i = 0; i < n; i++)
        {
            var e = list[i];
            // Missing and dead enemies keep their index but get a default point, so m_Alive has to
            // be consulted before a point is used. Keeping the index lets the result of Decide
            // address m_Points directly.
            m_Alive[i] = e != null && !e.IsDead;
            m_Points[i] = m_Alive[i] ? main.WorldToScreenPoint(e!.Transform.Position) : default;
        }
        int target = SniperAimArrow.Decide(m_Points.AsSpan(0, n), m_Alive.AsSpan(0, n), m_ScreenRect);
        // Leaves both the visibility and the angle of the arrow as they were in the last frame.
        if (target == SniperAimArrow.KeepLast) return;
        if (target == SniperAimArrow.Hidden)
        {
            if (arrow.GameObject.ActiveSelf) arrow.GameObject.SetActive(false);
            return;
        }
        if (!arrow.GameObject.ActiveSelf) arrow.GameObject.SetActive(true);
        // Brings the enemy's screen point into the space in which the arrow's anchored position is
        // given, so that the two can be compared. If that fails, the arrow stays visible with its
        // previous angle.
        var parent = arrow.Transform.Parent?.GameObject.GetComponent<RectTransform>();
        var p = m_Points[target];
        if (parent == null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, new Vector2(p.X, p.Y), CachedCanvas.WorldCamera, out var local)) return;
        // The depth from the projection is passed on unchanged beside the converted x and y.
        float angle = SniperAimArrow.Rotation(new Vector3(local.X, local.Y, p.Z), arrow.AnchoredPosition);
        arrow.Transform.LocalEulerAngles = new Vector3(0f, 0f, angle);
    }
}
