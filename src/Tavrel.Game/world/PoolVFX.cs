using Tavrel.Platform;

/// <summary>A pooled particle effect: plays each time it is handed out, returns once it has stopped.</summary>
public sealed class PoolVFX : Component
{
    public string poolName = "";
    public ParticleSystem? fx;
    public ObjectPool? pool;

    protected override void OnStart() => pool = Pools.Get(poolName);

    protected override void OnEnable() => fx?.Play();

    protected override void OnUpdate()
    {
        if (fx is { IsStopped: false }) return;
        if (pool is not null && pool.IsSpawned(SceneObject)) pool.Despawn(SceneObject);
    }
}
