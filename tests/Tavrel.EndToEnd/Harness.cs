using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Tavrel.EndToEnd;

/// <summary>A program this harness started; disposing stops it (and what it started) by its pid.</summary>
internal sealed class Child : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();

    private Child(Process process) => _process = process;

    public int Pid => _process.Id;
    public bool HasExited => _process.HasExited;
    public IEnumerable<string> Output => _lines;
    public string Name { get; private init; } = "";

    public static Child Start(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string>? env = null, bool captureOutput = true)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = captureOutput,
            RedirectStandardError = captureOutput,
            RedirectStandardInput = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        if (env is not null) foreach (var (k, v) in env) start.Environment[k] = v;
        var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start.");
        var child = new Child(process) { Name = Path.GetFileName(program) };
        if (captureOutput)
        {
            process.OutputDataReceived += (_, e) => { if (e.Data is not null) child._lines.Enqueue(e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data is not null) child._lines.Enqueue(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }
        return child;
    }

    public Process Process => _process;

    private const int SigTerm = 15, SigCont = 18, SigStop = 19;

    /// <summary>Stops the program where it stands (SIGSTOP): what it last drew stays on the screen until <see cref="Thaw"/>.</summary>
    public void Freeze()
    {
        if (Signal(_process.Id, SigStop) != 0) throw new InvalidOperationException($"{Name} could not be stopped.");
    }

    /// <summary>Lets a frozen program run on (SIGCONT).</summary>
    public void Thaw() => Signal(_process.Id, SigCont);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Signal(int pid, int signal);

    public bool WaitForLine(Func<string, bool> match, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (_lines.Any(match)) return true;
            if (_process.HasExited) return _lines.Any(match);
            Thread.Sleep(50);
        }
        return false;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                // Asked first, so that servers such as Xvfb remove their lock and socket files;
                // whatever is still running after a moment is killed.
                Signal(_process.Id, SigTerm);
                Signal(_process.Id, SigCont); // a frozen one acts on the request only once it runs
                if (!_process.WaitForExit(2000))
                {
                    _process.Kill(entireProcessTree: true);
                    _process.WaitForExit(5000);
                }
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }

    /// <summary>
    /// Runs a short command to its end; returns its exit code and standard output. It runs on one
    /// thread (ImageMagick and Tesseract spread over every core by default, and on a loaded machine
    /// their threads wait on each other for tens of seconds), within a generous ceiling.
    /// </summary>
    public static (int Code, string Output) Run(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string>? env = null, TimeSpan? timeout = null)
    {
        var oneThread = new Dictionary<string, string> { ["OMP_THREAD_LIMIT"] = "1", ["MAGICK_THREAD_LIMIT"] = "1" };
        if (env is not null) foreach (var (k, v) in env) oneThread[k] = v;
        using var child = Start(program, args, oneThread);
        if (!child._process.WaitForExit((int)(timeout ?? Wait.Ceiling).TotalMilliseconds))
        {
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not finish in time.");
        }
        child._process.WaitForExit(); // flushes the output readers
        return (child._process.ExitCode, string.Join('\n', child._lines));
    }
}

/// <summary>A private X server on the first free display number from 100.</summary>
internal sealed class XDisplay : IDisposable
{
    private readonly Child _server;

    private XDisplay(Child server, int number)
    {
        _server = server;
        Number = number;
    }

    public int Number { get; }
    public string Name => ":" + Number.ToString(CultureInfo.InvariantCulture);

    public static XDisplay Start(int width = 1600, int height = 1280)
    {
        for (int n = 100; n < 400; n++)
        {
            if (!IsFree(n)) continue;
            var server = Child.Start(Tools.Require(Tools.Xvfb), [$":{n}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp"]);
            // Ready once it answers: a socket left by a killed server is there before the new one listens.
            var deadline = DateTime.UtcNow + Wait.Ceiling;
            while (DateTime.UtcNow < deadline && !server.HasExited && !Answers(n)) Thread.Sleep(50);
            if (!server.HasExited && Answers(n)) return new XDisplay(server, n);
            server.Dispose(); // lost a race for this number: try the next
        }
        throw new InvalidOperationException("No free X display number between 100 and 399.");
    }

