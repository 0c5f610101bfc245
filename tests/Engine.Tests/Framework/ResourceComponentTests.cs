/*
 * Exercises ResourceComponent from request to callback: decoding, failure statuses, priority,
 * frame-locked timing, unloading and initialisation. Tests write files into the fixture's content
 * folder, call LoadAsset, then step frames until the callbacks have recorded a result in an
 * Outcome or a list. Callbacks arrive during a later framework update and not inside LoadAsset, so
 * several tests assert an empty log straight after the request. Where worker threads are switched
 * off, a single frame is enough to finish the loads; otherwise the tests wait through
 * UntilWorkersDone.
 */
using System.Text;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Resources;

namespace Vexil.Engine.Tests.Framework;

public class ResourceComponentTests
{
    /// <summary>
    /// Records what one load reported. Success and failure append to the same Log, so a test that
    /// compares the whole list also catches a second or contradictory report.
    /// </summary>
    private sealed class Outcome
    {
        public readonly List<string> Log = new();
        public object? Asset;
        public LoadResourceStatus Status;
        public string? Error;
        public object? UserData;

        /// <summary>
        /// Builds a new callback pair on each read, but the pairs write to the same Outcome.
        /// </summary>
        public LoadAssetCallbacks Callbacks => new(
            (name, asset, duration, user) => { Log.Add("ok:" + name); Asset = asset; UserData = user; },
            (name, status, error, user) => { Log.Add("fail:" + name); Status = status; Error = error; UserData = user; });
    }

    /// <summary>
    /// Runs with and without worker threads, since the caller must see the same deferred delivery
    /// either way.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Text_and_bytes_arrive_in_a_later_framework_update_with_user_data(bool workers)
    {
        using var f = new FrameworkFixture();
        var res = f.Add<ResourceComponent>();
        res.UseWorkerThreads = workers;
        // The text begins with a byte order mark, which must be gone from the loaded string, while
        // the .bytes file comes back as the raw array.
        f.WriteContent("Configs/Default.txt", "\uFEFFGame.A:1");
        f.WriteContent("Data/Table.bytes", new byte[] { 1, 2, 3 });
        var text = new Outcome();
        var bytes = new Outcome();

        res.LoadAsset("Configs/Default.txt", 0, text.Callbacks, "u1");
        res.LoadAsset("Data/Table.bytes", 0, bytes.Callbacks, 7);
        Assert.Empty(text.Log);
        // Both requests count as loading until they are reported; afterwards the count is 0 and
        // both assets count as loaded.
        Assert.Equal(2, res.LoadingAssetCount);

        f.UntilWorkersDone(() => text.Log.Count > 0 && bytes.Log.Count > 0);
        Assert.Equal("Game.A:1", text.Asset);
        Assert.Equal("u1", text.UserData);
        Assert.Equal(new byte[] { 1, 2, 3 }, bytes.Asset);
        Assert.Equal(7, bytes.UserData);
        Assert.Equal(0, res.LoadingAssetCount);
        Assert.Equal(2, res.LoadedAssetCount);
    }

    [Fact]
    public void A_missing_asset_fails_with_its_name_and_never_succeeds()
    {
        using var f = new FrameworkFixture();
        var res = f.Add<ResourceComponent>();
        var o = new Outcome();
        res.LoadAsset("Scenes/Nowhere.json", 0, o.Callbacks, null);
        Assert.Empty(o.Log);
        f.UntilWorkersDone(() => o.Log.Count > 0);
        // Extra frames after the failure give a late success or a repeated failure the chance to
        // show up in the log.
        f.Frame(3);
        Assert.Equal(new[] { "fail:Scenes/Nowhere.json" }, o.Log);
        Assert.Equal(LoadResourceStatus.NotExist, o.Status);
        Assert.Contains("Scenes/Nowhere.json", o.Error);
    }

    /// <summary>
    /// The last case enters a folder and then climbs two levels, so it ends one level above the
    /// content folder although it does not start with "..". A bad name is reported through the
    /// failure callback, not by an exception from LoadAsset.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("../outside.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../b.txt")]
    public void Names_outside_the_content_folder_fail_as_invalid(string name)
    {
        using var f = new FrameworkFixture();
        var res = f.Add<ResourceComponent>();
        var o = new Outcome();
        res.LoadAsset(name, 0, o.Callbacks, null);
        f.UntilWorkersDone(() => o.Log.Count > 0);
        Assert.Equal(LoadResourceStatus.InvalidName, o.Status);
    }

