namespace Tavrel.Platform;

/// <summary>Builds one scene's objects. Objects made through it are committed in the order made.</summary>
public sealed class SceneBuilder
{
    private readonly List<SceneObject> _roots = [];

    internal SceneBuilder(Engine engine, int index)
    {
        Engine = engine;
        Index = index;
    }

    public Engine Engine { get; }
    public int Index { get; }

    /// <summary>Authors an object of this scene; children are authored with their parent.</summary>
    public SceneObject Create(string name, Transform? parent = null)
    {
        var obj = Engine.Author(name, parent);
        if (parent is null) _roots.Add(obj);
        return obj;
    }

    /// <summary>Authors an object from a template, placed in this scene.</summary>
    public SceneObject Create(Template template, Transform? parent = null)
    {
        var obj = Engine.Build(template);
        if (parent is null) _roots.Add(obj);
        else obj.Transform.SetParent(parent);
        return obj;
    }

    internal IReadOnlyList<SceneObject> Roots => _roots;
}

/// <summary>
/// Scenes by index. A load is asked for at any time and completes at the start of the next step:
/// every object that does not survive loads is disabled and destroyed, then the new scene's
/// objects are created and enabled in authored order.
/// </summary>
public sealed class SceneLoader
{
    private readonly Engine _engine;
    private readonly Dictionary<int, (string Name, Action<SceneBuilder> Build)> _scenes = [];
    private int? _pending;

    internal SceneLoader(Engine engine) => _engine = engine;

    /// <summary>The index of the scene on screen; -1 before the first load.</summary>
    public int ActiveSceneIndex { get; private set; } = -1;

    public string ActiveSceneName => _scenes.TryGetValue(ActiveSceneIndex, out var s) ? s.Name : "";

    public bool IsLoadPending => _pending is not null;

    public void Register(int index, string name, Action<SceneBuilder> build) => _scenes[index] = (name, build);

    public bool IsRegistered(int index) => _scenes.ContainsKey(index);

    /// <summary>Asks for a scene; an index that nothing registers is logged and ignored.</summary>
    public void LoadAsync(int index)
    {
        if (!_scenes.ContainsKey(index))
        {
            DebugLog.Error($"No scene is registered with index {index}; staying in scene {ActiveSceneIndex}.");
            return;
        }
        _pending = index;
    }

    internal void CompletePendingLoad()
    {
        if (_pending is not int index) return;
        _pending = null;
        var (name, build) = _scenes[index];

        foreach (var root in _engine.GetRoots())
        {
            if (root.SceneIndex != -1) _engine.DestroyNow(root);
        }

        ActiveSceneIndex = index;
        var builder = new SceneBuilder(_engine, index);
        build(builder);
        foreach (var root in builder.Roots)
        {
            if (!root.IsDestroyed) _engine.Commit(root);
        }
        DebugLog.Info($"Scene {index} ({name}) loaded.");
    }
}
