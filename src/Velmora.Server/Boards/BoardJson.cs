using System.Text.Json.Serialization;

namespace Velmora.Server.Boards;

/// <summary>A row of a board page. <c>Date</c> is when the claim was answered (UTC, ISO 8601); <c>Replay</c> the route of its replay.</summary>
public sealed record BoardEntryJson(long Rank, string Name, long Score, long Duration, string Date, string RunId, string Replay);

/// <summary>A page of a board: <c>GET /boards/{board}</c>. <c>Build</c> is null while the game has no boards.</summary>
public sealed record BoardPageJson(int GameId, string? Build, string Board, string Period, int Offset, int Limit, bool More,
    IReadOnlyList<BoardEntryJson> Entries);

public sealed record BoardLinkJson(string Board, string Period, string Href);

public sealed record BoardBuildJson(string Build, string Since);

/// <summary>What boards there are: <c>GET /boards</c>. The current build first; older ones stay readable by <c>?build=</c>.</summary>
public sealed record BoardIndexJson(int GameId, string? Build, IReadOnlyList<BoardLinkJson> Boards, IReadOnlyList<BoardBuildJson> Builds);

/// <summary>The signed-in player's place on one board; rank and the rest are null when they have no run there.</summary>
public sealed record BoardStandingJson(string Board, string Period, long? Rank, long? Score, long? Duration, string? Date, string? RunId);

/// <summary>The answer of <c>POST /players/boards</c>.</summary>
public sealed record BoardStandingsJson(int GameId, string? Build, IReadOnlyList<BoardStandingJson> Boards);

/// <summary>A day's daily run: <c>GET /daily</c>. <c>Board</c> is the route of that day's daily board.</summary>
public sealed record DailyJson(string Date, int Seed, string Board);

[JsonSourceGenerationOptions(
    WriteIndented = false,
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(BoardPageJson))]
[JsonSerializable(typeof(BoardIndexJson))]
[JsonSerializable(typeof(BoardStandingsJson))]
[JsonSerializable(typeof(DailyJson))]
public sealed partial class BoardJson : JsonSerializerContext;
