/*
 * Checks how HostOptions.Parse reads command-line arguments, and how a host uses the seed and the
 * data directory given to it. Parsing tests pass an argument array straight to Parse and look at
 * the options or expect an ArgumentException. The seed test goes further and starts an EngineHost,
 * over a HeadlessBackend or the WindowlessBackend below, then compares the engine's seed with the
 * line written to a memory log.
 */
using Vexil.Engine.Core;
using Vexil.Engine.Hosting;

namespace Vexil.Engine.Tests.Hosting;

public class HostOptionsTests
{
    [Fact]
    public void Parses_all_options()
    {
        // --headless takes no value and comes first, so if it swallowed the next argument, "600"
        // would be left without its option.
        var o = HostOptions.Parse(new[] { "--headless", "--frames", "600", "--data-dir", "d", "--language", "zh-CN", "--script", "s.txt", "--screenshot", "a.png", "--font", "f.ttf" });
        Assert.True(o.Headless);
        Assert.Equal(600, o.Frames);
        Assert.Equal("d", o.DataDirectory);
        Assert.Equal("zh-CN", o.Language);
        Assert.Equal("s.txt", o.ScriptFile);
        Assert.Equal("a.png", o.ScreenshotFile);
        Assert.Equal("f.ttf", o.FontFile);
    }

    [Fact]
    public void Settings_given_with_set_are_kept_by_name_and_the_last_one_wins()
    {
        // "A.B=x=y" must be accepted despite its second equals sign, and is then replaced by z.
        // "C=" is a setting with an empty value, unlike "novalue" and "=x", which are refused
        // below.
        var o = HostOptions.Parse(new[] { "--set", "A.B=x=y", "--set", "C=", "--set", "A.B=z" });
        Assert.Equal(new Dictionary<string, string> { ["A.B"] = "z", ["C"] = "" }, o.SettingOverrides);
        // With no --set the dictionary is empty, not null, so callers can go through it without a
        // check.
        Assert.Empty(HostOptions.Parse(Array.Empty<string>()).SettingOverrides);
    }

    /// <summary>
    /// Covers missing values, unknown options and values out of range: frames must be at least 1,
    /// and 99999999999 does not fit in an int, whose largest value is 2147483647.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--bogus")]
    [InlineData("--data-dir")]
    [InlineData("--seed")]
    [InlineData("--seed", "x")]
    [InlineData("--seed", "1.5")]
    [InlineData("--seed", "99999999999")]
    [InlineData("--data-dir", "")]
    [InlineData("--data-dir", "  ")]
    [InlineData("--set")]
    [InlineData("--set", "novalue")]
    [InlineData("--set", "=x")]
    public void Bad_arguments_are_refused(params string[] args)
    {
        Assert.Throws<ArgumentException>(() => HostOptions.Parse(args));
    }

    [Theory]
    [InlineData("42", 42)]
    [InlineData("-5", -5)]
    [InlineData("0", 0)]
    [InlineData("2147483647", int.MaxValue)]
    public void A_seed_is_any_whole_32_bit_number(string text, int seed)
    {
        Assert.Equal(seed, HostOptions.Parse(new[] { "--headless", "--seed", text }).Seed);
        // Null means that no seed was given. It has to differ from 0, which is a valid seed in the
        // rows above.
        Assert.Null(HostOptions.Parse(new[] { "--headless" }).Seed);
    }

    [Theory]
    [InlineData(1234, true)]
    [InlineData(null, true)]
    [InlineData(1234, false)]
    public void The_host_seeds_the_engine_from_the_option_and_logs_the_seed(int? seed, bool headless)
    {
        var dir = Path.Combine(Path.GetTempPath(), "vexil-tests", Guid.NewGuid().ToString("N"));
        // The backend and the Headless option change together, so the host gets the same answer
        // from both.
        IHostBackend backend = headless ? new HeadlessBackend() : new WindowlessBackend();
        using var host = new EngineHost(new HostOptions { Headless = headless, Seed = seed, DataDirectory = dir }, backend, null) { LogToConsole = false };
        var logs = new MemoryLogSink();
        // Attached before Start, because the seed line is logged during the start.
        host.Core.Logger.AddSink(logs);
        host.Start();

        // Without a given seed the value can't be known in advance, so that case is checked only
        // by comparing the log line with the seed the engine really uses.
        if (seed != null) Assert.Equal(seed.Value, host.Core.Seeds.Seed);
        Assert.Equal(seed != null, host.SeedGiven);
        // Headless hosts complete loads on fixed frames; a window's loads finish when they finish.
        Assert.Equal(headless, host.Core.FrameLockedLoads);
        var line = Assert.Single(logs.Lines, l => l.Message.StartsWith("Seed ", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.StartsWith("Seed " + host.Core.Seeds.Seed.ToString(System.Globalization.CultureInfo.InvariantCulture), line.Message);
        // The line says "random" only when the seed was not given, so a reader of the log can tell
        // a chosen seed from a drawn one.
        Assert.Equal(seed == null, line.Message.Contains("random", StringComparison.Ordinal));
    }

    /// <summary>A backend that says it has a window but draws nothing.</summary>
    private sealed class WindowlessBackend : IHostBackend
    {
        public bool IsHeadless => false;
        public bool CloseRequested => false;
        public void Initialize(EngineCore core, HostOptions options) => core.Screen.SetSize(720, 1440);
        public float BeginFrame(EngineCore core) => 1f / 60f;
        public void Present(EngineCore core) { }
        public bool SaveScreenshot(string path) => false;
        public void Dispose() { }
    }

    [Fact]
    public void An_empty_data_directory_is_refused_not_taken_for_the_default()
    {
        var e = Assert.Throws<ArgumentException>(() => HostOptions.Parse(new[] { "--data-dir", "", "--headless" }));
        Assert.Equal("--data-dir needs a folder, got an empty value.", e.Message);
        // Options built in code don't pass through Parse, so ResolveDataDirectory has to refuse
        // the empty value itself.
        Assert.Throws<ArgumentException>(() => new HostOptions { DataDirectory = "" }.ResolveDataDirectory());
    }

    [Fact]
    public void Data_directory_defaults_to_the_user_data_folder()
    {
        var o = new HostOptions();
        var dir = o.ResolveDataDirectory();
        // The parent folder depends on the platform and the user, so only the last part of the
        // path and its being rooted are checked.
        Assert.EndsWith("Vexil", dir);
        Assert.True(Path.IsPathRooted(dir));
    }
}
