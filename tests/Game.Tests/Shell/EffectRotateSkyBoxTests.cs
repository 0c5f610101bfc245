/*
 * Checks that EffectRotateSkyBox turns the world's sky material by a fixed step per tick, stands
 * still without a material, and writes zero back once its object is destroyed.
 */
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;

namespace VexilGame.Tests.Shell;

public class EffectRotateSkyBoxTests
{
    [Fact]
    public void The_sky_turns_a_step_every_frame_and_is_set_back_when_the_component_goes()
    {
        var core = new EngineCore();
        var sky = new SkyMaterial();
        // The starting 33 leaves no trace: the component counts from its own zero, so 100 ticks of
        // 0.05 give 5.
        sky.SetFloat(EffectRotateSkyBox.RotationProperty, 33f);
        RenderSettings.For(core.World).Skybox = sky;
        var go = new GameObject(core.World, "Sky");
        var rotate = go.AddComponent<EffectRotateSkyBox>();
        for (int i = 0; i < 100; i++) core.Tick(1f / 60f);
        Assert.Equal(5f, sky.GetFloat(EffectRotateSkyBox.RotationProperty), 3);
        // The step is per frame, not per second, so one tick at speed 1 adds a full 1.
        rotate.m_Speed = 1f;
        core.Tick(1f / 60f);
        Assert.Equal(6f, sky.GetFloat(EffectRotateSkyBox.RotationProperty), 3);
        core.World.Destroy(go);
        core.Tick(1f / 60f);
        Assert.Equal(0f, sky.GetFloat(EffectRotateSkyBox.RotationProperty));
    }

    [Fact]
    public void Without_a_sky_material_nothing_turns()
    {
        var core = new EngineCore();
        var rotate = new GameObject(core.World, "Sky").AddComponent<EffectRotateSkyBox>();
        for (int i = 0; i < 10; i++) core.Tick(1f / 60f);
        Assert.Equal(0f, rotate.Rotation);
        var sky = new SkyMaterial();
        RenderSettings.For(core.World).Skybox = sky;
        core.Tick(1f / 60f);
        // One step, not eleven: the ten ticks without a sky were not saved up.
        Assert.Equal(0.05f, rotate.Rotation, 4);
    }
}
