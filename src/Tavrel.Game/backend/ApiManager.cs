using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Tavrel.Platform;

namespace Velmora;

/// <summary>
/// The one gateway to the platform server: signs and sends the sign-in, refresh and ticket claim,
/// keeps the session values later requests are signed with, counts down to the energy refill,
/// shows the server's notices, and reacts to rate limiting and to a forced log-out. One instance
/// lives for the whole process.
/// </summary>
public sealed class ApiManager : Component
{
    public const string NoConnectionText = "Error : No internet connection!";
    public const string RateLimitedText = "you are being rate-limited!";
    public const string KickedOutText = "logging out due to unusual login activity!";
    public const string ClaimFailedText = "Failed to claim tickets...retrying now, DO not exit!";

    /// <summary>Shown when a 200 answer's body is not the record it should be.</summary>
    public const string UnreadableAnswerText = "unreadable answer";

    private const int RefillCycleSeconds = 86400;

    public string serverURL = PlatformSettings.serverURL;
    public int gameId = 1;
    public static ApiManager? main;
    public bool OngoingApi;
    public User? currentUser = new();
    public string sessionCode = "";
    public int refillTime;
    public Popup[]? popups = [];
    public bool IsLoggedIn;
    public Msg? emptyMsg;
    public Msg? httpError;
    public Msg? loginSuccessMsg;
    public Msg? ticketRewardMsg;
    public int collectedTickets;
    public string? tempCode = "";
    public int tempRefill;
    public string? tempSalt = "";
    public string? gameSalt = "";
    public readonly WaitRealSeconds waitASec = new(1f);
    // The callbacks handed to Post; Subscribe fills them and Unsubscribe empties them.
    public Action? onLoginSuccess;
    public Action? onTicketAddSuccess;
    public Action? onrequestFailed;
    public Action? onTicketAddFailed;
    public Action? onRefreshSuccess;

    private TimedTask? _countdown;

    // ---- lifecycle ----------------------------------------------------------------------------

    protected override void OnCreate()
    {
        if (ClaimSingleton(ref main)) Subscribe();
    }

    // Creation and enable both subscribe and the first activity takes one of them back, so from
    // the first frame on every handler is attached exactly once while the manager is enabled.
    protected override void OnEnable() => Subscribe();

    protected override void OnStart() => Unsubscribe();

    protected override void OnDisable() => Unsubscribe();

    private void Subscribe()
    {
        VelmoraEvents.onAskLogin += AskLogin;
        VelmoraEvents.onAskRefresh += AskRefresh;
        VelmoraEvents.onAskTickets += AskGetTickets;
        onLoginSuccess += LoginSuccess;
        onTicketAddSuccess += TicketAddSuccess;
        onTicketAddFailed += TicketAddFailed;
        onRefreshSuccess += RefreshSuccess;
    }

    private void Unsubscribe()
    {
        VelmoraEvents.onAskLogin -= AskLogin;
        VelmoraEvents.onAskRefresh -= AskRefresh;
        VelmoraEvents.onAskTickets -= AskGetTickets;
        onLoginSuccess -= LoginSuccess;
        onTicketAddSuccess -= TicketAddSuccess;
        onTicketAddFailed -= TicketAddFailed;
        onRefreshSuccess -= RefreshSuccess;
    }

    // ---- requests -----------------------------------------------------------------------------

    public void AskLogin(string key, string pass)
    {
        string salt = RandomString.GetRandomString(10);
        string hash = Hash.ComputeSha256Hash(key + pass + salt);
        string body = Wire.Write(new ConnectBody(key, pass, salt, hash));
        StartTask(Post("/users/connect", body, "logging in...", onLoginSuccess, onrequestFailed, false, loginSuccessMsg));
    }

    public void AskRefresh()
    {
        if (!IsLoggedIn) return;
        string? key = currentUser?.privateKey;
        string hash = Hash.ComputeSha256Hash(key + gameSalt);
        string body = Wire.Write(new RefreshRequest(key, sessionCode, gameSalt, hash));
        StartTask(Post("/users/refresh", body, "refreshing...", onRefreshSuccess, onrequestFailed, false, null));
    }

    public void AskGetTickets(int score, int duration)
    {
        if (!IsLoggedIn) return;
        int[] properties = [score];
        string? key = currentUser?.privateKey;
        string hash = Hash.ComputeSha256Hash(string.Concat(key,
            gameId.ToString(CultureInfo.InvariantCulture), score.ToString(CultureInfo.InvariantCulture),
            duration.ToString(CultureInfo.InvariantCulture), gameSalt));
        string body = Wire.Write(new TicketRequest(key, gameId, properties, duration, sessionCode, gameSalt, hash));
        StartTask(Post("/players/addtickets", body, "adding tickets...", onTicketAddSuccess, onTicketAddFailed, true, null));
    }

    /// <summary>Ends the session locally; the session values and a running countdown stay.</summary>
    public void LogOut()
    {
        IsLoggedIn = false;
        currentUser = new User();
    }

