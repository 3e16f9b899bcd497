using System.Security.Cryptography;
using System.Text;
using Tavrel.Platform;
using Velmora;

/// <summary>
/// The best scores kept on this device: one per signed-in account and one for all guests. An
/// account is filed under a digest of its private key, never the key itself. The host gives the
/// store (a file written atomically; a damaged one reads as empty with a warning) with its
/// <see cref="RunState"/>; without one, and in tests, the scores live in memory.
/// </summary>
public sealed class BestScores(PreferenceStore store)
{
    public const string GuestKey = "guest";

    private readonly PreferenceStore _store = store ?? throw new ArgumentNullException(nameof(store));

    /// <summary>Whose best the current run is: the guest's in a local game or without an account, else the signed-in account's.</summary>
    public static string CurrentKey()
    {
        bool guest = GameMode.main is not { IsAlive: true, IsLocalGame: false };
        return KeyFor(guest ? null : ApiManager.main?.currentUser?.privateKey);
    }

    /// <summary>The key for an account's private key; the guest's for none.</summary>
    public static string KeyFor(string? privateKey)
    {
        if (string.IsNullOrEmpty(privateKey)) return GuestKey;
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(privateKey));
        return "player " + Convert.ToHexStringLower(digest.AsSpan(0, 12));
    }

    /// <summary>The best score under a key; 0 when none is kept.</summary>
    public int Get(string key) => Math.Max(0, _store.GetInt(key));

    /// <summary>Keeps <paramref name="score"/> when it beats the best under the key; true when it did.</summary>
    public bool Record(string key, int score)
    {
        if (score <= Get(key)) return false;
        _store.SetInt(key, score);
        return true;
    }
}
