using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Vexil.Engine.Rendering;

/// <summary>
/// A TrueType font file checked in managed code before a native rasteriser reads it. The native reader trusts
/// every offset, count and length in the file, so a damaged font can make it read or write out of bounds. The
/// check follows the reads such a rasteriser makes: the table directory, the tables it needs ('cmap', 'head',
/// 'hhea', 'hmtx', 'maxp', 'loca', 'glyf'), the character map it picks (the last Unicode one, formats 0, 4, 6,
/// 12 and 13), and every glyph outline (simple contours and composite parts, with no cycles). Fonts with CFF
/// outlines and font collections are refused, since their outlines are not checked here.
/// </summary>
public sealed class TrueTypeFontFile
{
    /// <summary>Largest font file read (the largest system CJK fonts are about 20 MB).</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>Deepest nesting of composite glyphs accepted; real fonts use two or three levels.</summary>
    public const int MaxCompositeDepth = 8;

    /// <summary>Most outline points a glyph may unfold to with its composite parts (the rasteriser copies each use).</summary>
    public const long MaxGlyphPoints = 1 << 20;

    private readonly byte[] m_Data;
    private int m_Head, m_Hhea, m_Hmtx, m_Loca, m_Glyf, m_GlyfLength;
    private int m_IndexMap, m_IndexMapEnd;
    private int m_LocaFormat;

    private TrueTypeFontFile(byte[] data)
    {
        m_Data = data;
    }

    /// <summary>The checked bytes, to hand to the native loader (the same bytes, so nothing changes between check and load).</summary>
    public byte[] Data => m_Data;

    public int GlyphCount { get; private set; }

    public int UnitsPerEm { get; private set; }

    public int Ascender { get; private set; }

    public int Descender { get; private set; }

    public int LongMetricCount { get; private set; }

    /// <summary>Checks font bytes; false with a readable reason when they are not a sound TrueType font.</summary>
    public static bool TryCheck(byte[] data, out TrueTypeFontFile? font, out string problem)
    {
        font = null;
        try
        {
            var f = new TrueTypeFontFile(data);
            f.Check();
            font = f;
            problem = string.Empty;
            return true;
        }
        catch (FontFormatException e)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>Reads and checks a font file; false with a reason naming what is wrong.</summary>
    public static bool TryLoad(string path, out TrueTypeFontFile? font, out string problem)
    {
        font = null;
        byte[] data;
        try
        {
            if (Directory.Exists(path))
            {
                problem = "it is a folder, not a file";
                return false;
            }
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                problem = "the file does not exist";
                return false;
            }
            if (info.Length > MaxFileBytes)
            {
                problem = $"the file has {info.Length} bytes, more than the {MaxFileBytes} a font may have";
                return false;
            }
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = "the file can not be read: " + e.Message;
            return false;
        }
        return TryCheck(data, out font, out problem);
    }

    /// <summary>
    /// The glyph the native reader finds for a character (0: none), from the same character map it picks. The id
    /// may be past the glyph count when the map points there; <see cref="CanRasterize"/> refuses such characters.
    /// </summary>
    public int GlyphIndex(int codepoint)
    {
        int map = m_IndexMap;
        int format = U16(map);
        switch (format)
        {
            case 0:
            {
                int bytes = U16(map + 2);
                return codepoint >= 0 && codepoint < bytes - 6 ? m_Data[map + 6 + codepoint] : 0;
            }
            case 6:
            {
                int first = U16(map + 6), count = U16(map + 8);
                return codepoint >= first && codepoint < first + count ? U16(map + 10 + (codepoint - first) * 2) : 0;
            }
            case 4:
            {
                // The native reader's binary search, step for step (the check made its three values consistent).
                if (codepoint < 0 || codepoint > 0xFFFF) return 0;
                int segCount = U16(map + 6) >> 1;
                int searchRange = U16(map + 8) >> 1;
                int entrySelector = U16(map + 10);
                int rangeShift = U16(map + 12) >> 1;
                int endCount = map + 14;
                int search = endCount;
                if (codepoint >= U16(search + rangeShift * 2)) search += rangeShift * 2;
                search -= 2;
                while (entrySelector != 0)
                {
                    searchRange >>= 1;
                    if (codepoint > U16(search + searchRange * 2)) search += searchRange * 2;
                    entrySelector--;
                }
                search += 2;
                int item = (search - endCount) >> 1;
                int start = U16(map + 16 + segCount * 2 + item * 2);
                int last = U16(endCount + item * 2);
                if (codepoint < start || codepoint > last) return 0;
                return Format4Glyph(map, segCount, item, start, codepoint);
            }
            case 12:
            case 13:
            {
                long groups = U32(map + 12);
                long lo = 0, hi = groups;
                while (lo < hi)
                {
                    long mid = lo + ((hi - lo) >> 1);
                    int g = map + 16 + (int)mid * 12;
                    long startChar = U32(g), endChar = U32(g + 4);
                    if (codepoint < startChar) hi = mid;
                    else if (codepoint > endChar) lo = mid + 1;
                    else
                    {
                        long glyph = U32(g + 8) + (format == 12 ? codepoint - startChar : 0);
                        return glyph > int.MaxValue ? int.MaxValue : (int)glyph;
                    }
                }
                return 0;
            }
            default:
                return 0;
        }
    }

