/*
 * Keeps RGBA8 images under a unique name and an int id that draw commands can carry. Adding a new
 * name appends an image; adding a known name of the same size swaps the pixels inside the existing
 * object, so ids and references already handed out stay valid. The lock guards the list and
 * dictionary together, not later reads of an image's pixels.
 */
namespace Vexil.Engine.Rendering;

/// <summary>An RGBA8 image held in memory; the backend uploads it on first use and again when <see cref="Version"/> changes.</summary>
public sealed class TextureData
{
    public TextureData(int id, string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new Core.EngineException($"Texture '{name}' must have a positive size.");
        if (rgba.Length != width * height * 4) throw new Core.EngineException($"Texture '{name}' needs {width * height * 4} bytes, got {rgba.Length}.");
        Id = id;
        Name = name;
        Width = width;
        Height = height;
        // The array is kept, not copied, so writing into it later changes the image without moving
        // Version.
        Pixels = rgba;
    }

    public int Id { get; }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; private set; }
    public int Version { get; private set; }

    public void Replace(byte[] rgba)
    {
        if (rgba.Length != Width * Height * 4) throw new Core.EngineException($"Texture '{Name}' needs {Width * Height * 4} bytes.");
        Pixels = rgba;
        Version++;
    }
}

/// <summary>Named textures generated or loaded by the game. Id 0 means "no texture".</summary>
public sealed class TextureStore
{
    private readonly List<TextureData> m_Textures = new();
    private readonly Dictionary<string, TextureData> m_ByName = new(StringComparer.Ordinal);
    private readonly object m_Lock = new();

    public TextureData Add(string name, int width, int height, byte[] rgba)
    {
        lock (m_Lock)
        {
            if (m_ByName.TryGetValue(name, out var existing))
            {
                // Replace keeps Width and Height, so only an equal size can reuse the entry.
                if (existing.Width == width && existing.Height == height)
                {
                    existing.Replace(rgba);
                    return existing;
                }
                throw new Core.EngineException($"Texture '{name}' already exists with another size.");
            }
            // The id is the list position plus one, which leaves 0 free; removing or reordering
            // entries would break Get. A bad size throws here, before either collection changes.
            var t = new TextureData(m_Textures.Count + 1, name, width, height, rgba);
            m_Textures.Add(t);
            m_ByName.Add(name, t);
            return t;
        }
    }

    public TextureData? Get(int id)
    {
        // Id 3 reads index 2; 0, negative and unissued ids give null.
        lock (m_Lock) return id >= 1 && id <= m_Textures.Count ? m_Textures[id - 1] : null;
    }

    public TextureData? Find(string name)
    {
        lock (m_Lock) return m_ByName.TryGetValue(name, out var t) ? t : null;
    }

    public int Count
    {
        get { lock (m_Lock) return m_Textures.Count; }
    }
}
