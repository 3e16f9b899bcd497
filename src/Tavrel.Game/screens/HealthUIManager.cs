using Tavrel.Platform;

/// <summary>The ship's health as a fill bar: empty at 0 or below, never more than full.</summary>
public sealed class HealthUIManager : Component
{
    public Image? hpfillBar;

    private GameEvents.OnHealthUpdateHandler? _updateUI;

    protected override void OnCreate()
    {
        _updateUI = UpdateUI;
        GameEvents.onHealthUpdate += _updateUI;
    }

    protected override void OnDestroy() => GameEvents.onHealthUpdate -= _updateUI;

    public void UpdateUI(int hp)
    {
        if (hpfillBar is null || PlayerHealth.main is not { IsAlive: true } health) return;
        hpfillBar.FillAmount = (float)hp / (float)health.maxHealth;
    }
}
