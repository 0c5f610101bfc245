/*
 * Turns short asset names into full paths under Assets/GameMain, one folder and extension per kind
 * of asset. The methods only compose strings: they do not check that the asset exists, and a null
 * name leaves an empty gap in the path. The localised atlas path is the only one here that depends
 * on running state, as it asks the localization component for the language.
 */
using System.Globalization;
using Vexil.Engine.Framework;
using Vexil.Engine.Framework.Localization;

namespace VexilGame;

/// <summary>
/// The asset path of every kind of asset. The paths of the data (configuration, tables, dictionary, stage
/// configurations) are declared with the data, in data/assets.
/// </summary>
public static partial class AssetUtility
{
    /// <summary>File extension of scene assets.</summary>
    public const string SceneExtension = ".scene.json";

    /// <summary>File extension of object templates (entities, forms, UI items).</summary>
    public const string TemplateExtension = ".prefab.json";

    /// <summary>
    /// The extension is upper case here, which matters wherever paths are compared by case.
    /// </summary>
    public static string GetFontAsset(string assetName) => $"Assets/GameMain/Fonts/{assetName}.TTF";

    public static string GetSceneAsset(string assetName) => $"Assets/GameMain/Scenes/{assetName}{SceneExtension}";

    public static string GetMusicAsset(string assetName) => $"Assets/GameMain/Music/{assetName}.wav";

    public static string GetSoundAsset(string assetName) => $"Assets/GameMain/Sounds/{assetName}.wav";

    public static string GetEntityAsset(string assetName) => $"Assets/GameMain/Entities/{assetName}{TemplateExtension}";

    public static string GetUIFormAsset(string assetName) => $"Assets/GameMain/UI/UIForms/{assetName}{TemplateExtension}";

    public static string GetUIItemAsset(string assetName) => $"Assets/GameMain/UI/UIItems/{assetName}{TemplateExtension}";

    public static string GetUISoundAsset(string assetName) => $"Assets/GameMain/UI/UISounds/{assetName}.wav";

    public static string GetCommonSpriteAtlasAsset(string assetName) => $"Assets/GameMain/UI/UIAtlas/Common/{assetName}.spriteatlas";

    /// <summary>
    /// The language's enum name is the folder, so English with "Icons" gives
    /// Assets/GameMain/UI/UIAtlas/English/Icons.spriteatlas. The result follows the language at the
    /// time of the call, so a stored path goes stale when the language changes.
    /// </summary>
    public static string GetLocalizationSpriteAtlasAsset(string assetName) =>
        $"Assets/GameMain/UI/UIAtlas/{CurrentLanguage()}/{assetName}.spriteatlas";

    /// <summary>
    /// Falls back to English when no localization component is available.
    /// </summary>
    private static Language CurrentLanguage() => FrameworkComponent.Get<LocalizationComponent>()?.Language ?? Language.English;

    public static string GetSniperCMCameraAsset(string assetName) => $"Assets/GameMain/Entities/Sniper/Camera/{assetName}{TemplateExtension}";

    /// <summary>
    /// Each chapter has its own folder: chapter 3 with "PathA" gives
    /// Assets/GameMain/Entities/VexilEntity/Stage/Path/3/PathA.prefab.json. The invariant culture
    /// keeps the number's form independent of the device's settings.
    /// </summary>
    public static string GetPathListAsset(int chapterId, string assetName) =>
        string.Format(CultureInfo.InvariantCulture, "Assets/GameMain/Entities/VexilEntity/Stage/Path/{0}/{1}{2}", chapterId, assetName, TemplateExtension);

    public static string GetProjectShadowAsset() => $"Assets/GameMain/Entities/Effect/ProjectorShadow{TemplateExtension}";
}
