using System.Collections;
using System.Globalization;
using System.Text;
using Tavrel.Platform;

namespace Velmora;

/// <summary>
/// The boards' requests, each through the one request path (<see cref="ServerRequest"/>): a page of
/// a board and a board run's replay (public, unsigned), and the signed-in player's standings
/// (signed over the private key, "boards" and the session's game salt, which it does not spend).
/// Every failure goes to the caller's <c>failed</c> with its status and text; none is retried.
/// </summary>
internal static class BoardRequests
{
    /// <summary>The platform server the boards are read from: the request manager's, else the host's setting.</summary>
    public static string ServerUrl => ApiManager.main is { IsAlive: true } api ? api.serverURL : PlatformSettings.serverURL;

    public static string PageRoute(string board, int offset, int limit) =>
        string.Create(CultureInfo.InvariantCulture, $"/boards/{Uri.EscapeDataString(board)}?offset={offset}&limit={limit}");

    /// <summary>The run's replay route: the one the row names when it is a route of this server, else the run id's.</summary>
    public static string ReplayRoute(BoardRow row)
    {
        ArgumentNullException.ThrowIfNull(row);
        return row.replay is { Length: > 1 } route && route[0] == '/' && route[1] != '/' && !route.Contains("..", StringComparison.Ordinal)
            ? route
            : "/runs/" + Uri.EscapeDataString(row.runId ?? "") + "/replay";
    }

    public static IEnumerator Page(Component owner, WaitRealSeconds second, string board, int offset, int limit,
        Action<BoardPage> got, Action<int, string, string?> failed)
    {
        BoardPage? page = null;
        return Request(owner, second, PageRoute(board, offset, limit), null,
            text => (page = Wire.ReadBoardPage(text)) is { entries: not null }, () => got(page!), failed);
    }

    /// <summary>The signed-in player's standings; null (nothing asked) for a guest or a player signed out.</summary>
    public static IEnumerator? Standings(Component owner, WaitRealSeconds second, Action<BoardStandings> got, Action<int, string, string?> failed)
    {
        if (ApiManager.main is not { IsAlive: true, IsLoggedIn: true } api || GameMode.main is not { IsAlive: true, IsLocalGame: false }) return null;
        string? key = api.currentUser?.privateKey;
        string hash = Hash.ComputeSha256Hash(key + "boards" + api.gameSalt);
        var body = Encoding.UTF8.GetBytes(Wire.Write(new RefreshRequest(key, api.sessionCode, api.gameSalt, hash)));
        BoardStandings? standings = null;
        return Request(owner, second, "/players/boards", body,
            text => (standings = Wire.ReadBoardStandings(text)) is { boards: not null }, () => got(standings!), failed);
    }

    /// <summary>A board run's replay, at most <see cref="BoardReplay.MaxBytes"/>, under a cover the player may stop.</summary>
    public static IEnumerator Replay(Component owner, WaitRealSeconds second, BoardRow row, Action<byte[]> got, Action<int, string, string?> failed)
    {
        byte[]? bytes = null;
        return new ServerRequest
        {
            Owner = owner,
            ServerUrl = ServerUrl,
            Route = ReplayRoute(row),
            WaitText = "Downloading the run...",
            MaxAnswerBytes = BoardReplay.MaxBytes,
            IsBusy = static () => false,
            SetBusy = static _ => { },
            TakeAnswer = static _ => false,
            TakeBody = b => (bytes = b).Length > 0,
            ShowFailure = (status, text, plain) => { failed(status, text, plain); return false; },
            Callback = () => got(bytes!),
            Second = second,
        }.Run();
    }

    private static IEnumerator Request(Component owner, WaitRealSeconds second, string route, byte[]? body,
        Func<string, bool> take, Action done, Action<int, string, string?> failed) =>
        new ServerRequest
        {
            Owner = owner,
            ServerUrl = ServerUrl,
            Route = route,
            Body = body,
            // In the background: the screen says what it waits for, and stays free to leave.
            WaitText = null,
            // Each board request stands alone: none holds another back.
            IsBusy = static () => false,
            SetBusy = static _ => { },
            TakeAnswer = take,
            ShowFailure = (status, text, plain) => { failed(status, text, plain); return false; },
            Callback = done,
            Second = second,
        }.Run();
}
