/*
 * Runs TimeStampComponent in a small engine world and checks which clock it answers from. A test
 * builds a Rig with a service address, asks for the world time, ticks frames until the answer or
 * the failure has arrived, then moves the device clock or the stopwatch by hand and reads the time
 * again. The requests go over real loopback HTTP, while the time the component counts is set by
 * the test.
 */
using System.Net;
using System.Net.Sockets;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Framework.Web;
using VexilGame;

namespace VexilGame.Tests.Shell;

public class TimeStampComponentTests
{
    /// <summary>
    /// Holds one world per test, with the component connected to the event and web services. Device
    /// and Watch move only when a test moves them, so the expected seconds can be exact.
    /// </summary>
    private sealed class Rig
    {
        public readonly EngineCore Core = new();
        public readonly MemoryLogSink Logs = new();
        public readonly TimeStampComponent Time;
        public readonly ManualStopWatch Watch = new();
        public DateTimeOffset Device = DateTimeOffset.FromUnixTimeSeconds(1_767_000_000);

        public Rig(string url)
        {
            Core.Logger.AddSink(Logs);
            var fw = new GameObject(Core.World, "Framework");
            var events = fw.AddComponent<EventComponent>();
            var web = fw.AddComponent<WebRequestComponent>();
            // The framework's own timeout: a loopback reply can take seconds on a loaded machine, and a shorter
            // limit turns it into a timeout failure the tests do not expect.
            web.Timeout = 30f;
            Time = new GameObject(Core.World, "TimeStamp").AddComponent<TimeStampComponent>();
            Time.WORLD_TIMESTAMP_URL = url;
            // The lambda reads the field at each call, so a test can assign Device later and the
            // component sees the new value.
            Time.DeviceClock = () => Device;
            Time.UseStopWatch(Watch);
            // The address, the device clock and the stopwatch are set before the component is
            // connected, so it has its test inputs by the time a test makes a request.
            Time.Connect(events, web);
        }