    internal IEnumerator Post(string route, string body, string waitMsg, Action? callback, Action? fallback, bool bgProcess, Msg? successMsg)
    {
        // Holds a second request back by one frame only, not until the first one ends.
        if (OngoingApi) yield return null;
        OngoingApi = true;
        // Whatever happens from here (a handler that throws, the manager going away mid-request),
        // the busy flag is cleared and the cover hidden when the request's task ends.
        try
        {
            if (!bgProcess) ShowWaiting(waitMsg);

            var request = HttpRequest.Post(serverURL + route, Encoding.UTF8.GetBytes(body));
            request.SetRequestHeader("Content-Type", "application/json");
            yield return request.Send();

            int status = request.ResponseCode;
            if (status == 200)
            {
                if (Wire.ReadMainResponse(request.ResponseText) is { } answer)
                {
                    currentUser = answer.user;
                    tempRefill = RefillCycleSeconds - answer.refillTime;
                    tempCode = answer.sessionCode;
                    tempSalt = answer.gameSalt;
                    popups = answer.popups;
                    if (successMsg is not null) MsgEvents.RaiseOnShowMsg(successMsg);
                    callback?.Invoke();
                    yield break;
                }
                // A success that cannot be read is no success: the claim must be asked again.
                MsgEvents.RaiseOnShowMsg(ErrorMsg(StatusText(status, UnreadableAnswerText)));
            }
            else if (status == 429)
            {
                if (httpError is not null)
                {
                    httpError.msgText = RateLimitedText;
                    MsgEvents.RaiseOnShowMsg(httpError);
                }
            }
            else if (status == 455)
            {
                MsgEvents.RaiseOnShowMsg(ErrorMsg(KickedOutText));
                StartTask(KickOut());
                yield break;
            }
            else
            {
                var record = Wire.ReadMsgResponse(request.ResponseText);
                MsgEvents.RaiseOnShowMsg(ErrorMsg(record is null ? NoConnectionText : StatusText(status, record.message)));
            }

            yield return waitASec;
            yield return waitASec;
            fallback?.Invoke();
        }
        finally
        {
            EndRequest();
        }
    }

    internal static string StatusText(int status, string? message) =>
        "Error " + status.ToString(CultureInfo.InvariantCulture) + " : " + message;

    private Msg ErrorMsg(string text) => new()
    {
        msgText = text,
        msgTime = httpError?.msgTime ?? 0f,
        size = httpError?.size ?? Vector2.Zero,
    };

    private void EndRequest()
    {
        OngoingApi = false;
        HideWaiting();
    }

    private static void ShowWaiting(string message)
    {
        if (WaitingScreen.main is { IsAlive: true } cover) cover.ShowWaitingScreen(message);
    }

    private static void HideWaiting()
    {
        if (WaitingScreen.main is { IsAlive: true } cover) cover.HideWaitingScreen();
    }

    // ---- callbacks ----------------------------------------------------------------------------

    private bool HasAccount => !string.IsNullOrEmpty(currentUser?.address);

    private void LoginSuccess()
    {
        if (!HasAccount) return;
        IsLoggedIn = true;
        sessionCode = tempCode ?? "";
        refillTime = tempRefill;
        gameSalt = tempSalt;
        if (popups is { Length: > 0 }) StartTask(ShowPopUps());
        StartCountdown();
        VelmoraEvents.RaiseOnLogin();
    }

    private void RefreshSuccess()
    {
        if (!HasAccount) return;
        refillTime = tempRefill;
        gameSalt = tempSalt;
        if (popups is { Length: > 0 }) StartTask(ShowPopUps());
        StartCountdown();
        VelmoraEvents.RaiseOnRefresh();
    }

    private void TicketAddSuccess()
    {
        gameSalt = tempSalt;
        int granted = popups is { Length: > 0 } notices ? notices[0]?.amount ?? 0 : 0;
        GameActions.onAddedTickets?.Invoke(granted);
    }

    private void TicketAddFailed()
    {
        MsgEvents.RaiseOnShowMsg(new Msg { msgText = ClaimFailedText, msgTime = 2f, size = new Vector2(800f, 200f) });
        GameActions.onTicketAddFailed?.Invoke();
    }

    // ---- timed tasks --------------------------------------------------------------------------

    internal IEnumerator ShowPopUps()
    {
        var notices = popups ?? [];
        foreach (var notice in notices)
        {
            yield return waitASec;
            if (emptyMsg is not null)
            {
                emptyMsg.msgText = notice?.message ?? "";
                MsgEvents.RaiseOnShowMsg(emptyMsg);
            }
            yield return waitASec;
        }
    }

    private void StartCountdown()
    {
        if (_countdown is { IsRunning: true }) return;
        _countdown = StartTask(Countdown());
    }

    /// <summary>Subtracts before it waits, so the time left drops by one at once.</summary>
    internal IEnumerator Countdown()
    {
        while (refillTime > 0)
        {
            refillTime--;
            yield return waitASec;
        }
    }

    internal IEnumerator KickOut()
    {
        yield return waitASec;
        yield return waitASec;
        LogOut();
        SceneController.Login();
    }
}
