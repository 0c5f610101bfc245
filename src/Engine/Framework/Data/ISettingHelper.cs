using System.Globalization;
using Vexil.Engine.Core;

namespace Vexil.Engine.Framework.Data;

/// <summary>Where the settings store keeps its values; the game supplies one with its own file format.</summary>
public interface ISettingHelper
{
    /// <summary>Number of settings.</summary>
    int Count { get; }

    /// <summary>Reads the stored settings; false when they could not be read.</summary>
    bool Load();

    /// <summary>Writes the settings; false when they could not be written.</summary>
    bool Save();

    string[] GetAllSettingNames();

    void GetAllSettingNames(List<string> results);

    bool HasSetting(string settingName);

    bool RemoveSetting(string settingName);

    void RemoveAllSettings();

    bool GetBool(string settingName);
    bool GetBool(string settingName, bool defaultValue);
    void SetBool(string settingName, bool value);

    int GetInt(string settingName);
    int GetInt(string settingName, int defaultValue);
    void SetInt(string settingName, int value);

    float GetFloat(string settingName);
    float GetFloat(string settingName, float defaultValue);
    void SetFloat(string settingName, float value);

    string? GetString(string settingName);
    string GetString(string settingName, string defaultValue);
    void SetString(string settingName, string value);
}

/// <summary>
/// Settings as text in memory, sorted by ordinal name. Bools are stored as "1"/"0" and read as a
/// non-zero integer; numbers use the invariant culture (floats in the shortest text that reads back exactly). Getters without a default log
/// "Setting '{0}' is not exist." for a missing name and give false, 0 or null; a stored text that does not
/// parse as the asked kind raises <see cref="FormatException"/>. Load and Save do nothing here;
/// a game helper derives and stores <see cref="Settings"/> in its file.
/// </summary>
public class MemorySettingHelper : ISettingHelper
{
    protected SortedDictionary<string, string> Settings { get; } = new(StringComparer.Ordinal);

    public int Count => Settings.Count;

    public virtual bool Load() => true;

    public virtual bool Save() => true;

    public string[] GetAllSettingNames() => Settings.Keys.ToArray();

    public void GetAllSettingNames(List<string> results)
    {
        if (results == null) throw new EngineException("Results is invalid.");
        results.Clear();
        results.AddRange(Settings.Keys);
    }

    public bool HasSetting(string settingName) => Settings.ContainsKey(CheckName(settingName));

    public bool RemoveSetting(string settingName) => Settings.Remove(CheckName(settingName));

    public void RemoveAllSettings() => Settings.Clear();

    public bool GetBool(string settingName) => TryGet(settingName, out var s, true) && ParseInt(s) != 0;

    public bool GetBool(string settingName, bool defaultValue) => TryGet(settingName, out var s, false) ? ParseInt(s) != 0 : defaultValue;

    public void SetBool(string settingName, bool value) => Settings[CheckName(settingName)] = value ? "1" : "0";

    public int GetInt(string settingName) => TryGet(settingName, out var s, true) ? ParseInt(s) : 0;

    public int GetInt(string settingName, int defaultValue) => TryGet(settingName, out var s, false) ? ParseInt(s) : defaultValue;

    public void SetInt(string settingName, int value) => Settings[CheckName(settingName)] = value.ToString(CultureInfo.InvariantCulture);

    public float GetFloat(string settingName) => TryGet(settingName, out var s, true) ? ParseFloat(s) : 0f;

    public float GetFloat(string settingName, float defaultValue) => TryGet(settingName, out var s, false) ? ParseFloat(s) : defaultValue;

    public void SetFloat(string settingName, float value) => Settings[CheckName(settingName)] = value.ToString(CultureInfo.InvariantCulture);

    public string? GetString(string settingName) => TryGet(settingName, out var s, true) ? s : null;

    public string GetString(string settingName, string defaultValue) => TryGet(settingName, out var s, false) ? s : defaultValue;

    public void SetString(string settingName, string value) => Settings[CheckName(settingName)] = value ?? string.Empty;

    private bool TryGet(string settingName, out string value, bool warn)
    {
        if (Settings.TryGetValue(CheckName(settingName), out value!)) return true;
        if (warn) Log.Warning("Setting '{0}' is not exist.", settingName);
        return false;
    }

    private static int ParseInt(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static float ParseFloat(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    protected static string CheckName(string settingName)
    {
        if (string.IsNullOrEmpty(settingName)) throw new EngineException("Setting name is invalid.");
        return settingName;
    }
}
