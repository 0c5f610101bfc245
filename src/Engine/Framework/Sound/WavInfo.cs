/*
 * Reads just enough of a WAV header to validate a clip and tell how long it plays. Parse walks the
 * chunks and throws on unusable input, which SoundComponent catches to mark the asset as bad;
 * SilentAudioBackend takes LengthSeconds as the lifetime of a voice.
 */
using Vexil.Engine.Core;

namespace Vexil.Engine.Framework.Sound;

/// <summary>The format and length of a RIFF/WAVE file, read with every chunk size bounded by the bytes that remain.</summary>
public readonly record struct WavInfo(int Channels, int SampleRate, int BitsPerSample, int DataBytes)
{
    public float LengthSeconds
    {
        get
        {
            // Widened to long because rate times channels times bytes can exceed int. At 44100 Hz,
            // 2 channels and 16 bits this is 176400, so 88200 data bytes last 0.5 seconds.
            long bytesPerSecond = (long)SampleRate * Channels * Math.Max(1, BitsPerSample / 8);
            return bytesPerSecond > 0 ? (float)((double)DataBytes / bytesPerSecond) : 0f;
        }
    }

    /// <summary>Reads the header; throws <see cref="EngineException"/> naming <paramref name="name"/> when the bytes are not a usable WAV file.</summary>
    public static WavInfo Parse(string name, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new EngineException($"Sound '{name}' is not a WAV file.");
        // Data starts at -1 to tell a missing chunk from an empty one, which is accepted with
        // length 0.
        int channels = 0, rate = 0, bits = 0, data = -1;
        int pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            uint size = BitConverter.ToUInt32(bytes.Slice(pos + 4, 4));
            int body = pos + 8;
            long remaining = bytes.Length - body;
            // A declared size beyond the end of the file is cut to what is left, so the slices and
            // the next position stay in bounds.
            int len = (int)Math.Min(size, (ulong)remaining);
            if (id.SequenceEqual("fmt "u8))
            {
                if (len < 16) throw new EngineException($"Sound '{name}' has a short format chunk.");
                int format = BitConverter.ToUInt16(bytes.Slice(body, 2));
                channels = BitConverter.ToUInt16(bytes.Slice(body + 2, 2));
                rate = (int)Math.Min(BitConverter.ToUInt32(bytes.Slice(body + 4, 4)), int.MaxValue);
                bits = BitConverter.ToUInt16(bytes.Slice(body + 14, 2));
                if (format != 1 && format != 3 && format != 0xFFFE) throw new EngineException($"Sound '{name}' uses WAV format {format}; only PCM and float are played.");
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = len;
            }
            // Chunks are padded to an even length: a body of 5 bytes advances by 6.
            pos = body + len + (len & 1);
        }
        if (channels < 1 || channels > 8 || rate < 1 || bits is not (8 or 16 or 24 or 32))
            throw new EngineException($"Sound '{name}' has no usable format chunk.");
        if (data < 0) throw new EngineException($"Sound '{name}' has no data chunk.");
        return new WavInfo(channels, rate, bits, data);
    }
}
