using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;

namespace Vexil.Engine.UI;

public enum SpriteShape
{
    Rect,
    RoundedRect,
    Circle,
    Ring,
    Arrow,
    Star,
    Plus,
    Cross,
    Check,
    /// <summary>A short label (letters, digits, + - x ! ? % / . :) drawn with a built-in pixel font over the fill.</summary>
    Label,
}

public enum ArrowDirection
{
    Up,
    Right,
    Down,
    Left,
}

/// <summary>How to draw one generated sprite.</summary>
public sealed record SpriteRecipe(string Name, SpriteShape Shape, int Width, int Height)
{
    public Color Color { get; init; } = Color.White;
    /// <summary>When set, the fill blends from <see cref="Color"/> to this colour (top to bottom, or left to right).</summary>
    public Color? GradientTo { get; init; }
    public bool GradientHorizontal { get; init; }
    public float OutlineWidth { get; init; }
    public Color OutlineColor { get; init; } = Color.Black;
    public float CornerRadius { get; init; } = 12f;
    /// <summary>Ring thickness, or stroke width of plus, cross and check.</summary>
    public float Thickness { get; init; } = 8f;
    public int StarPoints { get; init; } = 5;
    public ArrowDirection Direction { get; init; } = ArrowDirection.Right;
    public string? Label { get; init; }
    /// <summary>Colour of a label's glyphs (the shape behind it uses <see cref="Color"/>).</summary>
    public Color LabelColor { get; init; } = Color.White;
    /// <summary>Width in pixels of a stroke around a label's glyphs; 0 draws none.</summary>
    public float LabelOutlineWidth { get; init; }
    public Color LabelOutlineColor { get; init; } = Color.Black;
    /// <summary>Nine-slice border (left, bottom, right, top); by default rounded rectangles get their corner radius plus outline.</summary>
    public Vector4? Border { get; init; }
}

/// <summary>
/// Generates sprites from recipes into named atlases, deterministically (same recipes, same pixels).
/// Shapes are drawn from signed distances, so their edges are anti-aliased at any size.
/// </summary>
public static class SpriteFactory
{
    private const int Padding = 2;
    private const int MaxWidth = 1024;

