using Tavrel.Platform;

/// <summary>
/// The score on the HUD and, in an online game, the running ticket estimate. In a local game the
/// tickets text is hidden from the start and the estimate is never asked for. Numbers go to the
/// texts as digits, so a score change allocates nothing.
/// </summary>
public sealed class ScoreUIManager : Component
{
    public Text? scoreText;
    public Text? ticketsText;

    private Action<int>? _updateUI;

    protected override void OnCreate()
    {
        _updateUI = UpdateUI;
        GameActions.onScoreUpdated += _updateUI;
        if (IsLocalGame) ticketsText?.SceneObject.SetActive(false);
    }

    protected override void OnDestroy() => GameActions.onScoreUpdated -= _updateUI;

    public void UpdateUI(int newScore)
    {
        scoreText?.SetNumber(newScore);
        if (IsLocalGame) return;
        if (ticketsText is not null && GameManager.main is { IsAlive: true } manager)
        {
            ticketsText.SetNumber(manager.GetTickets());
        }
    }

    private static bool IsLocalGame => GameMode.main is { IsAlive: true, IsLocalGame: true };
}
