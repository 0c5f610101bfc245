using Vexil.Engine.Framework.Events;

namespace VexilGame;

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

    /// <summary>
    /// What the run reaches outside itself. Whoever starts the game gives it: the fight procedure builds it
    /// from the game's slots (BattleContextFactory), tests build their own.
    /// </summary>
    public BattleContext Context
    {
        get => m_Context ?? throw new InvalidOperationException(GetType().Name + " was started without a battle context.");
        init => m_Context = value ?? throw new ArgumentNullException(nameof(value));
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
        if (!TouchRelayEnabled || !IsEnableInput) return;
        Context.Event.Fire(this, VexilTouchGestureEventArgs.Create(type, g));
    }

    private void OnCameraShake(object? sender, GameEventArgs e)
    {
        var s = (CameraShakeEventArgs)e;
        Context.Camera?.ShakeCamera(s.Instensity, s.Duration);
    }

    protected ProjectorShadow? m_projectShadow;
    private Vexil.Engine.Framework.Resources.LoadAssetCallbacks? m_ShadowCallbacks;

    /// <summary>Starts loading the blob-shadow projector; a failed load leaves the game without one.</summary>
    public void ShowProjectShadow()
    {
        m_ShadowCallbacks ??= new Vexil.Engine.Framework.Resources.LoadAssetCallbacks(OnLoadProjectShadowSuccess);
        Context.Resource.LoadAsset(AssetUtility.GetProjectShadowAsset(), 0, m_ShadowCallbacks, null);
    }

    private void OnLoadProjectShadowSuccess(string assetName, object asset, float duration, object? userData)
    {
        // The projector is built from the asset's text at once, so the resource manager need not hold it.
        Context.Resource.UnloadAsset(asset);
        if (GameState == GameState.GameOver || asset is not string json) return;
        try
        {
            var roots = new Vexil.Engine.Framework.Scenes.SceneObjectBuilder().Build(Context.World, json, assetName);
            for (int i = 1; i < roots.Count; i++) roots[i].World.Destroy(roots[i]);
            m_projectShadow = roots.Count > 0 ? roots[0].GetComponent<ProjectorShadow>() : null;
        }
        catch (Exception e)
        {
            Vexil.Engine.Core.Log.Warning("Projector shadow '{0}' is broken: {1}", assetName, e.Message);
        }
        if (m_projectShadow != null) OnShowProjectShadowSuccess(m_projectShadow);
    }

    public ProjectorShadow? ProjectShadow => m_projectShadow;

    public virtual void OnShowProjectShadowSuccess(ProjectorShadow projector) { }

    public virtual void Shutdown()
    {
        DisableTouchInput();
        Context.Event.Unsubscribe(CameraShakeEventArgs.EventId, OnCameraShake);
        // the projector copy is this game's; it does not outlive the run
        if (m_projectShadow != null && !m_projectShadow.GameObject.IsDestroyed) m_projectShadow.GameObject.World.Destroy(m_projectShadow.GameObject);
        m_projectShadow = null;
    }

    public virtual void Update(float elapseSeconds, float realElapseSeconds)
    {
        if (TouchRelayEnabled && Context.Input is { } input) PollTouchInput(input);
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

