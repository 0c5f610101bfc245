using System.Globalization;
using Vexil.Engine.Core;
using Vexil.Engine.Framework;
using Vexil.Engine.Framework.Data;
using Vexil.Engine.Framework.Events;

namespace VexilGame;

/// <summary>Loading of the game's data tables by name.</summary>
public static class DataTableExtension
{
    public const string InvalidNameWarning = "Data table name is invalid.";

    /// <summary>The loaded table of rows T of the current game, or null when there is none.</summary>
    public static IDataTable<T>? GetTable<T>() where T : VexilDataRow =>
        World.Current is null ? null : FrameworkComponent.Get<DataTableComponent>()?.GetDataTable<T>();

    /// <summary>The row of table T with this id, or null when the table or the row is missing.</summary>
    public static T? GetRow<T>(int id) where T : VexilDataRow => GetTable<T>()?.GetDataRow(id);
    public const string UnknownRowTypeWarning = "Can not get data row type with class name '{0}'.";

    /// <summary>
    /// Loads table "X" (or "X_Y") from an asset into rows of the class "VexilGame.DRX". A bad name or an unknown row
    /// class is logged as an error and reported through the load-failure event, so nobody waits for it for ever.
    /// </summary>
    public static void LoadDataTable(this DataTableComponent dataTableComponent, string? dataTableName, string dataTableAssetName, object? userData)
    {
        if (!TryResolve(dataTableName, out var rowType, out var error))
        {
            Log.Error(error);
            var failure = LoadDataTableFailureEventArgs.Create(dataTableAssetName ?? string.Empty, error, userData);
            var events = FrameworkComponent.Get<EventComponent>();
            if (events != null) events.Fire(null, failure);
            else ReferencePool.Release(failure);
            return;
        }
        dataTableComponent.Helper ??= new VexilDataTableHelper();
        dataTableComponent.DataRowTypeResolver ??= baseName => DataRowTypes.Find("VexilGame.DR" + baseName);
        dataTableComponent.LoadDataTable(dataTableName!, dataTableAssetName, Constant.AssetPriority.DataTableAsset, userData);
    }

    /// <summary>The row class of a table name; false with the warning text when the name is unusable.</summary>
    public static bool TryResolve(string? dataTableName, out Type? rowType, out string error)
    {
        rowType = null;
        if (string.IsNullOrEmpty(dataTableName))
        {
            error = InvalidNameWarning;
            return false;
        }
        var parts = dataTableName.Split('_');
        if (parts.Length >= 3)
        {
            error = InvalidNameWarning;
            return false;
        }
        var className = "VexilGame.DR" + parts[0];
        rowType = DataRowTypes.Find(className);
        if (rowType == null)
        {
            error = string.Format(CultureInfo.InvariantCulture, UnknownRowTypeWarning, className);
            return false;
        }
        error = string.Empty;
        return true;
    }
}
