using System.Collections;
using Tavrel.Platform;

namespace Velmora;

/// <summary>
/// Pops a group of elements in together when enabled, and out together on request. The event list
/// chosen by the request runs a fixed 0.3 s of real time after it, whether the elements have
/// finished shrinking or not; each request runs its own.
/// </summary>
public sealed class ScalerParent : Component
{
    public UIScale?[] tweenedElements = [];
    public List<InterfaceEvent?> whenTweenedOut = [];
    private readonly WaitRealSeconds wait = new(0.3f);

    protected override void OnEnable()
    {
        foreach (var element in tweenedElements)
        {
            if (element is { IsAlive: true }) element.PopIn();
        }
    }

    /// <summary><paramref name="popId"/> is an index of <see cref="whenTweenedOut"/>; the buttons bound to it keep to that range.</summary>
    public void PopAllOut(int popId)
    {
        foreach (var element in tweenedElements)
        {
            if (element is { IsAlive: true }) element.PopOut();
        }
        StartTask(TweenOut(popId));
    }

    public IEnumerator TweenOut(int i)
    {
        yield return wait;
        whenTweenedOut[i]?.Invoke();
    }
}
