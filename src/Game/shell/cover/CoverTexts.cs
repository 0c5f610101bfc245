using System.Globalization;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Localization;

namespace VexilGame;

/// <summary>
/// The start cover's texts. The cover shows before the preload has read the dictionary, so until then its few
/// keys are read from the built dictionary file itself (once, for the current language); afterwards the
/// localisation component answers, as it does for every other text. A key the dictionary lacks reads as
/// "&lt;NoKey&gt;key", as everywhere else.
/// </summary>
public sealed class CoverTexts
{
    /// <summary>"Connecting to the time service…", shown from the first request until the time is known.</summary>
    public const string ConnectingKey = "Cover.Connecting";

    /// <summary>The same with the seconds until the next try ({0}).</summary>
    public const string ConnectingRetryKey = "Cover.ConnectingRetry";

    /// <summary>"Loading", cycled with one to three dots by the cover's widget and by the loading form.</summary>
    public const string LoadingKey = "Cover.Loading";

    /// <summary>The hint under the bar: the game needs the network to verify the time.</summary>
    public const string NetTipsKey = "Cover.NetTips";

    /// <summary>The keys read from the file before the dictionary is loaded.</summary>
    public static readonly string[] Keys = { ConnectingKey, ConnectingRetryKey, LoadingKey, NetTipsKey };

    private readonly string m_ContentDirectory;
    private Dictionary<string, string>? m_Texts;
    private Language m_TextsLanguage = Language.Unspecified;

    public CoverTexts(string contentDirectory)
    {
        m_ContentDirectory = contentDirectory;
    }

    public string Get(string key, params object?[] args)
    {
        var localization = GameEntry.Localization;
        if (localization != null && localization.HasRawString(key)) return localization.GetString(key, args);
        var language = localization?.Language ?? Language.English;
        if (m_Texts == null || m_TextsLanguage != language)
        {
            m_Texts = Read(language);
            m_TextsLanguage = language;
        }
        if (!m_Texts.TryGetValue(key, out var text)) return "<NoKey>" + key;
        if (args.Length == 0) return text;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException)
        {
            return "<Error>" + key + "," + text;
        }
    }

    private Dictionary<string, string> Read(Language language)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        string asset = AssetUtility.GetDictionaryAsset("Localization", true);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(Path.Combine(m_ContentDirectory, asset));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The preload reads the same file and shows its failure on the cover.
            Log.Warning("The start cover can not read its texts from '{0}': {1}", asset, e.Message);
            return texts;
        }
        DictionaryFormat.ParseBytes(bytes, BytesLocalizationHelper.ColumnOf(language),
            (key, text) =>
            {
                if (Array.IndexOf(Keys, key) >= 0) texts.TryAdd(key, text);
                return true;
            },
            (f, a) => Log.Warning(f, a),
            // The preload reports the damaged file; the cover only says that its texts are missing.
            (_, _) => Log.Warning("The start cover can not read its texts from '{0}': the file is damaged.", asset));
        return texts;
    }
}