    [Fact]
    public void A_throwing_decoder_fails_the_load_naming_the_asset_and_a_registered_suffix_wins_over_json()
    {
        using var f = new FrameworkFixture();
        var res = f.Add<ResourceComponent>();
        res.UseWorkerThreads = false;
        // Main.form.json ends in both .form.json and .json. This decoder returns a StringBuilder
        // while plain .json gives a string, so the type of the asset tells which decoder ran.
        res.Decoders.Register(".form.json", (name, b) => new StringBuilder(Encoding.UTF8.GetString(b)));
        res.Decoders.Register(".bad", (name, b) => throw new FormatException("broken header"));
        f.WriteContent("UI/Main.form.json", "{}");
        f.WriteContent("plain.json", "{}");
        f.WriteContent("x.bad", "zz");
        var form = new Outcome();
        var plain = new Outcome();
        var bad = new Outcome();
        res.LoadAsset("UI/Main.form.json", 0, form.Callbacks, null);
        res.LoadAsset("plain.json", 0, plain.Callbacks, null);
        res.LoadAsset("x.bad", 0, bad.Callbacks, null);
        f.Frame();
        Assert.IsType<StringBuilder>(form.Asset);
        Assert.Equal("{}", plain.Asset);
        Assert.Equal(LoadResourceStatus.AssetError, bad.Status);
        Assert.Contains("x.bad", bad.Error);
        // The decoder's own exception message must survive next to the asset name, so that the log
        // points to the cause.
        Assert.Contains("broken header", bad.Error);
    }

    [Fact]
    public void Higher_priority_is_read_first_and_a_throwing_callback_does_not_stop_the_others()
    {
        using var f = new FrameworkFixture();
        var res = f.Add<ResourceComponent>();
        res.UseWorkerThreads = false;
        f.WriteContent("a.txt", "a");
        f.WriteContent("b.txt", "b");
        f.WriteContent("c.txt", "c");
        var order = new List<string>();
        // The handler records its name before throwing, so the order list still shows when it was
        // called.
        res.LoadAsset("a.txt", 0, new LoadAssetCallbacks((n, a, d, u) => { order.Add(n); throw new InvalidOperationException("handler bug"); }), null);
        res.LoadAsset("b.txt", 5, new LoadAssetCallbacks((n, a, d, u) => order.Add(n)), null);
        res.LoadAsset("c.txt", 0, new LoadAssetCallbacks((n, a, d, u) => order.Add(n)), null);
        f.Frame();
        // b.txt has priority 5 and goes first; a.txt and c.txt tie at 0 and keep their request
        // order. c.txt arrives although a.txt's handler threw, and that throw counts as the one
        // error.
        Assert.Equal(new[] { "b.txt", "a.txt", "c.txt" }, order);
        Assert.Equal(1, f.ErrorCount);
    }

