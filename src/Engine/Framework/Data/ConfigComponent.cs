using System.Globalization;
using Vexil.Engine.Core;

namespace Vexil.Engine.Framework.Data;

/// <summary>Parses configuration assets into a <see cref="ConfigComponent"/>; the format belongs to the game.</summary>
public interface IConfigHelper
{
    /// <summary>Reads a loaded asset (text or bytes); false when it is not a configuration.</summary>
    bool ReadData(ConfigComponent configManager, string configAssetName, object configAsset, object? userData);

    bool ParseData(ConfigComponent configManager, string configString, object? userData);

    bool ParseData(ConfigComponent configManager, byte[] configBytes, int startIndex, int length, object? userData);

    /// <summary>Gives the asset back once it is parsed.</summary>
    void ReleaseDataAsset(ConfigComponent configManager, object configAsset);
}

/// <summary>
/// Named configuration values. Each value keeps its text and its readings as bool (true/false in any
/// letter case), int and float (invariant culture, blanks allowed); a reading that does not parse is
/// false, 0 or 0. Reading a name that is not there throws "Config name '{0}' is not exist.".
/// </summary>
public sealed class ConfigComponent : FrameworkComponent
{
    private readonly Dictionary<string, ConfigValue> m_Configs = new(StringComparer.Ordinal);
    private IConfigHelper? m_Helper;

    /// <summary>Full type name of the parser to create (scene field).</summary>
    public string ConfigHelperTypeName = string.Empty;

    public override int Priority => 90;

    public IConfigHelper? Helper
    {
        get => m_Helper ??= HelperFactory.Create<IConfigHelper>(ConfigHelperTypeName, "config");
        set => m_Helper = value;
    }

    public int Count => m_Configs.Count;

    /// <summary>Loads and parses a configuration asset; a success or failure event follows.</summary>
    public void ReadData(string configAssetName, object? userData = null) => ReadData(configAssetName, 0, userData);

    public void ReadData(string configAssetName, int priority, object? userData)
    {
        DataAssetLoader.Load(this, "config", configAssetName, priority, userData,
            (name, asset, user) =>
            {
                var helper = Helper;
                if (helper == null) return $"Can not load config '{name}': no config helper is set.";
                return helper.ReadData(this, name, asset, user) ? null : $"Can not parse config '{name}'.";
            },
            LoadConfigSuccessEventArgs.Create, LoadConfigFailureEventArgs.Create,
            asset => { if (Helper != null) Helper.ReleaseDataAsset(this, asset); else Get<Resources.ResourceComponent>()?.UnloadAsset(asset); });
    }

    public bool ParseData(string configString, object? userData = null) =>
        (Helper ?? throw new EngineException("Config helper is invalid.")).ParseData(this, configString, userData);

    public bool ParseData(byte[] configBytes, int startIndex, int length, object? userData = null) =>
        (Helper ?? throw new EngineException("Config helper is invalid.")).ParseData(this, configBytes, startIndex, length, userData);

    public bool HasConfig(string configName) => m_Configs.ContainsKey(configName);

    /// <summary>Adds a value; false for an empty name or one that is already present.</summary>
    public bool AddConfig(string configName, string configValue)
    {
        if (string.IsNullOrEmpty(configName) || m_Configs.ContainsKey(configName)) return false;
        m_Configs.Add(configName, new ConfigValue(configValue ?? string.Empty));
        return true;
    }

    public bool RemoveConfig(string configName) => m_Configs.Remove(configName);

    public void RemoveAllConfigs() => m_Configs.Clear();

    public bool GetBool(string configName) => Get(configName).Bool;
    public bool GetBool(string configName, bool defaultValue) => m_Configs.TryGetValue(configName, out var v) ? v.Bool : defaultValue;

    public int GetInt(string configName) => Get(configName).Int;
    public int GetInt(string configName, int defaultValue) => m_Configs.TryGetValue(configName, out var v) ? v.Int : defaultValue;

    public float GetFloat(string configName) => Get(configName).Float;
    public float GetFloat(string configName, float defaultValue) => m_Configs.TryGetValue(configName, out var v) ? v.Float : defaultValue;

    public string GetString(string configName) => Get(configName).Text;
    public string GetString(string configName, string defaultValue) => m_Configs.TryGetValue(configName, out var v) ? v.Text : defaultValue;

    private ConfigValue Get(string configName)
    {
        if (configName == null || !m_Configs.TryGetValue(configName, out var v))
            throw new EngineException($"Config name '{configName}' is not exist.");
        return v;
    }

    private sealed class ConfigValue
    {
        public ConfigValue(string text)
        {
            Text = text;
            var trimmed = text.Trim();
            Bool = bool.TryParse(trimmed, out var b) && b;
            Int = int.TryParse(trimmed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i) ? i : 0;
            Float = float.TryParse(trimmed, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f;
        }

        public readonly string Text;
        public readonly bool Bool;
        public readonly int Int;
        public readonly float Float;
    }
}

/// <summary>Creates a helper named by full type name in the scene; null for an empty name.</summary>
internal static class HelperFactory
{
    public static T? Create<T>(string typeName, string kind) where T : class
    {
        if (string.IsNullOrEmpty(typeName)) return null;
        var type = TypeLookup.Find(typeName);
        if (type == null || !typeof(T).IsAssignableFrom(type) || type.IsAbstract)
            throw new EngineException($"Can not create {kind} helper '{typeName}'.");
        return (T)Activator.CreateInstance(type)!;
    }
}
