/*
 * Records game reports in the analytics file and, when the web API is on, posts them as forms and
 * acts on the replies. APIInit has to run before anything can be sent, as it stores the address
 * and service that Post needs and subscribes the two reply handlers. Reports go through Report,
 * except registration and level events, which build their forms themselves because what they
 * record differs from what they send. Post notes each request's serial id in m_PendingApi, and the
 * handlers take it out again to recognise their own replies. An accepted registration stores the
 * user id in the profile and calls APILogin, whose reply calls APILaunch.
 */
using System.Globalization;
using System.Text;
using Vexil.Engine.Core;
using Vexil.Engine.Framework;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Framework.Localization;
using Vexil.Engine.Framework.Web;

namespace VexilGame;

// Reports to the game web API: one form post per report, fire-and-forget apart from the start-up chain
// register → login → launch. Off unless the settings switch it on and name an HTTPS (or loopback) address.
public sealed partial class SDKComponent
{
    /// <summary>
    /// Maps the serial id of a post still awaiting its reply to its API path. Post adds the entry
    /// and the first reply, good or bad, removes it; a serial id not found here belongs to another
    /// user of the web-request service.
    /// </summary>
    private readonly Dictionary<int, string> m_PendingApi = new();
    /// <summary>
    /// Stays null until APIInit has accepted the configured address. Post and IsApiConnected test
    /// it together with m_ApiWeb, so both have to be set for anything to go out.
    /// </summary>
    private Uri? m_ApiBase;
    private EventComponent? m_ApiEvents;
    private WebRequestComponent? m_ApiWeb;
    /// <summary>
    /// Null when no localization component runs; LanguageCode then falls back to
    /// Language.Unspecified and reports "0".
    /// </summary>
    private Func<Language>? m_Language;

    /// <summary>The game version the registration and login report.</summary>
    public string GameVersion { get; set; } = typeof(SDKComponent).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";

    /// <summary>The device's country code the reports carry.</summary>
    public Func<string> Country { get; set; } = SDKUtility.GetCountry;

    /// <summary>Web-API posts handed to the web-request service in this run.</summary>
    public int ApiRequestsSent { get; private set; }

    /// <summary>True once <see cref="APIInit()"/> found the web API switched on with a usable address.</summary>
    public bool IsApiConnected => m_ApiBase != null && m_ApiWeb != null;

    /// <summary>Subscribes the reply handlers to the current world's web-request events, when the web API is on.</summary>
    public void APIInit()
    {
        // Tested before the world lookup, so a game with the web API off does not need a current
        // world or its components here.
        if (!IsEnableAPI) return;
        var registry = FrameworkRegistry.Of(World.RequireCurrent());
        var events = registry.Get<EventComponent>();
        var web = registry.Get<WebRequestComponent>();
        if (events == null || web == null)
        {
            Log.Error("The game web API stays off: no event or web-request component is running.");
            return;
        }
        var localization = registry.Get<LocalizationComponent>();
        // The lambda reads the language anew for each report, so a change of language during the
        // run shows in later reports. A missing localization component is no error, unlike the two
        // services above.
        APIInit(events, web, localization == null ? null : () => localization.Language);
    }

    /// <summary>As <see cref="APIInit()"/> over the given services.</summary>
    public void APIInit(EventComponent events, WebRequestComponent web, Func<Language>? language = null)
    {
        ArgumentNullException.ThrowIfNull(events);
        ArgumentNullException.ThrowIfNull(web);
        // m_ApiWeb doubles as the "already initialised" mark: a second call stops here and does
        // not subscribe the handlers twice. After a rejected address it is still null, so a later
        // call may try again.
        if (!IsEnableAPI || m_ApiWeb != null) return;
        var address = SDKSettings.CheckApiBaseUrl(m_Settings.ApiBaseUrl, out var reason);
        if (address == null)
        {
            Log.Error("The game web API stays off: its address '{0}' can not be used ({1}).", m_Settings.ApiBaseUrl, reason);
            return;
        }
        m_ApiBase = address;
        m_ApiEvents = events;
        m_ApiWeb = web;
        m_Language = language;
        events.Subscribe(WebRequestSuccessEventArgs.EventId, OnWebRequestSuccess);
        events.Subscribe(WebRequestFailureEventArgs.EventId, OnWebRequestFailure);
    }

