using System.Numerics;
using Vexil.Engine.Core;

namespace Vexil.Engine.Rendering;

/// <summary>Something that adds itself to the frame's draw list while active.</summary>
public interface IDrawable
{
    void Draw(DrawList list);
}

/// <summary>Draws one primitive mesh with an offset pose relative to its object.</summary>
public sealed class MeshRenderer : Component, IDrawable
{
    public PrimitiveMesh Mesh { get; set; } = PrimitiveMesh.Box;

    public Color Color { get; set; } = Color.White;

    /// <summary>A material colour over <see cref="Color"/> (multiplied); white leaves the mesh's own colour.</summary>
    public Color Tint { get; set; } = Color.White;

    private Matrix4x4 m_LocalMatrix = Matrix4x4.Identity;
    private bool m_LocalIsIdentity = true;
    // The mesh's world pose as last drawn, kept while neither the transform nor the local pose changes, so that
    // a mesh standing still (the stage's, a settled effect's) is drawn with a copy.
    private Matrix4x4 m_World;
    private int m_WorldVersion;
    private Transform? m_WorldOf; // null until drawn and after the local pose changed

    /// <summary>Pose of the mesh in the object's local space.</summary>
    public Matrix4x4 LocalMatrix
    {
        get => m_LocalMatrix;
        set
        {
            m_LocalMatrix = value;
            m_LocalIsIdentity = value.IsIdentity;
            m_WorldOf = null;
        }
    }

    public bool Unlit { get; set; }

    /// <summary>The mesh's pose in world space.</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            // The transform is kept with the pose (a component never changes its object), so that a mesh that
            // stands still costs no walk through its object.
            var t = m_WorldOf;
            if (t == null || m_WorldVersion != t.Version)
            {
                t = Transform;
                m_WorldVersion = t.Version;
                m_World = m_LocalIsIdentity ? t.LocalToWorldMatrix : m_LocalMatrix * t.LocalToWorldMatrix;
                m_WorldOf = t;
            }
            return m_World;
        }
    }

    public void Draw(DrawList list)
    {
        ref var draw = ref list.AppendMesh();
        draw.Mesh = Mesh;
        draw.World = WorldMatrix;
        draw.Color = Tint == Color.White ? Color : Color * Tint;
        draw.Unlit = Unlit;
        draw.View = 0;
    }

    protected override void OnEnable() => RenderRegistry.For(GameObject.World).Add(this);

    protected override void OnDisable() => RenderRegistry.For(GameObject.World).Remove(this);
}

/// <summary>The scene's directional light, ambient light and fog.</summary>
public sealed class SceneLight : Component
{
    public Color LightColor { get; set; } = SceneLighting.Default.LightColor;
    public Color AmbientColor { get; set; } = SceneLighting.Default.AmbientColor;
    public Color FogColor { get; set; } = SceneLighting.Default.FogColor;
    public float FogStart { get; set; } = SceneLighting.Default.FogStart;
    public float FogEnd { get; set; } = SceneLighting.Default.FogEnd;
    public Color SkyColor { get; set; } = SceneLighting.Default.SkyColor;

    protected override void OnEnable() => RenderRegistry.For(GameObject.World).Lights.Add(this);

    protected override void OnDisable() => RenderRegistry.For(GameObject.World).Lights.Remove(this);

    public SceneLighting ToLighting() => new()
    {
        LightDirection = Transform.Forward,
        LightColor = LightColor,
        AmbientColor = AmbientColor,
        FogColor = FogColor,
        FogStart = FogStart,
        FogEnd = FogEnd,
        SkyColor = SkyColor,
    };
}

/// <summary>Active drawables of one world, kept in a list so the draw phase allocates nothing.</summary>
public sealed class RenderRegistry
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, RenderRegistry> s_Registries = new();
    // In the order they were enabled. A removal leaves a hole (null) that the next read of the list closes, so
    // that hiding a shot or an effect neither searches nor shifts the whole list.
    private readonly List<IDrawable> m_Drawables = new();
    private readonly Dictionary<IDrawable, int> m_Slots = new(ReferenceEqualityComparer.Instance);
    private int m_Holes;

    public static RenderRegistry For(World world) => s_Registries.GetValue(world, static _ => new RenderRegistry());

    public void Add(IDrawable d)
    {
        if (!m_Slots.TryAdd(d, m_Drawables.Count)) return;
        m_Drawables.Add(d);
    }

    public void Remove(IDrawable d)
    {
        if (!m_Slots.Remove(d, out int slot)) return;
        m_Drawables[slot] = null!;
        m_Holes++;
    }

    /// <summary>The enabled drawables in enabling order; one removed while the list is being read shows as null until the next read.</summary>
    public IReadOnlyList<IDrawable> Drawables
    {
        get
        {
            if (m_Holes > 0) Compact();
            return m_Drawables;
        }
    }

    /// <summary>
    /// The list the draw phase walks: holes are closed only once they are an eighth of it, as closing them moves
    /// every drawable behind the first; until then the draw phase steps over them.
    /// </summary>
    internal List<IDrawable> ForDraw()
    {
        if (m_Holes > 0 && m_Holes * 8 >= m_Drawables.Count) Compact();
        return m_Drawables;
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < m_Drawables.Count; i++)
        {
            var d = m_Drawables[i];
            if (d == null) continue;
            if (w != i)
            {
                m_Drawables[w] = d;
                m_Slots[d] = w;
            }
            w++;
        }
        m_Drawables.RemoveRange(w, m_Drawables.Count - w);
        m_Holes = 0;
    }

    public List<Camera> Cameras { get; } = new();

    public List<SceneLight> Lights { get; } = new();
}

/// <summary>
/// Draw phase: sets the main view from the main camera and asks every registered drawable to draw, except
/// those on an object whose layer is not in the main camera's <see cref="Camera.CullingMask"/>.
/// </summary>
public sealed class RenderSystem : IFrameSystem
{
    public void Tick(EngineCore core)
    {
        var list = core.DrawList;
        var cam = Camera.Main;
        if (cam != null) list.SetMainView(cam.ToViewSetup());
        int mask = cam?.CullingMask ?? ~0;
        var registry = RenderRegistry.For(core.World);
        list.Lighting = registry.Lights.Count > 0 ? registry.Lights[0].ToLighting() : SceneLighting.Default;
        var drawables = registry.ForDraw();
        for (int i = 0; i < drawables.Count; i++)
        {
            var d = drawables[i];
            if (d == null) continue; // a hole left by a removal
            if (mask != ~0 && d is Component c && !Camera.MaskHasLayer(mask, c.GameObject.Layer)) continue;
            try { d.Draw(list); }
            catch (Exception e) { core.Logger.Write(LogLevel.Error, "Drawing {0} failed: {1}", d.GetType().Name, e); }
        }
    }
}
