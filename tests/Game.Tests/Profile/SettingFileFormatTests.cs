/*
 * Pins the bytes of the settings file and the text form of its values. A file is "GFS", a version
 * byte 0 and an entry count, then a name and a value per entry, each a byte length followed by
 * UTF-8 XORed with the key; counts and lengths are 7-bit encoded. The layout tests compare
 * GetFileBytes or the saved file with bytes worked out by hand, partly through Scramble. The value
 * tests use CustomSetting without a file, and those that check warnings read them from a
 * CoreScope.
 */
using System.Text;
using Vexil.Engine.Core;
using VexilGame.Setting;

namespace VexilGame.Tests.Profile;

public class SettingFileFormatTests
{
    private static readonly byte[] s_Key = Encoding.UTF8.GetBytes(EncryptionUtility.Key);

    private static byte[] Bytes(CustomSettingHelper helper) => helper.GetFileBytes();

    /// <summary>
    /// The key index starts at 0 on each call, so names and values must be passed separately. With
    /// the 39-byte key, byte 40 is combined with key byte 1. XOR undoes itself, so a second call
    /// restores the input.
    /// </summary>
    private static byte[] Scramble(byte[] plain)
    {
        var r = new byte[plain.Length];
        for (int i = 0; i < plain.Length; i++) r[i] = (byte)(plain[i] ^ s_Key[i % s_Key.Length]);
        return r;
    }

    /// <summary>
    /// Changing the key would make existing files unreadable. ASCII also means one byte per
    /// character, so character and byte positions in the key agree.
    /// </summary>
    [Fact]
    public void KeyIs39PrintableAscii()
    {
        Assert.Equal(39, s_Key.Length);
        Assert.All(s_Key, b => Assert.InRange(b, (byte)0x21, (byte)0x7E));
    }

    [Fact]
    public void EmptyStoreIsFiveBytes()
    {
        using var dir = new TempFolder();
        var helper = new CustomSettingHelper(dir.File("s.dat"));
        Assert.Equal(new byte[] { 0x47, 0x46, 0x53, 0x00, 0x00 }, Bytes(helper));
        // An empty store is still written out, as magic, version and a count of 0.
        Assert.True(helper.Save());
        Assert.Equal(new byte[] { 0x47, 0x46, 0x53, 0x00, 0x00 }, File.ReadAllBytes(dir.File("s.dat")));
    }

    /// <summary>
    /// Four header bytes, one count byte and two bytes each for name and value make nine. Both
    /// letters use key byte 0 because the index restarts.
    /// </summary>
    [Fact]
    public void OneAsciiEntryIsNineBytes()
    {
        using var dir = new TempFolder();
        var helper = new CustomSettingHelper(dir.File("s.dat"));
        helper.SetString("a", "b");
        Assert.Equal(new byte[] { 0x47, 0x46, 0x53, 0x00, 0x01, 0x01, (byte)('a' ^ s_Key[0]), 0x01, (byte)('b' ^ s_Key[0]) }, Bytes(helper));
    }

    [Fact]
    public void KeyIndexRestartsForEveryStringAndWrapsAt39()
    {
        using var dir = new TempFolder();
        var helper = new CustomSettingHelper(dir.File("s.dat"));
        // 41 characters run two past the key's 39 bytes, so the last two use key bytes 0 and 1
        // again, and the value then starts afresh at 0.
        string name = new string('n', 41);
        string value = "vv";
        helper.SetString(name, value);
        var expected = new List<byte> { 0x47, 0x46, 0x53, 0x00, 0x01, 41 };
        expected.AddRange(Scramble(Encoding.UTF8.GetBytes(name)));
        expected.Add(2);
        expected.AddRange(Scramble(Encoding.UTF8.GetBytes(value)));
        Assert.Equal(expected.ToArray(), Bytes(helper));
        // byte 39 of the name uses key byte 0 again
        Assert.Equal((byte)('n' ^ s_Key[0]), Bytes(helper)[6 + 39]);
    }

