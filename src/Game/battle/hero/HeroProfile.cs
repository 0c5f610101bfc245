using Vexil.Engine.Framework.Entities;

namespace VexilGame;

/// <summary>
/// The player profile the hero's data reads (the hero in use, worn equipment, skins, research) and the entity
/// ids it gives its weapons. A run's comes from its context (<see cref="BattleContext.HeroProfile"/>).
/// </summary>
public sealed class HeroProfile
{
    private readonly EntityComponent m_Entities;

    /// <summary>Reads <paramref name="dataCenter"/> (null: a run without a profile, as in tests); ids come from <paramref name="entities"/>.</summary>
    public HeroProfile(DataCenterComponent? dataCenter, EntityComponent entities)
    {
        DataCenter = dataCenter;
        m_Entities = entities ?? throw new ArgumentNullException(nameof(entities));
    }

    public DataCenterComponent? DataCenter { get; }

    /// <summary>A fresh entity id from the game's shared sequence (−1, −2, …).</summary>
    public int NewEntityId() => m_Entities.GenerateSerialId();
}
