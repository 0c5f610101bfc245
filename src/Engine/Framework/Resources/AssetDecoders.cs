using System.Text;
using Vexil.Engine.Core;

namespace Vexil.Engine.Framework.Resources;

/// <summary>Turns a file's bytes into an asset object. Runs on the main thread.</summary>
public delegate object AssetDecoder(string assetName, byte[] bytes);

/// <summary>
/// Decoders by file suffix. The longest registered suffix that ends the asset name wins, so
/// ".form.json" can be registered over ".json". Unknown suffixes give the raw bytes.
/// </summary>
public sealed class AssetDecoderRegistry
{
    private readonly List<(string Suffix, AssetDecoder Decoder)> m_Decoders = new();

    public AssetDecoderRegistry()
    {
        foreach (var ext in new[] { ".txt", ".json", ".xml", ".tsv" }) Register(ext, DecodeText);
        Register(".bytes", DecodeBytes);
    }

    /// <summary>UTF-8 text, a leading byte-order mark removed.</summary>
    public static object DecodeText(string assetName, byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public static object DecodeBytes(string assetName, byte[] bytes) => bytes;

    /// <summary>Registers (or replaces) the decoder for names ending in <paramref name="suffix"/> (e.g. ".json").</summary>
    public void Register(string suffix, AssetDecoder decoder)
    {
        if (string.IsNullOrEmpty(suffix) || suffix[0] != '.') throw new EngineException($"Asset suffix must start with '.', got '{suffix}'.");
        ArgumentNullException.ThrowIfNull(decoder);
        for (int i = 0; i < m_Decoders.Count; i++)
        {
            if (string.Equals(m_Decoders[i].Suffix, suffix, StringComparison.OrdinalIgnoreCase))
            {
                m_Decoders[i] = (suffix, decoder);
                return;
            }
        }
        m_Decoders.Add((suffix, decoder));
        // longest first, so the most specific suffix matches
        m_Decoders.Sort(static (a, b) => b.Suffix.Length.CompareTo(a.Suffix.Length));
    }

    public AssetDecoder Find(string assetName)
    {
        foreach (var (suffix, decoder) in m_Decoders)
        {
            if (assetName.EndsWith(suffix, StringComparison.OrdinalIgnoreCase)) return decoder;
        }
        return DecodeBytes;
    }
}
