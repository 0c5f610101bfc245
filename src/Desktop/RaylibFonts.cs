using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;
using RlColor = Raylib_cs.Color;

namespace Vexil.Desktop;

/// <summary>
/// The text fonts: a primary TrueType font for Latin text and a CJK-capable fallback for wide glyphs,
/// with Raylib's built-in font as the last resort. Glyphs are loaded on demand: a character seen for the
/// first time is drawn approximately and the font is rebuilt with it before the next frame.
/// </summary>
internal sealed unsafe class RaylibFonts : IFontMetrics, IDisposable
{
    private const int BaseSize = 56;

    private static readonly string[] s_PrimaryCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
    };

    private static readonly string[] s_FallbackCandidates =
    {
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallback.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
    };

    private readonly FontSlot m_Primary;
    private readonly FontSlot? m_Fallback;
    private readonly ApproximateFontMetrics m_Approx = new();

    public RaylibFonts(string? fontFile)
    {
        string? primaryPath = fontFile != null && File.Exists(fontFile) ? fontFile : s_PrimaryCandidates.FirstOrDefault(File.Exists);
        if (fontFile != null && !File.Exists(fontFile)) Log.Warning("Font file '{0}' not found; using the system fonts.", fontFile);
        m_Primary = new FontSlot(primaryPath, InitialLatin());
        string? fallbackPath = s_FallbackCandidates.FirstOrDefault(File.Exists);
        if (fallbackPath != null) m_Fallback = new FontSlot(fallbackPath, new HashSet<int>());
        else Log.Info("No CJK font found; wide characters use the primary font.");
        Log.Info("Fonts: {0}; fallback {1}", primaryPath ?? "built-in", fallbackPath ?? "none");
    }

    private static HashSet<int> InitialLatin()
    {
        var set = new HashSet<int>();
        for (int c = 32; c < 127; c++) set.Add(c);
        for (int c = 160; c < 384; c++) set.Add(c);
        foreach (var c in "·—–…‘’“”•←→↑↓×÷√★☆♥€™°±") set.Add(c);
        return set;
    }

    /// <summary>Changes when a font was rebuilt with new glyphs, so cached text layouts measure again.</summary>
    public int Version { get; private set; }

    /// <summary>Rebuilds fonts whose glyph sets grew during the last frame.</summary>
    public void Refresh()
    {
        if (m_Primary.Refresh() | (m_Fallback?.Refresh() ?? false)) Version++;
    }

    private FontSlot SlotFor(int cp) => m_Fallback != null && cp >= 0x2E80 ? m_Fallback : m_Primary;

    public float Advance(char c, float fontSize)
    {
        var slot = SlotFor(c);
        if (slot.TryGlyph(c, out var advance)) return advance * fontSize / slot.Size;
        return m_Approx.Advance(c, fontSize);
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    public float MeasureLine(ReadOnlySpan<char> line, float fontSize)
    {
        float w = 0f;
        foreach (var c in line) w += Advance(c, fontSize);
        return w;
    }

    public void DrawText(string text, Vector2 topLeftOfRect, Vector2 rectSize, float fontSize, TextAlign align, RlColor color, float outline, RlColor outlineColor)
    {
        if (outline > 0f)
        {
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4f;
                DrawTextOnce(text, topLeftOfRect + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outline, rectSize, fontSize, align, outlineColor);
            }
        }
        DrawTextOnce(text, topLeftOfRect, rectSize, fontSize, align, color);
    }

    private void DrawTextOnce(string text, Vector2 origin, Vector2 size, float fontSize, TextAlign align, RlColor color)
    {
        float lineH = LineHeight(fontSize);
        int lines = 1;
        foreach (var c in text) if (c == '\n') lines++;
        float totalH = lines * lineH;
        int vert = (int)align / 3;
        int horiz = (int)align % 3;
        float y = vert switch
        {
            0 => origin.Y,
            1 => origin.Y + (size.Y - totalH) * 0.5f,
            _ => origin.Y + size.Y - totalH,
        };
        int start = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            var line = text.AsSpan(start, end - start);
            float w = MeasureLine(line, fontSize);
            float x = horiz switch
            {
                0 => origin.X,
                1 => origin.X + (size.X - w) * 0.5f,
                _ => origin.X + size.X - w,
            };
            float baselineShift = (lineH - fontSize) * 0.5f;
            foreach (var ch in line)
            {
                var slot = SlotFor(ch);
                if (ch != ' ') slot.DrawGlyph(ch, new Vector2(x, y + baselineShift), fontSize, color);
                x += Advance(ch, fontSize);
            }
            y += lineH;
            start = end + 1;
        }
    }

    public void Dispose()
    {
        m_Primary.Dispose();
        m_Fallback?.Dispose();
    }

    private sealed class FontSlot : IDisposable
    {
        private readonly string? m_Path;
        private readonly HashSet<int> m_Wanted;
        private readonly Dictionary<int, int> m_GlyphIndex = new();
        private Font m_Font;
        private bool m_Loaded;
        private bool m_Dirty = true;

        public FontSlot(string? path, HashSet<int> initial)
        {
            m_Path = path;
            m_Wanted = initial;
            Refresh();
        }

        public float Size => m_Loaded ? m_Font.BaseSize : 10f;

        public bool TryGlyph(int cp, out float advance)
        {
            if (m_GlyphIndex.TryGetValue(cp, out var idx))
            {
                var g = m_Font.Glyphs[idx];
                advance = g.AdvanceX != 0 ? g.AdvanceX : m_Font.Recs[idx].Width;
                return true;
            }
            if (m_Path != null && m_Wanted.Add(cp)) m_Dirty = true;
            advance = 0f;
            return false;
        }

        public void DrawGlyph(int cp, Vector2 pos, float size, RlColor color)
        {
            if (!m_Loaded) return;
            if (!m_GlyphIndex.ContainsKey(cp))
            {
                if (m_Path != null && m_Wanted.Add(cp)) m_Dirty = true;
                return;
            }
            Raylib.DrawTextCodepoint(m_Font, cp, pos, size, color);
        }

        public bool Refresh()
        {
            if (!m_Dirty) return false;
            m_Dirty = false;
            if (m_Loaded && m_Path != null) Raylib.UnloadFont(m_Font);
            m_GlyphIndex.Clear();
            if (m_Path == null)
            {
                if (!m_Loaded) m_Font = Raylib.GetFontDefault();
            }
            else
            {
                var cps = m_Wanted.ToArray();
                if (cps.Length == 0)
                {
                    m_Loaded = false;
                    return true;
                }
                m_Font = Raylib.LoadFontEx(m_Path, BaseSize, cps, cps.Length);
                Raylib.SetTextureFilter(m_Font.Texture, TextureFilter.Bilinear);
            }
            m_Loaded = true;
            for (int i = 0; i < m_Font.GlyphCount; i++) m_GlyphIndex[m_Font.Glyphs[i].Value] = i;
            return true;
        }

        public void Dispose()
        {
            if (m_Loaded && m_Path != null) Raylib.UnloadFont(m_Font);
            m_Loaded = false;
        }
    }
}
