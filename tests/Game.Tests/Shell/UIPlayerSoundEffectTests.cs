/*
 * Checks that UI_PlayerSound starts and stops its particle effect by changing the emitter's rate,
 * counting live particles over simulated seconds.
 */
using Vexil.Engine.Core;
using Vexil.Engine.Effects;

namespace VexilGame.Tests.Shell;

public class UIPlayerSoundEffectTests
{
    [Fact]
    public void The_effect_switch_emits_forty_particles_a_second_and_stops_emitting_on_stop()
    {
        var core = new EngineCore();
        var go = new GameObject(core.World, "Button");
        var emitter = go.AddComponent<ParticleEmitter>();
        emitter.RateOverTime = 0f;
        // Ten seconds of life outlast the three simulated seconds, so no particle dies and the
        // count shows emission alone.
        emitter.StartLifetime = 10f;
        emitter.Duration = 20f;
        var sound = go.AddComponent<UI_PlayerSound>();
        sound.Effect1 = emitter;
        for (int i = 0; i < 30; i++) core.Tick(1f / 30f);
        Assert.Equal(0, emitter.ParticleCount);

        sound.PlayEffect1();
        Assert.Equal(40f, emitter.RateOverTime);
        for (int i = 0; i < 30; i++) core.Tick(1f / 30f);
        // Thirty frames of 1/30 s at 40 a second give about 40, with two either way for frame
        // rounding.
        Assert.InRange(emitter.ParticleCount, 38, 42);

        sound.StopEffect1();
        Assert.Equal(0f, emitter.RateOverTime);
        int afterStop = emitter.ParticleCount;
        for (int i = 0; i < 30; i++) core.Tick(1f / 30f);
        Assert.Equal(afterStop, emitter.ParticleCount);
    }
}
