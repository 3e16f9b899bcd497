namespace Velmora.Contract;

/// <summary>
/// The ticket coefficients the platform publishes for this game on its data route: three tiers, each a
/// score threshold and the tickets that every whole threshold reached earns, and two multipliers that
/// are published but read by no rule. The server grants with <see cref="Estimate(int)"/> and the client
/// estimates with it; a client keeps these defaults for a key its server's answer lacks. Settings name
/// the members (Velmora:Coefficients:TavrelBaseTicketScore); the data route names them by their keys
/// (tavrel_base_ticket_score).
/// </summary>
public sealed class TicketCoefficients
{
    public const int DefaultBaseTicketScore = 5000;
    public const int DefaultBaseTicketAmount = 1;
    public const int DefaultBonus1TicketScore = 50000;
    public const int DefaultBonus1TicketAmount = 20;
    public const int DefaultBonus2TicketScore = 500000;
    public const int DefaultBonus2TicketAmount = 100;
    public const float DefaultNftBonusTicketMultiplier = 1.05f;
    public const float DefaultNftBaseDamageMutliplier = 1.5f;

    public int TavrelBaseTicketScore { get; set; } = DefaultBaseTicketScore;
    public int TavrelBaseTicketAmount { get; set; } = DefaultBaseTicketAmount;
    public int TavrelBonus1TicketScore { get; set; } = DefaultBonus1TicketScore;
    public int TavrelBonus1TicketAmount { get; set; } = DefaultBonus1TicketAmount;
    public int TavrelBonus2TicketScore { get; set; } = DefaultBonus2TicketScore;
    public int TavrelBonus2TicketAmount { get; set; } = DefaultBonus2TicketAmount;
    public float TavrelNftBonusTicketMultiplier { get; set; } = DefaultNftBonusTicketMultiplier;
    public float TavrelNftBaseDamageMutliplier { get; set; } = DefaultNftBaseDamageMutliplier;

    /// <summary>The tickets <paramref name="score"/> earns with these coefficients, before any energy cap.</summary>
    public int Estimate(int score) => Estimate(score, TavrelBaseTicketScore, TavrelBaseTicketAmount,
        TavrelBonus1TicketScore, TavrelBonus1TicketAmount, TavrelBonus2TicketScore, TavrelBonus2TicketAmount);

    /// <summary>
    /// Tickets a score earns over three tiers that add up: the whole thresholds reached, truncated, times
    /// the tier's amount. A tier whose threshold or amount is 0 or less earns nothing (the server refuses
    /// to start with a negative one; a client may still be sent one), and so does a score of 0 or less.
    /// The sum stops at <see cref="int.MaxValue"/>: tickets cross the wire as 32-bit integers.
    /// </summary>
    public static int Estimate(int score, int baseScore, int baseAmount, int bonus1Score, int bonus1Amount, int bonus2Score, int bonus2Amount)
    {
        // Each tier stops at int.MaxValue first: three products of two ints could overflow a long.
        var total = Tier(score, baseScore, baseAmount) + Tier(score, bonus1Score, bonus1Amount) + Tier(score, bonus2Score, bonus2Amount);
        return (int)Math.Min(total, int.MaxValue);
    }

    private static long Tier(int score, int threshold, int amount) =>
        score <= 0 || threshold <= 0 || amount <= 0 ? 0 : Math.Min((long)(score / threshold) * amount, int.MaxValue);

    /// <summary>
    /// The first coefficient a server must not publish, or null: a negative threshold or amount (a client
    /// would estimate with it where the server skips the tier), or a multiplier that is not a finite
    /// number (JSON has no way to write it). 0 is allowed: that tier earns nothing.
    /// </summary>
    public (string Member, string Key, string Reason)? Problem()
    {
        (string Member, string Key, int Value)[] whole =
        [
            (nameof(TavrelBaseTicketScore), "tavrel_base_ticket_score", TavrelBaseTicketScore),
            (nameof(TavrelBaseTicketAmount), "tavrel_base_ticket_amount", TavrelBaseTicketAmount),
            (nameof(TavrelBonus1TicketScore), "tavrel_bonus_1_ticket_score", TavrelBonus1TicketScore),
            (nameof(TavrelBonus1TicketAmount), "tavrel_bonus_1_ticket_amount", TavrelBonus1TicketAmount),
            (nameof(TavrelBonus2TicketScore), "tavrel_bonus_2_ticket_score", TavrelBonus2TicketScore),
            (nameof(TavrelBonus2TicketAmount), "tavrel_bonus_2_ticket_amount", TavrelBonus2TicketAmount),
        ];
        foreach (var (member, key, value) in whole)
        {
            if (value < 0)
            {
                return (member, key, $"is {value}; a ticket threshold or amount cannot be negative (0 turns its tier off)");
            }
        }

        (string Member, string Key, float Value)[] real =
        [
            (nameof(TavrelNftBonusTicketMultiplier), "tavrel_nft_bonus_ticket_multiplier", TavrelNftBonusTicketMultiplier),
            (nameof(TavrelNftBaseDamageMutliplier), "tavrel_nft_base_damage_mutliplier", TavrelNftBaseDamageMutliplier),
        ];
        foreach (var (member, key, value) in real)
        {
            if (!float.IsFinite(value))
            {
                return (member, key, $"is {value.ToString(System.Globalization.CultureInfo.InvariantCulture)}; a multiplier must be a finite number");
            }
        }

        return null;
    }
}
