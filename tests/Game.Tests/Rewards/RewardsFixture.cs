/*
 * Builds the in-memory world the reward tests run in and replaces chance with scripted values.
 * RewardsFixture wraps a ProfileFixture, adds the framework components to that profile's world and
 * exposes both sides through properties, so a test deals with one object. A test creates the
 * fixture, fills tables with Rows and player state with Own, Wear or DataCenter, and then calls
 * the code it checks. ScriptedRandom is independent of the fixture: its answers are queued first,
 * and it takes effect while a GameRandom.Override scope is open. Disposing the fixture disposes
 * the wrapped profile.
 */
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Data;
using Vexil.Engine.Framework.Events;
using VexilGame.Tests.Profile;

namespace VexilGame.Tests.Rewards;

/// <summary>A random source that returns scripted values in order (then repeats the last).</summary>
public sealed class ScriptedRandom : IRandomSource
{
    private readonly Queue<float> m_Floats = new();
    private readonly Queue<int> m_Ints = new();
    /// <summary>
    /// Starts at 0 and is replaced at each dequeue, so an unfilled script answers 0, and
    /// Floats(0.5f, 0.2f) answers 0.5, 0.2, 0.2 and so on.
    /// </summary>
    private float m_LastFloat;
    private int m_LastInt;

    /// <summary>Every int range asked, in order.</summary>
    public List<(int Min, int Max)> IntCalls { get; } = new();

    public ScriptedRandom Floats(params float[] values)
    {
        foreach (var v in values) m_Floats.Enqueue(v);
        return this;
    }

    /// <summary>Ints returned by <see cref="Range"/>, taken as offsets from min and checked against the range.</summary>
    public ScriptedRandom Ints(params int[] values)
    {
        foreach (var v in values) m_Ints.Enqueue(v);
        return this;
    }

    public float Value01()
    {
        if (m_Floats.Count > 0) m_LastFloat = m_Floats.Dequeue();
        return m_LastFloat;
    }

    public int Range(int min, int max)
    {
        IntCalls.Add((min, max));
        if (m_Ints.Count > 0) m_LastInt = m_Ints.Dequeue();
        // The scripted number is an offset and max is exclusive: for (5, 8) a 2 gives 7, while a 3
        // gives 8 and fails the test. Math.Max lets an empty range such as (0, 0) still answer min
        // for offset 0.
        int value = min + m_LastInt;
        Assert.InRange(value, min, Math.Max(min, max - 1));
        return value;
    }
}

/// <summary>A profile, the framework's table, data-node and event components, and helpers to fill tables in memory.</summary>
public sealed class RewardsFixture : IDisposable
{
    private readonly ProfileFixture m_Profile;

    public RewardsFixture(double now = 1_700_000_000, TimeZoneInfo? zone = null)
    {
        m_Profile = new ProfileFixture(now, zone);
        // Needs the world owned by m_Profile, so the profile has to be created first.
        Framework = new GameObject(Core.World, "Framework");
        Events = Framework.AddComponent<EventComponent>();
        Tables = Framework.AddComponent<DataTableComponent>();
        DataNode = Framework.AddComponent<DataNodeComponent>();
        DataCenter.Load();
        RunTime.Setup(DataCenter, m_Profile.Tables);
    }

    public EngineCore Core => m_Profile.Core;
    public ProfileFixture Profile => m_Profile;
    public DataCenterComponent DataCenter => m_Profile.DataCenter;
    public RunTimeDataComponent RunTime => m_Profile.RunTime;
    public AnalyticsRecorder Analytics => m_Profile.Analytics;
    public FakeProfileTables ProfileTables => m_Profile.Tables;
    public GameObject Framework { get; }
    public EventComponent Events { get; }
    public DataTableComponent Tables { get; }
    public DataNodeComponent DataNode { get; }

    public bool Logged(LogLevel level, string text) => m_Profile.Logged(level, text);

    /// <summary>Adds rows to the table of <typeparamref name="T"/>: each row gives its Id and the columns that differ from 0 or empty.</summary>
    public RewardsFixture Rows<T>(params (int Id, object Columns)[] rows) where T : VexilDataRow, new()
    {
        // A second call for the same T finds the existing table and appends to it, which lets a
        // test add rows to those its Build helper made.
        var table = Tables.GetDataTable<T>() ?? Tables.CreateDataTable<T>();
        var schema = new T().GetSchema();
        var record = new TableBinaryWriter();
        foreach (var (id, columns) in rows)
        {
            var values = new object[schema.ColumnCount];
            // The record is written column by column in schema order, so a column the caller left
            // out still needs a value of its own type.
            for (int i = 0; i < values.Length; i++) values[i] = DefaultValue(schema[i].Type);
            // Relies on the Id being the first column of the schema.
            values[0] = id;
            foreach (var p in columns.GetType().GetProperties())
            {
                int index = schema.IndexOf(p.Name);
                // Property names must equal column names; a misspelt one stops the test here,
                // where it would otherwise leave the column at its default unnoticed.
                if (index < 0) throw new ArgumentException(typeof(T).Name + " has no column " + p.Name);
                values[index] = Convert(schema[index].Type, p.GetValue(columns)!);
            }

            // One writer serves all rows, so the previous row's bytes must go before the next is
            // written.
            record.Clear();
            for (int i = 0; i < values.Length; i++) record.WriteValue(schema[i].Type, values[i]);
            var bytes = record.ToArray();
            ((DataTableBase)table).AddDataRow(bytes, 0, bytes.Length, null);
        }

        return this;
    }

    private static object DefaultValue(ColumnType type) => type switch
    {
        ColumnType.Int => 0,
        ColumnType.Float => 0f,
        ColumnType.Bool => false,
        ColumnType.String => string.Empty,
        ColumnType.IntList => Array.Empty<int>(),
        ColumnType.FloatList => Array.Empty<float>(),
        ColumnType.StringList => Array.Empty<string>(),
        ColumnType.IntListList => Array.Empty<IReadOnlyList<int>>(),
        ColumnType.FloatListList => Array.Empty<IReadOnlyList<float>>(),
        _ => Array.Empty<IReadOnlyList<string>>(),
    };

    /// <summary>
    /// Lets tests write 5 for a float column, since a boxed int cannot be unboxed as a float, and
    /// jagged int arrays for nested lists. Other values pass unchanged and must already have the
    /// column's type.
    /// </summary>
    private static object Convert(ColumnType type, object value) => type switch
    {
        ColumnType.Float when value is int i => (float)i,
        ColumnType.IntListList when value is int[][] jagged => jagged.Select(a => (IReadOnlyList<int>)a).ToArray(),
        _ => value,
    };

    /// <summary>Owns a piece of equipment with the given id (added straight to the profile).</summary>
    public EquipInfo Own(int equipId, int deployId, int type, int level = 1, int quality = 1)
    {
        var info = new EquipInfo { EquipId = equipId, EquipDeployId = deployId, EquipType = type, Level = level, Quality = quality };
        DataCenter.AddEquip(info, "test", "test");
        return info;
    }

    public void Wear(params int[] ids) => DataCenter.WearEquipList = ids.ToList();

    public void Dispose() => m_Profile.Dispose();
}