    /// <summary>
    /// Seven bits per byte, lowest first, with the high bit set while more follow. 300 has low bits
    /// 44, giving 0x2C + 0x80 = 0xAC, and 300 &gt;&gt; 7 = 2 gives 0x02. A negative number is taken
    /// as unsigned 32 bits, so -1 fills five bytes and its last holds the four remaining bits,
    /// 0x0F.
    /// </summary>
    [Theory]
    [InlineData(0, new byte[] { 0x00 })]
    [InlineData(1, new byte[] { 0x01 })]
    [InlineData(127, new byte[] { 0x7F })]
    [InlineData(128, new byte[] { 0x80, 0x01 })]
    [InlineData(300, new byte[] { 0xAC, 0x02 })]
    [InlineData(16383, new byte[] { 0xFF, 0x7F })]
    [InlineData(16384, new byte[] { 0x80, 0x80, 0x01 })]
    [InlineData(int.MaxValue, new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x07 })]
    [InlineData(-1, new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x0F })]
    public void SevenBitCountsRoundTrip(int value, byte[] encoded)
    {
        var w = new SettingFileWriter();
        w.Write7BitEncodedInt(value);
        Assert.Equal(encoded, w.ToArray());
        var r = new SettingFileReader(encoded);
        Assert.Equal(value, r.Read7BitEncodedInt());
        // Nothing left over shows that the reader stopped at the byte without the high bit.
        Assert.Equal(0, r.Remaining);
    }

    /// <summary>
    /// A one-byte prefix reaches 127 and a two-byte prefix 16383, so 20000 needs three.
    /// </summary>
    [Theory]
    [InlineData(127, 1)]
    [InlineData(128, 2)]
    [InlineData(300, 2)]
    [InlineData(20000, 3)]
    public void StringLengthPrefixGrowsAt128(int length, int prefixBytes)
    {
        using var dir = new TempFolder();
        var helper = new CustomSettingHelper(dir.File("s.dat"));
        helper.SetString("k", new string('x', length));
        var bytes = Bytes(helper);
        // magic+version (4), count (1), name (2), value prefix, value
        Assert.Equal(4 + 1 + 2 + prefixBytes + length, bytes.Length);
        // The value's prefix starts at 4 + 1 + 2 = 7.
        if (length == 300) Assert.Equal(new byte[] { 0xAC, 0x02 }, bytes[7..9]);
        var back = new CustomSetting();
        Assert.True(helper.TryParseInto(bytes, back, out _));
        Assert.Equal(new string('x', length), back.GetString("k"));
    }

    [Fact]
    public void EntryCountOf128TakesTwoBytes()
    {
        using var dir = new TempFolder();
        var helper = new CustomSettingHelper(dir.File("s.dat"));
        // 128 is the first count that no longer fits in seven bits; it sits right after the four
        // header bytes.
        for (int i = 0; i < 128; i++) helper.SetInt("k" + i.ToString("D3"), i);
        var bytes = Bytes(helper);
        Assert.Equal(new byte[] { 0x80, 0x01 }, bytes[4..6]);
    }

    [Fact]
    public void UnicodeCountsUtf8BytesAndRoundTrips()
    {
        using var dir = new TempFolder();
        var path = dir.File("s.dat");
        var helper = new CustomSettingHelper(path);
        string text = "数据中心 Ünïcødé 🎯";
        helper.SetString("Setting.Language", text);
        helper.SetString("APIUserId", "");
        Assert.True(helper.Save());
        var bytes = File.ReadAllBytes(path);
        // The prefix counts UTF-8 bytes, not chars: the emoji alone is two chars but four bytes.
        // The text stays below 128 bytes, so its prefix is the single byte compared below.
        int utf8 = Encoding.UTF8.GetByteCount(text);
        // "APIUserId" (9 bytes) sorts first with an empty value; then "Setting.Language" and the text
        int valueOffset = 4 + 1 + 1 + 9 + 1 + 1 + 16;
        Assert.Equal(utf8, bytes[valueOffset]);
        Assert.Equal(Scramble(Encoding.UTF8.GetBytes(text)), bytes[(valueOffset + 1)..]);
        var loaded = new CustomSettingHelper(path);
        Assert.True(loaded.Load());
        Assert.Equal(text, loaded.GetString("Setting.Language"));
        Assert.Equal("", loaded.GetString("APIUserId"));
    }

    /// <summary>
    /// Ordinal order puts "APIUserId" before "AccomplishGuideList" because 'P' (0x50) is below 'c'
    /// (0x63), where a culture-aware sort would swap them. A fixed order makes equal settings
    /// produce equal files, which the byte comparisons in other tests rely on.
    /// </summary>
    [Fact]
    public void NamesAreWrittenInOrdinalOrder()
    {
        using var dir = new TempFolder();
        var helper = new CustomSettingHelper(dir.File("s.dat"));
        foreach (var n in new[] { "Setting.Language", "SDKPayNoAdsFlag", "IsUnlockHeroBT", "IsUnlockEquipBT", "AccomplishGuideList", "APIUserId" })
            helper.SetString(n, "1");
        Assert.Equal(new[] { "APIUserId", "AccomplishGuideList", "IsUnlockEquipBT", "IsUnlockHeroBT", "SDKPayNoAdsFlag", "Setting.Language" }, helper.GetAllSettingNames());
        // The leftover entry shows that the list is cleared before it is filled.
        var list = new List<string> { "junk" };
        helper.GetAllSettingNames(list);
        Assert.Equal(helper.GetAllSettingNames(), list);
    }

    [Fact]
    public void TypedValuesUseInvariantTextAndDefaults()
    {
        using var core = new CoreScope();
        var s = new CustomSetting();
        s.SetBool("b", true);
        Assert.Equal("1", s.GetString("b"));
        Assert.Equal(1, s.GetInt("b"));
        // Booleans are stored as integers, and any nonzero number such as 2 reads as true.
        s.SetString("two", "2");
        Assert.True(s.GetBool("two"));
        s.SetFloat("f", 0.75f);
        Assert.Equal("0.75", s.GetString("f"));
        Assert.Equal(0.75f, s.GetFloat("f"));

        Assert.Equal(7, s.GetInt("missing", 7));
        // Must be checked before the next read: a caller that passes a default gets no warning for
        // a missing name, while one that passes none gets 0 and a warning.
        Assert.Equal(0, core.Log.Count(LogLevel.Warning));
        Assert.Equal(0, s.GetInt("missing"));
        Assert.Contains(core.Log.Lines, l => l.Level == LogLevel.Warning && l.Message == "Setting 'missing' is not exist.");
    }

    [Fact]
    public void FloatsAreWrittenInvariantWhateverTheCulture()
    {
        var old = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German formatting would write "0,5", which makes a file depend on the machine it was
            // saved on; the finally restores the culture for later tests.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            var s = new CustomSetting();
            s.SetFloat("Setting.MusicVolume", 0.5f);
            Assert.Equal("0.5", s.GetString("Setting.MusicVolume"));
            Assert.Equal(0.5f, s.GetFloat("Setting.MusicVolume"));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = old;
        }
    }

    /// <summary>
    /// "true" fails because booleans are read as integers, and 99999999999 because it exceeds
    /// int.MaxValue. The defaults -3 and true differ from 0 and false, so a fallback to zero would
    /// be noticed.
    /// </summary>
    [Theory]
    [InlineData("true")]
    [InlineData("1.5")]
    [InlineData("abc")]
    [InlineData("99999999999")]
    public void WrongTypedValueReadsAsDefaultWithWarning(string stored)
    {
        using var core = new CoreScope();
        var s = new CustomSetting();
        s.SetString("k", stored);
        Assert.Equal(-3, s.GetInt("k", -3));
        Assert.True(s.GetBool("k", true));
        Assert.Contains(core.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("'k'") && l.Message.Contains("wrong type"));
    }

    [Fact]
    public void SaveAndLoadRestoreAnyText()
    {
        using var dir = new TempFolder();
        var path = dir.File("s.dat");
        var rnd = new Random(7);
        var helper = new CustomSettingHelper(path);
        var expected = new Dictionary<string, string>();
        for (int i = 0; i < 200; i++)
        {
            var sb = new StringBuilder();
            int len = rnd.Next(0, 400);
            for (int c = 0; c < len; c++)
            {
                // Mixes printable ASCII, Chinese characters, symbols beyond 16 bits and control
                // characters including NUL. The ranges avoid the surrogates 0xD800 to 0xDFFF, on
                // which ConvertFromUtf32 throws.
                int cp = rnd.Next(4) switch { 0 => rnd.Next(0x20, 0x7F), 1 => rnd.Next(0x4E00, 0x9FFF), 2 => rnd.Next(0x1F300, 0x1F5FF), _ => rnd.Next(0, 0x20) };
                sb.Append(char.ConvertFromUtf32(cp));
            }

            expected["name" + i + "é"] = sb.ToString();
            helper.SetString("name" + i + "é", sb.ToString());
        }

        Assert.True(helper.Save());
        var loaded = new CustomSettingHelper(path);
        Assert.True(loaded.Load());
        Assert.Equal(expected.Count, loaded.Count);
        foreach (var pair in expected) Assert.Equal(pair.Value, loaded.GetString(pair.Key));
        // Encoding the loaded settings again must give the same bytes, so neither content nor
        // order changed on the way.
        Assert.Equal(File.ReadAllBytes(path), loaded.GetFileBytes());
    }

    /// <summary>
    /// Between saves, values are changed, removed, added and set back to earlier ones. A new helper
    /// filled with the final text must encode to the same bytes, so anything stale from a previous
    /// save shows up as a difference.
    /// </summary>
    [Fact]
    public void RepeatedSavesMatchAFreshEncodingAfterChanges()
    {
        using var dir = new TempFolder();
        var path = dir.File("s.dat");
        var helper = new CustomSettingHelper(path);
        for (int i = 0; i < 20; i++) helper.SetString("k" + i, "value" + i);
        helper.SetBool("flag", true);
        Assert.True(helper.Save());
        helper.SetString("k3", "changed");
        helper.SetBool("flag", false);
        helper.RemoveSetting("k7");
        helper.SetString("new", "添加");
        Assert.True(helper.Save());
        helper.SetBool("flag", true);
        helper.SetString("k3", "value3");
        Assert.True(helper.Save());

        var fresh = new CustomSettingHelper(dir.File("other.dat"));
        foreach (var name in helper.GetAllSettingNames()) fresh.SetString(name, helper.GetString(name)!);
        Assert.Equal(fresh.GetFileBytes(), File.ReadAllBytes(path));
        var loaded = new CustomSettingHelper(path);
        Assert.True(loaded.Load());
        Assert.False(loaded.HasSetting("k7"));
        Assert.True(loaded.GetBool("flag"));
        Assert.Equal("value3", loaded.GetString("k3"));
    }

    [Fact]
    public void ObjectsAreStoredAsCompactJson()
    {
        using var core = new CoreScope();
        var s = new CustomSetting();
        s.SetObject("c", new ChapterInfo { ChapterID = 1001, ProgressNumber = 3, IsPass = true });
        Assert.Equal("{\"ChapterID\":1001,\"ProgressNumber\":3,\"IsPass\":true}", s.GetString("c"));
        var back = s.GetObject<ChapterInfo>("c");
        Assert.Equal("1001:3:True", back!.ToString());
        // Reading by a runtime Type is refused; objects are read through the generic GetObject as
        // above.
        Assert.Throws<NotSupportedException>(() => GameJsonHelper.Instance.ToObject(typeof(ChapterInfo), "{}"));
    }

    [Fact]
    public void GetAllSettingNamesRejectsMissingList()
    {
        var s = new CustomSetting();
        var e = Assert.Throws<EngineException>(() => s.GetAllSettingNames(null!));
        Assert.Equal("Results is invalid.", e.Message);
    }
}

/// <summary>An engine made current for the test with a memory log.</summary>
public sealed class CoreScope : IDisposable
{
    public CoreScope()
    {
        Core = new EngineCore();
        Log = new MemoryLogSink();
        // Every scope gets its own new sink, so a test can assert exact counts without seeing
        // lines logged under another scope.
        Core.Logger.AddSink(Log);
    }

    public EngineCore Core { get; }

    public MemoryLogSink Log { get; }

    public void Dispose()
    {
    }
}
