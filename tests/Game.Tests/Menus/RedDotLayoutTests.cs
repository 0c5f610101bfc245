/*
 * Reads the layout and atlas JSON straight from the content folder, without starting the game, and
 * works out the colour each red dot ends up with. SpriteFills maps sprite keys to fill colours,
 * RedDots walks each layout tree for matching nodes with an Image, and the test multiplies fill by
 * tint per channel.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace VexilGame.Tests.Menus;

/// <summary>
/// Every red dot in the shipped layouts (a node named "Red", "RedDot" or "RedTag…") reads as red: the fill of its
/// atlas sprite times its tint is a bright red, not a dark disc tinted red.
/// </summary>
public class RedDotLayoutTests
{
    /// <summary>
    /// Five levels up from the test binaries' folder, so a change in output depth breaks this path.
    /// </summary>
    private static readonly string s_Content = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content"));

    /// <summary>
    /// A missing colour counts as white, which leaves the other factor unchanged when multiplied.
    /// "#FF3333" gives (1, 0.2, 0.2); digits after the sixth are ignored.
    /// </summary>
    private static (float R, float G, float B) Colour(string? hex)
    {
        if (string.IsNullOrEmpty(hex)) return (1f, 1f, 1f);
        string h = hex.TrimStart('#');
        float C(int i) => int.Parse(h.Substring(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
        return (C(0), C(2), C(4));
    }

    /// <summary>Sprite fill colours by "Atlas/sprite", from the atlases every language shares.</summary>
    private static Dictionary<string, string?> SpriteFills()
    {
        var fills = new Dictionary<string, string?>();
        foreach (var file in Directory.GetFiles(Path.Combine(s_Content, "atlases", "Common"), "*.json"))
        {
            string atlas = Path.GetFileNameWithoutExtension(file);
            var root = JsonNode.Parse(File.ReadAllText(file))!;
            foreach (var sprite in root["sprites"]!.AsArray())
                fills[atlas + "/" + (string)sprite!["name"]!] = (string?)sprite["color"];
        }
        return fills;
    }

    private static bool IsRedDot(string name) => name is "Red" or "RedDot" || name.StartsWith("RedTag", StringComparison.Ordinal);

    /// <summary>
    /// Recurses through the children of matching nodes too, and extends the path on the way down so
    /// that a failure names the exact node.
    /// </summary>
    private static IEnumerable<(string Path, string? Sprite, string? Tint)> RedDots(JsonNode node, string path)
    {
        string name = (string)node["name"]!;
        path += "/" + name;
        if (IsRedDot(name) && node["components"] is JsonArray comps)
            foreach (var c in comps)
                if ((string?)c!["type"] == "Image") yield return (path, (string?)c["sprite"], (string?)c["color"]);
        if (node["children"] is JsonArray children)
            foreach (var child in children)
                foreach (var dot in RedDots(child!, path)) yield return dot;
    }

    [Fact]
    public void Every_red_dot_is_drawn_bright_red()
    {
        var fills = SpriteFills();
        var dots = Directory.GetFiles(Path.Combine(s_Content, "layouts"), "*.json", SearchOption.AllDirectories)
            .SelectMany(f => RedDots(JsonNode.Parse(File.ReadAllText(f))!, Path.GetFileName(f))).ToList();

        // Without this floor, a wrong folder pattern or renamed nodes would leave an empty list
        // and the loop below would pass without checking anything.
        Assert.True(dots.Count >= 5, "the red dots were not found");
        foreach (var (path, sprite, tint) in dots)
        {
            Assert.True(sprite != null && fills.ContainsKey(sprite), path + " has no shared sprite: " + sprite);
            var f = Colour(fills[sprite!]);
            var t = Colour(tint);
            (float r, float g, float b) = (f.R * t.R, f.G * t.G, f.B * t.B);
            // A white fill tinted #FF3333 gives (1.00, 0.20, 0.20) and passes; a #803030 fill
            // under a pure red tint gives red 0.50 and fails, however red the tint is.
            Assert.True(r >= 0.8f && g <= 0.4f && b <= 0.4f, $"{path} is drawn ({r:0.00}, {g:0.00}, {b:0.00}) with {sprite} tinted {tint}");
        }
    }
}
