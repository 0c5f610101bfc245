/*
 * Drives the start-up calls of the game web API against a fake HTTP server and checks what was
 * posted, what the profile kept and which account events and log lines came out. StartUp makes the
 * first call; the later requests are sent by the client itself as replies come in, so a test has
 * to keep the rig running with Until or Run before it asserts. Until waits for a sign of progress,
 * and the short Run after it gives an unwanted extra request time to show up. The last two tests
 * leave the server out and check the device id store and the reply parser directly.
 */
using System.Text;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Web;

namespace VexilGame.Tests.Shop;

/// <summary>The start-up chain register → login → launch against the fake server, with its failures.</summary>
public class WebApiChainTests
{
    /// <summary>
    /// Picks the entry point from the saved id: null or empty registers, anything else logs in. It
    /// makes one call and returns; the login after a registration and the launch after a login are
    /// triggered by the replies, not from here.
    /// </summary>
    private static void StartUp(WebApiRig rig)
    {
        if (string.IsNullOrEmpty(rig.Profile.APIUserId)) rig.Facade.APIRegister();
        else rig.Facade.APILogin();
    }

    [Fact]
    public void A_first_run_registers_saves_the_user_id_then_logs_in_and_launches_each_after_the_previous_reply()
    {
        using var server = new FakeApiServer();
        // Holds back the registration reply so the test can look at the moment between request and
        // answer. The server's wait on it ends after five seconds even if Set is not reached, so a
        // failed assertion cannot leave the reply blocked for good.
        var gate = new ManualResetEventSlim(false);
        server.Answer = path =>
        {
            if (path == APIUrl.Register) gate.Wait(TimeSpan.FromSeconds(5));
            return path == APIUrl.Register ? FakeApiServer.Ok("u-77") : FakeApiServer.Ok();
        };
        using var rig = new WebApiRig(server.BaseUrl);
        StartUp(rig);
        // Waiting for the request first makes sure the quiet period below starts with the
        // registration already at the server. Without it an empty list could be compared.
        rig.Until(() => server.Requests.Count >= 1);
        rig.Run(0.3f);
        // Nothing else goes out while the registration waits for its reply.
        Assert.Equal(new[] { APIUrl.Register }, server.Paths);
        gate.Set();
        rig.Until(() => server.Requests.Count >= 3);
        rig.Run(0.2f);
        Assert.Equal(new[] { APIUrl.Register, APIUrl.Login, APIUrl.Launch }, server.Paths);
        // The id comes from the reply's data field. The check through Reopen that follows shows it
        // was also stored in the settings and not just held by the running profile.
        Assert.Equal("u-77", rig.Profile.APIUserId);
        Assert.Equal("u-77", rig.Sdk.Profile.Reopen().GetString(DataCenterKey.APIUserId, ""));
        // Index 1 is the login and index 2 the launch, as the path check above has fixed. The
        // ampersands on both sides pin the whole value, so an id such as u-777 would not match;
        // the launch body holds nothing but the uid and is compared whole.
        Assert.Contains("&uid=u-77&", server.Requests.ElementAt(1).Body);
        Assert.Equal("uid=u-77", server.Requests.ElementAt(2).Body);
        // The launch adds no account event, so its success is checked through the log line at the
        // end.
        Assert.Equal(new[] { "register:succeed", "log_in:succeed" }, rig.AccountEvents);
        Assert.True(rig.Logged(LogLevel.Info, "API 注册成功！返回的UserId:u-77"));
        Assert.True(rig.Logged(LogLevel.Info, "API 设备启动触发返回成功！"));
    }

    [Fact]
    public void A_saved_user_id_logs_in_without_registering()
    {
        using var server = new FakeApiServer();
        using var rig = new WebApiRig(server.BaseUrl);
        // Must be set before StartUp, which reads the id to choose between registration and login.
        rig.Profile.APIUserId = "u-5";
        StartUp(rig);
        rig.Until(() => server.Requests.Count >= 2);
        rig.Run(0.2f);
        Assert.Equal(new[] { APIUrl.Login, APIUrl.Launch }, server.Paths);
        Assert.Equal(new[] { "log_in:succeed" }, rig.AccountEvents);
    }

