using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;

namespace Vexil.Engine.UI;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum HorizontalWrapMode
{
    Wrap,
    Overflow,
}

public enum VerticalWrapMode
{
    Truncate,
    Overflow,
}

/// <summary>A font as the widgets know it: a name the desktop may map to a file. Glyph sizes come from the engine's font metrics.</summary>
public sealed class Font
{
    public Font(string name) { Name = name; }

    public string Name { get; }
}

/// <summary>Draws a copy of its object's text (or image) offset by <see cref="EffectDistance"/> in <see cref="EffectColor"/>.</summary>
public class Shadow : Component
{
    public Color EffectColor { get; set; } = new(0f, 0f, 0f, 0.5f);

    public Vector2 EffectDistance { get; set; } = new(1f, -1f);

    public bool UseGraphicAlpha { get; set; } = true;
}

/// <summary>Draws its object's text with an outline of width <see cref="Shadow.EffectDistance"/>.X.</summary>
public sealed class Outline : Shadow
{
}

/// <summary>
/// A text widget. Rich-text tags (see <see cref="RichText"/>) colour, embolden and size parts of it and
/// place inline sprites. Lines wrap at spaces, and between wide (CJK) characters, using the engine's font
/// metrics, so headless layout matches the window. The layout is cached and rebuilt only when the text,
/// its settings, its rectangle or the font metrics change.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    private string m_Text = string.Empty;
    private float m_FontSize = 28f;
    private TextAnchor m_Alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode m_HorizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode m_VerticalOverflow = VerticalWrapMode.Truncate;
    private float m_LineSpacing = 1f;
    private bool m_RichText = true;
    private bool m_BestFit;
    private float m_MinSize = 10f;
    private float m_MaxSize = 40f;
    private bool m_Bold;
    private int m_Version;
    private int m_BuiltVersion = -1;
    private Vector2 m_BuiltSize;
    private int m_BuiltMetrics = -1;
    private IFontMetrics? m_BuiltMetricsObject;
    private float m_UsedSize;
    private readonly List<TextPiece> m_Pieces = new();
    private readonly List<RichRun> m_Runs = new();
    private readonly List<Glyph> m_Glyphs = new();
    private readonly List<LineInfo> m_Lines = new();
    private readonly List<Shadow> m_Effects = new(2);
    // One quad at a time, copied into the draw list at once: one per drawing thread serves every text.
    [ThreadStatic] private static VertexHelper? s_SpriteQuad;
    private readonly List<RichRun> m_PreferredRuns = new();

    public string TextValue
    {
        get => m_Text;
        set { value ??= string.Empty; if (m_Text == value) return; m_Text = value; Changed(); }
    }

    public float FontSize
    {
        get => m_FontSize;
        set { if (m_FontSize == value) return; m_FontSize = MathF.Max(1f, value); Changed(); }
    }

    public TextAnchor Alignment
    {
        get => m_Alignment;
        set { if (m_Alignment == value) return; m_Alignment = value; Changed(); }
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => m_HorizontalOverflow;
        set { if (m_HorizontalOverflow == value) return; m_HorizontalOverflow = value; Changed(); }
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => m_VerticalOverflow;
        set { if (m_VerticalOverflow == value) return; m_VerticalOverflow = value; Changed(); }
    }

    public float LineSpacing
    {
        get => m_LineSpacing;
        set { if (m_LineSpacing == value) return; m_LineSpacing = value; Changed(); }
    }

    public bool SupportRichText
    {
        get => m_RichText;
        set { if (m_RichText == value) return; m_RichText = value; Changed(); }
    }

    /// <summary>Shrinks the font (between <see cref="ResizeTextMinSize"/> and <see cref="ResizeTextMaxSize"/>) until the text fits.</summary>
    public bool ResizeTextForBestFit
    {
        get => m_BestFit;
        set { if (m_BestFit == value) return; m_BestFit = value; Changed(); }
    }

    public float ResizeTextMinSize
    {
        get => m_MinSize;
        set { if (m_MinSize == value) return; m_MinSize = MathF.Max(1f, value); Changed(); }
    }

    public float ResizeTextMaxSize
    {
        get => m_MaxSize;
        set { if (m_MaxSize == value) return; m_MaxSize = MathF.Max(1f, value); Changed(); }
    }

    public bool Bold
    {
        get => m_Bold;
        set { if (m_Bold == value) return; m_Bold = value; Changed(); }
    }

    public Font? Font { get; set; }

    /// <summary>Atlas for &lt;sprite name=...&gt; tags; without one the name is resolved as "Atlas/Sprite" through the engine's atlases.</summary>
    public SpriteAtlas? SpriteAsset
    {
        get => m_SpriteAsset;
        set { m_SpriteAsset = value; m_SpriteCache.Clear(); Changed(); }
    }

    private SpriteAtlas? m_SpriteAsset;

    /// <summary>
    /// When set, every character of the text is drawn as the sprite named this prefix and the character
    /// (as a run of &lt;sprite name=...&gt; tags would draw it), and the text is not parsed for tags. Numbers shown
    /// in digit sprites then need no markup string per value.
    /// </summary>
    public string? CharSpritePrefix
    {
        get => m_CharSpritePrefix;
        set { if (m_CharSpritePrefix == value) return; m_CharSpritePrefix = value; Changed(); }
    }

    private string? m_CharSpritePrefix;

    /// <summary>
    /// Makes room in the layout's working lists for texts of up to <paramref name="characters"/> characters over
    /// <paramref name="lines"/> lines, so that a pooled text shown with a longer value than before allocates nothing.
    /// </summary>
    public void ReserveLayout(int characters, int lines = 1)
    {
        if (m_Pieces.Capacity < characters) m_Pieces.Capacity = characters;
        if (m_Runs.Capacity < characters) m_Runs.Capacity = characters;
        if (m_Glyphs.Capacity < characters) m_Glyphs.Capacity = characters;
        if (m_PreferredRuns.Capacity < characters) m_PreferredRuns.Capacity = characters;
        if (m_Lines.Capacity < lines) m_Lines.Capacity = lines;
    }

    /// <summary>The font size the last layout used (differs from <see cref="FontSize"/> with best fit).</summary>
    public float UsedFontSize { get { EnsureLayout(); return m_UsedSize; } }

    /// <summary>Number of lines in the current layout.</summary>
    public int LineCount { get { EnsureLayout(); return m_Lines.Count; } }

    /// <summary>The laid-out pieces (for tests and tools).</summary>
    public IReadOnlyList<TextPiece> Pieces { get { EnsureLayout(); return m_Pieces; } }

    /// <summary>Width of the longest line without wrapping (cached until the text or the metrics change).</summary>
    public float PreferredWidth
    {
        get
        {
            var metrics = Metrics;
            int mv = metrics.Version;
            if (m_PrefWidthVersion == m_Version && m_PrefWidthMetrics == mv && ReferenceEquals(m_PrefWidthMetricsObject, metrics)) return m_PrefWidth;
            var runs = m_PreferredRuns;
            runs.Clear();
            ParseInto(runs, m_FontSize);
            float best = 0f, w = 0f;
            foreach (var r in runs)
            {
                if (r.IsSprite) { w += r.Size; continue; }
                foreach (var c in r.Text)
                {
                    if (c == '\n') { best = MathF.Max(best, w); w = 0f; continue; }
                    w += metrics.Advance(c, r.Size);
                }
            }
            m_PrefWidth = MathF.Max(best, w);
            m_PrefWidthVersion = m_Version;
            m_PrefWidthMetrics = mv;
            m_PrefWidthMetricsObject = metrics;
            return m_PrefWidth;
        }
    }

    /// <summary>Height of all lines wrapped at the current width, none dropped (cached like the layout).</summary>
    public float PreferredHeight
    {
        get
        {
            var metrics = Metrics;
            int mv = metrics.Version;
            float width = RectTransform.Size.X;
            if (m_PrefHeightVersion == m_Version && m_PrefHeightMetrics == mv && m_PrefHeightWidth == width && ReferenceEquals(m_PrefMetricsObject, metrics)) return m_PrefHeight;
            // Measure with the shared buffers, then let the drawn layout rebuild.
            Layout(metrics, new Vector2(width, 0f), m_BestFit ? UsedFontSize : m_FontSize, false, truncate: false);
            float h = 0f;
            foreach (var l in m_Lines) h += l.Height;
            m_BuiltVersion = -1;
            m_PrefHeight = h;
            m_PrefHeightVersion = m_Version;
            m_PrefHeightMetrics = mv;
            m_PrefHeightWidth = width;
            m_PrefMetricsObject = metrics;
            return h;
        }
    }

    private float m_PrefWidth, m_PrefHeight, m_PrefHeightWidth = float.NaN;
    private int m_PrefWidthVersion = -1, m_PrefWidthMetrics, m_PrefHeightVersion = -1, m_PrefHeightMetrics;
    private IFontMetrics? m_PrefMetricsObject, m_PrefWidthMetricsObject;

    public float MinWidth => 0f;

    public float MinHeight => 0f;

    public float FlexibleWidth => -1f;

    public float FlexibleHeight => -1f;

    private static IFontMetrics Metrics => EngineCore.Current?.FontMetrics ?? s_Approx;

    private static readonly ApproximateFontMetrics s_Approx = new();

    private void Changed()
    {
        m_Version++;
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh) { }

    /// <summary>Stands for "the text's own colour" in laid-out runs, so a colour change (a fade) needs no new layout.</summary>
    private static readonly Color s_BaseColor = new(-1f, -1f, -1f, -1f);

    private void ParseInto(List<RichRun> runs, float size)
    {
        if (m_CharSpritePrefix != null) AddCharSprites(runs, size);
        else if (m_RichText) RichText.Parse(m_Text, s_BaseColor, size, m_Bold, runs);
        else if (m_Text.Length > 0) runs.Add(new RichRun(m_Text, s_BaseColor, size, m_Bold, false, null));
    }

    private void AddCharSprites(List<RichRun> runs, float size)
    {
        var prefix = m_CharSpritePrefix!;
        int n = prefix.Length + 1;
        Span<char> name = n <= 64 ? stackalloc char[n] : new char[n];
        prefix.AsSpan().CopyTo(name);
        foreach (var c in m_Text)
        {
            name[^1] = c;
            runs.Add(new RichRun("\uFFFC", s_BaseColor, size, m_Bold, false, SpanStrings.Get(name)));
        }
    }

    private void EnsureLayout()
    {
        var metrics = Metrics;
        var size = RectTransform.Size;
        int mv = metrics.Version;
        if (m_BuiltVersion == m_Version && m_BuiltSize == size && m_BuiltMetrics == mv && ReferenceEquals(m_BuiltMetricsObject, metrics)) return;
        m_BuiltVersion = m_Version;
        m_BuiltSize = size;
        m_BuiltMetrics = mv;
        m_BuiltMetricsObject = metrics;
        float fontSize = m_FontSize;
        if (m_BestFit)
        {
            // Largest size in the range whose layout fits the rectangle.
            float hi = MathF.Max(m_MinSize, m_MaxSize), lo = MathF.Min(m_MinSize, m_MaxSize);
            fontSize = lo;
            for (float s = MathF.Floor(hi); s >= lo; s -= 1f)
            {
                Layout(metrics, size, s, false, truncate: false);
                if (Fits(size, s)) { fontSize = s; break; }
            }
        }
        m_UsedSize = fontSize;
        Layout(metrics, size, fontSize, true);
    }


    private bool Fits(Vector2 size, float fontSize)
    {
        float h = 0f, w = 0f;
        foreach (var l in m_Lines) { h += l.Height; w = MathF.Max(w, l.Width); }
        if (h > size.Y + 0.01f) return false;
        if (m_HorizontalOverflow == HorizontalWrapMode.Overflow && w > size.X + 0.01f) return false;
        return true;
    }

    private void Layout(IFontMetrics metrics, Vector2 size, float fontSize, bool emit, bool truncate = true)
    {
        m_Runs.Clear();
        m_Glyphs.Clear();
        m_Lines.Clear();
        ParseInto(m_Runs, fontSize);
        // Flatten to glyphs with advances.
        for (int ri = 0; ri < m_Runs.Count; ri++)
        {
            var r = m_Runs[ri];
            if (r.IsSprite) { m_Glyphs.Add(new Glyph('\uFFFC', ri, r.Size)); continue; }
            foreach (var c in r.Text)
            {
                if (c == '\r') continue;
                m_Glyphs.Add(new Glyph(c, ri, c == '\n' ? 0f : metrics.Advance(c, r.Size)));
            }
        }
        bool wrap = m_HorizontalOverflow == HorizontalWrapMode.Wrap && size.X > 0f;
        int lineStart = 0;
        float width = 0f;
        int lastBreak = -1; // index of the first glyph after a break opportunity
        for (int i = 0; i < m_Glyphs.Count; i++)
        {
            var g = m_Glyphs[i];
            if (g.Char == '\n')
            {
                AddLine(metrics, lineStart, i, fontSize);
                lineStart = i + 1;
                width = 0f;
                lastBreak = -1;
                continue;
            }
            bool wide = ApproximateFontMetrics.IsWide(g.Char);
            if (wide && i > lineStart) lastBreak = i;
            if (wrap && width + g.Advance > size.X + 0.01f && i > lineStart && g.Char != ' ')
            {
                int breakAt = lastBreak > lineStart ? lastBreak : i;
                AddLine(metrics, lineStart, breakAt, fontSize);
                lineStart = breakAt;
                // Spaces at a wrap point are dropped.
                while (lineStart < m_Glyphs.Count && m_Glyphs[lineStart].Char == ' ') lineStart++;
                width = 0f;
                for (int k = lineStart; k < i; k++) width += m_Glyphs[k].Advance;
                lastBreak = -1;
            }
            width += g.Advance;
            if (g.Char == ' ') lastBreak = i + 1;
            else if (wide) lastBreak = i + 1;
        }
        AddLine(metrics, lineStart, m_Glyphs.Count, fontSize);
        if (truncate && m_VerticalOverflow == VerticalWrapMode.Truncate && size.Y > 0f)
        {
            float h = 0f;
            int keep = 0;
            for (; keep < m_Lines.Count; keep++)
            {
                if (h + m_Lines[keep].Height > size.Y + 0.01f && keep > 0) break;
                h += m_Lines[keep].Height;
            }
            if (keep < m_Lines.Count) m_Lines.RemoveRange(keep, m_Lines.Count - keep);
        }
        if (emit) EmitPieces(size);
    }

    private void AddLine(IFontMetrics metrics, int start, int end, float fontSize)
    {
        float w = 0f, h = 0f;
        int trimEnd = end;
        while (trimEnd > start && m_Glyphs[trimEnd - 1].Char == ' ') trimEnd--;
        for (int i = start; i < trimEnd; i++) w += m_Glyphs[i].Advance;
        for (int i = start; i < end; i++) h = MathF.Max(h, metrics.LineHeight(m_Runs[m_Glyphs[i].Run].Size));
        if (h <= 0f) h = metrics.LineHeight(fontSize);
        m_Lines.Add(new LineInfo(start, trimEnd, w, h * m_LineSpacing, h));
    }

    private void EmitPieces(Vector2 size)
    {
        m_Pieces.Clear();
        var r = RectTransform.Rect;
        float total = 0f;
        foreach (var l in m_Lines) total += l.Height;
        int v = (int)m_Alignment / 3, hz = (int)m_Alignment % 3;
        float y = v switch
        {
            0 => r.YMax,
            1 => r.YMax - (r.Height - total) * 0.5f,
            _ => r.YMin + total,
        };
        var metrics = Metrics;
        foreach (var line in m_Lines)
        {
            float x = hz switch
            {
                0 => r.XMin,
                1 => r.XMin + (r.Width - line.Width) * 0.5f,
                _ => r.XMax - line.Width,
            };
            float bottom = y - line.Height + (line.Height - line.Content);
            int i = line.Start;
            while (i < line.End)
            {
                var g = m_Glyphs[i];
                var run = m_Runs[g.Run];
                if (run.IsSprite)
                {
                    m_Pieces.Add(new TextPiece(null, run.SpriteName, new Vector2(x, bottom + (metrics.LineHeight(run.Size) - run.Size) * 0.5f), run.Size, run.Size, run.Size, run.Color, run.Bold));
                    x += g.Advance;
                    i++;
                    continue;
                }
                float w = 0f;
                int j = i;
                while (j < line.End && m_Glyphs[j].Run == g.Run)
                {
                    w += m_Glyphs[j].Advance;
                    j++;
                }
                float lh = metrics.LineHeight(run.Size);
                // Position is the top-left of the run's own line box, resting on the line's bottom.
                m_Pieces.Add(new TextPiece(PieceText(run.Text, i, j), null, new Vector2(x, bottom + lh), w, lh, run.Size, run.Color, run.Bold));
                x += w;
                i = j;
            }
            y -= line.Height;
        }
    }

    /// <summary>The characters of glyphs [start, end): the run's own string when they are all of it, else a shared copy.</summary>
    private string PieceText(string runText, int start, int end)
    {
        int n = end - start;
        if (m_PieceChars.Length < n) m_PieceChars = new char[Math.Max(n, 2 * m_PieceChars.Length)];
        for (int k = 0; k < n; k++) m_PieceChars[k] = m_Glyphs[start + k].Char;
        var chars = m_PieceChars.AsSpan(0, n);
        return chars.SequenceEqual(runText) ? runText : SpanStrings.Get(chars);
    }

    private char[] m_PieceChars = new char[32];

    internal override void Draw(DrawList list, float alpha, float screenHeight)
    {
        EnsureLayout();
        if (m_Pieces.Count == 0) return;
        var world = Transform.LocalToWorldMatrix;
        float scale = new Vector2(world.M21, world.M22).Length();
        m_Effects.Clear();
        GameObject.GetComponents(m_Effects);
        float outline = 0f;
        Color outlineColor = default;
        for (int e = 0; e < m_Effects.Count; e++)
        {
            if (m_Effects[e] is Outline o && o.Enabled)
            {
                outline = MathF.Max(1f, MathF.Abs(o.EffectDistance.X) * scale);
                outlineColor = o.EffectColor;
            }
        }
        for (int e = 0; e < m_Effects.Count; e++)
        {
            var fx = m_Effects[e];
            if (fx is Outline || !fx.Enabled) continue;
            var c = fx.EffectColor;
            DrawPieces(list, world, scale, alpha, screenHeight, fx.EffectDistance, c, true, 0f, default);
        }
        DrawPieces(list, world, scale, alpha, screenHeight, Vector2.Zero, default, false, outline, outlineColor);
    }

    private void DrawPieces(DrawList list, in Matrix4x4 world, float scale, float alpha, float screenHeight, Vector2 offset, Color shadowColor, bool shadow, float outline, Color outlineColor)
    {
        for (int i = 0; i < m_Pieces.Count; i++)
        {
            var p = m_Pieces[i];
            var own = Color;
            // Tagged runs keep their colour but fade with the text's own alpha.
            var runColor = p.Color == s_BaseColor ? own : p.Color.WithAlpha(p.Color.A * own.A);
            var color = shadow ? shadowColor.WithAlpha(shadowColor.A * runColor.A) : runColor * Tint;
            color = color.WithAlpha(color.A * alpha);
            if (color.A <= 0f) continue;
            var topLeft = Vector3.Transform(new Vector3(p.Position + offset, 0f), world);
            var d = UICoordinates.ScreenToDraw(new Vector2(topLeft.X, topLeft.Y), screenHeight);
            if (p.Sprite != null)
            {
                DrawSprite(list, p, world, offset, color, screenHeight);
                continue;
            }
            // Whole pixels keep glyphs sharp.
            var rect = new RectF(MathF.Round(d.X), MathF.Round(d.Y), p.Width * scale + 1f, p.Height * scale);
            float px = p.FontSize * scale;
            list.AddText(p.Text!, rect, px, color, TextAlign.TopLeft, outline, outlineColor.WithAlpha(outlineColor.A * alpha));
            if (p.Bold && outline <= 0f)
                list.AddText(p.Text!, new RectF(rect.X + MathF.Max(1f, px * 0.04f), rect.Y, rect.Width, rect.Height), px, color, TextAlign.TopLeft);
        }
    }

    private void DrawSprite(DrawList list, in TextPiece p, in Matrix4x4 world, Vector2 offset, Color color, float screenHeight)
    {
        var sprite = ResolveSprite(p.Sprite!);
        var vh = s_SpriteQuad ??= new VertexHelper();
        vh.Clear();
        var min = p.Position + offset;
        var max = min + new Vector2(p.Width, p.Height);
        var c = new Color(1f, 1f, 1f, color.A);
        vh.AddQuad(min, max, sprite.Uv(0, 0), sprite.Uv(sprite.Rect.Width, sprite.Rect.Height), c);
        EmitMesh(list, vh, world, 1f, screenHeight, sprite.Texture);
    }

    private readonly Dictionary<string, Sprite> m_SpriteCache = new(StringComparer.Ordinal);

    private Sprite ResolveSprite(string name)
    {
        // A sprite of the text's own atlas is looked up there, so a text meeting a sprite for the first time
        // (a digit it has not drawn yet) adds nothing to the cache, which keeps the rest (placeholders, names
        // resolved through the engine).
        if (m_SpriteAsset != null && m_SpriteAsset.TryGetSprite(name, out var own)) return own;
        if (m_SpriteCache.TryGetValue(name, out var s)) return s;
        if (m_SpriteAsset != null) s = m_SpriteAsset.GetSpriteOrPlaceholder(name);
        else
        {
            var core = EngineCore.Current;
            s = core != null ? SpriteAtlasRegistry.For(core).Resolve(name) : SpritePlaceholder.Get(name);
        }
        m_SpriteCache[name] = s;
        return s;
    }

    private readonly record struct Glyph(char Char, int Run, float Advance);

    private readonly record struct LineInfo(int Start, int End, float Width, float Height, float Content);
}

/// <summary>
/// One laid-out run of a text: position of its top-left corner in local space (y up; the bottom-left
/// corner for an inline sprite), size in canvas units. <see cref="Color"/> is the run's tag colour, or
/// (-1, -1, -1, -1) where the run takes the text's own colour.
/// </summary>
public readonly record struct TextPiece(string? Text, string? Sprite, Vector2 Position, float Width, float Height, float FontSize, Color Color, bool Bold);
