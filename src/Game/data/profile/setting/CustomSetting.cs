/*
 * Keeps settings as text in one map and converts to or from bool, int, float and JSON only in the
 * accessors. Typed setters write straight into the map, while SetObject goes through SetString,
 * which repairs text that has no UTF-8 form. Serialize writes the map in name order and remembers
 * the bytes of each entry; Deserialize clears the map and refills it from a reader. Remembered
 * bytes are matched to a value by object identity, so setters need not invalidate them, but
 * removing, clearing, copying and loading drop them.
 */
using System.Globalization;
using Vexil.Engine.Core;

namespace VexilGame.Setting;

/// <summary>
/// The in-memory settings: name to text, sorted by ordinal name order. Typed values are stored as
/// invariant-culture text; a stored text that does not parse as the requested kind reads as the
/// default and logs a warning.
/// </summary>
public sealed class CustomSetting
{
    /// <summary>
    /// Ordinal order does not depend on culture, so the same entries are written in the same
    /// sequence on any machine.
    /// </summary>
    private readonly SortedDictionary<string, string> m_Settings = new(StringComparer.Ordinal);

    // The stored bytes of each entry as last written, kept while its value is the same text object,
    // so that a save re-encodes only the entries that changed.
    private readonly Dictionary<string, EncodedEntry> m_Encoded = new(StringComparer.Ordinal);

    public int Count => m_Settings.Count;

    /// <summary>
    /// Returns a separate array in ordinal order, so the caller may change settings while walking
    /// it.
    /// </summary>
    public string[] GetAllSettingNames()
    {
        var names = new string[m_Settings.Count];
        m_Settings.Keys.CopyTo(names, 0);
        return names;
    }

    public void GetAllSettingNames(List<string> results)
    {
        if (results is null) throw new EngineException("Results is invalid.");
        results.Clear();
        results.AddRange(m_Settings.Keys);
    }

    public bool HasSetting(string settingName) => m_Settings.ContainsKey(settingName);

    /// <summary>
    /// Returns whether the name was present. The remembered bytes go too, otherwise they would stay
    /// in memory for a name that no longer exists.
    /// </summary>
    public bool RemoveSetting(string settingName)
    {
        m_Encoded.Remove(settingName);
        return m_Settings.Remove(settingName);
    }

    public void RemoveAllSettings()
    {
        m_Settings.Clear();
        m_Encoded.Clear();
    }

    /// <summary>Raw access for copying (snapshots, rollback).</summary>
    internal IEnumerable<KeyValuePair<string, string>> Entries => m_Settings;

    /// <summary>
    /// Shares the immutable strings but not the remembered bytes, so the next Serialize encodes all
    /// copied entries afresh.
    /// </summary>
    internal void CopyFrom(CustomSetting other)
    {
        m_Settings.Clear();
        m_Encoded.Clear();
        foreach (var pair in other.m_Settings) m_Settings.Add(pair.Key, pair.Value);
    }

    /// <summary>
    /// Reports absence through the result without a warning, which lets
    /// ProfileStoreCheck.FindDamage tell a missing key from an unreadable one.
    /// </summary>
    public bool TryGetString(string settingName, out string value)
    {
        if (m_Settings.TryGetValue(settingName, out var v))
        {
            value = v;
            return true;
        }

        value = string.Empty;
        return false;
    }

    /// <summary>
    /// Without a default, a missing name is logged; the overload with a default stays silent. The
    /// int and float pairs follow the same rule, and a value that does not parse is logged in
    /// either case.
    /// </summary>
    public bool GetBool(string settingName) => GetBoolCore(settingName, false, true);

    public bool GetBool(string settingName, bool defaultValue) => GetBoolCore(settingName, defaultValue, false);

    public void SetBool(string settingName, bool value) => m_Settings[settingName] = value ? "1" : "0";

    public int GetInt(string settingName) => GetIntCore(settingName, 0, true);

    public int GetInt(string settingName, int defaultValue) => GetIntCore(settingName, defaultValue, false);

    public void SetInt(string settingName, int value) => m_Settings[settingName] = value.ToString(CultureInfo.InvariantCulture);

    public float GetFloat(string settingName) => GetFloatCore(settingName, 0f, true);

    public float GetFloat(string settingName, float defaultValue) => GetFloatCore(settingName, defaultValue, false);

