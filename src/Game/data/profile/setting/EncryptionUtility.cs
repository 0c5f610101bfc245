using System.Text;

namespace VexilGame.Setting;

/// <summary>The byte scrambling of the settings file: every byte XORed with a fixed 39-byte key, the key index starting at 0 for every string.</summary>
public static class EncryptionUtility
{
    /// <summary>The scrambling key; 39 printable ASCII characters, used as their UTF-8 bytes (the same text as the constants' encryption salt).</summary>
    public const string Key = "Vx7#qLm2@Tr9!kPw4$Zc8&Hn3*Jd6^Bs1%Fg5?Y";

    private static readonly byte[] s_Key = Encoding.UTF8.GetBytes(Key);

    internal static ReadOnlySpan<byte> KeyBytes => s_Key;

    public static int KeyLength => s_Key.Length;

    /// <summary>A new array: each byte XORed with the key byte at its index modulo the key length.</summary>
    public static byte[] GetXorBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var result = new byte[bytes.Length];
        bytes.AsSpan().CopyTo(result);
        XorInPlace(result);
        return result;
    }

    /// <summary>The scrambled UTF-8 bytes of a text.</summary>
    public static byte[] GetXorBytes(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var bytes = Encoding.UTF8.GetBytes(text);
        XorInPlace(bytes);
        return bytes;
    }

    /// <summary>Scrambles (or unscrambles: the operation is its own inverse) in place, key index from 0.</summary>
    public static void XorInPlace(Span<byte> bytes)
    {
        var stream = KeyStream(bytes.Length);
        int i = 0;
        if (System.Numerics.Vector.IsHardwareAccelerated)
        {
            int width = System.Numerics.Vector<byte>.Count;
            for (; i <= bytes.Length - width; i += width)
            {
                var slice = bytes.Slice(i, width);
                (new System.Numerics.Vector<byte>(slice) ^ new System.Numerics.Vector<byte>(stream, i)).CopyTo(slice);
            }
        }

        for (; i < bytes.Length; i++) bytes[i] ^= stream[i];
    }

    private static byte[] s_KeyStream = BuildKeyStream(4096);

    /// <summary>The key repeated to at least the given length (grown on demand, shared).</summary>
    private static byte[] KeyStream(int length)
    {
        var stream = s_KeyStream;
        if (stream.Length >= length) return stream;
        stream = BuildKeyStream(Math.Max(length, stream.Length * 2));
        s_KeyStream = stream;
        return stream;
    }

    private static byte[] BuildKeyStream(int length)
    {
        var stream = new byte[length];
        for (int i = 0; i < length; i++) stream[i] = s_Key[i % s_Key.Length];
        return stream;
    }
}
