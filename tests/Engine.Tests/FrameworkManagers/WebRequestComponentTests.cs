/*
 * Sends real HTTP requests over the loopback address and checks which success or failure event
 * each one ends in, and on which frame. LoopbackServer answers on worker threads, while the
 * component reports on the main thread as frames run, so a test has to keep running frames to see
 * an outcome. Setup records both kinds of event, and WaitForOutcomes runs frames until enough have
 * come in. Tests declare the server before the Setup, so the component is disposed first, while
 * its server is still up.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Web;

namespace Vexil.Engine.Tests.FrameworkManagers;

public class WebRequestComponentTests
{
    /// <summary>
    /// A loopback HTTP server: "/echo" answers the posted body and its content type, "/fail" answers 500,
    /// "/slow" waits two seconds, "/late" 300 ms. It serves at most <c>maxRequests</c> requests and stops when disposed.
    /// </summary>
    private sealed class LoopbackServer : IDisposable
    {
        private readonly HttpListener m_Listener = new();
        /// <summary>
        /// Kept so that Dispose can wait for the accepting loop to end.
        /// </summary>
        private readonly Task m_Loop;

        public LoopbackServer(int maxRequests = 16)
        {
            Port = FreePort();
            m_Listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            // Listening begins before the constructor returns, so a request sent straight
            // afterwards finds the port open.
            m_Listener.Start();
            m_Loop = Task.Run(() => Serve(maxRequests));
        }

        public int Port { get; }

        public string Url(string path) => $"http://127.0.0.1:{Port}/{path}";

        private async Task Serve(int maxRequests)
        {
            for (int i = 0; i < maxRequests && m_Listener.IsListening; i++)
            {
                HttpListenerContext ctx;
                // Stopping the listener makes this wait throw, which is the normal way out of the
                // loop.
                try { ctx = await m_Listener.GetContextAsync(); }
                catch (Exception) { return; }
                // Each request is answered in its own task, so "/slow" does not hold up the next
                // one.
                _ = Task.Run(async () =>
                {
                    try
                    {
                        using var reader = new StreamReader(ctx.Request.InputStream);
                        var body = await reader.ReadToEndAsync();
                        var path = ctx.Request.Url!.AbsolutePath;
                        // The delays come before anything is written, so the client sees no part
                        // of the response until they are over.
                        if (path == "/slow") await Task.Delay(2000);
                        if (path == "/late") await Task.Delay(300);
                        ctx.Response.StatusCode = path == "/fail" ? 500 : 200;
                        // The reply repeats what was received as method|content type|body, for
                        // example "POST|application/octet-stream|x", so one string shows how the
                        // request was sent.
                        var reply = Encoding.UTF8.GetBytes($"{ctx.Request.HttpMethod}|{ctx.Request.ContentType}|{body}");
                        await ctx.Response.OutputStream.WriteAsync(reply);
                        ctx.Response.Close();
                    }
                    catch (Exception) { /* the client went away */ }
                });
            }
        }

        public void Dispose()
        {
            try { m_Listener.Stop(); m_Listener.Close(); }
            catch (ObjectDisposedException) { }
            m_Loop.Wait(TimeSpan.FromSeconds(2));
        }
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a port. It is released again before the return, so
    /// the caller can listen on it or use it as an address where nothing answers.
    /// </summary>
    internal static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private sealed class Setup : IDisposable
    {
        public readonly ManagerFixture F = new();
        public readonly WebRequestComponent Web;
        public readonly List<(int Serial, string Uri, string Reply, object? UserData)> Ok;
        public readonly List<(int Serial, string Uri, string Error)> Failed;

        public Setup()
        {
            Web = F.Add<WebRequestComponent>();
            // The bytes are decoded while the event is being handled, so the list holds plain
            // strings and does not depend on the event object afterwards.
            Ok = F.Record<WebRequestSuccessEventArgs, (int, string, string, object?)>(WebRequestSuccessEventArgs.EventId,
                e => (e.SerialId, e.WebRequestUri, Encoding.UTF8.GetString(e.GetWebResponseBytes()), e.UserData));
            Failed = F.Record<WebRequestFailureEventArgs, (int, string, string)>(WebRequestFailureEventArgs.EventId,
                e => (e.SerialId, e.WebRequestUri, e.ErrorMessage));
        }

        /// <summary>
        /// Counts successes and failures together, so a request that fails unexpectedly ends the
        /// wait as well and shows up in the assertions.
        /// </summary>
        public void WaitForOutcomes(int count) => F.UntilWorkersDone(() => Ok.Count + Failed.Count >= count);

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void A_form_post_is_answered_with_the_reply_bytes_on_the_main_thread()
    {
        using var server = new LoopbackServer();
        using var s = new Setup();
        var form = new WebForm();
        form.AddField("uid", "a b");
        form.AddField("level", 3);
        int mainThread = Environment.CurrentManagedThreadId;
        int handlerThread = 0;
        s.F.Events.Subscribe(WebRequestSuccessEventArgs.EventId, (_, _) => handlerThread = Environment.CurrentManagedThreadId);

        int serial = s.Web.AddWebRequest(server.Url("echo"), form, "mine");
        s.WaitForOutcomes(1);

        var ok = Assert.Single(s.Ok);
        Assert.Equal(serial, ok.Serial);
        Assert.Equal(server.Url("echo"), ok.Uri);
        // Fields keep the order they were added in, the space becomes %20 and not a plus sign, and
        // the number is written as text.
        Assert.Equal("POST|application/x-www-form-urlencoded|uid=a%20b&level=3", ok.Reply);
        Assert.Equal("mine", ok.UserData);
        Assert.Equal(mainThread, handlerThread);
    }

    [Fact]
    public void Error_status_refused_connection_and_bad_address_fail_with_the_address_in_the_message()
    {
        using var server = new LoopbackServer();
        using var s = new Setup();
        string refused = $"http://127.0.0.1:{FreePort()}/ts.php";

        int a = s.Web.AddWebRequest(server.Url("fail"), new WebForm());
        int b = s.Web.AddWebRequest(refused, new WebForm());
        // A string that is no address is still accepted and given a serial; the error comes as an
        // event, like the other two.
        int c = s.Web.AddWebRequest("not an address", new WebForm());
        s.WaitForOutcomes(3);

        Assert.Empty(s.Ok);
        Assert.Contains(s.Failed, f => f.Serial == a && f.Error.Contains(server.Url("fail")) && f.Error.Contains("500"));
        Assert.Contains(s.Failed, f => f.Serial == b && f.Uri == refused && f.Error.Contains(refused));
        Assert.Contains(s.Failed, f => f.Serial == c && f.Error.Contains("not an address"));
        Assert.Equal(3, new[] { a, b, c }.Distinct().Count());
    }

    [Fact]
    public void A_slow_reply_times_out_and_waiting_requests_then_run()
    {
        using var server = new LoopbackServer();
        using var s = new Setup();
        // 0.3 s is far below the two seconds of "/slow". With a single agent, the second request
        // cannot start until the first has timed out.
        s.Web.Timeout = 0.3f;
        s.Web.AgentCount = 1;

        int slow = s.Web.AddWebRequest(server.Url("slow"), new WebForm());
        int next = s.Web.AddWebRequest(server.Url("echo"), Encoding.UTF8.GetBytes("x"));
        // One frame hands the first request to the agent, which fixes its timeout before the
        // setting is changed.
        s.F.Frame();
        Assert.Equal(1, s.Web.WorkingAgentCount);
        Assert.Equal(1, s.Web.WaitingTaskCount);
        // A request takes the timeout in force when it starts: the waiting one gets a roomy one, so a busy
        // machine cannot time it out too.
        s.Web.Timeout = 20f;
        s.WaitForOutcomes(2);

        var failed = Assert.Single(s.Failed);
        Assert.Equal(slow, failed.Serial);
        Assert.Contains("timed out", failed.Error);
        var ok = Assert.Single(s.Ok);
        Assert.Equal(next, ok.Serial);
        Assert.Equal("POST|application/octet-stream|x", ok.Reply);
    }

    [Fact]
    public void A_removed_request_reports_nothing()
    {
        using var server = new LoopbackServer();
        using var s = new Setup();
        int serial = s.Web.AddWebRequest(server.Url("echo"), new WebForm());
        Assert.True(s.Web.RemoveWebRequest(serial));
        int other = s.Web.AddWebRequest(server.Url("echo"), new WebForm());
        s.WaitForOutcomes(1);
        // Extra frames after the expected reply give an event from the removed request time to
        // appear.
        s.F.Frame(3);
        Assert.Equal(other, Assert.Single(s.Ok).Serial);
        Assert.Empty(s.Failed);
    }

    [Fact]
    public void A_frame_locked_reply_arrives_on_a_fixed_frame_however_late_the_server_answers()
    {
        using var server = new LoopbackServer();
        using var s = new Setup();
        s.Web.FrameLocked = true;
        int serial = s.Web.AddWebRequest(server.Url("late"), new WebForm());

        // Frame 1 starts the request; frame 2 is its due update and waits for the reply; the event is
        // queued there and delivered in frame 3.
        s.F.Frame();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        s.F.Frame();
        // The server waits 300 ms, so a frame that took at least 0.25 s must have waited for the
        // reply. The margin covers the time that passed between the start of the request and the
        // start of the clock.
        Assert.True(clock.Elapsed.TotalSeconds >= 0.25, $"frame 2 took {clock.Elapsed}");
        Assert.Empty(s.Ok);
        s.F.Frame();
        var ok = Assert.Single(s.Ok);
        Assert.Equal(serial, ok.Serial);
        Assert.StartsWith("POST|", ok.Reply);
        Assert.Empty(s.Failed);
    }

    [Fact]
    public void Without_the_frame_lock_a_late_reply_comes_when_it_comes()
    {
        using var server = new LoopbackServer();
        using var s = new Setup();
        s.Web.AddWebRequest(server.Url("late"), new WebForm());
        // Three frames go by without waiting for the server, so no reply can be in yet.
        s.F.Frame(3);
        Assert.Empty(s.Ok);
        s.WaitForOutcomes(1);
        Assert.Single(s.Ok);
    }

    [Fact]
    public void A_frame_locked_cancelled_request_holds_its_agent_until_its_due_update()
    {
        using var server = new LoopbackServer();
        using var s = new Setup();
        // The lock is switched on for the whole core here, not on the web component, and the
        // requests must follow it.
        s.F.Core.FrameLockedLoads = true;
        s.Web.AgentCount = 1;
        // Stores the frame number with each serial, because the frame of delivery is the point of
        // this test.
        var seen = new List<(int Serial, long Frame)>();
        s.F.Events.Subscribe(WebRequestSuccessEventArgs.EventId, (_, e) => seen.Add((((WebRequestSuccessEventArgs)e).SerialId, s.F.Core.Time.FrameCount)));
        int cancelled = s.Web.AddWebRequest(server.Url("late"), new WebForm());
        int next = s.Web.AddWebRequest(server.Url("echo"), new WebForm());

        s.F.Frame();
        Assert.True(s.Web.RemoveWebRequest(cancelled));
        // Frame 2 retires the cancelled request and starts the next; frame 3 reports it; frame 4 delivers it.
        s.F.Frame(4);
        // Five frames have run in total. The next request arrives on frame 4 whatever the server's
        // delay, and the cancelled one never appears.
        Assert.Equal(new[] { (next, 4L) }, seen);
        Assert.Empty(s.Failed);
        Assert.Throws<EngineException>(() => s.Web.FrameLockedDelay = 0);
    }
}