    /// <summary>
    /// Seven significant digits are kept, so a float may not read back bit for bit: 0.123456789f is
    /// stored as "0.1234568".
    /// </summary>
    public void SetFloat(string settingName, float value) => m_Settings[settingName] = value.ToString("G7", CultureInfo.InvariantCulture);

    public string? GetString(string settingName)
    {
        if (m_Settings.TryGetValue(settingName, out var value)) return value;
        WarnMissing(settingName);
        return null;
    }

    public string GetString(string settingName, string defaultValue) =>
        m_Settings.TryGetValue(settingName, out var value) ? value : defaultValue;

    /// <summary>
    /// Stores a text. A lone UTF-16 surrogate has no UTF-8 form, so the file could not be written: it is
    /// replaced with U+FFFD and the change is logged as an error.
    /// </summary>
    public void SetString(string settingName, string value)
    {
        ArgumentNullException.ThrowIfNull(settingName);
        // Null does not remove the setting: the name stays present with an empty text.
        value ??= string.Empty;
        if (HasLoneSurrogate(settingName))
        {
            Log.Error("A setting name holds a lone UTF-16 surrogate; it is stored as '{0}'.", ReplaceLoneSurrogates(settingName));
            // Done before the value is checked, so the message below shows the stored name. Names
            // that differ only in their lone surrogates end up as one entry, and the later write
            // wins.
            settingName = ReplaceLoneSurrogates(settingName);
        }

        if (HasLoneSurrogate(value))
        {
            Log.Error("Setting '{0}' was given a text with a lone UTF-16 surrogate; it is stored with U+FFFD in its place.", settingName);
            value = ReplaceLoneSurrogates(value);
        }

        m_Settings[settingName] = value;
    }

    /// <summary>True when the text holds a high surrogate not followed by a low one, or a low one not preceded by a high one.</summary>
    internal static bool HasLoneSurrogate(string text)
    {
        var span = text.AsSpan();
        // Text without surrogates leaves here after one search; otherwise the loop starts at the
        // first surrogate instead of at index 0.
        int i = span.IndexOfAnyInRange('\uD800', '\uDFFF');
        if (i < 0) return false;
        for (; i < span.Length; i++)
        {
            char c = span[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < span.Length && char.IsLowSurrogate(span[i + 1]))
            {
                // Skips the low half of a valid pair. In D83D DE00 D83D the pair moves i from 0 to
                // 2, where the final high half has no partner and gives true.
                i++;
                continue;
            }

            return true;
        }

        return false;
    }

