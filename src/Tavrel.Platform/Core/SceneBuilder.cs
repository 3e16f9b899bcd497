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
