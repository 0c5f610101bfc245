/*
 * Starts the game through GameRun on a fresh temporary folder and checks how start-up, the cover,
 * the menu and saved data behave when content, network, clock, language or screen differ from the
 * usual. A test prepares its conditions first, such as damage to a copy of the content, then steps
 * frames with RunUntil until a predicate holds or the frame budget runs out. It then reads the
 * results from the static GameEntry and from the logs the run collected. RunUntil with a predicate
 * that is never true just lets that many frames pass, at 60 frames to a second of host time.
 */
using Vexil.Engine.Core;

namespace VexilGame.Tests.EndToEnd;

/// <summary>
/// GameEntry is static, so two games alive at once would overwrite each other's state. Sharing one
/// xUnit collection makes these classes run one after another instead of in parallel.
/// </summary>
[Collection("GameEntry")]
public class FailureAndTimeTests
{
    /// <summary>
    /// The item is deleted from a private copy of the content before the game is constructed, so
    /// the preload meets the gap on its first try and other tests keep their content.
    /// </summary>
    [Fact]
    public void A_missing_UI_item_stops_the_preload_with_one_error_shown_on_the_cover()
    {
        using var dir = new TempDir();
        var content = ContentCopy.Make(dir.Path);
        File.Delete(Path.Combine(content, AssetUtility.GetUIItemAsset("1005")));
        using var run = new GameRun(Path.Combine(dir.Path, "data"), contentDirectory: content);
        // The cover itself may not exist in the first frames, hence the null-conditional access.
        Assert.True(run.RunUntil(() => GameEntry.HomeCover?.Error != null, 2000));
        // Two more seconds of frames: an error logged on each retry or frame, or a preload that
        // moved on in spite of the failure, would show up in the checks below.
        run.RunUntil(() => false, 120);

        Assert.Equal("ProcedurePreload", run.Procedure);
        // Only the start of the message is compared, because the loader's own reason follows it.
        var errors = run.Errors.Where(e => e.StartsWith("无法加载资源： '1005' ，错误信息： ", StringComparison.Ordinal)).ToList();
        Assert.Single(errors);
        Assert.True(GameEntry.HomeCover.IsShown);
        Assert.StartsWith("无法加载资源： '1005'", GameEntry.HomeCover.StatusText);
        // Exact equality shows that the other preload keys were completed and that this one alone
        // holds the procedure back.
        Assert.Equal(new[] { "UIItemAsset.1005" }, GameEntry.Procedure.GetProcedure<ProcedurePreload>()!.PendingKeys);
    }

    /// <summary>
    /// The tip the player reads follows the game's language, while the logged error is the same
    /// English text in both cases.
    /// </summary>
    [Theory]
    [InlineData("en", "The battle could not be loaded; back to the menu.")]
    [InlineData("zh-CN", "战斗加载失败，已返回菜单。")]
    public void A_scene_that_fails_to_load_ends_the_change_in_the_menu_with_a_tip(string language, string tip)
    {
        using var dir = new TempDir();
        var content = ContentCopy.Make(dir.Path);
        File.Delete(Path.Combine(content, AssetUtility.GetSceneAsset("Chapter900")));
        // The script waits for the change-scene procedure before it waits for the menu. Without
        // that step the last wait would be met at once by the menu the run is still in.
        const string script = """
            until form MenuBottomForm 60
            until form StageForm 20
            tap StartChapterButton
            until procedure ProcedureChangeScene 10
            until procedure ProcedureMenu 20
            """;
        using var run = new GameRun(Path.Combine(dir.Path, "data"), script, language: language, contentDirectory: content);
        // Holds the procedures in order of appearance. A name is added only when it differs from
        // the last one, so a stay of many frames gives one entry and a return to the menu gives a
        // second.
        var seen = new List<string>();
        Assert.True(run.RunUntil(() =>
        {
            var p = run.Procedure;
            if (p != null && (seen.Count == 0 || seen[^1] != p)) seen.Add(p);
            return run.Host.ScriptRunner!.Finished;
        }, 6000), "failure: " + run.Host.ScriptRunner!.Failure);
        // Finished only says that the script has stopped, so whether it got through its steps is
        // checked separately.
        Assert.Null(run.Host.ScriptRunner.Failure);
        run.RunUntil(() => false, 10);

        Assert.DoesNotContain("ProcedureFight", seen);
        // Assert.Single with a predicate demands exactly one matching error and leaves errors of
        // other kinds out of account.
        Assert.Single(run.Errors, e => e.StartsWith("Load scene 'Assets/GameMain/Scenes/Chapter900.scene.json' failure", StringComparison.Ordinal));
        var tips = (TipsForm)GameEntry.UI.GetUIForm(UIFormId.TipsForm)!;
        Assert.Equal(tip, tips.LastMessage);
        // A change that ends early must not leave the game paused or slowed in the menu.
        Assert.True(GameEntry.Base.IsNormalGameSpeed);
    }

