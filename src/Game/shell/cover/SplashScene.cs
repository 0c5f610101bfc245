using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The publisher splash shown before the main scene: a white screen with the publisher logo, sized and timed by
/// <see cref="LogoZoom"/>, which then asks for the main scene. Only a windowed start that a person watches shows
/// it; headless, scripted and screenshot starts go straight to the main scene (they would otherwise wait
/// <see cref="LogoZoom.Delay"/> seconds), unless <see cref="Variable"/> says otherwise.
/// </summary>
public static class SplashScene
{
    /// <summary>"1" shows the splash on every start, "0" on none; unset leaves the choice to the kind of start.</summary>
    public const string Variable = "VEXIL_DEV_SPLASH";
    public const string AtlasName = "SplashAtlas";
    public const string LightLogo = "publisher_logo";
    public const string DarkLogo = "publisher_logo_dark";

    public static string LayoutAsset => AssetUtility.GetUIItemAsset("LogoScene");

    public static bool ShouldShow(bool headless, bool scripted, bool screenshot, string? variable) => variable switch
    {
        "1" => true,
        "0" => false,
        _ => !headless && !scripted && !screenshot,
    };

    /// <summary>
    /// Builds the splash in the core's world; when its script asks for the main scene the splash is removed and
    /// <paramref name="loadMainScene"/> runs. Content that can not be read skips the splash (with a warning) and
    /// loads the main scene at once. Returns the splash's root, or null when it was skipped.
    /// </summary>
    public static GameObject? Show(EngineCore core, Action loadMainScene)
    {
        GameObject root;
        SpriteAtlas atlas;
        try
        {
            var atlasAsset = AssetUtility.GetCommonSpriteAtlasAsset(AtlasName);
            atlas = (SpriteAtlas)SpriteAtlasAsset.Decode(atlasAsset, File.ReadAllBytes(Path.Combine(core.ContentDirectory, atlasAsset)));
            root = UILayout.LoadFile(Path.Combine(core.ContentDirectory, LayoutAsset));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EngineException or System.Text.Json.JsonException)
        {
            Log.Warning("The splash can not be shown ({0}); starting the main scene.", e.Message);
            loadMainScene();
            return null;
        }
        var zoom = root.AddComponent<LogoZoom>();
        zoom.darkSp = atlas.GetSprite(DarkLogo);
        zoom.LoadScene = name =>
        {
            if (name != LogoZoom.NextScene)
            {
                Log.Error("The splash can not load the scene '{0}'.", name);
                return;
            }
            root.World.Destroy(root);
            loadMainScene();
        };
        return root;
    }
}
