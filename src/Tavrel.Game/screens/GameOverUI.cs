using System.Collections;
using Tavrel.Platform;

namespace Velmora;

/// <summary>
/// The end-of-run screen: a guest's result, or a signed-in player's result with the ticket
/// estimate, the wait for the claim and, once the server grants them, the tickets earned with the
/// balance within its current thousand and the energy. A failed claim lets the player leave while
/// the claim is retried.
/// </summary>
public sealed class GameOverUI : Component
{
    public SceneObject? localOverUI;
    public SceneObject? p2wOverUI;
    public Text? localScoreText;
    public Text? localTimeText;
    public Text? p2wScoreText;
    public Text? p2wTicketsText;
    public Text? p2wTimeText;
    public SceneObject? waiter;
    /// <summary>The waiter's line; it says so once the player may leave while the claim goes on.</summary>
    public Text? waiterText;
    public SceneObject? options;
    public SceneObject? ticketWinningScreen;
    public Image? ticketDisplay;
    public Image? epDisplay;
    public Text? noteText;
    public Text? ticketText;
    public Text? epText;
    public bool IsGameOver;

    /// <summary>How long the claim holds the options back; after that the player may leave while it goes on.</summary>
    public const float LeaveAfterSeconds = 4f;
    public const string LeaveWhileClaimingText = "Still claiming... you may leave, the claim goes on.";

    protected override void OnCreate()
    {
        GameActions.onGameOver += GameOver;
        GameActions.onTicketAddFailed += TicketAddFailed;
        GameActions.onAddedTickets += GotTickets;
    }

    protected override void OnDestroy()
    {
        GameActions.onGameOver -= GameOver;
        GameActions.onTicketAddFailed -= TicketAddFailed;
        GameActions.onAddedTickets -= GotTickets;
    }

    protected override void OnStart()
    {
        IsGameOver = false;
        localOverUI?.SetActive(false);
        p2wOverUI?.SetActive(false);
        ticketWinningScreen?.SetActive(false);
    }

    public void GameOver()
    {
        if (IsGameOver) return;
        IsGameOver = true;
        var run = PlayerScore.main;
        int score = run?.currentScore ?? 0;
        int seconds = run?.gameDuration ?? 0;

        if (GameMode.main is { IsAlive: true, IsLocalGame: true })
        {
            localOverUI?.SetActive(true);
            SetText(localScoreText, DurationText.Number(score));
            SetText(localTimeText, GetTimeString(seconds));
            return;
        }

        p2wOverUI?.SetActive(true);
        SetText(p2wScoreText, DurationText.Number(score));
        SetText(p2wTimeText, GetTimeString(seconds));
        int estimate = GameManager.main is { IsAlive: true } manager ? manager.GetTickets() : 0;
        SetText(p2wTicketsText, DurationText.Number(estimate));
        bool claiming = estimate != 0;
        waiter?.SetActive(claiming);
        options?.SetActive(!claiming);
        if (claiming) StartTask(OfferWayOut());
    }

    // A claim that takes long (a server that hangs) keeps no one on the panel: the request belongs
    // to the request manager, which outlives this scene, so it goes on after the player leaves.
    private IEnumerator OfferWayOut()
    {
        double until = Engine.Time.RealTime + LeaveAfterSeconds;
        while (Engine.Time.RealTime < until) yield return null;
        if (waiter is not { ActiveSelf: true }) yield break;
        options?.SetActive(true);
        SetText(waiterText, LeaveWhileClaimingText);
    }

    public void TicketAddFailed()
    {
        waiter?.SetActive(false);
        options?.SetActive(true);
    }

    public void GotTickets(int amount)
    {
        waiter?.SetActive(false);
        ticketWinningScreen?.SetActive(true);
        SetText(noteText, "You earned " + DurationText.Number(amount) + (amount == 1 ? " ticket" : " tickets") + " in this round!");

        var player = ApiManager.main?.currentUser?.player;
        int tickets = player?.tickets ?? 0;
        int ep = player?.currentEP ?? 0;
        int maxEP = player?.maxEP ?? 0;
        int rest = tickets % 1000;
        SetText(ticketText, DurationText.Number(rest) + "/1000");
        SetText(epText, DurationText.Number(ep) + "/" + DurationText.Number(maxEP));
        if (ticketDisplay is not null) ticketDisplay.FillAmount = rest * 0.001f;
        // No maximum means no share to show: an empty bar, not a division by zero.
        if (epDisplay is not null) epDisplay.FillAmount = maxEP > 0 ? ep / (float)maxEP : 0f;
        options?.SetActive(true);
    }

    public string GetTimeString(int seconds) => DurationText.Format(seconds);

    private static void SetText(Text? text, string value)
    {
        if (text is not null) text.Value = value;
    }
}

/// <summary>Cycles an image through its sprites, holding each for <see cref="framesPerFrame"/> + 1 rendered frames.</summary>
public sealed class TicketAnimation : Component
{
    public Image? ticketImage;
    public Sprite?[] sprites = [];
    public int framesPerFrame = 5;
    public int currentIndex;
    public int currentFrames;

    protected override void OnStart() => currentFrames = framesPerFrame;

    protected override void OnUpdate()
    {
        if (currentFrames > 0)
        {
            currentFrames--;
            return;
        }
        if (sprites.Length == 0) return;
        currentIndex++;
        if (currentIndex >= sprites.Length) currentIndex = 0;
        if (ticketImage is not null) ticketImage.Sprite = sprites[currentIndex];
        currentFrames = framesPerFrame;
    }
}

/// <summary>Two message panels of the game-over screen: one to retry, one refused, each with a way home.</summary>
public sealed class TicketErrorUI : Component
{
    public Text? retryMessage;
    public Text? deniedMessage;
    public SceneObject? retryPanel;
    public SceneObject? deniedPanel;

    public void Home() => SceneController.Menu();

    public void Retry() => retryPanel?.SetActive(false);
}
