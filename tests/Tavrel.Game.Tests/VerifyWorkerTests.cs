/*
 * Drives a TavrelRunVerifier against real /bin/sh processes and checks its verdicts, its idle
 * count and the processes themselves. Tests build a command with Worker, whose script appends its
 * pid to a file in a temporary folder; Pids reads that log and Alive looks each pid up under
 * /proc, so the tests need Linux. Scripts that must be held back loop until Touch creates a file
 * named "go". Since processes run on their own schedule, Until polls for what they do, while the
 * verifier's counters are mostly asserted directly.
 */
using System.Globalization;
using Microsoft.Extensions.Time.Testing;
using Tavrel.Server;
using Velmora.Server.Runs;

namespace Tavrel.Game.Tests;

/// <summary>
/// The verifier's worker processes, played by small shell scripts that speak the worker's protocol:
/// when the budget's clock starts, what a dead or missing worker means, that a cancelled
/// verification kills its worker, that idle workers retire, and that the ready ones are started with
/// the verifier and kept. Each script writes its pid to a
/// file first, so that the test can see the process and stop it should a test fail.
/// </summary>
public sealed class VerifyWorkerTests : IDisposable
{
    /// <summary>
    /// Bounds each wait on its own, so a hang becomes a test failure; no test expects to take this
    /// long.
    /// </summary>
    private static readonly TimeSpan Ceiling = TimeSpan.FromSeconds(30);

    private readonly string _dir = Directory.CreateTempSubdirectory("tavrel-workers-").FullName;

    /// <summary>
    /// Processes are stopped before their folder goes, because held scripts keep polling for a file
    /// in it. The Alive check comes first since GetProcessById throws for a pid that is no longer
    /// running.
    /// </summary>
    public void Dispose()
    {
        foreach (var pid in Pids())
        {
            if (Alive(pid))
            {
                using var process = System.Diagnostics.Process.GetProcessById(pid);
                process.Kill();
            }
        }
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>A worker that runs <paramref name="script"/> after noting its pid; "$1" is the test's folder.</summary>
    private WorkerCommand Worker(string script) => new("/bin/sh", ["-c", "echo $$ >> \"$1/pids\"; " + script, "worker", _dir]);

    /// <summary>
    /// Says ready once, then answers each request line, so one process can serve many
    /// verifications. The loop ends when its input closes. The three numbers must match those in
    /// Run and in the expected RunVerdict.
    /// </summary>
    private const string Answers = "echo ready; while read request; do echo ok 5000 60 3600; done";

    private static RunToVerify Run(Action? beginPlaying = null) =>
        new(TavrelRunVerifier.TavrelGameId, 5000, 60, "salt", new byte[] { 1, 2, 3 }, 3600) { BeginPlaying = beginPlaying ?? (() => { }) };

    /// <summary>
    /// Holds one entry per process ever started, dead ones included, in the order they logged
    /// themselves. The count therefore shows whether a worker was reused or a new one started.
    /// Before the first worker writes, the file is missing and the list is empty.
    /// </summary>
    private List<int> Pids() =>
        File.Exists(Path.Combine(_dir, "pids"))
            ? [.. File.ReadAllLines(Path.Combine(_dir, "pids")).Where(l => l.Length > 0).Select(l => int.Parse(l, CultureInfo.InvariantCulture))]
            : [];

    // A killed child is reaped by the runtime; until then it shows as a zombie.
    private static bool Alive(int pid)
    {
        try
        {
            // The state letter follows the command name, which is in parentheses and may itself
            // contain some, hence the last one. In "412 (sh) S 1" the parenthesis is at index 7,
            // so the slice starts at 9, on "S". A vanished process has no such file, which raises
            // an IOException.
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat[(stat.LastIndexOf(')') + 2)..][0] != 'Z';
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// Measures its deadline on the real clock, also in tests that give the verifier a fake one.
    /// The condition runs again about every 20 ms, so it may carry a side effect that has to be
    /// repeated.
    /// </summary>
    private static async Task Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Ceiling;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"still waiting for {what}");
            await Task.Delay(20);
        }
    }

