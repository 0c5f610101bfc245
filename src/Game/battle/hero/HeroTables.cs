using Vexil.Engine.Core;
using Vexil.Engine.Framework;
using Vexil.Engine.Framework.Data;

namespace VexilGame;

/// <summary>
/// Row lookups of the hero, weapon, bullet, skill and talent tables for the battle; a missing table or row
/// yields null and the caller logs it.
/// </summary>
public static class HeroTables
{
    private static IDataTable<T>? Table<T>() where T : VexilDataRow =>
        DataTableExtension.GetTable<T>();

    public static DRVexilPlayer? GetPlayer(int playerId) => Table<DRVexilPlayer>()?.GetDataRow(playerId);

    /// <summary>The first hero-level row of the hero at the level.</summary>
    public static DRVexilPlayerLevel? GetPlayerLevel(int playerId, int level) =>
        Table<DRVexilPlayerLevel>()?.GetDataRow(r => r.PlayerId == playerId && r.Level == level);

    public static DRVexilPlayerSkill? GetAdditionData(int id) => Table<DRVexilPlayerSkill>()?.GetDataRow(id);

    public static DRVexilWeapon? GetWeapon(int weaponId) => Table<DRVexilWeapon>()?.GetDataRow(weaponId);

    public static DRVexilWeaponLevel? GetWeaponLevel(int levelId) => Table<DRVexilWeaponLevel>()?.GetDataRow(levelId);

    public static DRVexilBullet? GetBullet(int bulletId) => Table<DRVexilBullet>()?.GetDataRow(bulletId);

    public static DRVexilEntity? GetEntity(int entityId) => Table<DRVexilEntity>()?.GetDataRow(entityId);

    public static DRVexilTalent? GetTalent(int talentId) => Table<DRVexilTalent>()?.GetDataRow(talentId);

    /// <summary>The weapon rows of the special guns offered during a run (laser gun to sonic gun), in table order.</summary>
    public static List<DRVexilWeapon> GetSpecialGuns()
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
    public static float GetConfigFloat(string name, float defaultValue)
    {
        if (World.Current == null) return defaultValue;
        var config = FrameworkComponent.Get<ConfigComponent>();
        return config == null ? defaultValue : config.GetFloat(name, defaultValue);
    }
}
