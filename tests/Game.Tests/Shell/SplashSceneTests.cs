using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.UI;
using VexilGame.Tests.Battle;

namespace VexilGame.Tests.Shell;

public class SplashSceneTests
{
    /// <summary>
    /// Both rules divide whole numbers, so 451 / 3 is still 150 and 904 / 5 still 180. Portrait
    /// fixes the width and divides by the aspect, about 1.424, to get the height: 150 / 1.424 =
    /// 105.35. Landscape fixes the height and multiplies: 180 * 1.424 = 256.28.
    /// </summary>
    [Theory]
    [InlineData(450, ScreenOrientation.Portrait, 150f, 105.352f)]
    [InlineData(451, ScreenOrientation.Portrait, 150f, 105.352f)]
    [InlineData(900, ScreenOrientation.PortraitUpsideDown, 300f, 210.703f)]
    [InlineData(900, ScreenOrientation.LandscapeLeft, 256.284f, 180f)]
    [InlineData(904, ScreenOrientation.LandscapeRight, 256.284f, 180f)]
    public void The_logo_is_a_third_of_the_width_in_portrait_and_a_fifth_otherwise(int width, ScreenOrientation orientation, float w, float h)
    {
        var size = LogoZoom.LogoSize(width, orientation);
        Assert.Equal(w, size.X, 2);
        Assert.Equal(h, size.Y, 2);
    }

    /// <summary>
    /// The variable wins when it is set: "1" shows the splash even on a headless scripted run, and
    /// "0" hides it on a plain one. With null, any one of the three flags is enough to hide it.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, null, true)]
    [InlineData(true, false, false, null, false)]
    [InlineData(false, true, false, null, false)]
    [InlineData(false, false, true, null, false)]
    [InlineData(true, true, false, "1", true)]
    [InlineData(false, false, false, "0", false)]
    public void Only_a_watched_windowed_start_shows_the_splash_unless_the_switch_says_so(bool headless, bool scripted, bool screenshot, string? variable, bool shown) =>
        Assert.Equal(shown, SplashScene.ShouldShow(headless, scripted, screenshot, variable));

    /// <summary>
    /// Uses the battle tests' content root, which holds the logo sprites, unless a test passes a
    /// folder of its own.
    /// </summary>
    private static EngineCore Core(int width, int height, string? content = null)
    {
        var core = new EngineCore { ContentDirectory = content ?? BattleRig.ContentRoot };
        core.Screen.SetSize(width, height);
        return core;
    }

    [Fact]
    public void The_splash_shows_the_sized_logo_for_three_seconds_then_gives_way_to_the_main_scene()
    {
        var core = Core(450, 900);
        int loads = 0;
        var root = SplashScene.Show(core, () => loads++);
        Assert.NotNull(root);
        core.Tick(1f / 60f);
        var zoom = root!.GetComponent<LogoZoom>()!;
        var logo = core.World.Find(LogoZoom.LogoName)!;
        Assert.Same(logo, zoom.logo);
        Assert.Equal(new Vector2(150f, 150f / LogoZoom.LogoAspect), logo.GetComponent<RectTransform>()!.SizeDelta);
        Assert.Equal(SplashScene.LightLogo, logo.GetComponent<Image>()!.Sprite!.Name);
        // A placeholder would mean that the sprite was not found in the content folder.
        Assert.False(logo.GetComponent<Image>()!.Sprite!.IsPlaceholder);
        Assert.NotNull(core.World.Find(LogoZoom.BackgroundName));

        // With the first tick this makes 171 frames, or 2.85 seconds; the next 15 end at 3.1, just
        // past the three seconds.
        for (int i = 0; i < 170; i++) core.Tick(1f / 60f);
        Assert.Equal(0, loads);
        for (int i = 0; i < 15; i++) core.Tick(1f / 60f);
        Assert.Equal(1, loads);
        Assert.Null(core.World.Find(LogoZoom.LogoName));
        // Five more seconds show that the main scene is asked for once and not on each later
        // frame.
        for (int i = 0; i < 300; i++) core.Tick(1f / 60f);
        Assert.Equal(1, loads);
    }

