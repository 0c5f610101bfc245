using System.Collections.Concurrent;
using System.Diagnostics;
using Vexil.Engine.Core;

namespace Vexil.Engine.Framework.Resources;

/// <summary>
/// Loads assets by path from the content folder. Files are read on worker threads (at most
/// <see cref="MaxConcurrentReads"/> at a time, higher priority first); the asset is decoded and its
/// callback called on the main thread in a later framework update, never inside <see cref="LoadAsset"/>.
/// Frame-locked (<see cref="FrameLocked"/>), a load is reported exactly <see cref="FrameLockedDelay"/> framework
/// updates after it was asked for, in priority then request order, and the update waits for a read that is
/// not done by then; so the frame a load completes on does not depend on the machine.
/// </summary>
public sealed class ResourceComponent : FrameworkComponent
{
    private readonly List<Request> m_Waiting = new();
    private readonly ConcurrentQueue<Request> m_Read = new();
    private readonly Dictionary<object, string> m_Loaded = new(ReferenceEqualityComparer.Instance);
    private readonly List<Request> m_Locked = new();
    private readonly List<Request> m_Due = new();
    private int m_Reading;
    private long m_Updates;
    private int m_Serial;
    private int m_FrameLockedDelay = 1;

    public override int Priority => 70;

    /// <summary>Suffix → decoder table; later code registers its own asset types here.</summary>
    public AssetDecoderRegistry Decoders { get; } = new();

    /// <summary>The folder assets are read from; null means the engine's content folder.</summary>
    public string? ContentDirectory { get; set; }

    /// <summary>False reads files on the main thread during the framework update (deterministic runs).</summary>
    public bool UseWorkerThreads { get; set; } = true;

    public int MaxConcurrentReads { get; set; } = 4;

    /// <summary>Whether loads complete on fixed framework updates; null follows the engine's <see cref="EngineCore.FrameLockedLoads"/>.</summary>
    public bool? FrameLocked { get; set; }

    /// <summary>Frame-locked loads are reported this many framework updates after the one they were asked in (default 1: the next).</summary>
    public int FrameLockedDelay
    {
        get => m_FrameLockedDelay;
        set
        {
            if (value < 1) throw new EngineException($"Frame-locked load delay must be at least 1 update, got {value}.");
            m_FrameLockedDelay = value;
        }
    }

    private bool IsFrameLocked => FrameLocked ?? EngineCore.Current?.FrameLockedLoads ?? false;

    /// <summary>How assets are provided (scene field). Loose content files are always read directly.</summary>
    public ResourceMode ResourceMode = ResourceMode.Package;

    /// <summary>The asset variant chosen by the game (for example a language's "en-us"); null before one is set.</summary>
    public string? CurrentVariant { get; private set; }

    public void SetCurrentVariant(string? currentVariant) => CurrentVariant = string.IsNullOrEmpty(currentVariant) ? null : currentVariant;

