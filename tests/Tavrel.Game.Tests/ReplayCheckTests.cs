using System.Buffers.Binary;
using System.Security.Cryptography;
using Tavrel.Platform;

namespace Tavrel.Game.Tests;

/// <summary>A run written as a .replay, read back by this build and played to what it really scores.</summary>
[Collection(GameStateCollection.Name)]
public sealed class ReplayCheckTests : GameStateTest
{
    /// <summary>
    /// The host is cleared before returning because RunPlayer.Play throws beside a live game scene;
    /// the record stays usable afterwards.
    /// </summary>
    private static RunRecord Record(int seed, float chaseSeconds)
    {
        var host = new HeadlessHost();
        var live = Pilot.PlayLive(seed, chaseSeconds, host);
        Pilot.Clear(host);
        return live;
    }

    [Fact]
    public void A_written_run_reads_back_and_plays_to_its_own_score_duration_and_steps()
    {
        var live = Record(seed: 4242, chaseSeconds: 20);
        var bytes = ReplayCheck.Write(live);

        var read = ReplayCheck.Read(bytes);
        Assert.True(read.Ok, read.Message);
        Assert.Equal(live.Steps, read.Steps);
        Assert.Equal((RunIdentity.GameVersion, 4242, 60, live.StepCount, live.Score, live.Duration),
            (read.Header!.GameVersion, read.Header.Seed, read.Header.StepsPerSecond, read.Header.Steps, read.Header.Score, read.Header.DurationSeconds));

        // Played comes from running the steps, so it is compared with the live run, while
        // HeaderAgrees tells whether the header claims the same.
        var verdict = ReplayCheck.Verify(bytes, expectedSeed: 4242);
        Assert.True(verdict.Ok, verdict.Reason);
        Assert.True(verdict.HeaderAgrees);
        Assert.Equal(new RunResult(4242, live.Score, live.Duration, live.StepCount, Ended: true), verdict.Played);
    }

    /// <summary>
    /// A window that never had focus: the loss reached the game before the run began, so the run was
    /// never paused for it. Its replay must start unfocused too; one that took the first step's
    /// "unfocused" as a loss would pause the run and play it to another end.
    /// </summary>
    [Fact]
    public void A_run_recorded_unfocused_from_its_first_step_replays_to_its_own_score()
    {
        var host = new HeadlessHost();
        host.Engine.Input.FeedFocus(false);
        host.Step();
        Assert.False(HostEvents.IsFocused);
        var live = Pilot.PlayLive(seed: 31, chaseSeconds: 10, host);
        Pilot.Clear(host);
        Assert.All(live.Steps, s => Assert.False(s.Focused));

        var verdict = ReplayCheck.Verify(ReplayCheck.Write(live), expectedSeed: 31);

        Assert.True(verdict.Ok, verdict.Reason);
        Assert.True(verdict.HeaderAgrees, $"live {live.Score} in {live.Duration} s, {live.StepCount} steps; played {verdict.Played}");
    }

    /// <summary>
    /// The golden run: recorded by the benchmark's pilot (<c>--record-replay</c>, seed 4242) and kept in
    /// tests/fixtures. A change that moves these numbers changes what runs score: a balance change
    /// (record the file anew and say so) or a fault.
    /// </summary>
    [Fact]
    public void The_golden_replay_plays_to_its_exact_score_and_steps()
    {
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", "golden.replay"));

        var verdict = ReplayCheck.Verify(bytes, expectedSeed: 4242, build: GoldenReplay.AsRecorded(bytes));

        Assert.True(verdict.Ok, verdict.Reason);
        Assert.Equal(new RunResult(4242, Score: 1720, Duration: 55, Steps: 3319, Ended: true), verdict.Played);
        Assert.True(verdict.HeaderAgrees);
    }

