using System.Numerics;
using Tavrel.Platform;

/// <summary>
/// The health bar's answer to a loss: it shakes sideways and its fill flashes toward
/// <see cref="flashColor"/>, both dying away over <see cref="duration"/> seconds of real time, so
/// the last hit still shows while game over holds time still. A new loss starts it again.
/// </summary>
public sealed class HealthBarJolt : Component
{
    /// <summary>What shakes: the bar with its fill and number.</summary>
    public Transform? bar;
    /// <summary>What flashes: the fill.</summary>
    public Graphic? tint;
    public Color flashColor = new(1f, 0.25f, 0.2f);
    public float duration = 0.45f;
    /// <summary>Widest swing, in canvas units.</summary>
    public float amplitude = 16f;
    /// <summary>Swings a second.</summary>
    public float frequency = 14f;

    private Vector3 _rest;
    private Color _restColor;
    private float _left;
    private bool _rested;

    public bool IsPlaying => _left > 0;

    /// <summary>The bar's sideways offset now, in canvas units.</summary>
    public float Offset => bar is null ? 0f : bar.LocalPosition.X - _rest.X;

    protected override void OnStart() => Rest();

    /// <summary>Starts the shake and the flash from their strongest.</summary>
    public void Play()
    {
        if (!_rested) Rest();
        _left = Math.Max(0.01f, duration);
    }

    protected override void OnUpdate()
    {
        if (_left <= 0) return;
        _left = Math.Max(0f, _left - Time.RealDeltaTime);
        float strength = _left / Math.Max(0.01f, duration);
        float elapsed = duration - _left;
        if (bar is not null) bar.LocalPosition = _rest + new Vector3(amplitude * strength * MathF.Sin(MathF.Tau * frequency * elapsed), 0f, 0f);
        if (tint is not null) tint.Color = Color.Lerp(_restColor, flashColor, strength);
    }

    protected override void OnDisable()
    {
        if (_left > 0) Settle();
    }

    private void Rest()
    {
        if (bar is not null) _rest = bar.LocalPosition;
        if (tint is not null) _restColor = tint.Color;
        _rested = true;
    }

    private void Settle()
    {
        _left = 0;
        if (bar is not null) bar.LocalPosition = _rest;
        if (tint is not null) tint.Color = _restColor;
    }
}