    /// <summary>
    /// The expected status stops just before the number of seconds, so the check does not depend on
    /// how far the countdown has run.
    /// </summary>
    [Theory]
    [InlineData("en", "Connecting to the time service… (retry in ", "* Need internet connection for verification")]
    [InlineData("zh-CN", "正在连接时间服务…（", "* 需要网络连接进行验证")]
    public void An_unreachable_time_service_keeps_the_cover_up_and_retries_with_growing_pauses(string language, string status, string netTips)
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, language: language, timeServiceUrl: "http://127.0.0.1:9/ts.php");
        var time = GameEntry.TimeStamp;
        // Waiting for the second failure with no request under way stops the run inside the second
        // pause, the only moment when RetryIn can be compared with 2 s.
        Assert.True(run.RunUntil(() => time.FailedAttempts >= 2 && !time.IsRequesting, 6000));
        // Read before any further frame runs, since the pause counts down. The lower limit of 1.5
        // used below leaves room for what has already elapsed.
        float second = time.RetryIn;
        // The launch procedure shows the pause on its next update.
        run.RunUntil(() => false, 2);

        Assert.Equal("ProcedureLaunch", run.Procedure);
        Assert.True(GameEntry.HomeCover.IsShown);
        Assert.StartsWith(status, GameEntry.HomeCover.StatusText);
        Assert.Equal(netTips, GameEntry.HomeCover.LoadingWidget!.NetTips);
        // After the first failure the pause was 1 s; after the second it is 2 s.
        Assert.InRange(second, 1.5f, 2.01f);
        // 180 frames are 3 s of host time: at most two more attempts, not one per frame.
        int before = time.FailedAttempts;
        run.RunUntil(() => false, 180);
        // A failure is counted when an attempt ends, not when it starts, so an attempt still in
        // flight adds nothing and zero is allowed. A retry in each frame would give a count far
        // above 2.
        Assert.InRange(time.FailedAttempts - before, 0, 2);
        Assert.Equal("ProcedureLaunch", run.Procedure);
    }

    /// <summary>
    /// The limit is strict and counts elapsed time, not calendar days. After 90,000 s (25 h) the
    /// day count goes from 1 to 2 and the daily flag is cleared; after exactly 86,400 s (24 h) the
    /// calendar day has changed, yet the count stays 1 and the flag is kept.
    /// </summary>
    [Theory]
    [InlineData(90_000, 2, false)]
    [InlineData(86_400, 1, true)]
    public void A_later_launch_counts_a_login_day_only_after_more_than_a_day(int secondsLater, int cumulativeDay, bool ritualKept)
    {
        using var dir = new TempDir();
        var start = new DateTimeOffset(2026, 3, 10, 9, 0, 0, TimeSpan.Zero);
        // Both clock lambdas capture this variable, so assigning it later moves the time the
        // second game sees.
        var now = start;
        // The inner block disposes the first game before the second opens the same folder. The
        // second launch must find the saved profile there, and the two must not share GameEntry.
        using (var first = new GameRun(dir.Path, clock: () => now))
        {
            Assert.True(first.RunUntil(() => first.Procedure == "ProcedureMenu", 4000));
            // Set only once the menu is reached, after the start-up work of the first launch, so
            // that the second launch alone decides whether it survives.
            GameEntry.DataCenter.IsGetADailyRitual1 = true;
        }
        now = start.AddSeconds(secondsLater);
        using var second = new GameRun(dir.Path, clock: () => now);
        Assert.True(second.RunUntil(() => second.Procedure == "ProcedureMenu", 4000));
        Assert.Equal(cumulativeDay, GameEntry.DataCenter.CumulativeDay);
        Assert.Equal(ritualKept, GameEntry.DataCenter.IsGetADailyRitual1);
    }
}

