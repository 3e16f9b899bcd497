using System.Numerics;

namespace Tavrel.Platform;

/// <summary>
/// Drives an engine with chosen frame times, for tests and benchmarks: no window, no clock.
/// </summary>
public sealed class HeadlessHost
{
    public const float DefaultDelta = 1f / 60f;

    public HeadlessHost(EngineOptions? options = null) => Engine = new Engine(options);

    public Engine Engine { get; }

    public void Tick(float delta = DefaultDelta) => Engine.Tick(delta);

    public void Frames(int count, float delta = DefaultDelta)
    {
        for (int i = 0; i < count; i++) Engine.Tick(delta);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(float seconds, float delta = DefaultDelta)
    {
        int frames = (int)Math.Round(seconds / delta);
        Frames(frames, delta);
    }

    /// <summary>Ticks until the condition holds; false if it did not within the frame budget.</summary>
    public bool TickUntil(Func<bool> condition, int maxFrames = 600, float delta = DefaultDelta)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Engine.Tick(delta);
        }
        return condition();
    }

    /// <summary>
    /// Ticks until the condition holds or <paramref name="timeout"/> of wall time passes, sleeping
    /// between frames: for work that finishes off the frame thread, such as HTTP.
    /// </summary>
    public bool TickUntilReal(Func<bool> condition, TimeSpan timeout, float delta = DefaultDelta)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            Engine.Tick(delta);
            Thread.Sleep(1);
        }
        return condition();
    }

    public void Pointer(Vector2 screen, bool held) => Engine.Input.FeedPointer(screen, held);

    public void LoadScene(int index)
    {
        Engine.Scenes.LoadAsync(index);
        Engine.Tick(0);
    }
}
