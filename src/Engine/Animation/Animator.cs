using System.Numerics;
using Vexil.Engine.Core;

namespace Vexil.Engine.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Game time: follows the game speed and stops while paused.</summary>
    Normal,
    /// <summary>Real time.</summary>
    UnscaledTime,
}

/// <summary>Receives the clip events of an animator on its object or below it.</summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(string functionName, AnimationEventArgs e);
}

/// <summary>Arguments of one clip event. The animator reuses one instance; read it during the call only.</summary>
public sealed class AnimationEventArgs
{
    public Animator Animator { get; internal set; } = null!;
    public string FunctionName { get; internal set; } = string.Empty;
    public int IntParameter { get; internal set; }
    public float FloatParameter { get; internal set; }
    public string StringParameter { get; internal set; } = string.Empty;
    public string StateName { get; internal set; } = string.Empty;
    public int Layer { get; internal set; }
    /// <summary>Event time on the clip, 0..1.</summary>
    public float NormalizedTime { get; internal set; }
}

/// <summary>What a layer is playing.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState? state, float normalizedTime, float speed, float speedMultiplier)
    {
        State = state;
        NormalizedTime = normalizedTime;
        Speed = speed;
        SpeedMultiplier = speedMultiplier;
    }

    internal AnimatorState? State { get; }

    public string Name => State?.Name ?? string.Empty;

    public int ShortNameHash => State?.NameHash ?? 0;

    /// <summary>Hash of "Layer.State".</summary>
    public int FullPathHash => State?.FullPathHash ?? 0;

    /// <summary>
    /// Playback position in clip lengths since the state began: the integer part counts loops.
    /// A state that plays backwards starts at 1 and counts down.
    /// </summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds one pass of the state takes at its current speed (the clip length when the speed is 0).</summary>
    public float Length
    {
        get
        {
            if (State == null) return 0f;
            float s = MathF.Abs(Speed * SpeedMultiplier);
            return s > Mathf.Epsilon ? State.Length / s : State.Length;
        }
    }

    public float ClipLength => State?.Length ?? 0f;

    public float Speed { get; }

    public float SpeedMultiplier { get; }

    public bool Loop => State?.Loop ?? false;

    /// <summary>True when <paramref name="name"/> is the state's name or its "Layer.State" path.</summary>
    public bool IsName(string name)
    {
        if (State == null) return false;
        int h = Animator.StringToHash(name);
        return h == State.NameHash || h == State.FullPathHash;
    }

    // Lower-case aliases read like the animation system the game was written against.
    public int shortNameHash => ShortNameHash;
    public float normalizedTime => NormalizedTime;
    public float length => Length;
}

/// <summary>
/// A logical state machine per model, driven by an <see cref="AnimatorController"/>. Each update (after
/// the other components' updates, see <see cref="ExecutionOrder"/>) every layer: advances its state (and
/// the state it fades to) by delta × <see cref="Speed"/> × state speed × speed parameter, firing the clip
/// events crossed — each exactly once per crossing, in time order, across loop wraps and backwards when the
/// speed is negative; then takes the first transition that holds (Any-state transitions first, consuming
/// the triggers they test). Poses move named child transforms relative to their rest pose.
/// Disabling the component pauses it and keeps its state and parameters.
/// </summary>
public sealed class Animator : Component
{
    private sealed class Head
    {
        public int State = -1;
        public double Time;
        public double Played;
        public double PrevPlayed;
        public bool Fresh;

        public void Enter(int state, double time)
        {
            State = state;
            Time = time;
            Played = 0.0;
            PrevPlayed = 0.0;
            Fresh = true;
        }
    }

    private sealed class LayerRun
    {
        public readonly Head Current = new();
        public readonly Head Next = new();
        public bool InTransition;
        public float TransitionDuration;
        public float TransitionElapsed;
        public int Version;
    }

