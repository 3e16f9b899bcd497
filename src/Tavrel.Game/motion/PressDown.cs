using System.Numerics;
using Tavrel.Platform;

/// <summary>
/// Shifts <see cref="targetTransform"/> by <see cref="offset"/> on every pointer-down and puts it back
/// where it was when first active on pointer-up.
/// </summary>
public sealed class PressDown : Component, IPointerDownHandler, IPointerUpHandler
{
    public Transform? targetTransform;
    public Vector3 originalPos;
    public Vector3 offset;

    protected override void OnStart()
    {
        if (targetTransform is not null) originalPos = targetTransform.LocalPosition;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (targetTransform is not null) targetTransform.LocalPosition += offset;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (targetTransform is not null) targetTransform.LocalPosition = originalPos;
    }
}
