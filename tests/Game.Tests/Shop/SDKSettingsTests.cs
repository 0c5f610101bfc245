/*
 * Tests two settings readers that take a lookup function from key to text or null, so a case
 * supplies its values as a lambda and needs no settings file. The SDK cases check defaults,
 * parsing and fallback, while the asset cases pass AdManagerSettings through LumettoMobileContent
 * and check the ids and the ad JSON that come out. Another test scans source and content folders
 * on disk for key-shaped strings. The last class checks that the country code follows the current
 * culture.
 */
using System.Text.Json;
using Vexil.Engine.Core;

namespace VexilGame.Tests.Shop;

/// <summary>The publisher services' switches and the SDK settings asset: read from settings, nothing built in.</summary>
public class SDKSettingsTests
{
    [Fact]
    public void Defaults_keep_everything_on_the_machine()
    {
        // A lookup that answers null to any key acts as settings with nothing in them, so the
        // values below are the reader's own fallbacks.
        var d = SDKSettings.Read(_ => null);
        Assert.False(d.IsEnableAPI);
        Assert.Equal(string.Empty, d.ApiBaseUrl);
        Assert.True(d.IsEnableAds);
        Assert.True(d.IsAdsSwitch);
        Assert.Equal(SimulatedAdvertMode.Success, d.SimulatedAdverts);
        Assert.Equal(PublishChannel.全球, d.Channel);
    }

