/*
 * Checks what the web API reports put on the wire and when they are held back. The Reports table
 * pairs a report name with its expected path and complete form body, and Send turns that name into
 * the matching call on the SDK component. The same table runs twice, once against the fake server
 * and once with the API off, where nothing may be counted as sent. The remaining tests cover the
 * no-ads flag, the registration fields of a test build, level event names and the rules for the
 * server address.
 */
namespace VexilGame.Tests.Shop;

/// <summary>The form body of each of the game web API's reports, posted to the fake server.</summary>
public class WebApiReportTests
{
    /// <summary>
    /// Escaping turns the space into %20, and form encoding then turns that percent sign into %25,
    /// which gives u%25201.
    /// </summary>
    private const string Uid = "u%25201"; // "u 1" escaped, then form-encoded
    /// <summary>
    /// Each character is three UTF-8 bytes, so 雷 becomes %E9%9B%B7 and, after the second pass,
    /// %25E9%259B%25B7.
    /// </summary>
    private const string Name = "%25E9%259B%25B7%25E7%25A5%259E"; // "雷神" escaped, then form-encoded

    /// <summary>
    /// Bodies are compared as whole strings, so field order and the number of encoding passes both
    /// count. The uid, name and channel are encoded twice, but the weapon and jiacheng fields of
    /// the level event once: "AK 47" is AK%2047 there, not AK%252047. Values must agree with the
    /// arguments in Send and with the currency amounts set in the test.
    /// </summary>
    public static TheoryData<string, string, string> Reports => new()
    {
        { "register", APIUrl.Register, "idfa=" + WebApiRig.DeviceId + "&channel=%25E5%2585%25A8%25E7%2590%2583&system=&version=1.2.3&istest=1&region=CN&ip=&lan=2" },
        { "login", APIUrl.Login, "coin=120&diamond=7&uid=" + Uid + "&version=1.2.3&region=CN&lan=2" },
        { "launch", APIUrl.Launch, "uid=" + Uid },
        { "levelevent", APIUrl.LevelEvent, "uid=" + Uid + "&type=2&level=3&chapter=5&weapon=AK%2047&jiacheng=%E5%8A%A0%E6%88%90&hero=Hero&times=1" },
        { "levelup", APIUrl.LevelUp, "uid=" + Uid + "&number=10000&name=" + Name + "&type=1&level=4" },
        { "unlock", APIUrl.Unlock, "uid=" + Uid + "&number=31700&name=" + Name + "&type=2" },
        { "buy", APIUrl.Buy, "uid=" + Uid + "&type=3&name=%25E9%2587%2591%25E5%25B8%2581" },
        { "compose", APIUrl.Compose, "uid=" + Uid + "&number=31700&name=" + Name + "&nums=2&type=4" },
        { "ad", APIUrl.Ads, "uid=" + Uid + "&ad=AdsRevive&suc=1" },
        { "otherevent", APIUrl.OtherEvent, "uid=" + Uid + "&eventid=113" },
        { "usetime", APIUrl.Usetime, "uid=" + Uid + "&usetime=60" },
    };

    /// <summary>
    /// Argument order differs from field order in several reports: APILevelUp(1, 4, name, 10000) is
    /// posted as number=10000, name, type=1, level=4. A table row without a case here throws, so a
    /// new report cannot pass untested.
    /// </summary>
    private static void Send(SDKComponent sdk, string report)
    {
        switch (report)
        {
            case "register": sdk.APIRegister(); break;
            case "login": sdk.APILogin(); break;
            case "launch": sdk.APILaunch(); break;
            case "levelevent": sdk.APILevelEvent(3, 5, 2, 1, "AK 47", "加成", "Hero"); break;
            case "levelup": sdk.APILevelUp(1, 4, "雷神", 10000); break;
            case "unlock": sdk.APIUnlock(2, "雷神", 31700); break;
            case "buy": sdk.APIBuy(3, "金币"); break;
            case "compose": sdk.APICompose(31700, "雷神", 2, 4); break;
            case "ad": sdk.APIAds("AdsRevive", true); break;
            case "otherevent": sdk.APIOtherEvent(113); break;
            case "usetime": sdk.APIUsetime(60); break;
            default: throw new ArgumentException(report);
        }
    }

    [Theory]
    [MemberData(nameof(Reports))]
    public void Each_report_posts_its_fields_in_order_with_their_encoding(string report, string path, string body)
    {
        using var server = new FakeApiServer { Answer = _ => FakeApiServer.Ok() };
        using var rig = new WebApiRig(server.BaseUrl);
        rig.Profile.APIUserId = "u 1";
        // ChangeCurrency takes a difference, not a new balance. Subtracting the current amount
        // lands on exactly 120 gold, and 7 diamonds below, whatever the profile starts with.
        rig.Profile.ChangeCurrency(CurrencyType.Gold, 120 - rig.Profile.GetCurrency(CurrencyType.Gold), 0);
        rig.Profile.ChangeCurrency(CurrencyType.Diamond, 7 - rig.Profile.GetCurrency(CurrencyType.Diamond), 0);
        Send(rig.Facade, report);
        // No further Run follows on purpose: an accepted login reply sends the launch, so running
        // on would raise the count of one expected below for the login row.
        rig.Until(() => server.Requests.Count >= 1);
        var request = Assert.Single(server.Requests);
        Assert.Equal((path, body), request);
        Assert.Equal(1, rig.Facade.ApiRequestsSent);
    }