    /// <summary>
    /// The golden run's inputs as a daily run of seed 4242: under its own player seed it plays back to
    /// what it played to and reports its path; the same inputs under another player's seed meet other
    /// drops and other fire and end another way, while the ordinary golden run plays as it always did.
    /// </summary>
    [Fact]
    public void A_daily_runs_inputs_play_to_its_result_only_under_its_own_player_seed()
    {
        var golden = ReplayCheck.Read(GoldenReplay.ForThisBuild());
        var steps = golden.Steps!.Concat(Enumerable.Repeat(golden.Steps![^1], 60 * 600)).ToArray();
        RunResult PlayAs(int playerSeed) => RunPlayer.Play(4242, steps, daily: new ReplayDaily(new DateOnly(2027, 1, 2), playerSeed));

        var own = PlayAs(11);
        var replay = ReplayCheck.Write(new RunRecord(4242, steps[..own.Steps], own.Score, own.Duration) { Daily = new ReplayDaily(new DateOnly(2027, 1, 2), 11) });
        var verdict = ReplayCheck.Verify(replay, null);
        var other = PlayAs(12);

        Assert.True(own.Ended && other.Ended);
        Assert.True(verdict.Ok && verdict.HeaderAgrees, verdict.Reason);
        Assert.Equal(own, verdict.Played);
        Assert.Equal(new DateOnly(2027, 1, 2), ReplayCheck.Read(replay).Header!.Daily!.Date);
        // A sample every half second of the run's game time.
        Assert.InRange(verdict.Trace!.Length, 2 * own.Duration, 2 * (own.Duration + 2));
        Assert.NotEqual((own.Score, own.Steps), (other.Score, other.Steps));
        Assert.Equal(new RunResult(4242, Score: 1720, Duration: 55, Steps: 3319, Ended: true), RunPlayer.Play(4242, golden.Steps!));
    }

    /// <summary>
    /// A run that ends by a touch in the physics phase of a step whose clock also completes a
    /// second, after the step's input phase has seen the end (recorded with
    /// <c>--record-replay PATH 5624 600</c>). It must replay to the duration at game over, which
    /// its claim carries, not to the one the clock shows once the step is over.
    /// </summary>
    [Fact]
    public void A_run_ending_in_a_step_that_completes_a_second_replays_to_its_duration_at_game_over()
    {
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", "game-over-as-a-second-completes.replay"));

        var verdict = ReplayCheck.Verify(bytes, expectedSeed: 5624, build: GoldenReplay.AsRecorded(bytes));

        Assert.True(verdict.Ok, verdict.Reason);
        Assert.Equal(new RunResult(5624, Score: 12940, Duration: 137, Steps: 8281, Ended: true), verdict.Played);
        Assert.True(verdict.HeaderAgrees);
    }

    public static TheoryData<string> Tampers() => new(
        "edited score", "edited inputs", "another seed", "cut-off body", "random bytes", "other content",
        "steps past the end", "steps stop before the end", "other game version");

    [Theory]
    [MemberData(nameof(Tampers))]
    public void A_tampered_replay_is_refused_or_plays_only_to_its_real_score(string tamper)
    {
        var live = Record(seed: 9001, chaseSeconds: 15);
        var good = ReplayCheck.Write(live);
        var header = ReplayCheck.Read(good).Header!;
        byte[] bytes = tamper switch
        {
            "edited score" => Resealed(good, b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(ScoreOffset(b)), live.Score + 5000)),
            "edited inputs" => Rewritten(header, [.. live.Steps.Select((s, i) => i < 120 ? s : StepInput.Idle)]),
            "another seed" => good,
            "cut-off body" => good[..^40],
            "random bytes" => RandomNumberGenerator.GetBytes(good.Length),
            "other content" => ReplayFile.Write(header with { BuildDigest = new byte[32] }, live.Steps.ToArray(), StepInputCodec.Instance),
            "steps past the end" => Rewritten(header with { Steps = live.StepCount + 60 }, [.. live.Steps, .. Enumerable.Repeat(StepInput.Idle, 60)]),
            "steps stop before the end" => Rewritten(header, [.. live.Steps.Take(live.StepCount - 30)]),
            "other game version" => Rewritten(header with { GameVersion = "tavrel 0.0.1" }, [.. live.Steps]),
            _ => throw new ArgumentOutOfRangeException(nameof(tamper)),
        };

        var verdict = ReplayCheck.Verify(bytes, expectedSeed: tamper == "another seed" ? 9002 : 9001);

