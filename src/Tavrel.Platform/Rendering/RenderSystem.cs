namespace Tavrel.Platform;

/// <summary>Sprites, cameras and particles: what the host draws, and visibility against the camera.</summary>
public sealed partial class RenderSystem
{
    private readonly Engine _engine;

    internal RenderSystem(Engine engine) => _engine = engine;

    internal void Simulate()
    {
    }

    internal void NotifyVisibility()
    {
    }
}
