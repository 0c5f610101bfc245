using System.Numerics;
using Vexil.Engine.Framework.Events;

namespace VexilGame;

/// <summary>
/// The test rig's light sniper forms (no form manager in the rig): the combat form's crosshair touch zone (a touch that starts
/// on the crosshair in the middle of the screen raises the weapon), the status bars' rifle reload (two seconds after
/// the magazine runs empty), the failure and settlement forms and the screen
/// transition, which press their one button (an advert counts as watched) after <see cref="ButtonDelay"/> seconds of
/// real time. The other forms are only recorded.
/// </summary>
internal sealed class SniperStandInForms : ISniperForms
{
    /// <summary>Side of the crosshair's square touch zone, as a share of the screen width.</summary>
    public const float CrosshairShare = 0.3f;

    private readonly HashSet<UIFormId> m_Open = new();
    private readonly Func<SniperGame?> m_Game;
    private EventHandler<GameEventArgs>? m_OnTouch;
    private EventHandler<GameEventArgs>? m_OnShoot;
    private Action? m_Reload;
    private bool m_Reloading;

    /// <summary>Seconds the stand-in status bars take to reload an empty rifle magazine.</summary>
    public const float ReloadSeconds = 2f;

    public SniperStandInForms(Func<SniperGame?> game) => m_Game = game;

    /// <summary>Every open request in order.</summary>
    public List<(UIFormId Form, object? Data)> Opened { get; } = new();

    /// <summary>Seconds of real time before a stand-in presses its button; negative waits for <see cref="Press"/>.</summary>
    public float ButtonDelay { get; set; } = 1f;

    private readonly List<(UIFormId Form, Action Action)> m_Waiting = new();
    private SniperStandInHud? m_Hud;

    /// <summary>The crosshair and scope the stand-ins draw (made with the first form opened).</summary>
    public SniperStandInHud? Hud => m_Hud;

    public bool Has(UIFormId formId) => m_Open.Contains(formId);

    public void Open(UIFormId formId, object? userData)
    {
        if (!m_Open.Add(formId)) return;
        Opened.Add((formId, userData));
        var game = m_Game();
        if (game == null) return;
        m_Hud ??= new SniperStandInHud(game.Context.World);
        switch (formId)
        {
            case UIFormId.SniperAimForm:
                m_Hud.ShowScope(true);
                break;
            case UIFormId.SniperCombatBuffForm:
                m_OnShoot ??= OnShoot;
                game.Context.Event.Subscribe(SniperPlayerShootEventArgs.EventId, m_OnShoot);
                break;
            case UIFormId.SniperCombatForm:
                m_Hud.ShowCrosshair(true);
                m_OnTouch ??= OnTouch;
                game.Context.Event.Subscribe(VexilTouchGestureEventArgs.EventId, m_OnTouch);
                break;
            case UIFormId.SniperFinishFailureForm when userData is SniperFinishFailureFormData failure:
                Later(formId, failure.BtnClickCallback);
                break;
            case UIFormId.SniperFinishVictoryForm when userData is SniperFinishVictoryFormData victory:
                Later(formId, victory.BtnClickCallback);
                break;
            case UIFormId.ScreenTransitionForm when userData is ScreenTransitionFormData transition:
                Later(formId, transition.TransitionCloseCallback);
                break;
        }
    }

    private void Later(UIFormId formId, Action? action)
    {
        void Press()
        {
            if (!m_Open.Contains(formId)) return;
            Close(formId);
            action?.Invoke();
        }
        if (ButtonDelay < 0f) m_Waiting.Add((formId, Press));
        else m_Game()?.Context.Delays.DelayExecute(ButtonDelay, Press);
    }

    /// <summary>Presses the button of a waiting stand-in form (tests that hold the delay).</summary>
    public bool Press(UIFormId formId)
    {
        for (int i = 0; i < m_Waiting.Count; i++)
        {
            if (m_Waiting[i].Form != formId) continue;
            var action = m_Waiting[i].Action;
            m_Waiting.RemoveAt(i);
            action();
            return true;
        }
        return false;
    }

    public void Close(UIFormId formId)
    {
        if (!m_Open.Remove(formId)) return;
        if (formId == UIFormId.SniperAimForm) m_Hud?.ShowScope(false);
        if (formId == UIFormId.SniperCombatForm) m_Hud?.ShowCrosshair(false);
        if (formId == UIFormId.SniperCombatBuffForm && m_OnShoot != null)
            m_Game()?.Context.Event.Unsubscribe(SniperPlayerShootEventArgs.EventId, m_OnShoot);
        if (formId == UIFormId.SniperCombatForm && m_OnTouch != null)
            m_Game()?.Context.Event.Unsubscribe(VexilTouchGestureEventArgs.EventId, m_OnTouch);
    }

    /// <summary>Takes the drawn crosshair and scope away (the run is over).</summary>
    public void Release() => DestroyHud();

    public void DestroyHud()
    {
        m_Hud?.Destroy();
        m_Hud = null;
    }

    /// <summary>True when a screen point lies on the crosshair (edges included).</summary>
    public static bool IsOnCrosshair(Vector2 point, Vector2 aim, Vector2 screen)
    {
        float half = screen.X * CrosshairShare * 0.5f;
        return MathF.Abs(point.X - aim.X) <= half && MathF.Abs(point.Y - aim.Y) <= half;
    }

    // The status bars' reload: an empty rifle magazine is full again after two seconds, the hero playing his
    // reload clip (the rocket launcher is not reloaded).
    private void OnShoot(object? sender, GameEventArgs e)
    {
        var game = m_Game();
        if (game == null || m_Reloading || game.CurBulletNum > 0 || game.CurWeaponId != SniperGame.RifleWeaponId) return;
        m_Reloading = true;
        game.Player?.PlayChangeBullet();
        m_Reload ??= () =>
        {
            m_Reloading = false;
            var g = m_Game();
            if (g == null || g.CurWeaponId != SniperGame.RifleWeaponId) return;
            g.CurBulletNum = g.MaxBulletNum;
        };
        game.Context.Delays.DelayExecute(ReloadSeconds, m_Reload);
    }

    private void OnTouch(object? sender, GameEventArgs e)
    {
        var args = (VexilTouchGestureEventArgs)e;
        if (args.InputType != TouchInputType.TouchStart) return;
        var game = m_Game();
        if (game == null) return;
        if (IsOnCrosshair(args.Gesture.Position, game.AimScreenPoint(), Vexil.Engine.Rendering.Camera.ScreenSize)) game.IsTriggerAim = true;
    }
}
