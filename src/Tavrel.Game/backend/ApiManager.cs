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
    public const string WaitingForClaimText = "Waiting for the last run's claim to be answered...";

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
    /// <summary>The runs of this player: a claim carries the last run's replay from there.</summary>
    public RunState? runs;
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
    // The claim loop's messages: what the last failed claim said (cleared by a granted one), and
    // when the retry message will have risen.
    private string? _claimFailure;
    private double _retryMessageRisen;
    private bool _retrying;

    // The claims asked in this process and not answered yet, by id: the session and salt each is
    // signed with. A claim kept in the outbox stays here until the outbox's sender has its answer.
    private readonly Dictionary<string, (string Session, string? Salt)> _unanswered = new(StringComparer.Ordinal);

    // ---- lifecycle ----------------------------------------------------------------------------

    protected override void OnCreate()
    {
        if (!ClaimSingleton(ref main)) return;
        Subscribe();
        // The claims no scene is sending any more, for as long as the process runs.
        if (runs?.Outbox is { } outbox) StartTask(new ClaimOutboxSender(this, outbox).Run());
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
        if (SaltAwaitsClaim)
        {
            // Signed with the claim's salt, the refresh would spend it and the claim be refused.
            if (!_refreshHeld) StartTask(RefreshAfterClaim());
            return;
        }
        if (_zeroRefills > 0)
        {
            if (!_refreshHeld) StartTask(RefreshLater(Math.Min(MaxRefreshHold, 1 << Math.Min(_zeroRefills - 1, 6))));
            return;
        }
        SendRefresh();
    }

    // A refresh whose answer leaves the refill at zero (a server whose cycle says the energy is
    // already due) is asked for again at once by the menu's timer, and again, without end: after
    // each such answer the next refresh waits twice as long, from 1 s up to a minute.
    private const int MaxRefreshHold = 60;
    private int _zeroRefills;
    private bool _refreshHeld;

    private IEnumerator RefreshLater(int seconds)
    {
        _refreshHeld = true;
        for (int i = 0; i < seconds; i++) yield return waitASec;
        _refreshHeld = false;
        if (IsLoggedIn) SendRefresh();
    }

    private IEnumerator RefreshAfterClaim()
    {
        _refreshHeld = true;
        while (IsLoggedIn && SaltAwaitsClaim) yield return waitASec;
        _refreshHeld = false;
        AskRefresh();
    }

    private void SendRefresh()
    {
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
        string body = Wire.Write(new TicketRequest(key, gameId, properties, duration, sessionCode, gameSalt, hash) { replay = runs?.ForClaim(score, duration) });
        // Kept on the disk before it is first sent: the outbox sends it on once the scene that asked is gone.
        var claim = new PendingClaim(currentUser?.address ?? "", sessionCode, score, duration, body);
        var outbox = runs?.Outbox;
        bool kept = outbox?.Put(claim, GameManager.main is { IsAlive: true } asker ? asker : null) == true;
        _unanswered[claim.Id] = (sessionCode, gameSalt);
        Action? granted = (Action)(() =>
        {
            _unanswered.Remove(claim.Id);
            outbox?.Done(claim);
        }) + onTicketAddSuccess;
        // A claim the outbox does not keep is sent again only by its scene, which asks anew from the fallback.
        var fallback = onTicketAddFailed;
        Action failed = () =>
        {
            if (!kept) _unanswered.Remove(claim.Id);
            fallback?.Invoke();
        };
        StartTask(Post("/players/addtickets", body, "adding tickets...", granted, failed, true, null, retry: _retrying));
    }

    /// <summary>
    /// Whether a claim signed with the salt in force still waits for its answer. The server takes a
    /// salt once and an online run is seeded from it, so until that answer brings the next salt
    /// neither a refresh nor the next run may use it: one of the two claims would be refused, and
    /// a run seeded from another claim's salt cannot be granted under another.
    /// </summary>
    public bool SaltAwaitsClaim
    {
        get
        {
            if (string.IsNullOrEmpty(gameSalt)) return false;
            foreach (var (session, salt) in _unanswered.Values)
            {
                if (session == sessionCode && salt == gameSalt) return true;
            }
            return false;
        }
    }

    /// <summary>The outbox's sender had the server's answer to <paramref name="claim"/>.</summary>
    internal void Answered(PendingClaim claim) => _unanswered.Remove(claim.Id);

    /// <summary>While a run waits for the last run's claim, the outbox sends that claim without waiting its turn.</summary>
    internal bool RunWaiting { get; private set; }

    /// <summary>
    /// Starts a run (loads the game scene) now, or, for a signed-in player whose last run's claim
    /// still holds the salt in force (see <see cref="SaltAwaitsClaim"/>), once that claim is answered:
    /// meanwhile a cover says so, and STOP WAITING leaves the player where they were. True when the
    /// load was asked at once.
    /// </summary>
    /// <param name="prepare">What sets the run up (a daily run's seed), just before the load; never, if the player stops waiting.</param>
    public static bool StartRun(Action? prepare = null)
    {
        if (main is { IsAlive: true, IsLoggedIn: true } api && GameMode.main is not { IsAlive: true, IsLocalGame: true } && api.SaltAwaitsClaim)
        {
            if (!api.RunWaiting) api.StartTask(api.RunAfterClaim(prepare));
            return false;
        }
        prepare?.Invoke();
        SceneController.Game();
        return true;
    }

    private IEnumerator RunAfterClaim(Action? prepare)
    {
        RunWaiting = true;
        bool stopped = false;
        var cover = WaitingScreen.main is { IsAlive: true } screen
            ? screen.Hold(WaitingForClaimText, "the server at " + ServerRequest.ServerName(serverURL), () => stopped = true)
            : null;
        try
        {
            while (!stopped && IsLoggedIn && SaltAwaitsClaim) yield return null;
        }
        finally
        {
            RunWaiting = false;
            cover?.Release();
        }
        if (stopped || !IsLoggedIn) yield break;
        Engine.Time.TimeScale = 1f;
        prepare?.Invoke();
        SceneController.Game();
    }

    /// <summary>Ends the session locally; the session values and a running countdown stay.</summary>
    public void LogOut()
    {
        IsLoggedIn = false;
        currentUser = new User();
    }

    /// <param name="retry">A claim sent again after a failed one: the same failure is not shown
    /// twice, and a different one waits for the retry message to finish rising.</param>
    internal IEnumerator Post(string route, string body, string waitMsg, Action? callback, Action? fallback, bool bgProcess, Msg? successMsg, bool retry = false) =>
        new ServerRequest
        {
            Owner = this,
            ServerUrl = serverURL,
            Route = route,
            Body = Encoding.UTF8.GetBytes(body),
            WaitText = bgProcess ? null : waitMsg,
            IsBusy = () => OngoingApi,
            SetBusy = busy => OngoingApi = busy,
            TakeAnswer = text => TakeAnswer(text, successMsg, bgProcess),
            ShowFailure = (status, text, plain) => ShowFailure(status, text, plain, bgProcess, retry),
            QuietUntil = retry ? text => text == _claimFailure ? 0 : _retryMessageRisen : null,
            Callback = callback,
            Fallback = fallback,
            Second = waitASec,
        }.Run();

    // A success that cannot be read is no success: the caller's fallback runs (a claim is asked again).
    private bool TakeAnswer(string text, Msg? successMsg, bool bgProcess)
    {
        if (Wire.ReadMainResponse(text) is not { } answer) return false;
        currentUser = answer.user;
        tempRefill = RefillCycleSeconds - answer.refillTime;
        tempCode = answer.sessionCode;
        tempSalt = answer.gameSalt;
        popups = answer.popups;
        if (bgProcess) _claimFailure = null;
        if (successMsg is not null) MsgEvents.RaiseOnShowMsg(successMsg);
        return true;
    }

    private bool ShowFailure(int status, string text, string? plain, bool bgProcess, bool retry)
    {
        if (status == 455)
        {
            MsgEvents.RaiseOnShowMsg(ErrorMsg(KickedOutText));
            StartTask(KickOut());
            return false;
        }
        // A claim sent again that fails as the one before it did: the player has read this, and
        // the retry message that follows says the rest.
        if (retry && text == _claimFailure) return true;
        if (bgProcess) _claimFailure = text;
        if (status == 429)
        {
            if (httpError is not null)
            {
                httpError.msgText = text;
                httpError.plainText = plain;
                MsgEvents.RaiseOnShowMsg(httpError);
            }
        }
        else
        {
            var shown = ErrorMsg(text);
            shown.plainText = plain;
            MsgEvents.RaiseOnShowMsg(shown);
        }
        return true;
    }

    internal static string StatusText(int status, string? message) => ServerRequest.StatusText(status, message);

    private Msg ErrorMsg(string text) => new()
    {
        msgText = text,
        msgTime = httpError?.msgTime ?? 0f,
        size = httpError?.size ?? Vector2.Zero,
    };

    // ---- callbacks ----------------------------------------------------------------------------

    private bool HasAccount => !string.IsNullOrEmpty(currentUser?.address);

    private void LoginSuccess()
    {
        if (!HasAccount) return;
        IsLoggedIn = true;
        _zeroRefills = 0;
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
        _zeroRefills = refillTime > 0 ? 0 : _zeroRefills + 1;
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
        var retrying = new Msg { msgText = ClaimFailedText, msgTime = 2f, size = new Vector2(800f, 200f) };
        MsgEvents.RaiseOnShowMsg(retrying);
        _retryMessageRisen = Engine.Time.RealTime + retrying.msgTime;
        // The run flow asks again from inside this signal; that ask is the retry.
        _retrying = true;
        try { GameActions.onTicketAddFailed?.Invoke(); }
        finally { _retrying = false; }
        CollectAttempt();
    }

    /// <summary>
    /// Gives back a failed claim attempt's garbage (the request and its answer, the body signed
    /// anew, the messages: 50-80 KB) before the next attempt. While a claim is retried nothing else
    /// allocates, so the collector, whose first-generation budget is tens of MB, would not run for
    /// hundreds of attempts, and the resident set would grow by each attempt's garbage until it did.
    /// </summary>
    internal static void CollectAttempt() => GC.Collect(0, GCCollectionMode.Forced, blocking: true);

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
