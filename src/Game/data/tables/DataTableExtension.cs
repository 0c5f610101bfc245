using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>Loading of the game's data tables by name.</summary>
public static class DataTableExtension
{
    public const string InvalidNameWarning = "Data table name is invalid.";
    public const string UnknownRowTypeWarning = "Can not get data row type with class name '{0}'.";

    /// <summary>
    /// Loads table "X" (or "X_Y") from an asset into the rows of class "VexilGame.DRX". A bad name or an unknown row
    /// class is logged and reported through the load-failure event, so nobody waits for a table that never comes.
    /// </summary>
    public static void LoadDataTable(this GameDataTables dataTables, string? dataTableName, string dataTableAssetName, object? userData)
    {
        if (!TryResolve(dataTableName, out var rowType, out var error))
        {
            Log.Warning(error);
            GameDataTables.Fail(dataTableAssetName, error, userData);
            return;
        }
        dataTables.Load(rowType!, dataTableName!, dataTableAssetName, Constant.AssetPriority.DataTableAsset, userData);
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
            error = string.Format(System.Globalization.CultureInfo.InvariantCulture, UnknownRowTypeWarning, className);
            return false;
        }
        error = string.Empty;
        return true;
    }
}
