using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;

namespace Vexil.Engine.UI;

/// <summary>A named part of a texture: its rectangle in texture pixels (origin top-left), nine-slice border and pivot.</summary>
public sealed class Sprite
{
    public Sprite(string name, int texture, RectF rect, Vector4 border = default, Vector2? pivot = null, int textureWidth = 0, int textureHeight = 0)
    {
        Name = name ?? string.Empty;
        Texture = texture;
        Rect = rect;
        Border = border;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        TextureWidth = textureWidth > 0 ? textureWidth : (int)MathF.Ceiling(rect.XMax);
        TextureHeight = textureHeight > 0 ? textureHeight : (int)MathF.Ceiling(rect.YMax);
    }

    public string Name { get; }

    /// <summary>Texture id in the engine's <see cref="TextureStore"/>.</summary>
    public int Texture { get; }

    /// <summary>Rectangle in texture pixels, origin top-left.</summary>
    public RectF Rect { get; }

    /// <summary>Nine-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    public Vector2 Pivot { get; }

    public int TextureWidth { get; }

    public int TextureHeight { get; }

    /// <summary>Texture pixels per canvas unit: 2 draws the sprite at half its pixel size, sharp on larger screens.</summary>
    public float PixelsPerUnit { get; init; } = 1f;

    /// <summary>Size in canvas units.</summary>
    public System.Numerics.Vector2 UnitSize => Rect.Size / PixelsPerUnit;

    /// <summary>True for the stand-in drawn for a sprite that could not be found.</summary>
    public bool IsPlaceholder { get; internal init; }

    /// <summary>Texture coordinates (0..1, v down) of a point given in sprite pixels from the sprite's bottom-left.</summary>
    public Vector2 Uv(float px, float py) => new((Rect.X + px) / TextureWidth, (Rect.YMax - py) / TextureHeight);
}

/// <summary>Named sprites sharing one texture.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> m_Sprites = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_Warned = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, int texture)
    {
        Name = name;
        Texture = texture;
    }

    public string Name { get; }

    public int Texture { get; }

    public int SpriteCount => m_Sprites.Count;

    public IEnumerable<string> SpriteNames => m_Sprites.Keys;

    public void Add(Sprite sprite)
    {
        if (!m_Sprites.TryAdd(sprite.Name, sprite)) throw new EngineException($"Atlas '{Name}' already has a sprite named '{sprite.Name}'.");
    }

    /// <summary>The named sprite, or null (logged as a warning once per name).</summary>
    public Sprite? GetSprite(string name)
    {
        if (m_Sprites.TryGetValue(name, out var s)) return s;
        if (m_Warned.Add(name)) Log.Warning("Sprite '{0}' is not in atlas '{1}'.", name, Name);
        return null;
    }

    public bool HasSprite(string name) => m_Sprites.ContainsKey(name);

    /// <summary>The named sprite when the atlas holds it, without a warning when it does not.</summary>
    public bool TryGetSprite(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Sprite? sprite) => m_Sprites.TryGetValue(name, out sprite);

    /// <summary>The named sprite, or the visible placeholder when it is missing (warned once per name).</summary>
    public Sprite GetSpriteOrPlaceholder(string name) => GetSprite(name) ?? SpritePlaceholder.Get(name);
}

/// <summary>The atlases known to one engine, by name (a service on the core).</summary>
public sealed class SpriteAtlasRegistry
{
    private readonly Dictionary<string, SpriteAtlas> m_Atlases = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_Warned = new(StringComparer.Ordinal);

    public static SpriteAtlasRegistry For(EngineCore core)
    {
        var r = core.GetService<SpriteAtlasRegistry>();
        if (r == null)
        {
            r = new SpriteAtlasRegistry();
            core.SetService(r);
        }
        return r;
    }

    public void Add(SpriteAtlas atlas) => m_Atlases[atlas.Name] = atlas;

    public SpriteAtlas? GetAtlas(string name) => m_Atlases.TryGetValue(name, out var a) ? a : null;

    /// <summary>Resolves "Atlas/Sprite"; a missing atlas or sprite gives the placeholder and a single warning per reference.</summary>
    public Sprite Resolve(string reference)
    {
        int slash = reference.IndexOf('/');
        if (slash > 0 && m_Atlases.TryGetValue(reference[..slash], out var atlas))
            return atlas.GetSpriteOrPlaceholder(reference[(slash + 1)..]);
        if (m_Warned.Add(reference)) Log.Warning("Sprite '{0}' not found: no such atlas.", reference);
        return SpritePlaceholder.Get(reference);
    }
}

/// <summary>A magenta and black checker drawn where a sprite is missing.</summary>
public static class SpritePlaceholder
{
    public const string TextureName = "__ui_missing_sprite";
    private const int Size = 16;

    public static Sprite Get(string name)
    {
        var core = EngineCore.RequireCurrent();
        var tex = core.Textures.Find(TextureName) ?? core.Textures.Add(TextureName, Size, Size, Pixels());
        return new Sprite(name, tex.Id, new RectF(0, 0, Size, Size), default, null, Size, Size) { IsPlaceholder = true };
    }

    private static byte[] Pixels()
    {
        var px = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            bool magenta = ((x / 4) + (y / 4)) % 2 == 0;
            int i = (y * Size + x) * 4;
            px[i] = magenta ? (byte)255 : (byte)0;
            px[i + 1] = 0;
            px[i + 2] = magenta ? (byte)255 : (byte)0;
            px[i + 3] = 255;
        }
        return px;
    }
}

/// <summary>Desaturated, darkened copies of textures for the grey look of disabled widgets, made once per texture and factor pair.</summary>
public static class GreyTextures
{
    /// <summary>The id of the grey copy of <paramref name="texture"/> (created on first use).</summary>
    public static int Get(EngineCore core, int texture, float brightness, float saturation)
    {
        var src = core.Textures.Get(texture);
        if (src == null) return texture;
        string name = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{src.Name}#grey{brightness:0.###}_{saturation:0.###}");
        var existing = core.Textures.Find(name);
        if (existing != null) return existing.Id;
        var px = (byte[])src.Pixels.Clone();
        for (int i = 0; i < px.Length; i += 4)
        {
            var (r, g, b) = Desaturate(px[i] / 255f, px[i + 1] / 255f, px[i + 2] / 255f, brightness, saturation);
            px[i] = (byte)Math.Clamp((int)MathF.Round(r * 255f), 0, 255);
            px[i + 1] = (byte)Math.Clamp((int)MathF.Round(g * 255f), 0, 255);
            px[i + 2] = (byte)Math.Clamp((int)MathF.Round(b * 255f), 0, 255);
        }
        return core.Textures.Add(name, src.Width, src.Height, px).Id;
    }

    /// <summary>Mixes a colour towards its luminance by (1 − saturation) and scales it by brightness.</summary>
    public static (float R, float G, float B) Desaturate(float r, float g, float b, float brightness, float saturation)
    {
        float lum = 0.299f * r + 0.587f * g + 0.114f * b;
        float s = Mathf.Clamp01(saturation);
        return ((lum + (r - lum) * s) * brightness, (lum + (g - lum) * s) * brightness, (lum + (b - lum) * s) * brightness);
    }

    public static Color Desaturate(Color c, float brightness, float saturation)
    {
        var (r, g, b) = Desaturate(c.R, c.G, c.B, brightness, saturation);
        return new Color(r, g, b, c.A);
    }
}