    private void Touch(string name) => File.WriteAllText(Path.Combine(_dir, name), "");

    /// <summary>
    /// With exec, sleep takes over the shell's pid, so the pid logged is that of the process that
    /// hangs. The second script never says ready.
    /// </summary>
    [Theory]
    [InlineData("while it plays", "echo ready; read request; exec sleep 600")]
    [InlineData("while it gets ready", "exec sleep 600")]
    public async Task A_cancelled_verification_kills_its_worker(string when, string script)
    {
        using var verifier = new TavrelRunVerifier(Worker(script));
        using var cancel = new CancellationTokenSource();
        var verifying = Task.Run(() => verifier.Verify(Run(), cancel.Token));
        await Until(() => Pids().Count == 1, "the worker to start");

        cancel.Cancel();

        // Without the kill the verification would wait on its worker for good.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => verifying.WaitAsync(Ceiling));
        await Until(() => !Alive(Pids()[0]), $"the worker cancelled {when} to end");
        Assert.Equal(0, verifier.IdleWorkers);
    }

    [Fact]
    public async Task The_time_budget_starts_once_the_worker_is_ready_to_play()
    {
        // The script waits for "go" before it says ready, which holds the worker in its starting
        // phase while the count is checked.
        using var verifier = new TavrelRunVerifier(Worker($"while [ ! -e \"$1/go\" ]; do sleep 0.02; done; {Answers}"));
        int began = 0;
        var verifying = Task.Run(() => verifier.Verify(Run(() => Interlocked.Increment(ref began)), CancellationToken.None));
        await Until(() => Pids().Count == 1, "the worker to start");

        Assert.Equal(0, Volatile.Read(ref began));
        Touch("go");
        Assert.Equal(RunVerdict.Of(5000, 60, 3600), await verifying.WaitAsync(Ceiling));
        Assert.Equal(1, began);

        // A worker kept from before is ready at once.
        Assert.Equal(RunVerdict.Of(5000, 60, 3600), verifier.Verify(Run(() => Interlocked.Increment(ref began)), CancellationToken.None));
        Assert.Equal(2, began);
        // A single logged pid proves that the same process answered both requests.
        Assert.Single(Pids());
    }

