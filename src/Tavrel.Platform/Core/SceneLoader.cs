namespace Tavrel.Platform;

/// <summary>
/// Scenes by index. A load is asked for at any time and completes at the start of the next step:
/// every object that does not survive loads is disabled and destroyed, then the new scene's
/// objects are created and enabled in authored order. Every scene starts with time running: the
/// time scale is process-wide, and a scene reached from a stopped one (a session ended by the
/// server while a run's result showed) would otherwise open frozen in that stop.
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
        _engine.Time.TimeScale = 1f;
        var builder = new SceneBuilder(_engine, index);
        build(builder);
        foreach (var root in builder.Roots)
        {
            if (!root.IsDestroyed) _engine.Commit(root);
        }
        DebugLog.Info($"Scene {index} ({name}) loaded.");
    }
}
