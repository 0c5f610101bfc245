/*
 * Decodes values from a byte span through one cursor, m_Position, that moves only forward.
 * Integers, lengths and counts share the 7-bit encoding: ReadCount adds range checks to it, and
 * the string and list methods call ReadCount before they slice or allocate. The data holds no type
 * marks, so a caller must ask for values in the order they were written. This is a mutable struct:
 * a copy has its own cursor, so pass it by ref when a helper's reads must advance the caller.
 */
using System.Buffers.Binary;
using System.Text;

namespace VexilGame;

/// <summary>
/// Reads the binary value encodings of data tables, dictionaries and configuration assets from a byte
/// range. Every count and length is checked against the bytes that remain, so damaged input fails with a
/// <see cref="DataFormatException"/> instead of allocating or reading past the range.
/// </summary>
public ref struct TableBinaryReader
{
    /// <summary>
    /// The second argument makes invalid bytes throw instead of turning into replacement
    /// characters; the catch in ReadString depends on it.
    /// </summary>
    private static readonly UTF8Encoding s_Utf8 = new(false, true);
    private readonly ReadOnlySpan<byte> m_Data;
    private int m_Position;

    public TableBinaryReader(ReadOnlySpan<byte> data)
    {
        m_Data = data;
        m_Position = 0;
    }

    public int Position => m_Position;

    public int Remaining => m_Data.Length - m_Position;

    public bool AtEnd => m_Position >= m_Data.Length;

    /// <summary>A 32-bit value in 7-bit groups, lowest first; at most five bytes.</summary>
    public int Read7BitEncodedInt()
    {
        uint result = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (m_Position >= m_Data.Length) throw Error("a 7-bit encoded integer runs past the end");
            byte b = m_Data[m_Position++];
            // Four groups fill 28 bits, so the fifth byte has room for only four more. The test
            // also rejects a set continuation bit there. -1 is the longest form: FF FF FF FF 0F.
            if (shift == 28 && b > 0x0F) throw Error("a 7-bit encoded integer is longer than 32 bits");
            // The low seven bits are payload and the high bit means more follow: AC 02 gives 0x2C
            // + (2 << 7) = 300.
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return (int)result;
        }
        throw Error("a 7-bit encoded integer is longer than five bytes");
    }

    /// <summary>A count or byte length: not negative and at most the bytes left divided by the size of one item.</summary>
    public int ReadCount(int minItemBytes, string what)
    {
        // Kept so that an error points at the first byte of the count, not behind it.
        int start = m_Position;
        int count = Read7BitEncodedInt();
        if (count < 0) throw ErrorAt(start, $"negative {what} {count}");
        // Remaining is taken after the count itself was read. The product needs long: 0x40000000
        // items of 4 bytes would wrap to 0 in int and pass.
        if ((long)count * minItemBytes > Remaining)
            throw ErrorAt(start, $"{what} {count} exceeds the {Remaining} bytes that remain");
        return count;
    }

    public int ReadInt() => Read7BitEncodedInt();

    public float ReadFloat()
    {
        if (Remaining < 4) throw Error("a float runs past the end");
        float v = BinaryPrimitives.ReadSingleLittleEndian(m_Data.Slice(m_Position, 4));
        m_Position += 4;
        return v;
    }

    public bool ReadBool()
    {
        if (Remaining < 1) throw Error("a bool runs past the end");
        // Any nonzero byte reads as true.
        return m_Data[m_Position++] != 0;
    }

    public string ReadString()
    {
        int length = ReadCount(1, "string length");
        var bytes = m_Data.Slice(m_Position, length);
        string text;
        try
        {
            text = s_Utf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw Error("a string is not valid UTF-8");
        }
        // The cursor moves only after decoding succeeds, so the UTF-8 error above reports where
        // the text begins.
        m_Position += length;
        return text;
    }

    /// <summary>Exactly <paramref name="length"/> bytes.</summary>
    public ReadOnlySpan<byte> ReadBytes(int length)
    {
        if (length < 0 || length > Remaining) throw Error($"a block of {length} bytes runs past the end");
        // The result is a view of the same memory, not a copy. A new reader over it counts error
        // positions from the start of the slice.
        var span = m_Data.Slice(m_Position, length);
        m_Position += length;
        return span;
    }

    public List<int> ReadIntList()
    {
        int count = ReadCount(1, "int list count");
        var list = new List<int>(count);
        for (int i = 0; i < count; i++) list.Add(ReadInt());
        return list;
    }

    public List<float> ReadFloatList()
    {
        // A float takes exactly four bytes, so the check is tighter than for ints and strings,
        // which can take just one.
        int count = ReadCount(4, "float list count");
        var list = new List<float>(count);
        for (int i = 0; i < count; i++) list.Add(ReadFloat());
        return list;
    }

    public List<string> ReadStringList()
    {
        int count = ReadCount(1, "string list count");
        var list = new List<string>(count);
        for (int i = 0; i < count; i++) list.Add(ReadString());
        return list;
    }

    public List<IReadOnlyList<int>> ReadIntListList()
    {
        // An empty inner list still takes one byte for its count, hence the minimum of 1.
        int count = ReadCount(1, "list count");
        var list = new List<IReadOnlyList<int>>(count);
        for (int i = 0; i < count; i++) list.Add(ReadIntList());
        return list;
    }

    public List<IReadOnlyList<float>> ReadFloatListList()
    {
        int count = ReadCount(1, "list count");
        var list = new List<IReadOnlyList<float>>(count);
        for (int i = 0; i < count; i++) list.Add(ReadFloatList());
        return list;
    }

    public List<IReadOnlyList<string>> ReadStringListList()
    {
        int count = ReadCount(1, "list count");
        var list = new List<IReadOnlyList<string>>(count);
        for (int i = 0; i < count; i++) list.Add(ReadStringList());
        return list;
    }

    /// <summary>One value of the given kind, boxed (load time only).</summary>
    public object ReadValue(ColumnType type) => type switch
    {
        ColumnType.Int => ReadInt(),
        ColumnType.Float => ReadFloat(),
        ColumnType.Bool => ReadBool(),
        ColumnType.String => ReadString(),
        ColumnType.IntList => ReadIntList(),
        ColumnType.FloatList => ReadFloatList(),
        ColumnType.StringList => ReadStringList(),
        ColumnType.IntListList => ReadIntListList(),
        ColumnType.FloatListList => ReadFloatListList(),
        ColumnType.StringListList => ReadStringListList(),
        _ => throw Error($"unknown column type {type}"),
    };

    /// <summary>
    /// Reports the current cursor, which may already be past the byte that caused the fault.
    /// </summary>
    private DataFormatException Error(string what) => ErrorAt(m_Position, what);

    private static DataFormatException ErrorAt(int position, string what) =>
        new($"Bad data at byte {position}: {what}.");
}
