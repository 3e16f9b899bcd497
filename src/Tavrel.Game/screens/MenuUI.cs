using System.Collections;
using Tavrel.Platform;

namespace Velmora;

/// <summary>A rank and its badge. The menu finds a rank by its position in its table, not by <see cref="rankId"/>.</summary>
public sealed class RankSO
{
    public int rankId;
    public string rankName = "";
    public Sprite? rankImg;
}

/// <summary>
/// The menu: a signed-in player's account values and the time left until the energy refills,
/// asking for a refresh when it runs out; play and log-out. A guest sees no account values.
/// </summary>
public sealed class MenuUI : Component
{
    public SceneObject? dataBtn;
    public Image? rankImage;
    public Text? nameText;
    public Text? ticketsText;
    public Text? xpText;
    public Text? levelText;
    public Text? epText;
    public Text? refillText;
    public RankSO?[] ranks = [];
    public readonly WaitRealSeconds waitASec = new(1f);

    /// <summary>The energy as a share of its maximum; empty when the maximum is 0.</summary>
    public Image? epBar;

    /// <summary>Shown instead of the account values while playing as a guest.</summary>
    public SceneObject? guestInfo;
    /// <summary>The log-out button's caption; a guest has no account to leave, so it reads "SIGN IN" (the button goes back to the login).</summary>
    public Text? logOutCaption;

    private TimedTask? _timer;

    protected override void OnCreate() => VelmoraEvents.onRefresh += UpdatePlayerInfo;

    protected override void OnDestroy() => VelmoraEvents.onRefresh -= UpdatePlayerInfo;

    protected override void OnStart()
    {
        Engine.Time.TimeScale = 1f;
        bool guest = GameMode.main is { IsAlive: true, IsLocalGame: true };
        guestInfo?.SetActive(guest);
        if (guest)
        {
            if (logOutCaption is not null) logOutCaption.Value = "SIGN IN";
            dataBtn?.SetActive(false);
            return;
        }
        UpdatePlayerInfo();
    }

    public void UpdatePlayerInfo()
    {
        var api = ApiManager.main;
        var user = api?.currentUser;
        if (user?.account is { } account)
        {
            SetText(nameText, account.displayName ?? "");
            if (rankImage is not null && account.rankId >= 0 && account.rankId < ranks.Length && ranks[account.rankId] is { } rank)
                rankImage.Sprite = rank.rankImg;
        }
        if (user?.player is { } player)
        {
            SetText(ticketsText, DurationText.Number(player.tickets));
            SetText(xpText, DurationText.Number(player.xp));
            SetText(levelText, DurationText.Number(player.level));
            SetText(epText, DurationText.Number(player.currentEP));
            if (epBar is not null) epBar.FillAmount = player.maxEP > 0 ? player.currentEP / (float)player.maxEP : 0f;
        }
        SetText(refillText, DurationText.Number(api?.refillTime ?? 0));
        // One timer at a time: a refresh answered while one runs would otherwise leave two, and
        // two timers ask for two refreshes when the time runs out.
        StopTask(_timer);
        _timer = StartTask(UpdateTimerText());
    }

    public IEnumerator UpdateTimerText()
    {
        while (true)
        {
            int seconds = ApiManager.main?.refillTime ?? 0;
            if (seconds <= 0)
            {
                VelmoraEvents.RaiseOnAskRefresh();
                yield break;
            }
            SetText(refillText, GetTimeString(seconds));
            yield return waitASec;
        }
    }

    public string GetTimeString(int seconds) => DurationText.Format(seconds);

    public void Play() => ApiManager.StartRun();

    public void LogOut()
    {
        if (GameMode.main is { IsAlive: true } mode) mode.IsLocalGame = false;
        ApiManager.main?.LogOut();
        SceneController.Login();
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null) text.Value = value;
    }
}
