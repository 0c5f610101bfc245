using Vexil.Engine.Core;
using Vexil.Engine.Framework.Data;

namespace VexilGame.Setting;

/// <summary>
/// The game's settings storage: the settings in memory, saved as one scrambled binary file in the
/// persistent data folder. Saving goes through a temporary file and keeps a backup; loading falls back
/// to the backup and keeps an unreadable file aside.
/// </summary>
public class CustomSettingHelper : ISettingHelper
{
    public const string FileName = "settings.dat";

    private readonly CustomSetting m_Settings = new();
    private readonly CustomSettingSerializer m_Serializer = new();
    private readonly SettingFileWriter m_Writer = new(16 * 1024);
    private readonly SafeSettingFile m_File;

    /// <summary>The helper over the settings file of the current engine's data folder (the settings store creates it by type name).</summary>
    public CustomSettingHelper()
        : this(System.IO.Path.Combine(EngineCore.RequireCurrent().DataDirectory, FileName))
    {
    }

    public CustomSettingHelper(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        m_File = new SafeSettingFile(filePath);
        m_Serializer.RegisterSerializeCallback(0, SerializeDefaultSettingCallback);
        m_Serializer.RegisterDeserializeCallback(0, DeserializeDefaultSettingCallback);
    }

    /// <summary>The helper over the settings file of an engine's data folder.</summary>
    public static CustomSettingHelper InDataDirectory(EngineCore core) =>
        new(System.IO.Path.Combine(core.DataDirectory, FileName));

    public virtual string FilePath => m_File.Path.Replace('\\', '/');

    internal SafeSettingFile File => m_File;

    /// <summary>The in-memory map (tests, snapshots).</summary>
    public CustomSetting Settings => m_Settings;

    public int Count => m_Settings.Count;

    /// <summary>Number of completed saves; used by tests and the profile's batching checks.</summary>
    public int SaveCount { get; private set; }

    /// <summary>
    /// Checks the content of a file that parsed: null when it is sound, else what is damaged. A damaged
    /// file is treated like an unreadable one (kept aside, the backup tried); when no sound backup exists
    /// its content is used as it is rather than nothing. Null checks nothing.
    /// </summary>
    public Func<CustomSetting, string?>? ContentCheck { get; set; }

    /// <summary>
    /// Called with the reason when a save fails after the previous one succeeded (or at the first save):
    /// the first failure of a run of them. Later failures of the same run are only logged as warnings.
    /// </summary>
    public event Action<string>? SaveFailed;

    /// <summary>True from a failed save until the next save that succeeds.</summary>
    public bool IsFailing { get; private set; }

    public bool Load()
    {
        var main = ReadCandidate(m_File.Path, out var mainSettings, out var mainProblem);
        if (main == Candidate.Sound)
        {
            m_Settings.CopyFrom(mainSettings!);
            return true;
        }

        // No main file and no backup: a first run.
        if (main == Candidate.Missing && !PathExists(m_File.BackupPath)) return true;
        if (main != Candidate.Missing)
        {
            Log.Error("Load settings failure with exception '{0}'.", mainProblem);
            if (main != Candidate.UnreadableInPlace) KeepAside(m_File.Path);
        }

        var backup = ReadCandidate(m_File.BackupPath, out var backupSettings, out var backupProblem);
        if (backup == Candidate.Sound)
        {
            m_Settings.CopyFrom(backupSettings!);
            Log.Warning("Settings restored from the backup '{0}'.", m_File.BackupPath);
            return true;
        }

        if (backup != Candidate.Missing)
        {
            Log.Error("Load settings backup failure with exception '{0}'.", backupProblem);
            if (backup != Candidate.UnreadableInPlace) KeepAside(m_File.BackupPath);
        }

        // Neither is sound. A damaged profile is still better than none: it is used as it is (the kept files
        // hold the bytes), so nothing starts a new profile over the player's progress.
        var damaged = main == Candidate.Damaged ? mainSettings : backup == Candidate.Damaged ? backupSettings : null;
        if (damaged is null) return false;
        m_Settings.CopyFrom(damaged);
        Log.Error("No sound settings file is left; the damaged one is used as it is.");
        return true;
    }

    private enum Candidate
    {
        Missing,
        Sound,
        Damaged,
        Unreadable,
        /// <summary>Could not be read (an I/O or permission failure); left where it is.</summary>
        UnreadableInPlace,
    }

    private Candidate ReadCandidate(string path, out CustomSetting? settings, out string problem)
    {
        settings = null;
        problem = string.Empty;
        if (Directory.Exists(path))
        {
            problem = string.Format(System.Globalization.CultureInfo.InvariantCulture, "'{0}' is a folder, not a settings file.", path);
            return Candidate.Unreadable;
        }

        byte[]? data;
        try
        {
            data = SafeSettingFile.ReadIfExists(path);
        }
        catch (SettingFileException e)
        {
            problem = e.Message;
            return Candidate.Unreadable;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return Candidate.UnreadableInPlace;
        }

        if (data is null) return Candidate.Missing;
        var parsed = new CustomSetting();
        if (!TryParseInto(data, parsed, out problem)) return Candidate.Unreadable;
        settings = parsed;
        var damage = ContentCheck?.Invoke(parsed);
        if (damage is null) return Candidate.Sound;
        problem = damage;
        return Candidate.Damaged;
    }

