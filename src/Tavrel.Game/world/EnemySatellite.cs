/// <summary>An enemy that comes straight along its movement direction.</summary>
public sealed class EnemySatellite : Enemy
{
    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (!IsActiveAndEnabled) return; // escaped this frame
        MoveStraight();
    }
}
