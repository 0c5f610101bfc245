using System.Collections.Concurrent;
using System.Net.Http.Headers;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;

namespace Vexil.Engine.Framework.Web;

/// <summary>
/// Sends HTTP requests on worker threads and reports each outcome on the main thread, in the framework
/// update after it finished, as <see cref="WebRequestSuccessEventArgs"/> or <see cref="WebRequestFailureEventArgs"/>.
/// At most <see cref="AgentCount"/> requests run at once; the others wait in order. A request is tried once:
/// retrying is the caller's decision. Frame-locked (<see cref="FrameLocked"/>), a request's outcome is reported
/// exactly <see cref="FrameLockedDelay"/> framework updates after the update that started it, and that update
/// waits for the request (at most its timeout) when it has not finished; so the reply's frame does not depend
/// on how fast the other end answers.
/// </summary>
public sealed class WebRequestComponent : FrameworkComponent
{
    public const string FormContentType = "application/x-www-form-urlencoded";

    private readonly List<WebRequestTask> m_Waiting = new();
    private readonly List<WebRequestTask> m_Running = new();
    private readonly ConcurrentQueue<WebRequestTask> m_Finished = new();
    private readonly List<WebRequestTask> m_Locked = new();
    private readonly List<WebRequestTask> m_Due = new();
    private long m_Updates;
    private int m_FrameLockedDelay = 1;
    private HttpClient? m_Client;
    private int m_Serial;
    private int m_AgentCount = 2;
    private float m_Timeout = 30f;

    public override int Priority => 60;

    /// <summary>Seconds a request may take before it fails as timed out (default 30).</summary>
    public float Timeout
    {
        get => m_Timeout;
        set
        {
            if (!(value > 0f)) throw new EngineException($"Web request timeout must be positive, got {value}.");
            m_Timeout = value;
        }
    }

    /// <summary>Requests that may run at the same time (default 2).</summary>
    public int AgentCount
    {
        get => m_AgentCount;
        set
        {
            if (value < 1) throw new EngineException($"Web request agent count must be at least 1, got {value}.");
            m_AgentCount = value;
        }
    }

    /// <summary>Replies larger than this fail instead of being held in memory.</summary>
    public long MaxReplyBytes { get; set; } = 16 * 1024 * 1024;

    /// <summary>Whether outcomes are reported on fixed framework updates; null follows the engine's <see cref="EngineCore.FrameLockedLoads"/>.</summary>
    public bool? FrameLocked { get; set; }

    /// <summary>Frame-locked outcomes are reported this many framework updates after the request started (default 1: the next).</summary>
    public int FrameLockedDelay
    {
        get => m_FrameLockedDelay;
        set
        {
            if (value < 1) throw new EngineException($"Frame-locked web request delay must be at least 1 update, got {value}.");
            m_FrameLockedDelay = value;
        }
    }

    private bool IsFrameLocked => FrameLocked ?? EngineCore.Current?.FrameLockedLoads ?? false;

    public int WaitingTaskCount => m_Waiting.Count;

    public int WorkingAgentCount => m_Running.Count;

    /// <summary>Posts a form (url-encoded).</summary>
    public int AddWebRequest(string webRequestUri, WebForm form, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(form);
        return Add(webRequestUri, form.Encode(), FormContentType, userData);
    }

    /// <summary>Posts raw bytes (application/octet-stream).</summary>
    public int AddWebRequest(string webRequestUri, byte[] postData, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(postData);
        return Add(webRequestUri, postData, "application/octet-stream", userData);
    }

    /// <summary>Sends a GET request.</summary>
    public int AddWebRequest(string webRequestUri, object? userData = null) => Add(webRequestUri, null, null, userData);

    /// <summary>Drops a waiting request or cancels a running one; no event follows. False when unknown.</summary>
    public bool RemoveWebRequest(int serialId)
    {
        for (int i = 0; i < m_Waiting.Count; i++)
        {
            if (m_Waiting[i].SerialId != serialId) continue;
            m_Waiting.RemoveAt(i);
            return true;
        }
        for (int i = 0; i < m_Running.Count; i++)
        {
            if (m_Running[i].SerialId != serialId) continue;
            m_Running[i].Cancel();
            return true;
        }
        return false;
    }

    public void RemoveAllWebRequests()
    {
        m_Waiting.Clear();
        foreach (var t in m_Running) t.Cancel();
    }

    private int Add(string uri, byte[]? body, string? contentType, object? userData)
    {
        var task = new WebRequestTask(++m_Serial, uri ?? string.Empty, body, contentType, userData);
        if (!Uri.TryCreate(task.Uri, UriKind.Absolute, out var parsed) || (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps))
        {
            // Reported like any other failure, in the next framework update.
            task.Complete(null, $"Web request address '{task.Uri}' is not an absolute http or https address.");
            if (IsFrameLocked)
            {
                task.MarkFinished();
                task.DueUpdate = m_Updates + m_FrameLockedDelay;
                m_Locked.Add(task);
            }
            else
            {
                m_Finished.Enqueue(task);
            }
            return task.SerialId;
        }
        task.ParsedUri = parsed;
        m_Waiting.Add(task);
        return task.SerialId;
    }

    protected internal override void FrameworkUpdate(float elapsed, float realElapsed)
    {
        m_Updates++;
        if (m_Locked.Count > 0) ReportDueLocked();
        // Report only what had finished before this pass started.
        int count = m_Finished.Count;
        for (int n = 0; n < count && m_Finished.TryDequeue(out var task); n++)
        {
            m_Running.Remove(task);
            if (task.Cancelled) continue;
            Report(task);
        }
        while (m_Waiting.Count > 0 && m_Running.Count < m_AgentCount)
        {
            var next = m_Waiting[0];
            m_Waiting.RemoveAt(0);
            m_Running.Add(next);
            Start(next);
        }
    }

