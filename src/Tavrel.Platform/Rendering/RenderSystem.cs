namespace Tavrel.Platform;

/// <summary>Sprites, cameras and particles: what the host draws, and visibility against the camera.</summary>
/// <remarks>
/// The host draws, each displayed frame after its steps (<see cref="Engine.Step"/>): clear to the main camera's background,
/// then <see cref="GetDrawOrder"/> front to back in list order (later items on top), then post effects
/// (<see cref="Bloom"/>). World units are the same on both axes; y points up.
/// </remarks>
public sealed partial class RenderSystem
{
    private static readonly Comparison<Renderer> s_drawOrder = static (a, b) =>
    {
        int c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.HierarchyIndex.CompareTo(b.HierarchyIndex);
    };

    private readonly Engine _engine;
    private readonly SlotList<SpriteRenderer> _sprites = new(static (s, slot) => s.Slot = slot);
    private readonly SlotList<ParticleSystem> _particles = new(static (p, slot) => p.Slot = slot);
    private readonly List<Camera> _cameras = [];
    private readonly List<BloomEffect> _effects = [];
    private readonly List<Renderer> _drawList = [];
    private int _hierarchyCounter;

    internal RenderSystem(Engine engine) => _engine = engine;

    /// <summary>The first enabled camera (in enable order) marked <see cref="Camera.IsMain"/>; null if none.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var camera in _cameras)
            {
                if (camera.IsMain) return camera;
            }
            return null;
        }
    }

    /// <summary>Enabled cameras on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>The bloom to apply, the first enabled one on an active object; null means bloom is off.</summary>
    public BloomEffect? Bloom => _effects.Count > 0 ? _effects[0] : null;

    /// <summary>
    /// Enabled renderers on active objects in draw order: ascending sorting order, then hierarchy
    /// order (roots in the order they became roots, each parent before its children, children in
    /// order). The list is reused: read it before the next call.
    /// </summary>
    public IReadOnlyList<Renderer> GetDrawOrder()
    {
        _drawList.Clear();
        _hierarchyCounter = 0;
        for (int i = 0; i < _engine.RootSlotCount; i++)
        {
            if (_engine.RootAt(i) is { IsLive: true, IsDestroyed: false, ActiveInHierarchy: true } root) Collect(root);
        }
        _drawList.Sort(s_drawOrder);
        return _drawList;
    }

    private void Collect(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Renderer { IsActiveAndEnabled: true } r)
            {
                r.HierarchyIndex = _hierarchyCounter++;
                _drawList.Add(r);
            }
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.ActiveInHierarchy) Collect(child);
        }
    }

    internal void AddSprite(SpriteRenderer s) => _sprites.Add(s, ref s.Slot);
    internal void RemoveSprite(SpriteRenderer s) => _sprites.Remove(ref s.Slot);
    internal void AddParticles(ParticleSystem p) => _particles.Add(p, ref p.Slot);
    internal void RemoveParticles(ParticleSystem p) => _particles.Remove(ref p.Slot);
    internal void AddCamera(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void RemoveCamera(Camera c) => _cameras.Remove(c);
    internal void AddEffect(BloomEffect e) { if (!_effects.Contains(e)) _effects.Add(e); }
    internal void RemoveEffect(BloomEffect e) => _effects.Remove(e);

    internal void Simulate()
    {
        var time = _engine.Time;
        int count = _particles.Count;
        for (int i = 0; i < count; i++)
        {
            var p = _particles[i];
            if (p is null || !p.IsActiveAndEnabled) continue;
            p.Simulate(p.UseRealTime ? time.RealDeltaTime : time.StepDeltaTime);
        }
        _particles.Compact();
    }

    /// <summary>Keeps every drawn sprite's position at the end of the step, for drawing between steps.</summary>
    internal void Snapshot()
    {
        for (int i = 0; i < _sprites.Count; i++)
        {
            if (_sprites[i] is { IsActiveAndEnabled: true } s) s.Snapshot();
        }
    }

    /// <summary>
    /// Raises became-visible on the components of each sprite's object when the sprite enters the
    /// main camera's view: once per entry. Leaving the view, or the sprite being disabled, re-arms it.
    /// Without a main camera nothing changes.
    /// </summary>
    internal void NotifyVisibility()
    {
        var camera = MainCamera;
        if (camera is null) { _sprites.Compact(); return; }
        int count = _sprites.Count; // sprites enabled by a notified component wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var s = _sprites[i];
            if (s is null || !s.IsActiveAndEnabled) continue;
            if (s.Sprite is null && s.HasNaturalSize) { s.WasVisible = false; continue; }
            var (min, max) = s.GetWorldBounds();
            bool visible = camera.Overlaps(min, max);
            if (visible == s.WasVisible) continue;
            s.WasVisible = visible;
            if (visible) RaiseBecameVisible(s.SceneObject);
        }
        _sprites.Compact();
    }

    private static void RaiseBecameVisible(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if ((c.OverriddenHooks & Hooks.BecameVisible) == 0 || !c.IsActiveAndEnabled) continue;
            Engine.Invoke(c, static x => x.RunBecameVisible());
        }
    }
}
