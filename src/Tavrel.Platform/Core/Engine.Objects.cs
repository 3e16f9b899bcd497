/*
 * Takes scene objects through their life: authored without hooks, committed live, enabled and
 * disabled component by component, and destroyed. Commit marks a whole tree live, then
 * ActivateCommitted walks it and EnableComponent puts components on the hook lists that Step
 * walks. QueueDestroy only records an object; Step flushes the queue near its end, while a scene
 * load calls DestroyNow directly. _roots holds the live parentless objects that searches and scene
 * loads start from, so Commit, OnRootChanged and DestroyNow keep it matched to the parenting.
 */
using System.Numerics;

namespace Tavrel.Platform;

/// <summary>The engine's objects: authoring, committing, activation, destruction and finding.</summary>
public sealed partial class Engine
{
    // ---- objects ------------------------------------------------------------------------------

    /// <summary>
    /// Makes an authored object: its hooks do not run until it is committed, so a builder can add
    /// components and set their fields first.
    /// </summary>
    public SceneObject Author(string name, Transform? parent = null)
    {
        // An object authored before the first load gets index -1, which SceneLoader spares; while
        // a load's build runs, the index is already the new scene's.
        var obj = new SceneObject(this, name) { SceneIndex = Scenes.ActiveSceneIndex };
        if (parent is not null) obj.Transform.SetParent(parent);
        return obj;
    }

