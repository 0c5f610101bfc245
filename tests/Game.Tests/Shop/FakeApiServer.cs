using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Framework.Localization;
using Vexil.Engine.Framework.Web;

namespace VexilGame.Tests.Shop;

/// <summary>
/// A game web API on 127.0.0.1 for tests: records every request (path and body, in arrival order) and answers
/// by path with what <see cref="Answer"/> gives: a status, a body and an optional delay before answering.
/// </summary>
public sealed class FakeApiServer : IDisposable
{
    public sealed record Reply(int Status, string Body, int DelayMs = 0);

    public static Reply Ok(string data = "") => new(200, "{\"code\":200,\"msg\":\"ok\",\"data\":\"" + data + "\"}");

    private readonly HttpListener m_Listener = new();
    private readonly CancellationTokenSource m_Closing = new();
    private readonly Task m_Loop;

    public FakeApiServer()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        m_Listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        m_Listener.Start();
        m_Loop = Task.Run(Serve);
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    public ConcurrentQueue<(string Path, string Body)> Requests { get; } = new();

    public List<string> Paths => Requests.Select(r => r.Path).ToList();

    /// <summary>The answer to a path; by default success with user id "u-77" for the registration.</summary>
    public Func<string, Reply> Answer { get; set; } = path => path == APIUrl.Register ? Ok("u-77") : Ok();

    private async Task Serve()
    {
        while (m_Listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await m_Listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                try
                {
                    using var reader = new StreamReader(ctx.Request.InputStream);
                    var body = await reader.ReadToEndAsync();
                    var path = ctx.Request.Url!.AbsolutePath;
                    Requests.Enqueue((path, body));
                    var reply = Answer(path);
                    if (reply.DelayMs > 0) await Task.Delay(reply.DelayMs, m_Closing.Token);
                    ctx.Response.StatusCode = reply.Status;
                    var bytes = Encoding.UTF8.GetBytes(reply.Body);
                    await ctx.Response.OutputStream.WriteAsync(bytes);
                    ctx.Response.Close();
                }
                catch (Exception) { /* the client went away */ }
            });
        }
    }

    public void Dispose()
    {
        // Close alone: after Stop the listener lets go of its port, and Close would then bind that port again to
        // release it, failing when another test's server took the port in between.
        m_Closing.Cancel();
        try { m_Listener.Close(); }
        catch (ObjectDisposedException) { }
        catch (HttpListenerException) { }
        m_Loop.Wait(TimeSpan.FromSeconds(2));
        m_Closing.Dispose();
    }
}

/// <summary>A facade with the web API on, over the framework's event and web-request services of the rig's world.</summary>
public sealed class WebApiRig : IDisposable
{
    public const string DeviceId = "0f8fad5b-d9cb-469f-a165-70867728950e";

    /// <summary>
    /// The default timeout is far above what any answer takes here: the whole suite runs in parallel, and a busy
    /// machine can hold a loopback request for seconds, which must not read as the server failing.
    /// </summary>
    public const float RoomyTimeout = 20f;

    public WebApiRig(string baseUrl, float timeout = RoomyTimeout, SDKSettings? settings = null)
    {
        Sdk = new SdkRig((settings ?? new SDKSettings()) with { IsEnableAPI = true, ApiBaseUrl = baseUrl }, new ScriptedBridge());
        var fw = new GameObject(Sdk.Profile.Core.World, "Framework");
        Events = fw.AddComponent<EventComponent>();
        Web = fw.AddComponent<WebRequestComponent>();
        Web.Timeout = timeout;
        Sdk.Profile.Setting.SetString(DeviceUuidFactory.SettingKey, DeviceId);
        Facade.SettingsFile = Sdk.Profile.Setting;
        Facade.GameVersion = "1.2.3";
        Facade.Country = () => "CN";
        Facade.APIInit(Events, Web, () => Language.English);
    }

    public SdkRig Sdk { get; }
    public SDKComponent Facade => Sdk.Sdk;
    public EventComponent Events { get; }
    public WebRequestComponent Web { get; }
    public DataCenterComponent Profile => Sdk.Profile.DataCenter;
    public ScriptedBridge Bridge => (ScriptedBridge)Facade.Bridge;

    /// <summary>Ticks frames until <paramref name="done"/> holds (fails after <paramref name="seconds"/> of real time).</summary>
    public void Until(Func<bool> done, float seconds = 60f)
    {
        var limit = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < limit, "timed out");
            Sdk.Profile.Core.Tick(1f / 60f);
            Thread.Sleep(2);
        }
    }

    /// <summary>Ticks for <paramref name="seconds"/> of real time.</summary>
    public void Run(float seconds)
    {
        var limit = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < limit)
        {
            Sdk.Profile.Core.Tick(1f / 60f);
            Thread.Sleep(2);
        }
    }

    public bool Logged(LogLevel level, string text) => Sdk.Profile.Logged(level, text);

    public IEnumerable<string> AccountEvents => Bridge.Events.Where(e => e.Key is "register" or "log_in").Select(e => e.Key + ":" + e.Labels["state"]);

    public void Dispose() => Sdk.Dispose();
}
