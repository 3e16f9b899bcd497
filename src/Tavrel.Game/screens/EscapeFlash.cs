using Tavrel.Platform;

/// <summary>
/// A red glow along the bottom edge and an alarm each time an enemy gets past the ship: it lights at once and
/// fades over <see cref="duration"/> seconds of real time (so an escape that ends the run still
/// shows). Only its alpha changes; the glow never catches the pointer.
/// </summary>
public sealed class EscapeFlash : Component
{
    public CanvasGroup? glow;
    public float duration = 0.6f;
    /// <summary>The alpha an escape lights the glow to.</summary>
    public float peak = 0.85f;
    /// <summary>Where <see cref="alarm"/> plays on every escape (routed through the effects group); none when unset.</summary>
    public AudioSource? source;
    public AudioClip? alarm;

    private float _left;
    private GameEvents.OnEnemyEscapedHandler? _flash;

    public bool IsLit => _left > 0;

    protected override void OnCreate()
    {
        _flash = Flash;
        GameEvents.onEnemyEscaped += _flash;
        if (glow is not null) glow.Alpha = 0f;
    }

    protected override void OnDestroy() => GameEvents.onEnemyEscaped -= _flash;

    public void Flash()
    {
        _left = Math.Max(0.01f, duration);
        if (glow is not null) glow.Alpha = peak;
        if (source is not null && alarm is not null) source.PlayOneShot(alarm);
    }

    protected override void OnUpdate()
    {
        if (_left <= 0) return;
        _left = Math.Max(0f, _left - Time.RealDeltaTime);
        // Eases out: bright for a moment, then gone.
        float t = _left / Math.Max(0.01f, duration);
        if (glow is not null) glow.Alpha = peak * t * t;
    }
}