    /// <summary>The first report of a run: registers the device.</summary>
    public void APIRegister()
    {
        string channel = PublishChannel.ToString();
        string system = GetPlatform();
        string version = GameVersion;
        // Not a 0/1 flag: a test build sends "2" and any other sends "1".
        string istest = IsTest ? "2" : "1";
        string region = Country();
        string ip = GetIP();
        string lan = LanguageCode();
        // The device id is sent, never written to the log or the analytics file.
        RecordApi("register", ("channel", channel), ("system", system), ("version", version), ("istest", istest), ("region", region), ("ip", ip), ("lan", lan));
        if (!IsEnableAPI) return;
        // Made (and saved) only when it is to be sent.
        string idfa = SDKUtility.GetUUID(SettingsFile);
        Log.Info("API  注册 当前游戏版本号为：{0}", version);
        Log.Info("注册转换前;channel:{0} system:{1} version:{2} istest:{3} region:{4} ip:{5} lan:{6}", channel, system, version, istest, region, ip, lan);
        var form = new WebForm();
        // Each value passes through EscapeString before AddField, as Report does for its fields.
        // Keep the two alike, or the server would get the same version or region in two spellings.
        form.AddField("idfa", WebUtility.EscapeString(idfa));
        form.AddField("channel", WebUtility.EscapeString(channel));
        form.AddField("system", WebUtility.EscapeString(system));
        form.AddField("version", WebUtility.EscapeString(version));
        form.AddField("istest", WebUtility.EscapeString(istest));
        form.AddField("region", WebUtility.EscapeString(region));
        form.AddField("ip", WebUtility.EscapeString(ip));
        form.AddField("lan", WebUtility.EscapeString(lan));
        Log.Info("注册转换后;channel:{0} system:{1} version:{2} istest:{3} region:{4} ip:{5} lan:{6}",
            WebUtility.EscapeString(channel), WebUtility.EscapeString(system), WebUtility.EscapeString(version), istest,
            WebUtility.EscapeString(region), WebUtility.EscapeString(ip), lan);
        Post(APIUrl.Register, form);
    }

    /// <summary>
    /// Called from the registration's success reply, once the new user id is in the profile.
    /// Without a profile both currency amounts are reported as 0 rather than the report being
    /// dropped.
    /// </summary>
    public void APILogin()
    {
        var dc = Profile();
        string coin = N(dc?.GetCurrency(CurrencyType.Gold) ?? 0);
        string diamond = N(dc?.GetCurrency(CurrencyType.Diamond) ?? 0);
        Report(APIUrl.Login, "login", ("coin", coin), ("diamond", diamond), ("uid", GetUid()), ("version", GameVersion), ("region", Country()), ("lan", LanguageCode()));
    }

    public void APILaunch() => Report(APIUrl.Launch, "launch", ("uid", GetUid()));

    /// <summary>A level event; the weapon, bonus and hero texts are sent as they are (form-encoded only).</summary>
    public void APILevelEvent(int chapterIndex, int chapter, int type, int victoryMultiple, string weapon, string jiacheng, string hero)
    {
        // Recorded ahead of the IsEnableAPI test, so the analytics file has the event even with
        // the web API off. It goes under its own "api_level" category and without the uid that the
        // form carries, which is why Report is not used. Null texts become empty strings in both
        // places.
        m_Recorder.Record("api_level", "levelevent", new Dictionary<string, string>
        {
            ["type"] = N(type),
            ["level"] = N(chapterIndex),
            ["chapter"] = N(chapter),
            ["weapon"] = weapon ?? string.Empty,
            ["jiacheng"] = jiacheng ?? string.Empty,
            ["hero"] = hero ?? string.Empty,
            ["times"] = N(victoryMultiple),
        });
        if (!IsEnableAPI) return;
        Log.Info("API关卡事件上报：第{0}章.第{1}关=>{2}", chapterIndex, chapter, LevelEventName(type));
        var form = new WebForm();
        form.AddField("uid", WebUtility.EscapeString(GetUid()));
        form.AddField("type", N(type));
        form.AddField("level", N(chapterIndex));
        form.AddField("chapter", N(chapter));
        form.AddField("weapon", weapon ?? string.Empty);
        form.AddField("jiacheng", jiacheng ?? string.Empty);
        form.AddField("hero", hero ?? string.Empty);
        form.AddField("times", N(victoryMultiple));
        Post(APIUrl.LevelEvent, form);
    }

