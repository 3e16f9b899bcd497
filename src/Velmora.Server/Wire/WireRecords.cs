/*
 * Defines the JSON bodies the server reads and writes, and the source-generated context WireJson
 * that serializes them. Request types are filled from the parsed body and answer types are written
 * out member by member; GameData.From is the one mapping step. WireJson camel-cases names unless
 * an attribute sets one, writes nulls instead of omitting them, takes numbers only as JSON numbers
 * and skips unknown keys. A new top-level body needs its own JsonSerializable entry there, while
 * nested types such as User are reached through MainResponse.
 */
using System.Text.Json.Serialization;
using Velmora.Contract;

namespace Velmora.Server.Wire;

// Request bodies. Every member is nullable so that a missing key can be told apart from a
// zero or an empty string and answered with a precise 400.

public sealed class ConnectBody
{
    /// <summary>
    /// Under WireJson names match by exact case, so a body with "PrivateKey" instead of
    /// "privateKey" is skipped as unknown and leaves this null, just as an explicit null does.
    /// </summary>
    public string? PrivateKey { get; set; }
    public string? Password { get; set; }
    public string? Salt { get; set; }
    public string? Hash { get; set; }
}

public sealed class RefreshRequest
{
    public string? PrivateKey { get; set; }
    public string? SessionCode { get; set; }
    public string? Salt { get; set; }
    public string? Hash { get; set; }
}

public sealed class TicketRequest
{
    public string? PrivateKey { get; set; }
    /// <summary>
    /// A missing gameId gives null and 0 gives 0, but "0" in quotes or 1.5 fails while parsing,
    /// before any check for null can run.
    /// </summary>
    public int? GameId { get; set; }
    /// <summary>
    /// A missing key gives null and [] gives an empty array; a null element such as [1,null] fails
    /// to parse.
    /// </summary>
    public int[]? Properties { get; set; }
    /// <summary>
    /// Parsing checks only the type and the int range, so a negative number arrives here as sent.
    /// </summary>
    public int? GameDuration { get; set; }
    public string? SessionCode { get; set; }
    public string? Salt { get; set; }
    public string? Hash { get; set; }

    /// <summary>The run's replay in base64; optional, and not part of the signed string.</summary>
    public string? Replay { get; set; }
}

// Answers. Member order is the order in which they are written.

public sealed class MainResponse
{
    /// <summary>
    /// Left unset, it is still written, as "user":null.
    /// </summary>
    public User? User { get; set; }
    public int RefillTime { get; set; }
    /// <summary>
    /// Starts empty so that an answer without popups carries [] and not null.
    /// </summary>
    public Popup[] Popups { get; set; } = [];
    public string? GameSalt { get; set; }
    public string? SessionCode { get; set; }
}

public sealed class MsgResponse
{
    public string? Message { get; set; }
}

public sealed class User
{
    public string? Address { get; set; }
    public string? PrivateKey { get; set; }

    /// <summary>Never filled: the password does not leave the server.</summary>
    public string? Password { get; set; }

    /// <summary>
    /// Text, so it goes out in quotes, unlike the plain number in Coins.
    /// </summary>
    public string? Balance { get; set; }
    public Account? Account { get; set; }
    /// <summary>
    /// An instance is written as {}, an unset member as null.
    /// </summary>
    public Nfts? Nfts { get; set; }
    public Player? Player { get; set; }
    public Hangout? Hangout { get; set; }
    public Socials? Socials { get; set; }
}

/// <summary>
/// The numbers and flags here are not nullable: one left unset goes out as 0 or false and looks
/// like a real value. The login times are plain strings, written exactly as they were set.
/// </summary>
public sealed class Account
{
    public string? DisplayName { get; set; }
    public string? GivenName { get; set; }
    public bool IsFounder { get; set; }
    public string? FirstLogin { get; set; }
    public string? LastLogin { get; set; }
    public bool SeenTutorial { get; set; }
    public int AccountAge { get; set; }
    public int RankId { get; set; }
    public string? Rank { get; set; }
}

/// <summary>The token collections; this server keeps none, so the record is always empty.</summary>
public sealed class Nfts;

