using Tavrel.Platform;

/// <summary>A pooled one-shot sound: returns on the first frame its source is silent.</summary>
public sealed class PoolSFX : Component
{
    public string poolName = "";
    public AudioSource? source;
    public ObjectPool? pool;

    protected override void OnStart() => pool = Pools.Get(poolName);

    protected override void OnUpdate()
    {
        if (source is { IsPlaying: true }) return;
        if (pool is not null && pool.IsSpawned(SceneObject)) pool.Despawn(SceneObject);
    }
}
