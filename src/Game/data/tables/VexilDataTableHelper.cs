using Vexil.Engine.Core;
using Vexil.Engine.Framework;
using Vexil.Engine.Framework.Data;
using Vexil.Engine.Framework.Resources;

namespace VexilGame;

/// <summary>
/// Splits a binary table asset into its records (a 7-bit length, then the row bytes) and hands each to the
/// table. A length beyond the remaining bytes, a bad row or a repeated Id fails the table with an error naming it.
/// </summary>
public sealed class VexilDataTableHelper : IDataTableHelper
{
    public bool ReadData(DataTableBase dataTable, string dataTableAssetName, object dataTableAsset, object? userData)
    {
        if (dataTableAsset is byte[] bytes) return ParseData(dataTable, bytes, 0, bytes.Length, userData);
        Log.Error("Data table asset '{0}' of '{1}' is not binary.", dataTableAssetName, dataTable.FullName);
        return false;
    }

    public bool ParseData(DataTableBase dataTable, string dataTableString, object? userData)
    {
        Log.Error("Data table '{0}' can only be read from its binary asset.", dataTable.FullName);
        return false;
    }

    public bool ParseData(DataTableBase dataTable, byte[] dataTableBytes, int startIndex, int length, object? userData)
    {
        if (startIndex < 0 || length < 0 || startIndex > dataTableBytes.Length - length)
        {
            Log.Error("Data table '{0}': the byte range lies outside the data.", dataTable.FullName);
            return false;
        }
        List<RecordRange> records;
        try
        {
            records = TableRecords.Split(new ReadOnlySpan<byte>(dataTableBytes, startIndex, length));
        }
        catch (DataFormatException e)
        {
            Log.Error("Data table '{0}' is damaged: {1}", dataTable.FullName, e.Message);
            return false;
        }
        for (int i = 0; i < records.Count; i++)
        {
            try
            {
                dataTable.AddDataRow(dataTableBytes, startIndex + records[i].Start, records[i].Length, userData);
            }
            catch (EngineException e)
            {
                Log.Error("Data table '{0}' record {1} is damaged: {2}", dataTable.FullName, i + 1, e.Message);
                return false;
            }
        }
        return true;
    }

    public void ReleaseDataAsset(DataTableBase dataTable, object dataTableAsset) =>
        FrameworkComponent.Get<ResourceComponent>()?.UnloadAsset(dataTableAsset);
}
