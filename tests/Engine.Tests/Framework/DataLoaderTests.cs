/*
 * Checks how tables, configs and dictionaries are loaded from content through replaceable helpers,
 * and how the outcome is reported as events. The helpers at the top define tiny formats and feed
 * parsed entries back into the component that called them. A test writes a file, starts the load,
 * and ticks frames until the Outcomes listener has its lines, because results arrive on a later
 * frame and not from the call itself. A helper can fail by returning false or by throwing, and
 * both ways end in a failure event.
 */
using System.Text;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Data;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Framework.Localization;
using Vexil.Engine.Framework.Resources;

namespace Vexil.Engine.Tests.Framework;

/// <summary>Rows of the test format: one byte id, then UTF-8 name to the end of the record.</summary>
public sealed class DRTestItem : DataRowBase
{
    private int m_Id;
    public override int Id => m_Id;
    public string Name { get; private set; } = "";

    /// <summary>
    /// An empty record is refused because there is no id byte to read. A single byte is enough: it
    /// gives the id and an empty name, while 10, 97 gives id 10 and name "a".
    /// </summary>
    public override bool ParseDataRow(ReadOnlySpan<byte> data, object? userData)
    {
        if (data.Length == 0) return false;
        m_Id = data[0];
        Name = Encoding.UTF8.GetString(data[1..]);
        return true;
    }
}

/// <summary>Test table format: records of one length byte and that many row bytes.</summary>
internal sealed class TestTableHelper : IDataTableHelper
{
    /// <summary>
    /// An asset that is not a byte array yields false, without any parsing.
    /// </summary>
    public bool ReadData(DataTableBase table, string assetName, object asset, object? userData) =>
        asset is byte[] b && ParseData(table, b, 0, b.Length, userData);

    public bool ParseData(DataTableBase table, string text, object? userData) => false;

    /// <summary>
    /// Reads only the given range of the buffer. For 2, 10, 97 the length byte says 2, so the row
    /// gets 10 and 97, and the index moves on to the next record.
    /// </summary>
    public bool ParseData(DataTableBase table, byte[] bytes, int start, int length, object? userData)
    {
        int i = start;
        while (i < start + length)
        {
            int n = bytes[i++];
            // Checked before the row is added, so that a row is not handed bytes beyond the range.
            // The message matters: a test looks for it in the failure event.
            if (i + n > start + length) throw new EndOfStreamException("record runs past the end");
            table.AddDataRow(bytes, i, n, userData);
            i += n;
        }
        return true;
    }

    public void ReleaseDataAsset(DataTableBase table, object asset) { }

    public static byte[] Records(params (byte Id, string Name)[] rows)
    {
        var list = new List<byte>();
        foreach (var (id, name) in rows)
        {
            var nb = Encoding.UTF8.GetBytes(name);
            // The length counts the id byte as well as the name. It has to fit in one byte, so a
            // name may have at most 254 UTF-8 bytes.
            list.Add((byte)(nb.Length + 1));
            list.Add(id);
            list.AddRange(nb);
        }
        return list.ToArray();
    }
}

/// <summary>"name:value" lines, '#' comments.</summary>
internal sealed class LineConfigHelper : IConfigHelper
{
    public bool ReadData(ConfigComponent m, string name, object asset, object? user) => asset is string s && ParseData(m, s, user);

    /// <summary>
    /// Stops with false at the first line that does not split into exactly two parts or that
    /// AddConfig rejects. Values are not trimmed, so a space after the colon stays part of the
    /// value.
    /// </summary>
    public bool ParseData(ConfigComponent m, string text, object? user)
    {
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.StartsWith('#')) continue;
            var parts = line.Split(':');
            if (parts.Length != 2 || !m.AddConfig(parts[0], parts[1])) return false;
        }
        return true;
    }

    public bool ParseData(ConfigComponent m, byte[] bytes, int start, int length, object? user) => ParseData(m, Encoding.UTF8.GetString(bytes, start, length), user);

    public void ReleaseDataAsset(ConfigComponent m, object asset) { }
}

