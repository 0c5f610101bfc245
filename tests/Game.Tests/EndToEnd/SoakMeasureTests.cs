/*
 * Tests the soak's own judges on made-up data, without starting the game: MemoryTrend on invented
 * heap series, PoolCensus on a small widget tree, and SoakRecorder fed through Record and then
 * asked for its verdict by AssertBounded. Growth that must be reported is tested alongside data
 * that must pass, since a soak unable to fail would prove nothing.
 */
using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame.Tests.EndToEnd;

/// <summary>What the soak tests judge by: the heap trend of a series of rounds and the census of UI widgets.</summary>
public class SoakMeasureTests
{
    private const long Base = 50L * 1024 * 1024;

    /// <summary>Heap sizes in KiB above a base: flat with noise, a steady leak, a leak with dips, a cache filled at the start.</summary>
    public static TheoryData<string, long[], bool> Series => new()
    {
        { "flat with noise", new long[] { 0, 20, -10, 15, -20, 5, 10, -15, 20, 0, -5, 15, -10, 10, 0 }, true },
        { "flat, 30 rounds", Enumerable.Range(0, 30).Select(i => (long)((i * 37) % 60 - 30)).ToArray(), true },
        { "a cache filled in the first rounds", new long[] { 0, 900, 900, 910, 895, 905, 900, 890, 910, 900, 905, 895, 900, 910, 900 }, true },
        { "8 KiB kept every round", Enumerable.Range(0, 15).Select(i => i * 8L + (i % 2) * 3).ToArray(), false },
        { "100 KiB a round with dips", Enumerable.Range(0, 15).Select(i => i * 100L - (i % 3 == 2 ? 150 : 0)).ToArray(), false },
        { "60 KiB a round over 30 rounds, every fourth lower", Enumerable.Range(0, 30).Select(i => i * 60L - (i % 4 == 3 ? 200 : 0)).ToArray(), false },
    };

    /// <summary>
    /// Shape decides, not the total rise: the cache series jumps 900 KiB once and must pass, while
    /// the 8 KiB series runs 0, 11, 16 and so on up to 112 KiB and must fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(Series))]
    public void The_memory_trend_passes_a_plateau_and_fails_growth_also_on_short_series(string what, long[] kib, bool flat)
    {
        var bytes = kib.Select(k => Base + k * 1024).ToArray();
        string verdict = MemoryTrend.Check(bytes);
        // Check returns an empty string for a flat heap, so this comparison catches both a missed
        // leak and a false alarm.
        Assert.True(flat == (verdict.Length == 0), $"{what}: '{verdict}' ({MemoryTrend.Describe(bytes)})");
    }

    [Fact]
    public void The_census_counts_graphics_controls_and_the_listeners_of_every_kind_of_control()
    {
        var core = new EngineCore();
        var root = new GameObject(core.World, "Form");
        root.AddComponent<RectTransform>();
        root.AddComponent<Image>();
        var button = Child(root, "Button").AddComponent<Button>();
        button.OnClick.AddListener(() => { });
        button.OnClick.AddListener(() => { });
        Child(root, "Toggle").AddComponent<Toggle>().OnValueChanged.AddListener(_ => { });
        Child(root, "Slider").AddComponent<Slider>().OnValueChanged.AddListener(_ => { });
        var common = Child(Child(root, "Panel"), "CommonButton").AddComponent<CommonButton>();
        int taps = 0;
        common.AddListener(() => taps++);
        common.AddListener(() => taps += 2);

        var census = PoolCensus.Take(core.World);
        // The controls are Button, Toggle, Slider and CommonButton; their listeners add up as 2 +
        // 1 + 1 + 2. The six objects are the root, its four children and the CommonButton under
        // Panel.
        Assert.Equal(4, census.Counts["ui controls"]);
        Assert.Equal(6, census.Counts["ui listeners"]);
        Assert.Equal(6, census.Counts["scene objects"]);
        Assert.Equal(1, census.Counts["ui graphics"]);

        // A page that binds one listener more each time it opens: after ten opens the census says so.
        for (int i = 0; i < 10; i++)
        {
            int n = i;
            common.AddListener(() => taps += n);
        }
        // The later census goes first, the reference second. Listeners rose from 6 to 16, while
        // the controls are still 4 and must not be reported.
        var grown = PoolCensus.Exceeding(PoolCensus.Take(core.World), census);
        Assert.Contains(grown, g => g.StartsWith("ui listeners: 16 > 6", StringComparison.Ordinal));
        Assert.DoesNotContain(grown, g => g.StartsWith("ui controls", StringComparison.Ordinal));
    }

    /// <summary>
    /// Twelve rounds after a warm-up of four whose first round held many more objects (popups shown once); then
    /// flat, or one object kept every round.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_slow_leak_after_a_high_warm_up_peak_is_found_and_a_plateau_passes(int keptPerRound, bool bounded)
    {
        // The twelve judged rounds split into 4 to 9 and 10 to 15, counted from zero. With one
        // object kept a round the peaks are 1509 and 1515; the first round's 1600 would hide that
        // rise if it counted.
        var soak = new SoakRecorder(16, 4, PoolCensus.AllowedWhenRepeated);
        for (int round = 0; round < 16; round++)
        {
            var census = new PoolCensus();
            census.Counts["scene objects"] = round == 0 ? 1600 : 1500 + round * keptPerRound;
            // The heap only swings by 4 KiB, so the object count decides the outcome.
            soak.Record(census, Base + (round % 2) * 4096, Array.Empty<string>());
        }
        var output = new NoOutput();
        if (bounded) soak.AssertBounded(output);
        else
        {
            var e = Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => soak.AssertBounded(output));
            Assert.Contains("scene objects: 1515 > 1509", e.Message);
        }
    }

    [Fact]
    public void An_error_logged_in_any_round_fails_the_soak()
    {
        // Six judged rounds are the fewest the constructor accepts. Counts stay empty and the heap
        // constant, leaving the logged error as the only reason to fail.
        var soak = new SoakRecorder(8, 2);
        for (int round = 0; round < 8; round++)
            soak.Record(new PoolCensus(), Base, round == 5 ? new[] { "UI form 'X' OnOpen threw" } : Array.Empty<string>());
        var e = Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => soak.AssertBounded(new NoOutput()));
        Assert.Contains("1 errors logged, the first: UI form 'X' OnOpen threw", e.Message);
    }

    private sealed class NoOutput : Xunit.Abstractions.ITestOutputHelper
    {
        public void WriteLine(string message) { }
        public void WriteLine(string format, params object[] args) { }
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(parent.World, name);
        go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent.Transform);
        return go;
    }
}
