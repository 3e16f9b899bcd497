using System.Globalization;
using Tavrel.Server;

namespace Tavrel.Desktop;

/// <summary>
/// <c>Tavrel verify FILE</c>: plays a .replay headless, with no window and no sound, and prints what
/// the run really scores:
/// <code>
/// verified score=4820 duration=80 steps=4815
/// </code>
/// Exit code 0 when the file's own header agrees, 1 when the replay is refused or its header claims
/// something else (both are printed), 2 for a usage error. <c>Tavrel verify --worker</c> is the
/// built-in server's verification process (see <see cref="VerifyWorker"/>).
/// </summary>
internal static class VerifyCommand
{
    public const string Name = "verify";

    public static int Run(string[] args)
    {
        if (args is ["--worker"])
        {
            var answers = Console.Out;
            Console.SetOut(Console.Error);
            return VerifyWorker.Run(Console.In, answers);
        }
        if (args is not [var path] || path.StartsWith('-'))
        {
            Console.Error.WriteLine("Usage: Tavrel verify FILE.replay");
            return 2;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"refused: the file cannot be read ({e.Message})");
            return 1;
        }

        var verdict = ReplayCheck.Verify(bytes, expectedSeed: null);
        if (verdict.Played is not { } run)
        {
            Console.Error.WriteLine($"refused: {verdict.Reason}");
            return 1;
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"verified score={run.Score} duration={run.Duration} steps={run.Steps}"));
        if (verdict.HeaderAgrees) return 0;
        var h = verdict.Header!;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"the file says score={h.Score} duration={h.DurationSeconds} steps={h.Steps}; the run plays to the line above"));
        return 1;
    }
}