[Collection("GameEntry")]
public class LanguageTests
{
    /// <summary>
    /// German has no variant of its own here and falls back to English in the stored setting, the
    /// resource variant and the atlas folder. Korean is the case with a font of its own.
    /// </summary>
    [Theory]
    [InlineData("de", "English", "en-us", "MyFont", "English")]
    [InlineData("ko", "Korean", "ko-kr", "FontKorean", "Korean")]
    [InlineData("zh-CN", "ChineseSimplified", "zh-cn", "MyFont", "ChineseSimplified")]
    public void The_device_language_picks_the_language_variant_font_and_atlas_folder(string code, string stored, string variant, string font, string atlasFolder)
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, language: code);
        Assert.True(run.RunUntil(() => run.Procedure == "ProcedureMenu", 4000), string.Join(" | ", run.Errors));
        Assert.Equal(stored, GameEntry.Setting.GetString(Constant.Setting.Language));
        Assert.Equal(stored, GameEntry.Localization.Language.ToString());
        Assert.Equal(variant, GameEntry.Resource.CurrentVariant);
        Assert.Equal(font, UGuiForm.MainFont?.Name);
        Assert.Equal($"Assets/GameMain/UI/UIAtlas/{atlasFolder}/BossUIAtlas.spriteatlas", AssetUtility.GetLocalizationSpriteAtlasAsset("BossUIAtlas"));
        Assert.NotNull(GameEntry.SpriteAtlas.GetSprite("BossUIAtlas", "boss_banner"));
        // An unknown atlas answers null instead of throwing.
        Assert.Null(GameEntry.SpriteAtlas.GetSprite("NoAtlas", "x"));
        Assert.NotNull(GameEntry.UIAsset.GetUIAsset("1005"));
    }
}