        if (tamper is "edited score" or "edited inputs" && verdict.Played is { } played)
        {
            // Played through: whatever the header says, the verdict is what the steps earn.
            Assert.False(verdict.HeaderAgrees, $"{tamper} was taken at its word");
            if (tamper == "edited score") Assert.Equal((live.Score, live.StepCount), (played.Score, played.Steps));
        }
        else
        {
            Assert.False(verdict.Ok, $"{tamper} was played: {verdict.Played}");
            Assert.False(string.IsNullOrWhiteSpace(verdict.Reason));
        }
    }

    public static TheoryData<string> OtherBuilds() => new("other source", "other balance", "other game version");

    /// <summary>
    /// A replay recorded by another simulation (its code changed, say a dead zone, while the balance
    /// stayed) is refused on its header as another build: not as damaged, and never played. The body
    /// here does not even unpack, so a refusal from playing or decoding would say "damaged".
    /// </summary>
    [Theory]
    [MemberData(nameof(OtherBuilds))]
    public void A_replay_of_another_build_is_refused_at_its_header_and_never_played(string other)
    {
        var live = Record(seed: 77, chaseSeconds: 5);
        var good = ReplayCheck.Write(live);
        var undecodable = Resealed(good, b => b[^8] ^= 0x5A);
        Assert.Equal(ReplayFault.Corrupt, ReplayCheck.Read(undecodable).Fault);
        var build = other switch
        {
            "other source" => RunIdentity.This with { Digest = RunIdentity.DigestOf(new string('0', 64), RunIdentity.DescribeContent()) },
            "other balance" => RunIdentity.This with { Digest = RunIdentity.DigestOf(RunIdentity.SourceDigest, RunIdentity.DescribeContent().Replace("Balance.ShipSideSpeed=", "Balance.ShipSideSpeed=1", StringComparison.Ordinal)) },
            "other game version" => RunIdentity.This with { GameVersion = "tavrel 9.9.9" },
            _ => throw new ArgumentOutOfRangeException(nameof(other)),
        };

        foreach (var file in new[] { good, undecodable })
        {
            var verdict = ReplayCheck.Verify(file, expectedSeed: 77, build: build);
            Assert.Equal(ReplayFault.OtherBuild, verdict.Fault);
            Assert.Contains("recorded with another build", verdict.Reason, StringComparison.Ordinal);
            Assert.Null(verdict.Played);
            Assert.Equal(live.Score, verdict.Header!.Score);
        }
        Assert.True(ReplayCheck.Verify(good, expectedSeed: 77).Ok);
    }

    [Fact]
    public void The_build_names_its_simulation_source_digest()
    {
        Assert.Matches("^[0-9a-f]{64}$", RunIdentity.SourceDigest);
        Assert.NotEqual(RunIdentity.DigestOf(new string('0', 64), RunIdentity.DescribeContent()), RunIdentity.BuildDigest);
        Assert.True(RunIdentity.This.Recorded(ReplayCheck.Read(ReplayCheck.Write(Record(seed: 3, chaseSeconds: 2))).Header!));
    }

    [Fact]
    public void Online_seeds_come_from_the_game_salt_alone()
    {
        // Pinned: a client and a server of the same build must agree on every salt's seed.
        Assert.Equal(RunIdentity.SeedFromGameSalt("ABCDEFGHJKLMNPRS"), RunIdentity.SeedFromGameSalt("ABCDEFGHJKLMNPRS"));
        // The seed is the first four bytes, read little-endian, of the SHA-256 of "tavrel run "
        // followed by the salt. Another prefix or byte order would give the same salt another run.
        Assert.Equal(BinaryPrimitives.ReadInt32LittleEndian(SHA256.HashData("tavrel run ABCDEFGHJKLMNPRS"u8)),
            RunIdentity.SeedFromGameSalt("ABCDEFGHJKLMNPRS"));
        // The first two salts differ only in their last letter, so a seed that ignored the end of
        // the salt would leave fewer than four values.
        var seeds = new[] { "ABCDEFGHJKLMNPRS", "ABCDEFGHJKLMNPRT", "", "Z" }.Select(RunIdentity.SeedFromGameSalt).ToHashSet();
        Assert.Equal(4, seeds.Count);
    }

    [Fact]
    public void The_content_digest_covers_every_tuned_number_and_the_world_frame()
    {
        var text = RunIdentity.DescribeContent();
        Assert.Contains("Balance.SatelliteIntervals=[", text, StringComparison.Ordinal);
        Assert.Contains("Balance.Gunship=EnemyStats{", text, StringComparison.Ordinal);
        Assert.Contains("Balance.ShipSideSpeed=", text, StringComparison.Ordinal);
        Assert.Contains("WorldFrame.ShipBounds=[", text, StringComparison.Ordinal);
        Assert.Equal(RunIdentity.DigestOf(RunIdentity.SourceDigest, text), RunIdentity.BuildDigest);

        float kept = Balance.SatelliteIntervals[3];
        try
        {
            Balance.SatelliteIntervals[3] = kept + 0.001f;
            Assert.NotEqual(text, RunIdentity.DescribeContent());
        }
        finally
        {
            Balance.SatelliteIntervals[3] = kept;
        }
        Assert.Equal(text, RunIdentity.DescribeContent());
    }

    /// <summary>
    /// Steps is set to the real array length whatever the caller's header says, so count and body
    /// agree: with 30 steps cut off, the header also says 30 fewer.
    /// </summary>
    private static byte[] Rewritten(ReplayHeader header, StepInput[] steps) =>
        ReplayFile.Write(header with { Steps = steps.Length }, steps, StepInputCodec.Instance);

    /// <summary>
    /// Adds up the fields before the score. The byte at index 6 gives the length of the variable
    /// part that follows it, and the fixed parts come to 49, so a length of 12 puts the score at
    /// 61. A change to the header layout must be repeated here.
    /// </summary>
    private static int ScoreOffset(byte[] file) => 4 + 2 + 1 + file[6] + 32 + 4 + 2 + 4;

    /// <summary>
    /// The last 32 bytes are the SHA-256 of all bytes before them. They are cut off, the change is
    /// made in the copy, and a new hash is appended; offsets from the start of the file stay valid.
    /// </summary>
    private static byte[] Resealed(byte[] file, Action<byte[]> change)
    {
        var copy = file[..^32];
        change(copy);
        return [.. copy, .. SHA256.HashData(copy)];
    }
}

