/*
 * Checks that a screenshot holds more than one colour and reports the result through the exit
 * code: 0 for a varied picture, 1 for a blank or unreadable one, 2 for a wrong argument count.
 * Main passes the file's bytes to PngReader.Read, which gathers the compressed data, inflates it,
 * undoes the row filters and returns four bytes per pixel. Main then counts distinct pixel values.
 * Decoding problems travel back as InvalidDataException, which Main turns into a message.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Vexil.SmokeCheck;

/// <summary>Fails when a screenshot is missing, unreadable or a single flat colour.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Vexil.SmokeCheck IMAGE.png");
            return 2;
        }
        try
        {
            var (w, h, pixels) = PngReader.Read(File.ReadAllBytes(args[0]));
            var colours = new HashSet<uint>();
            for (int i = 0; i + 3 < pixels.Length; i += 4)
            {
                // The key includes alpha, so two pixels with equal RGB but different alpha count
                // as two colours.
                colours.Add(BinaryPrimitives.ReadUInt32BigEndian(pixels.AsSpan(i, 4)));
                // Two colours already decide the result; counting on to 65 only serves the report,
                // which then prints "more than 64".
                if (colours.Count > 64) break;
            }
            Console.WriteLine($"{args[0]}: {w} x {h}, {(colours.Count > 64 ? "more than 64" : colours.Count.ToString())} colours");
            if (colours.Count < 2)
            {
                Console.Error.WriteLine("the picture is blank (a single colour)");
                return 1;
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            Console.Error.WriteLine($"cannot read {args[0]}: {e.Message}");
            return 1;
        }
    }
}

/// <summary>Decodes 8-bit RGB, RGBA, grey and grey-alpha PNG files (no interlacing) to RGBA.</summary>
public static class PngReader
{
    public static (int Width, int Height, byte[] Rgba) Read(byte[] file)
    {
        ReadOnlySpan<byte> sig = [137, 80, 78, 71, 13, 10, 26, 10];
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(sig)) throw new InvalidDataException("not a PNG file");
        int pos = 8, width = 0, height = 0, colorType = 0;
        // The IDAT chunks together form one zlib stream that may be split at any byte, so they are
        // joined before inflating.
        using var idat = new MemoryStream();
        while (pos + 8 <= file.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            // The 12 bytes are the length, type and CRC fields around the data. A length with its
            // top bit set reads as negative and is rejected here.
            if (len < 0 || pos + 12 + len > file.Length) throw new InvalidDataException("truncated chunk");
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            var data = file.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8) throw new InvalidDataException("only 8-bit images are supported");
                colorType = data[9];
                if (data[12] != 0) throw new InvalidDataException("interlaced images are not supported");
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            pos += 12 + len;
        }
        int channels = colorType switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"colour type {colorType} not supported") };
        // A file without IHDR still has width 0 and stops here. The long product avoids overflow
        // in the check, and the cap keeps the int array sizes below in range.
        if (width <= 0 || height <= 0 || (long)width * height > 64_000_000) throw new InvalidDataException("bad image size");
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row is preceded by one filter byte: a 10 x 2 RGB image has stride 30 and needs 62
        // bytes.
        var raw = new byte[(stride + 1) * height];
        int read = 0;
        // A single Read may return fewer bytes than requested, so it repeats until the buffer is
        // full.
        while (read < raw.Length)
        {
            int n = z.Read(raw, read, raw.Length - read);
            if (n == 0) throw new InvalidDataException("image data ends early");
            read += n;
        }
        var cur = new byte[stride];
        // Stays all zero for the first row, which has no row above; afterwards the swap makes the
        // decoded row the next row's predecessor.
        var prev = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int f = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            // Must run left to right, because a reads bytes of cur that are already decoded.
            for (int x = 0; x < stride; x++)
            {
                int a = x >= channels ? cur[x - channels] : 0;
                int b = prev[x];
                int c = x >= channels ? prev[x - channels] : 0;
                // The byte cast wraps modulo 256, as the filters require: 200 + 100 gives 44.
                cur[x] = f switch
                {
                    0 => cur[x],
                    1 => (byte)(cur[x] + a),
                    2 => (byte)(cur[x] + b),
                    3 => (byte)(cur[x] + (a + b) / 2),
                    4 => (byte)(cur[x] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"bad filter {f}"),
                };
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                int i = x * channels;
                switch (channels)
                {
                    case 1: rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[i]; rgba[o + 3] = 255; break;
                    case 2: rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[i]; rgba[o + 3] = cur[i + 1]; break;
                    case 3: rgba[o] = cur[i]; rgba[o + 1] = cur[i + 1]; rgba[o + 2] = cur[i + 2]; rgba[o + 3] = 255; break;
                    default: Array.Copy(cur, i, rgba, o, 4); break;
                }
            }
            (prev, cur) = (cur, prev);
        }
        return (width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a=10, b=20,
    /// c=12, p is 18 and the distances are 8, 2 and 6, so b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
