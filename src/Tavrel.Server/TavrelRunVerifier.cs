using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Velmora.Server.Runs;

namespace Tavrel.Server;

/// <summary>The command that starts a <see cref="VerifyWorker"/>.</summary>
public sealed record WorkerCommand(string FileName, IReadOnlyList<string> Arguments)
{
    /// <summary>This process's own executable with <paramref name="arguments"/> (under the dotnet host, its entry assembly first).</summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("SingleFile", "IL3000",
        Justification = "A single-file build has no entry assembly file and is started as its own executable: the empty location is the case handled.")]
    public static WorkerCommand Self(params string[] arguments)
    {
        // Under the dotnet host the process path names the host, so the entry assembly has to come
        // first, as in "dotnet App.dll verify-worker"; an executable with its own name gets just
        // "verify-worker".
        var path = Environment.ProcessPath ?? throw new InvalidOperationException("This process does not know its executable.");
        var entry = Assembly.GetEntryAssembly()?.Location;
        return Path.GetFileNameWithoutExtension(path) == "dotnet" && !string.IsNullOrEmpty(entry)
            ? new WorkerCommand(path, [entry, .. arguments])
            : new WorkerCommand(path, arguments);
    }
}

/// <summary>
/// This game's run verifier for the platform server: each verification is played by a worker
/// process (<see cref="VerifyWorker"/>), kept for the next one when it answers, killed when the
/// verification is cancelled (the server's time budget, or the claim gone). The server bounds how
/// many run at once; a burst leaves as many workers as were busy together, and each retires after
/// <c>idleLimit</c> without work (15 s by default), down to <c>readyWorkers</c>: that many are
/// started (and warm themselves up) when the verifier is made, and kept started, so that the first
/// claims after a start do not wait for a worker's start. A worker that dies or will not start is a
/// failure of the verifier (it throws), never a refusal of the replay.
/// </summary>
public sealed class TavrelRunVerifier : IRunVerifier, IDisposable
{
    public const int TavrelGameId = 1;

    public static readonly TimeSpan DefaultIdleLimit = TimeSpan.FromSeconds(15);

    private readonly WorkerCommand _command;
    private readonly TimeSpan _idleLimit;
    private readonly TimeProvider _time;
    // Taken from the end, so the ones at the front are those idle longest: they retire first.
    private readonly List<(Worker Worker, long IdleSince)> _idle = [];
    private readonly int _readyWorkers;
    private readonly ITimer _sweep;
    private readonly Lock _sweeping = new();
    private int _busy;
    private bool _disposed;

    public TavrelRunVerifier(WorkerCommand command, TimeSpan? idleLimit = null, int readyWorkers = 0)
        : this(command, idleLimit, readyWorkers, TimeProvider.System)
    {
    }

    internal TavrelRunVerifier(WorkerCommand command, TimeSpan? idleLimit, int readyWorkers, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(command);
        ArgumentNullException.ThrowIfNull(time);
        ArgumentOutOfRangeException.ThrowIfNegative(readyWorkers);
        _command = command;
        _time = time;
        _idleLimit = idleLimit ?? DefaultIdleLimit;
        _readyWorkers = readyWorkers;
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(_idleLimit, TimeSpan.Zero, nameof(idleLimit));
        StartReady();
        var period = _idleLimit / 4;
        _sweep = _time.CreateTimer(_ => Sweep(), null, period, period);
    }

    public int GameId => TavrelGameId;

    /// <summary>Workers waiting for a verification now.</summary>
    internal int IdleWorkers
    {
        get
        {
            lock (_idle) return _idle.Count;
        }
    }

    public RunVerdict Verify(RunToVerify run, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(run);
        return Play(run.GameSalt, run.Replay, run.MaxRunSeconds, run.BeginPlaying, ct, run.Dailies);
    }

    /// <summary>
    /// Plays a replay of any seed in a worker, as a client checks one downloaded from a board before
    /// it is shown: what it plays to, or why it was refused. Throws as <see cref="Verify"/> does when
    /// the worker fails.
    /// </summary>
    public RunVerdict Play(ReadOnlyMemory<byte> replay, int maxRunSeconds, CancellationToken ct) =>
        Play(null, replay, maxRunSeconds, static () => { }, ct);

