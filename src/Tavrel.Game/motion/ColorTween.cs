using Tavrel.Platform;

namespace Velmora;

/// <summary>
/// Flashes the element's colour to <see cref="color2"/> and back to <see cref="color1"/>, 0.1 s each
/// way in real time, once per request (a shield hit is one), or endlessly with
/// <see cref="BlinkOnAwake"/>.
/// </summary>
/// <remarks>
/// Without <see cref="BlinkOnAwake"/> every request runs its own there-and-back at once, so each
/// raises its own pair of events. With it set, a sequence never ends, so a request restarts the one
/// sequence of the element (cancelling the tween it is in) instead of adding another endless one:
/// the hit still shows at once, and the element keeps blinking with one 0.2 s period.
/// </remarks>
public sealed class ColorTween : Component
{
    private const float LegTime = 0.1f;

    public Color32 color1;
    public Color32 color2;
    public Action<bool>? color1Complete;
    public Action<bool>? color2Complete;
    public InterfaceEvent? onColor1Complete = new();
    public InterfaceEvent? onColor2Complete = new();
    public bool BlinkOnAwake;

    private Tween _running;

    protected override void OnCreate()
    {
        color1Complete += Color1Complete;
        color2Complete += Color2Complete;
        GameEvents.onShieldHit += Color2AndBack;
        if (BlinkOnAwake) ToColor2(true);
    }

    protected override void OnDestroy()
    {
        color1Complete -= Color1Complete;
        color2Complete -= Color2Complete;
        GameEvents.onShieldHit -= Color2AndBack;
    }

    public void Blink() => ToColor2(true);

    public void Color2AndBack() => ToColor2(true);

    public void ToColor2(bool back) => TweenTo(color2, color2Complete, back);

    public void ToColor1(bool back) => TweenTo(color1, color1Complete, back);

    public void Color2Complete(bool back)
    {
        if (back) ToColor1(BlinkOnAwake);
        onColor2Complete?.Invoke();
    }

    public void Color1Complete(bool back)
    {
        if (back) ToColor2(BlinkOnAwake);
        onColor1Complete?.Invoke();
    }

    private void TweenTo(Color32 target, Action<bool>? complete, bool back)
    {
        // A shield hit reaches every ColorTween; one on an element with nothing to colour sits it out
        // rather than throw into the hit.
        if (GetComponent<IColored>() is not { } colored) return;
        if (BlinkOnAwake) _running.Cancel();
        _running = Tweens.Color(colored, target.ToColor(), LegTime)
            .SetIgnoreTimeScale()
            .OnComplete(complete is null ? null : () => complete(back));
    }
}
