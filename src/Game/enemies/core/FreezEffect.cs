using Vexil.Engine.Framework.Entities;

namespace VexilGame;

/// <summary>Show data of a freeze effect: its keep time and effect time (both the freeze duration) and its run's entities.</summary>
public sealed class FreezEffectData : EntityData
{
    public FreezEffectData(int entityId, int typeId, float keepTime, EntityComponent entities) : base(entityId, typeId)
    {
        KeepTime = keepTime;
        EffectTime = keepTime;
        Entities = entities;
    }

    public float KeepTime { get; }
    public float EffectTime { get; }
    public EntityComponent Entities { get; }
}

/// <summary>
/// The effect over a frozen enemy: it hides itself once its keep time of game time has passed, or at its next
/// update after <see cref="EffectOver"/>. It keeps the effect rule itself (rather than deriving from the
/// shell's effect) so that it hides through its own run's entities.
/// </summary>
public sealed class FreezEffect : Entity
{
    private FreezEffectData? m_Data;
    private float m_ElapseSeconds;

    public float ElapseSeconds => m_ElapseSeconds;

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        m_Data = userData as FreezEffectData;
        m_ElapseSeconds = 0f;
        if (m_Data == null) Vexil.Engine.Core.Log.Error("Effect data is invalid.");
    }

    /// <summary>Ends the effect early: its elapsed time jumps to its effect time.</summary>
    public void EffectOver()
    {
        if (m_Data != null) m_ElapseSeconds = m_Data.EffectTime;
    }

    protected override void OnUpdate(float elapsed, float realElapsed)
    {
        base.OnUpdate(elapsed, realElapsed);
        if (m_Data == null) return;
        if (m_ElapseSeconds >= m_Data.KeepTime)
        {
            m_Data.Entities.HideEntity(this);
            return;
        }
        m_ElapseSeconds += elapsed;
    }

    protected override void OnHide(bool isShutdown, object? userData)
    {
        m_Data = null;
        m_ElapseSeconds = 0f;
        base.OnHide(isShutdown, userData);
    }
}
