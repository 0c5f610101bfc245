/*
 * Gives the game one place to read and write named settings, passing each call to the storage
 * helper. The helper is created on first use, loaded once by Start unless Load was called earlier,
 * and saved by FrameworkShutdown. Objects are stored as JSON text through the helper's string
 * methods, so they share one set of names with plain values.
 */
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Json;

namespace Vexil.Engine.Framework.Data;

/// <summary>
/// The settings store. Everything goes to a replaceable <see cref="ISettingHelper"/> (default: in memory).
/// The settings are loaded when the component starts and saved once more when the framework shuts down.
/// Setters change memory only; <see cref="Save"/> writes.
/// </summary>
public sealed class SettingComponent : FrameworkComponent
{
    private ISettingHelper? m_Helper;
    private IJsonHelper? m_JsonHelper;
    /// <summary>
    /// Set by Start or by Load, whichever runs first, so that Start does not read the store again
    /// over values changed since an early Load.
    /// </summary>
    private bool m_Loaded;

    /// <summary>Full type name of the storage helper to create (scene field); empty keeps the in-memory helper.</summary>
    public string SettingHelperTypeName = string.Empty;

    public override int Priority => 90;

    public ISettingHelper Helper
    {
        // Created on first access, so SettingHelperTypeName must be set before anything touches
        // the settings; later changes to it have no effect on a helper that already exists.
        get => m_Helper ??= CreateHelper();
        // Null is refused here, and values held by the previous helper are not copied to the new
        // one.
        set => m_Helper = value ?? throw new EngineException("Setting helper is invalid.");
    }

    /// <summary>The JSON helper for objects: this one's, else the base component's, else the default.</summary>
    public IJsonHelper JsonHelper
    {
        // The fallback is looked up on each call and not stored, so a JSON helper set later on the
        // base component is picked up. Assigning null returns to this fallback.
        get => m_JsonHelper ?? Get<BaseComponent>()?.JsonHelper ?? DefaultJsonHelper.Instance;
        set => m_JsonHelper = value;
    }

    public int Count => Helper.Count;

    private ISettingHelper CreateHelper()
    {
        if (string.IsNullOrEmpty(SettingHelperTypeName)) return new MemorySettingHelper();
        var type = TypeLookup.Find(SettingHelperTypeName);
        // An unknown type name, or a type that is not a setting helper, throws instead of quietly
        // falling back to memory, where settings would not be kept.
        if (type == null || !typeof(ISettingHelper).IsAssignableFrom(type))
            throw new EngineException($"Can not create setting helper '{SettingHelperTypeName}'.");
        // The type needs a public parameterless constructor, otherwise this call throws.
        return (ISettingHelper)Activator.CreateInstance(type)!;
    }

    protected override void Start()
    {
        if (m_Loaded) return;
        // Set before loading, so a failed load is logged once and not tried again by Start.
        m_Loaded = true;
        if (!Helper.Load()) Log.Error("Load settings failure.");
    }

    protected internal override void FrameworkShutdown()
    {
        // A false result is only logged, so it does not interrupt the shutdown.
        if (!Save()) Log.Error("Save settings failure.");
    }

    /// <summary>
    /// Unlike Start, this reads the store on every call and leaves the caller to handle a false
    /// result.
    /// </summary>
    public bool Load()
    {
        m_Loaded = true;
        return Helper.Load();
    }

    public bool Save() => Helper.Save();

    public string[] GetAllSettingNames() => Helper.GetAllSettingNames();
    public void GetAllSettingNames(List<string> results) => Helper.GetAllSettingNames(results);
    public bool HasSetting(string settingName) => Helper.HasSetting(settingName);
    public bool RemoveSetting(string settingName) => Helper.RemoveSetting(settingName);
    public void RemoveAllSettings() => Helper.RemoveAllSettings();

    public bool GetBool(string settingName) => Helper.GetBool(settingName);
    public bool GetBool(string settingName, bool defaultValue) => Helper.GetBool(settingName, defaultValue);
    public void SetBool(string settingName, bool value) => Helper.SetBool(settingName, value);

    public int GetInt(string settingName) => Helper.GetInt(settingName);
    public int GetInt(string settingName, int defaultValue) => Helper.GetInt(settingName, defaultValue);
    public void SetInt(string settingName, int value) => Helper.SetInt(settingName, value);

    public float GetFloat(string settingName) => Helper.GetFloat(settingName);
    public float GetFloat(string settingName, float defaultValue) => Helper.GetFloat(settingName, defaultValue);
    public void SetFloat(string settingName, float value) => Helper.SetFloat(settingName, value);

    public string? GetString(string settingName) => Helper.GetString(settingName);
    public string GetString(string settingName, string defaultValue) => Helper.GetString(settingName, defaultValue);
    public void SetString(string settingName, string value) => Helper.SetString(settingName, value);

    /// <summary>The stored JSON parsed as T; a missing name logs a warning and gives default.</summary>
    public T? GetObject<T>(string settingName)
    {
        // Null means the name is missing; a stored empty string is not null and still goes to the
        // JSON helper.
        var json = Helper.GetString(settingName);
        return json == null ? default : JsonHelper.ToObject<T>(json);
    }

    /// <summary>
    /// Asking HasSetting first avoids the missing-name warning, and defaultObj is returned as the
    /// same object, not a copy.
    /// </summary>
    public T GetObject<T>(string settingName, T defaultObj) =>
        Helper.HasSetting(settingName) ? JsonHelper.ToObject<T>(Helper.GetString(settingName, string.Empty)) : defaultObj;

    /// <summary>
    /// For callers that know the type only at run time; it treats a missing name as the generic
    /// version does.
    /// </summary>
    public object? GetObject(Type objectType, string settingName)
    {
        var json = Helper.GetString(settingName);
        return json == null ? null : JsonHelper.ToObject(objectType, json);
    }

    public object? GetObject(Type objectType, string settingName, object? defaultObj) =>
        Helper.HasSetting(settingName) ? JsonHelper.ToObject(objectType, Helper.GetString(settingName, string.Empty)) : defaultObj;

    /// <summary>
    /// Overwrites whatever the name held, and GetString on that name then returns the JSON text.
    /// </summary>
    public void SetObject<T>(string settingName, T obj) => Helper.SetString(settingName, JsonHelper.ToJson(obj));

    public void SetObject(string settingName, object? obj) => Helper.SetString(settingName, JsonHelper.ToJson(obj));
}
