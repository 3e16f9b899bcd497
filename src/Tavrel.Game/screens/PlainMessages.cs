using System.Globalization;

namespace Velmora;

/// <summary>
/// A sentence in plain words for the lines the request manager shows ("Error 401 : ...", the
/// missing connection, rate limiting). The toast keeps the line as the request manager made it and
/// shows this one under it; other messages are plain already and get none.
/// </summary>
public static class PlainMessages
{
    public const string WrongCredentials = "The private key or the password is not right.";
    public const string KeysDiffer = "The game and the server do not share a signing key.";
    public const string NoServer = "The server cannot be reached. Check the connection, or play as a guest.";
    public const string TooManyTries = "Too many tries in a short time. Wait a moment, then try again.";
    public const string ServerTrouble = "The server has a problem right now. Try again later.";
    public const string Unreadable = "The server's answer could not be read. Try again.";
    public const string Repeated = "The server already had this request. Try again.";
    public const string Refused = "The server did not accept the request.";
    public const string Redirected = "The server sent the request to another address. The game talks only to the server it was set up with.";

    private const string ErrorPrefix = "Error ";
    private const string Separator = " : ";

    /// <summary>The plain sentence for <paramref name="shown"/>, or null when it needs none.</summary>
    public static string? For(string? shown)
    {
        if (string.IsNullOrEmpty(shown)) return null;
        if (shown == ApiManager.NoConnectionText) return NoServer;
        if (shown == ApiManager.RateLimitedText) return TooManyTries;
        if (!TryStatus(shown, out int status, out string message)) return null;
        return status switch
        {
            200 => Unreadable,
            401 when message.Contains("signature", StringComparison.OrdinalIgnoreCase) => KeysDiffer,
            401 => WrongCredentials,
            >= 300 and < 400 => Redirected,
            409 => Repeated,
            429 => TooManyTries,
            >= 500 and < 600 => ServerTrouble,
            _ => Refused,
        };
    }

    /// <summary>Reads "Error " + status + " : " + message, the request manager's form for a failed answer.</summary>
    private static bool TryStatus(string shown, out int status, out string message)
    {
        status = 0;
        message = "";
        if (!shown.StartsWith(ErrorPrefix, StringComparison.Ordinal)) return false;
        int separator = shown.IndexOf(Separator, ErrorPrefix.Length, StringComparison.Ordinal);
        if (separator < 0) return false;
        if (!int.TryParse(shown.AsSpan(ErrorPrefix.Length, separator - ErrorPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out status)) return false;
        message = shown[(separator + Separator.Length)..];
        return true;
    }
}