    /// <summary>
    /// Uses the same pairing rule as HasLoneSurrogate, so its result passes that test. One char
    /// replaces one char, so the length is unchanged.
    /// </summary>
    private static string ReplaceLoneSurrogates(string text)
    {
        var chars = text.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            char c = chars[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1]))
            {
                i++;
                continue;
            }

            chars[i] = '\uFFFD';
        }

        return new string(chars);
    }

    /// <summary>
    /// Parses anew on each call, so changes to the returned object are not stored until SetObject
    /// is called. A stored JSON "null" gives the default without a warning.
    /// </summary>
    public T? GetObject<T>(string settingName)
    {
        var text = GetString(settingName);
        if (text is null) return default;
        return GameJsonHelper.TryToObject<T>(text, out var result) ? result : WarnWrongType<T?>(settingName, default);
    }

    public object? GetObject(Type objectType, string settingName)
    {
        var text = GetString(settingName);
        if (text is null) return null;
        return GameJsonHelper.TryToObject(objectType, text, out var result) ? result : WarnWrongType<object?>(settingName, null);
    }

    public T GetObject<T>(string settingName, T defaultObj)
    {
        if (!m_Settings.TryGetValue(settingName, out var text)) return defaultObj;
        // Unlike the overload without a default, a stored JSON "null" counts as a wrong type here:
        // it is logged and defaultObj itself is returned.
        return GameJsonHelper.TryToObject<T>(text, out var result) && result is not null ? result : WarnWrongType(settingName, defaultObj);
    }

    public object? GetObject(Type objectType, string settingName, object? defaultObj)
    {
        if (!m_Settings.TryGetValue(settingName, out var text)) return defaultObj;
        return GameJsonHelper.TryToObject(objectType, text, out var result) && result is not null ? result : WarnWrongType(settingName, defaultObj);
    }

    /// <summary>
    /// A null object is stored as the text "null", so the name remains present.
    /// </summary>
    public void SetObject<T>(string settingName, T obj) => SetString(settingName, GameJsonHelper.Write(obj));

    public void SetObject(string settingName, object? obj) => SetString(settingName, GameJsonHelper.Write(obj));

    /// <summary>The entry count, then every entry in name order: scrambled name, scrambled value.</summary>
    public void Serialize(SettingFileWriter writer)
    {
        writer.Write7BitEncodedInt(m_Settings.Count);
        foreach (var pair in m_Settings)
        {
            // Strings are immutable, so the same object means the same bytes. An equal text in a
            // new object is merely encoded again. The bytes are replayed at any offset, so an
            // entry's encoding must not depend on its position.
            if (m_Encoded.TryGetValue(pair.Key, out var cached) && ReferenceEquals(cached.Value, pair.Value))
            {
                writer.WriteBytes(cached.Bytes);
                continue;
            }

            int start = writer.Length;
            writer.WriteScrambledString(pair.Key);
            writer.WriteScrambledString(pair.Value);
            // Copies the name and value bytes just appended, from start to the end, so that they
            // outlive the writer's buffer.
            m_Encoded[pair.Key] = new EncodedEntry(pair.Value, writer.WrittenSpan[start..].ToArray());
        }
    }

    /// <summary>Empties the map, then reads the entries written by <see cref="Serialize"/>.</summary>
    public void Deserialize(ref SettingFileReader reader)
    {
        // Cleared before anything is read, so a SettingFileException leaves only the entries read
        // so far, not the earlier settings.
        m_Settings.Clear();
        m_Encoded.Clear();
        // Checked before the loop so that a damaged count fails at once: with 10 bytes left, at
        // most 5 entries are accepted.
        int count = reader.Read7BitEncodedInt();
        // Each entry takes at least two bytes (two empty strings).
        if (count < 0 || count > reader.Remaining / 2)
            throw new SettingFileException(string.Format(CultureInfo.InvariantCulture,
                "Entry count {0} exceeds what the {1} remaining bytes can hold.", (uint)count, reader.Remaining));
        for (int i = 0; i < count; i++)
        {
            string name = reader.ReadScrambledString();
            string value = reader.ReadScrambledString();
            // A repeated name is rejected rather than letting the last one win. Entries may arrive
            // in any order, as the map sorts them.
            if (!m_Settings.TryAdd(name, value))
                throw new SettingFileException(string.Format(CultureInfo.InvariantCulture, "Setting '{0}' occurs twice.", name));
        }
    }

    private bool GetBoolCore(string settingName, bool defaultValue, bool warnIfMissing)
    {
        if (!m_Settings.TryGetValue(settingName, out var text))
        {
            if (warnIfMissing) WarnMissing(settingName);
            return defaultValue;
        }

        // Any non-zero whole number is true, so "2" reads as true, while the word "true" does not
        // parse and gives the default.
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v != 0 : WarnWrongType(settingName, defaultValue);
    }

    private int GetIntCore(string settingName, int defaultValue, bool warnIfMissing)
    {
        if (!m_Settings.TryGetValue(settingName, out var text))
        {
            if (warnIfMissing) WarnMissing(settingName);
            return defaultValue;
        }

        // Fractions and numbers outside the int range, such as "3000000000", count as a wrong
        // type; they are not rounded or clamped.
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : WarnWrongType(settingName, defaultValue);
    }

    private float GetFloatCore(string settingName, float defaultValue, bool warnIfMissing)
    {
        if (!m_Settings.TryGetValue(settingName, out var text))
        {
            if (warnIfMissing) WarnMissing(settingName);
            return defaultValue;
        }

        // The style must allow exponents because SetFloat can write them: 1e10f is stored as
        // "1E+10".
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : WarnWrongType(settingName, defaultValue);
    }

    internal static void WarnMissing(string settingName) => Log.Warning("Setting '{0}' is not exist.", settingName);

    /// <summary>
    /// Returns the default it was given so that getters can log and fall back within one
    /// conditional expression.
    /// </summary>
    internal static T WarnWrongType<T>(string settingName, T defaultValue)
    {
        Log.Warning("Setting '{0}' holds a value of the wrong type; the default is used.", settingName);
        return defaultValue;
    }

    /// <summary>
    /// Value is the very string object that was encoded, kept for the identity test; Bytes covers
    /// the name as well as the value.
    /// </summary>
    private readonly record struct EncodedEntry(string Value, byte[] Bytes);
}
