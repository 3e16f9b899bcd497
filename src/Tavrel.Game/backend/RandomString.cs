using System.Text;
using Tavrel.Platform;

namespace Velmora;

/// <summary>Salts: characters drawn from the shared random generator out of an alphabet without look-alikes.</summary>
public static class RandomString
{
    /// <summary>A to Z without I, O and Q, then 3 to 9: no character that reads like another.</summary>
    public const string Alphabet = "ABCDEFGHJKLMNPRSTUVWXYZ3456789";

    /// <summary>A new salt of <paramref name="stringLength"/> characters; empty for 0 or less.</summary>
    public static string GetRandomString(int stringLength)
    {
        if (stringLength <= 0) return "";
        var text = new StringBuilder(stringLength);
        for (int i = 0; i < stringLength; i++) text.Append(Alphabet[SharedRandom.Range(0, Alphabet.Length)]);
        return text.ToString();
    }
}