/// <summary>"key=value" lines in the text form.</summary>
internal sealed class LineDictionaryHelper : LocalizationHelperBase
{
    public override bool ParseData(LocalizationComponent m, string text, object? user)
    {
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // A line without '=' gives a single part, so reading parts[1] throws. The Broken.txt
            // case relies on this to make a helper fail by exception.
            var parts = line.Split('=');
            if (!m.AddRawString(parts[0], parts[1])) return false;
        }
        return true;
    }
}

public class DataLoaderTests
{
    private sealed class Outcomes
    {
        public readonly List<GameEventArgs> Seen = new();
        public readonly List<string> Lines = new();

        /// <summary>
        /// Subscribes to each given event id and turns what arrives into one text line, so tests
        /// can compare type, asset, user data and error in order. A failure must be subscribed to
        /// as well, or a test waiting for lines would only see that none came.
        /// </summary>
        public void Listen(EventComponent events, params int[] ids)
        {
            foreach (var id in ids)
            {
                events.Subscribe(id, (s, e) =>
                {
                    // A null UserData prints as nothing, which is why some expected lines end in
                    // ":" or contain "::".
                    Lines.Add(e switch
                    {
                        LoadDataSuccessEventArgsBase ok => $"{e.GetType().Name}:{ok.AssetName}:{ok.UserData}",
                        LoadDataFailureEventArgsBase bad => $"{e.GetType().Name}:{bad.AssetName}:{bad.UserData}:{bad.ErrorMessage}",
                        _ => e.GetType().Name,
                    });
                });
            }
        }
    }

    /// <summary>
    /// Creates the fixture with events and resources, with worker threads switched off so that
    /// loading does not depend on thread timing. The caller owns the fixture and has to dispose it;
    /// the tests do so through a using variable.
    /// </summary>
    private static (FrameworkFixture F, EventComponent Events, Outcomes O) Setup()
    {
        var f = new FrameworkFixture();
        var events = f.Add<EventComponent>();
        f.Add<ResourceComponent>().UseWorkerThreads = false;
        return (f, events, new Outcomes());
    }

    [Fact]
    public void A_table_loads_rows_in_file_order_with_lookups_and_a_success_event_with_user_data()
    {
        var (f, events, o) = Setup();
        using var _ = f;
        var tables = f.Add<DataTableComponent>();
        tables.Helper = new TestTableHelper();
        tables.DataRowTypeResolver = name => name == "TestItem" ? typeof(DRTestItem) : null;
        o.Listen(events, LoadDataTableSuccessEventArgs.EventId, LoadDataTableFailureEventArgs.EventId);
        // The ids are deliberately out of order, so a table that sorted its rows would not pass
        // the order check below.
        f.WriteContent("DataTables/TestItem.bytes", TestTableHelper.Records((30, "c"), (10, "a"), (20, "b")));

        tables.LoadDataTable("TestItem", "DataTables/TestItem.bytes", 100, "me");
        // Ticks until a line has arrived, with 10 as the limit, so a load that never reports fails
        // the assertions and does not hang.
        f.FramesUntil(() => o.Lines.Count > 0, 10);

        Assert.Equal(new[] { "LoadDataTableSuccessEventArgs:DataTables/TestItem.bytes:me" }, o.Lines);
        var t = tables.GetDataTable<DRTestItem>()!;
        Assert.Equal(3, t.Count);
        Assert.Equal(new[] { 30, 10, 20 }, t.GetAllDataRows().Select(r => r.Id));
        Assert.True(t.HasDataRow(10));
        Assert.Equal("b", t.GetDataRow(20)!.Name);
        Assert.Null(t.GetDataRow(99));
        // Both 10 and 20 match; the single-row form returns the first in file order.
        Assert.Equal(10, t.GetDataRow(r => r.Id < 25)!.Id);
        Assert.Equal(new[] { 10, 20 }, t.GetDataRows(r => r.Id < 25).Select(r => r.Id));
        Assert.Null(t.GetDataRow(r => r.Id > 99));
    }