    /// <summary>
    /// Free unless a live server holds it. A server that was killed leaves its lock (which names its
    /// pid) and socket behind; those are stale and removed, or every number would soon look taken.
    /// </summary>
    private static bool IsFree(int n)
    {
        string lockFile = $"/tmp/.X{n}-lock", socket = $"/tmp/.X11-unix/X{n}";
        if (!File.Exists(lockFile)) return !File.Exists(socket) || TryDelete(socket);
        try
        {
            if (int.TryParse(File.ReadAllText(lockFile).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int pid) && Directory.Exists($"/proc/{pid}"))
            {
                return false;
            }
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
        return TryDelete(lockFile) && (!File.Exists(socket) || TryDelete(socket));
    }

    private static bool TryDelete(string path)
    {
        try { File.Delete(path); return true; }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>The server is ready once it answers: a socket left by a killed server is there before the new one listens.</summary>
    private static bool Answers(int n) =>
        File.Exists($"/tmp/.X11-unix/X{n}")
        && Child.Run(Tools.Require(Tools.Xdotool), ["getdisplaygeometry"], new Dictionary<string, string> { ["DISPLAY"] = $":{n}" }).Code == 0;

    public void Dispose() => _server.Dispose();
}

/// <summary>A private sound server whose only sink is a null sink, recorded through its monitor.</summary>
internal sealed class SoundServer : IDisposable
{
    public const string Sink = "tavrel_sink";
    private readonly Child _server;

    private SoundServer(Child server, string runtimeDir)
    {
        _server = server;
        RuntimeDir = runtimeDir;
    }

    public string RuntimeDir { get; }
    public string Socket => Path.Combine(RuntimeDir, "native");

    /// <summary>What a client needs in its environment to use this server and no other.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string>
    {
        ["PULSE_RUNTIME_PATH"] = RuntimeDir,
        ["PULSE_SERVER"] = "unix:" + Socket,
    };

    public static SoundServer Start(string runtimeDir)
    {
        Directory.CreateDirectory(runtimeDir);
        var socket = Path.Combine(runtimeDir, "native");
        var server = Child.Start(Tools.Require(Tools.PulseAudio),
        [
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=false",
            // At the game's and the recording's own rate: a sink at another rate resamples twice on
            // the way, and a resampler's ringing lifts the peaks over what the game played.
            "-L", $"module-null-sink sink_name={Sink} rate={Recording.SampleRate}",
            "-L", $"module-native-protocol-unix socket={socket} auth-anonymous=1",
        ], new Dictionary<string, string> { ["PULSE_RUNTIME_PATH"] = runtimeDir, ["HOME"] = runtimeDir });
        var deadline = DateTime.UtcNow + Wait.Ceiling;
        while (DateTime.UtcNow < deadline && !server.HasExited && !File.Exists(socket)) Thread.Sleep(50);
        if (server.HasExited || !File.Exists(socket))
        {
            var log = string.Join('\n', server.Output);
            server.Dispose();
            throw new InvalidOperationException($"The sound server did not start:\n{log}");
        }
        return new SoundServer(server, runtimeDir);
    }

    /// <summary>Starts recording what the sink plays, as 16-bit stereo at 48 kHz, into <paramref name="file"/>.</summary>
    public Recording Record(string file) => new(file, Environment);

    public void Dispose() => _server.Dispose();
}

/// <summary>
/// A recording of the null sink. It counts what has come in, so a test waits for the samples it
/// needs (<see cref="WaitForSamples"/>, <see cref="WaitForUnbrokenSound"/>) instead of recording for a fixed
/// time; <see cref="Stop"/> ends it and reads the samples.
/// </summary>
internal sealed class Recording : IDisposable
{
    public const int SampleRate = 48000;
    private const int BytesPerFrame = 4; // s16le, two channels
    private readonly Process _parec;
    private readonly FileStream _file;
    private readonly Task _copy;
    private readonly List<float> _left = [];
    private readonly Lock _lock = new();

    public Recording(string path, IReadOnlyDictionary<string, string> env)
    {
        Path = path;
        var start = new ProcessStartInfo(Tools.Require(Tools.Parec))
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { $"--device={SoundServer.Sink}.monitor", "--format=s16le", $"--rate={SampleRate}", "--channels=2", "--latency-msec=20" }) start.ArgumentList.Add(a);
        foreach (var (k, v) in env) start.Environment[k] = v;
        _parec = Process.Start(start)!;
        _file = File.Create(path);
        _copy = Task.Run(Copy);
    }

    public string Path { get; }

    /// <summary>Samples (per channel) recorded so far.</summary>
    public int Count
    {
        get { lock (_lock) return _left.Count; }
    }

    private async Task Copy()
    {
        var stream = _parec.StandardOutput.BaseStream;
        var buffer = new byte[16 * 1024];
        int carry = 0;
        while (true)
        {
            int read;
            try { read = await stream.ReadAsync(buffer.AsMemory(carry)); }
            catch (IOException) { break; }
            catch (ObjectDisposedException) { break; }
            if (read == 0) break;
            int have = carry + read, whole = have / BytesPerFrame * BytesPerFrame;
            await _file.WriteAsync(buffer.AsMemory(0, whole));
            lock (_lock)
            {
                for (int i = 0; i < whole; i += BytesPerFrame) _left.Add(BitConverter.ToInt16(buffer, i) / 32768f);
            }
            carry = have - whole;
            Array.Copy(buffer, whole, buffer, 0, carry);
        }
    }

    /// <summary>Waits until at least <paramref name="samples"/> have been recorded; false if the ceiling came first.</summary>
    public bool WaitForSamples(int samples, TimeSpan? ceiling = null) =>
        Wait.Until(() => Count >= samples || _parec.HasExited, ceiling) && Count >= samples;

    /// <summary>Samples in one block of <see cref="WaitForUnbrokenSound"/>: 50 ms.</summary>
    public const int Block = SampleRate / 20;

    /// <summary>Zero samples in a row that make a break: a sound card starved of samples plays silence, and no sound is that quiet for longer.</summary>
    private const int BreakSamples = 8;

    private int _scanned;
    private readonly List<int> _unbroken = [];

    /// <summary>
    /// Waits until blocks of <see cref="Block"/> samples, each louder than <paramref name="threshold"/>
    /// and without a break in it, add up to <paramref name="samples"/>; returns those blocks, or null
    /// if the ceiling came first. A loaded machine now and then starves the game's sound output and
    /// the card plays silence until it catches up: such blocks are left out, so that load makes the
    /// wait longer instead of the pitch or level measured lower.
    /// </summary>
    public List<float[]>? WaitForUnbrokenSound(int samples, float threshold = 0.02f, TimeSpan? ceiling = null)
    {
        int wanted = (samples + Block - 1) / Block;
        bool enough = Wait.Until(() =>
        {
            lock (_lock)
            {
                for (; _scanned + Block <= _left.Count; _scanned += Block)
                {
                    if (IsUnbroken(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_left).Slice(_scanned, Block), threshold)) _unbroken.Add(_scanned);
                }
                return _unbroken.Count >= wanted || _parec.HasExited;
            }
        }, ceiling);
        lock (_lock)
        {
            return enough && _unbroken.Count >= wanted ? [.. _unbroken.Select(at => _left.GetRange(at, Block).ToArray())] : null;
        }
    }

