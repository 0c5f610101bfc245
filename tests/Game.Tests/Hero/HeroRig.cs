using Vexil.Engine.Core;
using Vexil.Engine.Framework;
using Vexil.Engine.Framework.Data;
using Vexil.Engine.Framework.Entities;
using VexilGame.Tests.Data;
using VexilGame.Tests.Profile;

namespace VexilGame.Tests.Hero;

/// <summary>A profile fixture plus data tables and configuration: rows are added per test by the columns that matter.</summary>
internal sealed class HeroRig : IDisposable
{
    public HeroRig()
    {
        Profile = new ProfileFixture();
        Framework = new GameObject(Profile.Core.World, "Framework");
        Tables = Framework.AddComponent<DataTableComponent>();
        Config = Framework.AddComponent<ConfigComponent>();
        Config.AddConfig(VexilPlayerData.SpeedLimitConfig, "2.5");
        Entities = Framework.AddComponent<EntityComponent>();
        HeroTables = new HeroTables(Tables, (key, defaultValue) => Config.GetFloat(key, defaultValue));
        HeroProfile = new HeroProfile(DataCenter, Entities);
    }

    public ProfileFixture Profile { get; }
    public GameObject Framework { get; }
    public DataTableComponent Tables { get; }
    public ConfigComponent Config { get; }
    public DataCenterComponent DataCenter => Profile.DataCenter;
    public EntityComponent Entities { get; }

    /// <summary>The rows and configuration the hero's data reads, as a run's context gives them.</summary>
    public HeroTables HeroTables { get; }

    /// <summary>The fixture's profile and entity ids, as a run's context gives them.</summary>
    public HeroProfile HeroProfile { get; }

    public bool Logged(LogLevel level, string text) => Profile.Logged(level, text);

    /// <summary>Adds one row of table <typeparamref name="T"/>; columns not named keep their defaults.</summary>
    public HeroRig Row<T>(int id, params (string Column, object Value)[] cells) where T : VexilDataRow, new()
    {
        var name = typeof(T).Name.Substring(2);
        var schema = TableSchemas.Find(name) ?? throw new ArgumentException(name);
        var values = schema.GetColumns().Select(c => TableFormatTests.DefaultValue(c.Type)).ToArray();
        values[0] = id;
        foreach (var (column, value) in cells)
        {
            int i = schema.IndexOf(column);
            if (i < 0) throw new ArgumentException($"{name}.{column}");
            values[i] = value;
        }
        var bytes = TableRecords.WriteTable(schema, new[] { values });
        var table = Tables.GetDataTable<T>() ?? Tables.CreateDataTable<T>();
        var range = TableRecords.Split(bytes)[0];
        ((DataTableBase)table).AddDataRow(bytes, range.Start, range.Length, null);
        return this;
    }

    public HeroRig Talent(int id, int effectType, float value = 0, int algorithm = 2, string values = "") =>
        Row<DRVexilTalent>(id, ("Effect_Type", effectType), ("Value", value), ("Algorithm_Type", algorithm), ("Values", values));

    public void Dispose() => Profile.Dispose();
}
