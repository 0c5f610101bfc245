using System.Text.Json.Nodes;

namespace VexilGame.Tests.Data;

/// <summary>
/// The weapon rows' icons are sprites of the atlases their screens draw them from: the small icon (bag, lists,
/// rewards) for every weapon, the big picture (the compound's got-equipment popup) for everything a player owns,
/// and the fight icon (the combat HUD's weapon buttons) for the hero guns and the special guns.
/// </summary>
public class WeaponIconAtlasTests
{
    private static readonly string s_Content = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content"));

    private static HashSet<string> Sprites(string atlas)
    {
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(s_Content, "atlases", "Common", atlas + ".json")))!;
        return root["sprites"]!.AsArray().Select(s => (string)s!["name"]!).ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>The weapon rows as column → value maps.</summary>
    private static List<Dictionary<string, string>> Weapons()
    {
        var lines = File.ReadAllLines(Path.Combine(s_Content, "tables", "VexilWeapon.tsv")).Where(l => !l.StartsWith('#') && l.Length > 0).ToList();
        var header = lines[0].Split('\t').Select(h => h.Split(':')[0]).ToArray();
        return lines.Skip(1).Select(l =>
        {
            var cells = l.Split('\t');
            var row = new Dictionary<string, string>(StringComparer.Ordinal);
            for (int i = 0; i < header.Length; i++) row[header[i]] = i < cells.Length ? cells[i] : string.Empty;
            return row;
        }).ToList();
    }

    private static bool PlayerOwned(Dictionary<string, string> w) => w["OwnType"] == "1";

    private static bool ShownInFight(Dictionary<string, string> w) =>
        int.Parse(w["WeaponType"], System.Globalization.CultureInfo.InvariantCulture) is var t && (PlayerOwned(w) ? t <= 3 : t >= 10);

    [Theory]
    [InlineData("Icon1", "IconAtlas", "all")]
    [InlineData("Icon2", "WeaponBigAtlas", "owned")]
    [InlineData("Icon3", "WeaponBigAtlas", "fight")]
    public void Every_weapon_icon_a_screen_shows_is_in_its_atlas(string column, string atlas, string which)
    {
        var sprites = Sprites(atlas);
        var weapons = Weapons().Where(w => which switch { "owned" => PlayerOwned(w), "fight" => ShownInFight(w), _ => true }).ToList();
        Assert.NotEmpty(weapons);
        var missing = weapons.Where(w => !sprites.Contains(w[column])).Select(w => w["Id"] + " " + w[column]).ToList();
        Assert.True(missing.Count == 0, atlas + " lacks: " + string.Join(", ", missing));
    }
}