    /// <summary>Makes a live object at once (an empty object has no hooks to run).</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = Author(name, parent);
        Commit(obj);
        return obj;
    }

    /// <summary>
    /// Brings an authored object and its children to life: creation and enable hooks run, parents
    /// before children, components in the order they were added.
    /// </summary>
    public void Commit(SceneObject obj)
    {
        if (obj.IsLive) return;
        if (obj.Transform.Parent is { } parent && !parent.SceneObject.IsLive)
            throw new InvalidOperationException($"Commit the root of '{obj.Name}' instead: its parent is not live.");
        // The whole tree is live before a hook runs, so a hook may commit a new child under any
        // object of it.
        MarkLive(obj);
        if (obj.Transform.Parent is null) _roots.Add(obj, ref obj.RootSlot);
        obj.InitialiseHierarchyState();
        if (obj.ActiveInHierarchy) ActivateCommitted(obj);
    }

    /// <summary>Builds an object from a template and commits it at the given place.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null, bool active = true)
    {
        var obj = template.Build(this);
        if (parent is not null) obj.Transform.SetParent(parent);
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        if (!active) obj.SetActive(false);
        // Under a parent that is not yet live the object stays authored; committing that parent's
        // root brings it to life.
        if (parent is null || parent.SceneObject.IsLive) Commit(obj);
        return obj;
    }

    /// <summary>Builds an authored object from a template; commit it (or its root) to bring it to life.</summary>
    public SceneObject Build(Template template) => template.Build(this);

    public SceneObject Instantiate(Template template) => Instantiate(template, Vector3.Zero, Quaternion.Identity);

    private static void MarkLive(SceneObject obj)
    {
        obj.IsLive = true;
        foreach (var child in obj.Transform.Children) MarkLive(child.SceneObject);
    }

    private void ActivateCommitted(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            // Rechecked each pass, because a hook just run may have deactivated the object.
            if (!obj.ActiveInHierarchy) return;
            ActivateComponent(components[i]);
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count && obj.ActiveInHierarchy; i++)
        {
            var child = children[i].SceneObject;
            if (child.ActiveInHierarchy) ActivateCommitted(child);
        }
    }

    /// <summary>
    /// Runs the creation hook once in a component's life. Enabled and ActiveInHierarchy are read
    /// after it, since that hook may change them, and a component already active is not enabled
    /// twice.
    /// </summary>
    internal void ActivateComponent(Component c)
    {
        if (c.Destroyed) return;
        if (!c.Created)
        {
            c.Created = true;
            Invoke(c, static x => x.RunCreate());
        }
        if (c.Enabled && c.SceneObject.ActiveInHierarchy && !c.ActiveAndEnabled) EnableComponent(c);
    }

    internal void DeactivateComponent(Component c)
    {
        if (c.TaskCount > 0) Tasks.StopAll(c);
        if (c.ActiveAndEnabled) DisableComponent(c);
    }

    internal void EnableComponent(Component c)
    {
        c.ActiveAndEnabled = true;
        var hooks = c.OverriddenHooks;
        if ((hooks & Hooks.Update) != 0) _updates.Add(c, ref c.UpdateSlot);
        if ((hooks & Hooks.LateUpdate) != 0) _lateUpdates.Add(c, ref c.LateUpdateSlot);
        if ((hooks & Hooks.PhysicsStep) != 0) _physicsSteps.Add(c, ref c.PhysicsSlot);
        // RunHook skips a component until RunStarts has set Started. PendingStart keeps one that
        // is disabled and enabled again before its start from being queued twice.
        if (!c.Started && !c.PendingStart)
        {
            c.PendingStart = true;
            _pendingStarts.Add(c);
        }
        if (c is IEngineListed listed) listed.OnListed(true);
        Invoke(c, static x => x.RunEnable());
    }

    /// <summary>
    /// A queued start stays in _pendingStarts; RunStarts drops it if the component is still
    /// disabled, and a later enabling queues it again.
    /// </summary>
    internal void DisableComponent(Component c)
    {
        c.ActiveAndEnabled = false;
        _updates.Remove(ref c.UpdateSlot);
        _lateUpdates.Remove(ref c.LateUpdateSlot);
        _physicsSteps.Remove(ref c.PhysicsSlot);
        if (c is IEngineListed listed) listed.OnListed(false);
        Invoke(c, static x => x.RunDisable());
    }

    /// <summary>
    /// A root with index -1 is what CompletePendingLoad spares; the children get it too, so one
    /// detached later survives as well.
    /// </summary>
    internal void MarkSurvivor(SceneObject root)
    {
        if (root.SceneIndex == -1) return;
        SetSceneIndex(root, -1);
    }

    private static void SetSceneIndex(SceneObject obj, int index)
    {
        obj.SceneIndex = index;
        foreach (var child in obj.Transform.Children) SetSceneIndex(child.SceneObject, index);
    }

    internal void OnRootChanged(SceneObject obj)
    {
        if (!obj.IsLive) return;
        if (obj.Transform.Parent is null) _roots.Add(obj, ref obj.RootSlot);
        else _roots.Remove(ref obj.RootSlot);
    }

    // ---- destruction --------------------------------------------------------------------------

    internal void QueueDestroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.DestroyQueued) return;
        obj.DestroyQueued = true;
        _destroyQueue.Add(obj);
    }

    private void FlushDestroyQueue()
    {
        // Count is read anew each pass, so objects that a destroy hook queues go in this same
        // flush.
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    /// <summary>Disables and destroys an object and its children at once.</summary>
    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        if (obj.ActiveInHierarchy && obj.IsLive) obj.Deactivate();
        DestroyTree(obj);
        obj.Transform.SetParent(null);
        // Detaching leaves a null parent, which OnRootChanged takes for a root, so the slot is
        // cleared last.
        _roots.Remove(ref obj.RootSlot);
    }

    /// <summary>
    /// Children's destroy hooks run before their parent's. A component that was never created gets
    /// no destroy hook but is still marked, so ActivateComponent ignores it from then on.
    /// </summary>
    private void DestroyTree(SceneObject obj)
    {
        foreach (var child in obj.Transform.Children) DestroyTree(child.SceneObject);
        foreach (var c in obj.Components)
        {
            if (c.TaskCount > 0) Tasks.StopAll(c);
            if (c.Created && !c.Destroyed)
            {
                c.Destroyed = true;
                Invoke(c, static x => x.RunDestroy());
            }
            c.Destroyed = true;
        }
        obj.IsDestroyed = true;
        Pools.Forget(obj);
    }

    /// <summary>Every live component of type T on active objects, in hierarchy order.</summary>
    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            if (_roots[i] is { IsLive: true, IsDestroyed: false } root) root.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>
    /// Searches root by root and stops at the first hit, so the order of _roots decides between
    /// several matches; null when no root has one.
    /// </summary>
    public T? FindFirst<T>() where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            if (_roots[i] is not { IsLive: true, IsDestroyed: false } root) continue;
            var found = root.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }
}
