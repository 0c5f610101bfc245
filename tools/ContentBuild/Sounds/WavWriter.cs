using System.Buffers.Binary;

namespace Vexil.ContentBuild.Sounds;

/// <summary>
/// Writes mono 16-bit PCM RIFF/WAVE files: "fmt ", "data", then a small "vxsr" chunk holding the key of the
/// recipe the samples came from (readers skip chunks they do not know), which lets the build keep a file whose
/// recipe has not changed.
/// </summary>
internal static class WavWriter
{
    public const int KeyLength = 16;
    private const int Channels = 1;
    private const int Bits = 16;

    public static byte[] Write(ReadOnlySpan<double> samples, ReadOnlySpan<byte> key, int sampleRate = SoundSpec.SampleRate)
    {
        if (key.Length != KeyLength) throw new ArgumentException($"the recipe key has {KeyLength} bytes", nameof(key));
        int dataBytes = samples.Length * 2;
        int riffSize = 4 + (8 + 16) + (8 + dataBytes) + (8 + KeyLength);
        var bytes = new byte[8 + riffSize];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], riffSize);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], Channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * Channels * Bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], Channels * Bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], Bits);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        int pos = 44;
        foreach (var x in samples)
        {
            BinaryPrimitives.WriteInt16LittleEndian(span[pos..], (short)Math.Clamp(Math.Round(x * 32767), -32768, 32767));
            pos += 2;
        }
        "vxsr"u8.CopyTo(span[pos..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[(pos + 4)..], KeyLength);
        key.CopyTo(span[(pos + 8)..]);
        return bytes;
    }

    /// <summary>The recipe key of a file this writer made, or empty when the bytes are not such a file.</summary>
    public static ReadOnlySpan<byte> ReadKey(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 44 + 8 + KeyLength || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8)) return default;
        if (BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]) != bytes.Length - 8) return default;
        var tail = bytes[^(8 + KeyLength)..];
        if (!tail[..4].SequenceEqual("vxsr"u8) || BinaryPrimitives.ReadInt32LittleEndian(tail[4..]) != KeyLength) return default;
        return tail[8..];
    }
}