    /// <summary>
    /// Whether a character can be handed to a rasteriser at this pixel height (scaled as ascender minus descender)
    /// and packed into a glyph atlas: its glyph exists, and its bitmap and advance fit in
    /// <paramref name="maxWidth"/> × <paramref name="maxHeight"/> pixels. A character the font lacks (glyph 0) is harmless.
    /// </summary>
    public bool CanRasterize(int codepoint, float pixelHeight, int maxWidth, int maxHeight)
    {
        int glyph = GlyphIndex(codepoint);
        if (glyph == 0) return true;
        if (glyph >= GlyphCount) return false;
        float scale = pixelHeight / (Ascender - Descender);
        if (MathF.Abs(AdvanceOf(glyph) * scale) > maxWidth) return false;
        int start = GlyphStart(glyph), end = GlyphStart(glyph + 1);
        if (end == start) return true;
        int g = m_Glyf + start;
        int x0 = S16(g + 2), y0 = S16(g + 4), x1 = S16(g + 6), y1 = S16(g + 8);
        int w = (int)MathF.Ceiling(x1 * scale) - (int)MathF.Floor(x0 * scale);
        int h = (int)MathF.Ceiling(-y0 * scale) - (int)MathF.Floor(-y1 * scale);
        return w <= maxWidth && h <= maxHeight;
    }

    private int AdvanceOf(int glyph) => S16(m_Hmtx + 4 * Math.Min(glyph, LongMetricCount - 1));

