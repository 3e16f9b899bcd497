using Velmora.Contract;

namespace Velmora.Server.Platform;

/// <summary>The arithmetic of tickets, energy and levels; no I/O.</summary>
internal static class TicketRules
{
    public const long CycleSeconds = 86_400;

    /// <summary>Tickets a score earns before the energy cap: the platform's tier rule, which the game's estimate shares.</summary>
    public static long Estimate(int score, TicketCoefficients c) => c.Estimate(score);

    /// <summary>What a claim is granted: the estimate, capped by the energy left.</summary>
    public static long Granted(long estimate, long energy) => Math.Clamp(estimate, 0, Math.Max(0, energy));

    /// <summary>Whether <paramref name="score"/> can be reached in <paramref name="durationSeconds"/>.</summary>
    public static bool IsPlausible(int score, int durationSeconds, int maxScorePerSecond) =>
        score <= ((long)durationSeconds + 1) * maxScorePerSecond;

    /// <summary>
    /// Moves an energy cycle forward to <paramref name="now"/>: every full cycle that has passed
    /// refills to the maximum. Returns whether a refill happened.
    /// </summary>
    public static bool Advance(ref long cycleStart, ref long currentEp, long maxEp, long now)
    {
        if (now - cycleStart < CycleSeconds)
        {
            return false;
        }

        var cycles = (now - cycleStart) / CycleSeconds;
        cycleStart += cycles * CycleSeconds;
        currentEp = maxEp;
        return true;
    }

    /// <summary>Seconds elapsed in the current cycle, 0 to 86399.</summary>
    public static int ElapsedInCycle(long cycleStart, long now) =>
        (int)Math.Clamp(now - cycleStart, 0, CycleSeconds - 1);

    public static int Level(long xp) => (int)Math.Min(int.MaxValue, 1 + xp / 100);

    private static readonly (long MinTotal, string Name)[] Ranks =
    [
        (0, "Bronze"),
        (1_000, "Silver"),
        (10_000, "Gold"),
        (100_000, "Platinum"),
        (1_000_000, "Diamond"),
    ];

    public static (int Id, string Name) Rank(long totalTickets)
    {
        var id = 0;
        for (var i = 0; i < Ranks.Length; i++)
        {
            if (totalTickets >= Ranks[i].MinTotal)
            {
                id = i;
            }
        }

        return (id, Ranks[id].Name);
    }

    public static int ToWire(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