    [Fact]
    public void A_duplicate_id_fails_the_load_naming_the_table_and_leaves_it_empty()
    {
        var (f, events, o) = Setup();
        using var _ = f;
        var tables = f.Add<DataTableComponent>();
        tables.Helper = new TestTableHelper();
        tables.DataRowTypeResolver = name => typeof(DRTestItem);
        o.Listen(events, LoadDataTableSuccessEventArgs.EventId, LoadDataTableFailureEventArgs.EventId);
        // The third record repeats id 1 after two good rows. The final count of 0 shows that the
        // good rows do not stay behind when the load fails.
        f.WriteContent("T.bytes", TestTableHelper.Records((1, "a"), (2, "b"), (1, "again")));

        tables.LoadDataTable("TestItem", "T.bytes", 100, null);
        f.FramesUntil(() => o.Lines.Count > 0, 10);

        var line = Assert.Single(o.Lines);
        Assert.StartsWith("LoadDataTableFailureEventArgs:T.bytes", line);
        Assert.Contains("Already exist '1'", line);
        Assert.Contains(typeof(DRTestItem).FullName!, line);
        Assert.Equal(0, tables.GetDataTable<DRTestItem>()!.Count);
    }

    [Theory]
    [InlineData("", "invalid")]
    [InlineData("A_B_C", "invalid")]
    [InlineData("Unknown", "Can not get data row type")]
    public void A_bad_name_or_unknown_row_type_fires_a_failure_event(string name, string message)
    {
        var (f, events, o) = Setup();
        using var _ = f;
        var tables = f.Add<DataTableComponent>();
        tables.Helper = new TestTableHelper();
        // No resolver is set and no row type lives in this namespace, so "Unknown" cannot be
        // resolved.
        tables.DataRowNamespace = "Nowhere";
        o.Listen(events, LoadDataTableSuccessEventArgs.EventId, LoadDataTableFailureEventArgs.EventId);
        // X.bytes is never written: the name has to be rejected before the asset matters, since
        // the expected message is about the name or the row type.
        tables.LoadDataTable(name, "X.bytes", 0, 5);
        // Even an immediate failure is not delivered during the call; the event waits for the next
        // frame.
        Assert.Empty(o.Lines);
        f.Frame();
        var line = Assert.Single(o.Lines);
        Assert.StartsWith("LoadDataTableFailureEventArgs:X.bytes:5:", line);
        Assert.Contains(message, line);
    }

    [Fact]
    public void Missing_asset_and_a_truncated_record_fail_with_the_asset_name()
    {
        var (f, events, o) = Setup();
        using var _ = f;
        var tables = f.Add<DataTableComponent>();
        tables.Helper = new TestTableHelper();
        o.Listen(events, LoadDataTableSuccessEventArgs.EventId, LoadDataTableFailureEventArgs.EventId);
        // The record claims 5 bytes but only 2 follow, so the helper throws: 1 + 5 is beyond the
        // length of 3.
        f.WriteContent("Cut.bytes", new byte[] { 5, 1, 65 });
        tables.CreateDataTable(typeof(DRTestItem), "Missing").ReadData("None.bytes", 0, null);
        // Tables of one row type can exist side by side under different names; the same type and
        // name together is refused further down.
        tables.CreateDataTable(typeof(DRTestItem), "Cut").ReadData("Cut.bytes", 0, null);
        f.FramesUntil(() => o.Lines.Count == 2, 10);
        Assert.Contains(o.Lines, l => l.StartsWith("LoadDataTableFailureEventArgs:None.bytes") && l.Contains("None.bytes' does not exist"));
        Assert.Contains(o.Lines, l => l.StartsWith("LoadDataTableFailureEventArgs:Cut.bytes") && l.Contains("record runs past the end"));
        Assert.Throws<EngineException>(() => tables.CreateDataTable(typeof(DRTestItem), "Cut"));
        // A type that is not a data row is refused when the table is created, not when it is
        // filled.
        Assert.Throws<EngineException>(() => tables.CreateDataTable(typeof(string)));
    }

