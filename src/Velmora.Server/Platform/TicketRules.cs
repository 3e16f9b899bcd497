using Velmora.Server.Wire;

namespace Velmora.Server.Platform;

/// <summary>The arithmetic of tickets, energy and levels; no I/O.</summary>
internal static class TicketRules
{
    public const long CycleSeconds = 86_400;

    /// <summary>
    /// Tickets a score earns before the energy cap: whole thresholds reached in each tier times the
    /// tier's amount, tiers added up. A tier whose threshold is 0 or less earns nothing.
    /// </summary>
    public static long Estimate(int score, GameData c)
    {
        if (score <= 0)
        {
            return 0;
        }

        return Tier(score, c.TavrelBaseTicketScore, c.TavrelBaseTicketAmount)
            + Tier(score, c.TavrelBonus1TicketScore, c.TavrelBonus1TicketAmount)
            + Tier(score, c.TavrelBonus2TicketScore, c.TavrelBonus2TicketAmount);

        static long Tier(int score, int threshold, int amount) =>
            threshold <= 0 || amount <= 0 ? 0 : (long)(score / threshold) * amount;
    }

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
