using System.Text.Json;
using System.Text.Json.Serialization;
using Velmora.Contract;

namespace Velmora
{
    // Request bodies: written with one key per field, in declaration order.

    public sealed class ConnectBody
    {
        public string? privateKey;
        public string? password;
        public string? salt;
        public string? hash;

        public ConnectBody(string? pkey, string? pword, string? slt, string? h)
        {
            privateKey = pkey;
            password = pword;
            salt = slt;
            hash = h;
        }
    }

    public sealed class RefreshRequest
    {
        public string? privateKey;
        public string? sessionCode;
        public string? salt;
        public string? hash;

        public RefreshRequest(string? pKey, string? sCode, string? slt, string? hsh)
        {
            privateKey = pKey;
            sessionCode = sCode;
            salt = slt;
            hash = hsh;
        }
    }

    public sealed class TicketRequest
    {
        public string? privateKey;
        public int gameId;

        /// <summary>One element: the run's score.</summary>
        public int[]? properties;

        public int gameDuration;
        public string? sessionCode;
        public string? salt;
        public string? hash;

        /// <summary>
        /// The run's .replay bytes in base64, for a server that plays the run again before it grants.
        /// Written after the other members and only when set, so a claim without one is the same
        /// body as before; it is not part of the signed string.
        /// </summary>
        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
        public string? replay;

        public TicketRequest(string? pKey, int gId, int[]? props, int dur, string? sCode, string? slt, string? hsh)
        {
            privateKey = pKey;
            gameId = gId;
            properties = props;
            gameDuration = dur;
            sessionCode = sCode;
            salt = slt;
            hash = hsh;
        }
    }

    /// <summary>Defined for the platform; the client sends none.</summary>
    public sealed class HangoutUpdateBody
    {
        public string? privateKey;
        public int avatarId;
        public string? hangoutName;
        public int ticketTax;
        public string? sessionCode;
        public string? salt;
        public string? hash;

        public HangoutUpdateBody(string? pkey, int avtId, string? houtName, int tax, string? sCode, string? slt, string? h)
        {
            privateKey = pkey;
            avatarId = avtId;
            hangoutName = houtName;
            ticketTax = tax;
            sessionCode = sCode;
            salt = slt;
            hash = h;
        }
    }

    /// <summary>Defined for the platform; the client sends none.</summary>
    public sealed class PropertyRequest
    {
        public string? privateKey;
        public int property;
        public string? sessionCode;
        public string? salt;
        public string? hash;

        public PropertyRequest(string? pKey, int ppt, string? sCode, string? slt, string? h)
        {
            privateKey = pKey;
            property = ppt;
            sessionCode = sCode;
            salt = slt;
            hash = h;
        }
    }

    // Answers: filled by key; absent keys keep these defaults, unknown keys are ignored.

    /// <summary>The 200 answer of the three POST routes.</summary>
    public sealed class MainResponse
    {
        public User? user;

        /// <summary>Seconds elapsed in the energy cycle; 86400 minus this is the time left.</summary>
        public int refillTime;

        /// <summary>May be absent: then there are no notices.</summary>
        public Popup[]? popups;

        public string? gameSalt;
        public string? sessionCode;
    }

    /// <summary>The body of an error answer.</summary>
    public sealed class MsgResponse
    {
        public string? message;
    }

    public sealed class User
    {
        public string? address;
        public string? privateKey;
        public string? password;
        public string? balance;
        public Account? account;
        public Nfts? nfts;
        public Player? player;
        public Hangout? hangout;
        public Socials? socials;
    }

    public sealed class Account
    {
        public string? displayName;
        public string? givenName;
        public bool isFounder;
        public string? firstLogin;
        public string? lastLogin;
        public bool seenTutorial;
        public int accountAge;
        public int rankId;
        public string? rank;
    }

    /// <summary>The player's token collections. The client reads none of it, so any shape is skipped.</summary>
    [JsonConverter(typeof(SkippedValueConverter))]
    public sealed class Nfts
    {
    }

    internal sealed class SkippedValueConverter : JsonConverter<Nfts>
    {
        public override Nfts Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            reader.Skip();
            return new Nfts();
        }

