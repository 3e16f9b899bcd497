using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Tavrel.Platform;

/// <summary>
/// Base of every behaviour attached to a <see cref="SceneObject"/>. The engine calls the hooks at
/// fixed moments of the step; a hook that a subclass does not override costs nothing, because the
/// engine only lists components for the hooks their type overrides.
/// </summary>
/// <remarks>
/// Order for one component: <see cref="OnCreate"/> (first time its object is active), then
/// <see cref="OnEnable"/>; <see cref="OnStart"/> once before its first <see cref="OnUpdate"/>;
/// <see cref="OnDisable"/> whenever it stops being active and enabled; <see cref="OnDestroy"/> once
/// when it is destroyed, only if it was created.
/// </remarks>
public abstract class Component
{
    private static readonly ConcurrentDictionary<Type, Hooks> s_hookCache = new();
    private bool _enabled = true;

    internal Hooks OverriddenHooks;
    internal bool Created;
    internal bool Started;
    internal bool Destroyed;
    internal bool ActiveAndEnabled;
    internal bool PendingStart;
    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    internal int PhysicsSlot = -1;
    internal int TaskCount;

    private SceneObject _sceneObject = null!;

    public SceneObject SceneObject
    {
        get => _sceneObject;
        internal set { _sceneObject = value; Transform = value.Transform; Engine = value.Engine; }
    }

    /// <summary>The transform of the component's object (kept here: the per-step paths read it most).</summary>
    public Transform Transform { get; private set; } = null!;
    /// <summary>The engine of the component's object (kept here too: every read of <see cref="Time"/> goes through it).</summary>
    public Engine Engine { get; private set; } = null!;

    /// <summary>False once destroyed: a reference to a destroyed component is not a live instance.</summary>
    public bool IsAlive => !Destroyed && SceneObject is { IsDestroyed: false };

    /// <summary>True while the component's object is active in the hierarchy and the component enabled.</summary>
    public bool IsActiveAndEnabled => ActiveAndEnabled;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (SceneObject is null || !SceneObject.IsLive || !SceneObject.ActiveInHierarchy || !Created) return;
            if (value) Engine.EnableComponent(this);
            else Engine.DisableComponent(this);
        }
    }

    protected EngineTime Time => Engine.Time;
    protected InputState Input => Engine.Input;
    protected PoolRegistry Pools => Engine.Pools;
    protected Tweener Tweens => Engine.Tweens;

    // ---- lifecycle hooks --------------------------------------------------------------------
    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnTriggerEnter(Collider2D other) { }
    protected virtual void OnBecameVisible() { }
    protected virtual void OnDestroy() { }

    // The engine calls the hooks through these, so subclasses anywhere override plain protected hooks.
    internal void RunCreate() => OnCreate();
    internal void RunEnable() => OnEnable();
    internal void RunDisable() => OnDisable();
    internal void RunStart() => OnStart();
    internal void RunUpdate() => OnUpdate();
    internal void RunLateUpdate() => OnLateUpdate();
    internal void RunPhysicsStep() => OnPhysicsStep();
    internal void RunTriggerEnter(Collider2D other) => OnTriggerEnter(other);
    internal void RunBecameVisible() => OnBecameVisible();
    internal void RunDestroy() => OnDestroy();

    // ---- timed tasks ------------------------------------------------------------------------

    /// <summary>
    /// Starts a timed task owned by this component. It runs at once up to its first wait; it ends
    /// when the iterator finishes, when stopped, or when this component's object is deactivated or
    /// destroyed. Returns null (and logs) if the object is not active.
    /// </summary>
    public TimedTask? StartTask(IEnumerator routine) => Engine.Tasks.Start(this, routine);

    public void StopTask(TimedTask? task) => Engine.Tasks.Stop(task);

    public void StopAllTasks() => Engine.Tasks.StopAll(this);

    // ---- singletons ---------------------------------------------------------------------------

    /// <summary>
    /// The one-per-process pattern: takes <paramref name="slot"/> for this component unless another
    /// live instance holds it, in which case this component's object switches itself off (a copy in a
    /// later scene). The holder's object survives scene loads. Returns whether this one holds it.
    /// </summary>
    protected bool ClaimSingleton<T>(ref T? slot) where T : Component
    {
        if (slot is { IsAlive: true } other && !ReferenceEquals(other, this))
        {
            SceneObject.SetActive(false);
            return false;
        }
        slot = (T)this;
        SceneObject.SurviveLoads();
        return true;
    }

    // ---- lookups ------------------------------------------------------------------------------
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public void Destroy(SceneObject target) => target.Destroy();

    internal static Hooks HooksOf(Type type) => s_hookCache.GetOrAdd(type, static t =>
    {
        var hooks = Hooks.None;
        if (Overrides(t, nameof(OnUpdate))) hooks |= Hooks.Update;
        if (Overrides(t, nameof(OnLateUpdate))) hooks |= Hooks.LateUpdate;
        if (Overrides(t, nameof(OnPhysicsStep))) hooks |= Hooks.PhysicsStep;
        if (Overrides(t, nameof(OnStart))) hooks |= Hooks.Start;
        if (Overrides(t, nameof(OnTriggerEnter))) hooks |= Hooks.TriggerEnter;
        if (Overrides(t, nameof(OnBecameVisible))) hooks |= Hooks.BecameVisible;
        return hooks;
    });

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return method is not null && method.DeclaringType != typeof(Component);
    }

    public override string ToString() => $"{GetType().Name} on {SceneObject?.Name}";
}

[Flags]
internal enum Hooks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    PhysicsStep = 4,
    Start = 8,
    TriggerEnter = 16,
    BecameVisible = 32,
}
