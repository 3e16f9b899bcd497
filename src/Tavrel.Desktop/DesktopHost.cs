using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tavrel.Platform;
using Key = Raylib_cs.KeyboardKey;

namespace Tavrel.Desktop;

/// <summary>
/// The window and its loop: each frame measures real time, feeds focus and input, runs the whole
/// engine steps that time makes (<see cref="FixedStepper"/>: 0..N steps of 1/60 s), draws the
/// world between the last two steps and the interface into the letterboxed view, and hands the
/// mixer's sound to the card.
/// </summary>
internal sealed partial class DesktopHost(Engine engine, DesktopSettings settings, RunState runs) : IDisposable
{
    private static readonly Raylib_cs.Color s_bars = new(3, 3, 6, 255);

    /// <summary>The frame after a stall (minimised, dragged) counts as this long instead of the stall's length.</summary>
    private const float ResumeDelta = EngineTime.StepLength;

    private readonly TaskCompletionSource _firstFrameShown = new(TaskCreationOptions.RunContinuationsAsynchronously);
    // When the window was asked for; the process's age is read once, at the first frame (reading it costs the start a few milliseconds).
    private long _askedAt;
    private bool _openTried;
    private Devices? _devices;
    private Task<Texture>? _icon;

    /// <summary>Ends when the window has shown its first frame; never, if it shows none.</summary>
    public Task FirstFrameShown => _firstFrameShown.Task;

