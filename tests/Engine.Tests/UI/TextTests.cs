using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;
using Vexil.Engine.UI;

namespace Vexil.Engine.Tests.UI;

public class TextTests
{
    /// <summary>
    /// Flattens the runs into one string, so that a failed comparison shows the whole parse. Text
    /// runs read text:colour:size with :b for bold; sprite runs carry just their name. A text that
    /// ends in a colon therefore shows two in a row, as in the ID row below.
    /// </summary>
    private static string Describe(List<RichRun> runs) => string.Join("|", runs.Select(r =>
        r.IsSprite ? $"[sprite {r.SpriteName}]" : $"{r.Text}:{r.Color.ToHex()}:{r.Size}{(r.Bold ? ":b" : "")}"));

    /// <summary>
    /// Tags nest: closing the inner colour brings back the outer one, so the c in the nested row is
    /// red again. Six-digit colours get an alpha of FF. Text outside tags keeps the white, size 20
    /// and non-bold style handed to Parse, and a rejected tag stays in the same run as the text
    /// around it.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain:#FFFFFFFF:20")]
    [InlineData("<color=#1FFF4AFF>3/10</color>", "3/10:#1FFF4AFF:20")]
    [InlineData("a<color=red>b</color>c", "a:#FFFFFFFF:20|b:#FF0000FF:20|c:#FFFFFFFF:20")]
    [InlineData("<color=#525775>ID:</color><color=#7d8cfe>42</color>", "ID::#525775FF:20|42:#7D8CFEFF:20")]
    [InlineData("<b>x</b>y", "x:#FFFFFFFF:20:b|y:#FFFFFFFF:20")]
    [InlineData("<size=40>大<color=blue>字</color></size>", "大:#FFFFFFFF:40|字:#0000FFFF:40")]
    [InlineData("<color=red>a<color=#00FF00>b</color>c</color>", "a:#FF0000FF:20|b:#00FF00FF:20|c:#FF0000FF:20")]
    [InlineData("x<sprite name=icon_sz_1>y", "x:#FFFFFFFF:20|[sprite icon_sz_1]|y:#FFFFFFFF:20")]
    [InlineData("<sprite name=\"Atlas/a\">", "[sprite Atlas/a]")]
    // Unknown and malformed tags, and closers with nothing open, stay as text.
    [InlineData("<u>x</u>", "<u>x</u>:#FFFFFFFF:20")]
    [InlineData("</color>a", "</color>a:#FFFFFFFF:20")]
    [InlineData("<color=nope>a", "<color=nope>a:#FFFFFFFF:20")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0:#FFFFFFFF:20")]
    [InlineData("<size=-3>a", "<size=-3>a:#FFFFFFFF:20")]
    [InlineData("a<b", "a<b:#FFFFFFFF:20")]
    public void ParsesTags(string text, string expected)
    {
        var runs = new List<RichRun>();
        RichText.Parse(text, Color.White, 20f, false, runs);
        Assert.Equal(expected, Describe(runs));
    }

    [Fact]
    public void Parsing_texts_seen_before_allocates_nothing_and_a_text_without_tags_is_its_own_run()
    {
        string[] texts = ["-123", "<color=#6bf4ff>miss</color>", "a<color=red>b</color><b>c</b>", "x<sprite name=icon_sz_1>y", "<size=30>9</size>"];
        // Room for 16 runs, more than the 9 that the five texts give together, so growth of the
        // list does not disturb the measurement.
        var runs = new List<RichRun>(16);
        // Warm-up: after this pass the slices of each text have been seen once, which is the
        // condition for the later passes to allocate nothing.
        foreach (var t in texts) RichText.Parse(t, Color.White, 20f, false, runs);
        runs.Clear();

        long allocated = Allocations.Steady(() =>
        {
            for (int k = 0; k < 50; k++)
                foreach (var t in texts)
                {
                    runs.Clear();
                    RichText.Parse(t, Color.White, 20f, false, runs);
                }
        });

        Assert.Equal(0, allocated);
        runs.Clear();
        RichText.Parse(texts[0], Color.White, 20f, false, runs);
        // Compares references: a text without tags must be handed on as the same string, not as an
        // equal copy.
        Assert.Same(texts[0], Assert.Single(runs).Text);
    }

    [Fact]
    public void Shared_slices_stay_bounded_when_every_text_is_new()
    {
        var runs = new List<RichRun>();
        // Goes 100 texts past the capacity, so the shared store has to cope with being full while
        // each run still carries the right text.
        for (int i = 0; i < SpanStrings.Capacity + 100; i++)
        {
            runs.Clear();
            RichText.Parse($"<b>{i}</b>", Color.White, 20f, false, runs);
            Assert.Equal(i.ToString(System.Globalization.CultureInfo.InvariantCulture), Assert.Single(runs).Text);
        }
        // The lower bound shows that the store is in use at all, the upper one that it does not
        // grow with the number of texts.
        Assert.InRange(SpanStrings.Count, 1, SpanStrings.Capacity);
    }

    [Fact]
    public void StripRemovesOnlyKnownTags()
    {
        // The u tag is not one the parser knows, so it stays in the result just as it does when
        // parsed.
        Assert.Equal("金币 x 3<u>", RichText.Strip("<color=#FFD24A>金币</color> x <b>3</b><u>"));
    }

    [Fact]
    public void A_text_that_cycles_through_values_it_showed_before_draws_without_allocating()
    {
        var rig = new UITestRig();
        var t = MakeText(rig, "-12", new Vector2(200f, 60f));
        t.SupportRichText = true;
        string[] values = ["-12", "<color=#6bf4ff>miss</color>", "-7", "<color=#ffffb7>WuDi</color>"];
        void Cycle()
        {
            foreach (var v in values)
            {
                t.TextValue = v;
                rig.Frame();
            }
        }
        // Two rounds before measuring: the first meets each value for the first time, the second
        // already repeats them.
        Cycle();
        Cycle();

        long allocated = Allocations.Steady(() => { for (int i = 0; i < 20; i++) Cycle(); });

        Assert.Equal(0, allocated);
        // WuDi is the last value of a cycle, so it must be in the latest draw list. This rules out
        // a zero that comes from drawing nothing.
        Assert.Contains(rig.Core.DrawList.Commands2D, c => c.Kind == Draw2DKind.Text && c.Text == "WuDi");
    }

    [Fact]
    public void A_text_with_room_made_shows_a_longer_value_than_ever_before_without_allocating()
    {
        var rig = new UITestRig();
        var t = MakeText(rig, "-1", new Vector2(400f, 60f));
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // Reserves for 16 characters, the length of the longest value below; without the room the
        // layout would have to grow inside the measured part.
        t.ReserveLayout(16);
        rig.Frame();
        const string longest = "-1234567 immune!"; // 16 characters, each its own run when drawn as sprites
        // Runs the width path once with the short value, so that its first-use costs fall before
        // the measurement.
        _ = t.PreferredWidth;

        // The counter covers the current thread alone, so tests running on other threads do not
        // add to it. The long value has not been laid out before this point.
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.TextValue = longest;
        _ = t.PreferredWidth;
        rig.Frame();
        long used = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, used);
        Assert.Contains(rig.Core.DrawList.Commands2D, c => c.Kind == Draw2DKind.Text && c.Text == longest);
    }

