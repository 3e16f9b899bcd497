using System.Numerics;
using Tavrel.Platform;

/// <summary>
/// A falling boost pickup. It takes its fall speed from the game speed each time it appears and
/// keeps it while it falls; past world y -1 it returns to its pool. The pool item on the same
/// object calls <see cref="Boost"/> when the ship catches it.
/// </summary>
public sealed class BoostItem : Component
{
    public enum BoostType
    {
        Laser = 0,
        Rocket = 1,
        Fan = 2,
        Hp = 3,
    }

    public float speed;
    public float SpeedMultiplier;
    public BoostType type;
    public string spawnPoolName = "";
    public ObjectPool? pool;
    public float time;

    protected override void OnEnable()
    {
        speed = SpeedMultiplier * (GameSpeed.main is { IsAlive: true } gs ? gs.currentGameSpeed : 0f);
        pool ??= Pools.Get(spawnPoolName);
    }

    protected override void OnUpdate()
    {
        Transform.TranslateSelf(new Vector3(0, -speed * Time.DeltaTime, 0));
        if (Transform.Position.Y < -1f && pool is not null && pool.IsSpawned(SceneObject)) pool.Despawn(SceneObject);
    }

    public void Boost()
    {
        switch (type)
        {
            case BoostType.Laser:
                GameEvents.RaiseOnBulletTypeChange(BulletType.Power, time);
                break;
            case BoostType.Rocket:
                GameEvents.RaiseOnBulletTypeChange(BulletType.Rocket, time);
                break;
            case BoostType.Fan:
                GameEvents.RaiseOnBulletModeEnter(BulletMode.Area, time);
                break;
            case BoostType.Hp:
                PlayerHealth.main?.AddHp(10);
                break;
        }
    }
}
