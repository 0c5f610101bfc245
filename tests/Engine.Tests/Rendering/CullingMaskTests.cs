/*
 * Checks that the main camera's culling mask decides which meshes and particles reach the draw
 * list. The constructor registers a RenderSystem in the Draw phase of one engine core per test;
 * the helpers then add cameras, meshes and an emitter on chosen layers. A Tick refills the core's
 * DrawList, which the tests read afterwards, so a changed mask or depth shows only after another
 * Tick.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Effects;
using Vexil.Engine.Rendering;

namespace Vexil.Engine.Tests.Rendering;

public class CullingMaskTests
{
    private const int ModelLayer = 9;
    private readonly EngineCore m_Core = new();

    public CullingMaskTests()
    {
        // The draw list is filled by this system during Tick; without it the lists would stay
        // empty.
        m_Core.Loop.Register(FramePhase.Draw, new RenderSystem());
    }

    private Camera AddCamera(string name, float depth, int mask)
    {
        var cam = new GameObject(m_Core.World, name).AddComponent<Camera>();
        cam.Depth = depth;
        cam.CullingMask = mask;
        return cam;
    }

    private MeshRenderer AddMesh(string name, int layer, Color color)
    {
        var go = new GameObject(m_Core.World, name) { Layer = layer };
        var mr = go.AddComponent<MeshRenderer>();
        mr.Color = color;
        return mr;
    }

    /// <summary>
    /// The object is switched off while the emitter is set up and switched on last, so the burst is
    /// in place when it starts. With no steady rate, the burst is the only source, and a lifetime
    /// of 10 outlasts the ticks, so the count stays at 5.
    /// </summary>
    private ParticleEmitter AddParticles(int layer)
    {
        var go = new GameObject(m_Core.World, "fx") { Layer = layer };
        go.SetActive(false);
        var e = go.AddComponent<ParticleEmitter>();
        e.RateOverTime = 0f;
        e.StartLifetime = 10f;
        e.Bursts.Add(new ParticleBurst(0f, 5));
        go.SetActive(true);
        return e;
    }

    private static bool Has(DrawList list, Color color) => list.Meshes.Exists(m => m.Color == color);

    [Fact]
    public void ARendererOnALayerOutsideTheMainCamerasMaskIsNotDrawnButAnotherCameraDrawsIt()
    {
        var red = new Color(1f, 0f, 0f);
        var blue = new Color(0f, 0f, 1f);
        AddMesh("Ground", 0, red);
        AddMesh("Hero", ModelLayer, blue);
        AddParticles(ModelLayer);
        // The camera with the greater depth supplies the main view. Its mask has all bits except
        // bit 9, while the other camera's has bit 9 alone, so the two views share no layer.
        var world = AddCamera("World", 1f, ~(1 << ModelLayer));
        var models = AddCamera("Models", 0f, 1 << ModelLayer);

        m_Core.Tick(0.1f);
        // This reference is read again after later ticks, so the core must refill the same list
        // object and not replace it.
        var list = m_Core.DrawList;
        Assert.True(Has(list, red));
        Assert.False(Has(list, blue));
        Assert.Empty(list.Billboards);

        // The other camera draws the main view now: only its layer.
        world.Depth = -1f;
        m_Core.Tick(0.1f);
        Assert.False(Has(list, red));
        Assert.True(Has(list, blue));
        Assert.Equal(5, list.Billboards.Count);

        // Widening the mask brings the rest back.
        models.CullingMask = ~0;
        m_Core.Tick(0.1f);
        Assert.True(Has(list, red));
        Assert.True(Has(list, blue));
    }

    /// <summary>
    /// int.MaxValue has bits 0 to 30 set and the sign bit clear. Layer 31 is that sign bit, so 30
    /// and 31 test both sides of the edge.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(31, false)]
    [InlineData(30, true)]
    public void TheTopLayerBitIsHonouredLikeAnyOther(int layer, bool drawn)
    {
        var green = new Color(0f, 1f, 0f);
        AddMesh("m", layer, green);
        AddCamera("cam", 0f, int.MaxValue); // every layer but 31
        m_Core.Tick(0.1f);
        Assert.Equal(drawn, Has(m_Core.DrawList, green));
    }

    [Fact]
    public void WithoutACameraEverythingIsListed()
    {
        AddMesh("m", ModelLayer, Color.White);
        m_Core.Tick(0.1f);
        Assert.Single(m_Core.DrawList.Meshes);
    }

    [Fact]
    public void FillingTheDrawListWithAMaskAllocatesNothing()
    {
        for (int i = 0; i < 50; i++) AddMesh("m" + i, i % 2 == 0 ? 0 : ModelLayer, Color.White);
        AddCamera("cam", 0f, ~(1 << ModelLayer));
        // A few frames run first so that buffers reach their full size before the measurement
        // begins.
        for (int i = 0; i < 5; i++) m_Core.Tick(0.02f);
        long allocated = Allocations.Steady(() => { for (int i = 0; i < 30; i++) m_Core.Tick(0.02f); });
        Assert.True(allocated == 0, $"{allocated} bytes allocated in 30 frames");
        // Even numbers go on layer 0, so 25 of the 50 meshes pass the mask. The count shows that
        // the measured frames really did draw and filter.
        Assert.Equal(25, m_Core.DrawList.Meshes.Count);
    }
}
