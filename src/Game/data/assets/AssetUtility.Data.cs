/*
 * Builds asset paths from a name or a stage id by string formatting alone, without checking that
 * the asset exists; the invariant culture keeps the ids written alike under any system language.
 */
using System.Globalization;

namespace VexilGame;

/// <summary>The asset paths of the data the game loads: the configuration, the tables, the dictionary and the stage configurations of both modes.</summary>
public static partial class AssetUtility
{
    /// <summary>
    /// The flag only picks the extension: "DefaultConfig" gives DefaultConfig.bytes when true and
    /// DefaultConfig.txt when false.
    /// </summary>
    public static string GetConfigAsset(string assetName, bool fromBytes) =>
        string.Format(CultureInfo.InvariantCulture, "Assets/GameMain/Configs/{0}.{1}", assetName, fromBytes ? "bytes" : "txt");

    public static string GetDataTableAsset(string assetName, bool fromBytes) =>
        string.Format(CultureInfo.InvariantCulture, "Assets/GameMain/DataTables/{0}.{1}", assetName, fromBytes ? "bytes" : "txt");

    public static string GetDictionaryAsset(string assetName, bool fromBytes) =>
        string.Format(CultureInfo.InvariantCulture, "Assets/GameMain/DataTables/{0}.bytes", assetName);

    public static string GetStageConfigIdListAsset() => "Assets/GameMain/Configs/StageConfigBetter/StageIdList.txt";

    /// <summary>
    /// The id is written without padding, so stage 12 gives Stage12.asset.
    /// </summary>
    public static string GetStageConfigAsset(int stageId) =>
        string.Format(CultureInfo.InvariantCulture, "Assets/GameMain/Configs/StageConfigBetter/Stage{0}.asset", stageId);

    public static string GetSniperStageConfigAsset(int stageId) =>
        string.Format(CultureInfo.InvariantCulture, "Assets/GameMain/Configs/SniperStageConfig/SniperStage{0}.asset", stageId);
}
