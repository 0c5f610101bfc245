using System.Globalization;
using Vexil.Engine.Framework;
using Vexil.Engine.Framework.Localization;

namespace VexilGame;

/// <summary>The asset path of every kind of asset.</summary>
public static class AssetUtility
{
    /// <summary>File extension of scene assets.</summary>
    public const string SceneExtension = ".scene.json";

    /// <summary>File extension of object templates (entities, forms, UI items).</summary>
    public const string TemplateExtension = ".prefab.json";

    public static string GetConfigAsset(string assetName, bool fromBytes) =>
        string.Format(CultureInfo.InvariantCulture, "Assets/GameMain/Configs/{0}.{1}", assetName, fromBytes ? "bytes" : "txt");

    public static string GetDataTableAsset(string assetName, bool fromBytes) =>
        string.Format(CultureInfo.InvariantCulture, "Assets/GameMain/DataTables/{0}.{1}", assetName, fromBytes ? "bytes" : "txt");

    public static string GetDictionaryAsset(string assetName, bool fromBytes) =>
        string.Format(CultureInfo.InvariantCulture, "Assets/GameMain/DataTables/{0}.bytes", assetName);

    public static string GetFontAsset(string assetName) => $"Assets/GameMain/Fonts/{assetName}.TTF";

    public static string GetSceneAsset(string assetName) => $"Assets/GameMain/Scenes/{assetName}{SceneExtension}";

    public static string GetMusicAsset(string assetName) => $"Assets/GameMain/Music/{assetName}.wav";

    public static string GetSoundAsset(string assetName) => $"Assets/GameMain/Sounds/{assetName}.wav";

    public static string GetEntityAsset(string assetName) => $"Assets/GameMain/Entities/{assetName}{TemplateExtension}";

    public static string GetUIFormAsset(string assetName) => $"Assets/GameMain/UI/UIForms/{assetName}{TemplateExtension}";

    public static string GetUIItemAsset(string assetName) => $"Assets/GameMain/UI/UIItems/{assetName}{TemplateExtension}";

    public static string GetUISoundAsset(string assetName) => $"Assets/GameMain/UI/UISounds/{assetName}.wav";

    public static string GetCommonSpriteAtlasAsset(string assetName) => $"Assets/GameMain/UI/UIAtlas/Common/{assetName}.spriteatlas";

    public static string GetLocalizationSpriteAtlasAsset(string assetName) =>
        $"Assets/GameMain/UI/UIAtlas/{CurrentLanguage()}/{assetName}.spriteatlas";

    private static Language CurrentLanguage() => FrameworkComponent.Get<LocalizationComponent>()?.Language ?? Language.English;

    public static string GetStageConfigIdListAsset() => "Assets/GameMain/Configs/StageConfigBetter/StageIdList.txt";

    public static string GetStageConfigAsset(int stageId) =>
        string.Format(CultureInfo.InvariantCulture, "Assets/GameMain/Configs/StageConfigBetter/Stage{0}.asset", stageId);

    public static string GetSniperStageConfigAsset(int stageId) =>
        string.Format(CultureInfo.InvariantCulture, "Assets/GameMain/Configs/SniperStageConfig/SniperStage{0}.asset", stageId);

    public static string GetSniperCMCameraAsset(string assetName) => $"Assets/GameMain/Entities/Sniper/Camera/{assetName}{TemplateExtension}";

    public static string GetPathListAsset(int chapterId, string assetName) =>
        string.Format(CultureInfo.InvariantCulture, "Assets/GameMain/Entities/VexilEntity/Stage/Path/{0}/{1}{2}", chapterId, assetName, TemplateExtension);

    public static string GetProjectShadowAsset() => $"Assets/GameMain/Entities/Effect/ProjectorShadow{TemplateExtension}";
}