[Collection("GameEntry")]
public class MenuAndFormShortcutTests
{
    /// <summary>
    /// Opening returns null when a single-instance form is already open or on its way, and also
    /// when the id has no table row; only the latter logs the warning checked below.
    /// </summary>
    [Fact]
    public void Form_shortcuts_open_single_instance_forms_once_and_know_nothing_of_ids_without_a_row()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path);
        Assert.True(run.RunUntil(() => run.Host.ScriptContext.IsFormOpen("MenuBottomForm"), 4000));
        var ui = GameEntry.UI;

        Assert.Null(ui.OpenUIForm(UIFormId.TipsForm));
        Assert.NotNull(ui.OpenUIForm(UIFormId.ScreenTransitionForm));
        // No frame has run since the previous call, so the refusal must also cover a form that was
        // requested a moment ago.
        Assert.Null(ui.OpenUIForm(UIFormId.ScreenTransitionForm));
        Assert.Null(ui.OpenUIForm(9999));
        Assert.Contains(run.Logs.Lines, l => l.Level == LogLevel.Warning && l.Message == "Can not load UI form '9999' from data table.");
        Assert.False(ui.HasUIForm(9999));
        Assert.Null(ui.GetUIForm(9999));
        // There is nothing to assert here: closing an id without a row passes if it does not
        // throw.
        ui.CloseUIForm((UIFormId)9999);
        Assert.True(ui.HasUIForm(UIFormId.MenuBottomForm));
        // The form is open, but the group argument narrows the search to a group it does not
        // belong to.
        Assert.False(ui.HasUIForm(UIFormId.MenuBottomForm, "Popup"));
        Assert.IsType<MenuBottomForm>(ui.GetUIForm(UIFormId.MenuBottomForm));
        // Gives the requested form time to open, so that a second instance, had one been
        // requested, would be counted too.
        run.RunUntil(() => false, 5);
        Assert.Single(ui.GetUIForms(AssetUtility.GetUIFormAsset("ScreenTransitionForm")));
        Assert.Contains(ui.GetAllShowForms(), f => f is MenuBottomForm);
        // The bottom menu was asked for with the stored button sign.
        Assert.Equal(0, ((MenuBottomForm)ui.GetUIForm(UIFormId.MenuBottomForm)!).Data!.MyButtonSign);
        Assert.True(GameEntry.DataNode.HasData(Constant.Game.ButtonSign));
    }

    /// <summary>
    /// Two requests go through the same event: a code the menu does not act on, then a real start
    /// for a chapter id that has no row. Neither may leave the menu.
    /// </summary>
    [Theory]
    [InlineData("en", "This chapter is not available (4242).")]
    [InlineData("zh-CN", "该章节暂不可用（4242）。")]
    public void An_unknown_start_request_is_ignored_and_a_missing_chapter_row_is_reported_once(string language, string tip)
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, language: language);
        Assert.True(run.RunUntil(() => run.Host.ScriptContext.IsFormOpen("MenuBottomForm"), 4000));
        GameEntry.Event.Fire(null, GameUIItemConfirmEventArgs.Create(103));
        run.RunUntil(() => false, 30);
        Assert.Equal("ProcedureMenu", run.Procedure);

        // Set before the event is fired, because the request carries only the start code and the
        // chapter is taken from the data centre.
        GameEntry.DataCenter.ChapterId = 4242;
        GameEntry.Event.Fire(null, GameUIItemConfirmEventArgs.Create(GameUIItemConfirmEventArgs.StartChapter));
        run.RunUntil(() => false, 60);
        Assert.Equal("ProcedureMenu", run.Procedure);
        // The whole message is compared and must occur once in 60 frames, so a report repeated on
        // each update would fail.
        Assert.Single(run.Errors, e => e == ProcedureMenu.ChapterMissingMessage + "4242");
        // The log keeps the game's own message; the player reads the tip in the game's language.
        Assert.Equal(tip, ((TipsForm)GameEntry.UI.GetUIForm(UIFormId.TipsForm)!).LastMessage);
    }
}

[Collection("GameEntry")]
public class PrepareTests
{
    /// <summary>
    /// The shape decides, not the pixel count alone: 1536/2048 is 0.75 and gets the shade,
    /// 1080/1920 is about 0.56 and does not.
    /// </summary>
    [Theory]
    [InlineData(1536, 2048, true)]
    [InlineData(1080, 1920, false)]
    public void A_wide_screen_gets_the_shade_form_and_a_phone_does_not(int width, int height, bool shaded)
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path);
        // The size must be set before the first frames run, since the form is expected to be there
        // by the time the menu is open.
        run.Host.Core.Screen.SetSize(width, height);
        Assert.True(run.RunUntil(() => run.Host.ScriptContext.IsFormOpen("MenuBottomForm"), 4000));
        Assert.Equal(shaded, GameEntry.UI.HasUIForm(UIFormId.IPadShadeForm));
    }

    [Fact]
    public void Sniper_reward_states_are_seeded_for_the_stages_with_added_rewards()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path);
        Assert.True(run.RunUntil(() => run.Procedure == "ProcedureMenu", 4000));
        var rows = GameEntry.DataTable.GetDataTable<DRSniperStage>()!.GetAllDataRows();
        // Taken from the table itself, so edited rows do not break the test. The comparison below
        // covers order and count, so a stage without added rewards must not be seeded.
        var expected = rows.Where(r => r.AddReward.Count > 0).Select(r => r.Id).ToArray();
        var seeded = GameEntry.DataCenter.SniperStageRewardReceiveInfo;
        Assert.Equal(expected, seeded.Select(s => s.StageId).ToArray());
        Assert.All(seeded, s => Assert.Equal(1, s.State));
        Assert.Equal(rows[0].Id, GameEntry.DataCenter.SniperCurrentStageId);
        // The starting gold is reported as a text label, so the expected number is formatted with
        // the invariant culture to match on any machine.
        Assert.Contains(run.App.Recorder!.Calls, c => c.Kind == "custom" && c.Name == "init_info" && c.Labels["coin_gold_nub"] == GameEntry.Config.GetInt(Constant.Game.InitGold).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(GameEntry.Guide.IsInit);
        Assert.True(GameEntry.Guide.GuideActionDic.ContainsKey(100));
        Assert.True(GameEntry.RedTag.IsInitialized);
    }
}

