/*
 * Checks that the font checker accepts a small well-formed TrueType font, refuses damaged ones
 * with a fitting reason, and answers glyph lookups without reading outside the bytes. The tests
 * start from a font built in memory or from an installed system font, overwrite chosen big-endian
 * fields in a copy, and pass the result to TryCheck or, for files on disk, TryLoad. Damages pairs
 * a damage name with a fragment of the expected message, and Damage turns that name into bytes, so
 * the two lists must use the same names.
 */
using System.Buffers.Binary;
using Vexil.Engine.Rendering;

namespace Vexil.Engine.Tests.Rendering;

public class TrueTypeFontFileTests
{
    /// <summary>
    /// It has to stay a compile-time constant, because it is also passed as an attribute argument.
    /// </summary>
    public const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>
    /// TrueType numbers are big-endian. The cast keeps the low 16 bits, so signed fields can be
    /// written through it too: -48 is stored as the bytes FF D0.
    /// </summary>
    private static void W16(byte[] b, int at, int v) => BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at), (ushort)v);

    private static void W32(byte[] b, int at, long v) => BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(at), (uint)v);

    /// <summary>
    /// The characters that have no mapping must give glyph 0, the font's missing-glyph shape, and
    /// not an error. 0x1F600 also lies above the 16-bit range that a format 4 character map can
    /// express. Handing problem to Assert.True makes a failure print the checker's own reason.
    /// </summary>
    [Fact]
    public void The_built_font_passes_and_maps_its_characters_as_a_rasteriser_would()
    {
        var font = TestFont.Build();
        Assert.True(TrueTypeFontFile.TryCheck(font.Bytes, out var f, out var problem), problem);
        Assert.Equal(TestFont.GlyphCount, f!.GlyphCount);
        Assert.Equal(1, f.GlyphIndex('A'));
        Assert.Equal(2, f.GlyphIndex('B'));
        Assert.Equal(3, f.GlyphIndex(' '));
        Assert.Equal(0, f.GlyphIndex('C'));
        Assert.Equal(0, f.GlyphIndex(0x1F600));
        Assert.True(f.CanRasterize('A', 56, 112, 60));
        Assert.True(f.CanRasterize('B', 56, 112, 60));
        Assert.Same(font.Bytes, f.Data);
    }

    /// <summary>Damaged copies of the built font, each broken in one way a native reader would trip over.</summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "empty", "too few for a font header" },
        { "eleven bytes", "too few for a font header" },
        { "cut in half", "runs past the end of the file" },
        { "zeroed header", "not a TrueType font" },
        { "random bytes", "not a TrueType font" },
        { "CFF outlines", "CFF" },
        { "font collection", "font collection" },
        { "table directory past the end", "table directory" },
        { "glyf offset past the end", "table 'glyf'" },
        { "cmap length past the end", "table 'cmap'" },
        { "no loca table", "no 'loca' table" },
        { "head cut short", "'head' table has" },
        { "wrong head magic", "magic" },
        { "glyph location format 2", "location format" },
        { "no glyphs", "no glyphs" },
        { "loca cut short", "'loca' table has 8 bytes" },
        { "no horizontal metrics", "metric count" },
        { "ascender equals descender", "ascender" },
        { "loca going backwards", "starts before" },
        { "loca past glyf", "past the end of the 'glyf' table" },
        { "contour ends decreasing", "not increasing" },
        { "point count past the glyph", "run past the glyph" },
        { "instructions past the glyph", "instructions run past" },
        { "upside-down glyph box", "upside-down" },
        { "composite of itself", "made of itself" },
        { "composite part past the last glyph", "past the last glyph" },
        { "composite part by matching points", "matching points" },
        { "no Unicode character map", "no Unicode character map" },
        { "character map past cmap", "points past the 'cmap' table" },
        { "character map format 2", "format 2" },
        { "format 4 search values wrong", "search values" },
        { "format 4 segment count past cmap", "runs past the 'cmap' table" },
        { "format 4 range offset past cmap", "segment 0 points past" },
    };

    /// <summary>
    /// Starts from a fresh copy on each call, so one damage cannot leak into another. Record is
    /// where a table's 16-byte directory entry begins (tag at +0, offset at +8, length at +12),
    /// while Offset is where its data begins. Writes through Record therefore make the directory
    /// lie, and writes through Offset corrupt the table itself.
    /// </summary>
    private static byte[] Damage(string name)
    {
        var font = TestFont.Build();
        var b = font.Copy();
        int glyf = font.Tables["glyf"].Offset, cmap = font.Tables["cmap"].Offset;
        int simple = glyf + font.SimpleGlyph, composite = glyf + font.CompositeGlyph;
        // The 'cmap' table opens with a 4-byte header and one 8-byte encoding record, so the
        // format 4 subtable starts 12 bytes in.
        int sub = cmap + 12;
        switch (name)
        {
            case "empty": return Array.Empty<byte>();
            case "eleven bytes": return b[..11];
            case "cut in half": return b[..(b.Length / 2)];
            case "zeroed header": Array.Clear(b, 0, 12); return b;
            case "random bytes":
                // The fixed seed repeats the same bytes on each run, and the overwritten first
                // four bytes make sure that chance cannot produce a valid font signature.
                new Random(7).NextBytes(b);
                W32(b, 0, 0x12345678);
                return b;
            case "CFF outlines": W32(b, 0, 0x4F54544F); return b;
            case "font collection": W32(b, 0, 0x74746366); return b;
            case "table directory past the end": W16(b, 4, 5000); return b;
            case "glyf offset past the end": W32(b, font.Tables["glyf"].Record + 8, b.Length + 100); return b;
            case "cmap length past the end": W32(b, font.Tables["cmap"].Record + 12, 0x7FFFFFFF); return b;
            // Only the first letter of the tag changes, so the directory still has its full count
            // of entries but a search for 'loca' finds none.
            case "no loca table": b[font.Tables["loca"].Record] = (byte)'x'; return b;
            case "head cut short": W32(b, font.Tables["head"].Record + 12, 20); return b;
            case "wrong head magic": W32(b, font.Tables["head"].Offset + 12, 0); return b;
            // The field at +50 selects 16-bit (0) or 32-bit (1) glyph locations; 2 has no meaning.
            case "glyph location format 2": W16(b, font.Tables["head"].Offset + 50, 2); return b;
            case "no glyphs": W16(b, font.Tables["maxp"].Offset + 4, 0); return b;
            // Four glyphs need five locations, since the last one marks the end of the final
            // glyph. At two bytes each that is 10 bytes, so 8 is one entry short.
            case "loca cut short": W32(b, font.Tables["loca"].Record + 12, 8); return b;
            case "no horizontal metrics": W16(b, font.Tables["hhea"].Offset + 34, 0); return b;
            case "ascender equals descender": W16(b, font.Tables["hhea"].Offset + 6, 800); return b;
            // Short locations are stored halved. Entry 3, at byte 6, becomes 1, which means byte 2
            // of 'glyf', and that lies before the start of glyph 2, the glyph this entry should
            // end.
            case "loca going backwards": W16(b, font.Tables["loca"].Offset + 6, 1); return b;
            // Entry 4 is the end of the last glyph; 0x7FFF stands for byte 65534.
            case "loca past glyf": W16(b, font.Tables["loca"].Offset + 8, 0x7FFF); return b;
            case "contour ends decreasing":
                // Two contours whose ends go 2, 1.
                W16(b, simple, 2);
                W16(b, simple + 10, 2);
                W16(b, simple + 12, 1);
                return b;
            // A glyph has a 10-byte header followed by the last point index of each contour. An
            // end index of 400 claims 401 points, far more than the glyph's bytes can hold.
            case "point count past the glyph": W16(b, simple + 10, 400); return b;
            // With a single contour the instruction length follows its one end index, at 10 + 2.
            case "instructions past the glyph": W16(b, simple + 12, 900); return b;
            // Moves the left edge of the box to 700, beyond its right edge.
            case "upside-down glyph box": W16(b, simple + 2, 700); return b;
            // In a composite, the flags of the first part are at +10 and its glyph number at +12.
            // The composite is glyph 2, so writing 2 makes it refer to itself, which would recurse
            // without end in a reader that follows parts blindly.
            case "composite of itself": W16(b, composite + 12, 2); return b;
            case "composite part past the last glyph": W16(b, composite + 12, 40000); return b;
            // Clearing the flags also clears the bit that says the part's two arguments are x and
            // y offsets, so they now read as point numbers to be matched.
            case "composite part by matching points": W16(b, composite + 10, 0x0000); return b;
            // Platform 1 with encoding 0 is the old Macintosh Roman map, which leaves the font
            // without a Unicode one.
            case "no Unicode character map": W16(b, cmap + 4, 1); W16(b, cmap + 6, 0); return b;
            case "character map past cmap": W32(b, cmap + 8, 5000); return b;
            case "character map format 2": W16(b, sub, 2); return b;
            case "format 4 search values wrong": W16(b, sub + 8, 64); return b;
            case "format 4 segment count past cmap": W16(b, sub + 6, 2000); W16(b, sub + 8, 2048); W16(b, sub + 10, 9); W16(b, sub + 12, 2000 - 2048); return b;
            case "format 4 range offset past cmap":
                // Segment 0 (' ') reads its glyph id through a range offset that points far past the table.
                W16(b, sub + 16 + 3 * 6, 30000);
                return b;
            // A name missing from the switch throws here, so a typing error cannot pass off an
            // undamaged font as a damaged one.
            default: throw new ArgumentException(name);
        }
    }

    /// <summary>
    /// Matching the message matters as much as the refusal: it shows that the intended check caught
    /// the damage, and not some other check that happened to fail first.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_font_is_refused_with_a_reason(string damage, string reason)
    {
        var bytes = Damage(damage);
        Assert.False(TrueTypeFontFile.TryCheck(bytes, out var font, out var problem), damage + " passed");
        Assert.Null(font);
        Assert.Contains(reason, problem);
    }

    /// <summary>
    /// TryCheck judges the font and CanRasterize a single character, so an oversized glyph must
    /// fail only the second. 'Z' has no mapping and falls to glyph 0, which still fits, just as the
    /// untouched space does.
    /// </summary>
    [Fact]
    public void A_glyph_too_large_for_the_atlas_cell_is_not_rasterised_but_the_font_stays_usable()
    {
        var font = TestFont.Build();
        var b = font.Copy();
        // Glyph 1 becomes 30 000 units tall; the advance of glyph 2 ('B') 30 000 units wide.
        W16(b, font.Tables["glyf"].Offset + font.SimpleGlyph + 8, 30000);
        // The font-wide box in 'head' is raised together with the glyph's own, so the two agree.
        W16(b, font.Tables["head"].Offset + 42, 30000);
        // Each metric is 4 bytes, an advance and a side bearing, so glyph 2 begins at byte 8.
        W16(b, font.Tables["hmtx"].Offset + 8, 30000);
        Assert.True(TrueTypeFontFile.TryCheck(b, out var f, out var problem), problem);
        Assert.False(f!.CanRasterize('A', 56, 112, 60));
        Assert.False(f.CanRasterize('B', 56, 112, 60));
        Assert.True(f.CanRasterize(' ', 56, 112, 60));
        Assert.True(f.CanRasterize('Z', 56, 112, 60));
    }

    /// <summary>
    /// Nesting multiplies: a short file can ask for a huge amount of work, so the limit has to
    /// count unfolded points, not stored ones. The accepted case is 10 * 10 * 3 = 300 points.
    /// </summary>
    [Fact]
    public void Composite_parts_that_unfold_to_millions_of_points_are_refused()
    {
        // The space uses 'B' 1000 times and 'B' the triangle 1000 times: three million points to rasterise.
        Assert.False(TrueTypeFontFile.TryCheck(TestFont.Build(1000, compositeSpace: true).Bytes, out _, out var problem));
        Assert.Contains("unfold to more than", problem);
        // Ten by ten copies is an ordinary composite.
        Assert.True(TrueTypeFontFile.TryCheck(TestFont.Build(10, compositeSpace: true).Bytes, out var f, out problem), problem);
        Assert.Equal(3, f!.GlyphIndex(' '));
    }

    [Fact]
    public void A_character_mapped_past_the_last_glyph_is_not_rasterised()
    {
        var font = TestFont.Build();
        var b = font.Copy();
        // The 'A'..'B' segment's delta now maps 'B' to glyph 300, beyond the four glyphs.
        W16(b, font.Tables["cmap"].Offset + 12 + 16 + 2 * 6 + 2, 300 - 0x42);
        Assert.True(TrueTypeFontFile.TryCheck(b, out var f, out var problem), problem);
        Assert.Equal(300, f!.GlyphIndex('B'));
        Assert.False(f.CanRasterize('B', 56, 112, 60));
    }

    [Fact]
    public void Random_damage_never_escapes_the_check_and_an_accepted_font_reads_only_inside_itself()
    {
        var font = TestFont.Build();
        int refused = 0;
        for (int seed = 0; seed < 3000; seed++)
        {
            // Seeding by loop index makes a failing case repeatable on its own.
            var rng = new Random(seed);
            var b = font.Copy();
            int flips = 1 + rng.Next(4);
            for (int i = 0; i < flips; i++) b[rng.Next(b.Length)] = (byte)rng.Next(256);
            // About a quarter of the copies are also cut, to anything from zero bytes to one byte
            // short.
            if (rng.Next(4) == 0) b = b[..rng.Next(b.Length)];
            if (!TrueTypeFontFile.TryCheck(b, out var f, out _))
            {
                refused++;
                continue;
            }
            // Every lookup a rasteriser makes stays inside the bytes (an out-of-range read throws here).
            for (int cp = 0; cp < 0x300; cp++) f!.CanRasterize(cp, 56, 112, 60);
            f!.CanRasterize(0xFFFF, 56, 112, 60);
        }
        // The bounds prove that both paths ran: at least 100 copies were refused and at least one
        // was accepted and searched.
        Assert.InRange(refused, 100, 2999);
    }

    [Fact]
    public void A_missing_file_or_a_folder_is_refused_by_name()
    {
        // A fresh name per run keeps parallel or aborted runs from meeting each other's files.
        var dir = Path.Combine(Path.GetTempPath(), "vexil-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            Assert.False(TrueTypeFontFile.TryLoad(Path.Combine(dir, "none.ttf"), out _, out var missing));
            Assert.Contains("does not exist", missing);
            Assert.False(TrueTypeFontFile.TryLoad(dir, out _, out var folder));
            Assert.Contains("folder", folder);
            var good = Path.Combine(dir, "good.ttf");
            File.WriteAllBytes(good, TestFont.Build().Bytes);
            Assert.True(TrueTypeFontFile.TryLoad(good, out var f, out var problem), problem);
            Assert.Equal(1, f!.GlyphIndex('A'));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>The system's DejaVu Sans, when there is one: the real font passes, damaged copies of it do not.</summary>
    [SystemFontFact(DejaVu)]
    public void DejaVu_Sans_passes_and_its_damaged_copies_are_refused()
    {
        var real = File.ReadAllBytes(DejaVu);
        Assert.True(TrueTypeFontFile.TryCheck(real, out var f, out var problem), problem);
        for (int cp = 32; cp < 127; cp++) Assert.True(f!.CanRasterize(cp, 56, 112, 60), $"U+{cp:X4}");
        Assert.NotEqual(0, f!.GlyphIndex('A'));

        var damaged = new List<(string Name, byte[] Bytes)>
        {
            ("truncated to half", real[..(real.Length / 2)]),
            ("last 1000 bytes cut", real[..(real.Length - 1000)]),
            ("zeroed header", Zero(real, 0, 12)),
        };
        // The table count is at byte 4, and the 16-byte entries start after the 12-byte header.
        int tables = BinaryPrimitives.ReadUInt16BigEndian(real.AsSpan(4));
        var offsets = (byte[])real.Clone();
        for (int i = 0; i < tables; i++) W32(offsets, 12 + 16 * i + 8, real.Length + 1000);
        damaged.Add(("table offsets past the end", offsets));
        var rng = new Random(11);
        var random = new byte[60000];
        rng.NextBytes(random);
        damaged.Add(("random bytes", random));
        // Directory and glyph locations stay intact here, so only the outline data itself can give
        // the font away.
        var glyf = (byte[])real.Clone();
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(real, rec, 4) != "glyf") continue;
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(real.AsSpan(rec + 8));
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(real.AsSpan(rec + 12));
            rng.NextBytes(glyf.AsSpan(off, len));
        }
        damaged.Add(("glyph outlines replaced by random bytes", glyf));
        foreach (var (name, bytes) in damaged)
            Assert.False(TrueTypeFontFile.TryCheck(bytes, out _, out _), name + " passed");
    }

    /// <summary>
    /// Works on a clone, because the caller goes on to derive further damaged copies from the same
    /// source.
    /// </summary>
    private static byte[] Zero(byte[] source, int start, int count)
    {
        var b = (byte[])source.Clone();
        Array.Clear(b, start, count);
        return b;
    }
}

/// <summary>A test on a font of the system: skipped, saying so, where the font is not installed (the built font covers the same checks).</summary>
public sealed class SystemFontFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a test whose Skip text is not null and shows that text as the reason; with the
    /// file present Skip stays null and the test runs.
    /// </summary>
    public SystemFontFactAttribute(string path)
    {
        if (!File.Exists(path)) Skip = $"{path} is not installed on this machine";
    }
}
