using Tavrel.Platform;

/// <summary>
/// The game scene's singleton that takes the run's end exactly once. A local run's score goes to
/// the debug log; an online run goes on to the ticket claim, asked again after every failed claim.
/// </summary>
public sealed partial class GameManager : Component
{
    public static GameManager? main;

    public bool hasShownWarning;
    public bool IsGameOver;

    /// <summary>
    /// The score and whole seconds of the run at its game over: what its claim carries, and what
    /// its recording and a replay of it report. The clock's second in progress can still complete
    /// later in the step that ends the run (its time is taken at the step's start), so reading
    /// the duration once the step is over could give one second more than the claim.
    /// </summary>
    public int EndScore { get; private set; }

    /// <inheritdoc cref="EndScore"/>
    public int EndDuration { get; private set; }

    protected override void OnCreate()
    {
        // A second manager in the same scene would take the run's end a second time (a second
        // ticket claim for one run), so it switches off without registering or subscribing.
        if (main is { IsAlive: true } other && other != this)
        {
            SceneObject.SetActive(false);
            return;
        }
        main = this;
        IsGameOver = false;
        GameActions.onGameOver += GameOver;
        GameActions.onTicketAddFailed += Retry;
    }

    protected override void OnDestroy()
    {
        GameActions.onGameOver -= GameOver;
        GameActions.onTicketAddFailed -= Retry;
    }

    public void GameOver()
    {
        if (IsGameOver) return;
        IsGameOver = true;
        int score = CurrentScore();
        EndScore = score;
        EndDuration = PlayerScore.main is { IsAlive: true } run ? run.GetCurrentTime() : 0;
        if (GameMode.main is { IsAlive: true, IsLocalGame: true })
        {
            DebugLog.Info($"Local game over: score {score}");
            return;
        }
        ClaimPending = true;
        ClaimTickets(score);
    }

    /// <summary>
    /// From game over until the run's claim is asked (and so kept in the outbox), or found to earn
    /// nothing: a quit waits for it.
    /// </summary>
    public bool ClaimPending { get; private set; }

    /// <summary>A failed claim is asked again at once, for as long as this scene lives.</summary>
    public void Retry() => ClaimTickets(CurrentScore());

    private static int CurrentScore() => PlayerScore.main is { IsAlive: true } score ? score.GetCurrentScore() : 0;

    /// <summary>
    /// The online claim: if <c>GetTickets()</c> is not 0, raise <c>VelmoraEvents.onAskTickets</c>
    /// with <paramref name="score"/> and <c>PlayerScore.main.GetCurrentTime()</c>. Kept beside the
    /// estimate and the energy warning, with the coefficients it reads.
    /// </summary>
    partial void ClaimTickets(int score);
}
