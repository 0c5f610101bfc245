using System.Globalization;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Data;
using Vexil.Engine.Framework.Resources;

namespace Vexil.Engine.Framework.Localization;

/// <summary>Parses dictionary assets into a <see cref="LocalizationComponent"/>; the format belongs to the game.</summary>
public interface ILocalizationHelper
{
    bool ReadData(LocalizationComponent localizationManager, string dictionaryAssetName, object dictionaryAsset, object? userData);

    bool ParseData(LocalizationComponent localizationManager, string dictionaryString, object? userData);

    bool ParseData(LocalizationComponent localizationManager, byte[] dictionaryBytes, int startIndex, int length, object? userData);

    void ReleaseDataAsset(LocalizationComponent localizationManager, object dictionaryAsset);
}

/// <summary>Base for dictionary helpers: text assets go to the text parser, byte assets to the byte parser.</summary>
public abstract class LocalizationHelperBase : ILocalizationHelper
{
    public virtual bool ReadData(LocalizationComponent localizationManager, string dictionaryAssetName, object dictionaryAsset, object? userData)
    {
        switch (dictionaryAsset)
        {
            case string text:
                return ParseData(localizationManager, text, userData);
            case byte[] bytes:
                return ParseData(localizationManager, bytes, 0, bytes.Length, userData);
            default:
                Log.Warning("Dictionary asset '{0}' is invalid.", dictionaryAssetName);
                return false;
        }
    }

    public virtual bool ParseData(LocalizationComponent localizationManager, string dictionaryString, object? userData)
    {
        Log.Warning("This dictionary helper does not read text dictionaries.");
        return false;
    }

    public virtual bool ParseData(LocalizationComponent localizationManager, byte[] dictionaryBytes, int startIndex, int length, object? userData)
    {
        Log.Warning("This dictionary helper does not read binary dictionaries.");
        return false;
    }

    public virtual void ReleaseDataAsset(LocalizationComponent localizationManager, object dictionaryAsset) =>
        FrameworkComponent.Get<ResourceComponent>()?.UnloadAsset(dictionaryAsset);
}

/// <summary>
/// The localised texts of the current language. A missing key reads as "&lt;NoKey&gt;key". The language starts
/// as the editor language (in editor resource mode) or the system language.
/// </summary>
public sealed class LocalizationComponent : FrameworkComponent
{
    private readonly Dictionary<string, string> m_Strings = new(StringComparer.Ordinal);
    private ILocalizationHelper? m_Helper;
    private Language m_Language = Language.Unspecified;
    private Language? m_SystemLanguage;

    /// <summary>Full type name of the dictionary parser to create (scene field).</summary>
    public string LocalizationHelperTypeName = string.Empty;

    public override int Priority => 90;

    public ILocalizationHelper? Helper
    {
        get => m_Helper ??= HelperFactory.Create<ILocalizationHelper>(LocalizationHelperTypeName, "localization");
        set => m_Helper = value;
    }

    /// <summary>The device's language; the host may set it (a --language option).</summary>
    public Language SystemLanguage
    {
        get => m_SystemLanguage ??= LanguageCodes.FromCulture(CultureInfo.CurrentUICulture);
        set => m_SystemLanguage = value;
    }

    public Language Language
    {
        get => m_Language == Language.Unspecified ? SystemLanguage : m_Language;
        set
        {
            if (value == Language.Unspecified) throw new EngineException("Language is invalid.");
            m_Language = value;
        }
    }

    public int DictionaryCount => m_Strings.Count;

    protected override void Awake()
    {
        var b = Get<BaseComponent>();
        if (b != null && b.EditorResourceMode && b.EditorLanguage != Language.Unspecified) m_Language = b.EditorLanguage;
    }

    /// <summary>Loads and parses a dictionary asset; a success or failure event follows.</summary>
    public void ReadData(string dictionaryAssetName, object? userData = null) => ReadData(dictionaryAssetName, 0, userData);

    public void ReadData(string dictionaryAssetName, int priority, object? userData)
    {
        DataAssetLoader.Load(this, "dictionary", dictionaryAssetName, priority, userData,
            (name, asset, user) =>
            {
                var helper = Helper;
                if (helper == null) return $"Can not load dictionary '{name}': no dictionary helper is set.";
                return helper.ReadData(this, name, asset, user) ? null : $"Can not parse dictionary '{name}'.";
            },
            LoadDictionarySuccessEventArgs.Create, LoadDictionaryFailureEventArgs.Create,
            asset => { if (Helper != null) Helper.ReleaseDataAsset(this, asset); else Get<ResourceComponent>()?.UnloadAsset(asset); });
    }

    public bool ParseData(string dictionaryString, object? userData = null) =>
        (Helper ?? throw new EngineException("Localization helper is invalid.")).ParseData(this, dictionaryString, userData);

    public bool ParseData(byte[] dictionaryBytes, int startIndex, int length, object? userData = null) =>
        (Helper ?? throw new EngineException("Localization helper is invalid.")).ParseData(this, dictionaryBytes, startIndex, length, userData);

    /// <summary>The text of the key, or "&lt;NoKey&gt;key".</summary>
    public string GetString(string key)
    {
        if (key != null && m_Strings.TryGetValue(key, out var value)) return value;
        return "<NoKey>" + key;
    }

    /// <summary>The text of the key with {0}… filled in; a bad format gives "&lt;Error&gt;key,text".</summary>
    public string GetString(string key, params object?[] args)
    {
        if (key == null || !m_Strings.TryGetValue(key, out var value)) return "<NoKey>" + key;
        if (args == null || args.Length == 0) return value;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, value, args);
        }
        catch (FormatException e)
        {
            Log.Warning("Localized text '{0}' does not fit its arguments: {1}", key, e.Message);
            return "<Error>" + key + "," + value;
        }
    }

    public bool HasRawString(string key) => key != null && m_Strings.ContainsKey(key);

    public string? GetRawString(string key) => key != null && m_Strings.TryGetValue(key, out var v) ? v : null;

    /// <summary>Adds a text; false for an empty key or one that is already present.</summary>
    public bool AddRawString(string key, string value)
    {
        if (string.IsNullOrEmpty(key) || m_Strings.ContainsKey(key)) return false;
        m_Strings.Add(key, value ?? string.Empty);
        return true;
    }

    public bool RemoveRawString(string key) => key != null && m_Strings.Remove(key);

    public void RemoveAllRawStrings() => m_Strings.Clear();
}
