using Velmora.Server.Wire;

namespace Velmora.Server.Api;

/// <summary>Shape checks made before anything is looked up; each returns the reason or null.</summary>
internal static class RequestRules
{
    private const int MaxKey = 64;
    private const int MaxPassword = 128;
    private const int MaxSalt = 64;
    private const int MaxSessionCode = 128;

    public static string? Check(ConnectBody b) =>
        Text(b.PrivateKey, "privateKey", MaxKey)
        ?? Text(b.Password, "password", MaxPassword)
        ?? Text(b.Salt, "salt", MaxSalt)
        ?? Signature(b.Hash);

    public static string? Check(RefreshRequest b) =>
        Text(b.PrivateKey, "privateKey", MaxKey)
        ?? Text(b.SessionCode, "sessionCode", MaxSessionCode)
        ?? Text(b.Salt, "salt", MaxSalt)
        ?? Signature(b.Hash);

    public static string? Check(TicketRequest b, int gameId)
    {
        var text = Text(b.PrivateKey, "privateKey", MaxKey)
            ?? Text(b.SessionCode, "sessionCode", MaxSessionCode)
            ?? Text(b.Salt, "salt", MaxSalt)
            ?? Signature(b.Hash);
        if (text is not null)
        {
            return text;
        }

        if (b.GameId is null)
        {
            return "gameId is missing";
        }

        if (b.GameId != gameId)
        {
            return "unknown gameId";
        }

        if (b.Properties is null)
        {
            return "properties is missing";
        }

        if (b.Properties.Length != 1)
        {
            return "properties must hold exactly one score";
        }

        if (b.Properties[0] < 0)
        {
            return "the score cannot be negative";
        }

        if (b.GameDuration is null)
        {
            return "gameDuration is missing";
        }

        return b.GameDuration < 0 ? "gameDuration cannot be negative" : null;
    }

    private static string? Text(string? value, string name, int max) =>
        value is null ? $"{name} is missing"
        : value.Length == 0 ? $"{name} is empty"
        : value.Length > max ? $"{name} is too long"
        : null;

    private static string? Signature(string? hash)
    {
        if (hash is null)
        {
            return "hash is missing";
        }

        if (hash.Length != 64)
        {
            return "hash must be 64 hexadecimal characters";
        }

        foreach (var c in hash)
        {
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c))
            {
                return "hash must be 64 lower-case hexadecimal characters";
            }
        }

        return null;
    }
}
