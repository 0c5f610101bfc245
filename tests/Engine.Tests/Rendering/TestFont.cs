using System.Buffers.Binary;

namespace Vexil.Engine.Tests.Rendering;

/// <summary>
/// A tiny TrueType font made in code: glyph 0 (.notdef, empty), 1 a triangle for 'A', 2 a composite of the
/// triangle for 'B', 3 an empty space. Tables in tag order, 4-byte aligned; a format-4 Unicode map on (3, 1).
/// The offsets of each table and glyph are kept so a test can damage one exactly.
/// </summary>
internal sealed class TestFont
{
    public const int UnitsPerEm = 1000;
    public const int GlyphCount = 4;

    public byte[] Bytes = Array.Empty<byte>();
    public readonly Dictionary<string, (int Offset, int Length, int Record)> Tables = new(StringComparer.Ordinal);
    /// <summary>Offsets inside 'glyf' of glyph 1 (simple) and glyph 2 (composite).</summary>
    public int SimpleGlyph, CompositeGlyph;

    /// <param name="copies">How many times the composite 'B' uses the triangle (and the space, when composite, uses 'B').</param>
    /// <param name="compositeSpace">Makes the space a composite of <paramref name="copies"/> 'B's, so outlines unfold to copies² triangles.</param>
    public static TestFont Build(int copies = 1, bool compositeSpace = false)
    {
        var f = new TestFont();
        // glyf: glyph 1 is one contour of three on-curve points with two-byte coordinates.
        var simple = new List<byte>();
        Add16(simple, 1);
        Add16(simple, 50); Add16(simple, 0); Add16(simple, 650); Add16(simple, 700);
        Add16(simple, 2); // end point of the contour
        Add16(simple, 0); // no instructions
        simple.AddRange(new byte[] { 1, 1, 1 }); // on-curve, coordinates of two bytes each
        foreach (var x in new short[] { 50, 300, 300 }) Add16(simple, x);       // x deltas: 50, 350, 650
        foreach (var y in new short[] { 0, 700, -700 }) Add16(simple, y);       // y deltas: 0, 700, 0
        while (simple.Count % 4 != 0) simple.Add(0);
        // glyph 2: the triangle moved by (100, 0), with byte offsets (flags 0x0002: arguments are x/y values).
        var composite = Composite(1, copies);
        var glyf = new List<byte>();
        f.SimpleGlyph = glyf.Count;
        glyf.AddRange(simple);
        f.CompositeGlyph = glyf.Count;
        glyf.AddRange(composite);
        int space = glyf.Count;
        if (compositeSpace) glyf.AddRange(Composite(2, copies));
        var loca = new List<byte>();
        foreach (var o in new[] { 0, 0, f.CompositeGlyph, space, glyf.Count }) Add16(loca, o / 2);

        var head = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(0), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(12), 0x5F0F3CF5);
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), UnitsPerEm);
        BinaryPrimitives.WriteInt16BigEndian(head.AsSpan(36), 0);
        BinaryPrimitives.WriteInt16BigEndian(head.AsSpan(38), 0);
        BinaryPrimitives.WriteInt16BigEndian(head.AsSpan(40), 750);
        BinaryPrimitives.WriteInt16BigEndian(head.AsSpan(42), 700);
        BinaryPrimitives.WriteInt16BigEndian(head.AsSpan(50), 0);
        var hhea = new byte[36];
        BinaryPrimitives.WriteUInt32BigEndian(hhea.AsSpan(0), 0x00010000);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), 800);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), -200);
        BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), GlyphCount);
        var hmtx = new List<byte>();
        foreach (var adv in new[] { 500, 700, 800, 250 }) { Add16(hmtx, adv); Add16(hmtx, 0); }
        var maxp = new byte[6];
        BinaryPrimitives.WriteUInt32BigEndian(maxp.AsSpan(0), 0x00005000);
        BinaryPrimitives.WriteUInt16BigEndian(maxp.AsSpan(4), GlyphCount);

        // cmap format 4: ' ' → 3, 'A'..'B' → 1..2, and the closing 0xFFFF segment.
        var sub = new List<byte>();
        ushort[] ends = { 0x20, 0x42, 0xFFFF }, starts = { 0x20, 0x41, 0xFFFF };
        short[] deltas = { 3 - 0x20, 1 - 0x41, 1 };
        int segCount = ends.Length;
        Add16(sub, 4); Add16(sub, 0); Add16(sub, 0);
        Add16(sub, segCount * 2); Add16(sub, 4); Add16(sub, 1); Add16(sub, segCount * 2 - 4);
        foreach (var e in ends) Add16(sub, e);
        Add16(sub, 0);
        foreach (var s in starts) Add16(sub, s);
        foreach (var d in deltas) Add16(sub, d);
        foreach (var _ in ends) Add16(sub, 0);
        BinaryPrimitives.WriteUInt16BigEndian(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(sub).Slice(2), (ushort)sub.Count);
        var cmap = new List<byte>();
        Add16(cmap, 0); Add16(cmap, 1);
        Add16(cmap, 3); Add16(cmap, 1); Add32(cmap, 12);
        cmap.AddRange(sub);

        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["cmap"] = cmap.ToArray(), ["glyf"] = glyf.ToArray(), ["head"] = head, ["hhea"] = hhea,
            ["hmtx"] = hmtx.ToArray(), ["loca"] = loca.ToArray(), ["maxp"] = maxp,
        };
        var file = new List<byte>();
        Add32(file, 0x00010000);
        Add16(file, tables.Count); Add16(file, 64); Add16(file, 2); Add16(file, tables.Count * 16 - 64);
        int offset = 12 + 16 * tables.Count;
        int record = 12;
        foreach (var (tag, data) in tables)
        {
            file.AddRange(System.Text.Encoding.ASCII.GetBytes(tag));
            Add32(file, 0);
            Add32(file, offset);
            Add32(file, data.Length);
            f.Tables[tag] = (offset, data.Length, record);
            record += 16;
            offset += (data.Length + 3) & ~3;
        }
        foreach (var data in tables.Values)
        {
            file.AddRange(data);
            while (file.Count % 4 != 0) file.Add(0);
        }
        f.Bytes = file.ToArray();
        return f;
    }

    public byte[] Copy() => (byte[])Bytes.Clone();

    /// <summary>A composite glyph of <paramref name="copies"/> uses of one glyph, each moved by (100, 0) (byte x/y arguments).</summary>
    private static List<byte> Composite(int part, int copies)
    {
        var composite = new List<byte>();
        Add16(composite, -1);
        Add16(composite, 150); Add16(composite, 0); Add16(composite, 750); Add16(composite, 700);
        for (int i = 0; i < copies; i++)
        {
            Add16(composite, 0x0002 | (i < copies - 1 ? 0x0020 : 0));
            Add16(composite, part);
            composite.Add(100); composite.Add(0);
        }
        while (composite.Count % 4 != 0) composite.Add(0);
        return composite;
    }

    private static void Add16(List<byte> b, int v)
    {
        b.Add((byte)(v >> 8));
        b.Add((byte)v);
    }

    private static void Add32(List<byte> b, long v)
    {
        Add16(b, (int)(v >> 16));
        Add16(b, (int)v);
    }
}
