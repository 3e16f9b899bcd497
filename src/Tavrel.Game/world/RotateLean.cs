using System.Numerics;
using Tavrel.Platform;

namespace Velmora;

/// <summary>Spins its object about the local axis <see cref="dir"/>, one turn every <see cref="rotTime"/> seconds, forever, through pauses.</summary>
public sealed class RotateLean : Component
{
    public float rotTime;
    public Vector3 dir;

    protected override void OnStart() =>
        Tweens.Rotate(Transform, dir, -360f, rotTime).SetEase(Ease.Linear).SetLoops(-1).SetIgnoreTimeScale();
}
