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
/// request:  verify SALT MAXBYTES MAXSECONDS REPLAY   (SALT and REPLAY in base64, "-" for no salt)
/// answer:   ok SCORE DURATION STEPS BUILD  |  refused REASON   (BUILD: the replay's build identity, one token)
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
            ? string.Create(CultureInfo.InvariantCulture, $"ok {run.Score} {run.Duration} {run.Steps} {Build(verdict.Header!)}")
            : "refused " + OneLine(verdict.Reason);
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
