/*
 * Tests the script language and the way a host plays it. Script.Parse turns text into steps or
 * throws a ScriptParseException with a line number, and an EngineHost then carries the steps out
 * as its frames advance. MakeHost writes the script to a temp file and gives the host a
 * FakeContext, where tests set the procedure, forms and widgets the script will find. Most tests
 * step the host by hand and read its input state, QuitRequested and the runner's Failure, while
 * the screenshot test lets Run do the whole loop over a RecordingWindow.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Hosting;

namespace Vexil.Engine.Tests.Hosting;

public class ScriptTests
{
    [Fact]
    public void Parses_every_step_kind_with_comments_and_blank_lines()
    {
        var script = Script.Parse("""
            # a comment line
            wait 1.5
            tap 360 720   # trailing comment
            tap StartButton

            hold 100 200 2
            down 10 20
            up
            key Escape
            until procedure ProcedureMenu
            until form MenuBottomForm 12
            screenshot out/menu.png
            quit 4
            """);
        var kinds = script.Steps.Select(s => s.Kind).ToArray();
        // The same word can give different kinds: tap with two numbers is a TapPoint, tap with a
        // name is a TapName.
        Assert.Equal(new[]
        {
            ScriptStepKind.Wait, ScriptStepKind.TapPoint, ScriptStepKind.TapName, ScriptStepKind.Hold, ScriptStepKind.Down,
            ScriptStepKind.Up, ScriptStepKind.Key, ScriptStepKind.UntilProcedure, ScriptStepKind.UntilForm,
            ScriptStepKind.Screenshot, ScriptStepKind.Quit,
        }, kinds);
        Assert.Equal(3, script.Steps[1].Line);
        Assert.Equal("StartButton", script.Steps[2].Name);
        Assert.Equal(2f, script.Steps[3].Seconds);
        // Step 7 gives no timeout and gets the default; step 8 ends in 12 and keeps that.
        Assert.Equal(Script.DefaultUntilTimeout, script.Steps[7].Seconds);
        Assert.Equal(12f, script.Steps[8].Seconds);
        Assert.Equal(4, script.Steps[10].Code);
    }

    [Theory]
    [InlineData("jump 1 2", 1)]
    [InlineData("wait", 1)]
    [InlineData("wait -1", 1)]
    [InlineData("wait soon", 1)]
    [InlineData("tap 10", 1)]
    [InlineData("tap 10 20 30", 1)]
    [InlineData("hold 1 2", 1)]
    [InlineData("down 1", 1)]
    [InlineData("up now", 1)]
    [InlineData("key Banana", 1)]
    [InlineData("until dinner Foo", 1)]
    [InlineData("until procedure", 1)]
    [InlineData("quit x", 1)]
    [InlineData("quit 256", 1)]
    [InlineData("quit -1", 1)]
    [InlineData("wait 1\nscreenshot out/menu.bmp", 2)]
    [InlineData("wait 1\n\n# ok\ntap -5 3", 4)]
    [InlineData("wait 1\nscreenshot", 2)]
    public void Bad_lines_are_refused_with_their_line_number(string text, int line)
    {
        var e = Assert.Throws<ScriptParseException>(() => Script.Parse(text));
        Assert.Equal(line, e.Line);
        Assert.StartsWith($"line {line}:", e.Message);
    }

    [Fact]
    public void A_binary_file_is_refused_with_a_printable_message()
    {
        // Holds control characters and U+FFFD, which decoding puts in place of invalid bytes. The
        // first word is 87 characters long, so a message under 80 can't quote it whole.
        var e = Assert.Throws<ScriptParseException>(() => Script.Parse("\u0001\u0002\uFFFDabc\u0007" + new string('x', 80) + "\nwait 1"));
        Assert.Equal(1, e.Line);
        Assert.DoesNotContain(e.Message, c => char.IsControl(c) || c == '\uFFFD');
        Assert.True(e.Message.Length < 80, e.Message);
    }

    private sealed class FakeContext : IScriptContext
    {
        /// <summary>
        /// Null until a test sets it, so an until procedure step keeps waiting.
        /// </summary>
        public string? CurrentProcedureName { get; set; }
        public HashSet<string> Forms { get; } = new();
        public Dictionary<string, Vector2> Widgets { get; } = new();
        public bool IsFormOpen(string name) => Forms.Contains(name);
        /// <summary>
        /// Points are in design units measured from the top left; the host converts them to screen
        /// points. An unknown name gives false.
        /// </summary>
        public bool TryFindWidget(string name, out Vector2 designPoint) => Widgets.TryGetValue(name, out designPoint);
    }

    /// <summary>
    /// The host is returned unstarted, so the caller can still change it. The script is read at
    /// Start, and Step also works without a call to Start first, as most tests here use it. The
    /// caller disposes of the host.
    /// </summary>
    private static (EngineHost Host, FakeContext Ctx) MakeHost(string scriptText)
    {
        var dir = Path.Combine(Path.GetTempPath(), "vexil-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "s.txt");
        File.WriteAllText(file, scriptText);
        var host = new EngineHost(new HostOptions { Headless = true, ScriptFile = file, DataDirectory = dir }, new HeadlessBackend(), null) { LogToConsole = false };
        var ctx = new FakeContext();
        host.ScriptContext = ctx;
        return (host, ctx);
    }

    [Fact]
    public void Until_widget_waits_for_a_widget_that_shows_late_and_times_out_without_it()
    {
        var (host, ctx) = MakeHost("until widget LateButton 5\nquit 0");
        using var _h = host;
        // Thirty frames of 1/60 s are 0.5 s, well inside the 5 s timeout, so the step must still
        // be waiting.
        for (int i = 0; i < 30; i++) Assert.True(host.Step());
        Assert.Null(host.ScriptRunner!.Failure);
        Assert.Null(host.Core.QuitRequested);
        ctx.Widgets["LateButton"] = new Vector2(100f, 100f);
        for (int i = 0; i < 5 && host.Core.QuitRequested == null; i++) host.Step();
        // QuitRequested is null while no quit was asked for, so 0 here means a real quit with code
        // 0.
        Assert.Equal(0, host.Core.QuitRequested);

        var (missing, _) = MakeHost("until widget NeverThere 0.2\nquit 0");
        using var _m = missing;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The timeout of 0.2 s should end the run; the 10 s cap only keeps a broken timeout from
        // hanging the test.
        while (missing.Step() && clock.Elapsed.TotalSeconds < 10) { }
        // A step that fails ends the run with code 3, and the script's own "quit 0" is not
        // reached.
        Assert.Equal(3, missing.Core.QuitRequested);
        Assert.Contains("line 1", missing.ScriptRunner!.Failure);
    }

    [Fact]
    public void Tap_presses_for_one_frame_at_the_converted_screen_point()
    {
        // The wait keeps the script running after the tap, so there is a next frame in which the
        // release can be seen.
        var (host, _) = MakeHost("tap 180 360\nwait 1");
        using var _h = host;
        host.Start();
        host.Step();
        var input = host.Core.Input;
        Assert.True(input.PointerDown);
        // design (180, 360) top-left → screen (180, 1080) bottom-left on a 720 × 1440 headless screen
        Assert.Equal(new Vector2(180, 1080), input.PointerPosition);
        host.Step();
        Assert.True(input.PointerUp);
        Assert.False(input.PointerHeld);
    }

    [Fact]
    public void Hold_keeps_the_pointer_down_for_its_duration()
    {
        var (host, _) = MakeHost("hold 100 100 0.5\nwait 5");
        using var _h = host;
        int held = 0;
        // Sixty frames are 1 s, twice the hold, so the release falls inside the loop, and "wait 5"
        // keeps the script from ending before it.
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            if (host.Core.Input.PointerHeld) held++;
        }
        // 0.5 s at 60 frames per second, give or take the press and release frames.
        Assert.InRange(held, 29, 32);
    }

    [Fact]
    public void Wait_counts_frame_time_not_the_wall_clock()
    {
        var (host, _) = MakeHost("wait 10\nquit 5");
        using var _h = host;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The frame cap ends the loop if the wait never finishes.
        while (host.Step() && host.FramesRun < 2000) { }
        // Ten seconds of 1/60 s headless frames, run as fast as they go.
        Assert.Equal(5, host.Core.QuitRequested);
        Assert.InRange(host.FramesRun, 600, 602);
        // Tied to the wall clock, the wait would take 10 s, so finishing in under 5 shows that
        // frame time is what counts.
        Assert.True(clock.Elapsed.TotalSeconds < 5, $"{clock.Elapsed}");
    }

    [Fact]
    public void Until_waits_for_the_procedure_then_quit_sets_the_exit_code()
    {
        var (host, ctx) = MakeHost("until procedure ProcedureMenu 5\nquit 7");
        using var _h = host;
        // Ten frames are far below the 5 s timeout, which is 300 frames, so the step is still
        // waiting when the name is set.
        for (int i = 0; i < 10; i++) Assert.True(host.Step());
        ctx.CurrentProcedureName = "ProcedureMenu";
        // One Step both sees the procedure and carries out the quit, as a step that is done lets
        // the next one run in the same frame.
        Assert.False(host.Step());
        Assert.Equal(7, host.Core.QuitRequested);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Timed_out_until_ends_with_code_3_naming_the_line(bool frameLocked)
    {
        var (host, _) = MakeHost("wait 0.1\nuntil form ShopForm 0.5\nquit 0");
        using var _h = host;
        Assert.True(host.Core.FrameLockedLoads, "the headless host frame-locks its loads");
        // Changed before the first Step, so the whole run uses the chosen mode even though the
        // backend is headless.
        host.Core.FrameLockedLoads = frameLocked;
        // The last Step returns false and is not counted. The expected total is 0.1 s plus 0.5 s,
        // or 6 + 30 = 36 frames.
        int frames = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (host.Step() && clock.Elapsed.TotalSeconds < 10) frames++;
        Assert.Equal(3, host.Core.QuitRequested);
        Assert.Contains("line 2", host.ScriptRunner!.Failure);
        // At least the timeout in frames: 0.6 s at 60 per second, give or take the step changes.
        Assert.True(frames >= 35, $"{frames} frames");
        if (frameLocked)
        {
            // Loads finish on known frames, so frames alone time the step out and the run repeats.
            Assert.True(frames <= 38, $"{frames} frames");
        }
        else
        {
            // Loads finish in real time, so the wall clock has to pass the timeout as well.
            Assert.True(clock.Elapsed.TotalSeconds >= 0.5, $"{clock.Elapsed}");
        }
    }

    [Fact]
    public void Tap_by_name_uses_the_widget_centre_and_fails_for_a_missing_widget()
    {
        var (host, ctx) = MakeHost("tap Start\ntap Missing\nwait 1");
        using var _h = host;
        ctx.Widgets["Start"] = new Vector2(360, 1200);
        host.Step();
        // The screen is 1440 high and measured from the bottom, so the widget's y of 1200 becomes
        // 1440 - 1200 = 240.
        Assert.Equal(new Vector2(360, 240), host.Core.Input.PointerPosition);
        // Ends because the missing widget fails the second tap; the wait after it is never
        // reached.
        while (host.Step()) { }
        Assert.Equal(3, host.Core.QuitRequested);
        Assert.Contains("Missing", host.ScriptRunner!.Failure);
    }

    [Fact]
    public void Bad_script_is_refused_before_the_first_frame()
    {
        var (host, _) = MakeHost("wait 1\nfly 3");
        using var _h = host;
        Assert.Throws<ScriptParseException>(() => host.Start());
        Assert.Equal(0, host.FramesRun);
    }

    /// <summary>A window that draws nothing: counts presented frames and writes the frame number to each screenshot.</summary>
    private sealed class RecordingWindow : IHostBackend
    {
        public int Presented;
        public readonly List<(string Path, int Frame)> Saved = new();
        public bool IsHeadless => false;
        public bool CloseRequested => false;
        public void Initialize(EngineCore core, HostOptions options) => core.Screen.SetSize(720, 1440);
        public float BeginFrame(EngineCore core) => 1f / 60f;
        public void Present(EngineCore core) => Presented++;
        public bool SaveScreenshot(string path)
        {
            // Storing the count of presented frames lets the test tell whether two screenshots
            // show the same picture: equal numbers mean that nothing was presented between them.
            Saved.Add((path, Presented));
            File.WriteAllText(path, Presented.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return true;
        }
        public void Dispose() { }
    }

    [Fact]
    public void Every_screenshot_asked_for_in_one_frame_is_written_with_that_frames_picture()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vexil-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string a = Path.Combine(dir, "a.png"), b = Path.Combine(dir, "b.png"), c = Path.Combine(dir, "c.png"), d = Path.Combine(dir, "d.png");
        var file = Path.Combine(dir, "s.txt");
        // The first three requests follow each other with no wait, so they fall in one frame. The
        // last comes after 0.05 s, about three frames, with quit right behind it, so it must be
        // written although the run is ending.
        File.WriteAllText(file, $"wait 0.05\nscreenshot {a}\nscreenshot {b}\nscreenshot {c}\nwait 0.05\nscreenshot {d}\nquit 0\n");
        var window = new RecordingWindow();
        using (var host = new EngineHost(new HostOptions { ScriptFile = file, DataDirectory = dir }, window, null) { LogToConsole = false })
        {
            Assert.Equal(0, host.Run());
        }

        Assert.Equal(new[] { a, b, c, d }, window.Saved.Select(s => s.Path));
        int first = window.Saved[0].Frame;
        Assert.All(window.Saved.Take(3), s => Assert.Equal(first, s.Frame));
        Assert.True(window.Saved[3].Frame > first);
        // Compares the number in each file with the recorded one, so a file overwritten by a later
        // frame would be noticed.
        foreach (var (path, frame) in window.Saved) Assert.Equal(frame.ToString(System.Globalization.CultureInfo.InvariantCulture), File.ReadAllText(path));
    }
}
