using Vexil.Engine.Core;
using Vexil.Engine.Framework;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Framework.Resources;

namespace VexilGame;

/// <summary>
/// The loaded data tables of one engine (registered as its service). Tables are read through the resource
/// component; each load ends in exactly one <see cref="GameDataTableLoadSuccessEventArgs"/> or
/// <see cref="GameDataTableLoadFailureEventArgs"/>, fired through the queued event path.
/// </summary>
public sealed class GameDataTables : IDataTableProvider
{
    private readonly Dictionary<Type, object> m_Tables = new();

    /// <summary>The store of the current engine, created on first use.</summary>
    public static GameDataTables Current
    {
        get
        {
            var core = EngineCore.RequireCurrent();
            var store = core.GetService<GameDataTables>();
            if (store == null)
            {
                store = new GameDataTables();
                core.SetService(store);
                core.SetService<IDataTableProvider>(store);
            }
            return store;
        }
    }

    public IDataTable<T>? GetDataTable<T>() where T : VexilDataRow =>
        m_Tables.TryGetValue(typeof(T), out var t) ? (IDataTable<T>)t : null;

    public bool HasDataTable(Type rowType) => m_Tables.ContainsKey(rowType);

    /// <summary>Adds a table built from the rows of a file (replacing an earlier table of the row class).</summary>
    public void AddDataTable<T>(DataTable<T> table) where T : VexilDataRow => m_Tables[typeof(T)] = table;

    /// <summary>Parses a table file for a row class and stores it. Throws <see cref="DataFormatException"/> on bad bytes.</summary>
    public void AddDataTable(Type rowType, string name, ReadOnlySpan<byte> data)
    {
        var method = typeof(GameDataTables).GetMethod(nameof(ParseTable), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .MakeGenericMethod(rowType);
        var bytes = data.ToArray();
        try
        {
            m_Tables[rowType] = method.Invoke(null, new object[] { name, bytes })!;
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    private static DataTable<T> ParseTable<T>(string name, byte[] data) where T : VexilDataRow, new() =>
        new(name, DataRowTypes.ReadTable<T>(data));

    /// <summary>Starts loading a table of a row class from an asset; the result is reported by event.</summary>
    public void Load(Type rowType, string name, string assetName, int priority, object? userData)
    {
        var resource = FrameworkComponent.Get<ResourceComponent>();
        if (resource == null)
        {
            Fail(assetName, $"Can not load data table '{name}': the resource component is missing.", userData);
            return;
        }
        resource.LoadAsset(assetName, priority, new LoadAssetCallbacks(
            (asset, loaded, duration, user) =>
            {
                string? error = null;
                try
                {
                    if (loaded is byte[] bytes) AddDataTable(rowType, name, bytes);
                    else error = $"Data table asset '{asset}' is not binary.";
                }
                catch (DataFormatException e)
                {
                    error = $"Can not parse data table '{name}': {e.Message}";
                }
                resource.UnloadAsset(loaded);
                if (error == null) Fire(GameDataTableLoadSuccessEventArgs.Create(name, asset, user));
                else Fail(asset, error, user);
            },
            (asset, status, message, user) => Fail(asset, $"Can not load data table '{name}' ({status}): {message}", user)),
            userData);
    }

    internal static void Fail(string assetName, string message, object? userData)
    {
        Log.Error("Data table '{0}' failed to load: {1}", assetName, message);
        Fire(GameDataTableLoadFailureEventArgs.Create(assetName, message, userData));
    }

    private static void Fire(GameEventArgs e)
    {
        var events = FrameworkComponent.Get<EventComponent>();
        if (events != null) events.Fire(null, e);
        else ReferencePool.Release(e);
    }
}

/// <summary>A data table has loaded.</summary>
public sealed class GameDataTableLoadSuccessEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<GameDataTableLoadSuccessEventArgs>.Value;

    public override int Id => EventId;

    public string DataTableName { get; private set; } = string.Empty;

    public string DataTableAssetName { get; private set; } = string.Empty;

    public object? UserData { get; private set; }

    public static GameDataTableLoadSuccessEventArgs Create(string name, string assetName, object? userData)
    {
        var e = ReferencePool.Acquire<GameDataTableLoadSuccessEventArgs>();
        e.DataTableName = name;
        e.DataTableAssetName = assetName;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        DataTableName = string.Empty;
        DataTableAssetName = string.Empty;
        UserData = null;
    }
}

/// <summary>A data table failed to load (bad name, missing asset, damaged bytes or a repeated Id).</summary>
public sealed class GameDataTableLoadFailureEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<GameDataTableLoadFailureEventArgs>.Value;

    public override int Id => EventId;

    public string DataTableAssetName { get; private set; } = string.Empty;

    public string ErrorMessage { get; private set; } = string.Empty;

    public object? UserData { get; private set; }

    public static GameDataTableLoadFailureEventArgs Create(string assetName, string errorMessage, object? userData)
    {
        var e = ReferencePool.Acquire<GameDataTableLoadFailureEventArgs>();
        e.DataTableAssetName = assetName;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        DataTableAssetName = string.Empty;
        ErrorMessage = string.Empty;
        UserData = null;
    }
}
