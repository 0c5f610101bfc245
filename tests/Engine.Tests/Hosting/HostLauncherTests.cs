/*
 * Runs a headless EngineHost through HostLauncher.Run with one input broken at a time, and checks
 * the exit code, the error text and how far the run got. The constructor fills a temp folder with
 * good inputs, each test adds the file or folder that breaks its case, and Launch builds, runs and
 * disposes of the host. App records whether the game was reached, which separates bad options from
 * a scene that fails during the game's own start. The screenshot test calls the launcher itself
 * with FailingWindow, because that failure is reported in the engine log and not on the error
 * writer.
 */
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Scenes;
using Vexil.Engine.Hosting;

namespace Vexil.Engine.Tests.Hosting;

/// <summary>Bad command-line input ends the run before the first frame with one line naming the file and a non-zero code.</summary>
public class HostLauncherTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the GUID gives each case its own folder
    /// and none sees files left by another.
    /// </summary>
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "vexil-tests", Guid.NewGuid().ToString("N"));

    public HostLauncherTests()
    {
        Directory.CreateDirectory(m_Dir);
        // A content folder that holds something, for the cases that break another input.
        Directory.CreateDirectory(Path.Combine(m_Dir, "content", "Assets"));
        // The folder needs a file in it: the "emptytree" row shows that nested folders alone still
        // count as empty.
        File.WriteAllText(Path.Combine(m_Dir, "content", "Assets", "x.txt"), "x");
        // If a bad input were let through, this script would quit with 0 after 0.1 s, so the exit
        // code check fails instead of the run going on.
        File.WriteAllText(Path.Combine(m_Dir, "ok.txt"), "wait 0.1\nquit 0\n");
        File.WriteAllText(Path.Combine(m_Dir, "afile"), "not a folder");
    }

    public void Dispose()
    {
        // A folder that is in use or already gone raises an IOException or a type derived from it,
        // and failing to clean up must not fail a test that has passed.
        try { Directory.Delete(m_Dir, true); }
        catch (IOException) { }
    }

    /// <summary>A game that starts nothing, or builds a main scene from the content folder.</summary>
    private sealed class App : IGameApp
    {
        public string? MainScene;
        /// <summary>
        /// Set before the scene is built, so it stays true when MainSceneBuilder throws and shows
        /// that the options themselves were accepted.
        /// </summary>
        public bool Started;

        public void Start(EngineHost host)
        {
            Started = true;
            if (MainScene != null) MainSceneBuilder.Build(host.Core, MainScene);
        }

        public void Shutdown() { }
    }

    /// <summary>
    /// The host comes back already disposed: callers use it only to read what the run left behind,
    /// such as FramesRun.
    /// </summary>
    private (int Code, string Error, App App, EngineHost Host) Launch(HostOptions options, App? app = null, IHostBackend? backend = null)
    {
        // Without this the host would resolve the default folder, and tests would write into the
        // user's own data.
        options.DataDirectory ??= Path.Combine(m_Dir, "data");
        app ??= new App();
        var host = new EngineHost(options, backend ?? new HeadlessBackend(), app) { LogToConsole = false };
        var error = new StringWriter();
        int code = HostLauncher.Run(host, error);
        host.Dispose();
        return (code, error.ToString(), app, host);
    }

    private string P(string relative) => Path.Combine(m_Dir, relative);

    /// <summary>
    /// Values are joined to the test folder. "missing" and "nothere.txt" are never created, while
    /// the test or the constructor makes the others, apart from screenshot targets, which are
    /// refused by their path or extension.
    /// </summary>
    public static TheoryData<string, string, string> BadInputs => new()
    {
        // option, value (relative to the test folder, or a marker), text the error must hold
        { "content", "missing", "does not exist" },
        { "content", "empty", "is empty" },
        { "content", "emptytree", "is empty" },
        { "content", "afile", "is a file, not a folder" },
        { "script", "sfolder", "is a folder, not a file" },
        { "script", "nothere.txt", "not found" },
        { "script", "big.txt", "at most 1048576 bytes" },
        { "script", "quit256.txt", "line 2: exit code must be 0 to 255, got 256" },
        { "script", "quitneg.txt", "line 1: exit code must be 0 to 255, got -1" },
        { "script", "shotjpg.txt", "line 1: a screenshot is a PNG file" },
        { "screenshot", "afile/shot.png", "is a file, not a folder" },
        { "screenshot", "sfolder", "is a folder" },
        { "screenshot", "shot.jpg", "must end in .png" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_ends_with_one_line_naming_the_file_and_exit_code_2(string option, string value, string expected)
    {
        Directory.CreateDirectory(P("empty"));
        Directory.CreateDirectory(P(Path.Combine("emptytree", "a", "b")));
        Directory.CreateDirectory(P("sfolder"));
        // '#' takes one byte in UTF-8, so the file is exactly one byte over the limit. Its content
        // is one long comment, which leaves the size as the only thing to refuse.
        File.WriteAllText(P("big.txt"), new string('#', (int)Script.MaxFileBytes + 1));
        File.WriteAllText(P("quit256.txt"), "wait 1\nquit 256\n");
        File.WriteAllText(P("quitneg.txt"), "quit -1\n");
        File.WriteAllText(P("shotjpg.txt"), "screenshot a.jpg\n");
        // Starts from good values so that the switch below breaks just one. The frame limit ends
        // the run if the bad input is accepted by mistake.
        var options = new HostOptions { Headless = true, Frames = 600, ContentDirectory = P("content"), ScriptFile = P("ok.txt") };
        string path = P(value);
        switch (option)
        {
            case "content": options.ContentDirectory = path; break;
            case "script": options.ScriptFile = path; break;
            case "screenshot": options.ScreenshotFile = path; break;
        }

        var (code, error, app, host) = Launch(options);

        Assert.Equal(HostLauncher.BadInputExitCode, code);
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Dropping empty entries ignores the newline at the end, so a second entry means a second
        // line of output.
        Assert.Single(lines);
        Assert.Contains(path, lines[0]);
        Assert.Contains(expected, lines[0]);
        // .NET starts each stack trace line with this text, so its absence shows that no exception
        // dump reached the user.
        Assert.DoesNotContain("   at ", error);
        Assert.False(app.Started);
        Assert.Equal(0, host.FramesRun);
    }

    [Fact]
    public void A_cut_short_main_scene_ends_with_one_line_naming_the_file()
    {
        const string asset = "Assets/Main.scene.json";
        // The text stops inside a string, so the file exists and can be read but can't be parsed.
        // The content folder passes its check, and the failure comes only when App.Start builds
        // the scene.
        File.WriteAllText(P("content/" + asset), "{\"objects\": [ { \"name\": \"Ma");
        var (code, error, app, _) = Launch(new HostOptions { Headless = true, Frames = 600, ContentDirectory = P("content"), ScriptFile = P("ok.txt") }, new App { MainScene = asset });

        Assert.True(app.Started);
        Assert.Equal(HostLauncher.BadInputExitCode, code);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(Path.Combine(P("content"), asset), line);
        Assert.Contains("not valid JSON", line);
        Assert.DoesNotContain("   at ", error);
    }

    [Fact]
    public void A_good_start_runs_the_script_to_its_exit_code()
    {
        File.WriteAllText(P("seven.txt"), "wait 0.05\nquit 7\n");
        // No frame limit is given, so only the script's quit can end this run. Code 7 can't be
        // mistaken for success or for the bad input code.
        var (code, error, app, host) = Launch(new HostOptions { Headless = true, ContentDirectory = P("content"), ScriptFile = P("seven.txt") });
        Assert.Equal(7, code);
        Assert.Equal(string.Empty, error);
        Assert.True(host.FramesRun > 0);
    }

    [Fact]
    public void A_script_with_a_byte_order_mark_reads_like_one_without()
    {
        // UTF8Encoding(true) makes WriteAllText put the mark before "wait". Left in the text, it
        // would become part of the first word and the step would not be recognised.
        File.WriteAllText(P("bom.txt"), "wait 1\nquit 4\n", new System.Text.UTF8Encoding(true));
        var script = Script.Load(P("bom.txt"));
        Assert.Equal(new[] { ScriptStepKind.Wait, ScriptStepKind.Quit }, script.Steps.Select(s => s.Kind));
        // 255 is the highest code accepted, the other side of the limit that the quit256.txt row
        // tests.
        Assert.Equal(255, Script.Parse("quit 255").Steps[0].Code);
    }

    /// <summary>A window whose screenshots fail the way a full disk or a vanished folder does.</summary>
    private sealed class FailingWindow : IHostBackend
    {
        public Exception? Throw;
        public bool IsHeadless => false;
        public bool CloseRequested => false;
        public void Initialize(EngineCore core, HostOptions options) => core.Screen.SetSize(720, 1440);
        public float BeginFrame(EngineCore core) => 1f / 60f;
        public void Present(EngineCore core) { }
        /// <summary>
        /// Gives both ways a save can fail: an exception when Throw is set, or a plain false, which
        /// carries no reason.
        /// </summary>
        public bool SaveScreenshot(string path) => Throw != null ? throw Throw : false;
        public void Dispose() { }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_screenshot_that_can_not_be_saved_is_an_error_and_a_non_zero_exit(bool throws)
    {
        var window = new FailingWindow { Throw = throws ? new IOException("No space left on device") : null };
        var logs = new MemoryLogSink();
        var options = new HostOptions { DataDirectory = P("data"), Frames = 3, ScreenshotFile = P("out/last.png") };
        using var host = new EngineHost(options, window, null) { LogToConsole = false };
        // The sink has to be attached before Run, since the failure is logged during the run and
        // would otherwise be missed.
        host.Core.Logger.AddSink(logs);
        var error = new StringWriter();

        int code = HostLauncher.Run(host, error);

        Assert.Equal(EngineHost.ScreenshotFailedExitCode, code);
        Assert.Equal(1, host.ScreenshotFailures);
        var line = Assert.Single(logs.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(P("out/last.png"), line.Message);
        // Only the exception carries a reason; when the backend returns false, the log line can
        // name just the path.
        if (throws) Assert.Contains("No space left on device", line.Message);
    }
}
