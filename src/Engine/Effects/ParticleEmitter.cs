using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;
using Vexil.Engine.Tweening;

namespace Vexil.Engine.Effects;

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the emitter.</summary>
    Local,
    /// <summary>Particles stay where they were emitted.</summary>
    World,
}

public enum ParticleShape
{
    /// <summary>From the emitter's origin along its forward axis.</summary>
    Point,
    /// <summary>From a disc of <see cref="ParticleEmitter.ShapeRadius"/> on the emitter's xy plane, within <see cref="ParticleEmitter.ConeAngle"/> degrees of forward.</summary>
    Cone,
    /// <summary>From inside a sphere of <see cref="ParticleEmitter.ShapeRadius"/>, outwards.</summary>
    Sphere,
}

/// <summary>A burst of <see cref="Count"/> particles at <see cref="Time"/> seconds of each cycle of the emitter.</summary>
public readonly record struct ParticleBurst(float Time, int Count, int Cycles = 1, float Interval = 0.01f);

/// <summary>
/// A particle system drawn as billboards. Each update (late, so it follows objects moved by updates):
/// particles age and move (gravity applied), those past their lifetime are removed, then new ones are
/// emitted by rate over time and by bursts whose time was crossed. The storage is one array of
/// <see cref="MaxParticles"/> entries made when the emitter first plays, so running allocates nothing.
/// Activating the object plays it from the start when <see cref="PlayOnAwake"/> is set; deactivating
/// stops and clears it.
/// </summary>
public sealed class ParticleEmitter : Component, IDrawable
{
    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
    }

    private Particle[] m_Particles = Array.Empty<Particle>();
    private int m_Count;
    private float m_Time;
    private float m_EmitAccumulator;
    private bool m_Playing;
    private bool m_Emitting;
    private bool m_Paused;
    private uint m_Random = 0x1234567u;
    private bool m_SeedSet;
    private int m_MaxParticles = 1000;
    private int[] m_BurstFired = Array.Empty<int>();

    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public FloatRange StartLifetime { get; set; } = 5f;
    public FloatRange StartSpeed { get; set; } = 5f;
    public FloatRange StartSize { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Multiplier of 9.81 m/s² pulling particles down.</summary>
    public float GravityModifier { get; set; }
    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;
    /// <summary>Particles emitted per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; } = new();
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    public float ConeAngle { get; set; } = 25f;
    public float ShapeRadius { get; set; } = 1f;
    /// <summary>Colour multiplied with the start colour over each particle's life (0 at birth, 1 at death); null for none.</summary>
    public Gradient? ColorOverLifetime { get; set; }
    /// <summary>Size multiplier over each particle's life; null for none.</summary>
    public AnimationCurve? SizeOverLifetime { get; set; }
    /// <summary>Texture id of the billboards (0 draws plain discs).</summary>
    public int Texture { get; set; }

    public int MaxParticles
    {
        get => m_MaxParticles;
        set
        {
            if (value < 0) throw new EngineException($"MaxParticles must not be negative, got {value}.");
            m_MaxParticles = value;
            if (m_Particles.Length != 0 && m_Particles.Length != value)
            {
                var resized = new Particle[value];
                m_Count = Math.Min(m_Count, value);
                Array.Copy(m_Particles, resized, m_Count);
                m_Particles = resized;
            }
        }
    }

    /// <summary>Seed of the emitter's random draws (directions, lifetimes, sizes); by default the next of the run's "particles" stream.</summary>
    public uint Seed
    {
        get => m_Random;
        set
        {
            m_Random = value == 0 ? 1u : value;
            m_SeedSet = true;
        }
    }

    public int ParticleCount => m_Count;
    public bool IsPlaying => m_Playing && !m_Paused;
    public bool IsPaused => m_Paused;
    public bool IsEmitting => m_Playing && m_Emitting;
    /// <summary>Seconds into the current cycle.</summary>
    public float PlaybackTime => m_Time;

    /// <summary>True while emitting or while particles are left.</summary>
    public bool IsAlive() => IsEmitting || m_Count > 0;

    /// <summary>Starts emitting from the start of a cycle, or resumes a paused emitter.</summary>
    public void Play()
    {
        EnsureStorage();
        if (m_Paused && m_Playing)
        {
            m_Paused = false;
            return;
        }
        m_Paused = false;
        if (m_Playing && m_Emitting) return;
        m_Playing = true;
        m_Emitting = true;
        m_Time = 0f;
        m_EmitAccumulator = 0f;
        ResetBursts();
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/> is set.</summary>
    public void Stop(bool clear = false)
    {
        m_Emitting = false;
        m_Paused = false;
        if (clear) Clear();
    }

    public void Clear() => m_Count = 0;

    /// <summary>Runs the simulation forward by <paramref name="seconds"/> (from the start when <paramref name="restart"/>), then pauses.</summary>
    public void Simulate(float seconds, bool restart = true)
    {
        if (restart)
        {
            Clear();
            m_Playing = false;
            m_Emitting = false;
        }
        if (!m_Playing || !m_Emitting) Play();
        m_Paused = false;
        const float Step = 1f / 30f;
        while (seconds > 0f)
        {
            float dt = MathF.Min(Step, seconds);
            Advance(dt);
            seconds -= dt;
        }
        m_Paused = true;
    }

    protected override void Awake()
    {
        if (!m_SeedSet && EngineCore.Current is { } core)
        {
            uint seed = unchecked((uint)core.Seeds.Next("particles"));
            m_Random = seed == 0 ? 1u : seed;
        }
    }

    protected override void OnEnable()
    {
        RenderRegistry.For(GameObject.World).Add(this);
        if (PlayOnAwake)
        {
            Clear();
            m_Playing = false;
            Play();
        }
    }

    protected override void OnDisable()
    {
        RenderRegistry.For(GameObject.World).Remove(this);
        m_Playing = false;
        m_Emitting = false;
        m_Paused = false;
        Clear();
    }

    protected override void LateUpdate()
    {
        if (!m_Playing || m_Paused) return;
        Advance(Time.DeltaTime);
    }

    /// <summary>Advances the emitter by <paramref name="dt"/> seconds: ages and moves particles, then emits.</summary>
    public void Advance(float dt)
    {
        if (dt <= 0f || float.IsNaN(dt)) return;
        EnsureStorage();
        float gravity = -9.81f * GravityModifier * dt;
        int write = 0;
        for (int i = 0; i < m_Count; i++)
        {
            var p = m_Particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity.Y += gravity;
            p.Position += p.Velocity * dt;
            m_Particles[write++] = p;
        }
        m_Count = write;

        if (!m_Emitting) return;
        float duration = MathF.Max(Duration, 0.0001f);
        float remaining = dt;
        int guard = 0;
        while (remaining > 0f && m_Emitting && guard++ < 1000)
        {
            float until = duration - m_Time;
            float slice = MathF.Min(remaining, until);
            EmitOver(m_Time + slice, slice);
            m_Time += slice;
            remaining -= slice;
            if (m_Time >= duration - 1e-6f)
            {
                if (Looping)
                {
                    m_Time = 0f;
                    ResetBursts();
                }
                else
                {
                    m_Emitting = false;
                }
            }
        }
    }

    private void EmitOver(float to, float dt)
    {
        m_EmitAccumulator += RateOverTime * dt;
        // A small tolerance keeps rounding of the step sums from losing a particle at whole counts.
        int n = (int)(m_EmitAccumulator + 1e-4f);
        m_EmitAccumulator -= n;
        for (int i = 0; i < n; i++) EmitOne();

        for (int b = 0; b < Bursts.Count; b++)
        {
            var burst = Bursts[b];
            int cycles = Math.Max(1, burst.Cycles);
            while (m_BurstFired[b] < cycles)
            {
                float at = burst.Time + m_BurstFired[b] * MathF.Max(burst.Interval, 0f);
                bool due = at < to || (to >= MathF.Max(Duration, 0.0001f) && at <= to);
                if (!due) break;
                m_BurstFired[b]++;
                for (int i = 0; i < burst.Count; i++) EmitOne();
            }
        }
    }

    private void ResetBursts()
    {
        if (m_BurstFired.Length < Bursts.Count) m_BurstFired = new int[Math.Max(Bursts.Count, 4)];
        Array.Clear(m_BurstFired);
    }

    private void EnsureStorage()
    {
        if (m_Particles.Length != m_MaxParticles) m_Particles = new Particle[m_MaxParticles];
        if (m_BurstFired.Length < Bursts.Count) m_BurstFired = new int[Math.Max(Bursts.Count, 4)];
    }

    private void EmitOne()
    {
        if (m_Count >= m_Particles.Length) return;
        Vector3 pos;
        Vector3 dir;
        switch (Shape)
        {
            case ParticleShape.Sphere:
            {
                dir = RandomUnit();
                pos = dir * (ShapeRadius * MathF.Cbrt(Next01()));
                break;
            }
            case ParticleShape.Cone:
            {
                float a = Next01() * MathF.PI * 2f;
                float r = ShapeRadius * MathF.Sqrt(Next01());
                var radial = new Vector2(MathF.Cos(a), MathF.Sin(a));
                pos = new Vector3(radial * r, 0f);
                // Directions spread with the distance from the centre, as on the edge of a cone.
                float spread = ShapeRadius > 0f ? r / ShapeRadius : Next01();
                float tilt = ConeAngle * Mathf.Deg2Rad * spread;
                dir = new Vector3(radial.X * MathF.Sin(tilt), radial.Y * MathF.Sin(tilt), MathF.Cos(tilt));
                break;
            }
            default:
                pos = Vector3.Zero;
                dir = Vector3.UnitZ;
                break;
        }
        var vel = dir * StartSpeed.Lerp(Next01());
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            pos = Transform.TransformPoint(pos);
            vel = Transform.TransformDirection(vel);
        }
        m_Particles[m_Count++] = new Particle
        {
            Position = pos,
            Velocity = vel,
            Age = 0f,
            Lifetime = MathF.Max(StartLifetime.Lerp(Next01()), 0.0001f),
            Size = StartSize.Lerp(Next01()),
        };
    }

    /// <summary>Colour of particle <paramref name="index"/> now (start colour times the colour over its life).</summary>
    public Color GetParticleColor(int index)
    {
        ref var p = ref m_Particles[index];
        var c = StartColor;
        if (ColorOverLifetime != null) c *= ColorOverLifetime.Evaluate(p.Age / p.Lifetime);
        return c;
    }

    public float GetParticleSize(int index)
    {
        ref var p = ref m_Particles[index];
        return SizeOverLifetime != null ? p.Size * SizeOverLifetime.Evaluate(p.Age / p.Lifetime) : p.Size;
    }

    /// <summary>World position of particle <paramref name="index"/>.</summary>
    public Vector3 GetParticlePosition(int index)
    {
        var p = m_Particles[index].Position;
        return SimulationSpace == ParticleSimulationSpace.World ? p : Transform.TransformPoint(p);
    }

    public float GetParticleAge(int index) => m_Particles[index].Age;

    public void Draw(DrawList list)
    {
        if (m_Count == 0) return;
        bool local = SimulationSpace == ParticleSimulationSpace.Local;
        var m = local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        float scale = local ? MaxAbs(Transform.LossyScale) : 1f;
        for (int i = 0; i < m_Count; i++)
        {
            var pos = local ? Vector3.Transform(m_Particles[i].Position, m) : m_Particles[i].Position;
            float size = GetParticleSize(i) * scale;
            var c = GetParticleColor(i);
            if (c.A <= 0f || size <= 0f) continue;
            list.AddBillboard(pos, new Vector2(size, size), c, Texture);
        }
    }

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    private float Next01()
    {
        uint x = m_Random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        m_Random = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private Vector3 RandomUnit()
    {
        float z = Next01() * 2f - 1f;
        float a = Next01() * MathF.PI * 2f;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
