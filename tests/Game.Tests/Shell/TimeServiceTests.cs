/*
 * Exercises LocalTimeService over real loopback HTTP and LocalDay.StartOfDay on its own. The
 * service tests pass in a fixed clock, or take the default one, and read the reply with an
 * ordinary HttpClient, so the socket handling is covered as well as the text. The day tests turn a
 * local wall time into unix seconds through the Local helper, call StartOfDay and compare the
 * results as plain seconds.
 */
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using VexilGame;

namespace VexilGame.Tests.Shell;

public class TimeServiceTests
{
    // The clients' timeouts only bound a hung test: with the whole suite running, a loopback reply can take seconds.
    [Fact]
    public async Task Local_service_answers_ts_php_with_unix_seconds_and_a_fraction()
    {
        var fixedNow = DateTimeOffset.FromUnixTimeMilliseconds(1_767_000_000_250);
        using var service = new LocalTimeService(() => fixedNow);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var reply = await http.PostAsync(service.Url, new FormUrlEncodedContent(Array.Empty<KeyValuePair<string, string>>()));
        Assert.True(reply.IsSuccessStatusCode);
        var text = await reply.Content.ReadAsStringAsync();
        // 1,767,000,000,250 ms becomes "1767000000.250": whole seconds, a dot and three digits of
        // milliseconds.
        Assert.Equal("1767000000.250", text);
        var missing = await http.GetAsync($"http://127.0.0.1:{service.Port}/other");
        Assert.Equal(404, (int)missing.StatusCode);
    }

    [Fact]
    public async Task A_client_that_sends_garbage_or_nothing_does_not_stop_the_service()
    {
        using var service = new LocalTimeService();
        using (var raw = new TcpClient())
        {
            await raw.ConnectAsync("127.0.0.1", service.Port);
            // The seed is fixed, so the same bytes are sent on each run and a failure can be
            // repeated.
            var junk = new byte[20000];
            new Random(1).NextBytes(junk);
            // The service may drop the connection while the bytes are still being written. That is
            // acceptable here, because the check is whether the next client gets its answer.
            try { await raw.GetStream().WriteAsync(junk); }
            catch (IOException) { }
        }
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var text = await http.GetStringAsync(service.Url);
        // Parsing uses the invariant culture because the reply has a dot whatever the machine's
        // locale is.
        Assert.True(double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 1.6e9);
    }

    /// <summary>
    /// The two Berlin rows land on the days when summer time starts and ends. Both changes come
    /// after midnight, so the expected midnight still has the offset of the evening before.
    /// </summary>
    public static TheoryData<string, string, int, string> Midnights => new()
    {
        // zone, local "now", offDays, expected local midnight
        { "Asia/Shanghai", "2024-05-02 00:30", 1, "2024-05-03 00:00" },
        { "Asia/Shanghai", "2024-05-01 23:59", 1, "2024-05-02 00:00" },
        { "America/Los_Angeles", "2024-05-01 20:00", 1, "2024-05-02 00:00" },
        { "America/Los_Angeles", "2024-05-01 20:00", 0, "2024-05-01 00:00" },
        { "Europe/Berlin", "2024-03-30 12:00", 1, "2024-03-31 00:00" },
        { "Europe/Berlin", "2024-10-26 23:00", 1, "2024-10-27 00:00" },
        { "UTC", "2024-12-31 23:59", 1, "2025-01-01 00:00" },
    };

    [Theory]
    [MemberData(nameof(Midnights))]
    public void Start_of_day_is_the_local_midnight_of_the_zone(string zoneId, string localNow, int offDays, string expectedLocal)
    {
        var zone = TimeZoneInfo.FindSystemTimeZoneById(zoneId);
        var now = Local(zone, localNow);
        long result = LocalDay.StartOfDay(now, zone, offDays);
        Assert.Equal(Local(zone, expectedLocal), result);
    }

    [Fact]
    public void Next_midnight_is_always_after_now_and_at_most_a_day_and_an_hour_ahead()
    {
        foreach (var id in new[] { "Pacific/Kiritimati", "Pacific/Pago_Pago", "Asia/Kolkata", "America/New_York", "Europe/London", "Australia/Lord_Howe" })
        {
            var zone = TimeZoneInfo.FindSystemTimeZoneById(id);
            long start = DateTimeOffset.Parse("2024-01-01T00:00:00Z", CultureInfo.InvariantCulture).ToUnixTimeSeconds();
            // The step is 12342 + 1234 = 13576 seconds, which does not divide a day, so the
            // samples drift through the hours. 400 days take in a whole year of clock changes.
            for (long t = start; t < start + 400L * 86400; t += 86400 / 7 + 1234)
            {
                long next = LocalDay.StartOfDay(t, zone, 1);
                Assert.True(next > t, $"{id} at {t}");
                // A day on which the clock goes back an hour lasts 25 hours, so a limit of 24
                // would fail there.
                Assert.True(next - t <= 25 * 3600, $"{id} at {t}: {next - t}");
            }
        }
    }

    /// <summary>
    /// Reads the text as wall time in the zone and applies the zone's offset at that time:
    /// 2024-05-02 00:30 in Shanghai is +08:00, so 2024-05-01 16:30 UTC.
    /// </summary>
    private static long Local(TimeZoneInfo zone, string text)
    {
        var local = DateTime.ParseExact(text, "yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        return new DateTimeOffset(local, zone.GetUtcOffset(local)).ToUnixTimeSeconds();
    }
}
