using System.Numerics;
using Tavrel.Platform;

/// <summary>
/// An enemy that comes straight and, when <see cref="MovesHorizontal"/> is set, sways sideways
/// between the walls at x = ±2.2. The sway factor is drawn once per pooled object and, after the
/// first bounce, is exactly one unit left or right for the rest of the object's life.
/// </summary>
public sealed class EnemyShip : Enemy
{
    public const float Wall = 2.2f;

    public bool MovesHorizontal;
    public Vector2 dir = new(1, 0);

    protected override void OnStart() => dir *= SharedRandom.Range(-2f, 2f);

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (!IsActiveAndEnabled) return; // escaped this frame
        MoveStraight();
        if (!MovesHorizontal) return;
        float step = movementSpeed * Time.DeltaTime;
        Transform.TranslateSelf(new Vector3(step * dir.X, step * dir.Y, 0));
        float x = Transform.Position.X;
        if (x >= Wall) dir = new Vector2(-1, 0);
        else if (x <= -Wall) dir = new Vector2(1, 0);
    }
}
