using Tavrel.Platform;
using Tavrel.Server;
using Velmora.Server.Runs;

namespace Tavrel.Game.Tests;

/// <summary>
/// Replays with paused stretches: played as the live run went, with the still steps passed over,
/// and what the verifier refuses by the header alone before any play.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class PausedReplayTests : GameStateTest
{
    /// <summary>
    /// The pilot's run, paused at <paramref name="at"/> steps for <paramref name="length"/> steps by
    /// <paramref name="how"/>, then resumed with the back key or a click on RESUME (after focus comes
    /// back, if it went).
    /// </summary>
    internal static RunRecord FlyWithPause(int seed, string how, int at, int length)
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        GameScenes.Register(engine, SceneContent.Plain(engine.Audio.SampleRate), new RunState { NextSeed = seed });
        engine.Scenes.LoadAsync(SceneController.gameSceneId);
        var resume = System.Numerics.Vector2.Zero;
        bool click = how.EndsWith("click", StringComparison.Ordinal);
        int step = 0;
        var pilot = Pilot.FlyWhile(host, aimSeed: seed, chaseSeconds: 25, before: () =>
        {
            step++;
            if (step == at)
            {
                if (how.StartsWith("focus lost", StringComparison.Ordinal)) engine.Input.FeedFocus(false);
                else engine.Input.FeedButton("Jump", true);
            }
            else if (step == at + 1 && how == "Jump") engine.Input.FeedButton("Jump", false);
            else if (step == at + length - 2) engine.Input.FeedFocus(true);
            else if (click && step >= at + length - 1 && step <= at + length + 1)
            {
                // Let go, press RESUME just inside its left edge (as the panel stands now: only a panel
                // grown to full size has the button there; a press sinks it, so not by the top), let go.
                if (step == at + length - 1)
                {
                    var buttons = new List<Button>();
                    engine.FindAll(buttons);
                    var rect = buttons.Single(b => b.SceneObject.Name == "Resume").SceneObject.GetComponent<RectTransform>()!.GetScreenRect();
                    resume = new System.Numerics.Vector2(rect.X + 3, rect.Center.Y);
                }
                engine.Input.FeedPointer(resume, held: step == at + length);
            }
            else if (!click && step == at + length) engine.Input.FeedButton("Pause", true);
            else if (!click && step == at + length + 1) engine.Input.FeedButton("Pause", false);
        });
        Pilot.Clear(host);
        HostEvents.Clear();
        return pilot;
    }

    public static TheoryData<string, int, int> Pauses() => new()
    {
        // how the run is paused, at which step and for how many
        { "focus lost", 400, 3000 },
        { "focus lost", 1200, 6 },
        { "Jump", 700, 2400 },
        // Clicked while the panel may still be coming in: its motion decides where RESUME is.
        { "focus lost, resumed by a click", 500, 40 },
        { "focus lost, resumed by a click", 500, 900 },
    };

    [Theory]
    [MemberData(nameof(Pauses))]
    public void A_run_paused_and_resumed_live_verifies_to_what_it_scored_and_its_still_steps_are_passed_over(string how, int at, int length)
    {
        var live = FlyWithPause(seed: 77, how, at, length);
        var bytes = ReplayCheck.Write(live);
        long before = RunPlayer.PassedOver;

        var verdict = ReplayCheck.Verify(bytes, expectedSeed: 77);

        Assert.True(verdict.Ok, verdict.Reason);
        Assert.True(verdict.HeaderAgrees, $"live {live.Score} in {live.Duration} s, {live.StepCount} steps; played {verdict.Played}");
        long passed = RunPlayer.PassedOver - before;
        // A long pause is passed over but for the interface's entrance and the steps around its ends.
        if (length > 600) Assert.InRange(passed, length - 300, length);
    }

    [Fact]
    public void A_replay_paused_from_its_start_to_the_step_limit_is_passed_over_and_refused_as_unfinished()
    {
        var golden = ReplayCheck.Read(GoldenReplay.ForThisBuild());
        var start = golden.Steps!.Take(30).ToList();
        var still = start[^1] with { Flags = StepFlags.Unfocused, ButtonsDown = 0, EditKeys = 0 };
        var steps = start.Concat(Enumerable.Repeat(still, 3600 * 60 - 30)).ToArray();
        var bytes = ReplayFile.Write(golden.Header! with { Steps = steps.Length, Score = 0, DurationSeconds = 0 }, steps, StepInputCodec.Instance);
        long before = RunPlayer.PassedOver;

        var verdict = ReplayCheck.Verify(bytes, expectedSeed: 4242, ReplayCheck.Limits(1 << 20, 3600));

        Assert.False(verdict.Ok);
        Assert.Contains("before its run is over", verdict.Reason, StringComparison.Ordinal);
        Assert.InRange(RunPlayer.PassedOver - before, steps.Length - 300, steps.Length);
    }

    public static TheoryData<string, string> HeaderFaults() => new()
    {
        // what is wrong, and a word of the refusal ("" for none: worth playing)
        { "nothing", "" },
        { "another session's seed", "another session" },
        { "another score", "the claim says" },
        { "another duration", "the claim says" },
        { "fewer steps than its duration holds", "too few for a run of" },
        { "other content", "another build" },
        { "damaged", "damaged" },
        { "paused steps on top", "" },
    };

    [Theory]
    [MemberData(nameof(HeaderFaults))]
    public void A_claimed_replay_is_judged_by_its_header_before_any_worker_is_asked(string fault, string word)
    {
        var bytes = GoldenReplay.ForThisBuild();
        var read = ReplayCheck.Read(bytes);
        var h = read.Header!;
        var steps = read.Steps!;
        int score = h.Score, duration = h.DurationSeconds;
        const string salt = "ABCDEFGHJKLMNPRS";
        int seed = RunIdentity.SeedFromGameSalt(salt);
        byte[] Rewritten(ReplayHeader header, StepInput[] s) => ReplayFile.Write(header, s, StepInputCodec.Instance);
        var file = fault switch
        {
            "another session's seed" => bytes,
            "another score" => Rewritten(h with { Seed = seed, Score = h.Score + 10 }, steps),
            "another duration" => Rewritten(h with { Seed = seed, DurationSeconds = h.DurationSeconds + 1 }, steps),
            // 53 s need 3,180 running steps; a header of 3,179 cannot hold them.
            "fewer steps than its duration holds" => Rewritten(h with { Seed = seed, Steps = duration * 60 - 1 }, steps[..(duration * 60 - 1)]),
            "other content" => Rewritten(h with { Seed = seed, BuildDigest = new byte[32] }, steps),
            "damaged" => Damaged(Rewritten(h with { Seed = seed }, steps)),
            "paused steps on top" => Rewritten(h with { Seed = seed, Steps = steps.Length * 3 }, [.. steps, .. steps, .. steps]),
            _ => Rewritten(h with { Seed = seed }, steps),
        };
        if (fault == "another score") score = h.Score;
        if (fault == "another duration") duration = h.DurationSeconds;
        // No worker can start: a refusal here comes from the header's look alone.
        using var verifier = new TavrelRunVerifier(new WorkerCommand("/nonexistent/tavrel-worker", []));

        var refusal = verifier.Inspect(new RunToVerify(1, score, duration, salt, file, 3600));

        if (word.Length == 0) Assert.Null(refusal);
        else
        {
            Assert.NotNull(refusal);
            Assert.False(refusal.Played);
            Assert.Contains(word, refusal.Reason, StringComparison.Ordinal);
        }
    }

    private static byte[] Damaged(byte[] file)
    {
        var copy = (byte[])file.Clone();
        copy[^40] ^= 0x5A;
        return copy;
    }
}
