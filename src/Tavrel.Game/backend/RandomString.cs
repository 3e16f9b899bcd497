using System.Security.Cryptography;

namespace Velmora;

/// <summary>
/// Salts: characters out of an alphabet without look-alikes, from the cryptographic generator. A
/// salt must not be guessable from a run's seed, so it never comes from a seedable stream.
/// </summary>
public static class RandomString
{
    /// <summary>A to Z without I, O and Q, then 3 to 9: no character that reads like another.</summary>
    public const string Alphabet = "ABCDEFGHJKLMNPRSTUVWXYZ3456789";

    /// <summary>A new salt of <paramref name="stringLength"/> characters; empty for 0 or less.</summary>
    public static string GetRandomString(int stringLength)
    {
        if (stringLength <= 0) return "";
        return RandomNumberGenerator.GetString(Alphabet, stringLength);
    }
}
