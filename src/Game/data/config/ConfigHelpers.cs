/*
 * Turns loaded configuration and dictionary data into entries of the stores. Each helper checks
 * its input, then lets a format class parse it or walks the XML itself, and passes the store's own
 * add method as a callback, so entries land in the store while parsing is still under way.
 * Failures found here are logged and reported as false rather than thrown. For the configuration,
 * both ReadData overloads end in the text ParseData, while the binary form has a ParseData
 * overload of its own.
 */
using System.Xml;
using Vexil.Engine.Core;
using Vexil.Engine.Framework;
using Vexil.Engine.Framework.Data;
using Vexil.Engine.Framework.Localization;
using Vexil.Engine.Framework.Resources;

namespace VexilGame;

/// <summary>Parses the configuration asset ("DefaultConfig") into the configuration store, as text or binary.</summary>
public sealed class CustomConfigHelper : Component, IConfigHelper
{
    public const string InvalidAssetWarning = "Config asset '{0}' is invalid.";

    private ResourceComponent? m_ResourceComponent;
    private ConfigComponent? m_ConfigManager;

    /// <summary>
    /// A missing resource component ends the method early, so the configuration component is then
    /// not looked up.
    /// </summary>
    protected override void Start()
    {
        m_ResourceComponent = FrameworkComponent.Get<ResourceComponent>();
        if (m_ResourceComponent == null)
        {
            Log.Fatal("Resource component is invalid.");
            return;
        }
        m_ConfigManager = FrameworkComponent.Get<ConfigComponent>();
        if (m_ConfigManager == null) Log.Fatal("Config manager is invalid.");
    }

    /// <summary>A loaded asset: it must be text.</summary>
    public bool ReadData(ConfigComponent configManager, string configAssetName, object configAsset, object? userData)
    {
        // The pattern also rejects null, so a missing asset takes the same warning path as one of
        // the wrong type.
        if (configAsset is not string text)
        {
            Log.Warning(InvalidAssetWarning, configAssetName);
            return false;
        }
        return ParseData(configManager, text, userData);
    }

    /// <summary>A byte range of a text asset, decoded as UTF-8.</summary>
    public bool ReadData(ConfigComponent configManager, string configAssetName, byte[] configBytes, int startIndex, int length, object? userData)
    {
        // Subtracting instead of adding start and length avoids an int overflow. With 10 bytes,
        // start 8 and length 3 fail because 8 > 7, while start 10 and length 0 pass as an empty
        // range.
        if (startIndex < 0 || length < 0 || startIndex > configBytes.Length - length)
        {
            Log.Warning(InvalidAssetWarning, configAssetName);
            return false;
        }
        return ParseData(configManager, ConfigFormat.Utf8(configBytes.AsSpan(startIndex, length)), userData);
    }

    public bool ParseData(ConfigComponent configManager, string configString, object? userData) =>
        ConfigFormat.ParseText(configString, configManager.AddConfig, (f, a) => Log.Warning(f, a));

    public bool ParseData(ConfigComponent configManager, byte[] configBytes, int startIndex, int length, object? userData)
    {
        // The range is tested before AsSpan, which would throw on a bad one; here the caller gets
        // a warning and false instead.
        if (startIndex < 0 || length < 0 || startIndex > configBytes.Length - length)
        {
            Log.Warning(ConfigFormat.BytesExceptionWarning, "the byte range lies outside the data");
            return false;
        }
        return ConfigFormat.ParseBytes(configBytes.AsSpan(startIndex, length), configManager.AddConfig, (f, a) => Log.Warning(f, a));
    }

    /// <summary>
    /// Looks the component up again when Start has not run or found none; if there is still none,
    /// nothing is unloaded.
    /// </summary>
    public void ReleaseDataAsset(ConfigComponent configManager, object configAsset) =>
        (m_ResourceComponent ?? FrameworkComponent.Get<ResourceComponent>())?.UnloadAsset(configAsset);
}

