/*
 * Tests SettingComponent's typed access, its storage of objects as JSON, and the points at which
 * it calls its helper. Values set under one type can be read as another, so some checks write with
 * one setter and read with a different getter. The last test swaps in CountingHelper, which counts
 * the load at start and the save at shutdown and can make the load fail.
 */
using Vexil.Engine.Core;
using Vexil.Engine.Framework;
using Vexil.Engine.Framework.Data;

namespace Vexil.Engine.Tests.Framework;

public class SettingComponentTests
{
    /// <summary>
    /// Holds its data in public fields, not properties, so a round trip works only if the JSON
    /// helper includes fields.
    /// </summary>
    private sealed class Record
    {
        public int playerId;
        public List<int> list = new();
    }

    private sealed class CountingHelper : MemorySettingHelper
    {
        public int Loads, Saves;
        public bool LoadResult = true;
        public override bool Load() { Loads++; return LoadResult; }
        public override bool Save() { Saves++; return true; }
    }

    [Fact]
    public void Typed_values_round_trip_and_missing_names_warn_or_give_the_default()
    {
        using var f = new FrameworkFixture();
        var s = f.Add<SettingComponent>();
        s.SetBool("Setting.MusicMuted", true);
        s.SetInt("CurrentPlayerId", 1003);
        s.SetFloat("Setting.MusicVolume", 0.35f);
        s.SetString("Setting.Language", "English");

        Assert.True(s.GetBool("Setting.MusicMuted"));
        // A bool is stored as a number: true reads back as 1.
        Assert.Equal(1, s.GetInt("Setting.MusicMuted"));
        Assert.Equal(1003, s.GetInt("CurrentPlayerId"));
        Assert.Equal(0.35f, s.GetFloat("Setting.MusicVolume"));
        Assert.Equal("English", s.GetString("Setting.Language"));
        // Passing a default suppresses the warning, which the next line confirms before the call
        // without a default logs one and returns 0.
        Assert.Equal(7, s.GetInt("Missing", 7));
        Assert.DoesNotContain(f.Logs.Lines, l => l.Level == LogLevel.Warning);
        Assert.Equal(0, s.GetInt("Missing"));
        Assert.Contains(f.Logs.Lines, l => l.Level == LogLevel.Warning && l.Message == "Setting 'Missing' is not exist.");
        s.SetString("Two", "2");
        // A non-zero number counts as true, while the word "true" below is not a number and
        // throws.
        Assert.True(s.GetBool("Two"));
        s.SetString("Bad", "true");
        Assert.Throws<FormatException>(() => s.GetBool("Bad"));
        // Names come back sorted, not in the order they were set. Missing is absent, so reading an
        // unknown name does not create it.
        Assert.Equal(new[] { "Bad", "CurrentPlayerId", "Setting.Language", "Setting.MusicMuted", "Setting.MusicVolume", "Two" }, s.GetAllSettingNames());
        Assert.True(s.RemoveSetting("Two"));
        Assert.False(s.HasSetting("Two"));
        s.RemoveAllSettings();
        Assert.Equal(0, s.Count);
    }

    [Fact]
    public void Objects_go_through_the_json_helper()
    {
        using var f = new FrameworkFixture();
        var s = f.Add<SettingComponent>();
        s.SetObject("PlayerInfo", new Record { playerId = 5, list = { 1, 2 } });
        var back = s.GetObject<Record>("PlayerInfo")!;
        Assert.Equal(5, back.playerId);
        Assert.Equal(new[] { 1, 2 }, back.list);
        var fallback = new Record();
        // The fallback is returned as the same instance, without a trip through JSON.
        Assert.Same(fallback, s.GetObject("Nope", fallback));
        Assert.Null(s.GetObject<Record>("Nope"));
        Assert.IsType<Record>(s.GetObject(typeof(Record), "PlayerInfo"));
    }

    [Fact]
    public void The_helper_loads_at_start_and_saves_at_shutdown_and_a_failed_load_is_logged()
    {
        using var f = new FrameworkFixture();
        var s = f.Add<SettingComponent>();
        var helper = new CountingHelper { LoadResult = false };
        // Set before the first frame, because the load happens when the component starts.
        s.Helper = helper;
        f.Frame();
        Assert.Equal(1, helper.Loads);
        Assert.Contains(f.Logs.Lines, l => l.Level == LogLevel.Error && l.Message == "Load settings failure.");
        FrameworkRegistry.Of(f.Core.World).Shutdown();
        // The save still runs although the load failed.
        Assert.Equal(1, helper.Saves);
    }
}