    /// <summary>
    /// Expected has the form "field:value", and the part before the colon picks the property to
    /// compare. The "7" row matters because Enum.TryParse accepts numeric text, so a plain parse
    /// would let an undefined mode through instead of keeping Success. The "-1" row parses as a
    /// number but is out of range, so the delay stays at 1.5.
    /// </summary>
    [Theory]
    [InlineData(SDKSettings.EnableApiKey, "true", "api:True")]
    [InlineData(SDKSettings.EnableApiKey, "1", "api:True")]
    [InlineData(SDKSettings.EnableApiKey, "yes please", "api:False")]
    [InlineData(SDKSettings.SimulatedAdvertsKey, "novideo", "mode:NoVideo")]
    [InlineData(SDKSettings.SimulatedAdvertsKey, "DelayedSuccess", "mode:DelayedSuccess")]
    [InlineData(SDKSettings.SimulatedAdvertsKey, "7", "mode:Success")]
    [InlineData(SDKSettings.SimulatedAdvertsKey, "explode", "mode:Success")]
    [InlineData(SDKSettings.ChannelKey, "海外", "channel:海外")]
    [InlineData(SDKSettings.DelayedSecondsKey, "3.5", "delay:3.5")]
    [InlineData(SDKSettings.DelayedSecondsKey, "-1", "delay:1.5")]
    public void Each_value_is_read_and_a_bad_one_keeps_the_default(string key, string value, string expected)
    {
        // One key has a value and the others read as null, so a result can't come from a
        // neighbouring setting.
        var s = SDKSettings.Read(k => k == key ? value : null);
        // The delay is formatted with the invariant culture, otherwise 3.5 would become "3,5" on a
        // machine with a decimal comma and the case would fail there.
        string got = expected.Split(':')[0] switch
        {
            "api" => "api:" + s.IsEnableAPI,
            "mode" => "mode:" + s.SimulatedAdverts,
            "channel" => "channel:" + s.Channel,
            _ => "delay:" + s.DelayedSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        Assert.Equal(expected, got);
    }

    [Fact]
    public void The_settings_asset_has_no_built_in_ids_or_secrets()
    {
        var empty = AdManagerSettings.Read(_ => null);
        var content = new LumettoMobileContent(empty);
        Assert.Equal(string.Empty, content.GameSecret);
        Assert.Equal(string.Empty, content.GameId);
        Assert.Equal(string.Empty, content.APPSFLYER_DEV_KEY);
        Assert.Equal(string.Empty, content.UmengAppid);
        Assert.Equal(string.Empty, content.FacebookAppid);
        Assert.Equal("GooglePlay", content.umengChannel);
        // With no ids the three arrays are still written, so a reader of the JSON finds each name
        // and an empty list.
        Assert.Equal("{\"bannerIds\":[],\"interstIds\":[],\"videoIds\":[]}", content.AdJsonString);
    }

    [Fact]
    public void The_settings_asset_takes_its_values_from_the_settings()
    {
        // "v1, v2" must be split at the comma and trimmed, giving two ids without a leading space.
        // The channel of two spaces counts as unset and falls back to GooglePlay.
        var values = new Dictionary<string, string>
        {
            [AdManagerSettings.KeyPrefix + "AndroidVideoID"] = "v1, v2",
            [AdManagerSettings.KeyPrefix + "AndroidGameSecret"] = "s3cr3t",
            [AdManagerSettings.KeyPrefix + "umengChannel"] = "  ",
            [AdManagerSettings.KeyPrefix + "RepeatTime"] = "30",
        };
        var asset = AdManagerSettings.Read(k => values.TryGetValue(k, out var v) ? v : null);
        var content = new LumettoMobileContent(asset);
        Assert.Equal("s3cr3t", content.GameSecret);
        Assert.Equal(30, asset.RepeatTime);
        Assert.Equal("GooglePlay", content.umengChannel);
        using var doc = JsonDocument.Parse(content.AdJsonString);
        // This compares the order of the property names as well as their presence, so reordering
        // the JSON fails here.
        Assert.Equal(new[] { "bannerIds", "interstIds", "videoIds" }, doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(new[] { "v1", "v2" }, doc.RootElement.GetProperty("videoIds").EnumerateArray().Select(e => e.GetString()));
    }

    [Fact]
    public void No_game_file_carries_a_service_key()
    {
        // The attribution key was a 22-character alphanumeric text and the game secret a long hex text: none may sit in code or content.
        var root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));
        var offenders = new List<string>();
        // Both alternatives include the quotes: the first needs exactly 22 letters or digits
        // between them, the second at least 32 hex digits.
        var key = new System.Text.RegularExpressions.Regex(@"""[A-Za-z0-9]{22}""|""[0-9a-fA-F]{32,}""");
        foreach (var dir in new[] { Path.Combine(root, "src", "Game"), Path.Combine(root, "content") })
        {
            foreach (var file in Directory.EnumerateFiles(dir, "*.*", SearchOption.AllDirectories))
            {
                if (!file.EndsWith(".cs", StringComparison.Ordinal) && !file.EndsWith(".json", StringComparison.Ordinal) && !file.EndsWith(".txt", StringComparison.Ordinal)) continue;
                if (file.Contains(Path.Combine("bin", ""), StringComparison.Ordinal) || file.Contains(Path.Combine("obj", ""), StringComparison.Ordinal)) continue;
                // A match is reported when it mixes digits and letters, so a quoted 22-letter
                // identifier or a long run of plain digits passes.
                foreach (System.Text.RegularExpressions.Match m in key.Matches(File.ReadAllText(file)))
                    if (m.Value.Any(char.IsDigit) && m.Value.Any(char.IsLetter)) offenders.Add(Path.GetRelativePath(root, file) + ": " + m.Value);
            }
        }
        Assert.True(Directory.Exists(Path.Combine(root, "src", "Game")), root);
        Assert.Empty(offenders);
    }
}

public class DeviceInfoTests
{
    [Theory]
    [InlineData("zh-CN", "CN")]
    [InlineData("en-US", "US")]
    [InlineData("", "")]
    public void The_country_is_the_region_of_the_current_culture(string culture, string expected)
    {
        // The culture is saved and put back in the finally block, so a failed assertion can't
        // leave a foreign culture to later tests on the same thread.
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(culture);
            Assert.Equal(expected, SDKUtility.GetCountry());
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }
}