    [Fact]
    public void Config_loads_through_the_helper_with_typed_reads_and_a_bad_line_fails()
    {
        var (f, events, o) = Setup();
        using var _ = f;
        var config = f.Add<ConfigComponent>();
        config.Helper = new LineConfigHelper();
        o.Listen(events, LoadConfigSuccessEventArgs.EventId, LoadConfigFailureEventArgs.EventId);
        // Covers a comment line, a value with a leading space, a fraction and an upper-case flag.
        f.WriteContent("Configs/DefaultConfig.txt", "# start\nGame.InitGold: 500\nGame.SpeedLimit:0.25\nGame.Flag:TRUE\n");
        // Two colons split into three parts, so the helper returns false and the load ends in a
        // failure event.
        f.WriteContent("Configs/Bad.txt", "Game.A:1:2\n");

        config.ReadData("Configs/DefaultConfig.txt", 100, "p");
        config.ReadData("Configs/Bad.txt", 100, "p");
        f.FramesUntil(() => o.Lines.Count == 2, 10);

        Assert.Equal("LoadConfigSuccessEventArgs:Configs/DefaultConfig.txt:p", o.Lines[0]);
        Assert.StartsWith("LoadConfigFailureEventArgs:Configs/Bad.txt:p:", o.Lines[1]);
        Assert.Equal(500, config.GetInt("Game.InitGold"));
        // The raw text keeps its leading space, while the integer read of the same entry accepts
        // it.
        Assert.Equal(" 500", config.GetString("Game.InitGold"));
        Assert.Equal(0.25f, config.GetFloat("Game.SpeedLimit"));
        Assert.True(config.GetBool("Game.Flag"));
        // Text that is not a boolean reads as false and does not throw.
        Assert.False(config.GetBool("Game.InitGold"));
        // A missing name throws only when no default is passed; with a default of 3 the same read
        // returns 3.
        var ex = Assert.Throws<EngineException>(() => config.GetInt("Game.ReviveCount"));
        Assert.Equal("Config name 'Game.ReviveCount' is not exist.", ex.Message);
        Assert.Equal(3, config.GetInt("Game.ReviveCount", 3));
        // A name that is already present is reported by false, not by an exception.
        Assert.False(config.AddConfig("Game.InitGold", "1"));
    }

    [Fact]
    public void A_parser_that_throws_fails_the_dictionary_and_missing_keys_read_as_nokey()
    {
        var (f, events, o) = Setup();
        using var _ = f;
        var loc = f.Add<LocalizationComponent>();
        loc.Helper = new LineDictionaryHelper();
        o.Listen(events, LoadDictionarySuccessEventArgs.EventId, LoadDictionaryFailureEventArgs.EventId);
        f.WriteContent("Loc.txt", "Hello=Hi {0}\nBye=Bye\n");
        f.WriteContent("Broken.txt", "NoEquals\n");

        loc.ReadData("Loc.txt", 100, null);
        loc.ReadData("Broken.txt", 100, null);
        f.FramesUntil(() => o.Lines.Count == 2, 10);

        Assert.Equal("LoadDictionarySuccessEventArgs:Loc.txt:", o.Lines[0]);
        Assert.StartsWith("LoadDictionaryFailureEventArgs:Broken.txt::", o.Lines[1]);
        Assert.Contains("Broken.txt", o.Lines[1]);
        Assert.Equal("Hi Ann", loc.GetString("Hello", "Ann"));
        // A missing key comes back marked with the key itself, and passing arguments does not
        // change that.
        Assert.Equal("<NoKey>Missing", loc.GetString("Missing"));
        Assert.Equal("<NoKey>Missing", loc.GetString("Missing", 1));
        // Until Language is set it reads as the system language; an explicit choice then takes
        // over.
        loc.SystemLanguage = Language.German;
        Assert.Equal(Language.German, loc.Language);
        loc.Language = Language.English;
        Assert.Equal(Language.English, loc.Language);
    }

    /// <summary>
    /// A region (TW) and a script (Hant) both select traditional Chinese, a full language name
    /// works like its code, and an empty code gives Unspecified instead of failing.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", Language.ChineseSimplified)]
    [InlineData("zh-TW", Language.ChineseTraditional)]
    [InlineData("zh-Hant", Language.ChineseTraditional)]
    [InlineData("de-DE", Language.German)]
    [InlineData("ko", Language.Korean)]
    [InlineData("Korean", Language.Korean)]
    [InlineData("", Language.Unspecified)]
    public void Language_codes_map_to_languages(string code, Language expected) =>
        Assert.Equal(expected, LanguageCodes.Parse(code));
}
