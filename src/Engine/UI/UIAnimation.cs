using System.Text.Json;
using System.Text.Json.Nodes;
using Vexil.Engine.Core;
using Vexil.Engine.Tweening;

namespace Vexil.Engine.UI;

/// <summary>What a track of a <see cref="UIAnimationClip"/> drives on its widget.</summary>
public enum UIAnimationProperty : byte
{
    /// <summary>Local scale x and y together (z is left alone).</summary>
    Scale,
    ScaleX,
    ScaleY,
    /// <summary>The canvas group's alpha when the object has one, else the graphic's colour alpha.</summary>
    Alpha,
    /// <summary>The object's active flag: a key value of 0 hides it, anything else shows it. Steps, never blends.</summary>
    Active,
}

/// <summary>
/// One key of a track: <paramref name="Value"/> at <paramref name="Time"/> seconds. <paramref name="Ease"/> shapes
/// the segment that arrives at this key from the one before (linear by default).
/// </summary>
public readonly record struct UIAnimationKey(float Time, float Value, Ease Ease = Ease.Linear);

/// <summary>
/// Keys for one property of the widget at <see cref="Path"/> ("/"-separated names below the player's object;
/// "" is the object itself). Before the first key and after the last the track holds the end values.
/// </summary>
public sealed class UIAnimationTrack
{
    private readonly UIAnimationKey[] m_Keys;

    public UIAnimationTrack(string path, UIAnimationProperty property, params UIAnimationKey[] keys)
    {
        Path = path ?? string.Empty;
        Property = property;
        if (keys == null || keys.Length == 0) throw new EngineException($"Animation track '{Path}' ({property}) has no keys.");
        m_Keys = (UIAnimationKey[])keys.Clone();
        Array.Sort(m_Keys, static (a, b) => a.Time.CompareTo(b.Time));
        foreach (var k in m_Keys)
        {
            if (float.IsNaN(k.Time) || k.Time < 0f) throw new EngineException($"Animation track '{Path}' ({property}): key time {k.Time} is not a time.");
            if (k.Ease == Ease.Custom) throw new EngineException($"Animation track '{Path}' ({property}): keys take a named ease, not Custom.");
        }
    }

    public string Path { get; }

    public UIAnimationProperty Property { get; }

    public IReadOnlyList<UIAnimationKey> Keys => m_Keys;

    /// <summary>Time of the last key.</summary>
    public float EndTime => m_Keys[^1].Time;

    /// <summary>The track's value at <paramref name="time"/> seconds.</summary>
    public float Evaluate(float time)
    {
        var keys = m_Keys;
        int n = keys.Length;
        if (n == 1 || time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        var a = keys[lo];
        if (Property == UIAnimationProperty.Active) return a.Value;
        var b = keys[hi];
        float span = b.Time - a.Time;
        if (span <= 0f) return b.Value;
        float e = EaseFunctions.Evaluate(b.Ease, (time - a.Time) / span);
        return a.Value + (b.Value - a.Value) * e;
    }
}

/// <summary>
/// A named, keyframed animation of a widget tree: scale, alpha and show/hide tracks on paths below the object
/// that plays it (<see cref="UIAnimationPlayer"/>). It plays once or loops over <see cref="Length"/> seconds.
/// JSON form (also carried by UI layouts inside a "UIAnimationPlayer" component's "clips"):
/// <c>{"name": "Show", "length": 0.5, "loop": false, "tracks": [{"path": "Panel", "property": "scale",
/// "keys": [[0, 0.6], [0.3, 1.1, "OutBack"], [0.5, 1]]}, {"path": "Title", "property": "active", "keys": [[0, false], [0.2, true]]}]}</c>.
/// A key is [time, value] or [time, value, ease]; "length" defaults to the last key's time.
/// </summary>
public sealed class UIAnimationClip
{
    private readonly UIAnimationTrack[] m_Tracks;

