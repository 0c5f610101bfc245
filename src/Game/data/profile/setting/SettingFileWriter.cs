using System.Text;

namespace VexilGame.Setting;

/// <summary>Builds the bytes of a settings file in a reusable buffer (no allocation once it has grown).</summary>
public sealed class SettingFileWriter
{
    private static readonly UTF8Encoding s_Utf8 = new(false, true);
    private byte[] m_Buffer;
    private int m_Length;

    public SettingFileWriter(int capacity = 4096)
    {
        m_Buffer = new byte[Math.Max(16, capacity)];
    }

    public int Length => m_Length;

    public ReadOnlySpan<byte> WrittenSpan => m_Buffer.AsSpan(0, m_Length);

    public ReadOnlyMemory<byte> WrittenMemory => m_Buffer.AsMemory(0, m_Length);

    public void Reset() => m_Length = 0;

    public byte[] ToArray() => WrittenSpan.ToArray();

    public void WriteByte(byte value)
    {
        Ensure(1);
        m_Buffer[m_Length++] = value;
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(m_Buffer.AsSpan(m_Length));
        m_Length += bytes.Length;
    }

    /// <summary>Seven bits at a time from the lowest; the top bit marks that another byte follows.</summary>
    public void Write7BitEncodedInt(int value)
    {
        uint v = (uint)value;
        Ensure(5);
        while (v >= 0x80)
        {
            m_Buffer[m_Length++] = (byte)(v | 0x80);
            v >>= 7;
        }

        m_Buffer[m_Length++] = (byte)v;
    }

    /// <summary>A 7-bit byte count followed by the scrambled UTF-8 bytes of the text.</summary>
    public void WriteScrambledString(string text)
    {
        int byteCount = s_Utf8.GetByteCount(text);
        Write7BitEncodedInt(byteCount);
        Ensure(byteCount);
        var span = m_Buffer.AsSpan(m_Length, byteCount);
        s_Utf8.GetBytes(text, span);
        EncryptionUtility.XorInPlace(span);
        m_Length += byteCount;
    }

    private void Ensure(int extra)
    {
        if (m_Length + extra <= m_Buffer.Length) return;
        int size = m_Buffer.Length;
        while (size < m_Length + extra) size *= 2;
        Array.Resize(ref m_Buffer, size);
    }
}