    /// <summary>A hero (1) or an equipment (2) levelled up.</summary>
    public void APILevelUp(int heroOvEquip, int level, string yName, int id)
    {
        // The log line depends on the web API being on; the analytics record inside Report does
        // not.
        if (IsEnableAPI) Log.Info("API 升级：{0}", yName);
        Report(APIUrl.LevelUp, "levelup", ("uid", GetUid()), ("number", N(id)), ("name", yName), ("type", N(heroOvEquip)), ("level", N(level)));
    }

    public void APIUnlock(int heroOvEquip, string yName, int id) =>
        Report(APIUrl.Unlock, "unlock", ("uid", GetUid()), ("number", N(id)), ("name", yName), ("type", N(heroOvEquip)));

    public void APIBuy(int type, string yName) => Report(APIUrl.Buy, "buy", ("uid", GetUid()), ("type", N(type)), ("name", yName));

    public void APICompose(int id, string yName, int nums, int type) =>
        Report(APIUrl.Compose, "compose", ("uid", GetUid()), ("number", N(id)), ("name", yName), ("nums", N(nums)), ("type", N(type)));

    /// <summary>The end of a rewarded-video request; not sent while the no-ads flag is set.</summary>
    public void APIAds(string AbsID, bool isSucceed)
    {
        // Leaves before Report, so with the flag set the result is missing from the analytics file
        // as well as from the web API.
        if (IsSDKPayNoAds) return;
        if (IsEnableAPI) Log.Info("广告播放结果广告位ID：{0}播放结果：{1}", AbsID, isSucceed);
        Report(APIUrl.Ads, "ad", ("uid", GetUid()), ("ad", AbsID), ("suc", isSucceed ? "1" : "0"));
    }

    public void APIOtherEvent(int eventID) => Report(APIUrl.OtherEvent, "otherevent", ("uid", GetUid()), ("eventid", N(eventID)));

    public void APIUsetime(int usetime) => Report(APIUrl.Usetime, "usetime", ("uid", GetUid()), ("usetime", N(usetime)));

    /// <summary>"android" or "ios" on those devices, empty elsewhere.</summary>
    public static string GetPlatform()
    {
        if (OperatingSystem.IsAndroid()) return "android";
        if (OperatingSystem.IsIOS()) return "ios";
        return string.Empty;
    }

    /// <summary>The address the registration reports: always empty, the device's LAN addresses are not sent.</summary>
    public static string GetIP() => string.Empty;

    /// <summary>The log name of a level event type (empty outside 1 to 10).</summary>
    public static string LevelEventName(int type) => type switch
    {
        1 => "开始游戏",
        2 => "开始战斗",
        3 => "获得加成",
        4 => "挑战失败",
        5 => "挑战胜利",
        6 => "退出战斗",
        7 => "成功复活",
        8 => "释放技能",
        9 => "切换武器",
        10 => "切换目标",
        _ => string.Empty,
    };

    /// <summary>"lan": 1 Traditional Chinese, 2 English, 0 otherwise.</summary>
    private string LanguageCode()
    {
        // An absent provider gives Unspecified, which ends in the default arm as "0", like any
        // language without an arm of its own.
        var language = m_Language?.Invoke() ?? Language.Unspecified;
        return language switch
        {
            Language.ChineseTraditional => "1",
            Language.English => "2",
            _ => "0",
        };
    }

    /// <summary>
    /// Records first and posts second, so a report survives in the analytics file when the web API
    /// is off or was not initialised. The recorder gets the raw values, the form the escaped ones.
    /// </summary>
    private void Report(string path, string action, params (string Name, string Value)[] fields)
    {
        RecordApi(action, fields);
        if (!IsEnableAPI) return;
        var form = new WebForm();
        foreach (var (name, value) in fields) form.AddField(name, WebUtility.EscapeString(value));
        Post(path, form);
    }

    private void RecordApi(string action, params (string Name, string Value)[] fields)
    {
        var labels = new Dictionary<string, string>(fields.Length);
        // Assigning through the indexer lets a repeated field name overwrite the earlier value,
        // where Add would throw. A null value is recorded as an empty string.
        foreach (var (name, value) in fields) labels[name] = value ?? string.Empty;
        m_Recorder.Record("api", action, labels);
    }

    /// <summary>
    /// Drops the form silently when APIInit has not succeeded, so callers need not check the
    /// connection themselves.
    /// </summary>
    private void Post(string path, WebForm form)
    {
        if (m_ApiWeb == null || m_ApiBase == null) return;
        string address = APIUrl.Address(m_ApiBase, path);
        int serial = m_ApiWeb.AddWebRequest(address, form);
        // The serial id is known once AddWebRequest has returned, so this relies on the reply
        // event coming after that point; a reply raised inside the call would not be recognised as
        // ours.
        m_PendingApi[serial] = path;
        // Counts posts handed over, whatever becomes of them: a post that later fails stays
        // counted.
        ApiRequestsSent++;
    }

