/*
 * Turns the JSON text of an animation state machine into the graph that Animator plays. Parse
 * deserialises the text into the private Dto classes, and Build checks them and resolves names to
 * indices: parameters come first, then the states of each layer, then its transitions, because
 * each step looks up names recorded by the one before. The AnimatorController constructor finishes
 * the work by numbering the bones and writing those numbers into the pose tracks. Playback
 * position, parameter values and fades live in Animator, which uses the indices stored here to
 * address its own arrays without searching by name each frame.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Vexil.Engine.Core;

namespace Vexil.Engine.Animation;

/// <summary>
/// Decides which of the animator's value arrays a parameter uses. Float is the value 0, so a JSON
/// parameter without a "type" becomes a Float.
/// </summary>
public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    /// <summary>
    /// Kept in the animator's bool array like a Bool, but cleared when a transition that tests it
    /// begins.
    /// </summary>
    Trigger,
}

/// <summary>
/// How a condition compares its parameter. If is the value 0, so a condition without a "mode" means
/// If, which Build then rejects for a Float or Int parameter.
/// </summary>
public enum AnimatorConditionMode
{
    /// <summary>Bool or trigger is set.</summary>
    If,
    /// <summary>Bool is not set.</summary>
    IfNot,
    /// <summary>
    /// Strict comparison. An Int parameter is compared with the threshold unrounded, so 2 is
    /// greater than 1.5.
    /// </summary>
    Greater,
    Less,
    /// <summary>
    /// For an Int parameter the threshold is cut to a whole number first, so a threshold of 2.7
    /// equals 2. A Float parameter must match exactly.
    /// </summary>
    Equals,
    NotEqual,
}

public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultFloat, int defaultInt, bool defaultBool)
    {
        Name = name;
        // Must use the same hash as the animator's string overloads, since they find a parameter
        // by hashing the name they are given.
        NameHash = Animator.StringToHash(name);
        Type = type;
        DefaultFloat = defaultFloat;
        DefaultInt = defaultInt;
        DefaultBool = defaultBool;
    }

    public string Name { get; }
    public int NameHash { get; }
    public AnimatorParameterType Type { get; }
    /// <summary>
    /// The three defaults are copied into the animator's separate float, int and bool arrays when a
    /// graph is set and on ResetToDefaults.
    /// </summary>
    public float DefaultFloat { get; }
    public int DefaultInt { get; }
    public bool DefaultBool { get; }
}

/// <summary>An event placed on a clip at a normalised time (0..1), calling a receiver by function name.</summary>
public sealed record AnimationClipEvent(float NormalizedTime, string FunctionName, int IntParameter, float FloatParameter, string StringParameter);

/// <summary>Key of a procedural pose track: offsets from the bone's rest pose at a normalised clip time.</summary>
public readonly record struct PoseKey(float Time, Vector3 Rotation, Vector3 Position);

/// <summary>The motion of one named child transform over a clip.</summary>
public sealed class PoseTrack
{
    /// <summary>
    /// The keys must already be sorted by time, as BuildTrack leaves them, because Sample takes the
    /// first key at or after the requested time.
    /// </summary>
    internal PoseTrack(string bone, PoseKey[] keys, bool hasRotation, bool hasPosition)
    {
        Bone = bone;
        Keys = keys;
        HasRotation = hasRotation;
        HasPosition = hasPosition;
    }

    public string Bone { get; }
    public IReadOnlyList<PoseKey> Keys { get; }
    public bool HasRotation { get; }
    public bool HasPosition { get; }
    /// <summary>
    /// Position of the bone in AnimatorController.BoneNames and in the animator's rest-pose and sum
    /// arrays. The controller's constructor assigns it, as numbering needs the tracks of every
    /// layer.
    /// </summary>
    internal int BoneIndex { get; set; }

    /// <summary>Linear interpolation of the keys at <paramref name="t"/> (0..1), held before the first and after the last key.</summary>
    internal void Sample(float t, out Vector3 rotation, out Vector3 position)
    {
        // The cast holds because the constructor accepts nothing but an array; keep it that way if
        // Keys changes.
        var keys = (PoseKey[])Keys;
        // A track without keys yields zero offsets, which leave the bone at its rest pose.
        if (keys.Length == 0)
        {
            rotation = default;
            position = default;
            return;
        }
        if (t <= keys[0].Time)
        {
            rotation = keys[0].Rotation;
            position = keys[0].Position;
            return;
        }
        // The first key at or after t closes the segment, and the key before it lies below t. Keys
        // at 0 and 0.5 with Z rotations 0 and 10 give f = 0.4 and Z = 4 at t = 0.2. Two keys at
        // the same time make a step: t equal to that time takes the earlier key, and any t above
        // it starts from the later one.
        for (int i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                float span = b.Time - a.Time;
                // With sorted keys the span is positive here; the test keeps a zero span from
                // dividing.
                float f = span <= 0f ? 1f : (t - a.Time) / span;
                rotation = Vector3.Lerp(a.Rotation, b.Rotation, f);
                position = Vector3.Lerp(a.Position, b.Position, f);
                return;
            }
        }
        rotation = keys[^1].Rotation;
        position = keys[^1].Position;
    }
}

public sealed class AnimatorState
{
    /// <summary>
    /// The events must arrive sorted by time: the animator walks the array upwards when playing
    /// forward and downwards when playing backward, and fires in that order. SpeedParameterIndex is
    /// not set here; Build fills it in afterwards.
    /// </summary>
    internal AnimatorState(int index, string name, string fullPath, string clip, float length, bool loop, float speed, string? speedParameter,
        AnimationClipEvent[] events, PoseTrack[] pose)
    {
        Index = index;
        Name = name;
        NameHash = Animator.StringToHash(name);
        FullPathHash = Animator.StringToHash(fullPath);
        ClipName = clip;
        Length = length;
        Loop = loop;
        Speed = speed;
        SpeedParameter = speedParameter;
        Events = events;
        Pose = pose;
        EventArray = events;
        PoseArray = pose;
    }

    /// <summary>
    /// The same arrays as Events and Pose, typed as arrays so that the animator's per-frame loops
    /// need no interface enumerator.
    /// </summary>
    internal AnimationClipEvent[] EventArray { get; }
    internal PoseTrack[] PoseArray { get; }

    public int Index { get; }
    public string Name { get; }
    public int NameHash { get; }
    /// <summary>
    /// Hash of "Layer.State", which tells apart states of the same name in different layers.
    /// </summary>
    public int FullPathHash { get; }
    public string ClipName { get; }
    /// <summary>Clip length in seconds at speed 1.</summary>
    public float Length { get; }
    /// <summary>
    /// A looping state wraps its time for the pose and repeats its events in each pass. Otherwise
    /// the pose holds at the clip's end while the time runs on.
    /// </summary>
    public bool Loop { get; }
    /// <summary>
    /// Multiplied by the animator's own speed and by the speed parameter, if there is one. A
    /// negative product plays the clip backwards, starting from its end.
    /// </summary>
    public float Speed { get; }
    /// <summary>Float parameter multiplying the state's speed, or null.</summary>
    public string? SpeedParameter { get; }
    /// <summary>
    /// Index into the controller's Parameters, or -1 for none, in which case the animator
    /// multiplies by 1.
    /// </summary>
    internal int SpeedParameterIndex { get; set; } = -1;
    /// <summary>Events sorted by time.</summary>
    public IReadOnlyList<AnimationClipEvent> Events { get; }
    public IReadOnlyList<PoseTrack> Pose { get; }
}

/// <summary>
/// One test of a transition. A transition needs all of its conditions to hold, so alternatives are
/// written as separate transitions.
/// </summary>
public sealed class AnimatorCondition
{
    internal AnimatorCondition(int parameterIndex, AnimatorConditionMode mode, float threshold)
    {
        ParameterIndex = parameterIndex;
        Mode = mode;
        Threshold = threshold;
    }

    public int ParameterIndex { get; }
    public AnimatorConditionMode Mode { get; }
    /// <summary>
    /// Not read by If and IfNot.
    /// </summary>
    public float Threshold { get; }
}

public sealed class AnimatorTransition
{
    internal AnimatorTransition(int from, int to, AnimatorCondition[] conditions, bool hasExitTime, float exitTime, float duration, float offset, bool canTransitionToSelf)
    {
        From = from;
        To = to;
        Conditions = conditions;
        ConditionArray = conditions;
        HasExitTime = hasExitTime;
        ExitTime = exitTime;
        Duration = duration;
        Offset = offset;
        CanTransitionToSelf = canTransitionToSelf;
    }

    /// <summary>Source state index, or -1 for the Any state.</summary>
    public int From { get; }
    public int To { get; }
    public IReadOnlyList<AnimatorCondition> Conditions { get; }
    internal AnimatorCondition[] ConditionArray { get; }
    /// <summary>
    /// When true, the exit time must be reached as well as the conditions holding. In a looping
    /// state an ExitTime of 0.9 opens once per pass, in the update that crosses it (0.85 to 0.95,
    /// say), while 2.5 stays open once 2.5 passes have been played.
    /// </summary>
    public bool HasExitTime { get; }
    /// <summary>Normalised time of the source state from which the transition may start.</summary>
    public float ExitTime { get; }
    /// <summary>Cross-fade duration in seconds.</summary>
    public float Duration { get; }
    /// <summary>Normalised time at which the destination starts.</summary>
    public float Offset { get; }
    /// <summary>For Any-state transitions: whether they may restart the state that is already playing.</summary>
    public bool CanTransitionToSelf { get; }
}

public sealed class AnimatorLayer
{
    /// <summary>
    /// Groups the transitions by source state so that the animator looks at just those leaving the
    /// current one. Their order within each group is kept, and it matters: the first transition
    /// that holds is taken.
    /// </summary>
    internal AnimatorLayer(int index, string name, AnimatorState[] states, int defaultState, AnimatorTransition[] transitions)
    {
        Index = index;
        Name = name;
        States = states;
        DefaultState = defaultState;
        var any = new List<AnimatorTransition>();
        var from = new AnimatorTransition[states.Length][];
        var lists = new List<AnimatorTransition>[states.Length];
        // A state without outgoing transitions gets an empty array, not null, because the animator
        // loops over the entry unchecked.
        for (int i = 0; i < states.Length; i++) lists[i] = new List<AnimatorTransition>();
        foreach (var t in transitions)
        {
            if (t.From < 0) any.Add(t);
            else lists[t.From].Add(t);
        }
        for (int i = 0; i < states.Length; i++) from[i] = lists[i].ToArray();
        AnyTransitions = any.ToArray();
        TransitionsFrom = from;
    }

    public int Index { get; }
    public string Name { get; }
    public IReadOnlyList<AnimatorState> States { get; }
    public int DefaultState { get; }
    internal AnimatorTransition[] AnyTransitions { get; }
    /// <summary>
    /// Indexed by source state, parallel to States.
    /// </summary>
    internal AnimatorTransition[][] TransitionsFrom { get; }

    /// <summary>
    /// Matches the short name exactly, not the "Layer.State" path; returns -1 when there is none.
    /// </summary>
    public int FindState(string name)
    {
        for (int i = 0; i < States.Count; i++)
        {
            if (States[i].Name == name) return i;
        }
        return -1;
    }

    /// <summary>
    /// Accepts the hash of either the short name or the "Layer.State" path, so Play and CrossFade
    /// take both forms. The lowest matching index wins, and -1 means not found.
    /// </summary>
    public int FindState(int hash)
    {
        for (int i = 0; i < States.Count; i++)
        {
            if (States[i].NameHash == hash || States[i].FullPathHash == hash) return i;
        }
        return -1;
    }
}

/// <summary>
/// An animator graph, immutable and shareable between animators. Built from JSON text:
/// <code>
/// { "parameters": [ { "name": "Attack", "type": "Bool", "default": false } ],
///   "layers": [ { "name": "Base Layer", "defaultState": "Idle",
///     "states": [ { "name": "Idle", "clip": "Idle", "length": 1.0, "loop": true, "speed": 1, "speedParameter": "IdleSpeed",
///                   "events": [ { "normalizedTime": 0.5, "functionName": "Step", "intParameter": 0, "floatParameter": 0, "stringParameter": "" } ],
///                   "pose": [ { "bone": "ArmL", "keys": [ { "time": 0, "rotation": [0, 0, 10], "position": [0, 0, 0] } ] } ] } ],
///     "transitions": [ { "from": "Any", "to": "Death", "conditions": [ { "parameter": "Death", "mode": "If", "threshold": 0 } ],
///                        "hasExitTime": false, "exitTime": 0.9, "duration": 0.1, "offset": 0, "canTransitionToSelf": false } ] } ] }
/// </code>
/// Pose keys are Euler-degree rotation and position offsets from the bone's rest pose at normalised clip times.
/// Transition durations are seconds. The first state is the default when "defaultState" is missing.
/// </summary>
public sealed class AnimatorController
{
    /// <summary>
    /// Shared by all parses because the serializer caches its type information per options
    /// instance. The enum converter lets types and modes be written by name, and an unknown name
    /// fails as a JsonException.
    /// </summary>
    private static readonly JsonSerializerOptions s_Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    private readonly Dictionary<int, int> m_ParameterByHash = new();

    private AnimatorController(string name, AnimatorParameter[] parameters, AnimatorLayer[] layers)
    {
        Name = name;
        Parameters = parameters;
        Layers = layers;
        // If two names share a hash, the earlier parameter keeps it. Equal names do not get this
        // far, as Build refuses them.
        for (int i = 0; i < parameters.Length; i++) m_ParameterByHash.TryAdd(parameters[i].NameHash, i);
        var bones = new List<string>();
        // Gives each distinct bone name one index, in order of first appearance. Tracks for ArmL
        // and ArmR in one state and ArmL in another get 0, 1 and 0, so offsets from several states
        // and layers add up on the same bone.
        var boneIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var layer in layers)
        {
            foreach (var state in layer.States)
            {
                foreach (var track in state.Pose)
                {
                    if (!boneIndex.TryGetValue(track.Bone, out var bi))
                    {
                        bi = bones.Count;
                        boneIndex[track.Bone] = bi;
                        bones.Add(track.Bone);
                    }
                    track.BoneIndex = bi;
                }
            }
        }
        BoneNames = bones.ToArray();
    }

    /// <summary>Names of the child transforms that pose tracks move, in bone-index order.</summary>
    public IReadOnlyList<string> BoneNames { get; }

    public string Name { get; }

    public IReadOnlyList<AnimatorParameter> Parameters { get; }

    public IReadOnlyList<AnimatorLayer> Layers { get; }

    /// <summary>
    /// Returns -1 for an unknown hash, which the animator's parameter methods test before touching
    /// their arrays.
    /// </summary>
    public int FindParameter(int hash) => m_ParameterByHash.TryGetValue(hash, out var i) ? i : -1;

    /// <summary>Length in seconds of the first clip with exactly this name; 0 when there is none.</summary>
    public float GetClipLength(string clipName)
    {
        // Index loops: the lists are read-only views, and enumerating one would box its enumerator.
        var layers = Layers;
        for (int i = 0; i < layers.Count; i++)
        {
            var states = layers[i].States;
            for (int j = 0; j < states.Count; j++)
            {
                // States may share a clip name yet give different lengths; the first in layer
                // order, then state order, decides.
                if (states[j].ClipName == clipName) return states[j].Length;
            }
        }
        return 0f;
    }

    /// <summary>Parses a graph; a malformed graph raises <see cref="EngineException"/> naming the problem.</summary>
    public static AnimatorController Parse(string json, string name = "")
    {
        GraphDto dto;
        try
        {
            // Deserialize returns null for the JSON literal null. The exception thrown for it
            // passes the catch below, which takes JsonException alone.
            dto = JsonSerializer.Deserialize<GraphDto>(json, s_Options) ?? throw new EngineException($"Animator graph '{name}' is empty.");
        }
        catch (JsonException e)
        {
            throw new EngineException($"Animator graph '{name}' is not valid JSON: {e.Message}");
        }
        return Build(dto, name);
    }

    /// <summary>
    /// Fails on the first problem, before any controller exists, so a caller never gets a
    /// half-built graph. Names are compared case-sensitively, although JSON property names are not.
    /// </summary>
    private static AnimatorController Build(GraphDto dto, string name)
    {
        var parameters = new List<AnimatorParameter>();
        var paramIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var p in dto.Parameters ?? new())
        {
            if (string.IsNullOrEmpty(p.Name)) throw new EngineException($"Animator graph '{name}': a parameter has no name.");
            if (paramIndex.ContainsKey(p.Name)) throw new EngineException($"Animator graph '{name}': parameter '{p.Name}' is defined twice.");
            float f = 0f;
            int n = 0;
            bool b = false;
            // Fills all three forms of the default from one JSON value: 2.7 gives 2.7, 2 and true,
            // and true gives 1, 1 and true. A missing or null default leaves zero and false.
            if (p.Default is { } d)
            {
                switch (d.ValueKind)
                {
                    case JsonValueKind.True: b = true; f = 1f; n = 1; break;
                    case JsonValueKind.False: break;
                    case JsonValueKind.Number: f = d.GetSingle(); n = (int)f; b = f != 0f; break;
                    case JsonValueKind.Null: break;
                    default: throw new EngineException($"Animator graph '{name}': parameter '{p.Name}' has a default that is not a number or bool.");
                }
            }
            // A trigger starts unset whatever its default says; otherwise a transition could fire
            // before anyone called SetTrigger.
            if (p.Type == AnimatorParameterType.Trigger) b = false;
            paramIndex[p.Name] = parameters.Count;
            parameters.Add(new AnimatorParameter(p.Name, p.Type, f, n, b));
        }

        var layers = new List<AnimatorLayer>();
        foreach (var l in dto.Layers ?? new())
        {
            // The layer name is the first half of each state's full path, so an unnamed layer's
            // Idle is reached as "Base Layer.Idle".
            string layerName = string.IsNullOrEmpty(l.Name) ? "Base Layer" : l.Name;
            var states = new List<AnimatorState>();
            var stateIndex = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var s in l.States ?? new())
            {
                if (string.IsNullOrEmpty(s.Name)) throw new EngineException($"Animator graph '{name}': a state of layer '{layerName}' has no name.");
                if (stateIndex.ContainsKey(s.Name)) throw new EngineException($"Animator graph '{name}': state '{s.Name}' is defined twice in layer '{layerName}'.");
                // The animator divides by this length. The negated test also refuses NaN, and a
                // missing length, read as 0, fails here too.
                if (!(s.Length > 0f) || float.IsInfinity(s.Length)) throw new EngineException($"Animator graph '{name}': state '{s.Name}' needs a clip length above 0 seconds.");
                if (!string.IsNullOrEmpty(s.SpeedParameter))
                {
                    // The animator reads the multiplier from its float array, so a parameter of
                    // another type would give a value unrelated to what was set.
                    if (!paramIndex.TryGetValue(s.SpeedParameter, out var spi) || parameters[spi].Type != AnimatorParameterType.Float)
                        throw new EngineException($"Animator graph '{name}': speed parameter '{s.SpeedParameter}' of state '{s.Name}' is not a float parameter.");
                }
                // Times are clamped before sorting, so -0.2 becomes 0 and 1.3 becomes 1. OrderBy
                // is stable: events at the same time keep their JSON order, and fire in it when
                // playing forward.
                var events = (s.Events ?? new())
                    .Select(e => new AnimationClipEvent(Mathf.Clamp01(e.NormalizedTime), e.FunctionName ?? string.Empty, e.IntParameter, e.FloatParameter, e.StringParameter ?? string.Empty))
                    .OrderBy(e => e.NormalizedTime)
                    .ToArray();
                foreach (var e in events)
                {
                    if (e.FunctionName.Length == 0) throw new EngineException($"Animator graph '{name}': an event of state '{s.Name}' has no function name.");
                }
                var pose = (s.Pose ?? new()).Select(t => BuildTrack(t, s.Name, name)).ToArray();
                stateIndex[s.Name] = states.Count;
                // The clip name falls back to the state name. Speed becomes 1 only when absent; an
                // explicit 0 is kept and holds the state still.
                var state = new AnimatorState(states.Count, s.Name, layerName + "." + s.Name, s.Clip ?? s.Name, s.Length, s.Loop, s.Speed ?? 1f,
                    string.IsNullOrEmpty(s.SpeedParameter) ? null : s.SpeedParameter, events, pose);
                if (state.SpeedParameter != null) state.SpeedParameterIndex = paramIndex[state.SpeedParameter];
                states.Add(state);
            }
            // Every layer must always have a current state, as the animator enters the default one
            // as soon as the graph is set.
            if (states.Count == 0) throw new EngineException($"Animator graph '{name}': layer '{layerName}' has no states.");
            int def = 0;
            // Without a "defaultState" the lookup is skipped and def stays 0, the first state.
            if (!string.IsNullOrEmpty(l.DefaultState) && !stateIndex.TryGetValue(l.DefaultState, out def))
                throw new EngineException($"Animator graph '{name}': default state '{l.DefaultState}' of layer '{layerName}' does not exist.");

            var transitions = new List<AnimatorTransition>();
            foreach (var t in l.Transitions ?? new())
            {
                int from = -1;
                // "Any" is tested before the lookup and leaves from at -1, the mark AnimatorLayer
                // sorts by. Other names must be states of this same layer, so transitions cannot
                // cross layers.
                if (string.IsNullOrEmpty(t.From) || (t.From != "Any" && !stateIndex.TryGetValue(t.From, out from)))
                    throw new EngineException($"Animator graph '{name}': transition source '{t.From}' does not exist in layer '{layerName}'.");
                if (t.From == "Any") from = -1;
                if (string.IsNullOrEmpty(t.To) || !stateIndex.TryGetValue(t.To, out var to))
                    throw new EngineException($"Animator graph '{name}': transition target '{t.To}' does not exist in layer '{layerName}'.");
                var conditions = new List<AnimatorCondition>();
                foreach (var c in t.Conditions ?? new())
                {
                    if (string.IsNullOrEmpty(c.Parameter) || !paramIndex.TryGetValue(c.Parameter, out var pi))
                        throw new EngineException($"Animator graph '{name}': condition parameter '{c.Parameter}' does not exist.");
                    var type = parameters[pi].Type;
                    // The animator picks its value array from the mode and type without checking,
                    // so mismatches must be stopped here. IfNot takes a Bool but not a Trigger,
                    // and the last arm covers Equals and NotEqual.
                    bool fits = c.Mode switch
                    {
                        AnimatorConditionMode.If => type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger,
                        AnimatorConditionMode.IfNot => type is AnimatorParameterType.Bool,
                        AnimatorConditionMode.Greater or AnimatorConditionMode.Less => type is AnimatorParameterType.Float or AnimatorParameterType.Int,
                        _ => type is AnimatorParameterType.Int or AnimatorParameterType.Float,
                    };
                    if (!fits) throw new EngineException($"Animator graph '{name}': condition {c.Mode} does not apply to {type} parameter '{c.Parameter}'.");
                    conditions.Add(new AnimatorCondition(pi, c.Mode, c.Threshold));
                }
                // Such a transition would hold on every update and leave its source state at once.
                if (conditions.Count == 0 && !t.HasExitTime)
                    throw new EngineException($"Animator graph '{name}': transition {t.From} -> {t.To} has neither conditions nor an exit time.");
                // A missing exit time means 1, one full pass, and negative values are raised to 0.
                // A duration of 0 makes the animator switch without a fade. The offset is passed
                // on unclamped.
                transitions.Add(new AnimatorTransition(from, to, conditions.ToArray(), t.HasExitTime, MathF.Max(0f, t.ExitTime ?? 1f),
                    MathF.Max(0f, t.Duration), t.Offset, t.CanTransitionToSelf));
            }
            layers.Add(new AnimatorLayer(layers.Count, layerName, states.ToArray(), def, transitions.ToArray()));
        }
        if (layers.Count == 0) throw new EngineException($"Animator graph '{name}' has no layers.");
        return new AnimatorController(name, parameters.ToArray(), layers.ToArray());
    }

    private static PoseTrack BuildTrack(PoseTrackDto t, string state, string graph)
    {
        if (string.IsNullOrEmpty(t.Bone)) throw new EngineException($"Animator graph '{graph}': a pose track of state '{state}' has no bone name.");
        bool hasRot = false;
        bool hasPos = false;
        var keys = new List<PoseKey>();
        foreach (var k in t.Keys ?? new())
        {
            // The flags cover the whole track: one key with a rotation is enough, and keys without
            // one count as zero offset. A Z rotation of 10 at time 0 followed by a key at 1
            // without rotation therefore fades back, reaching 5 at 0.5.
            hasRot |= k.Rotation != null;
            hasPos |= k.Position != null;
            keys.Add(new PoseKey(Mathf.Clamp01(k.Time), ToVector(k.Rotation, state, graph), ToVector(k.Position, state, graph)));
        }
        // Sample relies on this order; the JSON may list keys in any order.
        keys.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        return new PoseTrack(t.Bone, keys.ToArray(), hasRot, hasPos);
    }

    private static Vector3 ToVector(float[]? v, string state, string graph)
    {
        // An absent vector means no offset from the rest pose, while an array of any length but
        // three is an error.
        if (v == null) return Vector3.Zero;
        if (v.Length != 3) throw new EngineException($"Animator graph '{graph}': a pose key of state '{state}' needs three numbers.");
        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>
    /// The Dto classes mirror the JSON as written. Their lists and strings are nullable because any
    /// property may be missing; Build supplies the defaults and reports what is required.
    /// </summary>
    private sealed class GraphDto
    {
        public List<ParameterDto>? Parameters { get; set; }
        public List<LayerDto>? Layers { get; set; }
    }

    private sealed class ParameterDto
    {
        public string? Name { get; set; }
        public AnimatorParameterType Type { get; set; }
        /// <summary>
        /// Kept as a raw element because a default may be a bool or a number; Build looks at its
        /// kind.
        /// </summary>
        public JsonElement? Default { get; set; }
    }

    private sealed class LayerDto
    {
        public string? Name { get; set; }
        public string? DefaultState { get; set; }
        public List<StateDto>? States { get; set; }
        public List<TransitionDto>? Transitions { get; set; }
    }

    private sealed class StateDto
    {
        public string? Name { get; set; }
        public string? Clip { get; set; }
        public float Length { get; set; }
        public bool Loop { get; set; }
        /// <summary>
        /// Nullable so that a missing speed (1) can be told from an explicit 0.
        /// </summary>
        public float? Speed { get; set; }
        public string? SpeedParameter { get; set; }
        public List<EventDto>? Events { get; set; }
        public List<PoseTrackDto>? Pose { get; set; }
    }

    private sealed class EventDto
    {
        public float NormalizedTime { get; set; }
        public string? FunctionName { get; set; }
        public int IntParameter { get; set; }
        public float FloatParameter { get; set; }
        public string? StringParameter { get; set; }
    }

    private sealed class PoseTrackDto
    {
        public string? Bone { get; set; }
        public List<PoseKeyDto>? Keys { get; set; }
    }

    private sealed class PoseKeyDto
    {
        public float Time { get; set; }
        /// <summary>
        /// Null and a zero vector differ: a zero vector still marks the track as having rotation.
        /// </summary>
        public float[]? Rotation { get; set; }
        public float[]? Position { get; set; }
    }

    private sealed class TransitionDto
    {
        public string? From { get; set; }
        public string? To { get; set; }
        public List<ConditionDto>? Conditions { get; set; }
        public bool HasExitTime { get; set; }
        /// <summary>
        /// Nullable so that a missing exit time becomes 1 while a written 0 stays 0.
        /// </summary>
        public float? ExitTime { get; set; }
        public float Duration { get; set; }
        public float Offset { get; set; }
        public bool CanTransitionToSelf { get; set; }
    }

    private sealed class ConditionDto
    {
        public string? Parameter { get; set; }
        public AnimatorConditionMode Mode { get; set; }
        public float Threshold { get; set; }
    }
}
