using Tavrel.Platform;

/// <summary>
/// The best score beside a result: at game over the run's score is kept when it beats the best
/// (the guest's, or the signed-in account's), and the result panels say "New best!" or show the
/// best to beat. Only a run that ended counts: one left for the menu, restarted or quit does not.
/// Put it in the game scene with the result panels; on the menu, <see cref="BestScoreLabel"/> shows the best.
/// </summary>
public sealed class BestScoreUI : Component
{
    public const string NewBestText = "New best!";
    public const string ReplayText = "Replay";

    public RunState? runs;
    public Text? localBestText;
    public Text? p2wBestText;
    public bool IsRecorded;

    private Action? _gameOver;

    protected override void OnCreate()
    {
        _gameOver = GameOver;
        GameActions.onGameOver += _gameOver;
    }

    protected override void OnDestroy() => GameActions.onGameOver -= _gameOver;

    public void GameOver()
    {
        if (IsRecorded || PlayerScore.main is not { IsAlive: true } score || runs is null) return;
        IsRecorded = true;
        var key = BestScores.CurrentKey();
        // A watched replay is played as a guest's but is nobody's run: it keeps no best and says what it is.
        string text = runs.Watching ? ReplayText
            : runs.Best.Record(key, score.currentScore) ? NewBestText : BestScoreLabel.Format(runs.Best.Get(key));
        if (localBestText is not null) localBestText.Value = text;
        if (p2wBestText is not null) p2wBestText.Value = text;
    }
}

/// <summary>Shows the current player's best score when first active (the menu's line).</summary>
public sealed class BestScoreLabel : Component
{
    public RunState? runs;
    public Text? text;

    public static string Format(int best) => "Best score: " + best.ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected override void OnStart()
    {
        if (runs is null) return;
        runs.KeptBest(); // a best score lost with a damaged scores file comes back from the kept best
        if (text is not null) text.Value = Format(runs.Best.Get(BestScores.CurrentKey()));
    }
}
