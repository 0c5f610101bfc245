/*
 * Loads sprite atlases through the resource component, caches them by name, and turns raw asset
 * bytes into atlases and fonts. A load carries a pooled SpriteAtlasInfo as its user data; the
 * callbacks unwrap it, fire a success or failure event, and give it back to the pool.
 * GetSpriteAtlas and GetSprite read only the cache, so they return null until the load has
 * succeeded. The two static decoders are independent of the component: SpriteAtlasAsset parses
 * JSON recipes and has SpriteFactory build the atlas, while FontAsset reads a font name from JSON.
 */
using System.Text.Json;
using Vexil.Engine.Core;
using Vexil.Engine.Framework;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Framework.Resources;
using Vexil.Engine.Rendering;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>Caller's name and user data of one atlas load, from the reference pool.</summary>
public sealed class SpriteAtlasInfo : IReference
{
    public string AtlasName { get; private set; } = string.Empty;

    public object? UserData { get; private set; }

    public static SpriteAtlasInfo Create(string atlasName, object? userData)
    {
        var info = ReferencePool.Acquire<SpriteAtlasInfo>();
        info.AtlasName = atlasName;
        info.UserData = userData;
        return info;
    }

    /// <summary>
    /// Clears the user data as well as the name, so that an idle pooled object holds nothing of the
    /// caller's.
    /// </summary>
    public void Clear()
    {
        AtlasName = string.Empty;
        UserData = null;
    }
}

public sealed class SpriteAtlasLoadSuccessEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<SpriteAtlasLoadSuccessEventArgs>.Value;

    public override int Id => EventId;

    public string AtlasName { get; private set; } = string.Empty;

    /// <summary>
    /// The resource path that was loaded, whereas AtlasName is the short name used as the cache
    /// key.
    /// </summary>
    public string AssetName { get; private set; } = string.Empty;

    public float Duration { get; private set; }

    public object? UserData { get; private set; }

    public static SpriteAtlasLoadSuccessEventArgs Create(string atlasName, string assetName, float duration, object? userData)
    {
        var e = ReferencePool.Acquire<SpriteAtlasLoadSuccessEventArgs>();
        e.AtlasName = atlasName;
        e.AssetName = assetName;
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        AtlasName = string.Empty;
        AssetName = string.Empty;
        Duration = 0f;
        UserData = null;
    }
}

public sealed class SpriteAtlasLoadFailureEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<SpriteAtlasLoadFailureEventArgs>.Value;

    public override int Id => EventId;

    public string AtlasName { get; private set; } = string.Empty;

    public string Assetname { get; private set; } = string.Empty;

    public string ErrorMessage { get; private set; } = string.Empty;

    public object? UserData { get; private set; }

    public static SpriteAtlasLoadFailureEventArgs Create(string atlasName, string assetName, string errorMessage, object? userData)
    {
        var e = ReferencePool.Acquire<SpriteAtlasLoadFailureEventArgs>();
        e.AtlasName = atlasName;
        e.Assetname = assetName;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        AtlasName = string.Empty;
        Assetname = string.Empty;
        ErrorMessage = string.Empty;
        UserData = null;
    }
}

/// <summary>Sprite atlases by atlas name, loaded once at preload and kept for the whole run.</summary>
public sealed class SpriteAtlasComponent : Component
{
    /// <summary>
    /// Keys are atlas names without a path, compared ordinally. Common and localization atlases
    /// share this one dictionary, so their names must not overlap.
    /// </summary>
    private Dictionary<string, SpriteAtlas?> m_SpriteAtlasDict = new(StringComparer.Ordinal);
    private LoadAssetCallbacks? m_Callbacks;

    /// <summary>
    /// Assigns only if the field is null. The initialiser has already set it, so atlases that
    /// arrived before Start are kept.
    /// </summary>
    protected override void Start() => m_SpriteAtlasDict ??= new Dictionary<string, SpriteAtlas?>(StringComparer.Ordinal);

    /// <summary>
    /// Differs from the localization variant only in how the path is built; both go through Load
    /// and end in the same cache.
    /// </summary>
    public void LoadCommonSpriteAtlas(string atlasName, object? userData) =>
        Load(atlasName, AssetUtility.GetCommonSpriteAtlasAsset(atlasName), userData);

    public void LoadLocalizationSpriteAtlas(string atlasName, object? userData) =>
        Load(atlasName, AssetUtility.GetLocalizationSpriteAtlasAsset(atlasName), userData);

    public SpriteAtlas? GetSpriteAtlas(string atlasName) => m_SpriteAtlasDict.TryGetValue(atlasName, out var a) ? a : null;

    /// <summary>
    /// Null covers an atlas that is not loaded as well as whatever null the atlas itself returns
    /// for the sprite name.
    /// </summary>
    public Sprite? GetSprite(string atlasName, string spriteName) => GetSpriteAtlas(atlasName)?.GetSprite(spriteName);

    /// <summary>
    /// Always issues a request, even for an atlas already in the cache.
    /// </summary>
    private void Load(string atlasName, string assetName, object? userData)
    {
        // One callback pair serves all loads, since the details of each load are in its
        // SpriteAtlasInfo.
        m_Callbacks ??= new LoadAssetCallbacks(OnLoadSuccess, OnLoadFailure);
        var resource = FrameworkComponent.Require<ResourceComponent>();
        resource.LoadAsset(assetName, Constant.AssetPriority.UIFormAsset, m_Callbacks, SpriteAtlasInfo.Create(atlasName, userData));
    }