    public UIAnimationClip(string name, float length, bool loop, params UIAnimationTrack[] tracks)
    {
        if (string.IsNullOrEmpty(name)) throw new EngineException("An animation clip needs a name.");
        Name = name;
        m_Tracks = tracks == null ? Array.Empty<UIAnimationTrack>() : (UIAnimationTrack[])tracks.Clone();
        float end = 0f;
        foreach (var t in m_Tracks) end = MathF.Max(end, (t ?? throw new EngineException($"Animation clip '{name}' has a null track.")).EndTime);
        Length = float.IsNaN(length) || length < 0f ? end : length;
        Loop = loop;
    }

    /// <summary>A clip whose length is its last key's time.</summary>
    public UIAnimationClip(string name, bool loop, params UIAnimationTrack[] tracks)
        : this(name, -1f, loop, tracks)
    {
    }

    public string Name { get; }

    /// <summary>Seconds of one pass.</summary>
    public float Length { get; }

    /// <summary>Whether playing it wraps around instead of completing.</summary>
    public bool Loop { get; }

    public IReadOnlyList<UIAnimationTrack> Tracks => m_Tracks;

    public static UIAnimationClip Parse(string json)
    {
        JsonNode? node;
        try { node = JsonNode.Parse(json); }
        catch (JsonException e) { throw new EngineException($"Animation clip is not valid JSON: {e.Message}", e); }
        return FromJson(node as JsonObject ?? throw new EngineException("An animation clip must be a JSON object."));
    }

    public static UIAnimationClip FromJson(JsonObject o)
    {
        try
        {
            return Read(o);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            // A value of the wrong JSON kind (a string where a number belongs, a null key).
            throw new EngineException($"Animation clip '{o["name"]}' is malformed: {e.Message}", e);
        }
    }

    private static UIAnimationClip Read(JsonObject o)
    {
        string name = o["name"]?.GetValue<string>() ?? throw new EngineException("An animation clip has no name.");
        var tracks = new List<UIAnimationTrack>();
        if (o["tracks"] is JsonArray arr)
        {
            foreach (var t in arr)
            {
                if (t is not JsonObject to) throw new EngineException($"Animation clip '{name}': a track must be an object.");
                tracks.Add(ReadTrack(to, name));
            }
        }
        float length = o["length"] is JsonNode l ? l.GetValue<float>() : -1f;
        bool loop = o["loop"] is JsonNode lp && lp.GetValue<bool>();
        return new UIAnimationClip(name, length, loop, tracks.ToArray());
    }

    private static UIAnimationTrack ReadTrack(JsonObject t, string clip)
    {
        string path = t["path"]?.GetValue<string>() ?? string.Empty;
        string prop = t["property"]?.GetValue<string>() ?? throw new EngineException($"Animation clip '{clip}': track '{path}' has no property.");
        if (!Enum.TryParse<UIAnimationProperty>(prop, true, out var property) || !Enum.IsDefined(property))
            throw new EngineException($"Animation clip '{clip}': '{prop}' is not an animated property (scale, scaleX, scaleY, alpha, active).");
        if (t["keys"] is not JsonArray keys || keys.Count == 0) throw new EngineException($"Animation clip '{clip}': track '{path}' ({prop}) has no keys.");
        var list = new UIAnimationKey[keys.Count];
        for (int i = 0; i < keys.Count; i++)
        {
            if (keys[i] is not JsonArray k || k.Count < 2 || k.Count > 3 || k[0] is null || k[1] is null || (k.Count == 3 && k[2] is null))
                throw new EngineException($"Animation clip '{clip}': track '{path}' key {i} must be [time, value] or [time, value, ease].");
            float time = k[0]!.GetValue<float>();
            float value = k[1]!.GetValueKind() switch
            {
                JsonValueKind.True => 1f,
                JsonValueKind.False => 0f,
                _ => k[1]!.GetValue<float>(),
            };
            var ease = Ease.Linear;
            if (k.Count == 3)
            {
                string e = k[2]!.GetValue<string>();
                if (!Enum.TryParse(e, true, out ease) || !Enum.IsDefined(ease) || ease == Ease.Custom)
                    throw new EngineException($"Animation clip '{clip}': '{e}' is not an ease.");
            }
            list[i] = new UIAnimationKey(time, value, ease);
        }
        return new UIAnimationTrack(path, property, list);
    }

