using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Entities;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Framework.Resources;

namespace Vexil.Engine.Framework.Sound;

/// <summary>
/// Sound groups and their voices. <see cref="PlaySound(string, string, int, PlaySoundParams?, object?)"/> returns a
/// serial id at once; the WAV bytes load through the resource component (once per asset, then cached) and the
/// sound starts in a later framework update, with <see cref="PlaySoundSuccessEventArgs"/> or
/// <see cref="PlaySoundFailureEventArgs"/>. Audio goes to <see cref="AudioBackend"/>: the engine's registered
/// <see cref="IAudioBackend"/> service, or a silent one.
/// </summary>
public sealed class SoundComponent : FrameworkComponent
{
    private readonly Dictionary<string, SoundGroup> m_GroupsByName = new(StringComparer.Ordinal);
    private readonly List<SoundGroup> m_Groups = new();
    // Sized for a crowded fight's sounds in flight, so a new high of them grows nothing.
    private const int RequestsMadeAhead = 64;
    private readonly Dictionary<int, PlayRequest> m_Loading = new(RequestsMadeAhead);
    private List<PlayRequest> m_Ready = new(RequestsMadeAhead);
    private List<PlayRequest> m_ReadyBuffer = new(RequestsMadeAhead);
    private readonly Dictionary<string, int> m_Clips = new(StringComparer.Ordinal);
    private readonly AssetWaitList<PlayRequest> m_AssetLoads;
    private readonly Dictionary<string, string> m_BadAssets = new(StringComparer.Ordinal);
    // Finished requests are reused, so playing a sound in steady play allocates nothing.
    private readonly Stack<PlayRequest> m_FreeRequests = new(RequestsMadeAhead);
    // The refusal text of a sound whose group's voices are all busy, by asset and group: a crowded fight refuses
    // sounds every frame.
    private readonly Dictionary<(string Asset, string Group), string> m_BusyTexts = new();
    private IAudioBackend? m_Backend;
    private int m_Serial;
    private double m_Clock;

    public SoundComponent()
    {
        m_AssetLoads = new AssetWaitList<PlayRequest>("sound", StoreClip, (r, error) =>
        {
            if (error != null) r.Error = error;
            m_Ready.Add(r);
        });
        for (int i = 0; i < RequestsMadeAhead; i++) m_FreeRequests.Push(new PlayRequest());
        ReferencePool.Reserve<PlaySoundSuccessEventArgs>(RequestsMadeAhead);
    }

    /// <summary>Groups made when the component wakes (set in the main scene).</summary>
    public SoundGroupSettings[] SoundGroups = Array.Empty<SoundGroupSettings>();

    public override int Priority => 50;

    protected override void Awake()
    {
        foreach (var g in SoundGroups)
        {
            if (!AddSoundGroup(g.Name, g.AvoidBeingReplacedBySamePriority, g.Mute, g.Volume, g.AgentCount))
                Log.Warning("Sound group '{0}' is listed twice.", g.Name);
        }
    }

