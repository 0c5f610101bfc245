using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>Stand-in sniper run: it ends after a short while of game time.</summary>
public sealed class SniperGame : GameBase
{
    public const float StandInRunSeconds = 2f;

    private float m_Elapsed;

    public override GameMode GameMode => GameMode.Sniper;

    public override void Initialize()
    {
        base.Initialize();
        m_Elapsed = 0f;
        // Nothing to load: the stand-in run plays at once (the fight procedure updates only a game that plays).
        GameState = GameState.Gaming;
        Log.Info("Sniper run started (stand-in).");
    }

    public override void Update(float elapseSeconds, float realElapseSeconds)
    {
        m_Elapsed += elapseSeconds;
        if (m_Elapsed >= StandInRunSeconds) GameState = GameState.GameOver;
    }
}