    /// <summary>At most this many loops of one state are swept for events in one update.</summary>
    private const int MaxLoopsPerStep = 64;

    private AnimatorController? m_Controller;
    private LayerRun[] m_Layers = Array.Empty<LayerRun>();
    private float[] m_Floats = Array.Empty<float>();
    private int[] m_Ints = Array.Empty<int>();
    private bool[] m_Bools = Array.Empty<bool>();
    private Transform?[] m_Bones = Array.Empty<Transform?>();
    private Quaternion[] m_RestRotation = Array.Empty<Quaternion>();
    private Vector3[] m_RestPosition = Array.Empty<Vector3>();
    private Vector3[] m_RotationSum = Array.Empty<Vector3>();
    private Vector3[] m_PositionSum = Array.Empty<Vector3>();
    private bool[] m_BoneTouched = Array.Empty<bool>();
    private bool m_BonesResolved;
    // Room made with the animator, so that a pooled model's first clip event does not grow the list mid-fight.
    private readonly List<IAnimationEventReceiver> m_Receivers = new(4);
    private readonly AnimationEventArgs m_EventArgs = new();

    /// <summary>Animators evaluate after ordinary components, so parameters set in an update are seen the same frame.</summary>
    public override int ExecutionOrder => 10000;

    /// <summary>Overall playback speed; negative plays every state backwards.</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;

    // Lower-case aliases read like the animation system the game was written against.
    public float speed { get => Speed; set => Speed = value; }
    public AnimatorUpdateMode updateMode { get => UpdateMode; set => UpdateMode = value; }

    public int LayerCount => m_Layers.Length;

    /// <summary>The graph; setting it resets every layer to its default state and every parameter to its default.</summary>
    public AnimatorController? Controller
    {
        get => m_Controller;
        set
        {
            m_Controller = value;
            Rebuild();
        }
    }

    /// <summary>Parses <paramref name="json"/> as a graph and uses it.</summary>
    public void LoadGraph(string json, string name = "") => Controller = AnimatorController.Parse(json, name);