    /// <summary>The game's check of a board run before it is watched (<see cref="RunState.Player"/>), played by this verifier's workers.</summary>
    public ReplayPlayer BoardPlayer() => (replay, cancel) =>
    {
        var verdict = Play(replay, BoardReplay.MaxRunSeconds, cancel);
        return verdict.Played ? new PlayedOut(true, verdict.Score, verdict.DurationSeconds, "") : PlayedOut.Refused(verdict.Reason);
    };

    private RunVerdict Play(string? gameSalt, ReadOnlyMemory<byte> replay, int maxRunSeconds, Action beginPlaying, CancellationToken ct,
        IReadOnlyList<DailySeed>? dailies = null)
    {
        ct.ThrowIfCancellationRequested();
        Interlocked.Increment(ref _busy);
        Worker worker;
        try
        {
            worker = TakeIdle() ?? Worker.Start(_command);
        }
        catch
        {
            Interlocked.Decrement(ref _busy);
            throw;
        }
        bool keep = false;
        try
        {
            string? answer;
            using (ct.Register(worker.Kill))
            {
                // A new worker's start-up is not play: the budget starts once it says it is ready.
                if (!worker.WaitReady())
                {
                    ct.ThrowIfCancellationRequested();
                    throw new InvalidOperationException($"The verification worker did not start: {worker.LastError}");
                }

                beginPlaying();
                answer = worker.Ask(VerifyWorker.Request(gameSalt, replay.Length, maxRunSeconds, replay.Span, dailies?.Select(d => (d.Date, d.Seed))));
            }
            ct.ThrowIfCancellationRequested();
            if (answer is null) throw new InvalidOperationException($"The verification worker ended: {worker.LastError}");
            var verdict = Parse(answer);
            keep = true;
            return verdict;
        }
        finally
        {
            if (!keep || !GiveBack(worker)) worker.Dispose();
            Interlocked.Decrement(ref _busy);
        }
    }

    /// <summary>The header's look, in this process: no worker is taken for a replay that could not earn the claim.</summary>
    public RunVerdict? Inspect(RunToVerify run)
    {
        ArgumentNullException.ThrowIfNull(run);
        var session = new ClaimSession(run.GameSalt, [.. run.Dailies.Select(d => new DailyOffer(d.Date, d.Seed))]);
        var refusal = ReplayCheck.Inspect(run.Replay.Span, session, run.Score, run.DurationSeconds,
            ReplayCheck.Limits(run.Replay.Length, run.MaxRunSeconds));
        return refusal is null ? null : RunVerdict.Refused(refusal.ReplaceLineEndings(" ").TrimEnd('.'));
    }

    private Worker? TakeIdle()
    {
        while (true)
        {
            Worker worker;
            lock (_idle)
            {
                if (_idle.Count == 0) return null;
                worker = _idle[^1].Worker;
                _idle.RemoveAt(_idle.Count - 1);
            }
            if (worker.IsAlive) return worker;
            worker.Dispose();
        }
    }

    private bool GiveBack(Worker worker)
    {
        lock (_idle)
        {
            if (_disposed) return false;
            _idle.Add((worker, _time.GetTimestamp()));
            return true;
        }
    }

    private void Sweep()
    {
        // A sweep that outlasts the period is not run twice at once.
        if (!_sweeping.TryEnter()) return;
        try
        {
            RetireIdle();
            StartReady();
        }
        finally
        {
            _sweeping.Exit();
        }
    }

    /// <summary>Ends workers idle past the limit, longest idle first, down to the ready ones kept; and any that died.</summary>
    private void RetireIdle()
    {
        var retiring = new List<Worker>();
        lock (_idle)
        {
            for (int i = _idle.Count - 1; i >= 0; i--)
            {
                if (!_idle[i].Worker.IsAlive)
                {
                    retiring.Add(_idle[i].Worker);
                    _idle.RemoveAt(i);
                }
            }
            while (_idle.Count > _readyWorkers && _time.GetElapsedTime(_idle[0].IdleSince) >= _idleLimit)
            {
                retiring.Add(_idle[0].Worker);
                _idle.RemoveAt(0);
            }
        }
        foreach (var worker in retiring) worker.Dispose();
    }

