using Tavrel.Platform;

/// <summary>A pooled object that its animation returns at its end (bound to the animator's end event).</summary>
public sealed class PoolAnimated : Component
{
    public string poolName = "";
    public ObjectPool? pool;

    protected override void OnStart() => pool = Pools.Get(poolName);

    public void Despawn() => pool?.Despawn(SceneObject);
}