    /// <summary>Blocks judged so far and how many of them were unbroken sound, for a failure's message.</summary>
    public (int Blocks, int Unbroken) Judged
    {
        get { lock (_lock) return (_scanned / Block, _unbroken.Count); }
    }

    private static bool IsUnbroken(ReadOnlySpan<float> block, float threshold)
    {
        float peak = 0;
        int quiet = 0;
        foreach (var s in block)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
            quiet = MathF.Abs(s) < 1f / 1024 ? quiet + 1 : 0;
            if (quiet >= BreakSamples) return false;
        }
        return peak > threshold;
    }

    /// <summary>Stops recording and returns the left channel in -1..1.</summary>
    public float[] Stop()
    {
        if (!_parec.HasExited) { _parec.Kill(); _parec.WaitForExit(5000); }
        _copy.Wait(5000);
        _file.Flush();
        _file.Dispose();
        lock (_lock) return [.. _left];
    }

    public void Dispose()
    {
        if (!_parec.HasExited) { _parec.Kill(); _parec.WaitForExit(5000); }
        _copy.Wait(5000);
        _file.Dispose();
        _parec.Dispose();
    }

    public static double Rms(ReadOnlySpan<float> samples)
    {
        if (samples.IsEmpty) return 0;
        double sum = 0;
        foreach (var s in samples) sum += s * (double)s;
        return Math.Sqrt(sum / samples.Length);
    }

    /// <summary>
    /// The pitch of a steady tone: in each block, the periods from its first rising zero crossing to
    /// its last (crossings placed between samples by interpolation); the median over the blocks, so
    /// that a block with a jump in it (the card catching up after a stall) does not move it.
    /// </summary>
    public static double Pitch(IEnumerable<float[]> blocks)
    {
        var pitches = new List<double>();
        foreach (var block in blocks)
        {
            double first = -1, last = -1;
            int rises = 0;
            for (int i = 1; i < block.Length; i++)
            {
                if (block[i - 1] >= 0 || block[i] < 0) continue;
                double at = i - 1 + block[i - 1] / (double)(block[i - 1] - block[i]);
                if (first < 0) first = at;
                last = at;
                rises++;
            }
            if (rises >= 2) pitches.Add((rises - 1) / ((last - first) / SampleRate));
        }
        return pitches.Count == 0 ? 0 : pitches.Order().ElementAt(pitches.Count / 2);
    }
}

/// <summary>
/// Waiting for a condition with a generous ceiling: what an end-to-end test waits for is a frame
/// shown, a log line or samples recorded, never a stretch of time, so that a busy machine only
/// makes the test slower. The ceiling is what a failure costs, not what success takes.
/// </summary>
internal static class Wait
{
    /// <summary>Enough for anything the game does in a second or two on an idle machine.</summary>
    public static readonly TimeSpan Ceiling = TimeSpan.FromSeconds(60);

    /// <summary>Polls the condition until it holds or the ceiling passes; true if it held.</summary>
    public static bool Until(Func<bool> condition, TimeSpan? ceiling = null, int pollMilliseconds = 50)
    {
        var deadline = DateTime.UtcNow + (ceiling ?? Ceiling);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return condition();
            Thread.Sleep(pollMilliseconds);
        }
        return true;
    }
}
