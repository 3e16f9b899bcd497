using System.Collections;
using Tavrel.Platform;

namespace Velmora;

/// <summary>
/// Pulses a canvas group's alpha down and up forever in real time: 20 steps of -0.05, one held
/// wait, 20 steps of +0.05, a wait of 0.05 s after each; 41 waits, about 2.05 s, per cycle. The steps
/// are relative to whatever alpha the group has.
/// </summary>
public sealed class Blink : Component
{
    private readonly WaitRealSeconds wait = new(0.05f);
    public CanvasGroup? canvas;

    private bool _started;
    private float _startAlpha;

    protected override void OnStart()
    {
        if (canvas is null) return;
        _started = true;
        _startAlpha = canvas.Alpha;
        StartTask(BlinkCanvas());
    }

    // Switching the element off ends the pulse wherever it stood; shown again (the waiting cover's
    // line, on every request) it pulses again from the alpha it first had.
    protected override void OnEnable()
    {
        if (!_started || canvas is null) return;
        canvas.Alpha = _startAlpha;
        StartTask(BlinkCanvas());
    }

    public IEnumerator BlinkCanvas()
    {
        while (true)
        {
            for (int i = 0; i < 20; i++)
            {
                if (canvas is not null) canvas.Alpha -= 0.05f;
                yield return wait;
            }
            yield return wait;
            for (int i = 0; i < 20; i++)
            {
                if (canvas is not null) canvas.Alpha += 0.05f;
                yield return wait;
            }
        }
    }
}
