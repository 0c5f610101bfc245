using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;
using RlColor = Raylib_cs.Color;

namespace Vexil.Desktop;

/// <summary>
/// The text fonts: a primary TrueType font for Latin text and a CJK-capable fallback for wide glyphs,
/// with Raylib's built-in font as the last resort. Each font's atlas is built once at start with ASCII and the
/// characters of the shipped texts (the content build's character set). A character outside that set is drawn
/// approximately on the frame it first appears and lands, once, in a small extra atlas built before the next
/// frame; the start atlas is never rebuilt.
/// </summary>
internal sealed unsafe class RaylibFonts : IFontMetrics, IDisposable
{
    private const int BaseSize = 56;
    private const int WideStart = 0x2E80;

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

    /// <param name="fontFile">A TrueType font chosen on the command line, or null for the system fonts.</param>
    /// <param name="charset">The shipped texts' characters; ASCII is always added.</param>
    public RaylibFonts(string? fontFile, IEnumerable<int> charset)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Every font file is checked in managed code first: the native loader trusts the file and a damaged
        // one can crash the process. A chosen font that fails the check gives way to the system fonts.
        // The CJK fallback is the largest file; it is checked on a worker while the primary font is checked here.
        var fallbackCheck = Task.Run(() => FirstUsable(s_FallbackCandidates));
        TrueTypeFontFile? primary = null;
        string? primaryPath = null;
        if (fontFile != null)
        {
            if (TryLoadFont(fontFile, out primary, out var problem)) primaryPath = fontFile;
            else Log.Warning("Font file '{0}' can not be used: {1}. Using the system fonts instead.", fontFile, problem);
        }
        if (primary == null) (primaryPath, primary) = Usable(FirstUsable(s_PrimaryCandidates));
        var (fallbackPath, fallback) = Usable(fallbackCheck.GetAwaiter().GetResult());
        if (fallback == null) Log.Info("No CJK font found; wide characters use the primary font.");