[Collection("GameEntry")]
public class CoverTextTests
{
    [Theory]
    [InlineData("en", "Connecting to the time service…", "Loading", "* Need internet connection for verification")]
    [InlineData("zh-CN", "正在连接时间服务…", "加载中", "* 需要网络连接进行验证")]
    public void The_cover_says_it_is_connecting_from_the_first_request_in_the_games_language(string language, string connecting, string loading, string netTips)
    {
        // A time service that takes the connection and never answers: the first request stays on the wire.
        var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port, which can be read only after the start.
        // Connections are completed by the system's backlog although nothing here accepts them.
        silent.Start();
        try
        {
            int port = ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
            using var dir = new TempDir();
            using var run = new GameRun(dir.Path, language: language, timeServiceUrl: $"http://127.0.0.1:{port}/ts.php");
            var time = GameEntry.TimeStamp;
            Assert.True(run.RunUntil(() => GameEntry.HomeCover.StatusText.Length > 0, 60), "no status while the first request is on the wire");

            // No failure yet and a request still open prove that the text belongs to the first
            // attempt and not to the retry status.
            Assert.Equal(0, time.FailedAttempts);
            Assert.True(time.IsRequesting);
            Assert.Equal("ProcedureLaunch", run.Procedure);
            Assert.Equal(connecting, GameEntry.HomeCover.StatusText);
            Assert.StartsWith(loading, GameEntry.HomeCover.LoadingWidget!.LoadingText);
            Assert.Equal(netTips, GameEntry.HomeCover.LoadingWidget.NetTips);
        }
        finally
        {
            // The game is disposed at the end of the try block, so the listener outlives it and
            // the request is not cut off during the checks.
            silent.Stop();
        }
    }

    [Fact]
    public void A_reachable_time_service_clears_the_connecting_text_once_the_time_is_known()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path);
        Assert.True(run.RunUntil(() => GameEntry.TimeStamp.IsGetWorldTimeStamp, 600));
        // The launch procedure updates the cover on its own next frames, so the text may outlast
        // the arrival of the time by a moment.
        run.RunUntil(() => false, 2);
        Assert.Equal(string.Empty, GameEntry.HomeCover.StatusText);
        Assert.Null(GameEntry.HomeCover.Error);
    }

    /// <summary>
    /// Both forms are needed to open the menu, so damage to either one must end in the same kind of
    /// message, naming the damaged asset.
    /// </summary>
    [Theory]
    [InlineData("MenuBottomForm")]
    [InlineData("LoadingForm")]
    public void A_broken_menu_or_loading_layout_stops_start_up_with_the_failure_on_the_cover(string form)
    {
        using var dir = new TempDir();
        var content = ContentCopy.Make(dir.Path);
        string asset = AssetUtility.GetUIFormAsset(form);
        var file = Path.Combine(content, asset);
        var text = File.ReadAllText(file);
        // Half of the text keeps the file present but unreadable as a layout, which tests the
        // parsing failure and not an absent file.
        File.WriteAllText(file, text[..(text.Length / 2)]);
        using var run = new GameRun(Path.Combine(dir.Path, "data"), contentDirectory: content);

        Assert.True(run.RunUntil(() => GameEntry.HomeCover?.Error != null, 3000), "the failure never reached the cover");
        // Whatever opens later (the bottom menu hides the cover when it opens) leaves the failure in front.
        run.RunUntil(() => false, 120);

        // Layouts are read when the menu opens them, so the preload has passed and the game stops
        // one procedure later than with a lost UI item.
        Assert.Equal("ProcedureMenu", run.Procedure);
        Assert.True(GameEntry.HomeCover.IsShown);
        Assert.StartsWith($"The menu could not be opened: '{asset}': ", GameEntry.HomeCover.Error);
        Assert.Equal(GameEntry.HomeCover.Error, GameEntry.HomeCover.StatusText);
        Assert.Single(run.Errors, e => e.StartsWith($"Can not open the menu form '{asset}'", StringComparison.Ordinal));
    }
}

