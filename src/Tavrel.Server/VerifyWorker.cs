using System.Globalization;
using System.Text;
using Tavrel.Platform;

namespace Tavrel.Server;

/// <summary>
/// A process that plays replays, one at a time, for <see cref="TavrelRunVerifier"/>. The game keeps
/// process-wide state, so each concurrent verification needs a process of its own; a process also
/// means a replay that hangs or crashes costs one worker, never the server.
/// <code>
/// first:    ready                                      (once, when it can play)
/// request:  verify SALT MAXBYTES MAXSECONDS REPLAY [DAILIES]   (SALT and REPLAY in base64, "-" for no salt)
/// answer:   ok SCORE DURATION STEPS BUILD [DAY TRACE]  |  refused REASON   (BUILD: the replay's build identity, one token)
/// </code>
/// DAILIES are the daily seeds the server takes now, "2027-01-02:SEED" joined by commas (absent: none);
/// a daily run's answer adds its day and its path (<see cref="ReplayVerdict.Trace"/>, base64).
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
        WarmUp();
        output.WriteLine(Ready);
        output.Flush();
        while (input.ReadLine() is { } line)
        {
            output.WriteLine(Answer(line));
            output.Flush();
        }
        return 0;
    }

    /// <summary>
    /// Plays, before the worker says it is ready, what a real run exercises: a ship steered across the
    /// field with the pointer held (firing, hits, pickups, levels), then the same again once the
    /// runtime has had a moment to compile the hot code with full optimisation. After half a minute of
    /// an idle run alone, the first verification in a worker took 4-5 times as long as the next ones;
    /// after this, about 1.1 times (about a second of start-up).
    /// </summary>
    private static void WarmUp()
    {
        var replay = ReplayCheck.Write(new RunRecord(WarmUpSeed, WarmUpSteps(), 0, 0));
        var limits = ReplayCheck.Limits(1 << 20, 600);
        for (int round = 0; round < 2; round++)
        {
            // Whatever it plays to is beside the point (the ship dies before the steps end).
            ReplayCheck.Verify(replay, null, limits);
            // The optimised code is compiled in the background once the first calls have settled.
            Thread.Sleep(200);
        }
    }

    private const int WarmUpSeed = 20270102;

    /// <summary>Four minutes of a pointer held low in the view, sweeping from side to side.</summary>
    private static StepInput[] WarmUpSteps()
    {
        var steps = new StepInput[240 * ReplayCheck.StepsPerSecond];
        for (int i = 0; i < steps.Length; i++)
        {
            float x = 0.5f + 0.4f * MathF.Sin(i * 0.013f) * MathF.Cos(i * 0.0031f);
            steps[i] = new StepInput(new System.Numerics.Vector2(x, 0.8f), 0f, 0f,
                i == 0 ? StepFlags.PointerHeld | StepFlags.PointerDown : StepFlags.PointerHeld, 0, 0, 0);
        }
        return steps;
    }

    public static string Request(string? gameSalt, int maxBytes, int maxSeconds, ReadOnlySpan<byte> replay,
        IEnumerable<(DateOnly Date, int Seed)>? dailies = null)
    {
        var request = string.Join(' ', "verify", gameSalt is null ? "-" : Convert.ToBase64String(Encoding.UTF8.GetBytes(gameSalt)),
            maxBytes.ToString(CultureInfo.InvariantCulture), maxSeconds.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(replay));
        var offered = dailies?.Select(d => string.Create(CultureInfo.InvariantCulture, $"{d.Date:yyyy-MM-dd}:{d.Seed}")).ToList() ?? [];
        return offered.Count == 0 ? request : request + " " + string.Join(',', offered);
    }

    internal static string Answer(string line)
    {
        var parts = line.Split(' ');
        if (parts.Length is not (5 or 6) || parts[0] != "verify"
            || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int maxBytes)
            || !int.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out int maxSeconds)
            || !TryDailies(parts.Length == 6 ? parts[5] : "", out var dailies))
        {
            return "refused the request is not understood";
        }

        byte[] replay;
        string? salt;
        try
        {
            replay = Convert.FromBase64String(parts[4]);
            salt = parts[1] == "-" ? null : Encoding.UTF8.GetString(Convert.FromBase64String(parts[1]));
        }
        catch (FormatException)
        {
            return "refused the request is not base64";
        }

        var limits = ReplayCheck.Limits(maxBytes, maxSeconds);
        var verdict = salt is null ? ReplayCheck.Verify(replay, null, limits) : ReplayCheck.VerifyClaim(replay, new ClaimSession(salt, dailies), limits);
        if (verdict.Played is not { } run) return "refused " + OneLine(verdict.Reason);
        var ok = string.Create(CultureInfo.InvariantCulture, $"ok {run.Score} {run.Duration} {run.Steps} {Build(verdict.Header!)}");
        return verdict.Header!.Daily is { } daily
            ? string.Create(CultureInfo.InvariantCulture, $"{ok} {daily.Date:yyyy-MM-dd} {Convert.ToBase64String(verdict.Trace ?? [])}")
            : ok;
    }

    private static bool TryDailies(string text, out List<DailyOffer> dailies)
    {
        dailies = [];
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var pair = part.Split(':');
            if (pair.Length != 2
                || !DateOnly.TryParseExact(pair[0], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
                || !int.TryParse(pair[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
            {
                return false;
            }

            dailies.Add(new DailyOffer(date, seed));
        }

        return true;
    }

    /// <summary>
    /// The build identity the server keeps boards by: the header's game version and the first 8 bytes
    /// of its digest, one token ("tavrel-0.1.0/3f9a..."), so that a new simulation starts new boards.
    /// </summary>
    internal static string Build(ReplayHeader header)
    {
        var (version, digest, _, _, _, _, _) = header;
        return OneLine(version).Replace(' ', '-') + "/" + Convert.ToHexStringLower(digest.AsSpan(0, Math.Min(8, digest.Length)));
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").TrimEnd('.');
}
