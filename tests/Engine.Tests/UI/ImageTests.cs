/*
 * Checks how an image widget is turned into triangles and how generated sprites are rendered and
 * packed. The image tests share one path: Make builds a rig with a canvas and a single centred
 * image, the test sets properties, a frame fills the core's draw list, and the vertices or
 * commands in it are measured. A frame has to run after a property change before the draw list
 * shows it. The sprite tests skip the widget and compare RGBA bytes, either from
 * SpriteFactory.Render or from the atlas texture that BuildAtlas registers under its name.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;
using Vexil.Engine.UI;

namespace Vexil.Engine.Tests.UI;

public class ImageTests
{
    /// <summary>
    /// The image hangs directly under the canvas with its middle at (360, 720), which is where the
    /// expected coordinates below come from. The rig is returned too, because the caller needs it
    /// to run frames and read the draw list.
    /// </summary>
    private static (UITestRig Rig, Image Image) Make(Vector2 size)
    {
        var rig = new UITestRig();
        var canvas = rig.Canvas();
        return (rig, UITestRig.Widget<Image>("I", canvas, size));
    }

    /// <summary>Area covered by the image's triangles in draw-list pixels.</summary>
    private static float DrawnArea(UITestRig rig)
    {
        // Running the frame here lets a caller set properties and measure at once, without a frame
        // of its own.
        rig.Frame();
        var list = rig.Core.DrawList;
        float area = 0f;
        foreach (var c in list.Commands2D.Where(c => c.Kind == Draw2DKind.Triangles))
        {
            // The vertices are a plain triangle list without indices: each three in a row form one
            // triangle.
            for (int i = c.VertexStart; i < c.VertexStart + c.VertexCount; i += 3)
            {
                var a = list.Vertices2D[i].Position;
                var b = list.Vertices2D[i + 1].Position;
                var d = list.Vertices2D[i + 2].Position;
                // Half the absolute cross product of two edges, so winding does not matter. A 100
                // x 100 square cut into two triangles adds 5000 twice. Overlapping triangles would
                // count double, so an overdrawn fill fails as well as a short one.
                area += MathF.Abs((b.X - a.X) * (d.Y - a.Y) - (d.X - a.X) * (b.Y - a.Y)) * 0.5f;
            }
        }
        return area;
    }

    /// <summary>
    /// The rows mix methods, origins and amounts, including the ends: an amount of 1 must cover the
    /// whole square and 0 must leave no area at all.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.3f)]
    [InlineData(FillMethod.Vertical, 1, 0.7f)]
    [InlineData(FillMethod.Radial360, 0, 0.25f)]
    [InlineData(FillMethod.Radial360, 2, 0.625f)]
    [InlineData(FillMethod.Radial360, 1, 1f)]
    [InlineData(FillMethod.Radial180, 0, 0.5f)]
    [InlineData(FillMethod.Radial90, 3, 0.5f)]
    [InlineData(FillMethod.Radial90, 0, 0f)]
    public void FilledImageCoversItsFillAmountOfASquare(FillMethod method, int origin, float amount)
    {
        // The square has an area of 10000, so an amount of 0.625 must draw 6250. That is a sweep
        // of 225 degrees, two and a half quarters, and the last half quarter ends on a diagonal
        // that splits its quarter evenly.
        var (rig, img) = Make(new Vector2(100f, 100f));
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        // Radial fills of a square sweep equal areas per angle only at quarter steps; these amounts are exact for it.
        Assert.Equal(10000f * amount, DrawnArea(rig), 0);
    }

    [Fact]
    public void RadialFillStartsAtItsOriginAndTurnsClockwise()
    {
        // The image covers x 310 to 410 and y 670 to 770 around the centre (360, 720). Draw-list y
        // grows downwards, so "above" means a smaller y. The 0.01 in the checks only absorbs float
        // rounding.
        var (rig, img) = Make(new Vector2(100f, 100f));
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = 2; // top
        img.FillAmount = 0.25f;
        rig.Frame();
        var verts = rig.Core.DrawList.Vertices2D;
        // Clockwise from the top on screen covers the top-right quarter: every vertex is right of and above the centre.
        Assert.All(verts, v => Assert.True(v.Position.X >= 360f - 0.01f && v.Position.Y <= 720f + 0.01f));
        // Only the direction changes; the origin stays at the top, so the same quarter turn now
        // has to cover the top-left part instead.
        img.FillClockwise = false;
        rig.Frame();
        Assert.All(rig.Core.DrawList.Vertices2D, v => Assert.True(v.Position.X <= 360f + 0.01f && v.Position.Y <= 720f + 0.01f));
    }

    [Fact]
    public void SlicedKeepsBordersAtPixelSize()
    {
        var (rig, img) = Make(new Vector2(200f, 100f));
        // The corner radius of 10 becomes a border of 10 on all four sides, without being set on
        // the sprite by hand.
        var atlas = SpriteFactory.BuildAtlas(rig.Core, "A", new[] { new SpriteRecipe("frame", SpriteShape.RoundedRect, 40, 40) { CornerRadius = 10 } });
        img.Sprite = atlas.GetSprite("frame");
        Assert.Equal(new Vector4(10f), img.Sprite!.Border);
        img.Type = ImageType.Sliced;
        rig.Frame();
        // The distinct x values are the column edges of the sliced grid; rounding first keeps
        // float noise from splitting one edge into two. A width of 200 around 360 runs from 260 to
        // 460, and the 10-pixel borders add 270 and 450.
        var xs = rig.Core.DrawList.Vertices2D.Select(v => MathF.Round(v.Position.X, 2)).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { 260f, 270f, 450f, 460f }, xs);
        // Squeezed below its borders, the corners shrink to fit.
        img.RectTransform.SizeDelta = new Vector2(10f, 10f);
        rig.Frame();
        // The two borders need 20 pixels but only 10 are there, so each shrinks to 5. The inner
        // edges then meet at 360, which leaves three distinct values instead of four.
        var xs2 = rig.Core.DrawList.Vertices2D.Select(v => MathF.Round(v.Position.X, 2)).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { 355f, 360f, 365f }, xs2);
    }

    [Fact]
    public void NativeSizeAndPreserveAspect()
    {
        // The sprite is twice as wide as high, so keeping its aspect in a 200 x 200 rectangle
        // leaves a drawn area of 200 x 100, while the rectangle itself is square.
        var (rig, img) = Make(new Vector2(200f, 200f));
        var atlas = SpriteFactory.BuildAtlas(rig.Core, "A", new[] { new SpriteRecipe("wide", SpriteShape.Rect, 64, 32) });
        img.Sprite = atlas.GetSprite("wide");
        img.PreserveAspect = true;
        Assert.Equal(200f * 100f, DrawnArea(rig), 0);
        // Takes the size from the sprite and applies it to the RectTransform at once; no frame is
        // needed before reading Size.
        img.SetNativeSize();
        Assert.Equal(new Vector2(64f, 32f), img.RectTransform.Size);
    }

    [Fact]
    public void GreyMaterialDrawsADesaturatedCopy()
    {
        var (rig, img) = Make(new Vector2(20f, 20f));
        var atlas = SpriteFactory.BuildAtlas(rig.Core, "A", new[] { new SpriteRecipe("red", SpriteShape.Rect, 8, 8) { Color = Color.Red } });
        img.Sprite = atlas.GetSprite("red");
        rig.Frame();
        // Single fails unless there is exactly one triangle command, so the texture id surely
        // belongs to this image.
        int normal = rig.Core.DrawList.Commands2D.Single(c => c.Kind == Draw2DKind.Triangles).Texture;
        img.Material = UIMaterial.Grey(0.7f, 0.7f);
        rig.Frame();
        int grey = rig.Core.DrawList.Commands2D.Single(c => c.Kind == Draw2DKind.Triangles).Texture;
        Assert.NotEqual(normal, grey);
        var tex = rig.Core.Textures.Get(grey)!;
        var px = tex.Pixels;
        // The sprite's rectangle still refers to the coloured atlas. Using it on the grey texture
        // works because the copy keeps the same layout.
        var r = img.Sprite!.Rect;
        // Byte offset of the pixel 4 right and 4 down from the sprite's corner, in the middle of
        // the 8 x 8 sprite and away from its edges. Rows are tex.Width pixels long, with four
        // bytes per pixel.
        int k = (((int)r.Y + 4) * tex.Width + (int)r.X + 4) * 4;
        // Red mixed 30 % towards its luminance (0.299), times 0.7.
        Assert.Equal((int)MathF.Round((0.299f + 0.701f * 0.7f) * 0.7f * 255f), px[k]);
        // Green starts at 0 and only gains from the mix: 0.299 * 0.3 * 0.7 * 255 rounds to 16,
        // while the red byte above comes to 141.
        Assert.Equal((int)MathF.Round(0.299f * 0.3f * 0.7f * 255f), px[k + 1]);
        // The same factors reuse the copy.
        Assert.Equal(grey, GreyTextures.Get(rig.Core, normal, 0.7f, 0.7f));
    }

    [Fact]
    public void SpriteFactoryIsDeterministicAndAntiAliased()
    {
        var recipe = new SpriteRecipe("coin", SpriteShape.Circle, 32, 32) { Color = Color.Yellow, OutlineWidth = 2, OutlineColor = Color.Black };
        var a = SpriteFactory.Render(recipe);
        var b = SpriteFactory.Render(recipe);
        // Compares the two arrays byte by byte, so any variation between runs would show.
        Assert.Equal(a, b);
        // Alpha is the fourth byte of a pixel; 32 is the sprite's width.
        int Alpha(int x, int y) => a[(y * 32 + x) * 4 + 3];
        Assert.Equal(255, Alpha(16, 16));
        Assert.Equal(0, Alpha(0, 0));
        // Edge pixels are partly covered.
        Assert.Contains(Enumerable.Range(0, 32).Select(x => Alpha(x, 16)), v => v > 0 && v < 255);
        // The outline is black, the middle yellow.
        Assert.Equal(0, a[(16 * 32 + 1) * 4]);
        // Yellow has a full red channel and black none, so the red byte alone tells fill from
        // outline.
        Assert.Equal(255, a[(16 * 32 + 16) * 4]);

        // The ground is black, so a red byte of 255 can only come from the white letters.
        var label = SpriteFactory.Render(new SpriteRecipe("x2", SpriteShape.Label, 40, 20) { Color = Color.Black, LabelColor = Color.White, CornerRadius = 0, Label = "X2" });
        Assert.Contains(Enumerable.Range(0, 40 * 20).Select(i => label[i * 4]), v => v == 255);
    }

    [Fact]
    public void LabelStrokeRingsTheGlyphsAndLeavesTheGroundAndTheGlyphsAlone()
    {
        // "1" in a 50 x 70 sprite: glyph cells of 8 pixels from (5, 7); the stem is glyph column 2 (x 21..28).
        var plain = new SpriteRecipe("one", SpriteShape.Label, 50, 70) { Color = new Color(0f, 0f, 0f, 0f), CornerRadius = 0, Label = "1", LabelColor = Color.White };
        // Only the stroke settings differ between the two recipes. The ground is fully
        // transparent, so alpha shows directly which pixels the stroke has painted.
        var stroked = plain with { LabelOutlineWidth = 4f, LabelOutlineColor = Color.Red };
        var a = SpriteFactory.Render(plain);
        var b = SpriteFactory.Render(stroked);
        (byte R, byte G, byte B, byte A) At(byte[] px, int x, int y) { int k = (y * 50 + x) * 4; return (px[k], px[k + 1], px[k + 2], px[k + 3]); }

        // inside the stem: the glyph colour either way
        Assert.Equal(((byte)255, (byte)255, (byte)255, (byte)255), At(a, 24, 40));
        // The stroke must stay behind the glyph: the stem is still white, not red.
        Assert.Equal(((byte)255, (byte)255, (byte)255, (byte)255), At(b, 24, 40));
        // three pixels right of the stem: clear without a stroke, the stroke colour with one
        Assert.Equal(0, At(a, 31, 40).A);
        // The stem ends at x 28, so 31 lies inside the 4-pixel ring and 35 lies beyond it.
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), At(b, 31, 40));
        // seven pixels right, past the 4-pixel stroke: clear
        Assert.Equal(0, At(b, 35, 40).A);
        // well away from every glyph: clear either way
        Assert.Equal(0, At(a, 2, 2).A);
        Assert.Equal(0, At(b, 2, 2).A);
        // no stroke width, no change
        Assert.Equal(a, SpriteFactory.Render(plain with { LabelOutlineColor = Color.Red }));
    }

    [Fact]
    public void AtlasDrawnAtOnceHoldsEverySpritesOwnPixels()
    {
        // Many sprites of every kind, labels with strokes among them, drawn into one texture together: each
        // sprite's rectangle must hold exactly what that recipe draws alone, and the padding stays clear.
        var rig = new UITestRig();
        // Cycling through the enum's values brings a newly added shape into this test by itself.
        var shapes = Enum.GetValues<SpriteShape>();
        // The remainders have different periods, so sizes, colours, gradients, outlines and
        // strokes meet in many combinations. Widths run from 20 to 56 and heights from 18 to 58;
        // sprite 40, for example, is 23 x 52.
        var recipes = Enumerable.Range(0, 120).Select(i => new SpriteRecipe("s" + i, shapes[i % shapes.Length], 20 + i % 37, 18 + i * 7 % 41)
        {
            Color = new Color(i % 5 / 4f, i % 3 / 2f, 0.5f, 1f),
            GradientTo = i % 4 == 0 ? Color.Blue : null,
            OutlineWidth = i % 3,
            Label = i % 2 == 0 ? "X" + i : "ok!",
            LabelOutlineWidth = i % 4,
            LabelOutlineColor = Color.Red,
        }).ToArray();
        var atlas = SpriteFactory.BuildAtlas(rig.Core, "Mixed", recipes);
        var tex = rig.Core.Textures.Find("Mixed")!;
        // One flag per atlas pixel, set where a sprite lies, so that what remains is the padding.
        var covered = new bool[tex.Width * tex.Height];
        foreach (var r in recipes)
        {
            var rect = atlas.GetSprite(r.Name)!.Rect;
            var alone = SpriteFactory.Render(r);
            for (int j = 0; j < r.Height; j++)
            {
                // Index of the row's first pixel in the atlas. The sprite rendered alone has rows
                // of r.Width pixels, the atlas rows of tex.Width, so they have to be compared row
                // by row.
                int row = ((int)rect.Y + j) * tex.Width + (int)rect.X;
                Assert.True(alone.AsSpan(j * r.Width * 4, r.Width * 4).SequenceEqual(tex.Pixels.AsSpan(row * 4, r.Width * 4)), $"{r.Name} row {j}");
                covered.AsSpan(row, r.Width).Fill(true);
            }
        }
        // Outside the sprites only alpha is checked; a stroke or glyph spilling over its rectangle
        // would show here.
        for (int p = 0; p < covered.Length; p++)
            if (!covered[p]) Assert.Equal(0, tex.Pixels[p * 4 + 3]);
    }

    /// <summary>
    /// Each row names a second label that must render to the same bytes. "1#1" equals "1 1", so an
    /// unknown character still takes up its cell and does not pull the next one closer.
    /// </summary>
    [Theory]
    [InlineData("ab", "AB")]
    [InlineData("x2?", "X2?")]
    [InlineData("#", "")]
    [InlineData("1#1", "1 1")]
    public void LabelsReadLettersInEitherCaseAndLeaveUnknownCharactersBlank(string label, string same)
    {
        // The stroke is switched on so that an unknown character leaving any ink would also get a
        // visible ring.
        var recipe = new SpriteRecipe("l", SpriteShape.Label, 90, 30) { Color = Color.Black, LabelColor = Color.White, CornerRadius = 0, LabelOutlineWidth = 2, LabelOutlineColor = Color.Red, Label = label };
        Assert.Equal(SpriteFactory.Render(recipe with { Label = same }), SpriteFactory.Render(recipe));
    }

    [Fact]
    public void AtlasRefusesDuplicatesAndPacksWithoutOverlap()
    {
        var rig = new UITestRig();
        // Two recipes with the same name must be refused, since sprites are looked up by name.
        Assert.Throws<EngineException>(() => SpriteFactory.BuildAtlas(rig.Core, "D", new[] { new SpriteRecipe("a", SpriteShape.Rect, 4, 4), new SpriteRecipe("a", SpriteShape.Rect, 4, 4) }));
        var recipes = Enumerable.Range(0, 40).Select(i => new SpriteRecipe("s" + i, SpriteShape.Star, 100 + i, 60)).ToArray();
        var atlas = SpriteFactory.BuildAtlas(rig.Core, "Stars", recipes);
        var rects = recipes.Select(r => atlas.GetSprite(r.Name)!.Rect).ToArray();
        // Visits each pair once. Rectangles overlap only if they do so on both axes, and the
        // strict comparisons let them touch: one ending at x 100 and another starting there pass.
        for (int i = 0; i < rects.Length; i++)
        for (int j = i + 1; j < rects.Length; j++)
            Assert.False(rects[i].X < rects[j].XMax && rects[j].X < rects[i].XMax && rects[i].Y < rects[j].YMax && rects[j].Y < rects[i].YMax, $"{i} overlaps {j}");
        Assert.Same(atlas, SpriteAtlasRegistry.For(rig.Core).GetAtlas("Stars"));
        // An unknown name gives null instead of throwing. It is asked for twice because the second
        // miss must not log a second warning.
        Assert.Null(atlas.GetSprite("s99"));
        Assert.Null(atlas.GetSprite("s99"));
        Assert.Equal(1, rig.Log.Count(LogLevel.Warning));
    }
}

/// <summary>
/// Covers atlases rendered at more than one pixel per unit: pixel measures grow with the scale,
/// while sizes on screen must not.
/// </summary>
public class SpriteResolutionTests
{
    [Fact]
    public void HighResolutionAtlasKeepsUnitSizesAndBorders()
    {
        var rig = new UITestRig();
        var canvas = rig.Canvas();
        // At a scale of 2 the 40 x 20 recipe takes 80 x 40 pixels and its border 16 pixels, yet
        // UnitSize stays 40 x 20.
        var atlas = SpriteFactory.BuildAtlas(rig.Core, "Hi", new[] { new SpriteRecipe("frame", SpriteShape.RoundedRect, 40, 20) { CornerRadius = 8 } }, 2f);
        var sprite = atlas.GetSprite("frame")!;
        Assert.Equal(new System.Numerics.Vector2(80f, 40f), sprite.Rect.Size);
        Assert.Equal(new System.Numerics.Vector2(40f, 20f), sprite.UnitSize);
        Assert.Equal(new System.Numerics.Vector4(16f), sprite.Border);
        var img = UITestRig.Widget<Image>("I", canvas, new System.Numerics.Vector2(10f, 10f));
        img.Sprite = sprite;
        img.SetNativeSize();
        Assert.Equal(new System.Numerics.Vector2(40f, 20f), img.RectTransform.Size);
        img.Type = ImageType.Sliced;
        // A width of 100 around 360 spans 310 to 410. The 16-pixel border counts as 8 units,
        // giving the inner edges 318 and 402.
        img.RectTransform.SizeDelta = new System.Numerics.Vector2(100f, 50f);
        rig.Frame();
        // Borders are 8 units on screen, as at one pixel per unit.
        var xs = rig.Core.DrawList.Vertices2D.Select(v => MathF.Round(v.Position.X, 2)).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { 310f, 318f, 402f, 410f }, xs);
        // A scale of zero would leave sprites without pixels and must be refused.
        Assert.Throws<Vexil.Engine.Core.EngineException>(() => SpriteFactory.BuildAtlas(rig.Core, "Bad", new[] { new SpriteRecipe("a", SpriteShape.Rect, 4, 4) }, 0f));
    }
}
