using Vexil.Engine.Framework.Data;

namespace VexilGame;

/// <summary>
/// Row lookups of the hero, weapon, bullet, skill and talent tables and the configuration values the hero's
/// data reads; a missing table or row yields null and the caller logs it. A run's comes from its context
/// (<see cref="BattleContext.HeroTables"/>); start-up makes one for the research records (<see cref="HeroWiring"/>).
/// </summary>
public sealed class HeroTables
{
    private readonly DataTableComponent? m_Tables;
    private readonly Func<string, float, float> m_ConfigFloat;

    /// <summary>Rows from <paramref name="tables"/> (none when null); configuration floats from <paramref name="configFloat"/> (the default when null).</summary>
    public HeroTables(DataTableComponent? tables, Func<string, float, float>? configFloat = null)
    {
        m_Tables = tables;
        m_ConfigFloat = configFloat ?? ((_, defaultValue) => defaultValue);
    }

    private IDataTable<T>? Table<T>() where T : VexilDataRow => m_Tables?.GetDataTable<T>();

    public DRVexilPlayer? GetPlayer(int playerId) => Table<DRVexilPlayer>()?.GetDataRow(playerId);

    /// <summary>The first hero-level row of the hero at the level.</summary>
    public DRVexilPlayerLevel? GetPlayerLevel(int playerId, int level) =>
        Table<DRVexilPlayerLevel>()?.GetDataRow(r => r.PlayerId == playerId && r.Level == level);

    public DRVexilPlayerSkill? GetAdditionData(int id) => Table<DRVexilPlayerSkill>()?.GetDataRow(id);

    public DRVexilWeapon? GetWeapon(int weaponId) => Table<DRVexilWeapon>()?.GetDataRow(weaponId);

    public DRVexilWeaponLevel? GetWeaponLevel(int levelId) => Table<DRVexilWeaponLevel>()?.GetDataRow(levelId);

    public DRVexilBullet? GetBullet(int bulletId) => Table<DRVexilBullet>()?.GetDataRow(bulletId);

    public DRVexilEntity? GetEntity(int entityId) => Table<DRVexilEntity>()?.GetDataRow(entityId);

    public DRVexilTalent? GetTalent(int talentId) => Table<DRVexilTalent>()?.GetDataRow(talentId);

    /// <summary>The weapon rows of the special guns offered during a run (laser gun to sonic gun), in table order.</summary>
    public List<DRVexilWeapon> GetSpecialGuns()
    {
        var list = new List<DRVexilWeapon>();
        var table = Table<DRVexilWeapon>();
        if (table == null) return list;
        foreach (var row in table)
        {
            if (VexilWeaponTypes.IsOfferedSpecialGun(row.WeaponType)) list.Add(row);
        }
        return list;
    }

    /// <summary>The configuration float, or the default when there is no configuration or no such key.</summary>
    public float GetConfigFloat(string name, float defaultValue) => m_ConfigFloat(name, defaultValue);
}