    /// <summary>
    /// The rows stop the registration at three stages. A 500, a 404 or a timeout counts as a failed
    /// request; a 200 whose body is not a JSON object is a parse error; a parsed reply is refused
    /// unless its code is 200 and its data is not empty. The "refused by code" row carries the id
    /// u-9 to show that data alone is not enough: with code 500 the id must not be kept.
    /// </summary>
    public static TheoryData<string, FakeApiServer.Reply, string> RegisterFailures => new()
    {
        { "server error", new FakeApiServer.Reply(500, "oops"), "API请求失败！url:" },
        { "not found", new FakeApiServer.Reply(404, ""), "API请求失败！url:" },
        { "garbage", new FakeApiServer.Reply(200, "<html>not json"), "API 返回解析错误！url:" },
        { "replacement characters", new FakeApiServer.Reply(200, "\uFFFD\uFFFD"), "API 返回解析错误！url:" },
        { "a JSON array", new FakeApiServer.Reply(200, "[1,2]"), "API 返回解析错误！url:" },
        { "refused by code", new FakeApiServer.Reply(200, "{\"code\":500,\"msg\":\"bad device\",\"data\":\"u-9\"}"), "API 注册未被接受！code:500" },
        { "empty data", new FakeApiServer.Reply(200, "{\"code\":200,\"msg\":\"ok\",\"data\":\"\"}"), "API 注册未被接受！code:200" },
        { "no data", new FakeApiServer.Reply(200, "{\"code\":200}"), "API 注册未被接受！code:200" },
        // Held until the server closes: only this row relies on the client's timeout, set short below.
        { "slow (timed out)", new FakeApiServer.Reply(200, "{\"code\":200,\"data\":\"u-late\"}", DelayMs: 600_000), "API请求失败！url:" },
    };

    [Theory]
    [MemberData(nameof(RegisterFailures))]
    public void A_failed_or_refused_registration_keeps_no_user_id_and_stops_the_chain(string name, FakeApiServer.Reply reply, string logged)
    {
        // The name just labels the row in the test output; the discard keeps the parameter from
        // counting as unused.
        _ = name;
        using var server = new FakeApiServer { Answer = _ => reply };
        // The delayed row gets two seconds, so it ends long before its 600 second delay. The other
        // rows get the roomy limit, because a timeout on a slow machine would turn their expected
        // parse or refusal message into "request failed".
        using var rig = new WebApiRig(server.BaseUrl, timeout: reply.DelayMs > 0 ? 2f : WebApiRig.RoomyTimeout);
        StartUp(rig);
        // The account event marks the point where the failure has been handled, so the profile and
        // the log can be read after it.
        rig.Until(() => rig.AccountEvents.Any());
        // A timed-out request may reach the busy server after the client gave up on it.
        rig.Until(() => server.Requests.Count >= 1);
        rig.Run(0.3f);
        Assert.Equal(new[] { APIUrl.Register }, server.Paths);
        Assert.Equal(string.Empty, rig.Profile.APIUserId);
        Assert.Equal(new[] { "register:failed" }, rig.AccountEvents);
        // The test fixes the text and leaves the severity open among three levels. The last
        // argument prints the expected text when none of them matches.
        Assert.True(rig.Logged(LogLevel.Info, logged) || rig.Logged(LogLevel.Warning, logged) || rig.Logged(LogLevel.Error, logged), logged);
    }

    /// <summary>
    /// One row fails by HTTP status and the other by an unreadable body under a good status. Both
    /// must end the chain at the login.
    /// </summary>
    [Theory]
    [InlineData(500, "")]
    [InlineData(200, "garbage")]
    public void A_failed_login_sends_no_launch(int status, string body)
    {
        using var server = new FakeApiServer { Answer = _ => new FakeApiServer.Reply(status, body) };
        using var rig = new WebApiRig(server.BaseUrl);
        rig.Profile.APIUserId = "u-5";
        StartUp(rig);
        // Waits for the event rather than for the request count, since the request is recorded
        // before its reply has been handled and a launch could still follow.
        rig.Until(() => rig.AccountEvents.Any());
        rig.Run(0.3f);
        Assert.Equal(new[] { APIUrl.Login }, server.Paths);
        Assert.Equal(new[] { "log_in:failed" }, rig.AccountEvents);
    }

    [Fact]
    public void A_refused_connection_is_a_failure_and_nothing_is_retried()
    {
        // Port 0 lets the system choose a free port. Starting the listener reveals the number, and
        // stopping it leaves a port with nobody listening, so the connection is refused at once
        // and no timeout has to run out.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var rig = new WebApiRig($"http://127.0.0.1:{port}/");
        StartUp(rig);
        rig.Until(() => rig.AccountEvents.Any());
        rig.Run(0.3f);
        // No server exists to count requests here, so the client's own counter shows that the
        // attempt was made once and not repeated.
        Assert.Equal(1, rig.Facade.ApiRequestsSent);
        Assert.Equal(new[] { "register:failed" }, rig.AccountEvents);
    }