    public JsonObject ToJson()
    {
        var tracks = new JsonArray();
        foreach (var t in m_Tracks)
        {
            var keys = new JsonArray();
            foreach (var k in t.Keys)
            {
                var key = new JsonArray(k.Time);
                if (t.Property == UIAnimationProperty.Active) key.Add(k.Value != 0f);
                else key.Add(k.Value);
                if (k.Ease != Ease.Linear) key.Add(k.Ease.ToString());
                keys.Add(key);
            }
            tracks.Add(new JsonObject
            {
                ["path"] = t.Path,
                ["property"] = char.ToLowerInvariant(t.Property.ToString()[0]) + t.Property.ToString()[1..],
                ["keys"] = keys,
            });
        }
        return new JsonObject
        {
            ["name"] = Name,
            ["length"] = Length,
            ["loop"] = Loop,
            ["tracks"] = tracks,
        };
    }
}

/// <summary>
/// Plays <see cref="UIAnimationClip"/>s on the widget tree below its object: one clip at a time, sampled at its
/// start as soon as it is played (so the first drawn frame already shows the start pose), then every update on
/// game time or, with <see cref="UnscaledTime"/>, on real time (menus over a paused game). A clip that plays once
/// ends on its last pose, stops and calls the completion callback given to <see cref="Play(string, Action?)"/>;
/// a looping clip wraps and never completes. Track paths are resolved when a clip starts; a missing widget is
/// logged once per play and its track skipped. The player runs while its object is active, so a show/hide
/// track should target a child, not the player's own object.
/// </summary>
public sealed class UIAnimationPlayer : Component
{
    private struct Binding
    {
        public UIAnimationTrack Track;
        public Transform? Transform;
        public CanvasGroup? Group;
        public Graphic? Graphic;
    }

    private readonly List<UIAnimationClip> m_Clips = new();
    private readonly List<Binding> m_Bindings = new();
    private UIAnimationClip? m_Current;
    private bool m_Loop;
    private bool m_Playing;
    private float m_Time;
    private Action? m_OnComplete;

    /// <summary>Runs on real time (through pause and game speed) instead of game time.</summary>
    public bool UnscaledTime { get; set; }

    public IReadOnlyList<UIAnimationClip> Clips => m_Clips;

    /// <summary>The clip playing, or the last one played.</summary>
    public UIAnimationClip? CurrentClip => m_Current;

    public bool IsPlaying => m_Playing;

    /// <summary>Seconds into the current pass of the current clip.</summary>
    public float Time => m_Time;

    /// <summary>Adds a clip, replacing one of the same name.</summary>
    public void AddClip(UIAnimationClip clip)
    {
        if (clip == null) throw new EngineException("Cannot add a null animation clip.");
        for (int i = 0; i < m_Clips.Count; i++)
        {
            if (m_Clips[i].Name != clip.Name) continue;
            if (m_Current == m_Clips[i]) Stop();
            m_Clips[i] = clip;
            return;
        }
        m_Clips.Add(clip);
    }

    public UIAnimationClip? GetClip(string name)
    {
        for (int i = 0; i < m_Clips.Count; i++)
        {
            if (m_Clips[i].Name == name) return m_Clips[i];
        }
        return null;
    }

    /// <summary>Plays the named clip from its start, looping as the clip says.</summary>
    public void Play(string name, Action? onComplete = null)
    {
        var clip = GetClip(name) ?? throw new EngineException($"'{GameObject.Name}' has no animation clip '{name}'.");
        Play(clip, clip.Loop, onComplete);
    }

    /// <summary>Plays the named clip from its start, looping or once as given.</summary>
    public void Play(string name, bool loop, Action? onComplete = null)
    {
        var clip = GetClip(name) ?? throw new EngineException($"'{GameObject.Name}' has no animation clip '{name}'.");
        Play(clip, loop, onComplete);
    }

