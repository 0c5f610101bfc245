/*
 * Appends values to a growing memory stream in the layout the reader expects, with no type marks
 * between them. Integers, string lengths, list counts and record lengths all go through
 * Write7BitEncodedInt. A record's length precedes its bytes, so callers build the record in a
 * separate writer and pass the finished bytes to WriteRecord.
 */
using System.Buffers.Binary;
using System.Text;

namespace VexilGame;

/// <summary>Writes the binary value encodings that <see cref="TableBinaryReader"/> reads.</summary>
public sealed class TableBinaryWriter
{
    private readonly MemoryStream m_Stream = new();

    public int Length => (int)m_Stream.Length;

    public byte[] ToArray() => m_Stream.ToArray();

    /// <summary>
    /// Truncating also pulls the stream position back to 0, so the writer can be reused.
    /// </summary>
    public void Clear() => m_Stream.SetLength(0);

    public void Write7BitEncodedInt(int value)
    {
        // Unsigned, so the shift brings in zeros and negative values end after five bytes. 300
        // becomes AC 02.
        uint v = (uint)value;
        while (v >= 0x80)
        {
            m_Stream.WriteByte((byte)(v | 0x80));
            v >>= 7;
        }
        m_Stream.WriteByte((byte)v);
    }

    public void WriteInt(int value) => Write7BitEncodedInt(value);

    public void WriteFloat(float value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(b, value);
        m_Stream.Write(b);
    }

    public void WriteBool(bool value) => m_Stream.WriteByte(value ? (byte)1 : (byte)0);

    public void WriteString(string value)
    {
        var bytes = Encoding.UTF8.GetBytes(value);
        // The prefix counts UTF-8 bytes, not characters: "é" is written as 02 C3 A9.
        Write7BitEncodedInt(bytes.Length);
        m_Stream.Write(bytes);
    }

    /// <summary>
    /// Adds no length, so whoever reads the block must know its size.
    /// </summary>
    public void WriteBytes(ReadOnlySpan<byte> bytes) => m_Stream.Write(bytes);

    /// <summary>A record: its byte length, then the bytes.</summary>
    public void WriteRecord(ReadOnlySpan<byte> record)
    {
        Write7BitEncodedInt(record.Length);
        m_Stream.Write(record);
    }

    /// <summary>
    /// The value must be boxed as the exact type of its kind; a boxed long for Int throws
    /// InvalidCastException.
    /// </summary>
    public void WriteValue(ColumnType type, object value)
    {
        switch (type)
        {
            case ColumnType.Int: WriteInt((int)value); break;
            case ColumnType.Float: WriteFloat((float)value); break;
            case ColumnType.Bool: WriteBool((bool)value); break;
            case ColumnType.String: WriteString((string)value); break;
            case ColumnType.IntList: WriteList((IReadOnlyList<int>)value, WriteInt); break;
            case ColumnType.FloatList: WriteList((IReadOnlyList<float>)value, WriteFloat); break;
            case ColumnType.StringList: WriteList((IReadOnlyList<string>)value, WriteString); break;
            case ColumnType.IntListList: WriteList((IReadOnlyList<IReadOnlyList<int>>)value, l => WriteList(l, WriteInt)); break;
            case ColumnType.FloatListList: WriteList((IReadOnlyList<IReadOnlyList<float>>)value, l => WriteList(l, WriteFloat)); break;
            case ColumnType.StringListList: WriteList((IReadOnlyList<IReadOnlyList<string>>)value, l => WriteList(l, WriteString)); break;
            default: throw new ArgumentOutOfRangeException(nameof(type));
        }
    }

    /// <summary>
    /// Nested lists pass a lambda that calls this again for each inner list: [[1,2],[]] becomes 02
    /// 02 01 02 00.
    /// </summary>
    private void WriteList<T>(IReadOnlyList<T> list, Action<T> write)
    {
        Write7BitEncodedInt(list.Count);
        for (int i = 0; i < list.Count; i++) write(list[i]);
    }
}
