using System.Numerics;
using Tavrel.Platform;

namespace Velmora;

/// <summary>
/// Grows an interface element into view and shrinks it out of it, in real time so it plays while
/// the game is paused or over. A pop keeps the completion list it was started with: the pop-in that
/// the element starts from its own enable runs before the element adds its handlers, so it does not
/// raise <see cref="onScaleUp"/>; pops requested after the enable raise their event when they end.
/// Pops are never cancelled: one requested during another runs alongside it.
/// </summary>
public sealed class UIScale : Component
{
    public Vector3 startScale = Vector3.Zero;
    public Vector3 popInScale = Vector3.One;
    public Vector3 popOutScale = Vector3.Zero;
    public float popInTime = 0.3f;
    public float popInDelay;
    public float popOutTime = 0.25f;
    public Ease easeEnter = Ease.OutBack;
    public Ease easeExit = Ease.InBack;
    public Action? popInComplete;
    public Action? popOutComplete;
    public bool PopInOnEnable;
    public InterfaceEvent? onScaleDown = new();
    public InterfaceEvent? onScaleUp = new();

    protected override void OnCreate() => Transform.LocalScale = startScale;

    protected override void OnEnable()
    {
        if (PopInOnEnable) PopIn();
        popInComplete += ScaleUpComplete;
        popOutComplete += ScaleDownComplete;
    }

    protected override void OnDisable() => RemoveHandlers();

    protected override void OnDestroy() => RemoveHandlers();

    public void PopIn()
    {
        Tweens.Scale(Transform, popInScale, popInTime)
            .SetEase(easeEnter)
            .SetDelay(popInDelay)
            .SetIgnoreTimeScale()
            .OnComplete(popInComplete);
    }

    public void PopOut()
    {
        Tweens.Scale(Transform, popOutScale, popOutTime)
            .SetEase(easeExit)
            .SetIgnoreTimeScale()
            .OnComplete(popOutComplete);
    }

    public void ScaleUpComplete() => onScaleUp?.Invoke();

    public void ScaleDownComplete() => onScaleDown?.Invoke();

    private void RemoveHandlers()
    {
        popInComplete -= ScaleUpComplete;
        popOutComplete -= ScaleDownComplete;
    }
}
