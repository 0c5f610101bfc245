/*
 * Follows the shield effect through its fades by reading the tint alpha of the renderers below it.
 * Make builds a shield with two child renderers and Run ticks the engine for a number of seconds.
 * The tests cover the dissolve-in, the delayed dissolve-out with its callbacks, and a missing
 * entry in the renderer list.
 */
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;

namespace VexilGame.Tests.Shell;

public class EffectSK01ShieldTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The root is inactive while the children are added and becomes active last, so the shield
    /// starts with its hierarchy complete. Nothing here fills m_Renderers; the shield gathers both
    /// renderers itself.
    /// </summary>
    private static (EngineCore Core, EffectSK01Shield Shield, MeshRenderer[] Renderers) Make()
    {
        var core = new EngineCore();
        var root = new GameObject(core.World, "Shield");
        root.SetActive(false);
        var a = new GameObject(core.World, "Dome");
        a.Transform.SetParent(root.Transform, false);
        var b = new GameObject(core.World, "Rim");
        b.Transform.SetParent(root.Transform, false);
        var renderers = new[] { a.AddComponent<MeshRenderer>(), b.AddComponent<MeshRenderer>() };
        var shield = root.AddComponent<EffectSK01Shield>();
        root.SetActive(true);
        return (core, shield, renderers);
    }

    private static void Run(EngineCore core, float seconds)
    {
        // Rounding keeps a float quotient just under a whole number from losing a frame: 0.25 s is
        // 15 ticks.
        for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++) core.Tick(Dt);
    }

    [Fact]
    public void The_shield_dissolves_in_over_half_a_second_on_every_renderer_below_it()
    {
        var (core, shield, renderers) = Make();
        Assert.Equal(2, shield.m_Renderers.Count);
        shield.SetShow();
        Assert.All(renderers, r => Assert.Equal(0f, r.Tint.A));
        Run(core, 0.25f);
        Assert.All(renderers, r => Assert.InRange(r.Tint.A, 0.45f, 0.55f));
        Run(core, 0.3f);
        Assert.All(renderers, r => Assert.Equal(1f, r.Tint.A));
        Assert.Equal(Color.White, renderers[0].Tint);
    }

    [Fact]
    public void The_dissolve_out_waits_its_life_less_the_fade_in_real_time_then_fades_and_calls_back_per_renderer()
    {
        var (core, shield, renderers) = Make();
        int calls = 0;
        shield.SetShow();
        // The wait is 2 − 0.5 = 1.5 s, so the shield is still waiting after 1.4 s and past the
        // wait after 1.6 s.
        shield.HidePlay(2f, 0.5f, () => calls++);
        // The wait is real time: it runs on while game time stands still, the fade itself does not.
        core.Time.Pause();
        Run(core, 1.4f);
        Assert.True(shield.IsFadingOut);
        Assert.All(renderers, r => Assert.True(r.Tint.A < 1f, "the dissolve-in follows game time"));
        Run(core, 0.2f);
        // Once the wait ends, alpha goes straight to 1 although the paused dissolve-in never got
        // there; the fade-out begins from full.
        Assert.All(renderers, r => Assert.Equal(1f, r.Tint.A));
        Run(core, 1f);
        Assert.All(renderers, r => Assert.Equal(1f, r.Tint.A));
        core.Time.Resume();
        Run(core, 0.25f);
        Assert.All(renderers, r => Assert.InRange(r.Tint.A, 0.45f, 0.55f));
        Assert.Equal(0, calls);
        Run(core, 0.3f);
        Assert.All(renderers, r => Assert.Equal(0f, r.Tint.A));
        // Two renderers mean two calls, and both come at the end of the fade, as the count was
        // still 0 halfway through.
        Assert.Equal(2, calls);
        Assert.False(shield.IsFadingOut);
        Run(core, 1f);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void A_listed_renderer_that_is_missing_is_warned_about_once_per_fade_and_the_others_still_fade()
    {
        var (core, shield, renderers) = Make();
        var logs = new MemoryLogSink();
        core.Logger.AddSink(logs);
        shield.m_Renderers.Add(null);
        shield.SetShow();
        Run(core, 0.6f);
        // The fade runs over many of the 36 ticks, so a single line shows that the warning isn't
        // repeated each frame.
        Assert.Single(logs.Lines, l => l.Level == LogLevel.Warning && l.Message == EffectSK01Shield.MissingPropertyWarning);
        Assert.All(renderers, r => Assert.Equal(1f, r.Tint.A));
    }
}