/// <summary>Start-up over damaged content files: the failure is shown on the cover, logged without a stack trace, and nothing throws.</summary>
[Collection("GameEntry")]
public class DamagedContentTests
{
    // The dictionary is a run of length-prefixed records with nothing after the last one, so a cut that falls
    // exactly between two records leaves a shorter valid file; the damage is a cut near the half inside a record.
    private static int CutInsideARecord(byte[] bytes)
    {
        // With 180 bytes, half is 90. If records start at 0, 40 and 100, the second one ends past
        // 90, the loop breaks and 90 is already inside a record. If they start at 0, 40 and 90,
        // the cut would fall on a boundary, so 91 is returned.
        int half = bytes.Length / 2;
        var reader = new TableBinaryReader(bytes);
        while (!reader.AtEnd)
        {
            int start = reader.Position;
            int length = reader.ReadCount(1, "record length");
            reader.ReadBytes(length);
            if (start == half) return half + 1;
            // The comparison is strict on purpose: a record that ends exactly at the half must let
            // the loop go round once more, so that the next start is compared with it.
            if (reader.Position > half) break;
        }
        return half;
    }

    /// <summary>
    /// An empty dictionary or config is noticed in the preload, but an empty UIForm table loads as
    /// a table without rows and fails only when the menu looks up its first form.
    /// </summary>
    [Theory]
    [InlineData("Assets/GameMain/DataTables/Localization.bytes", "half", "ProcedurePreload", "Can not load dictionary 'Assets/GameMain/DataTables/Localization.bytes'")]
    [InlineData("Assets/GameMain/Configs/DefaultConfig.txt", "empty", "ProcedurePreload", "The config 'Assets/GameMain/Configs/DefaultConfig.txt' holds no values.")]
    [InlineData("Assets/GameMain/DataTables/UIForm.bytes", "empty", "ProcedureMenu", "The menu could not be opened: 'TipsForm': the UIForm table has no row ")]
    public void A_damaged_start_up_file_stops_on_the_cover_with_its_failure(string asset, string damage, string procedure, string shown)
    {
        using var dir = new TempDir();
        var content = ContentCopy.Make(dir.Path);
        var file = Path.Combine(content, asset);
        var bytes = File.ReadAllBytes(file);
        // Any damage word other than "half" empties the file.
        File.WriteAllBytes(file, damage == "half" ? bytes[..CutInsideARecord(bytes)] : Array.Empty<byte>());
        using var run = new GameRun(Path.Combine(dir.Path, "data"), contentDirectory: content);

        Assert.True(run.RunUntil(() => GameEntry.HomeCover?.Error != null, 3000), "the failure never reached the cover");
        run.RunUntil(() => false, 60);

        Assert.Equal(procedure, run.Procedure);
        Assert.True(GameEntry.HomeCover.IsShown);
        Assert.StartsWith(shown, GameEntry.HomeCover.Error);
        // A line break followed by "   at " is how .NET prints a stack frame, so this finds a
        // trace inside a message of any level.
        Assert.DoesNotContain(run.Logs.Lines, l => l.Message.Contains("\n   at ", StringComparison.Ordinal));
        Assert.DoesNotContain(run.Errors, e => e.StartsWith("Unhandled exception", StringComparison.Ordinal));
    }
}
