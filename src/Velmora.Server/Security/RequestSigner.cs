using System.Security.Cryptography;

namespace Velmora.Server.Security;

/// <summary>
/// Checks the HMAC-SHA256 signatures that clients put on every request. Text becomes bytes one
/// UTF-16 code unit at a time, anything above 0x7F as '?', which is how the client encodes it;
/// the signature travels as 64 lower-case hexadecimal characters.
/// </summary>
internal sealed class RequestSigner
{
    private readonly byte[] _key;

    public RequestSigner(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        _key = ToSevenBitAscii(key);
    }

    /// <summary>The signature of <paramref name="text"/> as the client writes it.</summary>
    public string Sign(string text)
    {
        Span<byte> mac = stackalloc byte[HMACSHA256.HashSizeInBytes];
        HMACSHA256.HashData(_key, ToSevenBitAscii(text), mac);
        return Convert.ToHexStringLower(mac);
    }

    /// <summary>Whether <paramref name="signature"/> signs <paramref name="text"/>; compared in constant time.</summary>
    public bool Verify(string text, string? signature)
    {
        if (signature is null || signature.Length != HMACSHA256.HashSizeInBytes * 2)
        {
            return false;
        }

        var expected = ToSevenBitAscii(Sign(text));
        var given = ToSevenBitAscii(signature);
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }

    internal static byte[] ToSevenBitAscii(string text)
    {
        var bytes = new byte[text.Length];
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            bytes[i] = c <= '\x7F' ? (byte)c : (byte)'?';
        }

        return bytes;
    }

    /// <summary>Whether a key is usable: printable ASCII, at least 10 characters (the length clients carry).</summary>
    public static bool IsAcceptableKey(string? key, out string reason)
    {
        if (string.IsNullOrEmpty(key))
        {
            reason = "no signing key is configured";
            return false;
        }

        if (key.Length < MinimumKeyLength)
        {
            reason = $"the signing key must be at least {MinimumKeyLength} characters long";
            return false;
        }

        foreach (var c in key)
        {
            if (c < '\x21' || c > '\x7E')
            {
                reason = "the signing key must consist of printable ASCII characters without spaces";
                return false;
            }
        }

        reason = "";
        return true;
    }

    public const int MinimumKeyLength = 10;
}
