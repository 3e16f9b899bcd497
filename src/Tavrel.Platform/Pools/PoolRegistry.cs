/*
 * Maps names to pools and counts down delayed despawns. A pool registers itself on creation and
 * unregisters on destruction; its delayed Despawn queues an entry here, which
 * AdvanceDelayedDespawns later hands back to that pool's immediate Despawn. Entries hold the pool
 * itself, so they do not depend on its name.
 */
namespace Tavrel.Platform;

/// <summary>Pools by name, and the despawns that wait for a delay.</summary>
public sealed class PoolRegistry
{
    private readonly Engine _engine;
    private readonly Dictionary<string, ObjectPool> _pools = new(StringComparer.Ordinal);
    private readonly List<(ObjectPool Pool, SceneObject Obj, double Remaining)> _delayed = [];

    internal PoolRegistry(Engine engine) => _engine = engine;

    /// <summary>The pool registered under <paramref name="name"/>, or null.</summary>
    public ObjectPool? Get(string? name) =>
        name is not null && _pools.TryGetValue(name, out var pool) && pool.IsAlive ? pool : null;

    internal void Register(ObjectPool pool)
    {
        if (_pools.TryGetValue(pool.poolName, out var existing) && existing.IsAlive && existing != pool)
        {
            DebugLog.Warning($"A pool named '{pool.poolName}' already exists; the newer one replaces it for look-ups.");
        }
        _pools[pool.poolName] = pool;
    }

    internal void Unregister(ObjectPool pool)
    {
        // A pool replaced under its name must not remove its successor's entry.
        if (_pools.TryGetValue(pool.poolName, out var existing) && existing == pool) _pools.Remove(pool.poolName);
    }

    internal void ScheduleDespawn(ObjectPool pool, SceneObject obj, float delay) => _delayed.Add((pool, obj, delay));

    internal void AdvanceDelayedDespawns(float gameDelta)
    {
        if (_delayed.Count == 0) return;
        for (int i = 0; i < _delayed.Count; i++)
        {
            var entry = _delayed[i];
            entry.Remaining -= gameDelta;
            // The tuple is a copy, so the reduced time must be written back.
            _delayed[i] = entry;
        }
        // Going backwards, RemoveAt shifts only visited entries, and despawns scheduled during
        // Despawn wait for the next call. With 0.02 steps, a 0.05 delay fires on the third.
        for (int i = _delayed.Count - 1; i >= 0; i--)
        {
            var (pool, obj, remaining) = _delayed[i];
            if (remaining > 1e-6) continue;
            _delayed.RemoveAt(i);
            if (pool.IsAlive) pool.Despawn(obj);
        }
    }

    internal void Forget(SceneObject obj)
    {
        foreach (var pool in _pools.Values) pool.Forget(obj);
    }
}
