using System.Numerics;
using Tavrel.Platform;

namespace Tavrel.Platform.Tests;

public class PoolTests
{
    private readonly HeadlessHost _host = new();
    private readonly ObjectPool _pool;
    private readonly Template _template;
    private readonly List<string> _journal = [];

    public PoolTests()
    {
        _pool = _host.Engine.CreateObject("pool").AddComponent<ObjectPool>(p => p.poolName = "things");
        // The lambda runs when the pool builds an instance, so the journal gets one create entry
        // per instance built.
        _template = new Template("thing", o => o.AddComponent<Probe>(p => p.journal = _journal));
    }

    [Fact]
    public void Spawn_enables_and_despawn_disables_the_same_instance()
    {
        var first = _pool.Spawn(_template, new Vector3(1, 2, 0), Quaternion.Identity);
        Assert.True(_pool.IsSpawned(first));
        Assert.Equal(new Vector3(1, 2, 0), first.Transform.Position);
        _pool.Despawn(first);
        Assert.False(_pool.IsSpawned(first));
        Assert.False(first.ActiveSelf);

        var again = _pool.Spawn(_template, Vector3.Zero, Quaternion.Identity);
        Assert.Same(first, again);
        // One create for two spawns proves the reuse. No start or update appears because no frame
        // has run.
        Assert.Equal(["p.create", "p.enable", "p.disable", "p.enable"], _journal);
    }

    [Fact]
    public void Everything_a_pool_built_can_come_back_at_once_without_allocating()
    {
        // A pool grows to 300 while all are out; the first time all come back together is the
        // largest its free list has to be, and that must already be in place. Each run uses a new
        // pool, so every run measures a first return; the quietest run is kept, as the runtime's
        // own one-off work (tiering up while other tests keep the JIT busy) lands in one at most.
        var plain = new Template("plain", _ => { });
        var spawner = _host.Engine.CreateObject("spawner").Transform;
        var held = new List<SceneObject>(300);
        long fewest = long.MaxValue;
        ObjectPool pool = _pool;
        for (int run = 0; run < 4; run++)
        {
            pool = _host.Engine.CreateObject("pool " + run).AddComponent<ObjectPool>(p => p.poolName = "first-return " + run);
            held.Clear();
            for (int i = 0; i < 300; i++) held.Add(pool.Spawn(plain, Vector3.Zero, Quaternion.Identity, spawner));
            _host.Step();

            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var o in held) pool.Despawn(o);
            _host.Step();
            for (int i = 0; i < 300; i++) held[i] = pool.Spawn(plain, Vector3.Zero, Quaternion.Identity, spawner);
            _host.Step();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, fewest);
        Assert.Equal(300, pool.SpawnedCount);
        Assert.Empty(pool.Transform.Children); // every one handed out again, none built
    }

    [Fact]
    public void Look_up_by_name_and_a_foreign_object_is_never_taken()
    {
        Assert.Same(_pool, _host.Engine.Pools.Get("things"));
        Assert.Null(_host.Engine.Pools.Get("nothing"));
        var stranger = _host.Engine.CreateObject("stranger");
        // Despawning an object the pool did not hand out must neither throw nor switch it off.
        _pool.Despawn(stranger);
        Assert.True(stranger.ActiveSelf);
        Assert.False(_pool.IsSpawned(stranger));
    }

    [Fact]
    public void A_spawn_under_a_parent_is_placed_in_world_space()
    {
        var parent = _host.Engine.CreateObject("parent");
        parent.Transform.LocalPosition = new Vector3(0, 4, 0);
        var obj = _pool.Spawn(_template, new Vector3(1, 10, 0), Quaternion.Identity, parent.Transform);
        Assert.Same(parent.Transform, obj.Transform.Parent);
        // World y 10 under a parent at y 4 gives local y 10 - 4 = 6.
        Assert.Equal(new Vector3(1, 6, 0), obj.Transform.LocalPosition);
    }

    [Fact]
    public void A_delayed_despawn_waits_in_game_time()
    {
        var obj = _pool.Spawn(_template, Vector3.Zero, Quaternion.Identity);
        _pool.Despawn(obj, 0.5f);
        _host.Engine.Time.TimeScale = 0;
        _host.Step(60);
        Assert.True(_pool.IsSpawned(obj));
        _host.Engine.Time.TimeScale = 1;
        _host.Step(31);
        Assert.False(_pool.IsSpawned(obj));
    }

    [Fact]
    public void A_destroyed_pool_is_no_longer_found()
    {
        _pool.SceneObject.Destroy();
        _host.Step();
        Assert.Null(_host.Engine.Pools.Get("things"));
    }
}
