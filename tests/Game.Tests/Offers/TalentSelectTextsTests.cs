/*
 * Reads the talent panel's texts straight from the localization table and checks for four
 * languages that neither the title nor the line below it contains the other.
 */
using System.Globalization;

namespace VexilGame.Tests.Offers;

/// <summary>The in-run talent panel's title and the line under it, as the shipped dictionary makes them.</summary>
public class TalentSelectTextsTests
{
    private static string[] Row(string key)
    {
        // Climbs five folders from the test's output folder to the root that holds content; a
        // different output depth breaks the path.
        var root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));
        // Columns are split at tabs with the key first; Single fails on a missing key and on a
        // doubled one.
        return File.ReadAllLines(Path.Combine(root, "content", "localization", "Localization.tsv"))
            .Select(l => l.Split('\t')).Single(c => c[0] == key);
    }

    /// <summary>
    /// Drops spaces, punctuation and case, so "Pick one!" and "pick one" count as the same words.
    /// </summary>
    private static string Plain(string s) => new string(s.Where(c => !char.IsWhiteSpace(c) && !char.IsPunctuation(c)).ToArray()).ToLowerInvariant();

    [Theory]
    [InlineData(1)] // Chinese Simplified
    [InlineData(2)] // Chinese Traditional
    [InlineData(3)] // English
    [InlineData(4)] // Korean
    public void The_line_under_the_title_does_not_repeat_the_title(int column)
    {
        string title = Row("Talent.UITitle1")[column];
        string tips = string.Format(CultureInfo.InvariantCulture, Row("Talent.Tips1")[column], Row("Talent.ItemTitle")[column]);

        Assert.False(string.IsNullOrWhiteSpace(title));
        Assert.False(string.IsNullOrWhiteSpace(tips));
        Assert.DoesNotContain(Plain(title), Plain(tips));
        Assert.DoesNotContain(Plain(tips), Plain(title));
    }
}