    private void OnLoadSuccess(string assetName, object asset, float duration, object? userData)
    {
        var info = (SpriteAtlasInfo)userData!;
        // A repeated load keeps the first atlas, so sprites already handed out still belong to the
        // cached one. An asset of another type is stored as null.
        if (!m_SpriteAtlasDict.ContainsKey(info.AtlasName)) m_SpriteAtlasDict.Add(info.AtlasName, asset as SpriteAtlas);
        // Comes after the cache is updated, so handlers can fetch sprites from this atlas straight
        // away.
        FrameworkComponent.Require<EventComponent>().Fire(this, SpriteAtlasLoadSuccessEventArgs.Create(info.AtlasName, assetName, duration, info.UserData));
        // Has to follow the creation of the event arguments, which read their values from info.
        ReferencePool.Release(info);
    }

    /// <summary>
    /// Leaves the cache unchanged, so the atlas can be requested again. The status is dropped and
    /// only the message is reported.
    /// </summary>
    private void OnLoadFailure(string assetName, LoadResourceStatus status, string errorMessage, object? userData)
    {
        var info = (SpriteAtlasInfo)userData!;
        FrameworkComponent.Require<EventComponent>().Fire(this, SpriteAtlasLoadFailureEventArgs.Create(info.AtlasName, assetName, errorMessage, info.UserData));
        ReferencePool.Release(info);
    }
}

/// <summary>
/// Decodes the game's atlas assets: a JSON list of sprite recipes drawn into one texture named after the
/// atlas. Decoding runs on the main thread, inside the resource component's report.
/// </summary>
public static class SpriteAtlasAsset
{
    public const string Suffix = ".spriteatlas";

    /// <summary>
    /// Malformed JSON or a bad recipe throws out of this method, so one faulty sprite stops the
    /// whole atlas from being built.
    /// </summary>
    public static object Decode(string assetName, byte[] bytes)
    {
        var core = EngineCore.RequireCurrent();
        // The atlas is named after its file: a path ending in Common.spriteatlas gives Common.
        var name = Path.GetFileNameWithoutExtension(assetName);
        using var doc = JsonDocument.Parse(bytes);
        var recipes = new List<SpriteRecipe>();
        // Without a "sprites" property the list stays empty and is still passed on to BuildAtlas.
        if (doc.RootElement.TryGetProperty("sprites", out var sprites))
        {
            foreach (var s in sprites.EnumerateArray()) recipes.Add(ReadRecipe(s));
        }
        return SpriteFactory.BuildAtlas(core, name, recipes);
    }

    /// <summary>
    /// Only the name is required; the rest have defaults. For example, {"name":"a","width":100}
    /// gives a white rounded rectangle of 100 by 64 with corner radius 12 and no outline width.
    /// </summary>
    private static SpriteRecipe ReadRecipe(JsonElement s)
    {
        // A missing property already throws in GetProperty; the exception here covers a name that
        // is JSON null.
        string name = s.GetProperty("name").GetString() ?? throw new EngineException("A sprite recipe has no name.");
        // Case is ignored, so "roundedrect" is accepted, but an unknown shape name throws instead
        // of falling back to the default.
        var shape = Enum.Parse<SpriteShape>(Str(s, "shape") ?? nameof(SpriteShape.RoundedRect), true);
        int w = Int(s, "width", 64), h = Int(s, "height", 64);
        var r = new SpriteRecipe(name, shape, w, h)
        {
            Color = Col(s, "color") ?? Color.White,
            GradientTo = Col(s, "gradientTo"),
            OutlineWidth = Float(s, "outlineWidth", 0f),
            OutlineColor = Col(s, "outlineColor") ?? Color.Black,
            CornerRadius = Float(s, "cornerRadius", 12f),
            Thickness = Float(s, "thickness", 8f),
            Label = Str(s, "label"),
            LabelColor = Col(s, "labelColor") ?? Color.White,
            LabelOutlineWidth = Float(s, "labelOutlineWidth", 0f),
            LabelOutlineColor = Col(s, "labelOutlineColor") ?? Color.Black,
        };
        // Set separately so that a recipe without a direction keeps the default of SpriteRecipe
        // itself; the with expression makes a changed copy.
        if (Str(s, "direction") is string dir) r = r with { Direction = Enum.Parse<ArrowDirection>(dir, true) };
        return r;
    }

    /// <summary>
    /// A value of another JSON kind counts as missing, so the caller's default applies.
    /// </summary>
    private static string? Str(JsonElement e, string n) => e.TryGetProperty(n, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// A quoted number such as "64" is not of kind Number and gives the default, while a number
    /// that does not fit an int, such as 12.5, throws.
    /// </summary>
    private static int Int(JsonElement e, string n, int d) => e.TryGetProperty(n, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt32() : d;

    private static float Float(JsonElement e, string n, float d) => e.TryGetProperty(n, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : d;

    /// <summary>
    /// Null when there is no string value, which lets the caller choose the fallback colour or
    /// leave the colour unset, as for gradientTo.
    /// </summary>
    private static Color? Col(JsonElement e, string n) => Str(e, n) is string hex ? CommonUtility.GetColorFromHex(hex) : null;
}

/// <summary>Decodes the game's font assets: a small JSON descriptor naming the font the host draws with.</summary>
public static class FontAsset
{
    public const string Suffix = ".TTF";

    /// <summary>
    /// The bytes are JSON, not font outlines, in spite of the suffix.
    /// </summary>
    public static object Decode(string assetName, byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var name = doc.RootElement.TryGetProperty("name", out var n) ? n.GetString() : null;
        // With a missing, null or empty name the file name is used, so Main.TTF gives a font
        // called Main.
        return new Font(string.IsNullOrEmpty(name) ? Path.GetFileNameWithoutExtension(assetName) : name!);
    }
}
