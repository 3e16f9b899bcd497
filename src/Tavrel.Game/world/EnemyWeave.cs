using System.Numerics;
using Tavrel.Platform;

/// <summary>
/// Weaves its enemy from side to side on a sine of <see cref="amplitude"/> world units and
/// <see cref="period"/> seconds around the line it was spawned on, from a random phase. It adds only
/// the sideways part; the enemy's own movement carries it down.
/// </summary>
public sealed class EnemyWeave : Component
{
    public float amplitude = 1f;
    public float period = 2.4f;

    private float _phase, _elapsed, _last;

    protected override void OnEnable()
    {
        _phase = SharedRandom.Range(0f, 1f);
        _elapsed = 0f;
        _last = Offset(0f);
        // Spawned at the centre of its weave: start at the phase's place on it.
        Transform.LocalPosition += new Vector3(_last, 0f, 0f);
    }

    protected override void OnUpdate()
    {
        _elapsed += Time.DeltaTime;
        float offset = Offset(_elapsed);
        Transform.LocalPosition += new Vector3(offset - _last, 0f, 0f);
        _last = offset;
    }

    private float Offset(float t) => amplitude * (float)StableMath.SinCos(Math.Tau * (t / period + _phase)).Sin;
}
