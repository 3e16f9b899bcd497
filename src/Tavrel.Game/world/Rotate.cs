using System.Numerics;
using Tavrel.Platform;

/// <summary>Spins its object about local z, one turn every 5 seconds, forever, through pauses.</summary>
public sealed class Rotate : Component
{
    protected override void OnStart() =>
        Tweens.Rotate(Transform, new Vector3(0, 0, 1), -360f, 5f).SetEase(Ease.Linear).SetLoops(-1).SetIgnoreTimeScale();
}