    private static bool PathExists(string path) => System.IO.File.Exists(path) || Directory.Exists(path);

    public bool Save()
    {
        try
        {
            m_Writer.Reset();
            m_Serializer.Serialize(m_Writer, m_Settings);
            m_File.Write(m_Writer.WrittenSpan);
            SaveCount++;
            if (IsFailing)
            {
                IsFailing = false;
                Log.Info("Settings saved again to '{0}'.", m_File.Path);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SettingFileException or NotSupportedException or ArgumentException)
        {
            if (IsFailing)
            {
                Log.Warning("Save settings failure with exception '{0}'.", e.Message);
                return false;
            }

            IsFailing = true;
            Log.Error("Save settings failure with exception '{0}'.", e.Message);
            try
            {
                SaveFailed?.Invoke(e.Message);
            }
            catch (Exception handlerError)
            {
                Log.Error("A save failure handler failed: {0}", handlerError);
            }

            return false;
        }
    }

    /// <summary>The bytes a save would write now.</summary>
    public byte[] GetFileBytes()
    {
        var writer = new SettingFileWriter();
        m_Serializer.Serialize(writer, m_Settings);
        return writer.ToArray();
    }

    /// <summary>Reads file bytes into a map; the map is only changed when the whole input is valid.</summary>
    public bool TryParseInto(ReadOnlySpan<byte> data, CustomSetting target, out string error)
    {
        var parsed = new CustomSetting();
        try
        {
            m_Serializer.Deserialize(data, parsed);
        }
        catch (SettingFileException e)
        {
            error = e.Message;
            return false;
        }

        target.CopyFrom(parsed);
        error = string.Empty;
        return true;
    }

    private static void KeepAside(string path)
    {
        try
        {
            var moved = SafeSettingFile.MoveAside(path);
            Log.Error("The settings file that failed to load was kept as '{0}'.", moved);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The settings file '{0}' that failed to load could not be moved aside: {1}", path, e.Message);
        }
    }

    private static void SerializeDefaultSettingCallback(SettingFileWriter writer, CustomSetting setting) => setting.Serialize(writer);

    private static void DeserializeDefaultSettingCallback(ref SettingFileReader reader, CustomSetting setting) => setting.Deserialize(ref reader);

    public string[] GetAllSettingNames() => m_Settings.GetAllSettingNames();

    public void GetAllSettingNames(List<string> results) => m_Settings.GetAllSettingNames(results);

    public bool HasSetting(string settingName) => m_Settings.HasSetting(settingName);

    public bool RemoveSetting(string settingName) => m_Settings.RemoveSetting(settingName);

    public void RemoveAllSettings() => m_Settings.RemoveAllSettings();

    public bool GetBool(string settingName) => m_Settings.GetBool(settingName);

    public bool GetBool(string settingName, bool defaultValue) => m_Settings.GetBool(settingName, defaultValue);

    public void SetBool(string settingName, bool value) => m_Settings.SetBool(settingName, value);

    public int GetInt(string settingName) => m_Settings.GetInt(settingName);

    public int GetInt(string settingName, int defaultValue) => m_Settings.GetInt(settingName, defaultValue);

    public void SetInt(string settingName, int value) => m_Settings.SetInt(settingName, value);

    public float GetFloat(string settingName) => m_Settings.GetFloat(settingName);

    public float GetFloat(string settingName, float defaultValue) => m_Settings.GetFloat(settingName, defaultValue);

    public void SetFloat(string settingName, float value) => m_Settings.SetFloat(settingName, value);

    public string? GetString(string settingName) => m_Settings.GetString(settingName);

    public string GetString(string settingName, string defaultValue) => m_Settings.GetString(settingName, defaultValue);

    public void SetString(string settingName, string value) => m_Settings.SetString(settingName, value);

    public T? GetObject<T>(string settingName) => m_Settings.GetObject<T>(settingName);

    public object? GetObject(Type objectType, string settingName) => m_Settings.GetObject(objectType, settingName);

    public T GetObject<T>(string settingName, T defaultObj) => m_Settings.GetObject(settingName, defaultObj);

    public object? GetObject(Type objectType, string settingName, object? defaultObj) => m_Settings.GetObject(objectType, settingName, defaultObj);

    public void SetObject<T>(string settingName, T obj) => m_Settings.SetObject(settingName, obj);

    public void SetObject(string settingName, object? obj) => m_Settings.SetObject(settingName, obj);
}