    [Fact]
    public void A_digit_text_drawn_for_the_first_time_allocates_nothing_once_any_digit_text_has_drawn()
    {
        var rig = new UITestRig();
        var atlas = new SpriteAtlas("Digits", 1);
        // One sprite for each character the texts use, named as the prefix plus the character,
        // which is how Text finds it through CharSpritePrefix.
        foreach (char c in "-0123456789")
            atlas.Add(new Sprite("icon_sz_" + c, 1, new RectF(0f, 0f, 16f, 16f), textureWidth: 64, textureHeight: 64));
        Text Digits(string value)
        {
            var t = MakeText(rig, value, new Vector2(200f, 60f), 30f);
            t.SpriteAsset = atlas;
            t.CharSpritePrefix = "icon_sz_";
            t.ReserveLayout(16);
            return t;
        }
        Digits("-12");
        rig.Frame();
        var second = Digits("-345");
        // Switched off before it has been drawn, so that its first drawing falls into the measured
        // part. The first text has already warmed the shared digit path by then.
        second.GameObject.SetActive(false);
        rig.Frame();
        // Forces the layout of the hidden text now; what remains to be measured is the activation
        // and the first draw.
        _ = second.PreferredWidth;

        long before = GC.GetAllocatedBytesForCurrentThread();
        second.GameObject.SetActive(true);
        rig.Frame();
        long used = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, used);
        // Three characters plus four: at least 7 commands that are not text show that both values
        // were drawn as sprites.
        Assert.True(rig.Core.DrawList.Commands2D.Count(c => c.Kind != Draw2DKind.Text) >= "-12".Length + "-345".Length);
    }

    private static Text MakeText(UITestRig rig, string value, Vector2 size, float fontSize = 20f)
    {
        var canvas = rig.Canvas();
        var t = UITestRig.Widget<Text>("T", canvas, size);
        t.FontSize = fontSize;
        t.TextValue = value;
        return t;
    }

    /// <summary>A text whose characters are drawn as sprites lays out exactly as the same text written as sprite tags.</summary>
    [Theory]
    [InlineData("-123", false)]
    [InlineData("-1.2K", true)]
    [InlineData("+90", false)]
    public void CharacterSpritesLayOutAsTheirSpriteTags(string value, bool bold)
    {
        var rig = new UITestRig();
        var markup = string.Concat(value.Select(c => "<sprite name=\"icon_sz_" + c + "\">"));
        var tagged = MakeText(rig, markup, new Vector2(200f, 60f), 30f);
        var chars = MakeText(rig, value, new Vector2(200f, 60f), 30f);
        foreach (var t in new[] { tagged, chars }) { t.Alignment = TextAnchor.MiddleCenter; t.Bold = bold; }
        chars.CharSpritePrefix = "icon_sz_";

        // Each character becomes a piece of its own, and the pieces must match those of the tagged
        // text in full, not just in their sprite names.
        Assert.Equal(value.Length, chars.Pieces.Count);
        Assert.Equal(tagged.Pieces, chars.Pieces);
        Assert.Equal(tagged.PreferredWidth, chars.PreferredWidth);
        Assert.Equal(value.Select(c => "icon_sz_" + c), chars.Pieces.Select(p => p.Sprite));

        // Changing the prefix must drop the cached layout: without it the same value falls back to
        // pieces without sprites.
        chars.CharSpritePrefix = null;
        Assert.All(chars.Pieces, p => Assert.Null(p.Sprite));

        // tags are not read: each of their characters is a sprite too
        chars.CharSpritePrefix = "icon_sz_";
        chars.TextValue = "<b>7";
        Assert.Equal(new[] { "icon_sz_<", "icon_sz_b", "icon_sz_>", "icon_sz_7" }, chars.Pieces.Select(p => p.Sprite));
    }

    [Fact]
    public void LatinWrapsAtSpacesAndCjkAnywhere()
    {
        var rig = new UITestRig();
        // Approximate metrics: lower case 0.52 em, space 0.3 em, CJK 1 em. At 20 px: "aaaa" = 41.6.
        var t = MakeText(rig, "aaaa aaaa aaaa", new Vector2(100f, 200f));
        // Two words take 41.6 + 6 + 41.6 = 89.2 of the 100 pixels; a third would need 136.8. The
        // space at the break belongs to neither line.
        Assert.Equal(2, t.LineCount);
        Assert.Equal(new[] { "aaaa aaaa", "aaaa" }, t.Pieces.Select(p => p.Text!).ToArray());

        t.TextValue = "一二三四五六七";
        // 100 px holds five 20 px characters.
        Assert.Equal(new[] { "一二三四五", "六七" }, t.Pieces.Select(p => p.Text!).ToArray());

        // Seven characters need 140 pixels, but with Overflow the box width no longer breaks
        // lines.
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(1, t.LineCount);
    }

    [Fact]
    public void AWordLongerThanTheLineIsBrokenInside()
    {
        var rig = new UITestRig();
        var t = MakeText(rig, "aaaaaaaaaaaa", new Vector2(50f, 200f));
        // Four letters are 41.6 wide and five would be 52, over the 50 available. With no space to
        // break at, the word is cut every four letters.
        Assert.Equal(new[] { "aaaa", "aaaa", "aaaa" }, t.Pieces.Select(p => p.Text!).ToArray());
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -50f, 50f)]
    [InlineData(TextAnchor.MiddleCenter, -20.8f, 12f)]
    [InlineData(TextAnchor.LowerRight, 8.4f, -26f)]
    public void AlignmentPlacesTheLine(TextAnchor anchor, float x, float top)
    {
        var rig = new UITestRig();
        // "aaaa" at 20 px is 41.6 wide and a line is 24 high, in a 100 x 100 box centred on its pivot.
        var t = MakeText(rig, "aaaa", new Vector2(100f, 100f));
        t.Alignment = anchor;
        var p = t.Pieces[0];
        // Position is the line's left and top, measured from the pivot with y up. Centred: x =
        // -41.6 / 2 = -20.8 and y = 24 / 2 = 12. Lower right: x = 50 - 41.6 = 8.4 and y = -50 + 24
        // = -26.
        Assert.Equal(x, p.Position.X, 2);
        Assert.Equal(top, p.Position.Y, 2);
        Assert.Equal(41.6f, p.Width, 2);
    }

    [Fact]
    public void TruncateDropsLinesThatDoNotFit()
    {
        var rig = new UITestRig();
        var t = MakeText(rig, "a\nb\nc\nd", new Vector2(100f, 50f));
        // Two lines take 48 of the 50 pixels and a third would need 72, so c and d are dropped
        // until overflow is allowed.
        Assert.Equal(2, t.LineCount);
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(4, t.LineCount);
        Assert.Equal(96f, t.PreferredHeight, 2);
    }

    [Fact]
    public void BestFitShrinksUntilTheTextFits()
    {
        var rig = new UITestRig();
        var t = MakeText(rig, "一二三四五六七八九十", new Vector2(200f, 30f), 40f);
        t.ResizeTextForBestFit = true;
        t.ResizeTextMinSize = 10f;
        t.ResizeTextMaxSize = 40f;
        // Ten 20 px characters fill 200 px on one line of 24.
        Assert.Equal(20f, t.UsedFontSize);
        Assert.Equal(1, t.LineCount);
    }

    [Fact]
    public void PreferredWidthIsTheLongestLine()
    {
        var rig = new UITestRig();
        var t = MakeText(rig, "aa\naaaa", new Vector2(10f, 10f));
        // The box is 10 wide, yet the result is 41.6: only line breaks in the text itself count
        // here, not wrapping to the box.
        Assert.Equal(41.6f, t.PreferredWidth, 3);
    }

    [Fact]
    public void DrawsRunsWithTheirColoursOutlineAndShadowInScreenPixels()
    {
        // 450 x 900 screen: canvas scale 0.625.
        var rig = new UITestRig(450, 900);
        var canvas = rig.Canvas();
        var t = UITestRig.Widget<Text>("T", canvas, new Vector2(400f, 100f));
        t.FontSize = 32f;
        t.Alignment = TextAnchor.UpperLeft;
        t.TextValue = "Stage <color=#1FFF4AFF>3/10</color>";
        var o = t.GameObject.AddComponent<Outline>();
        o.EffectColor = Color.Black;
        o.EffectDistance = new Vector2(2f, -2f);
        var s = t.GameObject.AddComponent<Shadow>();
        s.EffectColor = new Color(0f, 0f, 0f, 0.5f);
        rig.Frame();
        var texts = rig.Core.DrawList.Commands2D.Where(c => c.Kind == Draw2DKind.Text).ToList();
        // Shadow copies first, then the outlined runs.
        Assert.Equal(new[] { "Stage ", "3/10", "Stage ", "3/10" }, texts.Select(c => c.Text).ToArray());
        // Index 2 is the first run after the two shadow copies. The outline is a width on the
        // command itself and adds no commands, which is why there are four and not more.
        var main = texts[2];
        // Sizes are scaled to screen pixels: 32 * 0.625 = 20 for the font and 2 * 0.625 = 1.25 for
        // the outline.
        Assert.Equal(20f, main.FontSize, 3);
        Assert.Equal(1.25f, main.Outline, 3);
        Assert.Equal(Color.White, main.Color);
        Assert.Equal(Color.FromBytes(0x1F, 0xFF, 0x4A), texts[3].Color);
        Assert.True(texts[3].Rect.X > main.Rect.X);
        // Top of the box: the text's rect top is 450 - 50 * 0.625 from the top of the window.
        Assert.Equal(MathF.Round(450f - 31.25f), main.Rect.Y, 0);
        Assert.Equal(0.5f, texts[0].Color.A, 3);
    }

    [Fact]
    public void LayoutIsCachedUntilSomethingChanges()
    {
        var rig = new UITestRig();
        var t = MakeText(rig, "hello world", new Vector2(300f, 50f));
        rig.Frame();
        var first = rig.Core.DrawList.Commands2D.First(c => c.Kind == Draw2DKind.Text).Text;
        rig.Frame();
        var second = rig.Core.DrawList.Commands2D.First(c => c.Kind == Draw2DKind.Text).Text;
        // Compares references, so the second frame has to draw the very string the first one did.
        // The new value below must then replace it.
        Assert.Same(first, second);
        t.TextValue = "bye";
        rig.Frame();
        Assert.Equal("bye", rig.Core.DrawList.Commands2D.First(c => c.Kind == Draw2DKind.Text).Text);
    }

    [Fact]
    public void AColourFadeNeedsNoNewLayoutAndFadesTaggedRuns()
    {
        var rig = new UITestRig();
        var t = MakeText(rig, "a <color=#FF0000FF>b</color>", new Vector2(300f, 50f));
        rig.Frame();
        var before = rig.Core.DrawList.Commands2D.Where(c => c.Kind == Draw2DKind.Text).Select(c => c.Text).ToArray();
        t.Color = new Color(0f, 1f, 0f, 0.5f);
        rig.Frame();
        var cmds = rig.Core.DrawList.Commands2D.Where(c => c.Kind == Draw2DKind.Text).ToArray();
        // The same string instance as before the colour change: a fade does not cut the runs anew.
        Assert.Same(before[0], cmds[0].Text);
        Assert.Equal(new Color(0f, 1f, 0f, 0.5f), cmds[0].Color);
        // A tagged run keeps its own red and takes just the fade from the text's colour: alpha 1
        // from the tag with 0.5 gives 0.5.
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), cmds[1].Color);
    }
}
