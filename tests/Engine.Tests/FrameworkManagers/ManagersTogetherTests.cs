/*
 * Runs the entity, UI and sound components together in one framework to check what
 * single-component tests can't. One test binds sounds to an entity's logic and hides the entity;
 * the other measures allocations over many updates with all three components busy. Both build a
 * Setup, which adds the components, their groups and the content, and then run frames until the
 * asynchronous shows have finished. The allocation test drives the three components directly
 * through Tick.
 */
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Entities;
using Vexil.Engine.Framework.Sound;
using Vexil.Engine.Framework.UIForms;

namespace Vexil.Engine.Tests.FrameworkManagers;

public class ManagersTogetherTests
{
    private sealed class Mover : EntityLogic
    {
        protected internal override void OnUpdate(float elapsed, float realElapsed) => CachedTransform.LocalPosition += new System.Numerics.Vector3(elapsed, 0f, 0f);
    }

    private sealed class Hud : UIFormLogic
    {
        /// <summary>
        /// Lets the allocation test confirm that forms were really updated, without allocating
        /// anything itself.
        /// </summary>
        public int Updates;
        protected internal override void OnUpdate(float elapsed, float realElapsed) => Updates++;
    }

    private sealed class Setup : IDisposable
    {
        public readonly ManagerFixture F = new();
        public readonly EntityComponent Entities;
        public readonly UIComponent UI;
        public readonly SoundComponent Sound;

        public Setup()
        {
            Entities = F.Add<EntityComponent>();
            UI = F.Add<UIComponent>();
            Sound = F.Add<SoundComponent>();
            Sound.AudioBackend = new SilentAudioBackend();
            Entities.AddEntityGroup("Enemy", 60f, 16, 60f, 0);
            UI.AddUIGroup("Default", 0);
            Sound.AddSoundGroup("Sound", 4);
            F.WriteContent("Entities/E.json", "{}");
            // A clip of 0.2 s lasts about 12 frames at 60 per second, and the one-shot checks
            // depend on that length.
            F.WriteContent("Sounds/loop.wav", SoundComponentTests.MakeWav(0.2f));
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void A_looping_sound_bound_to_an_entity_stops_when_the_entity_is_hidden()
    {
        using var s = new Setup();
        s.Entities.ShowEntity<Mover>(1, "Entities/E.json", "Enemy");
        s.F.FramesUntil(() => s.Entities.HasEntity(1), 10);
        var p = new PlaySoundParams { Loop = true };
        int loop = s.Sound.PlaySound("Sounds/loop.wav", "Sound", 0, p, s.Entities.GetEntity(1)!.Logic);
        int oneShot = s.Sound.PlaySound("Sounds/loop.wav", "Sound", 0, new PlaySoundParams(), s.Entities.GetEntity(1)!.Logic);
        s.F.Frame(4);
        Assert.True(s.Sound.IsPlayingSound(loop) && s.Sound.IsPlayingSound(oneShot));

        s.Entities.HideEntity(1);
        // With the four frames before, this is about 0.1 s of playing, so the one-shot is still
        // halfway through its clip; the 20 frames further down take it past the end.
        s.F.Frame(2);

        Assert.False(s.Sound.IsPlayingSound(loop));
        Assert.True(s.Sound.IsPlayingSound(oneShot)); // a one-shot finishes where the entity was
        s.F.Frame(20);
        Assert.False(s.Sound.IsPlayingSound(oneShot));
    }

    [Fact]
    public void Steady_frames_of_entities_forms_and_sounds_allocate_nothing_in_the_managers()
    {
        using var s = new Setup();
        // The group's capacity of 16 limits unused instances, not shown ones, so all 20 can be
        // alive together.
        for (int i = 1; i <= 20; i++) s.Entities.ShowEntity<Mover>(i, "Entities/E.json", "Enemy");
        s.UI.UIFormHelper = new DefaultUIFormHelper();
        // Decodes a ".hud" file to the Hud type itself, whatever the content, so the form needs no
        // real layout.
        s.F.Resources.Decoders.Register(".hud", (_, _) => typeof(Hud));
        s.F.WriteContent("UI/Hud.hud", "x");
        s.UI.OpenUIForm("UI/Hud.hud", "Default");
        s.UI.OpenUIForm("UI/Hud.hud", "Default", pauseCoveredUIForm: true);
        // A 5 s fade is still running after the 10 warm-up ticks and a measured run of 120, about
        // 2.2 s, so the fade's work is measured too.
        s.Sound.PlaySound("Sounds/loop.wav", "Sound", 0, new PlaySoundParams { Loop = true, FadeInSeconds = 5f });
        s.F.FramesUntil(() => s.Entities.EntityCount == 20 && s.UI.UIFormCount == 2 && s.Sound.GetSoundGroup("Sound")!.Agents.Any(a => a.IsPlaying), 20);
        Tick(s, 10);

        long allocated = Allocations.Steady(() => Tick(s, 120));

        Assert.Equal(0, allocated);
        // Summed over both forms because the second asks for the form it covers to be paused, so
        // one of them may not be updating.
        Assert.True(s.UI.GetAllLoadedUIForms().Sum(f => ((Hud)f.Logic).Updates) > 0);
    }

    /// <summary>
    /// Updates just the three components with a fixed step of 1/60 s, which keeps the cost of the
    /// rest of the engine's frame out of the measurement.
    /// </summary>
    private static void Tick(Setup s, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            s.Entities.FrameworkUpdate(1f / 60f, 1f / 60f);
            s.UI.FrameworkUpdate(1f / 60f, 1f / 60f);
            s.Sound.FrameworkUpdate(1f / 60f, 1f / 60f);
        }
    }
}
