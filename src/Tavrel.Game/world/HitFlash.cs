using Tavrel.Platform;

/// <summary>
/// Lights an enemy's body towards white for a moment whenever its health drops, so every hit
/// reads on screen. It watches the health after each frame rather than being called by the
/// enemy, and fades in game time, so a paused flash holds where it is.
/// </summary>
public sealed class HitFlash : Component
{
    public Enemy? enemy;
    public SpriteRenderer? body;
    /// <summary>Seconds of game time the flash takes to fade.</summary>
    public float duration = 0.12f;

    private int _lastHealth = int.MaxValue;

    protected override void OnEnable()
    {
        _lastHealth = int.MaxValue;
        if (body is not null) body.Flash = 0f;
    }

    protected override void OnLateUpdate()
    {
        if (enemy is null || body is null) return;
        int health = enemy.CurrentHealth;
        if (health < _lastHealth && _lastHealth != int.MaxValue) body.Flash = 1f;
        else if (body.Flash > 0f) body.Flash = duration > 0f ? MathF.Max(0f, body.Flash - Time.DeltaTime / duration) : 0f;
        _lastHealth = health;
    }
}