    /// <summary>Twelve files of 256 KB asked for at once, the eighth at a higher priority, read one at a time.</summary>
    private static List<string> AskForTwelve(FrameworkFixture f, ResourceComponent res)
    {
        res.UseWorkerThreads = true;
        // With a single read at a time, most requests are still queued when the first frame runs,
        // which is the situation both callers need.
        res.MaxConcurrentReads = 1;
        var order = new List<string>();
        // Failures go into the same list with a prefix, so a failed read breaks the comparison
        // instead of passing unnoticed.
        var callbacks = new LoadAssetCallbacks((n, a, d, u) => order.Add(n), (n, st, e, u) => order.Add("fail:" + n));
        for (int i = 0; i < 12; i++) f.WriteContent($"f{i}.bytes", new byte[256 * 1024]);
        for (int i = 0; i < 12; i++) res.LoadAsset($"f{i}.bytes", i == 7 ? 5 : 0, callbacks, null);
        return order;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Frame_locked_loads_are_all_reported_on_their_update_in_priority_then_request_order(int delay)
    {
        using var f = new FrameworkFixture();
        var res = f.Add<ResourceComponent>();
        res.FrameLocked = true;
        res.FrameLockedDelay = delay;
        var order = AskForTwelve(f, res);

        // With a delay of 1 this loop is skipped and the first update reports; with 3, updates 1
        // and 2 must report nothing and the third reports the lot.
        for (int u = 1; u < delay; u++)
        {
            f.Frame();
            // Gives the worker time to finish a read, so that the empty list comes from the lock
            // and not from a slow disk.
            Thread.Sleep(20);
            Assert.Empty(order);
        }
        // The due update waits for the read on the worker and reads the ones still queued behind the limit.
        f.Frame();
        // Expected order is f7 for its higher priority, then f0 to f6 and f8 to f11 as requested.
        var expected = new List<string> { "f7.bytes" };
        for (int i = 0; i < 12; i++) if (i != 7) expected.Add($"f{i}.bytes");
        Assert.Equal(expected, order);
        Assert.Equal(0, res.LoadingAssetCount);
    }

    [Fact]
    public void Without_the_frame_lock_the_same_loads_arrive_as_the_reads_finish()
    {
        using var f = new FrameworkFixture();
        var res = f.Add<ResourceComponent>();
        var order = AskForTwelve(f, res);

        // One read runs at a time and only reads finished before a pass are reported in it.
        f.Frame();
        // At most one and not exactly one, because whether the first read has finished by this
        // frame depends on the worker.
        Assert.True(order.Count <= 1, string.Join(",", order));
        f.UntilWorkersDone(() => order.Count == 12);
    }

    [Fact]
    public void A_frame_locked_load_asked_for_in_a_callback_comes_one_update_later()
    {
        using var f = new FrameworkFixture();
        // The lock is switched on through the core here, before the component is added, and not on
        // the component itself.
        f.Core.FrameLockedLoads = true;
        var res = f.Add<ResourceComponent>();
        f.WriteContent("a.txt", "a");
        f.WriteContent("b.txt", "b");
        var seen = new List<(string Name, long Frame)>();
        var second = new LoadAssetCallbacks((n, a, d, u) => seen.Add((n, f.Core.Time.FrameCount)));
        res.LoadAsset("a.txt", 0, new LoadAssetCallbacks((n, a, d, u) =>
        {
            seen.Add((n, f.Core.Time.FrameCount));
            res.LoadAsset("b.txt", 0, second, null);
        }), null);

        // a.txt is reported in frame 1 and its callback asks for b.txt, which is due in frame 2.
        // The third frame would reveal a repeated report.
        f.Frame(3);
        Assert.Equal(new[] { ("a.txt", 1L), ("b.txt", 2L) }, seen);
        // The smallest delay is one update; zero is refused by the setter.
        Assert.Throws<EngineException>(() => res.FrameLockedDelay = 0);
    }

    [Fact]
    public void Unload_releases_a_loaded_asset_once()
    {
        using var f = new FrameworkFixture();
        var res = f.Add<ResourceComponent>();
        res.UseWorkerThreads = false;
        f.WriteContent("a.txt", "a");
        var o = new Outcome();
        res.LoadAsset("a.txt", 0, o.Callbacks, null);
        f.Frame();
        res.UnloadAsset(o.Asset!);
        Assert.Equal(0, res.LoadedAssetCount);
        // A second unload of the same object does not throw; it is skipped with a log line.
        res.UnloadAsset(o.Asset!);
        Assert.Contains(f.Logs.Lines, l => l.Message.Contains("Unload asset skipped"));
    }
}

public class ResourceInitTests
{
    [Fact]
    public void Init_reports_at_the_next_update_and_a_missing_content_folder_is_a_failure()
    {
        using var f = new FrameworkFixture();
        var res = f.Add<ResourceComponent>();
        var seen = new List<string>();
        // No failure callback is passed here, so that argument is optional. The empty list below
        // shows that even success is not reported inside the call.
        res.InitResources(() => seen.Add("ready"));
        Assert.Empty(seen);
        f.Frame();
        Assert.Equal(new[] { "ready" }, seen);

        res.ContentDirectory = Path.Combine(f.ContentDirectory, "nowhere");
        // Records whether the message names the missing folder, so failed:True covers both the
        // failure and its text.
        res.InitResources(() => seen.Add("ready"), m => seen.Add("failed:" + m.Contains("nowhere")));
        f.Frame();
        Assert.Equal(new[] { "ready", "failed:True" }, seen);
        res.SetCurrentVariant("en-us");
        Assert.Equal("en-us", res.CurrentVariant);
    }
}