        // The real-time limit only bounds a hung test; the frames, not the clock, decide what is checked.
        public void FramesUntil(Func<bool> done, float maxRealSeconds = 60f)
        {
            var limit = DateTime.UtcNow.AddSeconds(maxRealSeconds);
            while (!done())
            {
                // On a timeout the message carries the logged warnings and errors, which usually
                // tell more than the condition that never came true.
                Assert.True(DateTime.UtcNow < limit, "timed out; logged: " + string.Join(" | ", Logs.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message)));
                Core.Tick(1f / 60f);
                // The reply arrives on real time while frames are simulated, so the short sleep
                // gives the socket work a chance to run between ticks.
                Thread.Sleep(2);
            }
        }
    }

    [Fact]
    public void Answer_from_the_local_service_opens_the_gate()
    {
        using var service = new LocalTimeService(() => DateTimeOffset.FromUnixTimeSeconds(1_767_000_100));
        var rig = new Rig(service.Url);
        // Until an answer has come, reading the time throws instead of falling back to the device
        // clock.
        Assert.Throws<EngineException>(() => rig.Time.GetNowTimeStampSeconds());
        rig.Time.RequestWorldTimeStamp();
        rig.FramesUntil(() => rig.Time.IsGetWorldTimeStamp);
        // the device clock is 100 s behind the answer: the counted time wins
        Assert.Equal(1_767_000_100, rig.Time.GetNowTimeStampSeconds());
        // The counted time is the answer plus what the stopwatch has run since: 1767000100 + 25 =
        // 1767000125. The device clock has not moved and is now 125 s behind.
        rig.Watch.Advance(TimeSpan.FromSeconds(25));
        Assert.Equal(1_767_000_125, rig.Time.GetNowTimeStampSeconds());
        Assert.Contains(rig.Logs.Lines, l => l.Message.Contains("请求的世界时间戳（精确到秒）:1767000100"));
        Assert.Single(rig.Logs.Lines, l => l.Message == "URL:" + service.Url + " 网络请求成功！");
    }

    [Fact]
    public void Device_clock_within_ten_seconds_is_used_and_a_moved_clock_is_ignored()
    {
        using var service = new LocalTimeService(() => DateTimeOffset.FromUnixTimeSeconds(1_767_000_000));
        var rig = new Rig(service.Url);
        rig.Time.RequestWorldTimeStamp();
        rig.FramesUntil(() => rig.Time.IsGetWorldTimeStamp);
        // Five seconds from the counted 1767000000 is inside the tolerance, so the device's value
        // is returned.
        rig.Device = DateTimeOffset.FromUnixTimeSeconds(1_767_000_005);
        Assert.Equal(1_767_000_005, rig.Time.GetNowTimeStampSeconds());
        // A day's jump is outside the tolerance. The stopwatch has not advanced, so the result
        // falls back to exactly the answered second.
        rig.Device = rig.Device.AddDays(1);
        Assert.Equal(1_767_000_000, rig.Time.GetNowTimeStampSeconds());
    }

    [Fact]
    public void Failed_requests_are_retried_with_a_growing_pause_not_in_a_tight_loop()
    {
        // A port with nothing listening: every request fails at once.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port. Stopping the listener then leaves a number that
        // nothing listens on.
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var rig = new Rig($"http://127.0.0.1:{port}/ts.php");
        rig.Time.RequestWorldTimeStamp();
        rig.FramesUntil(() => rig.Time.FailedAttempts >= 1);
        // The condition is checked after each frame, so little of the first one-second pause has
        // run off when it is read.
        Assert.InRange(rig.Time.RetryIn, 0.9f, 1.0f);
        // One second of frames: exactly one more attempt, then the pause doubles.
        rig.FramesUntil(() => rig.Time.FailedAttempts >= 2, 30f);
        Assert.InRange(rig.Time.RetryIn, 1.5f, 2.0f);
        Assert.False(rig.Time.IsGetWorldTimeStamp);
    }

    [Fact]
    public void An_implausible_reply_counts_as_a_failure()
    {
        // Five seconds after the unix epoch is a well-formed number but cannot be the present, so
        // the reply must be refused on its value.
        using var service = new LocalTimeService(() => DateTimeOffset.FromUnixTimeSeconds(5));
        var rig = new Rig(service.Url);
        rig.Time.RequestWorldTimeStamp();
        rig.FramesUntil(() => rig.Time.FailedAttempts >= 1);
        Assert.False(rig.Time.IsGetWorldTimeStamp);
        Assert.True(rig.Time.RetryIn > 0f);
        // The junk reply is logged as a failure only, never first as a success.
        Assert.DoesNotContain(rig.Logs.Lines, l => l.Message.Contains("网络请求成功"));
        Assert.Single(rig.Logs.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("implausible time '5"));
    }

    [Fact]
    public void Test_switch_reads_the_device_clock_without_an_answer()
    {
        // No request is made in this test and the gate stays shut, so the seconds returned can
        // come only from the device clock.
        var rig = new Rig("http://127.0.0.1:1/ts.php");
        rig.Time.IsTestTimeStamp = () => true;
        Assert.Equal(rig.Device.ToUnixTimeSeconds(), rig.Time.GetNowTimeStampSeconds());
        Assert.False(rig.Time.IsGetWorldTimeStamp);
    }

    [Fact]
    public void Next_reset_is_tomorrows_local_midnight()
    {
        var rig = new Rig("http://127.0.0.1:1/ts.php");
        rig.Time.IsTestTimeStamp = () => true;
        rig.Time.TimeZone = TimeZoneInfo.FindSystemTimeZoneById("Asia/Shanghai");
        // 2024-05-01 23:30 UTC is 2024-05-02 07:30 in Shanghai: the next reset is 2024-05-03 00:00 +08:00.
        rig.Device = DateTimeOffset.Parse("2024-05-01T23:30:00Z");
        // The day is counted in the component's zone. Counted in UTC, where it is still 1 May,
        // tomorrow would start on 2 May, a day too early.
        Assert.Equal(DateTimeOffset.Parse("2024-05-03T00:00:00+08:00").ToUnixTimeSeconds(), rig.Time.GetTimeStampFromToday(1));
    }
}