        var all = new HashSet<int>(charset);
        for (int c = 32; c < 127; c++) all.Add(c);
        var narrow = new List<int>();
        var wide = new List<int>();
        foreach (var cp in all)
        {
            if (fallback != null && cp >= WideStart) wide.Add(cp);
            else narrow.Add(cp);
        }
        m_Primary = new FontSlot(primaryPath ?? "built-in", primary, narrow);
        if (fallback != null) m_Fallback = new FontSlot(fallbackPath!, fallback, wide);
        Log.Info("Fonts: {0} ({1} glyphs); fallback {2} ({3} glyphs); atlases built in {4:0.0} ms",
            primaryPath ?? "built-in", m_Primary.StartGlyphCount, fallbackPath ?? "none", m_Fallback?.StartGlyphCount ?? 0, clock.Elapsed.TotalMilliseconds);
    }

    /// <summary>
    /// The check, with one more guard: should the checker itself read outside a file it is given, the font is refused
    /// like a damaged one instead of ending the start-up.
    /// </summary>
    private static bool TryLoadFont(string path, out TrueTypeFontFile? font, out string problem)
    {
        try
        {
            return TrueTypeFontFile.TryLoad(path, out font, out problem);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            font = null;
            problem = "its tables point outside the file";
            return false;
        }
    }

    /// <summary>The first system font that exists and passes the check, with the damaged ones met before it.</summary>
    private static (string? Path, TrueTypeFontFile? Font, List<string> Refused) FirstUsable(string[] candidates)
    {
        var refused = new List<string>();
        foreach (var path in candidates)
        {
            if (!File.Exists(path)) continue;
            if (TryLoadFont(path, out var font, out var problem)) return (path, font, refused);
            refused.Add($"System font '{path}' can not be used: {problem}.");
        }
        return (null, null, refused);
    }

    /// <summary>Logs (on the main thread) the system fonts that were skipped as damaged.</summary>
    private static (string? Path, TrueTypeFontFile? Font) Usable((string? Path, TrueTypeFontFile? Font, List<string> Refused) found)
    {
        foreach (var line in found.Refused) Log.Warning("{0}", line);
        return (found.Path, found.Font);
    }

    /// <summary>Changes when an extra atlas was built with new glyphs, so cached text layouts measure again.</summary>
    public int Version { get; private set; }

    /// <summary>Between frames: builds the extra atlas of a font that met new characters during the last frame.</summary>
    public void Refresh()
    {
        if (m_Primary.Refresh() | (m_Fallback?.Refresh() ?? false)) Version++;
    }

    private FontSlot SlotFor(int cp) => m_Fallback != null && cp >= WideStart ? m_Fallback : m_Primary;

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

    /// <summary>
    /// One font file: its start atlas (built once) and an extra atlas of the characters that turned up later,
    /// rebuilt only when a new one was met, so each late character costs one small rebuild at most.
    /// </summary>
    private sealed class FontSlot : IDisposable
    {
        // Raylib's atlas packer has room for glyphs up to the font size (plus its padding) high; a taller or very
        // wide glyph would be written past the atlas, so such characters are left to the approximate metrics.
        private const int MaxGlyphHeight = BaseSize + 4;
        private const int MaxGlyphWidth = BaseSize * 2;

        private readonly string m_Name;
        private readonly TrueTypeFontFile? m_File;
        private readonly GlyphSet m_Set;
        private readonly Dictionary<int, int> m_StartIndex = new();
        private readonly Dictionary<int, int> m_ExtraIndex = new();
        private Font m_Start;
        private Font m_Extra;
        private bool m_StartLoaded;
        private bool m_StartOwned;
        private bool m_ExtraLoaded;

        public FontSlot(string name, TrueTypeFontFile? file, IEnumerable<int> start)
        {
            m_Name = name;
            m_File = file;
            m_Set = new GlyphSet(start);
            if (m_File == null)
            {
                m_Start = Raylib.GetFontDefault();
                m_StartLoaded = true;
            }
            else if (m_Set.InitialCount > 0)
            {
                var cps = m_Set.Initial();
                m_StartLoaded = Load(cps, out m_Start);
                m_StartOwned = m_StartLoaded;
            }
            if (m_StartLoaded) Index(m_Start, m_StartIndex);
        }

        public int StartGlyphCount => m_StartIndex.Count;

        public float Size => m_StartLoaded ? m_Start.BaseSize : m_ExtraLoaded ? m_Extra.BaseSize : 10f;

        public bool TryGlyph(int cp, out float advance)
        {
            if (m_StartIndex.TryGetValue(cp, out var idx))
            {
                advance = AdvanceOf(m_Start, idx);
                return true;
            }
            if (m_ExtraIndex.TryGetValue(cp, out idx))
            {
                advance = AdvanceOf(m_Extra, idx) * Size / m_Extra.BaseSize;
                return true;
            }
            Miss(cp);
            advance = 0f;
            return false;
        }

        public void DrawGlyph(int cp, Vector2 pos, float size, RlColor color)
        {
            if (m_StartIndex.ContainsKey(cp)) Raylib.DrawTextCodepoint(m_Start, cp, pos, size, color);
            else if (m_ExtraIndex.ContainsKey(cp)) Raylib.DrawTextCodepoint(m_Extra, cp, pos, size, color);
            else Miss(cp);
        }

        private void Miss(int cp)
        {
            if (m_Set.Request(cp))
                Log.Debug("Character U+{0:X4} is not in the start character set of {1}; it joins the extra atlas.", cp, m_Name);
        }

        /// <summary>Rebuilds the extra atlas when new characters were met; true when glyphs changed.</summary>
        public bool Refresh()
        {
            if (!m_Set.LateChanged) return false;
            var late = m_Set.TakeLate();
            // The built-in font cannot grow: its missing characters stay approximate.
            if (m_File == null) return false;
            if (m_ExtraLoaded) Raylib.UnloadFont(m_Extra);
            m_ExtraIndex.Clear();
            m_ExtraLoaded = Load(late, out m_Extra);
            if (m_ExtraLoaded) Index(m_Extra, m_ExtraIndex);
            return true;
        }

        private bool Load(int[] cps, out Font font)
        {
            font = default;
            var drawable = new List<int>(cps.Length);
            foreach (var cp in cps)
            {
                if (m_File!.CanRasterize(cp, BaseSize, MaxGlyphWidth, MaxGlyphHeight)) drawable.Add(cp);
                else Log.Debug("Character U+{0:X4} of {1} is too large for the glyph atlas (or has no valid glyph); it is drawn approximately.", cp, m_Name);
            }
            // An empty list would make Raylib load its default character range instead.
            if (drawable.Count == 0) return false;
            var list = drawable.ToArray();
            font = Raylib.LoadFontFromMemory(".ttf", m_File!.Data, BaseSize, list, list.Length);
            // On failure Raylib hands back its built-in font, which must not be unloaded.
            if (font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
            {
                Log.Warning("Could not build a glyph atlas from {0}.", m_Name);
                return false;
            }
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return true;
        }

        private static float AdvanceOf(Font font, int idx)
        {
            var g = font.Glyphs[idx];
            return g.AdvanceX != 0 ? g.AdvanceX : font.Recs[idx].Width;
        }

        private static void Index(Font font, Dictionary<int, int> index)
        {
            for (int i = 0; i < font.GlyphCount; i++) index[font.Glyphs[i].Value] = i;
        }

        public void Dispose()
        {
            if (m_StartLoaded && m_StartOwned) Raylib.UnloadFont(m_Start);
            if (m_ExtraLoaded) Raylib.UnloadFont(m_Extra);
            m_StartLoaded = m_ExtraLoaded = false;
        }
    }
}
