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
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }

    /// <summary>Runs a short command to its end; returns its exit code and standard output.</summary>
    public static (int Code, string Output) Run(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string>? env = null, TimeSpan? timeout = null)
    {
        using var child = Start(program, args, env);
        if (!child._process.WaitForExit((int)(timeout ?? TimeSpan.FromSeconds(20)).TotalMilliseconds))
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
        for (int n = 100; n < 200; n++)
        {
            if (Taken(n)) continue;
            var server = Child.Start(Tools.Require(Tools.Xvfb), [$":{n}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp"]);
            // Up once its lock names it and its socket is there (a dead server's socket may be left over).
            bool Up() => !server.HasExited && LockOwner(n) == server.Pid && File.Exists($"/tmp/.X11-unix/X{n}");
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline && !server.HasExited && !Up()) Thread.Sleep(50);
            if (Up()) return new XDisplay(server, n);
            server.Dispose(); // lost a race for this number: try the next
        }
        throw new InvalidOperationException("No free X display number between 100 and 199.");
    }

    /// <summary>
    /// A number is taken while its lock file names a live process (or it has a socket and no lock).
    /// The lock of a server that was killed outright stays behind; the next server replaces it.
    /// </summary>
    private static bool Taken(int n)
    {
        if (!File.Exists($"/tmp/.X{n}-lock")) return File.Exists($"/tmp/.X11-unix/X{n}");
        return LockOwner(n) is not { } pid || Directory.Exists($"/proc/{pid.ToString(CultureInfo.InvariantCulture)}");
    }

    /// <summary>The pid written in a display's lock file, or null when there is none to read.</summary>
    private static int? LockOwner(int n)
    {
        try
        {
            return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int pid) ? pid : null;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>Asks the server to stop first, so that it removes its lock and socket; kills it if it lingers.</summary>
    public void Dispose()
    {
        if (!_server.HasExited && Tools.Find("kill") is { } kill)
        {
            try
            {
                Child.Run(kill, ["-TERM", _server.Pid.ToString(CultureInfo.InvariantCulture)]);
                _server.Process.WaitForExit(3000);
            }
            catch (InvalidOperationException) { }
            catch (TimeoutException) { }
        }
        _server.Dispose();
    }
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
            "-L", $"module-null-sink sink_name={Sink}",
            "-L", $"module-native-protocol-unix socket={socket} auth-anonymous=1",
        ], new Dictionary<string, string> { ["PULSE_RUNTIME_PATH"] = runtimeDir, ["HOME"] = runtimeDir });
        var deadline = DateTime.UtcNow.AddSeconds(10);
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

/// <summary>A recording of the null sink; <see cref="Stop"/> ends it and reads the samples.</summary>
internal sealed class Recording : IDisposable
{
    public const int SampleRate = 48000;
    private readonly Process _parec;
    private readonly FileStream _file;
    private readonly Task _copy;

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
        _copy = _parec.StandardOutput.BaseStream.CopyToAsync(_file);
    }

    public string Path { get; }

    /// <summary>Stops recording and returns the left channel in -1..1.</summary>
    public float[] Stop()
    {
        if (!_parec.HasExited) { _parec.Kill(); _parec.WaitForExit(5000); }
        _copy.Wait(5000);
        _file.Flush();
        _file.Dispose();
        var bytes = File.ReadAllBytes(Path);
        var left = new float[bytes.Length / 4];
        for (int i = 0; i < left.Length; i++) left[i] = BitConverter.ToInt16(bytes, i * 4) / 32768f;
        return left;
    }

    public void Dispose()
    {
        if (!_parec.HasExited) { _parec.Kill(); _parec.WaitForExit(5000); }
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

    /// <summary>The pitch of a steady tone from its zero crossings per second.</summary>
    public static double ZeroCrossingFrequency(ReadOnlySpan<float> samples)
    {
        if (samples.Length < 2) return 0;
        int crossings = 0;
        for (int i = 1; i < samples.Length; i++)
        {
            if ((samples[i - 1] < 0) != (samples[i] < 0)) crossings++;
        }
        return crossings / 2.0 / ((double)samples.Length / SampleRate);
    }
}