    /// <summary>
    /// A null script selects a path where no executable exists; the first string only labels the
    /// case in the failure message.
    /// </summary>
    public static TheoryData<string, string?> Failures() => new()
    {
        { "missing executable", null },
        { "dies while it plays", "echo ready; read request; kill -9 $$" },
        { "ends before it is ready", "exit 3" },
        { "answers nonsense", "echo ready; read request; echo hello" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_worker_that_fails_is_the_verifiers_failure_never_a_refused_replay(string failure, string? script)
    {
        var command = script is null ? new WorkerCommand(Path.Combine(_dir, "no-such-worker"), []) : Worker(script);
        using var verifier = new TavrelRunVerifier(command);

        // Recording rather than expecting a throw lets the message tell a returned verdict (no
        // exception) from an exception of the wrong kind.
        var e = Record.Exception(() => verifier.Verify(Run(), CancellationToken.None));

        Assert.True(e is not null and not OperationCanceledException, $"{failure}: {e?.GetType().Name ?? "a verdict"}");
        Assert.Equal(0, verifier.IdleWorkers);
    }

    [Fact]
    public async Task Workers_left_by_a_burst_retire_once_idle()
    {
        // The script holds its answer, not its readiness, until "go" exists. Otherwise one quick
        // worker could serve all three verifications and fewer than three pids would appear.
        using var verifier = new TavrelRunVerifier(
            Worker($"echo ready; while read request; do while [ ! -e \"$1/go\" ]; do sleep 0.02; done; echo ok 5000 60 3600; done"),
            idleLimit: TimeSpan.FromMilliseconds(300));
        var burst = Enumerable.Range(0, 3).Select(_ => Task.Run(() => verifier.Verify(Run(), CancellationToken.None))).ToList();
        await Until(() => Pids().Count == 3, "three workers busy at once");
        Touch("go");
        foreach (var verdict in await Task.WhenAll(burst).WaitAsync(Ceiling))
        {
            Assert.Equal(RunVerdict.Of(5000, 60, 3600), verdict);
        }

        await Until(() => verifier.IdleWorkers == 0 && Pids().All(p => !Alive(p)), "the idle workers to retire");

        // The next verification starts a worker of its own.
        Assert.Equal(RunVerdict.Of(5000, 60, 3600), verifier.Verify(Run(), CancellationToken.None));
        Assert.Equal(4, Pids().Count);
    }

    [Fact]
    public async Task Ready_workers_start_with_the_verifier_and_idle_ones_retire_down_to_them()
    {
        // This clock moves only on Advance, so no idle worker can reach its limit while the counts
        // below are being checked.
        var time = new FakeTimeProvider();
        using var verifier = new TavrelRunVerifier(
            Worker($"echo ready; while read request; do while [ ! -e \"$1/go\" ]; do sleep 0.02; done; echo ok 5000 60 3600; done"),
            TimeSpan.FromSeconds(1), readyWorkers: 2, time);
        await Until(() => Pids().Count == 2 && Pids().All(Alive), "two workers started before any claim");
        Assert.Equal(2, verifier.IdleWorkers);

        // A burst of three takes the two ready ones and starts one more.
        var burst = Enumerable.Range(0, 3).Select(_ => Task.Run(() => verifier.Verify(Run(), CancellationToken.None))).ToList();
        await Until(() => Pids().Count == 3, "a third worker for the burst");
        Touch("go");
        foreach (var verdict in await Task.WhenAll(burst).WaitAsync(Ceiling))
        {
            Assert.Equal(RunVerdict.Of(5000, 60, 3600), verdict);
        }
        Assert.Equal(3, verifier.IdleWorkers);

        // Due timers fire inside Advance, so the idle count can be asserted at once, whereas the
        // process's end has to be polled for.
        time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(2, verifier.IdleWorkers);
        await Until(() => Pids().Count(Alive) == 2, "the worker past the ready ones to retire");
        time.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(2, verifier.IdleWorkers);

        // The ones kept serve the next claims: no process is started for them.
        Assert.Equal(RunVerdict.Of(5000, 60, 3600), verifier.Verify(Run(), CancellationToken.None));
        // Two ready workers plus one for the burst make three; a fourth pid would mean a kept
        // worker was not used.
        Assert.Equal(3, Pids().Count);
    }

    [Fact]
    public async Task A_ready_worker_that_dies_is_replaced_at_the_next_sweep()
    {
        var time = new FakeTimeProvider();
        using var verifier = new TavrelRunVerifier(Worker(Answers), TimeSpan.FromSeconds(1), readyWorkers: 1, time);
        await Until(() => Pids().Count == 1, "the ready worker to start");
        using (var first = System.Diagnostics.Process.GetProcessById(Pids()[0]))
        {
            first.Kill();
        }

        // Kill does not wait for the process to end, so a single advance could come too early.
        // Each poll moves the fake clock 250 ms, four of them making up the one-second limit,
        // until a second pid shows up.
        await Until(() =>
        {
            time.Advance(TimeSpan.FromMilliseconds(250));
            return Pids().Count == 2 && Alive(Pids()[1]);
        }, "a new worker in the dead one's place");
        Assert.Equal(1, verifier.IdleWorkers);
        Assert.Equal(RunVerdict.Of(5000, 60, 3600), verifier.Verify(Run(), CancellationToken.None));
        Assert.Equal(2, Pids().Count);
    }

    [Fact]
    public void Ready_workers_that_will_not_start_leave_the_verifier_made_and_its_verifications_failing()
    {
        // Construction must not throw here even though neither ready worker can start; the failure
        // surfaces only when a verification is asked for.
        using var verifier = new TavrelRunVerifier(new WorkerCommand(Path.Combine(_dir, "no-such-worker"), []), readyWorkers: 2);

        Assert.Equal(0, verifier.IdleWorkers);
        Assert.ThrowsAny<Exception>(() => verifier.Verify(Run(), CancellationToken.None));
    }
}
