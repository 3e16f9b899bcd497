using Tavrel.Platform;

/// <summary>
/// The ship's health, a singleton of the game scene. Reductions are not clamped (health can go
/// below 0); heals are clamped to 0..<see cref="maxHealth"/>. Every change is announced on
/// <c>onHealthUpdate</c>; a reduction that leaves 0 or less ends the run.
/// </summary>
public sealed class PlayerHealth : Component
{
    public static PlayerHealth? main;

    public int CurrentHealth { get; set; }

    public int maxHealth = 100;

    protected override void OnCreate() => main = this;

    protected override void OnStart()
    {
        CurrentHealth = maxHealth;
        GameEvents.RaiseOnHealthUpdate(CurrentHealth);
    }

    public void AddHp(int hp)
    {
        CurrentHealth = Math.Clamp(CurrentHealth + hp, 0, Math.Max(0, maxHealth));
        GameEvents.RaiseOnHealthUpdate(CurrentHealth);
    }

    /// <summary>The game-over handlers run before the health bar hears of the final hit.</summary>
    public void ReduceHp(int hp)
    {
        CurrentHealth -= hp;
        if (CurrentHealth <= 0) GameActions.onGameOver?.Invoke();
        GameEvents.RaiseOnHealthUpdate(CurrentHealth);
    }
}
