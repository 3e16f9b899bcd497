using System.Numerics;

namespace Tavrel.Platform;

/// <summary>
/// A named pool of scene objects. Spawning hands out a resting instance of the template (or builds
/// one) and enables it; despawning disables it and parks it under the pool's own object. Pools
/// never destroy what they hold.
/// </summary>
public sealed class ObjectPool : Component
{
    private readonly Dictionary<Template, Stack<SceneObject>> _free = [];
    private readonly HashSet<SceneObject> _spawned = [];
    private readonly Dictionary<SceneObject, Template> _templateOf = [];
    private readonly Dictionary<Template, int> _built = [];

    /// <summary>The name the pool is looked up by.</summary>
    public string poolName = "";

    /// <summary>Instances to build ahead per template, so the first spawns allocate nothing.</summary>
    public List<(Template Template, int Count)> preload = [];

    public int SpawnedCount => _spawned.Count;

    protected override void OnCreate()
    {
        Pools.Register(this);
        foreach (var (template, count) in preload)
        {
            for (int i = 0; i < count; i++) Park(Build(template), template);
        }
    }

    protected override void OnDestroy() => Pools.Unregister(this);

    public SceneObject Spawn(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var stack = FreeList(template);
        SceneObject obj;
        do
        {
            obj = stack.Count > 0 ? stack.Pop() : Build(template);
        } while (obj.IsDestroyed);

        obj.Transform.SetParent(parent);
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        _spawned.Add(obj);
        obj.SetActive(true);
        return obj;
    }

    public SceneObject Spawn(Template template, Vector3 position) => Spawn(template, position, Quaternion.Identity);

    public bool IsSpawned(SceneObject? obj) => obj is not null && _spawned.Contains(obj);

    /// <summary>Returns an object; one that this pool did not hand out is left alone.</summary>
    public void Despawn(SceneObject obj)
    {
        if (!_spawned.Remove(obj)) return;
        obj.SetActive(false);
        if (!obj.IsDestroyed && _templateOf.TryGetValue(obj, out var template)) Park(obj, template);
    }

    /// <summary>Returns an object after <paramref name="delay"/> seconds of game time.</summary>
    public void Despawn(SceneObject obj, float delay)
    {
        if (delay <= 0) { Despawn(obj); return; }
        Pools.ScheduleDespawn(this, obj, delay);
    }

    internal void Forget(SceneObject obj)
    {
        _spawned.Remove(obj);
        _templateOf.Remove(obj);
    }

    private SceneObject Build(Template template)
    {
        var obj = Engine.Build(template);
        obj.SetActive(false);
        obj.Transform.SetParent(Transform);
        Engine.Commit(obj);
        _templateOf[obj] = template;
        // All of a template's instances may be parked, or handed out, at once: the free list, the
        // hand-out set and the parking object's children grow here, with the pool, and never when
        // things come and go in play.
        int built = _built.GetValueOrDefault(template) + 1;
        _built[template] = built;
        FreeList(template).EnsureCapacity(built);
        _spawned.EnsureCapacity(_templateOf.Count);
        Transform.EnsureChildCapacity(_templateOf.Count);
        return obj;
    }

    private Stack<SceneObject> FreeList(Template template)
    {
        if (!_free.TryGetValue(template, out var stack))
        {
            stack = new Stack<SceneObject>();
            _free[template] = stack;
        }
        return stack;
    }

    private void Park(SceneObject obj, Template template)
    {
        obj.Transform.SetParent(Transform);
        obj.Transform.LocalPosition = Vector3.Zero;
        FreeList(template).Push(obj);
    }
}