    private int Format4Glyph(int map, int segCount, int item, int start, int codepoint)
    {
        int rangeOffsetAt = map + 16 + segCount * 6 + item * 2;
        int rangeOffset = U16(rangeOffsetAt);
        if (rangeOffset == 0) return (codepoint + S16(map + 16 + segCount * 4 + item * 2)) & 0xFFFF;
        // As the native reader does: the glyph id is read as it stands, without the segment's delta.
        int at = rangeOffsetAt + rangeOffset + (codepoint - start) * 2;
        return at + 2 <= m_IndexMapEnd ? U16(at) : 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Check()
    {
        var d = m_Data;
        if (d.Length < 12) Fail($"the file has {d.Length} bytes, too few for a font header");
        uint version = BinaryPrimitives.ReadUInt32BigEndian(d);
        if (version == 0x4F54544F) Fail("it has CFF (PostScript) outlines; only fonts with TrueType outlines are read");
        if (version == 0x74746366) Fail("it is a font collection (.ttc); name a single .ttf font");
        if (version != 0x00010000 && version != 0x74727565) Fail("it is not a TrueType font (its header is not one)");
        int numTables = U16(4);
        if (numTables == 0) Fail("its table directory is empty");
        if (12L + 16L * numTables > d.Length) Fail($"its table directory of {numTables} tables runs past the end of the file");

        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + 16 * i;
            string tag = Tag(d, rec);
            long offset = U32(rec + 8), length = U32(rec + 12);
            if (offset + length > d.Length) Fail($"table '{tag}' (offset {offset}, {length} bytes) runs past the end of the file ({d.Length} bytes)");
            // A reader takes the first entry of a tag, so the first one is the one checked.
            tables.TryAdd(tag, ((int)offset, (int)length));
        }
        if (!tables.ContainsKey("glyf") && tables.ContainsKey("CFF ")) Fail("it has CFF (PostScript) outlines; only fonts with TrueType outlines are read");
        foreach (var tag in new[] { "cmap", "head", "hhea", "hmtx", "maxp", "loca", "glyf" })
            if (!tables.ContainsKey(tag)) Fail($"it has no '{tag}' table");

        var head = tables["head"];
        Need(head, 54, "head");
        m_Head = head.Offset;
        if (U32(m_Head + 12) != 0x5F0F3CF5) Fail("its 'head' table has a wrong magic number");
        UnitsPerEm = U16(m_Head + 18);
        if (UnitsPerEm < 16 || UnitsPerEm > 16384) Fail($"its units per em ({UnitsPerEm}) are outside 16 to 16384");
        if (S16(m_Head + 36) > S16(m_Head + 40) || S16(m_Head + 38) > S16(m_Head + 42)) Fail("its 'head' bounding box is upside down");
        m_LocaFormat = S16(m_Head + 50);
        if (m_LocaFormat is not (0 or 1)) Fail($"its glyph location format ({m_LocaFormat}) is neither 0 nor 1");

        var maxp = tables["maxp"];
        Need(maxp, 6, "maxp");
        GlyphCount = U16(maxp.Offset + 4);
        if (GlyphCount == 0) Fail("it has no glyphs");

        var hhea = tables["hhea"];
        Need(hhea, 36, "hhea");
        m_Hhea = hhea.Offset;
        Ascender = S16(m_Hhea + 4);
        Descender = S16(m_Hhea + 6);
        if (Ascender - Descender <= 0) Fail($"its ascender ({Ascender}) is not above its descender ({Descender})");
        LongMetricCount = U16(m_Hhea + 34);
        if (LongMetricCount == 0 || LongMetricCount > GlyphCount) Fail($"its metric count ({LongMetricCount}) is not between 1 and the glyph count ({GlyphCount})");
        var hmtx = tables["hmtx"];
        Need(hmtx, 4L * LongMetricCount + 2L * (GlyphCount - LongMetricCount), "hmtx");
        m_Hmtx = hmtx.Offset;

        var loca = tables["loca"];
        Need(loca, (GlyphCount + 1L) * (m_LocaFormat == 0 ? 2 : 4), "loca");
        m_Loca = loca.Offset;
        var glyf = tables["glyf"];
        m_Glyf = glyf.Offset;
        m_GlyfLength = glyf.Length;
        int previous = 0;
        for (int i = 0; i <= GlyphCount; i++)
        {
            long at = LocaEntry(i);
            if (at < previous) Fail($"glyph {i} starts before glyph {i - 1}");
            if (at > m_GlyfLength) Fail($"glyph {i} starts past the end of the 'glyf' table");
            previous = (int)at;
        }
        CheckGlyphs();
        CheckCharacterMap(tables["cmap"]);
    }

    private long LocaEntry(int i) => m_LocaFormat == 0 ? U16(m_Loca + i * 2) * 2L : U32(m_Loca + i * 4);

    private int GlyphStart(int i) => (int)LocaEntry(i);

