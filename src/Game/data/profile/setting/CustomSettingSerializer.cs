/*
 * Frames a settings map as a versioned byte stream and reads it back, leaving the body to
 * callbacks keyed by version. Callbacks must be registered first; CustomSettingHelper does so in
 * its constructor. Serialize picks the highest registered version, while Deserialize follows the
 * version byte in the data, so older data stays readable as long as its callback remains
 * registered.
 */
using System.Globalization;

namespace VexilGame.Setting;

/// <summary>
/// The versioned binary form of <see cref="CustomSetting"/>: the magic "GFS", one version byte, then
/// the body written by the routine registered for that version.
/// </summary>
public sealed class CustomSettingSerializer
{
    public delegate void SerializeCallback(SettingFileWriter writer, CustomSetting setting);

    /// <summary>
    /// The reader is a struct passed by ref, so the bytes the callback consumes count in the
    /// caller's check for leftovers.
    /// </summary>
    public delegate void DeserializeCallback(ref SettingFileReader reader, CustomSetting setting);

    private static readonly byte[] s_Header = { (byte)'G', (byte)'F', (byte)'S' };
    private readonly Dictionary<byte, SerializeCallback> m_SerializeCallbacks = new();
    private readonly Dictionary<byte, DeserializeCallback> m_DeserializeCallbacks = new();
    private byte m_LatestSerializeCallbackVersion;

    public static ReadOnlySpan<byte> Header => s_Header;

    public byte[] GetHeader() => s_Header;

    public void RegisterSerializeCallback(byte version, SerializeCallback callback)
    {
        m_SerializeCallbacks[version] = callback ?? throw new ArgumentNullException(nameof(callback));
        // The highest version wins whatever the order: registering 0, 2, then 1 leaves 2 as the
        // one written.
        if (version > m_LatestSerializeCallbackVersion || m_SerializeCallbacks.Count == 1) m_LatestSerializeCallbackVersion = version;
    }

    public void RegisterDeserializeCallback(byte version, DeserializeCallback callback) =>
        m_DeserializeCallbacks[version] = callback ?? throw new ArgumentNullException(nameof(callback));

    /// <summary>Writes the header, the latest version and the body.</summary>
    public void Serialize(SettingFileWriter writer, CustomSetting setting)
    {
        if (!m_SerializeCallbacks.TryGetValue(m_LatestSerializeCallbackVersion, out var callback))
            throw new SettingFileException("No serialize callback is registered.");
        writer.WriteBytes(s_Header);
        writer.WriteByte(m_LatestSerializeCallbackVersion);
        callback(writer, setting);
    }

    /// <summary>Checks the header, finds the routine of the stored version and reads the body; the whole input must be used.</summary>
    public void Deserialize(ReadOnlySpan<byte> data, CustomSetting setting)
    {
        var reader = new SettingFileReader(data);
        Span<byte> found = stackalloc byte[3];
        // Missing bytes count as 0, so input shorter than three bytes fails with the header
        // message below instead of an end-of-file error.
        for (int i = 0; i < 3; i++) found[i] = reader.Remaining > 0 ? reader.ReadByte() : (byte)0;
        if (!found.SequenceEqual(s_Header))
            throw new SettingFileException(string.Format(CultureInfo.InvariantCulture,
                "Header is invalid, need '{0}{1}{2}', current '{3}{4}{5}'.",
                (char)s_Header[0], (char)s_Header[1], (char)s_Header[2], (char)found[0], (char)found[1], (char)found[2]));
        byte version = reader.ReadByte();
        if (!m_DeserializeCallbacks.TryGetValue(version, out var callback))
            throw new SettingFileException(string.Format(CultureInfo.InvariantCulture, "Deserialize callback '{0}' is not exist.", version));
        // The callback fills the map directly, so a failure here or below can leave it partly
        // filled; TryParseInto passes a scratch map for that reason.
        callback(ref reader, setting);
        if (reader.Remaining != 0)
            throw new SettingFileException(string.Format(CultureInfo.InvariantCulture,
                "{0} unexpected bytes follow the last setting.", reader.Remaining));
    }
}
