using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>Phases of one game run.</summary>
public enum GameState
{
    GameStandBy = 0,
    Gaming = 1,
    GameOver = 2,
}

/// <summary>
/// Base of a game run that the fight procedure drives: initialised once, updated every frame while
/// <see cref="GameState"/> is <see cref="GameState.Gaming"/>, shut down when the procedure leaves.
/// </summary>
public abstract class GameBase
{
    public abstract GameMode GameMode { get; }

    public GameState GameState { get; protected set; } = GameState.GameStandBy;

    public virtual void Initialize() => GameState = GameState.Gaming;

    public virtual void Update(float elapseSeconds, float realElapseSeconds) { }

    public virtual void Shutdown() { }

    public virtual void EnableTouchInput() { }

    public virtual void DisableTouchInput() { }
}

/// <summary>
/// Stand-in chapter run: it plays no stages yet. It runs for <see cref="StandInRunSeconds"/> of game time
/// and then ends the run, so that the procedures around it can be exercised.
/// </summary>
public class ChapterGame : GameBase
{
    public const float StandInRunSeconds = 2f;

    private float m_Elapsed;

    public override GameMode GameMode => GameMode.ChapterChallenge;

    public float Elapsed => m_Elapsed;

    public override void Initialize()
    {
        base.Initialize();
        m_Elapsed = 0f;
        Log.Info("Chapter run started (stand-in).");
    }

    public override void Update(float elapseSeconds, float realElapseSeconds)
    {
        m_Elapsed += elapseSeconds;
        if (m_Elapsed >= StandInRunSeconds)
        {
            GameState = GameState.GameOver;
            Log.Info("Chapter run over (stand-in).");
        }
    }
}

/// <summary>
/// The game's camera service as the shell uses it: the main camera's clear mode and the static virtual
/// camera's switch. The camera rig itself comes with the chapter battle.
/// </summary>
public sealed class CameraComponent : Component
{
    /// <summary>True when the main camera clears depth only (menus); false when it clears to the sky (battles).</summary>
    public bool MainCameraClearsDepthOnly { get; set; } = true;

    public bool StaticVirtualCameraEnabled { get; set; }

    public Vexil.Engine.Rendering.Camera? MainCamera { get; set; }

    public Vexil.Engine.Rendering.Camera? UICamera { get; set; }

    public Vexil.Engine.Rendering.Camera? GuideCamera { get; set; }
}

/// <summary>The battle's fight settings; their values come with the chapter battle.</summary>
public sealed class GameFightBaseSetting : Component
{
}
