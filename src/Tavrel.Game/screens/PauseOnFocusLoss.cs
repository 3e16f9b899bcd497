using Tavrel.Platform;

/// <summary>Pauses a running game when the window loses focus, through the HUD's own pause.</summary>
public sealed class PauseOnFocusLoss : Component
{
    public GameUIManager? hud;

    protected override void OnEnable() => HostEvents.FocusLost += Pause;

    protected override void OnDisable() => HostEvents.FocusLost -= Pause;

    private void Pause()
    {
        // Already paused or over: the HUD keeps its own state, and resuming stays the player's choice.
        if (hud is { IsActiveAndEnabled: true, IsPaused: false }) hud.PauseGame();
    }
}
