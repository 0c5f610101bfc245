using System.Text;

namespace VexilGame.Setting;

/// <summary>The byte scrambling of the settings file: every byte XORed with a fixed 39-byte key, the key index starting at 0 for every string.</summary>
public static class EncryptionUtility
{
    /// <summary>The scrambling key; 39 printable ASCII characters, used as their UTF-8 bytes.</summary>
    public const string Key = "Vx!l-Tarnw1ck#Pr0f1le$Sc4rmbl3~K7y9Qz2u";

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
        var key = s_Key;
        int k = 0;
        for (int i = 0; i < bytes.Length; i++)
        {
            bytes[i] ^= key[k];
            if (++k == key.Length) k = 0;
        }
    }
}
