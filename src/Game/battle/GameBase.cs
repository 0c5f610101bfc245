/*
 * Holds what both game modes share while a fight runs. Initialize subscribes to the camera shake
 * event and Shutdown takes that subscription back, so the two must be called as a pair. In
 * between, Update polls the engine's pointer, PollTouchInput turns it into gesture callbacks, and
 * Relay fires them as events on the context's event component. The context is built on first use,
 * and the file also holds the plain record of a run's result.
 */
using Vexil.Engine.Framework.Events;

namespace VexilGame;

/// <summary>
/// The base class sets just GameStandBy, in Initialize; the setter is protected, so the derived
/// modes make the later changes.
/// </summary>
public enum GameState
{
    GameStandBy = 0,
    Gaming = 1,
    GameOver = 2,
}

/// <summary>Base of the two game modes the fight procedure runs: state, touch relay and camera shake.</summary>
public abstract class GameBase
{
    private BattleContext? m_Context;

    public GameState GameState { get; protected set; }

    public bool IsEnableInput { get; set; }

    protected bool m_IsAllInitComplete;

    public bool IsAllInitComplete => m_IsAllInitComplete;

    public abstract GameMode GameMode { get; }

    /// <summary>What the run reaches outside itself; built from the game's slots unless given.</summary>
    public BattleContext Context
    {
        // A derived mode that supplies its own context must do so before Initialize, because the
        // shake handler is subscribed on the context of that moment and Shutdown must find the
        // same one.
        get => m_Context ??= BattleContextFactory.FromGameEntry();
        protected set => m_Context = value;
    }

    public virtual void Initialize()
    {
        Context.Event.Subscribe(CameraShakeEventArgs.EventId, OnCameraShake);
        GameState = GameState.GameStandBy;
    }

    public virtual void EnableTouchInput() => TouchRelayEnabled = true;

    public virtual void DisableTouchInput() => TouchRelayEnabled = false;

    /// <summary>The gesture handlers are registered.</summary>
    public bool TouchRelayEnabled { get; private set; }

    public void OnTouchStart(TouchGesture g) => Relay(TouchInputType.TouchStart, g);
    public void OnTouchDown(TouchGesture g) => Relay(TouchInputType.TouchDown, g);
    public void OnTouchUp(TouchGesture g) => Relay(TouchInputType.TouchUp, g);
    public void OnSwipeStart(TouchGesture g) => Relay(TouchInputType.SwipeStart, g);
    public void OnSwipeEnd(TouchGesture g) => Relay(TouchInputType.SwipeEnd, g);
    public void OnSwipe(TouchGesture g) => Relay(TouchInputType.Swipe, g);

    private void Relay(TouchInputType type, TouchGesture g)
    {
        // The two switches differ: without the relay, Update does not poll at all, while with
        // IsEnableInput false polling goes on, so swipe tracking stays current and just the events
        // are dropped.
        if (!TouchRelayEnabled || !IsEnableInput) return;
        Context.Event.Fire(this, VexilTouchGestureEventArgs.Create(type, g));
    }

    private void OnCameraShake(object? sender, GameEventArgs e)
    {
        var s = (CameraShakeEventArgs)e;
        Context.Camera?.ShakeCamera(s.Instensity, s.Duration);
    }

    public virtual void Shutdown()
    {
        DisableTouchInput();
        Context.Event.Unsubscribe(CameraShakeEventArgs.EventId, OnCameraShake);
    }

    public virtual void Update(float elapseSeconds, float realElapseSeconds)
    {
        if (TouchRelayEnabled && Vexil.Engine.Core.EngineCore.Current is { } core) PollTouchInput(core.Input);
    }

    private bool m_Swiping;

    /// <summary>The engine's one pointer as the gesture library's callbacks: press, drag and release.</summary>
    public void PollTouchInput(Vexil.Engine.Input.InputState input)
    {
        var g = new TouchGesture(input.PointerPosition, input.PointerDelta);
        if (input.PointerDown)
        {
            OnTouchDown(g);
            OnTouchStart(g);
        }
        // The frame of the press never counts as a swipe, even if the pointer moved in it. A
        // press, two moved frames and a release give down, start, swipe start, swipe, swipe, swipe
        // end, up.
        if (input.PointerHeld && input.PointerMoved && !input.PointerDown)
        {
            if (!m_Swiping)
            {
                m_Swiping = true;
                OnSwipeStart(g);
            }
            OnSwipe(g);
        }
        if (input.PointerUp)
        {
            if (m_Swiping) OnSwipeEnd(g);
            m_Swiping = false;
            OnTouchUp(g);
        }
    }
}

/// <summary>The record of one run that the result screens report.</summary>
public sealed class ChapterChallengeInfo
{
    public string Mission_mode = string.Empty;
    public int Mission_id;
    public string Mission_name = string.Empty;
    public int Duration;
    public int Eqpt__id1, Eqpt__lev1, Eqpt__id2, Eqpt__lev2, Eqpt__id3, Eqpt__lev3, Eqpt__id4, Eqpt__lev4, Eqpt__id5, Eqpt__lev5, Eqpt__id6, Eqpt__lev6;
    public int Damage;
    public int Skill_used;
    public int Revive_num;
    public string Enemy_name1 = string.Empty;
    public string Enemy_name2 = string.Empty;
    public string Reward_id_List = string.Empty;
    public string Reward_num_List = string.Empty;
    public bool Result;
    public string Reason = string.Empty;
}

public sealed class VarChapterChallenge : Vexil.Engine.Framework.Variables.Variable<ChapterChallengeInfo?> { }