    /// <summary>
    /// Plays <paramref name="clip"/> (one of this player's or any other) from its start. A clip already playing is
    /// replaced without its callback.
    /// </summary>
    public void Play(UIAnimationClip clip, bool loop, Action? onComplete = null)
    {
        if (clip == null) throw new EngineException("Cannot play a null animation clip.");
        Bind(clip);
        m_Current = clip;
        m_Loop = loop;
        m_OnComplete = onComplete;
        m_Time = 0f;
        m_Playing = true;
        Apply(0f);
    }

    /// <summary>Stops where it is, without calling the completion callback.</summary>
    public void Stop()
    {
        m_Playing = false;
        m_OnComplete = null;
    }

    /// <summary>Applies <paramref name="clip"/>'s values at <paramref name="time"/> seconds without playing it (stops what plays).</summary>
    public void Sample(UIAnimationClip clip, float time)
    {
        if (clip == null) throw new EngineException("Cannot sample a null animation clip.");
        Stop();
        Bind(clip);
        m_Current = clip;
        m_Time = time;
        Apply(time);
    }

    protected override void Update()
    {
        if (!m_Playing || m_Current == null) return;
        var t = EngineCore.Current?.Time;
        if (t == null) return;
        Advance(UnscaledTime ? t.UnscaledDeltaTime : t.DeltaTime);
    }

    private void Advance(float dt)
    {
        var clip = m_Current!;
        float length = clip.Length;
        m_Time += dt;
        if (m_Loop)
        {
            if (length > 0f)
            {
                if (m_Time >= length) m_Time %= length;
            }
            else m_Time = 0f;
            Apply(m_Time);
            return;
        }
        if (m_Time < length)
        {
            Apply(m_Time);
            return;
        }
        // Once: land on the last pose, stop, then report (the callback may play another clip).
        m_Time = length;
        Apply(length);
        m_Playing = false;
        var done = m_OnComplete;
        m_OnComplete = null;
        done?.Invoke();
    }

    private void Bind(UIAnimationClip clip)
    {
        m_Bindings.Clear();
        var tracks = clip.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            var target = track.Path.Length == 0 ? Transform : Transform.Find(track.Path);
            if (target == null)
            {
                Log.Warning("Animation clip '{0}' on '{1}': no widget at '{2}'.", clip.Name, GameObject.Name, track.Path);
                continue;
            }
            var b = new Binding { Track = track, Transform = target };
            if (track.Property == UIAnimationProperty.Alpha)
            {
                b.Group = target.GameObject.GetComponent<CanvasGroup>();
                if (b.Group == null) b.Graphic = target.GameObject.GetComponent<Graphic>();
                if (b.Group == null && b.Graphic == null)
                {
                    Log.Warning("Animation clip '{0}' on '{1}': '{2}' has neither a canvas group nor a graphic to fade.", clip.Name, GameObject.Name, track.Path);
                    continue;
                }
            }
            m_Bindings.Add(b);
        }
    }

    private void Apply(float time)
    {
        for (int i = 0; i < m_Bindings.Count; i++)
        {
            var b = m_Bindings[i];
            var t = b.Transform!;
            if (t.GameObject.IsDestroyed) continue;
            float v = b.Track.Evaluate(time);
            switch (b.Track.Property)
            {
                case UIAnimationProperty.Scale:
                {
                    var s = t.LocalScale;
                    t.LocalScale = new System.Numerics.Vector3(v, v, s.Z);
                    break;
                }
                case UIAnimationProperty.ScaleX:
                {
                    var s = t.LocalScale;
                    s.X = v;
                    t.LocalScale = s;
                    break;
                }
                case UIAnimationProperty.ScaleY:
                {
                    var s = t.LocalScale;
                    s.Y = v;
                    t.LocalScale = s;
                    break;
                }
                case UIAnimationProperty.Alpha:
                    if (b.Group != null) { if (!b.Group.IsDestroyed) b.Group.Alpha = v; }
                    else if (!b.Graphic!.IsDestroyed) b.Graphic.Color = b.Graphic.Color.WithAlpha(v);
                    break;
                case UIAnimationProperty.Active:
                    t.GameObject.SetActive(v != 0f);
                    break;
            }
        }
    }
}
