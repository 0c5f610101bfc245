/*
 * Pins CommonUtility's text, rounding, parsing, shuffle, random-range and colour helpers to exact
 * results. The plain helpers are called with literal inputs. The shuffle and range tests put their
 * own source into the static GameRandom.Source, call the helper, and put the saved source back in
 * a finally block. Because that source is shared state, the class joins the "GameRandom"
 * collection, which is defined at the end with parallel running switched off.
 */
using System.Numerics;
using VexilGame;

namespace VexilGame.Tests.Shell;

[Collection("GameRandom")]
public class CommonUtilityGeneralTests
{
    /// <summary>
    /// Hands out the given integers in order and records the bounds of every request, so a test can
    /// check both what was asked for and what was done with the answer. Scripted numbers must fit
    /// the bounds the caller will ask for, and one request too many makes Dequeue throw.
    /// </summary>
    private sealed class ScriptedRandom : IRandomSource
    {
        private readonly Queue<int> m_Ints;
        public ScriptedRandom(params int[] ints) => m_Ints = new Queue<int>(ints);
        public readonly List<(int Min, int Max)> Calls = new();
        public float Value01() => 1f;
        public int Range(int min, int max)
        {
            Calls.Add((min, max));
            return m_Ints.Dequeue();
        }
    }

    /// <summary>
    /// The suffix starts above 1000, not at it: 1000 stays in full while 1001 becomes "1.0K".
    /// </summary>
    [Theory]
    [InlineData(999, "999")]
    [InlineData(1000, "1000")]
    [InlineData(1001, "1.0K")]
    [InlineData(1500, "1.5K")]
    [InlineData(1_000_000, "1.0M")]
    [InlineData(2_345_678, "2.3M")]
    [InlineData(-5, "-5")]
    public void Number_strings(int value, string expected) => Assert.Equal(expected, CommonUtility.GetNumString(value));

    /// <summary>
    /// Type 1 lets minutes run past 59, so 6000 s is "100:00". Type 3 keeps the clock form at
    /// exactly one day and changes to day and hour texts beyond it: 90000 = 86400 + 3600 gives 1
    /// and 1. The lookup brackets its key, which makes the chosen key visible in the result.
    /// </summary>
    [Theory]
    [InlineData(59, 1, "00:59")]
    [InlineData(125, 1, "02:05")]
    [InlineData(6000, 1, "100:00")]
    [InlineData(3725, 2, "01:02:05")]
    [InlineData(36000, 2, "10:00:00")]
    [InlineData(86400, 3, "24:00:00")]
    [InlineData(90000, 3, "1[InPurchasing.Day]1[InPurchasing.Hours]")]
    [InlineData(100, 4, "")]
    public void Time_strings(int seconds, int type, string expected) =>
        Assert.Equal(expected, CommonUtility.GetTimeString(seconds, type, k => "[" + k + "]"));

    [Theory]
    [InlineData(2.5f, 3)]
    [InlineData(-2.5f, -3)]
    [InlineData(2.4f, 2)]
    [InlineData(-0.5f, -1)]
    public void Rounding_is_half_away_from_zero(float v, int expected) => Assert.Equal(expected, CommonUtility.GetMathRound(v));

    [Fact]
    public void Rounding_to_decimals()
    {
        // 1.25 scaled by ten is 12.5, a tie that goes away from zero to 13 and so to 1.3; rounding
        // ties to even would give 1.2.
        Assert.Equal(1.3f, CommonUtility.GetMathRound(1.25f, 1));
        Assert.Equal(-1.3f, CommonUtility.GetMathRound(-1.25f, 1));
    }

    [Theory]
    [InlineData(null, new int[0])]
    [InlineData("", new int[0])]
    [InlineData("5", new[] { 5 })]
    [InlineData("1,2,3", new[] { 1, 2, 3 })]
    [InlineData(" 4, -7 ", new[] { 4, -7 })]
    public void Int_list_cells(string? text, int[] expected) => Assert.Equal(expected, CommonUtility.StringsTOListInt(text));

    [Fact]
    public void Bad_list_piece_is_a_data_error()
    {
        Assert.Throws<FormatException>(() => CommonUtility.StringsTOListInt("1,x"));
    }

    [Theory]
    [InlineData("(1.5, 0, -2)")]
    [InlineData("1.5,0,-2")]
    public void Vector_cells(string text) => Assert.Equal(new Vector3(1.5f, 0f, -2f), CommonUtility.String2Vector3(text));

    [Fact]
    public void Shuffle_is_fisher_yates_over_the_whole_range()
    {
        var saved = GameRandom.Source;
        try
        {
            // Draws for i = 3, 2, 1: j in [0, i]; a two-element list can stay as it is.
            var scripted = new ScriptedRandom(3, 0, 1);
            GameRandom.Source = scripted;
            var list = new List<char> { 'a', 'b', 'c', 'd' };
            CommonUtility.ListRandom(list);
            Assert.Equal(new[] { (0, 4), (0, 3), (0, 2) }, scripted.Calls);
            // Swapping 3 with 3 changes nothing, 2 with 0 turns a,b,c,d into c,b,a,d, and 1 with 1
            // changes nothing again.
            Assert.Equal(new[] { 'c', 'b', 'a', 'd' }, list);

            GameRandom.Source = new ScriptedRandom(1);
            var two = new List<int> { 1, 2 };
            CommonUtility.ListRandom(two);
            Assert.Equal(new[] { 1, 2 }, two);
        }
        finally
        {
            GameRandom.Source = saved;
        }
    }

    [Fact]
    public void Inclusive_int_range_can_return_max_and_exclusive_cannot()
    {
        var saved = GameRandom.Source;
        try
        {
            // The fixed seed makes the 500 draws repeatable, so finding or missing a 3 can't vary
            // between runs.
            GameRandom.Source = new SeededRandomSource(42);
            var lr = Enumerable.Range(0, 500).Select(_ => CommonUtility.GetMathRandomLR(1, 3)).ToHashSet();
            var ex = Enumerable.Range(0, 500).Select(_ => CommonUtility.GetMathRandom(1, 3)).ToHashSet();
            Assert.Contains(3, lr);
            Assert.DoesNotContain(3, ex);
            Assert.Equal(new HashSet<int> { 1, 2 }, ex);
        }
        finally
        {
            GameRandom.Source = saved;
        }
    }

    [Theory]
    [InlineData("#FF0000", 1f, 0f, 0f, 1f)]
    [InlineData("#00FF0080", 0f, 1f, 0f, 0.502f)]
    [InlineData("red", 1f, 0f, 0f, 1f)]
    [InlineData("#XYZ", 0f, 0f, 0f, 0f)]
    [InlineData("nonsense", 0f, 0f, 0f, 0f)]
    public void Colour_texts(string hex, float r, float g, float b, float a)
    {
        // Alpha is 1 when the text has no alpha pair, and 80 hex is 128/255, about 0.502. Text
        // that can't be read gives zero in all four channels, alpha included.
        var c = CommonUtility.GetColorFromHex(hex);
        Assert.Equal(r, c.R, 2);
        Assert.Equal(g, c.G, 2);
        Assert.Equal(b, c.B, 2);
        Assert.Equal(a, c.A, 2);
    }

    [Fact]
    public void Digit_sprite_text()
    {
        Assert.Equal("<sprite name=\"icon_sz_1\"><sprite name=\"icon_sz_0\">", CommonUtility.GetMeshTextProString("10"));
    }
}

[CollectionDefinition("GameRandom", DisableParallelization = true)]
public sealed class GameRandomCollection { }