    /// <summary>Where sound goes; set it before the first play (clips belong to the backend that made them).</summary>
    public IAudioBackend AudioBackend
    {
        get => m_Backend ??= EngineCore.Current?.GetService<IAudioBackend>() ?? new SilentAudioBackend();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(m_Backend, value)) return;
            StopAllLoadedSounds();
            m_Clips.Clear();
            m_Backend = value;
        }
    }

    /// <summary>Spatial sounds are heard from here; without a listener every sound plays flat.</summary>
    public Transform? Listener { get; set; }

    public int SoundGroupCount => m_Groups.Count;

    private ResourceComponent? Resources => FrameworkRegistry.Of(GameObject.World).Get<ResourceComponent>();

    // ---- groups ----

    public bool HasSoundGroup(string soundGroupName) => m_GroupsByName.ContainsKey(soundGroupName ?? string.Empty);

    public SoundGroup? GetSoundGroup(string soundGroupName) =>
        m_GroupsByName.TryGetValue(soundGroupName ?? string.Empty, out var g) ? g : null;

    public IReadOnlyList<SoundGroup> GetAllSoundGroups() => m_Groups;

    /// <summary>Adds a group with <paramref name="soundAgentCount"/> voices; false when one of that name exists.</summary>
    public bool AddSoundGroup(string soundGroupName, bool avoidBeingReplacedBySamePriority, bool mute, float volume, int soundAgentCount)
    {
        if (string.IsNullOrEmpty(soundGroupName)) throw new EngineException("Sound group name is invalid.");
        if (soundAgentCount < 0) throw new EngineException($"Sound agent count must not be negative, got {soundAgentCount}.");
        if (m_GroupsByName.ContainsKey(soundGroupName)) return false;
        var group = new SoundGroup(this, soundGroupName, avoidBeingReplacedBySamePriority, mute, volume, soundAgentCount);
        m_GroupsByName.Add(soundGroupName, group);
        m_Groups.Add(group);
        return true;
    }

    public bool AddSoundGroup(string soundGroupName, int soundAgentCount) => AddSoundGroup(soundGroupName, false, false, 1f, soundAgentCount);

    // ---- play ----

    public int PlaySound(string soundAssetName, string soundGroupName, int priority = 0, PlaySoundParams? playSoundParams = null, object? userData = null) =>
        Add(soundAssetName, soundGroupName, priority, playSoundParams, null, null, userData);

    /// <summary>Plays a sound that follows an entity (a looping one stops when the entity is hidden).</summary>
    public int PlaySound(string soundAssetName, string soundGroupName, int priority, PlaySoundParams? playSoundParams, EntityLogic? bindingEntity, object? userData = null) =>
        Add(soundAssetName, soundGroupName, priority, playSoundParams, bindingEntity, null, userData);

    /// <summary>Plays a sound at a world position.</summary>
    public int PlaySound(string soundAssetName, string soundGroupName, int priority, PlaySoundParams? playSoundParams, Vector3 worldPosition, object? userData = null) =>
        Add(soundAssetName, soundGroupName, priority, playSoundParams, null, worldPosition, userData);

    private int Add(string assetName, string groupName, int priority, PlaySoundParams? p, EntityLogic? binding, Vector3? position, object? userData)
    {
        var request = m_FreeRequests.Count > 0 ? m_FreeRequests.Pop() : new PlayRequest();
        request.Set(++m_Serial, assetName ?? string.Empty, groupName ?? string.Empty, userData, m_Clock, binding, position);
        if (p != null)
        {
            request.Params.CopyFrom(p);
            if (p.Referenced) ReferencePool.Release(p);
        }

        int serialId = request.SerialId;
        if (string.IsNullOrEmpty(request.AssetName))
        {
            Fail(request, PlaySoundErrorCode.LoadAssetFailure, "Sound asset name is invalid.");
            Recycle(request);
            return serialId;
        }
        if (!m_GroupsByName.TryGetValue(request.GroupName, out var group))
        {
            Fail(request, PlaySoundErrorCode.SoundGroupNotExist, $"Sound group '{request.GroupName}' does not exist (sound '{request.AssetName}').");
            Recycle(request);
            return serialId;
        }
        if (group.SoundAgentCount == 0)
        {
            Fail(request, PlaySoundErrorCode.SoundGroupHasNoAgent, $"Sound group '{request.GroupName}' has no voice (sound '{request.AssetName}').");
            Recycle(request);
            return serialId;
        }
        request.Group = group;
        m_Loading.Add(request.SerialId, request);

        if (HasSoundAsset(request.AssetName))
        {
            m_Ready.Add(request);
            return request.SerialId;
        }
        m_AssetLoads.Request(Resources, request.AssetName, priority, request);
        return request.SerialId;
    }

    /// <summary>
    /// Loads a sound's clip without playing it, so that its first play in the middle of play neither loads nor
    /// allocates. Nothing happens for a clip already loaded, loading or known to be bad. A load that fails is
    /// reported when the sound is played.
    /// </summary>
    public void PrepareSound(string soundAssetName, int priority = 0)
    {
        if (string.IsNullOrEmpty(soundAssetName) || HasSoundAsset(soundAssetName)) return;
        var resources = Resources;
        if (resources == null)
        {
            Log.Warning("Can not prepare sound '{0}': there is no resource component.", soundAssetName);
            return;
        }
        m_AssetLoads.Prefetch(resources, soundAssetName, priority);
    }

    /// <summary>True once the clip is loaded and kept (or known to be bad).</summary>
    public bool HasSoundAsset(string soundAssetName) => m_Clips.ContainsKey(soundAssetName) || m_BadAssets.ContainsKey(soundAssetName);



    private void StoreClip(string assetName, object asset)
    {
        if (asset is byte[] bytes)
        {
            try
            {
                m_Clips[assetName] = AudioBackend.LoadClip(assetName, bytes);
            }
            catch (Exception e)
            {
                m_BadAssets[assetName] = $"Sound asset '{assetName}' can not be played: {e.Message}";
            }
        }
        else
        {
            m_BadAssets[assetName] = $"Sound asset '{assetName}' is not WAV bytes but {asset.GetType().Name}.";
        }
    }

    // ---- control ----

    public bool IsLoadingSound(int serialId) => m_Loading.ContainsKey(serialId);

    public int[] GetAllLoadingSoundSerialIds() => m_Loading.Keys.ToArray();

    /// <summary>True while the sound holds a voice (playing, fading out or paused).</summary>
    public bool IsPlayingSound(int serialId) => FindAgent(serialId) != null;

    /// <summary>Stops a playing sound (fading out over the given seconds) or cancels a loading one. False when unknown.</summary>
    public bool StopSound(int serialId, float fadeOutSeconds = 0f)
    {
        if (m_Loading.Remove(serialId, out var request))
        {
            request.Cancelled = true;
            return true;
        }
        var agent = FindAgent(serialId);
        if (agent == null) return false;
        agent.Stop(fadeOutSeconds);
        return true;
    }

    public void StopAllLoadingSounds()
    {
        foreach (var r in m_Loading.Values) r.Cancelled = true;
        m_Loading.Clear();
    }

    public void StopAllLoadedSounds(float fadeOutSeconds = 0f)
    {
        foreach (var g in m_Groups) g.StopAllLoadedSounds(fadeOutSeconds);
    }

    public void PauseSound(int serialId, float fadeOutSeconds = 0f)
    {
        var agent = FindAgent(serialId);
        if (agent == null) Log.Warning("Pause sound skipped: no sound with serial id '{0}'.", serialId);
        else agent.Pause(fadeOutSeconds);
    }

    public void ResumeSound(int serialId, float fadeInSeconds = 0f)
    {
        var agent = FindAgent(serialId);
        if (agent == null) Log.Warning("Resume sound skipped: no sound with serial id '{0}'.", serialId);
        else agent.Resume(fadeInSeconds);
    }

    private SoundAgent? FindAgent(int serialId)
    {
        foreach (var g in m_Groups)
        {
            var a = g.FindAgent(serialId);
            if (a != null) return a;
        }
        return null;
    }

    // ---- frame ----

    protected internal override void FrameworkUpdate(float elapsed, float realElapsed)
    {
        m_Clock += realElapsed;
        var backend = AudioBackend;
        backend.Update(realElapsed);
        foreach (var g in m_Groups) g.Update(realElapsed);

        (m_Ready, m_ReadyBuffer) = (m_ReadyBuffer, m_Ready);
        for (int i = 0; i < m_ReadyBuffer.Count; i++)
        {
            var r = m_ReadyBuffer[i];
            Complete(r, backend);
            Recycle(r);
        }
        m_ReadyBuffer.Clear();
    }

    /// <summary>A request that is done (played, failed or cancelled) is kept for the next play.</summary>
    private void Recycle(PlayRequest r)
    {
        r.Clear();
        m_FreeRequests.Push(r);
    }

    private void Complete(PlayRequest r, IAudioBackend backend)
    {
        if (r.Cancelled) return;
        m_Loading.Remove(r.SerialId);
        if (r.Error != null)
        {
            Fail(r, PlaySoundErrorCode.LoadAssetFailure, r.Error);
            return;
        }
        if (m_BadAssets.TryGetValue(r.AssetName, out var bad))
        {
            Fail(r, PlaySoundErrorCode.SetSoundAssetFailure, bad);
            return;
        }
        var group = r.Group!;
        var agent = group.SelectAgent(r.Params.Priority);
        if (agent == null)
        {
            // Normal in a crowded fight: reported by the event only, with a text made once per sound and group.
            var key = (r.AssetName, group.Name);
            if (!m_BusyTexts.TryGetValue(key, out var text))
            {
                text = $"Sound '{r.AssetName}' was not played: every voice of group '{group.Name}' is busy with a higher priority.";
                m_BusyTexts.Add(key, text);
            }
            Fire(PlaySoundFailureEventArgs.Create(r.SerialId, r.AssetName, r.GroupName, PlaySoundErrorCode.IgnoredDueToLowPriority, text, r.UserData));
            return;
        }
        var binding = r.BindingEntity != null && r.BindingEntity.Available ? r.BindingEntity : null;
        agent.Play(backend, r.SerialId, r.AssetName, m_Clips[r.AssetName], r.Params, binding, r.BindingEntity != null && binding == null ? r.BindingEntity.CachedTransform.Position : r.Position, m_Clock);
        Fire(PlaySoundSuccessEventArgs.Create(r.SerialId, r.AssetName, group.Name, (float)(m_Clock - r.StartTime), r.UserData));
    }

    private void Fail(PlayRequest r, PlaySoundErrorCode code, string message)
    {
        Log.Warning("Play sound {0} failed: {1}", r.SerialId, message);
        Fire(PlaySoundFailureEventArgs.Create(r.SerialId, r.AssetName, r.GroupName, code, message, r.UserData));
    }

    private void Fire(GameEventArgs e)
    {
        var events = FrameworkRegistry.Of(GameObject.World).Get<EventComponent>();
        if (events != null) events.Fire(this, e);
        else ReferencePool.Release(e);
    }

    protected internal override void FrameworkShutdown()
    {
        StopAllLoadingSounds();
        StopAllLoadedSounds();
        if (m_Backend != null)
        {
            foreach (var clip in m_Clips.Values) m_Backend.UnloadClip(clip);
        }
        m_Clips.Clear();
    }

    private sealed class PlayRequest
    {
        public int SerialId;
        public string AssetName = string.Empty;
        public string GroupName = string.Empty;
        public object? UserData;
        public double StartTime;
        public EntityLogic? BindingEntity;
        public Vector3? Position;
        public readonly PlaySoundParams Params = new();
        public SoundGroup? Group;
        public string? Error;
        public bool Cancelled;

        public void Set(int serialId, string assetName, string groupName, object? userData, double startTime, EntityLogic? binding, Vector3? position)
        {
            SerialId = serialId;
            AssetName = assetName;
            GroupName = groupName;
            UserData = userData;
            StartTime = startTime;
            BindingEntity = binding;
            Position = position;
        }

        public void Clear()
        {
            Set(0, string.Empty, string.Empty, null, 0, null, null);
            Params.Clear();
            Group = null;
            Error = null;
            Cancelled = false;
        }
    }
}