        public override void Write(Utf8JsonWriter writer, Nfts value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteEndObject();
        }
    }

    public sealed class Player
    {
        public int tickets;
        public int totalTickets;
        public int xp;
        public int level;
        public int currentEP;
        public int maxEP;
        public string? lastEPUpdate;
        public int passiveTicketRate;
        public int dailyBoxCount;
    }

    public sealed class Hangout
    {
        public int avatarId;
        public int[]? unlockedAvatars;
        public string? hangoutName;
        public int coins;
        public int ticketTax;
    }

    public sealed class Socials
    {
        public string? discordTag;
        public string? telegramTag;
        public string? twitterTag;
    }

    public sealed class Popup
    {
        public string? title;
        public string? message;
        public int code;

        /// <summary>After a claim, the first popup's amount is the tickets granted.</summary>
        public int amount;
    }

    /// <summary>A row of a board page: a verified run, ranked. <c>date</c> is when its claim was answered (UTC, ISO 8601); <c>replay</c> the route of its replay.</summary>
    public sealed class BoardRow
    {
        public long rank;
        public string? name;
        public long score;
        public long duration;
        public string? date;
        public string? runId;
        public string? replay;
    }

    /// <summary>The 200 answer of <c>GET /boards/{board}</c>: one page of a board. <c>build</c> is null while the server has no boards.</summary>
    public sealed class BoardPage
    {
        public int gameId;
        public string? build;
        public string? board;
        public string? period;
        public int offset;
        public int limit;
        public bool more;
        public BoardRow?[]? entries;
    }

    /// <summary>The signed-in player's place on one board; <c>rank</c> and the rest are null when they have no run there.</summary>
    public sealed class BoardStanding
    {
        public string? board;
        public string? period;
        public long? rank;
        public long? score;
        public long? duration;
        public string? date;
        public string? runId;
    }

    /// <summary>The 200 answer of <c>POST /players/boards</c> (signed as a refresh is, over the key, "boards" and the game salt).</summary>
    public sealed class BoardStandings
    {
        public int gameId;
        public string? build;
        public BoardStanding?[]? boards;
    }

    /// <summary>The coefficients of this game and of two others; the client neither reads nor writes one.</summary>
    public sealed class Cofficients
    {
        public int jackpotReward = 200;
        public int miniJackpotReward = 20;
        public int tavrel_base_ticket_score = TicketCoefficients.DefaultBaseTicketScore;
        public int tavrel_base_ticket_amount = TicketCoefficients.DefaultBaseTicketAmount;
        public int tavrel_bonus_1_ticket_score = TicketCoefficients.DefaultBonus1TicketScore;
        public int tavrel_bonus_1_ticket_amount = TicketCoefficients.DefaultBonus1TicketAmount;
        public int tavrel_bonus_2_ticket_score = TicketCoefficients.DefaultBonus2TicketScore;
        public int tavrel_bonus_2_ticket_amount = TicketCoefficients.DefaultBonus2TicketAmount;
        public float tavrel_nft_bonus_ticket_multiplier = TicketCoefficients.DefaultNftBonusTicketMultiplier;
        public float tavrel_nft_base_damage_mutliplier = TicketCoefficients.DefaultNftBaseDamageMutliplier;
        public int gorvan_base_ticket_score = 2000;
        public float gorvan_bonusTicket_multiplier = 1.3f;
        public float plimsey_base_ticket_multiplier = 1.2f;
    }

    /// <summary>
    /// The wire format: compact, fields in declaration order, null strings written as null.
    /// Strings escape only what JSON requires, so a body's bytes are its text's UTF-8.
    /// </summary>
    [JsonSourceGenerationOptions(IncludeFields = true)]
    [JsonSerializable(typeof(ConnectBody))]
    [JsonSerializable(typeof(RefreshRequest))]
    [JsonSerializable(typeof(TicketRequest))]
    [JsonSerializable(typeof(HangoutUpdateBody))]
    [JsonSerializable(typeof(PropertyRequest))]
    [JsonSerializable(typeof(MainResponse))]
    [JsonSerializable(typeof(MsgResponse))]
    [JsonSerializable(typeof(Cofficients))]
    [JsonSerializable(typeof(GameData))]
    [JsonSerializable(typeof(BoardPage))]
    [JsonSerializable(typeof(BoardStandings))]
    internal sealed partial class WireJson : JsonSerializerContext
    {
        public static WireJson Wire { get; } = new(new JsonSerializerOptions
        {
            IncludeFields = true,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        });
    }

    /// <summary>Writing and reading the wire records.</summary>
    public static class Wire
    {
        public static string Write(ConnectBody body) => JsonSerializer.Serialize(body, WireJson.Wire.ConnectBody);
        public static string Write(RefreshRequest body) => JsonSerializer.Serialize(body, WireJson.Wire.RefreshRequest);
        public static string Write(TicketRequest body) => JsonSerializer.Serialize(body, WireJson.Wire.TicketRequest);
        public static string Write(HangoutUpdateBody body) => JsonSerializer.Serialize(body, WireJson.Wire.HangoutUpdateBody);
        public static string Write(PropertyRequest body) => JsonSerializer.Serialize(body, WireJson.Wire.PropertyRequest);

        /// <summary>The answer as a record, or null when the text gives none (empty, malformed, wrong types, JSON null).</summary>
        public static MainResponse? ReadMainResponse(string text) => Read(text, WireJson.Wire.MainResponse);

        public static MsgResponse? ReadMsgResponse(string text) => Read(text, WireJson.Wire.MsgResponse);

        public static GameData? ReadGameData(string text) => Read(text, WireJson.Wire.GameData);

        public static BoardPage? ReadBoardPage(string text) => Read(text, WireJson.Wire.BoardPage);

        public static BoardStandings? ReadBoardStandings(string text) => Read(text, WireJson.Wire.BoardStandings);

        public static Cofficients? ReadCofficients(string text) => Read(text, WireJson.Wire.Cofficients);

        private static T? Read<T>(string text, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> info) where T : class
        {
            if (string.IsNullOrWhiteSpace(text)) return null;
            try
            {
                return JsonSerializer.Deserialize(text, info);
            }
            catch (JsonException)
            {
                return null;
            }
        }
    }
}

/// <summary>
/// This game's ticket coefficients, as the data route publishes them. The defaults, kept for a key the
/// answer lacks, are the platform's own.
/// </summary>
public sealed class GameData
{
    public int tavrel_base_ticket_score = TicketCoefficients.DefaultBaseTicketScore;
    public int tavrel_base_ticket_amount = TicketCoefficients.DefaultBaseTicketAmount;
    public int tavrel_bonus_1_ticket_score = TicketCoefficients.DefaultBonus1TicketScore;
    public int tavrel_bonus_1_ticket_amount = TicketCoefficients.DefaultBonus1TicketAmount;
    public int tavrel_bonus_2_ticket_score = TicketCoefficients.DefaultBonus2TicketScore;
    public int tavrel_bonus_2_ticket_amount = TicketCoefficients.DefaultBonus2TicketAmount;
    public float tavrel_nft_bonus_ticket_multiplier = TicketCoefficients.DefaultNftBonusTicketMultiplier;
    public float tavrel_nft_base_damage_mutliplier = TicketCoefficients.DefaultNftBaseDamageMutliplier;
}
