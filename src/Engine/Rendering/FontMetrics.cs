namespace Vexil.Engine.Rendering;

/// <summary>Measures text for layout. Sizes are pixels at the given font size.</summary>
public interface IFontMetrics
{
    /// <summary>Horizontal advance of one character.</summary>
    float Advance(char c, float fontSize);

    /// <summary>Height of one line of text.</summary>
    float LineHeight(float fontSize);

    /// <summary>Changes whenever advances may have changed (glyphs loaded), so cached text layouts know to rebuild.</summary>
    int Version => 0;
}

/// <summary>Fixed proportions used headless and before a font is loaded: wide glyphs for CJK, narrow otherwise.</summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public float Advance(char c, float fontSize)
    {
        if (c == ' ') return fontSize * 0.3f;
        if (IsWide(c)) return fontSize;
        if (char.IsUpper(c) || char.IsDigit(c)) return fontSize * 0.62f;
        return fontSize * 0.52f;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    public static bool IsWide(char c) =>
        (c >= 0x2E80 && c <= 0x9FFF) || (c >= 0xAC00 && c <= 0xD7AF) || (c >= 0xF900 && c <= 0xFAFF) || (c >= 0xFF00 && c <= 0xFF60);
}