    /// <summary>Stable 32-bit FNV-1a hash of a name (UTF-16 code units), used for parameter and state ids.</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261u;
            foreach (char c in name ?? string.Empty)
            {
                h ^= (byte)c;
                h *= 16777619u;
                h ^= (byte)(c >> 8);
                h *= 16777619u;
            }
            return (int)h;
        }
    }

    private void Rebuild()
    {
        var c = m_Controller;
        if (c == null)
        {
            m_Layers = Array.Empty<LayerRun>();
            m_Bones = Array.Empty<Transform?>();
            return;
        }
        int n = c.Parameters.Count;
        m_Floats = new float[n];
        m_Ints = new int[n];
        m_Bools = new bool[n];
        for (int i = 0; i < n; i++)
        {
            var p = c.Parameters[i];
            m_Floats[i] = p.DefaultFloat;
            m_Ints[i] = p.DefaultInt;
            m_Bools[i] = p.DefaultBool;
        }
        m_Layers = new LayerRun[c.Layers.Count];
        for (int i = 0; i < m_Layers.Length; i++)
        {
            var run = new LayerRun();
            m_Layers[i] = run;
            Enter(c.Layers[i], run.Current, c.Layers[i].DefaultState, float.NaN);
        }
        int b = c.BoneNames.Count;
        m_Bones = new Transform?[b];
        m_RestRotation = new Quaternion[b];
        m_RestPosition = new Vector3[b];
        m_RotationSum = new Vector3[b];
        m_PositionSum = new Vector3[b];
        m_BoneTouched = new bool[b];
        m_BonesResolved = false;
    }

    /// <summary>
    /// Every parameter back to its default and every layer in its default state from the start, with no
    /// transition running; bones and their rest pose are kept. For a model that is reused after being hidden.
    /// </summary>
    public void ResetToDefaults()
    {
        var c = m_Controller;
        if (c == null) return;
        for (int i = 0; i < c.Parameters.Count; i++)
        {
            var p = c.Parameters[i];
            m_Floats[i] = p.DefaultFloat;
            m_Ints[i] = p.DefaultInt;
            m_Bools[i] = p.DefaultBool;
        }
        for (int i = 0; i < m_Layers.Length; i++)
        {
            var run = m_Layers[i];
            run.Version++;
            run.InTransition = false;
            run.TransitionDuration = 0f;
            run.TransitionElapsed = 0f;
            Enter(c.Layers[i], run.Current, c.Layers[i].DefaultState, float.NaN);
        }
    }

    /// <summary>Finds the posed child transforms again and takes their current local pose as the rest pose.</summary>
    public void Rebind()
    {
        if (m_Controller == null) return;
        for (int i = 0; i < m_Bones.Length; i++)
        {
            var t = Transform.FindDeep(m_Controller.BoneNames[i]);
            m_Bones[i] = t;
            if (t != null)
            {
                m_RestRotation[i] = t.LocalRotation;
                m_RestPosition[i] = t.LocalPosition;
            }
        }
        m_BonesResolved = true;
    }

    protected override void Update()
    {
        if (m_Controller == null) return;
        float dt = UpdateMode == AnimatorUpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        Evaluate(dt);
    }

    /// <summary>Advances the animator by <paramref name="deltaTime"/> seconds at once (what each update does).</summary>
    public void Evaluate(float deltaTime)
    {
        var c = m_Controller;
        if (c == null) return;
        if (float.IsNaN(deltaTime) || deltaTime < 0f) deltaTime = 0f;
        for (int i = 0; i < m_Layers.Length; i++) EvaluateLayer(c.Layers[i], m_Layers[i], deltaTime);
        ApplyPose();
    }

    private void EvaluateLayer(AnimatorLayer layer, LayerRun run, float dt)
    {
        int version = run.Version;
        Advance(layer, run, run.Current, dt);
        if (run.Version != version) return;
        if (run.InTransition)
        {
            Advance(layer, run, run.Next, dt);
            if (run.Version != version) return;
            run.TransitionElapsed += dt * MathF.Abs(Speed);
            if (run.TransitionElapsed >= run.TransitionDuration) FinishTransition(run);
        }

        // Any-state transitions may interrupt a cross-fade; ordinary ones wait for it to end.
        var current = run.InTransition ? run.Next : run.Current;
        foreach (var t in layer.AnyTransitions)
        {
            if (t.To == current.State && !t.CanTransitionToSelf) continue;
            if (!Holds(layer, t, current)) continue;
            Begin(layer, run, t);
            return;
        }
        if (run.InTransition) return;
        foreach (var t in layer.TransitionsFrom[run.Current.State])
        {
            if (!Holds(layer, t, run.Current)) continue;
            Begin(layer, run, t);
            return;
        }
    }

    private bool Holds(AnimatorLayer layer, AnimatorTransition t, Head source)
    {
        foreach (var cond in t.ConditionArray)
        {
            if (!ConditionHolds(cond)) return false;
        }
        if (!t.HasExitTime) return true;
        var state = layer.States[source.State];
        if (state.Loop && t.ExitTime < 1f)
        {
            // Looping states pass their exit time once per loop.
            return Math.Floor(source.PrevPlayed - t.ExitTime) < Math.Floor(source.Played - t.ExitTime) && source.Played > source.PrevPlayed;
        }
        if (state.Loop) return source.Played >= t.ExitTime;
        // A clip that plays once has reached its exit time when it got that far in the direction it plays now.
        double progress = EffectiveSpeed(state) < 0f ? 1.0 - source.Time : source.Time;
        return progress >= t.ExitTime;
    }

    private bool ConditionHolds(AnimatorCondition c)
    {
        int i = c.ParameterIndex;
        var type = m_Controller!.Parameters[i].Type;
        switch (c.Mode)
        {
            case AnimatorConditionMode.If: return m_Bools[i];
            case AnimatorConditionMode.IfNot: return !m_Bools[i];
            case AnimatorConditionMode.Greater: return type == AnimatorParameterType.Int ? m_Ints[i] > c.Threshold : m_Floats[i] > c.Threshold;
            case AnimatorConditionMode.Less: return type == AnimatorParameterType.Int ? m_Ints[i] < c.Threshold : m_Floats[i] < c.Threshold;
            case AnimatorConditionMode.Equals: return type == AnimatorParameterType.Int ? m_Ints[i] == (int)c.Threshold : m_Floats[i] == c.Threshold;
            case AnimatorConditionMode.NotEqual: return type == AnimatorParameterType.Int ? m_Ints[i] != (int)c.Threshold : m_Floats[i] != c.Threshold;
            default: return false;
        }
    }

    private void Begin(AnimatorLayer layer, LayerRun run, AnimatorTransition t)
    {
        // The triggers that let the transition through are used up.
        foreach (var cond in t.ConditionArray)
        {
            if (m_Controller!.Parameters[cond.ParameterIndex].Type == AnimatorParameterType.Trigger) m_Bools[cond.ParameterIndex] = false;
        }
        run.Version++;
        if (run.InTransition) FinishTransition(run);
        if (t.Duration <= 0f)
        {
            Enter(layer, run.Current, t.To, t.Offset);
            return;
        }
        Enter(layer, run.Next, t.To, t.Offset);
        run.InTransition = true;
        run.TransitionDuration = t.Duration;
        run.TransitionElapsed = 0f;
    }

    private static void FinishTransition(LayerRun run)
    {
        var cur = run.Current;
        var next = run.Next;
        cur.State = next.State;
        cur.Time = next.Time;
        cur.Played = next.Played;
        cur.PrevPlayed = next.PrevPlayed;
        cur.Fresh = next.Fresh;
        run.InTransition = false;
    }

    /// <summary>Starts a state at a normalised time; NaN means its start (the end when it plays backwards).</summary>
    private void Enter(AnimatorLayer layer, Head head, int state, float normalizedTime)
    {
        double time;
        if (float.IsNaN(normalizedTime))
        {
            time = EffectiveSpeed(layer.States[state]) < 0f ? 1.0 : 0.0;
        }
        else
        {
            time = EffectiveSpeed(layer.States[state]) < 0f && normalizedTime == 0f ? 1.0 : normalizedTime;
        }
        head.Enter(state, time);
    }

    private float EffectiveSpeed(AnimatorState s) => Speed * s.Speed * Multiplier(s);

    private float Multiplier(AnimatorState s) => s.SpeedParameterIndex >= 0 ? m_Floats[s.SpeedParameterIndex] : 1f;

    private void Advance(AnimatorLayer layer, LayerRun run, Head head, float dt)
    {
        var s = layer.States[head.State];
        double delta = (double)dt * EffectiveSpeed(s) / s.Length;
        double a = head.Time;
        double b = a + delta;
        bool fresh = head.Fresh;
        head.Fresh = false;
        head.PrevPlayed = head.Played;
        head.Played += Math.Abs(delta);
        head.Time = b;
        if (s.EventArray.Length == 0) return;
        if (a == b && !fresh) return;
        FireCrossed(layer, run, s, a, b, fresh);
    }

    /// <summary>Fires every event whose time lies in (a, b] going forward or [b, a) going backward; [a, …] when the state just began.</summary>
    private void FireCrossed(AnimatorLayer layer, LayerRun run, AnimatorState s, double a, double b, bool inclusiveStart)
    {
        int version = run.Version;
        var events = s.EventArray;
        if (b >= a)
        {
            long k0 = s.Loop ? (long)Math.Floor(a) : 0;
            long k1 = s.Loop ? (long)Math.Floor(b) : 0;
            if (k1 - k0 > MaxLoopsPerStep) k0 = k1 - MaxLoopsPerStep;
            for (long k = k0; k <= k1; k++)
            {
                for (int i = 0; i < events.Length; i++)
                {
                    double t = k + events[i].NormalizedTime;
                    if ((t > a || (inclusiveStart && t == a)) && t <= b)
                    {
                        Fire(layer, s, events[i]);
                        if (run.Version != version || m_Controller == null) return;
                    }
                }
            }
        }
        else
        {
            long k0 = s.Loop ? (long)Math.Floor(a) : 0;
            long k1 = s.Loop ? (long)Math.Floor(b) : 0;
            if (k0 - k1 > MaxLoopsPerStep) k1 = k0 - MaxLoopsPerStep;
            for (long k = k0; k >= k1; k--)
            {
                for (int i = events.Length - 1; i >= 0; i--)
                {
                    double t = k + events[i].NormalizedTime;
                    if ((t < a || (inclusiveStart && t == a)) && t >= b)
                    {
                        Fire(layer, s, events[i]);
                        if (run.Version != version || m_Controller == null) return;
                    }
                }
            }
        }
    }

    private void Fire(AnimatorLayer layer, AnimatorState s, AnimationClipEvent ev)
    {
        var args = m_EventArgs;
        args.Animator = this;
        args.FunctionName = ev.FunctionName;
        args.IntParameter = ev.IntParameter;
        args.FloatParameter = ev.FloatParameter;
        args.StringParameter = ev.StringParameter;
        args.StateName = s.Name;
        args.Layer = layer.Index;
        args.NormalizedTime = ev.NormalizedTime;
        m_Receivers.Clear();
        CollectReceivers(Transform);
        for (int i = 0; i < m_Receivers.Count; i++)
        {
            try
            {
                m_Receivers[i].OnAnimationEvent(ev.FunctionName, args);
            }
            catch (Exception e)
            {
                Log.Error("Animation event {0} of state {1} on '{2}' failed: {3}", ev.FunctionName, s.Name, GameObject.Name, e);
            }
        }
        m_Receivers.Clear();
    }

    /// <summary>Receivers on active objects from this one down, depth first, without allocating.</summary>
    private void CollectReceivers(Transform t)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IAnimationEventReceiver r && !components[i].IsDestroyed) m_Receivers.Add(r);
        }
        for (int i = 0; i < t.ChildCount; i++) CollectReceivers(t.GetChild(i));
    }

    private void ApplyPose()
    {
        var c = m_Controller!;
        if (m_Bones.Length == 0) return;
        if (!m_BonesResolved) Rebind();
        Array.Clear(m_RotationSum);
        Array.Clear(m_PositionSum);
        Array.Clear(m_BoneTouched);
        for (int i = 0; i < m_Layers.Length; i++)
        {
            var layer = c.Layers[i];
            var run = m_Layers[i];
            float w = run.InTransition && run.TransitionDuration > 0f ? Mathf.Clamp01(run.TransitionElapsed / run.TransitionDuration) : 0f;
            AddPose(layer.States[run.Current.State], run.Current.Time, run.InTransition ? 1f - w : 1f);
            if (run.InTransition) AddPose(layer.States[run.Next.State], run.Next.Time, w);
        }
        for (int i = 0; i < m_Bones.Length; i++)
        {
            var bone = m_Bones[i];
            if (bone == null || bone.GameObject.IsDestroyed) continue;
            bone.SetLocalPositionAndRotation(m_RestPosition[i] + m_PositionSum[i], m_RestRotation[i] * Mathf.Euler(m_RotationSum[i]));
        }
    }

    private void AddPose(AnimatorState s, double time, float weight)
    {
        if (s.PoseArray.Length == 0 || weight <= 0f) return;
        float t = s.Loop ? (float)(time - Math.Floor(time)) : (float)Math.Clamp(time, 0.0, 1.0);
        if (s.Loop && t == 0f && time > 0.0 && time == Math.Floor(time)) t = 0f;
        foreach (var track in s.PoseArray)
        {
            track.Sample(t, out var rot, out var pos);
            int b = track.BoneIndex;
            if (track.HasRotation) m_RotationSum[b] += rot * weight;
            if (track.HasPosition) m_PositionSum[b] += pos * weight;
            m_BoneTouched[b] = true;
        }
    }

    // ---- parameters ----

    private int Param(int hash, AnimatorParameterType type, string op)
    {
        if (m_Controller == null)
        {
            Log.Warning("Animator on '{0}' has no graph; {1} ignored.", GameObject.Name, op);
            return -1;
        }
        int i = m_Controller.FindParameter(hash);
        if (i < 0)
        {
            Log.Warning("Animator on '{0}': parameter {1} does not exist ({2}).", GameObject.Name, hash, op);
            return -1;
        }
        var actual = m_Controller.Parameters[i].Type;
        bool ok = type == actual || (type == AnimatorParameterType.Bool && actual == AnimatorParameterType.Trigger && op == "GetBool");
        if (!ok)
        {
            Log.Warning("Animator on '{0}': parameter '{1}' is a {2}, not a {3} ({4}).", GameObject.Name, m_Controller.Parameters[i].Name, actual, type, op);
            return -1;
        }
        return i;
    }

    public bool HasParameter(string name) => m_Controller != null && m_Controller.FindParameter(StringToHash(name)) >= 0;

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);

    public void SetBool(int id, bool value)
    {
        int i = Param(id, AnimatorParameterType.Bool, "SetBool");
        if (i >= 0) m_Bools[i] = value;
    }

    public bool GetBool(string name) => GetBool(StringToHash(name));

    public bool GetBool(int id)
    {
        int i = Param(id, AnimatorParameterType.Bool, "GetBool");
        return i >= 0 && m_Bools[i];
    }

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);

    public void SetFloat(int id, float value)
    {
        int i = Param(id, AnimatorParameterType.Float, "SetFloat");
        if (i >= 0) m_Floats[i] = value;
    }

    public float GetFloat(string name) => GetFloat(StringToHash(name));

    public float GetFloat(int id)
    {
        int i = Param(id, AnimatorParameterType.Float, "GetFloat");
        return i >= 0 ? m_Floats[i] : 0f;
    }

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value);

    public void SetInteger(int id, int value)
    {
        int i = Param(id, AnimatorParameterType.Int, "SetInteger");
        if (i >= 0) m_Ints[i] = value;
    }

    public int GetInteger(string name) => GetInteger(StringToHash(name));

    public int GetInteger(int id)
    {
        int i = Param(id, AnimatorParameterType.Int, "GetInteger");
        return i >= 0 ? m_Ints[i] : 0;
    }

    /// <summary>Sets a trigger; it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name) => SetTrigger(StringToHash(name));

    public void SetTrigger(int id)
    {
        int i = Param(id, AnimatorParameterType.Trigger, "SetTrigger");
        if (i >= 0) m_Bools[i] = true;
    }

    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));

    public void ResetTrigger(int id)
    {
        int i = Param(id, AnimatorParameterType.Trigger, "ResetTrigger");
        if (i >= 0) m_Bools[i] = false;
    }

    public bool IsTriggerSet(string name)
    {
        if (m_Controller == null) return false;
        int i = m_Controller.FindParameter(StringToHash(name));
        return i >= 0 && m_Controller.Parameters[i].Type == AnimatorParameterType.Trigger && m_Bools[i];
    }

    // ---- states ----

    private bool CheckLayer(int layer, string op)
    {
        if (m_Controller == null) return false;
        if (layer < 0 || layer >= m_Layers.Length)
        {
            Log.Warning("Animator on '{0}': layer {1} does not exist ({2}).", GameObject.Name, layer, op);
            return false;
        }
        return true;
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (!CheckLayer(layer, "GetCurrentAnimatorStateInfo")) return default;
        return Info(m_Controller!.Layers[layer], m_Layers[layer].Current);
    }

    /// <summary>The state a layer is fading to; empty when it is not in a transition.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        if (!CheckLayer(layer, "GetNextAnimatorStateInfo") || !m_Layers[layer].InTransition) return default;
        return Info(m_Controller!.Layers[layer], m_Layers[layer].Next);
    }

    public bool IsInTransition(int layer) => CheckLayer(layer, "IsInTransition") && m_Layers[layer].InTransition;

    private AnimatorStateInfo Info(AnimatorLayer layer, Head head)
    {
        var s = layer.States[head.State];
        return new AnimatorStateInfo(s, (float)head.Time, Speed * s.Speed, Multiplier(s));
    }

    /// <summary>Clip name of the state a layer is playing.</summary>
    public string GetCurrentClipName(int layer = 0)
    {
        if (!CheckLayer(layer, "GetCurrentClipName")) return string.Empty;
        return m_Controller!.Layers[layer].States[m_Layers[layer].Current.State].ClipName;
    }

    /// <summary>Length in seconds of the first clip of the graph with exactly this name; 0 when there is none.</summary>
    public float GetClipLength(string clipName) => m_Controller?.GetClipLength(clipName) ?? 0f;

    /// <summary>
    /// Jumps to a state at once, ending any transition. <paramref name="layer"/> -1 searches every layer.
    /// Without a time the state starts from its beginning unless it is already playing.
    /// Events at the start time fire on the next update.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Jump(stateName, StringToHash(stateName), layer, normalizedTime, 0f, false);

    public void Play(int stateHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Jump(null, stateHash, layer, normalizedTime, 0f, false);

    /// <summary>Fades to a state over a fraction of the current state's clip length.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        Jump(stateName, StringToHash(stateName), layer, normalizedTimeOffset, normalizedTransitionDuration, true);

    /// <summary>Fades to a state over <paramref name="fixedTransitionDuration"/> seconds.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        Jump(stateName, StringToHash(stateName), layer, normalizedTimeOffset, fixedTransitionDuration, false, fade: true);

    private void Jump(string? name, int hash, int layer, float normalizedTime, float duration, bool normalizedDuration, bool fade = false)
    {
        var c = m_Controller;
        if (c == null)
        {
            Log.Warning("Animator on '{0}' has no graph; cannot play '{1}'.", GameObject.Name, name ?? hash.ToString());
            return;
        }
        int l = layer;
        int state = -1;
        if (l < 0)
        {
            for (int i = 0; i < c.Layers.Count && state < 0; i++)
            {
                state = c.Layers[i].FindState(hash);
                if (state >= 0) l = i;
            }
        }
        else if (l < c.Layers.Count)
        {
            state = c.Layers[l].FindState(hash);
        }
        if (state < 0)
        {
            Log.Warning("Animator on '{0}': state '{1}' could not be found.", GameObject.Name, name ?? hash.ToString());
            return;
        }
        var lay = c.Layers[l];
        var run = m_Layers[l];
        bool crossFade = fade || normalizedDuration;
        if (normalizedDuration) duration *= lay.States[run.Current.State].Length;
        float t = float.IsNegativeInfinity(normalizedTime) ? float.NaN : normalizedTime;
        if (!crossFade && float.IsNaN(t) && run.Current.State == state && !run.InTransition) return;
        run.Version++;
        if (run.InTransition) FinishTransition(run);
        if (crossFade && duration > 0f)
        {
            Enter(lay, run.Next, state, t);
            run.InTransition = true;
            run.TransitionDuration = duration;
            run.TransitionElapsed = 0f;
        }
        else
        {
            Enter(lay, run.Current, state, t);
        }
    }
}
