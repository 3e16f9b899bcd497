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

        // The replay is base64 and is only ever decoded, but it is a wire string like the others.
        if (b.Replay is { } replay && Unprintable(replay) is { } unprintable)
        {
            return $"replay {unprintable}";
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
        : Unprintable(value) is { } problem ? $"{name} {problem}"
        : null;

    /// <summary>
    /// Why a wire string cannot be stored or compared as text, or null. A control character (NUL
    /// above all: PostgreSQL refuses it in text, and a key derivation pads passwords with it, so
    /// "pw" and "pw\0" would be one password) or a lone surrogate (not encodable as UTF-8) is refused
    /// before anything is looked up.
    /// </summary>
    internal static string? Unprintable(string value)
    {
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            if (char.IsControl(c))
            {
                return "holds a control character";
            }

            if (char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(c))
            {
                return "holds an unpaired surrogate";
            }
        }

        return null;
    }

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