public sealed class Player
{
    public int Tickets { get; set; }
    public int TotalTickets { get; set; }
    public int Xp { get; set; }
    public int Level { get; set; }
    /// <summary>
    /// The explicit name holds the JSON key in place even if the property or the naming policy
    /// changes.
    /// </summary>
    [JsonPropertyName("currentEP")]
    public int CurrentEP { get; set; }
    [JsonPropertyName("maxEP")]
    public int MaxEP { get; set; }
    [JsonPropertyName("lastEPUpdate")]
    public string? LastEPUpdate { get; set; }
    public int PassiveTicketRate { get; set; }
    public int DailyBoxCount { get; set; }
}

public sealed class Hangout
{
    public int AvatarId { get; set; }
    public int[] UnlockedAvatars { get; set; } = [];
    public string? HangoutName { get; set; }
    public int Coins { get; set; }
    public int TicketTax { get; set; }
}

public sealed class Socials
{
    public string? DiscordTag { get; set; }
    public string? TelegramTag { get; set; }
    public string? TwitterTag { get; set; }
}

public sealed class Popup
{
    public string? Title { get; set; }
    public string? Message { get; set; }
    public int Code { get; set; }
    public int Amount { get; set; }
}

/// <summary>The ticket coefficients of this game as the data route publishes them; made from the settings in force.</summary>
public sealed class GameData
{
    /// <summary>
    /// Camel-casing would not produce these underscored keys, so each coefficient names its own.
    /// </summary>
    [JsonPropertyName("tavrel_base_ticket_score")]
    public int TavrelBaseTicketScore { get; set; }
    [JsonPropertyName("tavrel_base_ticket_amount")]
    public int TavrelBaseTicketAmount { get; set; }
    [JsonPropertyName("tavrel_bonus_1_ticket_score")]
    public int TavrelBonus1TicketScore { get; set; }
    [JsonPropertyName("tavrel_bonus_1_ticket_amount")]
    public int TavrelBonus1TicketAmount { get; set; }
    [JsonPropertyName("tavrel_bonus_2_ticket_score")]
    public int TavrelBonus2TicketScore { get; set; }
    [JsonPropertyName("tavrel_bonus_2_ticket_amount")]
    public int TavrelBonus2TicketAmount { get; set; }
    /// <summary>
    /// A NaN or infinite value makes serialization throw, because strict number handling has no
    /// JSON form for it.
    /// </summary>
    [JsonPropertyName("tavrel_nft_bonus_ticket_multiplier")]
    public float TavrelNftBonusTicketMultiplier { get; set; }
    [JsonPropertyName("tavrel_nft_base_damage_mutliplier")]
    public float TavrelNftBaseDamageMutliplier { get; set; }

    /// <summary>
    /// Copies the values at the time of the call, so later changes to the coefficients need a new
    /// GameData. A coefficient added to this class must also be assigned here, or it is published
    /// as 0.
    /// </summary>
    public static GameData From(TicketCoefficients c)
    {
        ArgumentNullException.ThrowIfNull(c);
        return new()
        {
            TavrelBaseTicketScore = c.TavrelBaseTicketScore,
            TavrelBaseTicketAmount = c.TavrelBaseTicketAmount,
            TavrelBonus1TicketScore = c.TavrelBonus1TicketScore,
            TavrelBonus1TicketAmount = c.TavrelBonus1TicketAmount,
            TavrelBonus2TicketScore = c.TavrelBonus2TicketScore,
            TavrelBonus2TicketAmount = c.TavrelBonus2TicketAmount,
            TavrelNftBonusTicketMultiplier = c.TavrelNftBonusTicketMultiplier,
            TavrelNftBaseDamageMutliplier = c.TavrelNftBaseDamageMutliplier,
        };
    }
}

public sealed class HealthResponse
{
    /// <summary>
    /// Preset, so a new instance already serializes as {"status":"ok"}.
    /// </summary>
    public string Status { get; set; } = "ok";
}

[JsonSourceGenerationOptions(
    WriteIndented = false,
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    NumberHandling = JsonNumberHandling.Strict,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip)]
[JsonSerializable(typeof(ConnectBody))]
[JsonSerializable(typeof(RefreshRequest))]
[JsonSerializable(typeof(TicketRequest))]
[JsonSerializable(typeof(MainResponse))]
[JsonSerializable(typeof(MsgResponse))]
[JsonSerializable(typeof(GameData))]
[JsonSerializable(typeof(HealthResponse))]
public sealed partial class WireJson : JsonSerializerContext;
