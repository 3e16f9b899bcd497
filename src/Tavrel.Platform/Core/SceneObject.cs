namespace Tavrel.Platform;

/// <summary>
/// A named, tagged thing in a scene: a transform plus an ordered list of components. An object is
/// "authored" until it is committed to the engine; only then do its components' hooks run, so
/// builders can set every field before the first hook sees it.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    internal SceneObject(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform(this);
    }

    public Engine Engine { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The scene index the object was made in; -1 once it survives scene loads.</summary>
    public int SceneIndex { get; internal set; }

    /// <summary>Committed to the engine: hooks run and it takes part in the step.</summary>
    public bool IsLive { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued;
    internal int RootSlot = -1;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    public bool SurvivesLoads => Root.SceneIndex == -1;

    public SceneObject Root
    {
        get
        {
            var t = Transform;
            while (t.Parent is not null) t = t.Parent;
            return t.SceneObject;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Marks the root of this object to survive scene loads.</summary>
    public void SurviveLoads() => Engine.MarkSurvivor(Root);

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshHierarchyState();
    }

    /// <summary>Queues destruction at the end of the step.</summary>
    public void Destroy() => Engine.QueueDestroy(this);

    // ---- components -------------------------------------------------------------------------

    /// <summary>
    /// Adds a component. <paramref name="configure"/> runs before any hook, so fields can be set
    /// first; on a live, active object the creation and enable hooks follow at once.
    /// </summary>
    public T AddComponent<T>(Action<T>? configure = null) where T : Component, new()
    {
        var component = new T();
        configure?.Invoke(component);
        Attach(component);
        return component;
    }

    public void Attach(Component component)
    {
        if (component.SceneObject is not null) throw new InvalidOperationException("Component already attached.");
        component.SceneObject = this;
        component.OverriddenHooks = Component.HooksOf(component.GetType());
        _components.Add(component);
        if (IsLive && ActiveInHierarchy) Engine.ActivateComponent(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T match) return match;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T match) results.Add(match);
        }
    }

    /// <summary>First component of type T on this object or any descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        foreach (var child in Transform.Children) child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    // ---- hierarchy state ----------------------------------------------------------------------

    internal void OnParentChanged()
    {
        Engine.OnRootChanged(this);
        RefreshHierarchyState();
    }

    private void RefreshHierarchyState()
    {
        var now = _activeSelf && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? true);
        if (now == ActiveInHierarchy) return;
        if (now) Activate();
        else Deactivate();
    }

    // Parents before children; a hook that switches the object off stops the walk.
    internal void Activate()
    {
        ActiveInHierarchy = true;
        if (IsLive)
        {
            for (int i = 0; i < _components.Count && ActiveInHierarchy; i++) Engine.ActivateComponent(_components[i]);
        }
        var children = Transform.Children;
        for (int i = 0; i < children.Count && ActiveInHierarchy; i++)
        {
            var child = children[i].SceneObject;
            if (child._activeSelf && !child.ActiveInHierarchy) child.Activate();
        }
    }

    internal void Deactivate()
    {
        ActiveInHierarchy = false;
        if (IsLive)
        {
            foreach (var c in _components)
            {
                Engine.DeactivateComponent(c);
            }
        }
        // Indexed: a foreach over the read-only children list boxes its enumerator on every despawn.
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.ActiveInHierarchy) child.Deactivate();
        }
    }

    /// <summary>Authored objects start with their hierarchy state computed but no hooks run.</summary>
    internal void InitialiseHierarchyState()
    {
        ActiveInHierarchy = _activeSelf && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? true);
        foreach (var t in Transform.Children) t.SceneObject.InitialiseHierarchyState();
    }

    public override string ToString() => Name;
}
