using Velmora;
using Velmora.Contract;

public sealed partial class GameManager
{
    /// <summary>Shown once per run when the estimate reaches the player's energy.</summary>
    public Msg? epOverMsg;

    /// <summary>The coefficients in force; the record's defaults serve while none is set.</summary>
    public VelmoraDataSO? velmoradata;

    // Read only: the record's defaults, for a manager given no asset (the estimate runs on every score change).
    private static readonly GameData s_defaults = new();

    /// <summary>
    /// The run's ticket estimate so far, capped by the player's energy. Warns once when the
    /// uncapped estimate reaches the energy. A local game earns nothing and is never warned.
    /// </summary>
    public int GetTickets()
    {
        if (GameMode.main is { IsAlive: true, IsLocalGame: true }) return 0;
        int score = CurrentScore();
        var data = velmoradata?.data ?? s_defaults;
        // The platform's own tier rule: the server grants by it, so the estimate agrees with the grant.
        int estimate = TicketCoefficients.Estimate(score,
            data.tavrel_base_ticket_score, data.tavrel_base_ticket_amount,
            data.tavrel_bonus_1_ticket_score, data.tavrel_bonus_1_ticket_amount,
            data.tavrel_bonus_2_ticket_score, data.tavrel_bonus_2_ticket_amount);
        int ep = ApiManager.main is { IsAlive: true } api ? api.currentUser?.player?.currentEP ?? 0 : 0;
        if (estimate >= ep && !hasShownWarning)
        {
            hasShownWarning = true;
            if (epOverMsg is not null) MsgEvents.RaiseOnShowMsg(epOverMsg);
        }
        // Not Math.Clamp: a negative energy would make its range empty and throw.
        return Math.Max(0, Math.Min(estimate, ep));
    }

    partial void ClaimTickets(int score)
    {
        if (GetTickets() == 0)
        {
            ClaimPending = false;
            return;
        }
        // The duration at game over, also when asked again: a second completing after it would
        // make the claim disagree with the run's replay.
        int duration = EndDuration;
        // The claim carries the run's replay, which is whole once the recorder has seen the end:
        // in this step's input phase or the next one's.
        if (RunState.Recording(Engine)) StartTask(AskWhenRecorded(score, duration));
        else Ask(score, duration);
    }

    private System.Collections.IEnumerator AskWhenRecorded(int score, int duration)
    {
        for (int frames = 0; frames < 10 && RunState.Recording(Engine); frames++) yield return null;
        Ask(score, duration);
    }

    private void Ask(int score, int duration)
    {
        try { VelmoraEvents.RaiseOnAskTickets(score, duration); }
        finally { ClaimPending = false; }
    }
}