    /// <summary>
    /// Prepares package resources: checks that the content folder exists and reports at the next framework
    /// update, on success or with the failure text (never silently).
    /// </summary>
    public void InitResources(Action onComplete, Action<string>? onFailure = null)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        m_InitCallbacks.Add((onComplete, onFailure));
    }

    private readonly List<(Action Complete, Action<string>? Failure)> m_InitCallbacks = new();

    /// <summary>Loads requested and not yet reported.</summary>
    public int LoadingAssetCount => m_Waiting.Count + m_Reading;

    /// <summary>Assets handed out and not yet unloaded.</summary>
    public int LoadedAssetCount => m_Loaded.Count;

    public string ResolveContentDirectory() => ContentDirectory ?? EngineCore.RequireCurrent().ContentDirectory;

    /// <summary>Full path of an asset, or null when the name is unusable.</summary>
    public string? GetAssetPath(string assetName)
    {
        if (!IsValidName(assetName)) return null;
        return Path.Combine(ResolveContentDirectory(), assetName.Replace('\\', '/'));
    }

    public bool HasAsset(string assetName)
    {
        var path = GetAssetPath(assetName);
        return path != null && File.Exists(path);
    }

    /// <summary>Starts loading; higher <paramref name="priority"/> is read first. The result arrives through the callbacks.</summary>
    public void LoadAsset(string assetName, int priority, LoadAssetCallbacks callbacks, object? userData)
    {
        ArgumentNullException.ThrowIfNull(callbacks);
        var request = new Request(assetName ?? string.Empty, priority, callbacks, userData);
        request.Path = GetAssetPath(request.AssetName);
        request.Serial = ++m_Serial;
        if (IsFrameLocked)
        {
            // Requests made before update u + 1 starts are reported in update u + delay.
            request.DueUpdate = m_Updates + m_FrameLockedDelay;
            m_Locked.Add(request);
        }
        else
        {
            request.Target = m_Read;
        }
        int i = m_Waiting.Count;
        while (i > 0 && m_Waiting[i - 1].Priority < priority) i--;
        m_Waiting.Insert(i, request);
    }

    public void LoadAsset(string assetName, LoadAssetCallbacks callbacks, object? userData = null) =>
        LoadAsset(assetName, 0, callbacks, userData);

    /// <summary>Gives an asset back. Disposable assets are disposed.</summary>
    public void UnloadAsset(object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (!m_Loaded.Remove(asset))
        {
            Log.Warning("Unload asset skipped: the object of type {0} was not loaded by the resource component.", asset.GetType().Name);
            return;
        }
        if (asset is IDisposable d) d.Dispose();
    }

    protected internal override void FrameworkUpdate(float elapsed, float realElapsed)
    {
        m_Updates++;
        if (m_InitCallbacks.Count > 0) ReportInit();
        StartReads();
        if (m_Locked.Count > 0) ReportDueLocked();
        // Report only what was finished before this pass began, so a callback that loads again waits a frame.
        int count = m_Read.Count;
        for (int n = 0; n < count && m_Read.TryDequeue(out var request); n++)
        {
            m_Reading--;
            Report(request);
        }
    }

    private void ReportInit()
    {
        var callbacks = m_InitCallbacks.ToArray();
        m_InitCallbacks.Clear();
        var dir = ResolveContentDirectory();
        bool ok = Directory.Exists(dir);
        foreach (var (complete, failure) in callbacks)
        {
            try
            {
                if (ok) complete();
                else
                {
                    var message = $"Content folder '{dir}' does not exist.";
                    Log.Error("Init resources failure: {0}", message);
                    failure?.Invoke(message);
                }
            }
            catch (Exception e)
            {
                Log.Error("Init resources callback threw: {0}", e);
            }
        }
    }

    private void StartReads()
    {
        while (m_Waiting.Count > 0 && (m_Reading < MaxConcurrentReads || !UseWorkerThreads))
        {
            var request = m_Waiting[0];
            m_Waiting.RemoveAt(0);
            m_Reading++;
            request.Started = true;
            if (UseWorkerThreads) ThreadPool.UnsafeQueueUserWorkItem(static r => r.ReadAndQueue(), request, false);
            else request.ReadAndQueue();
        }
    }

    private void ReportDueLocked()
    {
        // Reports of this pass are taken first: a callback's new load joins the list for a later update.
        m_Due.Clear();
        int kept = 0;
        for (int i = 0; i < m_Locked.Count; i++)
        {
            var r = m_Locked[i];
            if (r.DueUpdate <= m_Updates) m_Due.Add(r);
            else m_Locked[kept++] = r;
        }
        m_Locked.RemoveRange(kept, m_Locked.Count - kept);
        if (m_Due.Count > 1) m_Due.Sort(DueOrder.Instance);
        for (int i = 0; i < m_Due.Count; i++)
        {
            var r = m_Due[i];
            if (!r.Started)
            {
                // Still queued behind the read limit: read it here rather than let the machine's speed decide.
                m_Waiting.Remove(r);
                m_Reading++;
                r.Started = true;
                r.ReadAndQueue();
            }
            r.WaitUntilRead();
            m_Reading--;
            Report(r);
        }
        m_Due.Clear();
    }

    /// <summary>Higher priority first, then the order of asking, as the loads of one pass are started.</summary>
    private sealed class DueOrder : IComparer<Request>
    {
        public static readonly DueOrder Instance = new();

        public int Compare(Request? a, Request? b) =>
            a!.Priority != b!.Priority ? b.Priority.CompareTo(a.Priority) : a.Serial.CompareTo(b.Serial);
    }

    private void Report(Request r)
    {
        float duration = (float)r.Clock.Elapsed.TotalSeconds;
        if (r.Status == LoadResourceStatus.Success)
        {
            object asset;
            try
            {
                asset = Decoders.Find(r.AssetName)(r.AssetName, r.Bytes!);
            }
            catch (Exception e)
            {
                Fail(r, LoadResourceStatus.AssetError, $"Can not decode asset '{r.AssetName}': {e.Message}");
                return;
            }
            m_Loaded[asset] = r.AssetName;
            try
            {
                r.Callbacks.Success(r.AssetName, asset, duration, r.UserData);
            }
            catch (Exception e)
            {
                Log.Error("Load asset success callback for '{0}' threw: {1}", r.AssetName, e);
            }
            return;
        }
        Fail(r, r.Status, r.Error ?? $"Can not load asset '{r.AssetName}'.");
    }

    private static void Fail(Request r, LoadResourceStatus status, string message)
    {
        if (r.Callbacks.Failure == null)
        {
            Log.Error("Load asset '{0}' failed: {1}", r.AssetName, message);
            return;
        }
        try
        {
            r.Callbacks.Failure(r.AssetName, status, message, r.UserData);
        }
        catch (Exception e)
        {
            Log.Error("Load asset failure callback for '{0}' threw: {1}", r.AssetName, e);
        }
    }

    internal static bool IsValidName(string assetName)
    {
        if (string.IsNullOrWhiteSpace(assetName)) return false;
        var name = assetName.Replace('\\', '/');
        if (Path.IsPathRooted(name) || name.StartsWith('/')) return false;
        foreach (var part in name.Split('/'))
        {
            if (part == "..") return false;
        }
        return true;
    }

    private sealed class Request
    {
        public Request(string assetName, int priority, LoadAssetCallbacks callbacks, object? userData)
        {
            AssetName = assetName;
            Priority = priority;
            Callbacks = callbacks;
            UserData = userData;
        }

        public readonly string AssetName;
        public readonly int Priority;
        public readonly LoadAssetCallbacks Callbacks;
        public readonly object? UserData;
        public readonly Stopwatch Clock = Stopwatch.StartNew();
        public string? Path;
        /// <summary>Where a finished read goes; null for a frame-locked request, which is waited for instead.</summary>
        public ConcurrentQueue<Request>? Target;
        public int Serial;
        public long DueUpdate;
        public bool Started;
        private bool m_IsRead;
        public LoadResourceStatus Status;
        public string? Error;
        public byte[]? Bytes;

        public void ReadAndQueue()
        {
            try
            {
                if (Path == null)
                {
                    Status = LoadResourceStatus.InvalidName;
                    Error = $"Asset name '{AssetName}' is not a path inside the content folder.";
                }
                else if (!File.Exists(Path))
                {
                    Status = LoadResourceStatus.NotExist;
                    Error = $"Asset '{AssetName}' does not exist (looked for '{Path}').";
                }
                else
                {
                    Bytes = File.ReadAllBytes(Path);
                    Status = LoadResourceStatus.Success;
                }
            }
            catch (Exception e)
            {
                Status = LoadResourceStatus.NotReady;
                Error = $"Can not read asset '{AssetName}': {e.Message}";
            }
            if (Target != null)
            {
                Target.Enqueue(this);
                return;
            }
            lock (this)
            {
                m_IsRead = true;
                Monitor.PulseAll(this);
            }
        }

        public void WaitUntilRead()
        {
            lock (this)
            {
                while (!m_IsRead) Monitor.Wait(this);
            }
        }
    }
}
