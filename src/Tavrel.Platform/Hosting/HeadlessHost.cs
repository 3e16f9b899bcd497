using System.Numerics;

namespace Tavrel.Platform;

/// <summary>
/// Drives an engine with no window and no clock, for tests, benchmarks and replays, through the
/// same <see cref="FixedStepper"/> as the window, so a run played here is the run the window
/// plays: <see cref="Step(int)"/> runs whole steps, <see cref="Display"/> displayed frames of any
/// length (0..N steps, a stall capped as in the window).
/// </summary>
public sealed class HeadlessHost
{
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

    /// <summary>
    /// Runs <paramref name="count"/> steps at <paramref name="timeScale"/>, then puts the scale
    /// back, unless a step set one of its own (a scene that pauses or resumes the game).
    /// </summary>
    public void Step(int count, float timeScale)
    {
        var time = Engine.Time;
        float before = time.TimeScale;
        time.TimeScale = timeScale;
        float set = time.TimeScale;
        try { Stepper.Step(count); }
        finally
        {
            if (time.TimeScale == set) time.TimeScale = before;
        }
    }

    /// <summary>Runs the whole steps nearest to <paramref name="seconds"/> of real time.</summary>
    public void StepFor(float seconds) => Stepper.Step(StepsIn(seconds));

    /// <summary>The whole steps nearest to <paramref name="seconds"/>.</summary>
    public static int StepsIn(float seconds) => (int)Math.Round(seconds / EngineTime.StepLength);

    /// <summary>One displayed frame of <paramref name="frameSeconds"/>, as the window runs it: 0..N steps; returns how many.</summary>
    public int Display(float frameSeconds) => Stepper.Advance(frameSeconds);

    /// <summary>Displayed frames of one length; returns the steps they ran.</summary>
    public int DisplayFrames(int count, float frameSeconds)
    {
        int steps = 0;
        for (int i = 0; i < count; i++) steps += Stepper.Advance(frameSeconds);
        return steps;
    }

    /// <summary>Steps until the condition holds; false if it did not within the step budget.</summary>
    public bool StepUntil(Func<bool> condition, int maxSteps = 600)
    {
        for (int i = 0; i < maxSteps; i++)
        {
            if (condition()) return true;
            Stepper.Step();
        }
        return condition();
    }

    /// <summary>
    /// Steps until the condition holds or <paramref name="timeout"/> of wall time passes, sleeping
    /// between steps: for work that finishes off the step thread, such as HTTP.
    /// </summary>
    public bool StepUntilReal(Func<bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            Stepper.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    public void Pointer(Vector2 screen, bool held) => Engine.Input.FeedPointer(screen, held);

    /// <summary>Loads a scene and runs the one step that swaps it in, at time scale 0.</summary>
    public void LoadScene(int index)
    {
        Engine.Scenes.LoadAsync(index);
        Step(1, timeScale: 0);
    }
}