    [Fact]
    public void Replies_to_other_requests_never_reach_the_report_handlers()
    {
        using var server = new FakeApiServer
        {
            // Even an answer that looks like a registration reply, at the registration's own path.
            Answer = _ => FakeApiServer.Ok("u-stolen"),
        };
        using var rig = new WebApiRig(server.BaseUrl);
        // These go straight through the web component, past the facade's API methods. Two of them
        // use the paths of real reports, so a handler that recognised its replies by address would
        // take "u-stolen" as the user id.
        rig.Web.AddWebRequest(server.BaseUrl + "ts.php", new WebForm());
        rig.Web.AddWebRequest(server.BaseUrl.TrimEnd('/') + APIUrl.Register, new WebForm());
        rig.Web.AddWebRequest(server.BaseUrl.TrimEnd('/') + APIUrl.Login, Encoding.UTF8.GetBytes("x"));
        rig.Until(() => server.Requests.Count >= 3);
        rig.Run(0.4f);
        Assert.Equal(string.Empty, rig.Profile.APIUserId);
        Assert.Empty(rig.AccountEvents);
        Assert.DoesNotContain(rig.Sdk.Profile.Log.Lines, l => l.Message.StartsWith("API", StringComparison.Ordinal));
        // Still three after the extra run: a reply mistaken for a registration or login would have
        // sent a follow-up request.
        Assert.Equal(3, server.Requests.Count);
    }

    [Fact]
    public void The_registration_sends_no_lan_address_and_no_log_line_names_the_device_id()
    {
        using var server = new FakeApiServer();
        using var rig = new WebApiRig(server.BaseUrl);
        StartUp(rig);
        // Three requests mean the launch has gone out too, so the searches below cover the log
        // lines and analytics calls of the earlier steps as well.
        rig.Until(() => server.Requests.Count >= 3);
        var register = server.Requests.First();
        Assert.Contains("&ip=&", register.Body);
        // The device id does travel in the registration body. That gives the absence checks below
        // their meaning: the id was in use during this run and still stayed out of the log and the
        // analytics.
        Assert.Contains("idfa=" + WebApiRig.DeviceId, register.Body);
        // Case is ignored because a GUID can be written with upper or lower case hex digits.
        Assert.DoesNotContain(rig.Sdk.Profile.Log.Lines, l => l.Message.Contains(WebApiRig.DeviceId, StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(rig.Sdk.Profile.Analytics.Calls, c => c.Labels.Values.Any(v => v.Contains(WebApiRig.DeviceId, StringComparison.OrdinalIgnoreCase)));
        // The recorder's file is searched as well as the calls in memory, since the written form
        // is what stays on disk.
        var file = File.ReadAllText(Path.Combine(rig.Sdk.Profile.DataPath, AnalyticsRecorder.DefaultFileName));
        Assert.DoesNotContain(WebApiRig.DeviceId, file, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void The_device_id_is_a_random_guid_made_once_and_kept_in_the_settings_file()
    {
        using var f = new VexilGame.Tests.Profile.ProfileFixture();
        // Shows that nothing is stored until the first Get, which makes the id and saves it. Later
        // calls, also after a reopen, must return that same text.
        Assert.False(f.Setting.HasSetting(DeviceUuidFactory.SettingKey));
        string first = DeviceUuidFactory.Get(f.Setting);
        Assert.True(Guid.TryParse(first, out _));
        Assert.Equal(first, DeviceUuidFactory.Get(f.Setting));
        Assert.Equal(first, DeviceUuidFactory.Get(f.Reopen()));
        using var other = new VexilGame.Tests.Profile.ProfileFixture();
        // A second fixture has its own settings. A different id there shows that the value is not
        // worked out from the machine, which both fixtures share.
        Assert.NotEqual(first, DeviceUuidFactory.Get(other.Setting));
        // A damaged value is replaced, not sent.
        other.Setting.SetString(DeviceUuidFactory.SettingKey, "not-a-guid");
        Assert.True(Guid.TryParse(DeviceUuidFactory.Get(other.Setting), out _));
    }

    /// <summary>
    /// The parser is lenient on types and strict on form. A code given as the text "200" and a
    /// numeric data 12345 are converted, a missing code becomes 0, and a data object becomes an
    /// empty string while the code is kept. A fractional code such as 1.5, a JSON null, an empty
    /// body or broken JSON makes the whole reply absent.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":200,\"msg\":\"ok\",\"data\":\"u1\"}", 200, "u1")]
    [InlineData("{\"code\":\"200\",\"data\":12345}", 200, "12345")]
    [InlineData("{\"data\":\"x\"}", 0, "x")]
    [InlineData("{\"code\":1.5,\"data\":\"x\"}", null, null)]
    [InlineData("{\"code\":200,\"data\":{\"id\":1}}", 200, "")]
    [InlineData("null", null, null)]
    [InlineData("", null, null)]
    [InlineData("{", null, null)]
    public void Replies_parse_into_code_and_data_or_are_absent(string body, int? code, string? data)
    {
        var info = APIResponseInfo.Parse(Encoding.UTF8.GetBytes(body));
        // With no parsed reply both values come out as null, so a null pair in a row means
        // "absent". An empty data string means the reply was parsed but held no usable data.
        Assert.Equal(code, info?.code);
        Assert.Equal(data, info?.data);
    }
}
