using System.Buffers.Binary;

namespace VexilGame.Tests.Sounds;

/// <summary>Reads the 16-bit samples of a WAV file by walking its chunks, independently of the writer.</summary>
internal static class WavSamples
{
    public static short[] Read(byte[] wav)
    {
        int pos = 12;
        while (pos + 8 <= wav.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(wav, pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(pos + 4));
            if (id == "data")
            {
                var samples = new short[size / 2];
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(pos + 8 + 2 * i));
                return samples;
            }
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }

    /// <summary>Largest absolute sample in [from, to) seconds, as a fraction of full scale.</summary>
    public static double Peak(short[] samples, double from, double to, int rate = 22050)
    {
        int a = Math.Max(0, (int)(from * rate)), b = Math.Min(samples.Length, (int)(to * rate));
        int max = 0;
        for (int i = a; i < b; i++) max = Math.Max(max, Math.Abs((int)samples[i]));
        return max / 32767.0;
    }
}