    /// <summary>
    /// Starts workers until <c>readyWorkers</c> exist, busy or idle. They wait idle while they warm
    /// up; one taken before it says it is ready is waited for as a new one is. A worker that will not
    /// start is tried again at the next sweep; a verification that needs one then fails as ever.
    /// </summary>
    private void StartReady()
    {
        while (true)
        {
            lock (_idle)
            {
                if (_disposed || _idle.Count + Volatile.Read(ref _busy) >= _readyWorkers) return;
            }
            Worker worker;
            try
            {
                worker = Worker.Start(_command);
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                return;
            }
            if (!GiveBack(worker))
            {
                worker.Dispose();
                return;
            }
        }
    }

    internal static RunVerdict Parse(string answer)
    {
        var parts = answer.Split(' ', 2);
        if (parts[0] == "refused") return RunVerdict.Refused(parts.Length > 1 ? parts[1] : "the replay was refused");
        var numbers = parts.Length > 1 ? parts[1].Split(' ') : [];
        if (parts[0] == "ok" && numbers.Length is 3 or 4 or 6
            && int.TryParse(numbers[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int score)
            && int.TryParse(numbers[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int duration)
            && int.TryParse(numbers[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int steps))
        {
            var verdict = RunVerdict.Of(score, duration, steps) with { Build = numbers.Length >= 4 ? numbers[3] : "" };
            if (numbers.Length < 6) return verdict;
            if (DateOnly.TryParseExact(numbers[4], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
            {
                try
                {
                    return verdict with { Daily = day, Trace = Convert.FromBase64String(numbers[5]) };
                }
                catch (FormatException)
                {
                    // Falls through to the throw: an answer the worker should not give.
                }
            }
        }
        throw new InvalidOperationException("The verification worker gave an answer it should not.");
    }

    public void Dispose()
    {
        _sweep.Dispose();
        List<Worker> idle;
        lock (_idle)
        {
            _disposed = true;
            idle = [.. _idle.Select(i => i.Worker)];
            _idle.Clear();
        }
        foreach (var worker in idle) worker.Dispose();
    }

    private sealed class Worker : IDisposable
    {
        private readonly Process _process;
        private volatile string _lastError = "";
        private bool _ready;

        private Worker(Process process) => _process = process;

        public bool IsAlive => !_process.HasExited;

        public string LastError => _lastError.Length > 0 ? _lastError : "no message";

        public static Worker Start(WorkerCommand command)
        {
            var start = new ProcessStartInfo(command.FileName)
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in command.Arguments) start.ArgumentList.Add(a);
            var process = Process.Start(start) ?? throw new InvalidOperationException($"{command.FileName} did not start.");
            var worker = new Worker(process);
            process.ErrorDataReceived += (_, e) =>
            {
                if (!string.IsNullOrWhiteSpace(e.Data)) worker._lastError = e.Data.Length > 300 ? e.Data[..300] : e.Data;
            };
            process.BeginErrorReadLine();
            return worker;
        }

        /// <summary>Waits for the worker's first line, which says it is ready; false when it ends (or is killed) first.</summary>
        public bool WaitReady()
        {
            if (_ready) return true;
            try
            {
                _ready = _process.StandardOutput.ReadLine() == VerifyWorker.Ready;
            }
            catch (IOException)
            {
                _ready = false;
            }
            return _ready;
        }

        public string? Ask(string request)
        {
            try
            {
                _process.StandardInput.WriteLine(request);
                _process.StandardInput.Flush();
                return _process.StandardOutput.ReadLine();
            }
            catch (IOException)
            {
                return null; // killed or gone: the caller tells which
            }
        }

        public void Kill()
        {
            try
            {
                _process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
                // Already gone.
            }
        }

        public void Dispose()
        {
            try
            {
                if (!_process.HasExited)
                {
                    _process.StandardInput.Close(); // a worker ends at the end of its input
                    if (!_process.WaitForExit(2000)) Kill();
                }
            }
            catch (Exception e) when (e is IOException or InvalidOperationException)
            {
                Kill();
            }
            _process.Dispose();
        }
    }
}
