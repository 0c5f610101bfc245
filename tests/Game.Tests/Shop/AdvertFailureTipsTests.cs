/*
 * Maps each advert failure text to its dictionary key, then looks that key up in the shipped
 * localization table to check the wording.
 */
namespace VexilGame.Tests.Shop;

/// <summary>The tip a player reads for each advert failure, in the dictionary in English and Chinese.</summary>
public class AdvertFailureTipsTests
{
    /// <summary>
    /// The three known texts have their own keys. Other text, such as a network error or an empty
    /// string, falls back to Ads.Failed.
    /// </summary>
    [Theory]
    [InlineData(SDKQuenlit.NoVideoText, "Shop.LoadingHint", "The video is not ready yet", "视频尚未准备好")]
    [InlineData(SDKQuenlit.ClosedEarlyText, "Ads.ClosedEarly", "The video was closed before the end, so there is no reward.", "视频未看完，没有获得奖励。")]
    [InlineData(SDKQuenlit.BusyText, "Ads.Busy", "Another video is still playing. Try again in a moment.", "另一个视频还在播放，请稍后再试。")]
    [InlineData("HTTP 500 from the advert network", "Ads.Failed", "The video could not be played. Try again later.", "视频无法播放，请稍后再试。")]
    [InlineData("", "Ads.Failed", "The video could not be played. Try again later.", "视频无法播放，请稍后再试。")]
    public void Each_failure_has_a_readable_tip_in_both_languages(string failure, string key, string english, string chinese)
    {
        Assert.Equal(key, AdvertFailureTips.KeyOf(failure));
        // Five levels up leads from the build output folder to the repository root.
        var root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));
        var row = File.ReadAllLines(Path.Combine(root, "content", "localization", "Localization.tsv"))
            .Select(l => l.Split('\t')).Single(c => c[0] == key);
        Assert.Equal((chinese, english), (row[1], row[3]));
    }
}
