using Tavrel.Platform;

/// <summary>
/// Returns its object to its pool on touching a collider whose tag is listed; a pickup touching
/// the player applies its boost first.
/// </summary>
public sealed class PoolItem : Component
{
    public string poolName = "";
    public ObjectPool? pool;
    public List<string> destructionTags = [];

    protected override void OnStart() => pool = Pools.Get(poolName);

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!destructionTags.Contains(other.Tag)) return;
        if (other.CompareTag("Player") && GetComponent<BoostItem>() is { } boost) boost.Boost();
        if (pool is not null && pool.IsSpawned(SceneObject)) pool.Despawn(SceneObject);
    }
}