    [Fact]
    public void A_dark_splash_swaps_in_the_dark_logo_and_background_and_a_turned_screen_resizes_the_logo()
    {
        var core = Core(900, 1800);
        var root = SplashScene.Show(core, () => { })!;
        var zoom = root.GetComponent<LogoZoom>()!;
        // Set after Show but before the first tick, and still in time, because the logo and
        // background are chosen on a tick.
        zoom.isDark = true;
        core.Tick(1f / 60f);
        var logo = core.World.Find(LogoZoom.LogoName)!;
        Assert.Equal(SplashScene.DarkLogo, logo.GetComponent<Image>()!.Sprite!.Name);
        Assert.Equal(LogoZoom.DarkBackground, core.World.Find(LogoZoom.BackgroundName)!.GetComponent<Image>()!.Color);
        Assert.Equal(300f, logo.GetComponent<RectTransform>()!.SizeDelta.X, 3);

        // Swapping the sides makes the screen wider than high, from which the component reads
        // LandscapeLeft on its next tick.
        core.Screen.SetSize(1800, 900);
        core.Tick(1f / 60f);
        Assert.Equal(ScreenOrientation.LandscapeLeft, zoom.orientation);
        // The width taken at the start (900) now gives a fifth of it as the logo's height.
        Assert.Equal(new Vector2(180f * LogoZoom.LogoAspect, 180f), logo.GetComponent<RectTransform>()!.SizeDelta);
    }

    [Fact]
    public void Without_its_content_the_splash_is_skipped_with_a_warning_and_the_main_scene_starts_at_once()
    {
        var empty = Path.Combine(Path.GetTempPath(), "vexil-splash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(empty);
        try
        {
            var core = Core(450, 900, empty);
            var logs = new MemoryLogSink();
            core.Logger.AddSink(logs);
            int loads = 0;
            // Show returns null and has already run the callback by then, so the game goes on
            // without a single tick.
            Assert.Null(SplashScene.Show(core, () => loads++));
            Assert.Equal(1, loads);
            Assert.Contains(logs.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("The splash can not be shown", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(empty, true);
        }
    }
}

/// <summary>
/// Starting GameApp fills the static GameEntry, so this class shares the collection that keeps such
/// tests from overlapping.
/// </summary>
[Collection("GameEntry")]
public class SplashStartTests
{
    /// <summary>A window that is not there: the host takes it for a watched windowed start.</summary>
    private sealed class WindowStandIn : Vexil.Engine.Hosting.IHostBackend
    {
        public bool IsHeadless => false;
        public bool CloseRequested => false;
        public void Initialize(EngineCore core, Vexil.Engine.Hosting.HostOptions options) => core.Screen.SetSize(450, 900);
        /// <summary>
        /// A fixed frame time makes each Step worth 1/60 second, however fast the test runs.
        /// </summary>
        public float BeginFrame(EngineCore core) => 1f / 60f;
        public void Present(EngineCore core) { }
        public bool SaveScreenshot(string path) => false;
        public void Dispose() { }
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_executables_windowed_start_waits_on_the_splash_and_then_builds_the_main_scene(bool asked, bool splash)
    {
        // The variable would override the rule under test, so on a machine that sets it there is
        // nothing to check.
        if (Environment.GetEnvironmentVariable(SplashScene.Variable) is "0" or "1") return; // the switch decides instead
        using var dir = new VexilGame.Tests.EndToEnd.TempDir();
        var app = new GameApp { SplashOnWatchedStart = asked };
        var options = new Vexil.Engine.Hosting.HostOptions { DataDirectory = dir.Path, ContentDirectory = BattleRig.ContentRoot, Language = "en" };
        using var host = new Vexil.Engine.Hosting.EngineHost(options, new WindowStandIn(), app) { LogToConsole = false };
        host.Start();
        try
        {
            Assert.Equal(splash, app.Splash != null);
            if (!splash)
            {
                // With no splash asked for, Start itself has built the main scene.
                Assert.NotNull(host.Core.World.Find("Framework"));
                return;
            }
            Assert.Null(host.Core.World.Find("Framework"));
            // 170 steps are 2.83 seconds, still under the splash; 20 more reach 3.17, when it has
            // to be gone and the main scene built.
            for (int i = 0; i < 170; i++) host.Step();
            Assert.Null(host.Core.World.Find("Framework"));
            for (int i = 0; i < 20; i++) host.Step();
            Assert.Null(app.Splash);
            Assert.Null(host.Core.World.Find(LogoZoom.LogoName));
            Assert.NotNull(host.Core.World.Find("Framework"));
            // A few steps let the procedures of the new scene start.
            for (int i = 0; i < 5; i++) host.Step();
            Assert.NotNull(GameEntry.Procedure.CurrentProcedure);
        }
        finally
        {
            // Runs on the early return and on a failed check too, and before the host, declared
            // outside the try, is disposed.
            app.Shutdown();
        }
    }
}