/// <summary>Parses the binary dictionary ("Localization") into the localisation store.</summary>
public sealed class BytesLocalizationHelper : LocalizationHelperBase
{
    /// <summary>The dictionary column read for a language; English for every language but the three named.</summary>
    public static DictionaryColumn ColumnOf(Language language) => language switch
    {
        Language.ChineseSimplified => DictionaryColumn.ChineseSimplified,
        Language.ChineseTraditional => DictionaryColumn.ChineseTraditional,
        Language.Korean => DictionaryColumn.Korean,
        _ => DictionaryColumn.English,
    };

    public override bool ParseData(LocalizationComponent localizationManager, byte[] dictionaryBytes, int startIndex, int length, object? userData)
    {
        if (startIndex < 0 || length < 0 || startIndex > dictionaryBytes.Length - length)
        {
            Log.Warning(DictionaryFormat.BytesExceptionWarning, "the byte range lies outside the data");
            return false;
        }
        // The column is chosen from the store's language at the moment of the call, so the
        // language must be set before parsing.
        return DictionaryFormat.ParseBytes(dictionaryBytes.AsSpan(startIndex, length), ColumnOf(localizationManager.Language),
            localizationManager.AddRawString, (f, a) => Log.Error(f, a), (f, a) => Log.Warning(f, a));
    }
}

/// <summary>Parses an XML dictionary: Dictionaries / Dictionary[@Language] / String[@Key, @Value].</summary>
public sealed class XmlLocalizationHelper : LocalizationHelperBase
{
    public const string AddWarning = "Can not add raw string with key '{0}' which may be invalid or duplicate.";
    public const string ExceptionWarning = "Can not parse dictionary data with exception '{0}'.";

    /// <summary>
    /// The enum member's name is what the Language attribute must equal, for example "Korean".
    /// </summary>
    public override bool ParseData(LocalizationComponent localizationManager, string dictionaryString, object? userData) =>
        Parse(dictionaryString, localizationManager.Language.ToString(), localizationManager.AddRawString);

    /// <summary>Adds Key → Value (unchanged) of every String of the dictionaries of the language.</summary>
    public static bool Parse(string dictionaryString, string languageName, Func<string, string, bool> add)
    {
        // The try also covers the add callback, so an exception thrown by the store ends as a
        // warning and false too.
        try
        {
            var document = new XmlDocument { XmlResolver = null };
            // A document with a DOCTYPE makes the reader throw, which the catch below turns into
            // false; the null resolvers keep external resources from being fetched.
            using (var reader = XmlReader.Create(new StringReader(dictionaryString), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null }))
                document.Load(reader);
            var root = document.SelectSingleNode("Dictionaries");
            // A well-formed document with another root element counts as success with nothing
            // added.
            if (root == null) return true;
            foreach (XmlNode dictionary in root.ChildNodes)
            {
                if (dictionary.Name != "Dictionary") continue;
                // The comparison is case-sensitive, and a dictionary without the attribute yields
                // null and is skipped. The loop goes on after a match, so several dictionaries of
                // one language are all read.
                if (dictionary.Attributes?.GetNamedItem("Language")?.Value != languageName) continue;
                foreach (XmlNode node in dictionary.ChildNodes)
                {
                    if (node.Name != "String") continue;
                    // A missing attribute becomes an empty string; whether an empty key is
                    // acceptable is left to the add callback.
                    var key = node.Attributes?.GetNamedItem("Key")?.Value ?? string.Empty;
                    var value = node.Attributes?.GetNamedItem("Value")?.Value ?? string.Empty;
                    // The first refused entry stops the whole parse. Entries added before it are
                    // not taken back, so false can leave the store partly filled.
                    if (!add(key, value))
                    {
                        Log.Warning(AddWarning, key);
                        return false;
                    }
                }
            }
            return true;
        }
        catch (Exception e)
        {
            Log.Warning(ExceptionWarning, e.ToString());
            return false;
        }
    }
}
