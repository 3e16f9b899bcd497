using System.Numerics;
using Tavrel.Platform;

/// <summary>
/// The warning that the ship is nearly gone: below a quarter of its health the health bar pulses
/// (it swells and a red glow behind it throbs) and a short alarm sounds, again every
/// <see cref="alarmEvery"/> seconds of game time while the health stays that low. Healing above
/// the quarter or the end of the run quiets it.
/// </summary>
public sealed class LowHealthWarning : Component
{
    /// <summary>What swells: the bar with its fill and number.</summary>
    public Transform? bar;
    /// <summary>What throbs behind the bar.</summary>
    public Graphic? glow;
    public AudioSource? source;
    public AudioClip? alarm;
    /// <summary>The share of the ship's full health below which the warning runs.</summary>
    public float threshold = 0.25f;
    public float pulsesPerSecond = 2.5f;
    public float swell = 0.08f;
    public float alarmEvery = 4f;
    public bool IsWarning;
    public int alarms;

    private GameEvents.OnHealthUpdateHandler? _health;
    private Action? _gameOver;
    private float _phase, _alarmWait;
    private Vector3 _restScale = Vector3.One;

    protected override void OnCreate()
    {
        _health = HealthChanged;
        _gameOver = () => Quiet();
        GameEvents.onHealthUpdate += _health;
        GameActions.onGameOver += _gameOver;
        if (bar is not null) _restScale = bar.LocalScale;
        if (glow is not null) glow.Color = glow.Color.WithAlpha(0f);
    }

    protected override void OnDestroy()
    {
        GameEvents.onHealthUpdate -= _health;
        GameActions.onGameOver -= _gameOver;
    }

    public void HealthChanged(int hp)
    {
        int max = PlayerHealth.main is { IsAlive: true } health ? health.maxHealth : 100;
        bool low = hp > 0 && hp < max * threshold;
        if (low == IsWarning) return;
        if (!low)
        {
            Quiet();
            return;
        }
        IsWarning = true;
        _phase = 0f;
        Sound();
    }

    protected override void OnUpdate()
    {
        if (!IsWarning) return;
        _phase += Time.RealDeltaTime * pulsesPerSecond;
        float beat = 0.5f + 0.5f * MathF.Sin(MathF.Tau * _phase);
        if (bar is not null) bar.LocalScale = _restScale * (1f + swell * beat);
        if (glow is not null) glow.Color = glow.Color.WithAlpha(0.2f + 0.7f * beat);
        _alarmWait -= Time.DeltaTime;
        if (_alarmWait <= 0f) Sound();
    }

    private void Sound()
    {
        _alarmWait = alarmEvery;
        alarms++;
        if (source is not null && alarm is not null) source.PlayOneShot(alarm);
    }

    private void Quiet()
    {
        IsWarning = false;
        if (bar is not null) bar.LocalScale = _restScale;
        if (glow is not null) glow.Color = glow.Color.WithAlpha(0f);
    }
}
