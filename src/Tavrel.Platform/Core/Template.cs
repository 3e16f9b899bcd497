namespace Tavrel.Platform;

/// <summary>
/// A named recipe for a scene object: what pools and scenes instantiate. The builder receives a
/// fresh authored object and adds its components, children and values; nothing runs until the
/// engine commits the result.
/// </summary>
public sealed class Template(string name, Action<SceneObject> build)
{
    public string Name { get; } = name;

    internal SceneObject Build(Engine engine)
    {
        var obj = engine.Author(Name);
        build(obj);
        return obj;
    }

    public override string ToString() => Name;
}
