/// <summary>
/// The run's end, the score and the outcome of a ticket claim. Plain callback lists with no raise
/// operation: a raiser invokes the list itself when it is not empty (<c>onGameOver?.Invoke()</c>).
/// </summary>
public static class GameActions
{
    /// <summary>May come more than once in a run; every handler acts on the first call only.</summary>
    public static Action? onGameOver;
    public static Action? onEpTimerOver;

    /// <summary>The current score, after every change and also when a change was refused.</summary>
    public static Action<int>? onScoreUpdated;

    /// <summary>Tickets granted by the server.</summary>
    public static Action<int>? onAddedTickets;
    public static Action? onTicketAddFailed;
}
