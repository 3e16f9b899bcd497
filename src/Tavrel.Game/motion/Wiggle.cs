using Tavrel.Platform;

/// <summary>
/// Stretches the element sideways and then upwards when the pointer enters it; both axes are back at
/// 1 after 0.4 s. Runs in game time, so it stands still while the game is paused.
/// </summary>
public sealed class Wiggle : Component, IPointerEnterHandler
{
    public void OnPointerEnter(PointerEventData e) => WiggleHover();

    public void WiggleHover()
    {
        Tweens.ScaleX(Transform, 1.2f, 0.2f).SetEase(Ease.OutBack);
        Tweens.ScaleX(Transform, 1f, 0.1f).SetEase(Ease.OutBack).SetDelay(0.2f);
        Tweens.ScaleY(Transform, 1.2f, 0.2f).SetEase(Ease.OutBack).SetDelay(0.1f);
        Tweens.ScaleY(Transform, 1f, 0.1f).SetEase(Ease.OutBack).SetDelay(0.3f);
    }
}
