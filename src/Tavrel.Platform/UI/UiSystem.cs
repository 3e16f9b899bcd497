namespace Tavrel.Platform;

/// <summary>The retained interface: canvases, pointer events, focus and typing, immediate labels.</summary>
public sealed partial class UiSystem
{
    private readonly Engine _engine;

    internal UiSystem(Engine engine) => _engine = engine;

    internal void BeginFrame()
    {
    }

    internal void DispatchPointer()
    {
    }
}