    /// <summary>The web-API path of a reply to one of this component's posts; null for every other request's reply.</summary>
    private string? TakeOwnReply(int serialId, string address)
    {
        // Remove is both the lookup and the clean-up: a second reply with the same serial id finds
        // nothing and is ignored. The entry is gone even if the address comparison below then
        // fails.
        if (!m_PendingApi.Remove(serialId, out var path)) return null;
        return m_ApiBase != null && address == APIUrl.Address(m_ApiBase, path) ? path : null;
    }

    private void OnWebRequestSuccess(object? sender, GameEventArgs args)
    {
        if (args is not WebRequestSuccessEventArgs e) return;
        var path = TakeOwnReply(e.SerialId, e.WebRequestUri);
        if (path == null) return;
        Log.Info("API请求成功！url:{0}", e.WebRequestUri);
        var info = APIResponseInfo.Parse(e.GetWebResponseBytes());
        // A reply whose body can not be parsed counts as a failure, although the request itself
        // succeeded. For registration and login that is reported as an account event, and the
        // chain stops here.
        if (info == null)
        {
            Log.Error("API 返回解析错误！url:{0}", e.WebRequestUri);
            if (path == APIUrl.Register) AccountEvent("register", false);
            else if (path == APIUrl.Login) AccountEvent("log_in", false);
            return;
        }
        switch (path)
        {
            case APIUrl.Register:
                // The data field is the user id itself, so a success code with blank data is
                // refused just like an error code.
                if (!info.IsSuccess || string.IsNullOrWhiteSpace(info.data))
                {
                    Log.Error("API 注册未被接受！code:{0} msg:{1}", info.code, info.msg);
                    AccountEvent("register", false);
                    return;
                }
                var dc = Profile();
                // With no profile to keep the id in, the chain ends without an account event and
                // without a login.
                if (dc == null)
                {
                    Log.Error("API 注册成功，但没有存档可以保存UserId。");
                    return;
                }
                // Stored before APILogin runs, as that report asks GetUid for the id to send. Trim
                // drops any white space around the id in the reply.
                dc.APIUserId = info.data.Trim();
                Log.Info("API 注册成功！返回的UserId:{0}", dc.APIUserId);
                AccountEvent("register", true);
                APILogin();
                break;
            case APIUrl.Login:
                AccountEvent("log_in", true);
                Log.Info("API 登录成功！");
                APILaunch();
                break;
            // The remaining replies are just logged. A path without a case, such as Compose or
            // Usetime, leaves nothing but the general success line above.
            case APIUrl.Launch: Log.Info("API 设备启动触发返回成功！{0}", info.data); break;
            case APIUrl.Ads: Log.Info("API 广告事件返回成功！{0}", info.data); break;
            case APIUrl.LevelUp: Log.Info("API 英雄升级成功！"); break;
            case APIUrl.LevelEvent: Log.Info("API 关卡事件返回成功！"); break;
            case APIUrl.OtherEvent: Log.Info("API 其他事件返回成功！"); break;
            case APIUrl.Unlock: Log.Info("API 解锁英雄成功！"); break;
            case APIUrl.Buy: Log.Info("API 购买商品成功！"); break;
        }
    }

    /// <summary>
    /// Nothing is posted again from here: after a failed registration login and launch do not
    /// follow, and other failed reports remain in the analytics file alone.
    /// </summary>
    private void OnWebRequestFailure(object? sender, GameEventArgs args)
    {
        if (args is not WebRequestFailureEventArgs e) return;
        var path = TakeOwnReply(e.SerialId, e.WebRequestUri);
        if (path == null) return;
        Log.Warning("API请求失败！url:{0}", e.WebRequestUri);
        if (path == APIUrl.Register) AccountEvent("register", false);
        else if (path == APIUrl.Login) AccountEvent("log_in", false);
    }

    private void AccountEvent(string name, bool succeeded) =>
        CustomEvent(name, new Dictionary<string, string>(2) { ["method"] = "自动注册", ["state"] = succeeded ? "succeed" : "failed" }, false);

    /// <summary>
    /// The invariant culture keeps numbers the same whatever the device's locale; some cultures
    /// write the minus sign of -5 with another character.
    /// </summary>
    private static string N(int value) => value.ToString(CultureInfo.InvariantCulture);
}
