using System.Globalization;
using System.Text;

namespace Tavrel.Server;

/// <summary>
/// A process that plays replays, one at a time, for <see cref="TavrelRunVerifier"/>. The game keeps
/// process-wide state, so each concurrent verification needs a process of its own; a process also
/// means a replay that hangs or crashes costs one worker, never the server.
/// <code>
/// first:    ready                                      (once, when it can play)
/// request:  verify SALT MAXBYTES MAXSECONDS REPLAY   (SALT and REPLAY in base64, "-" for no salt)
/// answer:   ok SCORE DURATION STEPS  |  refused REASON
/// </code>
/// One line each, in order; the worker ends at the end of its input.
/// </summary>
public static class VerifyWorker
{
    public const string Command = "verify-worker";

    /// <summary>The worker's first line: what comes before it is start-up, not play.</summary>
    public const string Ready = "ready";

    public static int Run(TextReader input, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        output.WriteLine(Ready);
        output.Flush();
        while (input.ReadLine() is { } line)
        {
            output.WriteLine(Answer(line));
            output.Flush();
        }
        return 0;
    }

    public static string Request(string? gameSalt, int maxBytes, int maxSeconds, ReadOnlySpan<byte> replay) =>
        string.Join(' ', "verify", gameSalt is null ? "-" : Convert.ToBase64String(Encoding.UTF8.GetBytes(gameSalt)),
            maxBytes.ToString(CultureInfo.InvariantCulture), maxSeconds.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(replay));

    internal static string Answer(string line)
    {
        var parts = line.Split(' ');
        if (parts is not ["verify", var salt, var bytesText, var secondsText, var replayText]
            || !int.TryParse(bytesText, NumberStyles.None, CultureInfo.InvariantCulture, out int maxBytes)
            || !int.TryParse(secondsText, NumberStyles.None, CultureInfo.InvariantCulture, out int maxSeconds))
        {
            return "refused the request is not understood";
        }

        byte[] replay;
        int? seed;
        try
        {
            replay = Convert.FromBase64String(replayText);
            seed = salt == "-" ? null : RunIdentity.SeedFromGameSalt(Encoding.UTF8.GetString(Convert.FromBase64String(salt)));
        }
        catch (FormatException)
        {
            return "refused the request is not base64";
        }

        var verdict = ReplayCheck.Verify(replay, seed, ReplayCheck.Limits(maxBytes, maxSeconds));
        return verdict.Played is { } run
            ? string.Create(CultureInfo.InvariantCulture, $"ok {run.Score} {run.Duration} {run.Steps}")
            : "refused " + OneLine(verdict.Reason);
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").TrimEnd('.');
}