/// <summary>The last and best replays kept in the data folder.</summary>
public sealed class ReplayShelfTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each has a folder of its own, which Dispose
    /// removes with its contents.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tavrel-replays-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static byte[] Replay(int score) => ReplayFile.Write(
        new ReplayHeader(RunIdentity.GameVersion, RunIdentity.BuildDigest, 1, 60, 1, score, 1), [StepInput.Idle], StepInputCodec.Instance);

    [Fact]
    public void The_last_run_is_always_kept_and_the_best_only_when_it_scores_more()
    {
        var shelf = new ReplayShelf(Path.Combine(_dir, "replays"));
        var owner = ReplayShelf.OwnerOf("vm1c0ffee");

        Assert.True(shelf.Keep(owner, Replay(500), 500, bestScore: 500));
        Assert.False(shelf.Keep(owner, Replay(300), 300, bestScore: 500));
        Assert.False(shelf.Keep(owner, Replay(500), 500, bestScore: 500));
        Assert.False(shelf.Keep(owner, Replay(400), 400, bestScore: 500));
        Assert.True(shelf.Keep(ReplayShelf.Guest, Replay(100), 100, bestScore: 100));

        Assert.Equal(Replay(400), shelf.Read(owner, best: false));
        Assert.Equal(Replay(500), shelf.Read(owner, best: true));
        Assert.Equal(Replay(100), shelf.Read(ReplayShelf.Guest, best: true));
        Assert.Null(shelf.Read(ReplayShelf.OwnerOf("vm1other"), best: true));
        Assert.Equal(["best-guest.replay", $"best-{owner}.replay", "last-guest.replay", $"last-{owner}.replay"],
            Directory.GetFiles(shelf.Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_damaged_best_is_replaced_and_no_address_reaches_a_file_name()
    {
        var shelf = new ReplayShelf(_dir);
        var owner = ReplayShelf.OwnerOf("../../etc/passwd");
        Assert.Matches("^p[0-9a-f]{16}$", owner);
        File.WriteAllText(shelf.PathOf(owner, best: true), "not a replay");

        Assert.True(shelf.Keep(owner, Replay(1), 1, bestScore: 1));
        Assert.Equal(Replay(1), shelf.Read(owner, best: true));
        Assert.Equal(ReplayShelf.Guest, ReplayShelf.OwnerOf(null));
    }
}

/// <summary>The kept best and the best score agree, whatever happened to the best's file.</summary>
[Collection(GameStateCollection.Name)]
public sealed class KeptBestTests : GameStateTest, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tavrel-best-").FullName;
    private RunState _runs;

    public KeptBestTests() => _runs = new RunState(new ReplayShelf(_dir));

    private ReplayShelf Shelf => _runs.Shelf!;

    void IDisposable.Dispose()
    {
        Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private static byte[] Replay(int score, byte[]? digest = null) => ReplayFile.Write(
        new ReplayHeader(RunIdentity.GameVersion, digest ?? RunIdentity.BuildDigest, 1, 60, 1, score, 1), [StepInput.Idle], StepInputCodec.Instance);

    /// <summary>A guest's run ending as the game ends one: its best score first, then the shelf.</summary>
    private bool Played(int score)
    {
        _runs.Best.Record(BestScores.GuestKey, score);
        return Shelf.Keep(ReplayShelf.Guest, Replay(score), score, _runs.Best.Get(BestScores.GuestKey));
    }

    public static TheoryData<string> Damage() => new("deleted", "damaged", "recorded by another build", "not the best score's run");

    [Theory]
    [MemberData(nameof(Damage))]
    public void After_any_damage_to_the_best_no_lower_run_becomes_best_and_the_next_best_of_this_build_is_kept(string damage)
    {
        var shelf = Shelf;
        Assert.True(Played(9380));
        var path = shelf.PathOf(ReplayShelf.Guest, best: true);
        byte[]? moved = damage switch
        {
            "deleted" => null,
            "damaged" => [.. File.ReadAllBytes(path)[..^3], 1, 2, 3],
            "recorded by another build" => Replay(9380, digest: new byte[32]),
            _ => Replay(5000),
        };
        File.Delete(path);
        if (moved is not null) File.WriteAllBytes(path, moved);

        Assert.Null(_runs.KeptBest()); // the menu hides WATCH BEST
        Assert.False(Played(960));
        Assert.False(File.Exists(path));
        Assert.Equal(9380, _runs.Best.Get(BestScores.GuestKey));
        Assert.Equal("There is no replay to watch.", _runs.WatchKept(best: true));
        // Moved aside whole, never deleted.
        var archived = Directory.Exists(shelf.ArchiveFolder) ? Directory.GetFiles(shelf.ArchiveFolder) : [];
        if (moved is null) Assert.Empty(archived);
        else Assert.Equal(moved, File.ReadAllBytes(Assert.Single(archived)));

        Assert.True(Played(9400));
        Assert.Equal(9400, _runs.KeptBest()!.Score);
        Assert.Equal(Replay(9400), shelf.Read(ReplayShelf.Guest, best: true));
    }

    [Fact]
    public void A_best_score_lost_with_its_file_comes_back_from_the_kept_best_and_no_lower_run_takes_the_slot()
    {
        var shelf = Shelf;
        Assert.True(Played(9380));
        _runs = new RunState(shelf); // the scores file read as empty

        Assert.Equal(9380, _runs.KeptBest()!.Score);
        Assert.Equal(9380, _runs.Best.Get(BestScores.GuestKey));
        Assert.False(Played(960));
        Assert.Equal(Replay(9380), shelf.Read(ReplayShelf.Guest, best: true));
    }

    [Fact]
    public void The_menu_shows_watch_best_only_for_a_best_this_build_can_play()
    {
        var shelf = Shelf;
        var game = new ScreensGame(runs: _runs).Open(0);
        GameMode.main!.IsLocalGame = true;
        File.WriteAllBytes(shelf.PathOf(ReplayShelf.Guest, best: true), Replay(700, digest: new byte[32]));
        File.WriteAllBytes(shelf.PathOf(ReplayShelf.Guest, best: false), Replay(600, digest: new byte[32]));

        game.Open(1);
        Assert.False(game.Named("WatchBestButton").ActiveSelf);
        Assert.False(game.Named("WatchLastButton").ActiveSelf);
        Assert.Single(Directory.GetFiles(shelf.ArchiveFolder));

        Assert.True(Played(650));
        game.Open(1);
        Assert.True(game.Named("WatchBestButton").ActiveSelf);
        Assert.True(game.Named("WatchLastButton").ActiveSelf);
    }
}
