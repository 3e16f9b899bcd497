using System.Numerics;

namespace Tavrel.Platform;

/// <summary>
/// Drives an engine with no window and no clock, for tests, benchmarks and replays. Two ways:
/// <see cref="Display"/> and <see cref="Step"/> go through the same <see cref="FixedStepper"/> as
/// the window, so a run played here is the run the window plays; <see cref="Tick"/>,
/// <see cref="Frames"/> and <see cref="RunFor"/> run single engine frames of a chosen length, which
/// the engine's own tests use to reach its edges (a long frame, a zero one). At the default
/// length a frame is exactly one step.
/// </summary>
public sealed class HeadlessHost
{
    public const float DefaultDelta = EngineTime.StepLength;

    public HeadlessHost(EngineOptions? options = null)
    {
        Engine = new Engine(options);
        Stepper = new FixedStepper(Engine);
    }

    public Engine Engine { get; }

    /// <summary>The stepper the window uses, over this engine.</summary>
    public FixedStepper Stepper { get; }

    /// <summary>Runs <paramref name="count"/> fixed steps.</summary>
    public void Step(int count = 1) => Stepper.Step(count);

    /// <summary>One displayed frame of <paramref name="frameSeconds"/>, as the window runs it: 0..N steps; returns how many.</summary>
    public int Display(float frameSeconds) => Stepper.Advance(frameSeconds);

    /// <summary>Displayed frames of one length; returns the steps they ran.</summary>
    public int DisplayFrames(int count, float frameSeconds)
    {
        int steps = 0;
        for (int i = 0; i < count; i++) steps += Stepper.Advance(frameSeconds);
        return steps;
    }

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