    // Start-up reads every glyph of fonts with tens of thousands of them: compiled optimised at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CheckGlyphs()
    {
        // Components of each composite glyph and points of each simple one, for the cycle, depth and size check.
        var parts = new Dictionary<int, List<int>>();
        var points = new int[GlyphCount];
        for (int i = 0; i < GlyphCount; i++)
        {
            int start = GlyphStart(i), end = GlyphStart(i + 1);
            if (end == start) continue;
            if (end - start < 10) Fail($"glyph {i} has {end - start} bytes, too few for its header");
            int g = m_Glyf + start, gEnd = m_Glyf + end;
            int contours = S16(g);
            if (S16(g + 2) > S16(g + 6) || S16(g + 4) > S16(g + 8)) Fail($"glyph {i} has an upside-down bounding box");
            if (contours > 0) points[i] = CheckSimpleGlyph(i, g, gEnd, contours);
            else if (contours < 0) parts[i] = CheckCompositeGlyph(i, g, gEnd);
        }
        var unfolded = new Dictionary<int, (int Depth, long Points)>();
        foreach (var glyph in parts.Keys) Unfold(glyph, parts, points, unfolded, 0);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int CheckSimpleGlyph(int glyph, int g, int end, int contours)
    {
        int p = g + 10;
        if (p + contours * 2 + 2 > end) Fail($"glyph {glyph}: its {contours} contour ends run past the glyph");
        int last = -1;
        for (int c = 0; c < contours; c++)
        {
            int e = U16(p + c * 2);
            if (e <= last) Fail($"glyph {glyph}: contour ends are not increasing");
            last = e;
        }
        int points = last + 1;
        int instructions = U16(p + contours * 2);
        p += contours * 2 + 2 + instructions;
        if (p > end) Fail($"glyph {glyph}: its instructions run past the glyph");
        // Flags with repeats, then x and y coordinates of one or two bytes (or none when repeated).
        Span<byte> flags = points <= 1024 ? stackalloc byte[points] : new byte[points];
        int repeat = 0;
        byte flag = 0;
        for (int i = 0; i < points; i++)
        {
            if (repeat == 0)
            {
                if (p >= end) Fail($"glyph {glyph}: its point flags run past the glyph");
                flag = m_Data[p++];
                if ((flag & 8) != 0)
                {
                    if (p >= end) Fail($"glyph {glyph}: its point flags run past the glyph");
                    repeat = m_Data[p++];
                }
            }
            else
            {
                repeat--;
            }
            flags[i] = flag;
        }
        for (int i = 0; i < points; i++) p += (flags[i] & 2) != 0 ? 1 : (flags[i] & 16) != 0 ? 0 : 2;
        for (int i = 0; i < points; i++) p += (flags[i] & 4) != 0 ? 1 : (flags[i] & 32) != 0 ? 0 : 2;
        if (p > end) Fail($"glyph {glyph}: its point coordinates run past the glyph");
        return points;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private List<int> CheckCompositeGlyph(int glyph, int g, int end)
    {
        var list = new List<int>();
        int p = g + 10;
        bool more = true;
        while (more)
        {
            if (p + 4 > end) Fail($"glyph {glyph}: a composite part runs past the glyph");
            int flags = U16(p), part = U16(p + 2);
            p += 4;
            if (part >= GlyphCount) Fail($"glyph {glyph}: a composite part names glyph {part}, past the last glyph");
            // Parts placed by matching points are not read by the native rasteriser, which then misreads the rest.
            if ((flags & 2) == 0) Fail($"glyph {glyph}: a composite part is placed by matching points, which is not supported");
            p += (flags & 1) != 0 ? 4 : 2;
            if ((flags & 8) != 0) p += 2;
            else if ((flags & 64) != 0) p += 4;
            else if ((flags & 128) != 0) p += 8;
            if (p > end) Fail($"glyph {glyph}: a composite part runs past the glyph");
            list.Add(part);
            more = (flags & 32) != 0;
        }
        return list;
    }

    /// <summary>Nesting depth and unfolded point count of a glyph; fails on a cycle, deep nesting or a huge unfolding.</summary>
    private (int Depth, long Points) Unfold(int glyph, Dictionary<int, List<int>> parts, int[] points,
        Dictionary<int, (int Depth, long Points)> unfolded, int level)
    {
        if (!parts.TryGetValue(glyph, out var list)) return (0, points[glyph]);
        if (unfolded.TryGetValue(glyph, out var known))
        {
            if (known.Depth < 0) Fail($"glyph {glyph} is made of itself (a composite cycle)");
            return known;
        }
        if (level > MaxCompositeDepth) Fail($"glyph {glyph}: composite glyphs nest deeper than {MaxCompositeDepth} levels");
        unfolded[glyph] = (-1, 0);
        int deepest = 0;
        long total = 0;
        foreach (var part in list)
        {
            var (depth, count) = Unfold(part, parts, points, unfolded, level + 1);
            deepest = Math.Max(deepest, depth + 1);
            total += count;
            if (total > MaxGlyphPoints) Fail($"glyph {glyph}: its composite parts unfold to more than {MaxGlyphPoints} points");
        }
        if (deepest > MaxCompositeDepth) Fail($"glyph {glyph}: composite glyphs nest deeper than {MaxCompositeDepth} levels");
        unfolded[glyph] = (deepest, total);
        return (deepest, total);
    }

    private void CheckCharacterMap((int Offset, int Length) cmap)
    {
        Need(cmap, 4, "cmap");
        int records = U16(cmap.Offset + 2);
        if (4L + 8L * records > cmap.Length) Fail($"its character map lists {records} subtables, more than fit in it");
        // The native reader takes the last Unicode subtable (platform 0, or Windows with encoding 1 or 10).
        long chosen = -1;
        for (int i = 0; i < records; i++)
        {
            int rec = cmap.Offset + 4 + 8 * i;
            int platform = U16(rec), encoding = U16(rec + 2);
            if (platform == 0 || (platform == 3 && encoding is 1 or 10)) chosen = U32(rec + 4);
        }
        if (chosen < 0) Fail("it has no Unicode character map");
        if (chosen + 2 > cmap.Length) Fail("its character map points past the 'cmap' table");
        m_IndexMap = cmap.Offset + (int)chosen;
        m_IndexMapEnd = cmap.Offset + cmap.Length;
        long room = m_IndexMapEnd - m_IndexMap;
        int format = U16(m_IndexMap);
        switch (format)
        {
            case 0:
            {
                if (room < 6) Fail("its character map (format 0) is cut short");
                int bytes = U16(m_IndexMap + 2);
                if (bytes > room) Fail("its character map (format 0) runs past the 'cmap' table");
                break;
            }
            case 6:
            {
                if (room < 10) Fail("its character map (format 6) is cut short");
                long count = U16(m_IndexMap + 8);
                if (10 + 2 * count > room) Fail("its character map (format 6) runs past the 'cmap' table");
                break;
            }
            case 4:
                CheckFormat4(room);
                break;
            case 12:
            case 13:
            {
                if (room < 16) Fail($"its character map (format {format}) is cut short");
                long groups = U32(m_IndexMap + 12);
                if (16 + 12 * groups > room) Fail($"its character map (format {format}) runs past the 'cmap' table");
                break;
            }
            default:
                Fail($"its character map has format {format}, which is not read");
                break;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CheckFormat4(long room)
    {
        int map = m_IndexMap;
        if (room < 14) Fail("its character map (format 4) is cut short");
        int segX2 = U16(map + 6);
        int segCount = segX2 >> 1;
        if (segCount == 0 || (segX2 & 1) != 0) Fail($"its character map (format 4) has a bad segment count ({segX2} / 2)");
        if (16L + 8L * segCount > room) Fail("its character map (format 4) runs past the 'cmap' table");
        // The native reader walks its binary search by these three values, so they must be the ones the count implies.
        int power = 1, log = 0;
        while (power * 2 <= segCount) { power *= 2; log++; }
        if (U16(map + 8) != power * 2 || U16(map + 10) != log || U16(map + 12) != segX2 - power * 2)
            Fail("its character map (format 4) has search values that do not match its segment count");
        for (int s = 0; s < segCount; s++)
        {
            int endCode = U16(map + 14 + s * 2);
            int startCode = U16(map + 16 + segCount * 2 + s * 2);
            int rangeOffsetAt = map + 16 + segCount * 6 + s * 2;
            int rangeOffset = U16(rangeOffsetAt);
            if (rangeOffset == 0 || startCode > endCode) continue;
            long lastAt = (long)rangeOffsetAt + rangeOffset + (endCode - startCode) * 2L;
            if (lastAt + 2 > m_IndexMapEnd) Fail($"its character map (format 4) segment {s} points past the 'cmap' table");
        }
    }

    /// <summary>A table tag as text; bytes that are not printable ASCII show as '?', so a damaged tag prints cleanly.</summary>
    private static string Tag(byte[] d, int at) => string.Create(4, (d, at), static (span, state) =>
    {
        for (int i = 0; i < 4; i++)
        {
            byte c = state.d[state.at + i];
            span[i] = c >= 0x20 && c < 0x7F ? (char)c : '?';
        }
    });

    private void Need((int Offset, int Length) table, long bytes, string tag)
    {
        if (table.Length < bytes) Fail($"its '{tag}' table has {table.Length} bytes, fewer than the {bytes} it needs");
    }

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(m_Data.AsSpan(at, 2));

    private int S16(int at) => BinaryPrimitives.ReadInt16BigEndian(m_Data.AsSpan(at, 2));

    private long U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(m_Data.AsSpan(at, 4));

    private static void Fail(string message) => throw new FontFormatException(message);

    private sealed class FontFormatException : Exception
    {
        public FontFormatException(string message) : base(message)
        {
        }
    }
}