    /// <summary>
    /// Opens the window, hidden, with its renderers and the sound card: the slow half of the start
    /// that needs no content, so the caller makes the content and the first scene meanwhile.
    /// <see cref="Run"/> shows the window with its first frame. False when no window could be opened.
    /// </summary>
    public bool Open()
    {
        _openTried = true;
        _askedAt = Stopwatch.GetTimestamp();
        // Painted while the window opens, given to it after its first frame: the icon is not what the player waits for.
        _icon = Task.Run(IconFiles.WindowIcon);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!OpenWindow())
        {
            DebugLog.Error("The window could not be opened (no display or no OpenGL 3.3).");
            return false;
        }
        StartUpTrace.Mark("window made");
        X11Errors.Install();
        Raylib.SetExitKey(Key.Null); // Escape belongs to the game (closing panels), not to quitting
        Raylib.SetTargetFPS(0);              // paced below, so the work of a frame can be measured apart from the wait
        DebugLog.Info($"Window open: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, render {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}.");
        _devices = new Devices(engine);
        return true;
    }

    /// <summary>
    /// The window and everything that holds GPU or audio resources in it, unloaded before the window
    /// closes: without a context, unloading crashes. The sound card opens after the first frame
    /// (<see cref="OpenAudio"/>): until then there is nothing to hear that a frame could not wait for.
    /// </summary>
    private sealed class Devices : IDisposable
    {
        private readonly Stack<IDisposable> _made = new();

        public Devices(Engine engine)
        {
            try
            {
                Textures = Keep(new TextureCache());
                World = Keep(new WorldRenderer(Textures));
                Ui = Keep(new UiRenderer(Textures));
                StartUpTrace.Mark("renderers made");
            }
            catch
            {
                Dispose();
                throw;
            }
        }

        public TextureCache Textures { get; }
        public WorldRenderer World { get; }
        public UiRenderer Ui { get; }
        public AudioOutput? Audio { get; private set; }

        public AudioOutput? OpenAudio(AudioSystem mixer)
        {
            Audio = AudioOutput.Open(mixer);
            if (Audio is not null) Keep(Audio);
            return Audio;
        }

        private T Keep<T>(T made) where T : IDisposable
        {
            _made.Push(made);
            return made;
        }

        public void Dispose()
        {
            while (_made.TryPop(out var made)) made.Dispose();
            if (Raylib.IsWindowReady()) Raylib.CloseWindow();
        }
    }

    /// <summary>Closes the window and what it holds; <see cref="Run"/> does so itself on its way out.</summary>
    public void Dispose()
    {
        _devices?.Dispose();
        _devices = null;
    }

    /// <summary>Shows the window and runs the frame loop until the game ends; the exit code. Opens the window first if <see cref="Open"/> was not called.</summary>
    public int Run()
    {
        if (!_openTried) Open();
        if (_devices is null) return 1;
        using var devices = _devices;
        _devices = null;
        var (world, ui) = (devices.World, devices.Ui);
        AudioOutput? audio = null;
        long askedAt = _askedAt;
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        using var input = new InputFeeder();
        var stepper = new FixedStepper(engine);
        var stats = settings.FrameStats > 0 ? new FrameStats(settings.FrameStats) : null;

        var clock = Stopwatch.StartNew();
        double frameStart = clock.Elapsed.TotalSeconds;
        // The first frame counts one step, so that it shows the start scene (loaded by that step) rather than an empty view.
        double last = frameStart - EngineTime.StepLength;
        bool first = true, stalled = false;
        var device = new AppliedDevice(settings);

        while (!Raylib.WindowShouldClose() && !HostEvents.QuitRequested)
        {
            // The engine reports a change at its next step's input phase, where a recording sees it.
            engine.Input.FeedFocus(Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized());
            if (Raylib.IsKeyPressed(Key.F11)) Raylib.ToggleBorderlessWindowed();

            if (Raylib.IsWindowMinimized())
            {
                // Nothing is seen or heard: don't step, don't draw, and don't let the pause count as game time.
                // The loss of focus still reaches the game (its pause) at the next step.
                // A watched replay the watcher holds takes no step, minimised or not.
                if (HostEvents.IsFocused && runs.Playback is not { Held: true }) stepper.Step();
                Raylib.PollInputEvents();
                input.Skip();
                Thread.Sleep(50);
                stalled = true;
                continue;
            }

            double now = clock.Elapsed.TotalSeconds;
            float delta = (float)(now - last);
            if (stalled)
            {
                delta = ResumeDelta;
                audio?.Restart();
                stalled = false;
            }
            double interval = now - frameStart;
            frameStart = now;
            last = now;

            device.Apply(engine.Device);
            var view = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), PixelScale());
            var (viewWidth, viewHeight) = view.PixelSize;
            engine.Screen.Resize(viewWidth, viewHeight, Letterbox.AspectWidth / Letterbox.AspectHeight);
            input.Feed(engine.Input, view);
            runs.Frame(stepper, delta); // a watched replay's pace, hold, seeks and still stretches

            if (first) StartUpTrace.Mark("first step done");
            world.Render(engine, viewWidth, viewHeight, stepper.Alpha);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(s_bars);
            world.Composite(engine, view);
            ui.Draw(engine, view);
            Raylib.EndDrawing();
            audio?.Pump();

            double work = clock.Elapsed.TotalSeconds - now;
            if (first)
            {
                first = false;
                StartUpTrace.Mark("first frame shown");
                var age = FrameStats.SinceProcessStart();
                DebugLog.Info($"First frame after {age.TotalMilliseconds:F0} ms from process start ({(age - Stopwatch.GetElapsedTime(askedAt)).TotalMilliseconds:F0} ms before the window was asked for).");
                StartUpScratch.FirstFrameShown();
                _firstFrameShown.TrySetResult();
                if (_icon is not null) IconFiles.SetWindowIcon(_icon.GetAwaiter().GetResult());
                audio = devices.OpenAudio(engine.Audio);
            }
            else if (stats is not null)
            {
                stats.Add(interval, work);
                if (stats.Done)
                {
                    Console.WriteLine(stats.Report(engine.Scenes.ActiveSceneName, viewWidth, viewHeight, device.FrameCap));
                    if (settings.FrameCapture is { } folder) FrameCapture.Save(world, engine, viewWidth, viewHeight, stepper.Alpha, folder);
                    break;
                }
            }
            Pace(clock, now, device.FrameCap > 0 ? 1.0 / device.FrameCap : 0);
        }
        // A run being played when the window closes is kept as END RUN keeps it: claimed, its replay and best recorded.
        if (GameUIManager.EndForExit(engine))
        {
            for (int i = 0; i < 120 && !GameUIManager.RunKept(engine); i++) stepper.Step();
        }
        RememberWindowSize();
        return 0;
    }

    /// <summary>Render pixels per window unit: above 1 on a high-DPI screen.</summary>
    private static float PixelScale()
    {
        int screen = Raylib.GetScreenWidth();
        return screen > 0 ? (float)Raylib.GetRenderWidth() / screen : 1f;
    }

    /// <summary>Waits out the rest of the frame: sleeps while far, then yields to the deadline (sleep alone overshoots by a millisecond or more).</summary>
    private static void Pace(Stopwatch clock, double frameStart, double interval)
    {
        if (interval <= 0) return;
        double deadline = frameStart + interval;
        while (true)
        {
            double left = deadline - clock.Elapsed.TotalSeconds;
            if (left <= 0) return;
            if (left > 0.002) Thread.Sleep(1);
            else Thread.Yield();
        }
    }

    /// <summary>
    /// The game's display choices carried to the window: its frame rate unless the settings gave one,
    /// and vertical sync. The window library offers no screen-sleep inhibit, so that choice has no effect here.
    /// </summary>
    private sealed class AppliedDevice(DesktopSettings settings)
    {
        private int _vsync = 1; // the window opens with vertical sync

        public int FrameCap { get; private set; } = settings.TargetFps;

        public void Apply(DeviceSettings wanted)
        {
            FrameCap = !settings.TargetFpsGiven && wanted.TargetFrameRate > 0 ? wanted.TargetFrameRate : settings.TargetFps;
            int vsync = wanted.VSyncCount > 0 ? 1 : 0;
            if (vsync == _vsync) return;
            _vsync = vsync;
            if (vsync == 1) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }
}
