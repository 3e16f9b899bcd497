using System.Globalization;

namespace Tavrel.EndToEnd;

/// <summary>
/// The real executable on a private display (and sound server, if given), with a data folder of
/// its own, driven with xdotool and photographed with ImageMagick. Disposing stops what it started.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    private readonly XDisplay _display;
    private readonly SoundServer? _sound;
    private readonly Child _game;
    private readonly string _dataDir;
    private readonly string _name;
    private int _shots;

    private GameWindow(XDisplay display, SoundServer? sound, Child game, string dataDir, string name, string windowId)
    {
        _display = display;
        _sound = sound;
        _game = game;
        _dataDir = dataDir;
        _name = name;
        WindowId = windowId;
    }

    public string WindowId { get; }
    public string DataDir => _dataDir;
    public SoundServer? Sound => _sound;
    public IEnumerable<string> Log => _game.Output;

    /// <param name="name">Names the artifacts of this run.</param>
    /// <param name="args">Arguments for the game after its data folder.</param>
    /// <param name="withSound">Start a private sound server for it; without one it finds no sound card.</param>
    /// <param name="prepare">Writes files into the data folder before the game starts (stored preferences).</param>
    /// <param name="windowWidth">The window size to ask for; null for neither, so the game picks it.</param>
    /// <param name="screen">The X screen's size (a large one by default).</param>
    /// <param name="runFolder">What the private folder of this run (which holds the data folder) is
    /// called, before a short unique suffix; a long unique name of the harness's own by default.</param>
    public static GameWindow Start(string name, IEnumerable<string> args, bool withSound = false, Action<string>? prepare = null,
        int? windowWidth = 540, int? windowHeight = 960, (int Width, int Height)? screen = null, string? runFolder = null)
    {
        var root = Path.Combine(Path.GetTempPath(), runFolder is null
            ? $"tavrel-e2e-{Environment.ProcessId}-{Guid.NewGuid():N}"
            : $"{runFolder}-{Guid.NewGuid().ToString("N")[..8]}");
        var dataDir = Path.Combine(root, "data");
        Directory.CreateDirectory(dataDir);
        prepare?.Invoke(dataDir);
        XDisplay? display = null;
        SoundServer? sound = null;
        Child? game = null;
        try
        {
            display = screen is { } size ? XDisplay.Start(size.Width, size.Height) : XDisplay.Start();
            if (withSound) sound = SoundServer.Start(Path.Combine(root, "pulse"));
            var env = new Dictionary<string, string>
            {
                ["DISPLAY"] = display.Name,
                ["XDG_CONFIG_HOME"] = Path.Combine(root, "config"),
                ["XDG_DATA_HOME"] = Path.Combine(root, "share"),
                // No sound server given: point at one that is not there, so the machine's own is never used.
                ["PULSE_SERVER"] = "unix:" + Path.Combine(root, "no-sound-server"),
            };
            if (sound is not null) foreach (var (k, v) in sound.Environment) env[k] = v;
            string[] sizeArgs = windowWidth is { } w && windowHeight is { } h
                ? ["--width", w.ToString(CultureInfo.InvariantCulture), "--height", h.ToString(CultureInfo.InvariantCulture)]
                : [];
            game = Child.Start(Program, [.. ProgramArgs, "--data-dir", dataDir, .. sizeArgs, .. args], env);

            var (code, output) = Child.Run(Tools.Require(Tools.Xdotool), ["search", "--sync", "--onlyvisible", "--name", "^Tavrel$"],
                new Dictionary<string, string> { ["DISPLAY"] = display.Name }, StartCeiling);
            var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault(l => l.All(char.IsDigit));
            if (code != 0 || id is null) throw new InvalidOperationException($"The window did not appear. Game log:\n{string.Join('\n', game.Output)}");
            var window = new GameWindow(display, sound, game, dataDir, name, id) { _env = env };
            if (!game.WaitForLine(l => l.Contains("First frame", StringComparison.Ordinal), StartCeiling))
            {
                window.Dispose();
                throw new InvalidOperationException($"No first frame. Game log:\n{string.Join('\n', game.Output)}");
            }
            return window;
        }
        catch
        {
            game?.Dispose();
            sound?.Dispose();
            display?.Dispose();
            throw;
        }
    }

    /// <summary>For the window and its first frame: a cold start (the runtime compiling, the art being made) on a loaded machine.</summary>
    public static readonly TimeSpan StartCeiling = TimeSpan.FromSeconds(120);

    public bool HasExited => _game.HasExited;

    private Dictionary<string, string> _env = [];

    /// <summary>Runs another copy of the game to its end on the same display and data folder; its exit code and output.</summary>
    public (int Code, string Output) RunAnother(IEnumerable<string> args, TimeSpan timeout) => Child.Run(Program, [.. AnotherCopy(args)], _env, timeout);

    /// <summary>Starts another copy of the game on the same display and data folder; disposing it stops it.</summary>
    public Child StartAnother(IEnumerable<string> args) => Child.Start(Program, AnotherCopy(args), _env);

    /// <summary>
    /// What starts the game: $TAVREL_EXE when set (a published build, run as a player runs it), else
    /// the development build through the dotnet host.
    /// </summary>
    private static string Program => Tools.PublishedExe ??
        (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet");

    private static string[] ProgramArgs => Tools.PublishedExe is null ? [Path.Combine(Tools.DesktopDir, "Tavrel.dll")] : [];

    private IEnumerable<string> AnotherCopy(IEnumerable<string> args) => [.. ProgramArgs, "--data-dir", _dataDir, .. args];

    /// <summary>Ends the game at once, as a crash does: nothing of its own runs on the way out.</summary>
    public void Kill()
    {
        _game.Process.Kill();
        _game.Process.WaitForExit(10000);
    }

    /// <summary>The game's exit code once it has ended within <paramref name="timeout"/>; null while it still runs.</summary>
    public int? WaitForExit(TimeSpan timeout)
    {
        if (!_game.Process.WaitForExit(timeout)) return null;
        _game.Process.WaitForExit(); // flushes the output readers
        return _game.Process.ExitCode;
    }

    /// <summary>Asks the window to close as a window manager's close button does.</summary>
    public void RequestClose() => WindowManagerClose.Send(_display.Name, WindowId);

    /// <summary>Destroys the window from outside, as a killed frame or an ending session does.</summary>
    public void DestroyWindow() => Xdotool("windowclose", WindowId);

    private Dictionary<string, string> XEnv => new() { ["DISPLAY"] = _display.Name };

    public void Xdotool(params string[] args)
    {
        var (code, output) = Child.Run(Tools.Require(Tools.Xdotool), args, XEnv);
        if (code != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {output}");
    }

    /// <summary>Moves the pointer to a position relative to the window's top-left corner.</summary>
    public void MoveMouse(int x, int y) => Xdotool("mousemove", "--window", WindowId, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));

    public void MouseDown() => Xdotool("mousedown", "1");
    public void MouseUp() => Xdotool("mouseup", "1");
    // Real (XTEST) key events go to the focused window; events sent to a window directly are ignored by many toolkits.
    public void KeyDown(string key) => Xdotool("keydown", key);
    public void KeyUp(string key) => Xdotool("keyup", key);

    public void Focus() => Xdotool("windowfocus", "--sync", WindowId);

    /// <summary>A press held across frames (<see cref="HoldForFrames"/>).</summary>
    public void Click(int x, int y)
    {
        MoveMouse(x, y);
        HoldForFrames();
    }

    /// <summary>
    /// Presses the left button and lets go once the game has drawn two frames since. The window
    /// library reads the button once a frame: a press and release between two reads is never seen,
    /// so a hold of fixed length is lost whenever one frame takes longer than it (a loaded machine).
    /// </summary>
    public void HoldForFrames()
    {
        MouseDown();
        try { WaitForFramesDrawn(2); }
        finally { MouseUp(); }
    }

    /// <summary>
    /// Waits until the window's picture has changed <paramref name="count"/> times since the call:
    /// frames the game drew, each of which read its input after the one before. The backdrop's
    /// stars keep every screen changing; a game that draws nothing for a minute fails here.
    /// </summary>
    public void WaitForFramesDrawn(int count, TimeSpan? ceiling = null)
    {
        var previous = Grab("frame");
        int changes = 0;
        try
        {
            bool drawn = Wait.Until(() =>
            {
                var now = Grab("frame");
                if (!now.SameAs(previous, 0, 0, now.Width, now.Height)) changes++;
                Discard(previous);
                previous = now;
                return changes >= count;
            }, ceiling, pollMilliseconds: 10);
            if (!drawn) throw new InvalidOperationException($"The game drew {changes} of {count} frames within the ceiling.");
        }
        finally
        {
            Discard(previous);
        }
    }

    /// <summary>Types into the focused field. Typed characters are queued, so a slow frame takes several at once and loses none.</summary>
    public void Type(string text) => Xdotool("type", "--delay", "40", text);

    /// <summary>
    /// A key pressed and released, then two frames drawn, so that what is typed next lands after the
    /// frame that took the key (a Tab has moved the focus). The window library queues key presses, so
    /// the press needs no hold; and a frame takes what was typed before a key ahead of the key.
    /// </summary>
    public void Press(string key)
    {
        KeyDown(key);
        KeyUp(key);
        WaitForFramesDrawn(2);
    }

    /// <summary>Waits for a console line the game prints; true if it came in time.</summary>
    public bool WaitForLog(Func<string, bool> match, TimeSpan timeout) => _game.WaitForLine(match, timeout);

    /// <summary>Resizes the window; what the game draws at the new size is for the test to wait for (<see cref="ShotUntil"/>).</summary>
    public void Resize(int width, int height) =>
        Xdotool("windowsize", "--sync", WindowId, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));

    /// <summary>Photographs the window (or another one on its display): keeps a PNG among the artifacts (its path is printed) and returns the pixels.</summary>
    public Frame Screenshot(string label, string? windowId = null)
    {
        var png = Path.Combine(Tools.ArtifactsDir, $"{_name}-{++_shots:D2}-{label}.png");
        var (code, output) = Child.Run(Tools.Require(Tools.Import), ["-window", windowId ?? WindowId, png], XEnv);
        if (code != 0) throw new InvalidOperationException($"import failed: {output}");
        var ppm = Path.ChangeExtension(png, ".ppm");
        (code, output) = Child.Run(Tools.Require(Tools.Convert), [png, "-depth", "8", "ppm:" + ppm]);
        if (code != 0) throw new InvalidOperationException($"convert failed: {output}");
        var frame = Frame.FromPpm(File.ReadAllBytes(ppm), png);
        File.Delete(ppm);
        return frame;
    }

    /// <summary>
    /// A quick photograph for bursts: the pixels read straight from the X server take milliseconds,
    /// where a program started to write a picture takes hundreds on a loaded machine. Nothing is
    /// written: <see cref="Keep"/> makes the frame an artifact at its <see cref="Frame.Path"/>,
    /// <see cref="Discard"/> drops it.
    /// </summary>
    public Frame Grab(string label)
    {
        lock (_imageLock)
        {
            _image ??= new WindowImage(_display.Name);
            return _image.Read(WindowId, Path.Combine(Tools.ArtifactsDir, $"{_name}-{++_shots:D2}-{label}.ppm"));
        }
    }

    private readonly Lock _imageLock = new();
    private WindowImage? _image;

    /// <summary>
    /// Grabs back to back while <paramref name="act"/> runs (a key sent, say) and after it, keeping
    /// each frame the game drew (one that differs from the grab before), until <paramref name="done"/>
    /// holds for the frames so far once the act is over, or the ceiling passes. The grabs start
    /// before the act, so the first frames of what it sets off are among them however long starting
    /// a program takes. The caller keeps or discards the frames.
    /// </summary>
    public List<Frame> Record(string label, Action act, Func<IReadOnlyList<Frame>, bool> done, TimeSpan? ceiling = null)
    {
        var frames = new List<Frame> { Grab(label) };
        var acting = Task.Run(act);
        Wait.Until(() =>
        {
            var now = Grab(label);
            if (now.SamePixels(frames[^1])) Discard(now);
            else frames.Add(now);
            return acting.IsCompleted && done(frames);
        }, ceiling, pollMilliseconds: 1);
        acting.GetAwaiter().GetResult();
        return frames;
    }

    /// <summary>
    /// Stops the game where it stands until the result is disposed: the window keeps its last frame,
    /// however long photographing and reading it takes. Its clock runs on meanwhile, so the frame
    /// after counts as a stall (at most a quarter of a second of game time).
    /// </summary>
    public IDisposable Frozen()
    {
        _game.Freeze();
        return new Thawing(_game);
    }

    private sealed class Thawing(Child game) : IDisposable
    {
        public void Dispose() => game.Thaw();
    }

    /// <summary>Keeps a grabbed frame as a PNG among the artifacts; returns the PNG's path.</summary>
    public static string Keep(Frame grabbed)
    {
        var png = Path.ChangeExtension(grabbed.Path, ".png");
        if (!File.Exists(grabbed.Path)) grabbed.WritePpm();
        var (code, output) = Child.Run(Tools.Require(Tools.Convert), [grabbed.Path, png]);
        if (code != 0) throw new InvalidOperationException($"convert failed: {output}");
        File.Delete(grabbed.Path);
        return png;
    }

    public static void Discard(Frame grabbed) => File.Delete(grabbed.Path);

    /// <summary>
    /// Grabs frames until one satisfies <paramref name="condition"/> or the ceiling passes, and keeps
    /// the last one as a PNG among the artifacts (its <see cref="Frame.Path"/>): the test asserts on
    /// it either way, so a frame that never came fails with the picture that was there instead.
    /// </summary>
    public Frame ShotUntil(string label, Func<Frame, bool> condition, TimeSpan? ceiling = null)
    {
        Frame? last = null;
        Wait.Until(() =>
        {
            if (last is not null) Discard(last);
            last = Grab(label);
            return condition(last);
        }, ceiling, pollMilliseconds: 100);
        return last!.KeptAt(Keep(last));
    }

    /// <summary>
    /// Waits until the rectangle around a point stops changing but for a few pixels (a panel's pop-in
    /// is over, a button has come to rest), seen in three grabs in a row, so that a press lands where
    /// it aims. The rectangle is a button's face by default: the stars around the buttons never rest.
    /// One that never rests within the ceiling fails, with its last picture kept.
    /// </summary>
    public void WaitUntilStill(string label, (int X, int Y) at, int halfWidth = 70, int halfHeight = 10, TimeSpan? ceiling = null)
    {
        Frame? previous = null;
        int same = 0;
        var last = ShotUntil(label, f =>
        {
            // The backdrop's stars drift behind and between the buttons; a panel still moving changes far more.
            same = previous is not null && f.DifferingPixels(previous, at.X - halfWidth, at.Y - halfHeight, at.X + halfWidth, at.Y + halfHeight) <= 4 * halfWidth * halfHeight / 100 ? same + 1 : 0;
            previous = f;
            return same >= 2;
        }, ceiling);
        if (same < 2) throw new InvalidOperationException($"The window around {at} never came to rest: {last.Path}.");
        File.Delete(last.Path); // a picture of nothing happening
    }

    /// <summary>
    /// Holds the left button at a point until a frame satisfies <paramref name="condition"/> (the
    /// ship has come across, say), then lets go; returns that frame, kept as a PNG.
    /// </summary>
    public Frame HoldUntil(int x, int y, string label, Func<Frame, bool> condition, TimeSpan? ceiling = null)
    {
        MoveMouse(x, y);
        MouseDown();
        try { return ShotUntil(label, condition, ceiling); }
        finally { MouseUp(); }
    }

    /// <summary>The X display the game runs on, for a second client on it (a window to take the focus).</summary>
    public string DisplayName => _display.Name;

    public string ArtifactPath(string label, string extension) => Path.Combine(Tools.ArtifactsDir, $"{_name}-{label}{extension}");

    public void Dispose()
    {
        lock (_imageLock) _image?.Dispose();
        _game.Dispose();
        _sound?.Dispose();
        _display.Dispose();
        try { Directory.Delete(Path.GetDirectoryName(_dataDir)!, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