    /// <summary>
    /// Draws every recipe into one texture named <paramref name="atlasName"/>, registers the atlas and returns it.
    /// Recipe sizes are canvas units; <paramref name="pixelsPerUnit"/> above 1 draws them with that many pixels per
    /// unit (sharper when the canvas is scaled up), keeping their size on screen.
    /// </summary>
    public static SpriteAtlas BuildAtlas(EngineCore core, string atlasName, IReadOnlyList<SpriteRecipe> recipes, float pixelsPerUnit = 1f)
    {
        if (string.IsNullOrEmpty(atlasName)) throw new EngineException("An atlas needs a name.");
        if (!(pixelsPerUnit >= 0.25f && pixelsPerUnit <= 8f)) throw new EngineException($"Atlas '{atlasName}': pixels per unit must be between 0.25 and 8, got {pixelsPerUnit}.");
        if (pixelsPerUnit != 1f) recipes = recipes.Select(r => Scaled(r, pixelsPerUnit)).ToArray();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in recipes)
        {
            if (r.Width <= 0 || r.Height <= 0 || r.Width > MaxWidth - 2 * Padding || r.Height > 4096) throw new EngineException($"Sprite '{r.Name}' has an impossible size {r.Width} x {r.Height}.");
            if (!seen.Add(r.Name)) throw new EngineException($"Atlas '{atlasName}' lists sprite '{r.Name}' twice.");
        }
        // Shelf packing in the given order, tallest shelf first within each row.
        var places = new (int X, int Y)[recipes.Count];
        int x = Padding, y = Padding, shelf = 0, width = Padding;
        for (int i = 0; i < recipes.Count; i++)
        {
            var r = recipes[i];
            if (x + r.Width + Padding > MaxWidth)
            {
                x = Padding;
                y += shelf + Padding;
                shelf = 0;
            }
            places[i] = (x, y);
            x += r.Width + Padding;
            width = Math.Max(width, x);
            shelf = Math.Max(shelf, r.Height);
        }
        int texW = Math.Max(4, width);
        int texH = Math.Max(4, y + shelf + Padding);
        var px = new byte[texW * texH * 4];
        // Each sprite owns its own rectangle of the texture, so they are drawn side by side on the thread pool;
        // the pixels are the same as drawn one after another.
        Parallel.For(0, recipes.Count, i => Draw(recipes[i], px, texW, places[i].X, places[i].Y));
        var tex = core.Textures.Add(atlasName, texW, texH, px);
        var atlas = new SpriteAtlas(atlasName, tex.Id);
        for (int i = 0; i < recipes.Count; i++)
        {
            var r = recipes[i];
            var border = r.Border ?? (r.Shape == SpriteShape.RoundedRect ? new Vector4(MathF.Ceiling(r.CornerRadius + r.OutlineWidth)) : Vector4.Zero);
            atlas.Add(new Sprite(r.Name, tex.Id, new RectF(places[i].X, places[i].Y, r.Width, r.Height), border, null, texW, texH) { PixelsPerUnit = pixelsPerUnit });
        }
        SpriteAtlasRegistry.For(core).Add(atlas);
        return atlas;
    }

    private static SpriteRecipe Scaled(SpriteRecipe r, float k) => r with
    {
        Width = Math.Max(1, (int)MathF.Round(r.Width * k)),
        Height = Math.Max(1, (int)MathF.Round(r.Height * k)),
        CornerRadius = r.CornerRadius * k,
        OutlineWidth = r.OutlineWidth * k,
        LabelOutlineWidth = r.LabelOutlineWidth * k,
        Thickness = r.Thickness * k,
        Border = r.Border * k,
    };

    /// <summary>Renders one recipe into an RGBA buffer (for tests and tools).</summary>
    public static byte[] Render(SpriteRecipe r)
    {
        var px = new byte[r.Width * r.Height * 4];
        Draw(r, px, r.Width, 0, 0);
        return px;
    }

    private static void Draw(SpriteRecipe r, byte[] px, int stride, int ox, int oy)
    {
        float w = r.Width, h = r.Height;
        var label = r.Shape == SpriteShape.Label && r.Label != null ? LabelMask.Of(r.Label) : null;
        for (int j = 0; j < r.Height; j++)
        for (int i = 0; i < r.Width; i++)
        {
            // Pixel centre, origin at the sprite centre, y up.
            var p = new Vector2(i + 0.5f - w * 0.5f, h * 0.5f - (j + 0.5f));
            float d = Distance(r, p);
            float fill = Mathf.Clamp01(0.5f - d);
            if (fill <= 0f) continue;
            float t = r.GradientHorizontal ? (i + 0.5f) / w : (j + 0.5f) / h;
            var c = r.GradientTo is { } g ? Color.Lerp(r.Color, g, t) : r.Color;
            if (r.OutlineWidth > 0f)
            {
                float inner = Mathf.Clamp01(0.5f - (d + r.OutlineWidth));
                c = Color.Lerp(r.OutlineColor, c, inner);
            }
            if (label != null)
            {
                if (r.LabelOutlineWidth > 0f) c = Color.Lerp(c, r.LabelOutlineColor, LabelCoverage(label, i, j, r.Width, r.Height, r.LabelOutlineWidth));
                float glyph = LabelCoverage(label, i, j, r.Width, r.Height, 0f);
                c = Color.Lerp(c, r.LabelColor, glyph);
            }
            int k = ((oy + j) * stride + ox + i) * 4;
            px[k] = c.R8;
            px[k + 1] = c.G8;
            px[k + 2] = c.B8;
            px[k + 3] = (byte)Math.Clamp((int)MathF.Round(c.A * fill * 255f), 0, 255);
        }
    }

    /// <summary>Signed distance in pixels from the shape's edge (negative inside).</summary>
    private static float Distance(SpriteRecipe r, Vector2 p)
    {
        var half = new Vector2(r.Width, r.Height) * 0.5f - new Vector2(0.5f);
        switch (r.Shape)
        {
            case SpriteShape.Rect:
            case SpriteShape.Label when r.CornerRadius <= 0f:
                return Box(p, half);
            case SpriteShape.RoundedRect:
            case SpriteShape.Label:
            {
                float rad = MathF.Min(r.CornerRadius, MathF.Min(half.X, half.Y));
                return Box(p, half - new Vector2(rad)) - rad;
            }
            case SpriteShape.Circle:
                return p.Length() - MathF.Min(half.X, half.Y);
            case SpriteShape.Ring:
            {
                float outer = MathF.Min(half.X, half.Y);
                float th = MathF.Min(r.Thickness, outer);
                return MathF.Abs(p.Length() - (outer - th * 0.5f)) - th * 0.5f;
            }
            case SpriteShape.Plus:
            {
                float t = r.Thickness * 0.5f;
                return MathF.Min(Box(p, new Vector2(half.X, t)), Box(p, new Vector2(t, half.Y)));
            }
            case SpriteShape.Cross:
            {
                float t = r.Thickness * 0.5f;
                float s = MathF.Min(half.X, half.Y) - t;
                return MathF.Min(Segment(p, new Vector2(-s, -s), new Vector2(s, s)), Segment(p, new Vector2(-s, s), new Vector2(s, -s))) - t;
            }
            case SpriteShape.Check:
            {
                float t = r.Thickness * 0.5f;
                var a = new Vector2(-half.X + t, 0f);
                var b = new Vector2(-half.X * 0.25f, -half.Y + t);
                var c = new Vector2(half.X - t, half.Y - t);
                return MathF.Min(Segment(p, a, b), Segment(p, b, c)) - t;
            }
            case SpriteShape.Arrow:
            {
                // Pointing right, then turned: a triangle head and a shaft.
                var q = r.Direction switch
                {
                    ArrowDirection.Up => new Vector2(p.Y, -p.X),
                    ArrowDirection.Down => new Vector2(-p.Y, p.X),
                    ArrowDirection.Left => new Vector2(-p.X, -p.Y),
                    _ => p,
                };
                var hh = r.Direction is ArrowDirection.Up or ArrowDirection.Down ? new Vector2(half.Y, half.X) : half;
                Span<Vector2> head = stackalloc Vector2[] { new(hh.X, 0f), new(0f, hh.Y), new(0f, -hh.Y) };
                float dHead = Polygon(q, head);
                float dShaft = Box(q - new Vector2(-hh.X * 0.5f, 0f), new Vector2(hh.X * 0.5f, hh.Y * 0.35f));
                return MathF.Min(dHead, dShaft);
            }
            case SpriteShape.Star:
            {
                int n = Math.Clamp(r.StarPoints, 3, 12);
                float outer = MathF.Min(half.X, half.Y);
                float inner = outer * 0.45f;
                Span<Vector2> pts = stackalloc Vector2[n * 2];
                for (int k = 0; k < n * 2; k++)
                {
                    float a = MathF.PI / 2f + k * MathF.PI / n;
                    float rad = k % 2 == 0 ? outer : inner;
                    pts[k] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
                }
                return Polygon(p, pts);
            }
        }
        return 1f;
    }

    private static float Box(Vector2 p, Vector2 half)
    {
        var d = Vector2.Abs(p) - half;
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f);
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Mathf.Clamp01(Vector2.Dot(pa, ba) / MathF.Max(ba.LengthSquared(), 1e-6f));
        return (pa - ba * h).Length();
    }

    private static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Mathf.Clamp01(Vector2.Dot(w, e) / MathF.Max(e.LengthSquared(), 1e-6f));
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>
    /// 0..1 coverage of pixel (i, j) by the label's glyphs, centred and scaled to 80 % of the sprite; with
    /// <paramref name="grow"/> above 0, by the glyphs grown by that many pixels (the stroke around them).
    /// </summary>
    private static float LabelCoverage(LabelMask label, int i, int j, int w, int h, float grow)
    {
        int n = label.Length;
        if (n == 0) return 0f;
        float cellsW = n * 6 - 1;
        float scale = MathF.Min(w * 0.8f / cellsW, h * 0.8f / 7f);
        float ox = (w - cellsW * scale) * 0.5f, oy = (h - 7f * scale) * 0.5f;
        float reach = grow / scale;
        int hits = 0;
        for (int sy = 0; sy < 3; sy++)
        for (int sx = 0; sx < 3; sx++)
        {
            float gx = (i + (sx + 0.5f) / 3f - ox) / scale;
            float gy = (j + (sy + 0.5f) / 3f - oy) / scale;
            if (reach <= 0f ? GlyphAt(label, (int)MathF.Floor(gx), (int)MathF.Floor(gy)) : NearGlyph(label, gx, gy, reach)) hits++;
        }
        return hits / 9f;
    }

    /// <summary>True when the glyph cell (x, y) of the label's 6-column grid is lit.</summary>
    private static bool GlyphAt(LabelMask label, int x, int y) => label.IsLit(x, y);

    /// <summary>
    /// The lit cells of a label's glyph grid (6 columns a character, the sixth a gap; 7 rows), looked up once
    /// per sprite rather than for every sample of every pixel.
    /// </summary>
    private sealed class LabelMask
    {
        private readonly bool[] m_Lit;
        private readonly int m_Columns;

        private LabelMask(string label)
        {
            Length = label.Length;
            m_Columns = label.Length * 6;
            m_Lit = new bool[m_Columns * 7];
            for (int cell = 0; cell < label.Length; cell++)
            {
                var rows = Glyph(label[cell]);
                if (rows == null) continue;
                for (int y = 0; y < 7; y++)
                for (int col = 0; col < 5; col++)
                    m_Lit[y * m_Columns + cell * 6 + col] = ((rows[y] >> (4 - col)) & 1) != 0;
            }
        }

        public int Length { get; }

        public static LabelMask Of(string label) => new(label);

        public bool IsLit(int x, int y) => x >= 0 && y >= 0 && y < 7 && x < m_Columns && m_Lit[y * m_Columns + x];
    }

    /// <summary>True when a lit glyph cell lies within <paramref name="reach"/> glyph units of the point.</summary>
    private static bool NearGlyph(LabelMask label, float gx, float gy, float reach)
    {
        int x0 = (int)MathF.Floor(gx - reach), x1 = (int)MathF.Floor(gx + reach);
        int y0 = (int)MathF.Floor(gy - reach), y1 = (int)MathF.Floor(gy + reach);
        float r2 = reach * reach;
        for (int y = y0; y <= y1; y++)
        for (int x = x0; x <= x1; x++)
        {
            if (!GlyphAt(label, x, y)) continue;
            float dx = MathF.Max(0f, MathF.Max(x - gx, gx - (x + 1)));
            float dy = MathF.Max(0f, MathF.Max(y - gy, gy - (y + 1)));
            if (dx * dx + dy * dy <= r2) return true;
        }
        return false;
    }

    private static byte[]? Glyph(char c)
    {
        c = char.ToUpperInvariant(c);
        return s_Font.TryGetValue(c, out var g) ? g : null;
    }

    private static readonly Dictionary<char, byte[]> s_Font = new()
    {
        ['0'] = new byte[] { 0x0E, 0x11, 0x13, 0x15, 0x19, 0x11, 0x0E }, ['1'] = new byte[] { 0x04, 0x0C, 0x04, 0x04, 0x04, 0x04, 0x0E },
        ['2'] = new byte[] { 0x0E, 0x11, 0x01, 0x02, 0x04, 0x08, 0x1F }, ['3'] = new byte[] { 0x1F, 0x02, 0x04, 0x02, 0x01, 0x11, 0x0E },
        ['4'] = new byte[] { 0x02, 0x06, 0x0A, 0x12, 0x1F, 0x02, 0x02 }, ['5'] = new byte[] { 0x1F, 0x10, 0x1E, 0x01, 0x01, 0x11, 0x0E },
        ['6'] = new byte[] { 0x06, 0x08, 0x10, 0x1E, 0x11, 0x11, 0x0E }, ['7'] = new byte[] { 0x1F, 0x01, 0x02, 0x04, 0x08, 0x08, 0x08 },
        ['8'] = new byte[] { 0x0E, 0x11, 0x11, 0x0E, 0x11, 0x11, 0x0E }, ['9'] = new byte[] { 0x0E, 0x11, 0x11, 0x0F, 0x01, 0x02, 0x0C },
        ['A'] = new byte[] { 0x0E, 0x11, 0x11, 0x11, 0x1F, 0x11, 0x11 }, ['B'] = new byte[] { 0x1E, 0x11, 0x11, 0x1E, 0x11, 0x11, 0x1E },
        ['C'] = new byte[] { 0x0E, 0x11, 0x10, 0x10, 0x10, 0x11, 0x0E }, ['D'] = new byte[] { 0x1C, 0x12, 0x11, 0x11, 0x11, 0x12, 0x1C },
        ['E'] = new byte[] { 0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x1F }, ['F'] = new byte[] { 0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x10 },
        ['G'] = new byte[] { 0x0E, 0x11, 0x10, 0x17, 0x11, 0x11, 0x0F }, ['H'] = new byte[] { 0x11, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11 },
        ['I'] = new byte[] { 0x0E, 0x04, 0x04, 0x04, 0x04, 0x04, 0x0E }, ['J'] = new byte[] { 0x07, 0x02, 0x02, 0x02, 0x02, 0x12, 0x0C },
        ['K'] = new byte[] { 0x11, 0x12, 0x14, 0x18, 0x14, 0x12, 0x11 }, ['L'] = new byte[] { 0x10, 0x10, 0x10, 0x10, 0x10, 0x10, 0x1F },
        ['M'] = new byte[] { 0x11, 0x1B, 0x15, 0x15, 0x11, 0x11, 0x11 }, ['N'] = new byte[] { 0x11, 0x11, 0x19, 0x15, 0x13, 0x11, 0x11 },
        ['O'] = new byte[] { 0x0E, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E }, ['P'] = new byte[] { 0x1E, 0x11, 0x11, 0x1E, 0x10, 0x10, 0x10 },
        ['Q'] = new byte[] { 0x0E, 0x11, 0x11, 0x11, 0x15, 0x12, 0x0D }, ['R'] = new byte[] { 0x1E, 0x11, 0x11, 0x1E, 0x14, 0x12, 0x11 },
        ['S'] = new byte[] { 0x0F, 0x10, 0x10, 0x0E, 0x01, 0x01, 0x1E }, ['T'] = new byte[] { 0x1F, 0x04, 0x04, 0x04, 0x04, 0x04, 0x04 },
        ['U'] = new byte[] { 0x11, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E }, ['V'] = new byte[] { 0x11, 0x11, 0x11, 0x11, 0x11, 0x0A, 0x04 },
        ['W'] = new byte[] { 0x11, 0x11, 0x11, 0x15, 0x15, 0x15, 0x0A }, ['X'] = new byte[] { 0x11, 0x11, 0x0A, 0x04, 0x0A, 0x11, 0x11 },
        ['Y'] = new byte[] { 0x11, 0x11, 0x11, 0x0A, 0x04, 0x04, 0x04 }, ['Z'] = new byte[] { 0x1F, 0x01, 0x02, 0x04, 0x08, 0x10, 0x1F },
        ['+'] = new byte[] { 0x00, 0x04, 0x04, 0x1F, 0x04, 0x04, 0x00 }, ['-'] = new byte[] { 0x00, 0x00, 0x00, 0x1F, 0x00, 0x00, 0x00 },
        ['!'] = new byte[] { 0x04, 0x04, 0x04, 0x04, 0x04, 0x00, 0x04 }, ['?'] = new byte[] { 0x0E, 0x11, 0x01, 0x02, 0x04, 0x00, 0x04 },
        ['%'] = new byte[] { 0x18, 0x19, 0x02, 0x04, 0x08, 0x13, 0x03 }, ['/'] = new byte[] { 0x01, 0x01, 0x02, 0x04, 0x08, 0x10, 0x10 },
        ['.'] = new byte[] { 0x00, 0x00, 0x00, 0x00, 0x00, 0x0C, 0x0C }, [':'] = new byte[] { 0x00, 0x0C, 0x0C, 0x00, 0x0C, 0x0C, 0x00 },
    };
}
