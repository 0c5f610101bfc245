using System.Xml;
using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>Where parsed pairs go: a configuration or localisation store. False means an invalid or duplicate key.</summary>
public interface IKeyValueSink
{
    bool Add(string key, string value);
}

/// <summary>Parses the configuration asset ("DefaultConfig") into a configuration store, as text or binary.</summary>
public static class CustomConfigHelper
{
    public const string InvalidAssetWarning = "Config asset '{0}' is invalid.";

    /// <summary>A loaded asset: it must be text.</summary>
    public static bool ReadData(IKeyValueSink configManager, string configAssetName, object? configAsset, object? userData)
    {
        if (configAsset is not string text)
        {
            Log.Warning(InvalidAssetWarning, configAssetName);
            return false;
        }
        return ParseData(configManager, text, userData);
    }

    /// <summary>A byte range of a text asset, decoded as UTF-8.</summary>
    public static bool ReadData(IKeyValueSink configManager, string configAssetName, byte[] configBytes, int startIndex, int length, object? userData)
    {
        if (startIndex < 0 || length < 0 || startIndex > configBytes.Length - length)
        {
            Log.Warning(InvalidAssetWarning, configAssetName);
            return false;
        }
        return ParseData(configManager, ConfigFormat.Utf8(configBytes.AsSpan(startIndex, length)), userData);
    }

    public static bool ParseData(IKeyValueSink configManager, string configString, object? userData) =>
        ConfigFormat.ParseText(configString, configManager.Add, (f, a) => Log.Warning(f, a));

    public static bool ParseData(IKeyValueSink configManager, byte[] configBytes, int startIndex, int length, object? userData)
    {
        if (startIndex < 0 || length < 0 || startIndex > configBytes.Length - length)
        {
            Log.Warning(ConfigFormat.BytesExceptionWarning, "the byte range lies outside the data");
            return false;
        }
        return ConfigFormat.ParseBytes(configBytes.AsSpan(startIndex, length), configManager.Add, (f, a) => Log.Warning(f, a));
    }
}

/// <summary>Parses the binary dictionary ("Localization") into a localisation store.</summary>
public static class BytesLocalizationHelper
{
    /// <summary>The dictionary column read for a language (its enumeration name); English for any other language.</summary>
    public static DictionaryColumn ColumnOf(string languageName) => languageName switch
    {
        "ChineseSimplified" => DictionaryColumn.ChineseSimplified,
        "ChineseTraditional" => DictionaryColumn.ChineseTraditional,
        "Korean" => DictionaryColumn.Korean,
        _ => DictionaryColumn.English,
    };

    public static bool ParseData(IKeyValueSink localizationManager, string languageName, byte[] dictionaryBytes, int startIndex, int length, object? userData)
    {
        if (startIndex < 0 || length < 0 || startIndex > dictionaryBytes.Length - length)
        {
            Log.Warning(DictionaryFormat.BytesExceptionWarning, "the byte range lies outside the data");
            return false;
        }
        return DictionaryFormat.ParseBytes(dictionaryBytes.AsSpan(startIndex, length), ColumnOf(languageName), localizationManager.Add,
            (f, a) => Log.Error(f, a), (f, a) => Log.Warning(f, a));
    }
}

/// <summary>Parses an XML dictionary: Dictionaries / Dictionary[@Language] / String[@Key, @Value].</summary>
public static class XmlLocalizationHelper
{
    public const string AddWarning = "Can not add raw string with key '{0}' which may be invalid or duplicate.";
    public const string ExceptionWarning = "Can not parse dictionary data with exception '{0}'.";

    public static bool ParseData(IKeyValueSink localizationManager, string languageName, string dictionaryString, object? userData)
    {
        try
        {
            var document = new XmlDocument { XmlResolver = null };
            using (var reader = XmlReader.Create(new StringReader(dictionaryString), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null }))
                document.Load(reader);
            var root = document.SelectSingleNode("Dictionaries");
            if (root == null) return true;
            foreach (XmlNode dictionary in root.ChildNodes)
            {
                if (dictionary.Name != "Dictionary") continue;
                if (dictionary.Attributes?.GetNamedItem("Language")?.Value != languageName) continue;
                foreach (XmlNode node in dictionary.ChildNodes)
                {
                    if (node.Name != "String") continue;
                    var key = node.Attributes?.GetNamedItem("Key")?.Value ?? string.Empty;
                    var value = node.Attributes?.GetNamedItem("Value")?.Value ?? string.Empty;
                    if (!localizationManager.Add(key, value))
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
