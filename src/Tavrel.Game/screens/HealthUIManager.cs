using Tavrel.Platform;

/// <summary>
/// The ship's health as a fill bar: empty at 0 or below, never more than full; with the health as
/// a number on it, and a jolt of the bar on every loss.
/// </summary>
public sealed class HealthUIManager : Component
{
    public Image? hpfillBar;
    /// <summary>The health as a whole number (0 at or below 0); optional.</summary>
    public Text? hpText;
    /// <summary>Played when the health drops; optional.</summary>
    public HealthBarJolt? jolt;

    private int? _shown;

    private GameEvents.OnHealthUpdateHandler? _updateUI;

    protected override void OnCreate()
    {
        _updateUI = UpdateUI;
        GameEvents.onHealthUpdate += _updateUI;
    }

    protected override void OnDestroy() => GameEvents.onHealthUpdate -= _updateUI;

    public void UpdateUI(int hp)
    {
        hpText?.SetNumber(Math.Max(0, hp));
        if (hp < _shown) jolt?.Play();
        _shown = hp;
        if (hpfillBar is null || PlayerHealth.main is not { IsAlive: true } health) return;
        hpfillBar.FillAmount = (float)hp / (float)health.maxHealth;
    }
}
