using System.Globalization;
using System.Text;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Framework.Web;

namespace VexilGame;

/// <summary>
/// The trusted current time. At launch it asks the time service once; from then on it counts on from
/// that answer with a monotonic stopwatch, and uses the device clock only while the device clock agrees
/// with that count within 10 seconds. A failed or implausible answer is asked again after a pause that
/// grows from 1 s to 30 s.
/// </summary>
public sealed class TimeStampComponent : Component
{
    /// <summary>Earliest and latest answers accepted as a plausible Unix time (2020-01-01 to 2100-01-01).</summary>
    public const long MinPlausible = 1_577_836_800;
    public const long MaxPlausible = 4_102_444_800;
    public const float FirstRetryDelay = 1f;
    public const float MaxRetryDelay = 30f;

    private long m_WorldTimeStamp;
    private bool m_IsGetWorldTimeStamp;
    private MseStopWatchBase m_MseStopWatch = new MseStopwatchForAndroid();
    private EventComponent? m_Events;
    private WebRequestComponent? m_Web;
    private float m_RetryDelay = FirstRetryDelay;
    private float m_RetryIn = -1f;
    private bool m_RequestInFlight;

    /// <summary>The time service's address; its path is "ts.php". Set from the settings before launch.</summary>
    public string WORLD_TIMESTAMP_URL { get; set; } = "https://127.0.0.1/ts.php";

    /// <summary>The device clock (UTC).</summary>
    public Func<DateTimeOffset> DeviceClock { get; set; } = () => DateTimeOffset.UtcNow;

    /// <summary>The device's time zone, for the local midnights of daily resets.</summary>
    public TimeZoneInfo TimeZone { get; set; } = TimeZoneInfo.Local;

    /// <summary>Development switch: the device clock is the trusted time.</summary>
    public Func<bool> IsTestTimeStamp { get; set; } = () => false;

    public bool IsGetWorldTimeStamp => m_IsGetWorldTimeStamp;

    /// <summary>Seconds until the next retry after a failure, or a negative value when none is pending.</summary>
    public float RetryIn => m_RetryIn;

    public int FailedAttempts { get; private set; }

    public void UseStopWatch(MseStopWatchBase watch) => m_MseStopWatch = watch;

    /// <summary>Connects to the framework's event and web-request components.</summary>
    public void Connect(EventComponent events, WebRequestComponent web)
    {
        Disconnect();
        m_Events = events;
        m_Web = web;
        events.Subscribe(WebRequestSuccessEventArgs.EventId, OnWebRequestSuccess);
        events.Subscribe(WebRequestFailureEventArgs.EventId, OnWebRequestFailure);
    }

    protected override void Start()
    {
        if (m_Events == null && GameEntry.Event != null && GameEntry.WebRequest != null) Connect(GameEntry.Event, GameEntry.WebRequest);
    }

    protected override void OnDestroy() => Disconnect();

    private void Disconnect()
    {
        if (m_Events == null) return;
        m_Events.Unsubscribe(WebRequestSuccessEventArgs.EventId, OnWebRequestSuccess);
        m_Events.Unsubscribe(WebRequestFailureEventArgs.EventId, OnWebRequestFailure);
        m_Events = null;
    }

    /// <summary>Posts an empty form to the time service.</summary>
    public void RequestWorldTimeStamp()
    {
        if (m_Web == null) throw new EngineException("TimeStampComponent is not connected to the web-request component.");
        m_RetryIn = -1f;
        m_RequestInFlight = true;
        m_Web.AddWebRequest(WORLD_TIMESTAMP_URL, new WebForm(), this);
    }

    protected override void Update()
    {
        if (m_RetryIn < 0f || m_IsGetWorldTimeStamp) return;
        m_RetryIn -= Time.UnscaledDeltaTime;
        if (m_RetryIn <= 0f) RequestWorldTimeStamp();
    }

    private void OnWebRequestSuccess(object? sender, GameEventArgs e)
    {
        var args = (WebRequestSuccessEventArgs)e;
        if (args.WebRequestUri != WORLD_TIMESTAMP_URL) return;
        m_RequestInFlight = false;
        if (m_IsGetWorldTimeStamp) return;
        var text = Encoding.UTF8.GetString(args.GetWebResponseBytes()).Trim();
        int dot = text.IndexOf('.');
        var whole = dot >= 0 ? text[..dot] : text;
        if (!long.TryParse(whole, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds) || seconds < MinPlausible || seconds > MaxPlausible)
        {
            Log.Error("URL:" + args.WebRequestUri + " 网络请求失败！errMsg:" + "implausible time '" + (text.Length > 40 ? text[..40] : text) + "'");
            ScheduleRetry();
            return;
        }
        // Only a reply that holds a plausible time is a success; a junk one was logged as a failure above.
        Log.Info("URL:" + args.WebRequestUri + " 网络请求成功！");
        m_WorldTimeStamp = seconds;
        Log.Info("请求的世界时间戳（精确到秒）:" + seconds.ToString(CultureInfo.InvariantCulture));
        m_IsGetWorldTimeStamp = true;
        m_RetryIn = -1f;
        m_MseStopWatch.Start();
    }

    private void OnWebRequestFailure(object? sender, GameEventArgs e)
    {
        var args = (WebRequestFailureEventArgs)e;
        if (args.WebRequestUri != WORLD_TIMESTAMP_URL) return;
        m_RequestInFlight = false;
        Log.Error("URL:" + args.WebRequestUri + " 网络请求失败！errMsg:" + args.ErrorMessage);
        if (!m_IsGetWorldTimeStamp) ScheduleRetry();
    }

    private void ScheduleRetry()
    {
        FailedAttempts++;
        m_RetryIn = m_RetryDelay;
        m_RetryDelay = MathF.Min(m_RetryDelay * 2f, MaxRetryDelay);
    }

    /// <summary>True while a request is on its way.</summary>
    public bool IsRequesting => m_RequestInFlight;

    /// <summary>The trusted current time in Unix seconds.</summary>
    public long GetNowTimeStampSeconds()
    {
        long device = DeviceClock().ToUnixTimeSeconds();
        if (IsTestTimeStamp()) return device;
        if (!m_IsGetWorldTimeStamp) throw new EngineException("未获取到世界时间戳！");
        long counted = m_WorldTimeStamp + m_MseStopWatch.ElapsedSeconds;
        if (MathF.Abs(counted - device) <= 10f) return device;
        return m_WorldTimeStamp + m_MseStopWatch.ElapsedSeconds;
    }

    public static DateTimeOffset TimeStampConvertUtcDateTimeOffset(long timeStamp) => DateTimeOffset.FromUnixTimeSeconds(timeStamp);

    /// <summary>The local midnight that starts the day <paramref name="offDays"/> days after today, daylight saving included.</summary>
    public long GetTimeStampFromToday(int offDays) => LocalDay.StartOfDay(GetNowTimeStampSeconds(), TimeZone, offDays);
}
