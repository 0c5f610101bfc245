/*
 * A forward-only cursor over the bytes of a settings file, used by the deserialize callbacks. Each
 * read advances one shared position, and a string is read as a 7-bit encoded length followed by
 * that many scrambled bytes. Malformed input surfaces as SettingFileException, which
 * CustomSettingHelper turns into a failed parse.
 */
using System.Text;

namespace VexilGame.Setting;

/// <summary>Reads the parts of a settings file from its bytes; every count and length is checked against the bytes that remain.</summary>
public ref struct SettingFileReader
{
    /// <summary>
    /// The second argument makes invalid bytes throw instead of becoming replacement characters, so
    /// damaged text is detected.
    /// </summary>
    private static readonly UTF8Encoding s_Utf8 = new(false, true);
    private readonly ReadOnlySpan<byte> m_Data;
    private int m_Position;

    public SettingFileReader(ReadOnlySpan<byte> data)
    {
        m_Data = data;
        m_Position = 0;
    }

    public readonly int Position => m_Position;

    public readonly int Remaining => m_Data.Length - m_Position;

    public byte ReadByte()
    {
        if (m_Position >= m_Data.Length) throw new SettingFileException("Unexpected end of the settings file.");
        return m_Data[m_Position++];
    }

    public ReadOnlySpan<byte> ReadBytes(int count)
    {
        if (count < 0 || count > Remaining) throw new SettingFileException("Unexpected end of the settings file.");
        var span = m_Data.Slice(m_Position, count);
        m_Position += count;
        return span;
    }

    public int Read7BitEncodedInt()
    {
        uint result = 0;
        // Low seven bits come first, and a set high bit means more follow: 0xAC 0x02 gives 44 + (2
        // << 7) = 300.
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = ReadByte();
            // The fifth byte has room for only the top four bits of 32. FF FF FF FF 0F is accepted
            // and yields -1, so callers must check for negatives.
            if (shift == 28 && b > 0x0F) throw new SettingFileException("7 bit encoded int is invalid.");
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return (int)result;
        }

        throw new SettingFileException("7 bit encoded int is invalid.");
    }

    /// <summary>Reads a count and the stored bytes, unscrambles them and decodes them as strict UTF-8.</summary>
    public string ReadScrambledString()
    {
        int length = Read7BitEncodedInt();
        // Checked before the buffer is obtained, so a corrupt length cannot trigger a huge
        // allocation.
        if (length < 0 || length > Remaining)
            throw new SettingFileException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "String length {0} exceeds the {1} bytes that remain.", (uint)length, Remaining));
        if (length == 0) return string.Empty;
        var stored = ReadBytes(length);
        byte[]? rented = null;
        // A rented array may be longer than requested, hence the cut to length.
        Span<byte> plain = length <= 512 ? stackalloc byte[length] : (rented = System.Buffers.ArrayPool<byte>.Shared.Rent(length)).AsSpan(0, length);
        try
        {
            // The source span is read-only and unscrambling works in place, so it needs a copy.
            stored.CopyTo(plain);
            EncryptionUtility.XorInPlace(plain);
            try
            {
                return s_Utf8.GetString(plain);
            }
            catch (DecoderFallbackException)
            {
                throw new SettingFileException("A string of the settings file is not valid UTF-8.");
            }
        }
        finally
        {
            if (rented != null) System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
    }
}

/// <summary>A settings file that cannot be read: bad header, unknown version, broken or truncated entries.</summary>
public sealed class SettingFileException : Exception
{
    public SettingFileException(string message) : base(message) { }
}