    [Theory]
    [MemberData(nameof(Reports))]
    public void With_the_web_api_off_no_report_is_posted(string report, string path, string body)
    {
        _ = (path, body);
        // This rig is given no server address, so APIInit leaves the component unconnected. The
        // calls must then return quietly without adding to the sent counter.
        using var rig = new SdkRig(bridge: new ScriptedBridge());
        rig.Sdk.APIInit();
        Send(rig.Sdk, report);
        Assert.Equal(0, rig.Sdk.ApiRequestsSent);
        Assert.False(rig.Sdk.IsApiConnected);
    }

    [Fact]
    public void The_ad_report_is_not_sent_while_the_no_ads_flag_is_set()
    {
        using var server = new FakeApiServer();
        using var rig = new WebApiRig(server.BaseUrl);
        rig.Profile.IsSDKPayNoAds = true;
        rig.Facade.APIAds("AdsBox", true);
        // Sent after the ad report as a marker: once this one has arrived and a little more time
        // has passed, a missing ad report was held back and is not merely late.
        rig.Facade.APIOtherEvent(101);
        rig.Until(() => server.Requests.Count >= 1);
        rig.Run(0.2f);
        Assert.Equal(new[] { APIUrl.OtherEvent }, server.Paths);
    }

    [Fact]
    public void A_test_build_in_the_overseas_channel_says_so_at_registration()
    {
        using var server = new FakeApiServer();
        using var rig = new WebApiRig(server.BaseUrl, settings: new SDKSettings { IsTest = true, Channel = PublishChannel.海外 });
        rig.Facade.APIRegister();
        rig.Until(() => server.Requests.Count >= 1);
        var body = server.Requests.First().Body;
        // The channel name is encoded twice, like the names in the reports table. The test build
        // is reported as istest=2, where the default rig sends 1.
        Assert.Contains("&channel=%25E6%25B5%25B7%25E5%25A4%2596&", body);
        Assert.Contains("&istest=2&", body);
    }

    /// <summary>
    /// Types 11 and 13 have no name, so the log text ends right after the arrow. The missing name
    /// must not stop the report, which is why the type is also looked for in the body.
    /// </summary>
    [Theory]
    [InlineData(1, "开始游戏")]
    [InlineData(10, "切换目标")]
    [InlineData(11, "")]
    [InlineData(13, "")]
    public void Level_events_log_their_type_name_and_are_all_sent(int type, string logName)
    {
        using var server = new FakeApiServer();
        using var rig = new WebApiRig(server.BaseUrl);
        rig.Facade.APILevelEvent(2, 3, type, 1, "w", "j", "h");
        rig.Until(() => server.Requests.Count >= 1);
        Assert.True(rig.Logged(Vexil.Engine.Core.LogLevel.Info, "API关卡事件上报：第2章.第3关=>" + logName));
        Assert.Contains("&type=" + type + "&", server.Requests.First().Body);
    }

    /// <summary>
    /// Plain http passes for the loopback in its three spellings, but not for a private network
    /// address such as 10.0.0.5. User info, a query, another scheme or a missing scheme make the
    /// address unusable.
    /// </summary>
    [Theory]
    [InlineData("https://api.example.com/", true)]
    [InlineData("https://api.example.com/game", true)]
    [InlineData("http://127.0.0.1:8080/", true)]
    [InlineData("http://localhost:8080/", true)]
    [InlineData("http://[::1]:8080/", true)]
    [InlineData("http://api.example.com/", false)]
    [InlineData("http://10.0.0.5/", false)]
    [InlineData("ftp://api.example.com/", false)]
    [InlineData("https://user:pw@api.example.com/", false)]
    [InlineData("https://api.example.com/?key=1", false)]
    [InlineData("api.example.com", false)]
    [InlineData("", false)]
    public void The_address_must_be_https_unless_it_is_on_the_loopback(string address, bool usable)
    {
        // The result and the reason exclude each other: a usable address gives a value and no
        // reason, a refused one gives null and a reason.
        Assert.Equal(usable, SDKSettings.CheckApiBaseUrl(address, out var reason) != null);
        Assert.Equal(usable, reason == null);
        // A refused address must not throw here. The rig comes up unconnected, and the report
        // below becomes a no-op with an error in the log.
        using var rig = new WebApiRig(address);
        Assert.Equal(usable, rig.Facade.IsApiConnected);
        if (!usable)
        {
            rig.Facade.APIRegister();
            Assert.Equal(0, rig.Facade.ApiRequestsSent);
            Assert.True(rig.Logged(Vexil.Engine.Core.LogLevel.Error, "The game web API stays off"));
        }
    }

    /// <summary>
    /// Resolving a path with a leading slash against the base by the usual URI rules would drop
    /// /game, so the first case guards the joining. The second has a base without a trailing slash
    /// or a path of its own.
    /// </summary>
    [Fact]
    public void Report_addresses_keep_the_base_path()
    {
        Assert.Equal("https://h.example/game/api/corvalen/login", APIUrl.Address(new Uri("https://h.example/game/"), APIUrl.Login));
        Assert.Equal("https://h.example/api/corvalen/ad", APIUrl.Address(new Uri("https://h.example"), APIUrl.Ads));
    }
}