    private void Start(WebRequestTask task)
    {
        m_Client ??= new HttpClient { Timeout = System.Threading.Timeout.InfiniteTimeSpan, MaxResponseContentBufferSize = MaxReplyBytes };
        var client = m_Client;
        var timeout = TimeSpan.FromSeconds(m_Timeout);
        ConcurrentQueue<WebRequestTask>? queue = m_Finished;
        if (IsFrameLocked)
        {
            task.DueUpdate = m_Updates + m_FrameLockedDelay;
            m_Locked.Add(task);
            queue = null;
        }
        _ = Task.Run(() => task.RunAsync(client, timeout, queue));
    }

    private void ReportDueLocked()
    {
        // Taken before reporting: a handler's new request starts in this pass and is due later.
        m_Due.Clear();
        int kept = 0;
        for (int i = 0; i < m_Locked.Count; i++)
        {
            var t = m_Locked[i];
            if (t.DueUpdate <= m_Updates) m_Due.Add(t);
            else m_Locked[kept++] = t;
        }
        m_Locked.RemoveRange(kept, m_Locked.Count - kept);
        for (int i = 0; i < m_Due.Count; i++)
        {
            var t = m_Due[i];
            // The worker's own timeout bounds this wait. A cancelled request still holds its agent until now,
            // so when the next one starts does not depend on how fast the cancellation went through.
            t.WaitUntilFinished();
            m_Running.Remove(t);
            if (!t.Cancelled) Report(t);
        }
        m_Due.Clear();
    }

    private void Report(WebRequestTask task)
    {
        var events = FrameworkRegistry.Of(GameObject.World).Get<EventComponent>();
        if (task.Error == null)
        {
            Log.Debug("Web request {0} to '{1}' succeeded with {2} bytes.", task.SerialId, task.Uri, task.Reply!.Length);
            if (events != null) events.Fire(this, WebRequestSuccessEventArgs.Create(task.SerialId, task.Uri, task.Reply, task.UserData));
        }
        else
        {
            Log.Warning("Web request {0} failed: {1}", task.SerialId, task.Error);
            if (events != null) events.Fire(this, WebRequestFailureEventArgs.Create(task.SerialId, task.Uri, task.Error, task.UserData));
        }
    }

    protected internal override void FrameworkShutdown() => RemoveAllWebRequests();

    protected override void OnDestroy()
    {
        RemoveAllWebRequests();
        m_Client?.Dispose();
        m_Client = null;
    }

    private sealed class WebRequestTask
    {
        private readonly CancellationTokenSource m_Cancel = new();

        public WebRequestTask(int serialId, string uri, byte[]? body, string? contentType, object? userData)
        {
            SerialId = serialId;
            Uri = uri;
            Body = body;
            ContentType = contentType;
            UserData = userData;
        }

        public readonly int SerialId;
        public readonly string Uri;
        public readonly byte[]? Body;
        public readonly string? ContentType;
        public readonly object? UserData;
        public System.Uri? ParsedUri;
        public byte[]? Reply;
        public string? Error;
        public volatile bool Cancelled;
        public long DueUpdate;
        private bool m_Finished;

        public void MarkFinished()
        {
            lock (this)
            {
                m_Finished = true;
                Monitor.PulseAll(this);
            }
        }

        public void WaitUntilFinished()
        {
            lock (this)
            {
                while (!m_Finished) Monitor.Wait(this);
            }
        }

        public void Cancel()
        {
            Cancelled = true;
            try { m_Cancel.Cancel(); }
            catch (ObjectDisposedException) { }
        }

        public void Complete(byte[]? reply, string? error)
        {
            Reply = reply;
            Error = error;
        }

        /// <param name="finished">Where the finished request goes; null for a frame-locked one, which is waited for instead.</param>
        public async Task RunAsync(HttpClient client, TimeSpan timeout, ConcurrentQueue<WebRequestTask>? finished)
        {
            using var timer = CancellationTokenSource.CreateLinkedTokenSource(m_Cancel.Token);
            timer.CancelAfter(timeout);
            try
            {
                using var request = new HttpRequestMessage(Body == null ? HttpMethod.Get : HttpMethod.Post, ParsedUri);
                if (Body != null)
                {
                    var content = new ByteArrayContent(Body);
                    content.Headers.ContentType = new MediaTypeHeaderValue(ContentType!);
                    request.Content = content;
                }
                using var response = await client.SendAsync(request, HttpCompletionOption.ResponseContentRead, timer.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                {
                    Complete(null, $"Web request to '{Uri}' failed: HTTP {(int)response.StatusCode} {response.ReasonPhrase}.");
                }
                else
                {
                    Complete(await response.Content.ReadAsByteArrayAsync(timer.Token).ConfigureAwait(false), null);
                }
            }
            catch (OperationCanceledException) when (!m_Cancel.IsCancellationRequested)
            {
                Complete(null, $"Web request to '{Uri}' timed out after {timeout.TotalSeconds:0.###} s.");
            }
            catch (OperationCanceledException)
            {
                Complete(null, $"Web request to '{Uri}' was cancelled.");
            }
            catch (Exception e)
            {
                var reason = e is HttpRequestException && e.InnerException != null ? e.InnerException.Message : e.Message;
                Complete(null, $"Web request to '{Uri}' failed: {reason}");
            }
            finally
            {
                if (finished != null) finished.Enqueue(this);
                else MarkFinished();
            }
        }
    }
}
