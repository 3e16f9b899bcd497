using System.Security.Cryptography;

namespace Velmora.Server.Security;

/// <summary>Random identifiers and secrets, all from the system's cryptographic generator.</summary>
internal static class Tokens
{
    // Upper-case letters without I, O, Q and the digits 3 to 9: nothing that reads like another character.
    private const string Readable = "ABCDEFGHJKLMNPRSTUVWXYZ3456789";
    private const string PasswordAlphabet = "ABCDEFGHJKLMNPRSTUVWXYZabcdefghijkmnpqrstuvwxyz23456789";

    public const int PrivateKeyLength = 8;

    public static string NewPrivateKey() => RandomNumberGenerator.GetString(Readable, PrivateKeyLength);

    public static string NewPassword() => RandomNumberGenerator.GetString(PasswordAlphabet, 14);

    public static string NewGameSalt() => RandomNumberGenerator.GetString(Readable, 16);

    public static string NewSessionCode() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>A run's public id on the boards: random, so that ids say nothing of how many claims there were.</summary>
    public static string NewRunId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));

    public static string NewAddress() => "vm1" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
}
