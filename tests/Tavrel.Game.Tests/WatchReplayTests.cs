/*
 * Plays recorded runs back in the real scenes and checks that a watched run matches its recording
 * while live input only steers the watching. Most tests record a run with the pilot, turn it into
 * bytes, and hand those to a fresh host that shares the run state in _runs. That state carries the
 * replay from the place that asks for it into the game scene, so it must be set up before the
 * scenes are registered with it. Tests advance the host either by engine steps or by displayed
 * frames, which may run no step or many. The menu tests use small hand-made replays on a shelf in
 * a temporary folder instead.
 */
using System.Numerics;
using Tavrel.Platform;

namespace Tavrel.Game.Tests;

/// <summary>Watching a replay in the authored game scene: its steps drive the run, the devices drive the watching.</summary>
[Collection(GameStateCollection.Name)]
public sealed class WatchReplayTests : GameStateTest, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case finds replays that another one
    /// kept.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tavrel-watch-").FullName;

    /// <summary>
    /// Implements the interface again, so that xUnit's call lands here: the inherited clean-up runs
    /// first, then the folder goes with whatever was kept in it.
    /// </summary>
    void IDisposable.Dispose()
    {
        Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>The runs' state of the watching host, as the desktop host makes one.</summary>
    private RunState _runs = new();

    /// <summary>
    /// Plays a live run on a host of its own and takes its bytes from the current _runs. A test
    /// that needs another run state must therefore put it in place after this call and before
    /// Watching.
    /// </summary>
    private (RunRecord Run, byte[] Bytes) Recorded()
    {
        var host = new HeadlessHost();
        var run = Pilot.PlayLive(seed: 515, chaseSeconds: 12, host, runs: _runs);
        Pilot.Clear(host);
        return (run, _runs.BytesOf(run));
    }

    /// <summary>
    /// Returns a host that has accepted the replay but has not stepped yet; the game scene comes up
    /// with the caller's first step or frame.
    /// </summary>
    private HeadlessHost Watching(byte[] bytes)
    {
        var host = new HeadlessHost();
        GameScenes.Register(host.Engine, SceneContent.Plain(host.Engine.Audio.SampleRate), _runs);
        // Watch answers null when it accepts the bytes and a text for the player when it refuses
        // them.
        Assert.Null(_runs.Watch(bytes));
        return host;
    }

    [Fact]
    public void A_watched_replay_plays_its_run_to_the_end_whatever_the_devices_do_and_keeps_nothing()
    {
        var (run, bytes) = Recorded();
        // The shelf and the last run are there so that the end of the test can show both
        // untouched: the folder still empty, and Last still the same object.
        _runs = new RunState(new ReplayShelf(_dir)) { Last = run };
        var host = Watching(bytes);
        var engine = host.Engine;

        // Exactly as many steps as were recorded, so the game must be over on the last of them and
        // not a step later.
        for (int steps = 0; steps < run.StepCount; steps++)
        {
            // A live pointer held and pressed again and again at the far left: a played run would steer there.
            engine.Input.FeedPointer(new Vector2(0, engine.Screen.Height * 0.8f), held: steps % 7 != 0);
            host.Step();
            Assert.True(_runs.Watching, $"step {steps}: no longer watching");
        }

        Assert.True(GameManager.main!.IsGameOver, $"score {PlayerScore.main!.GetCurrentScore()} of {run.Score}, not over after {run.StepCount} steps");
        // Equal score and time after hundreds of steps show that the same steps give the same run
        // on another host.
        Assert.Equal((run.Score, run.Duration), (PlayerScore.main!.GetCurrentScore(), PlayerScore.main.GetCurrentTime()));
        Assert.True(GameMode.main!.IsLocalGame); // watched as a guest: nothing is claimed
        Assert.Null(_runs.ForClaim(run.Score, run.Duration));
        host.Step();
        Assert.Null(engine.StepSource); // the steps are spent: the result panel is the devices' again
        Assert.Empty(Directory.GetFiles(_dir));
        Assert.Same(run, _runs.Last); // the last run played is still the one played
        Assert.Equal(0, _runs.Best.Get(BestScores.GuestKey));
        Assert.Equal(BestScoreUI.ReplayText, engine.FindFirst<BestScoreUI>()!.localBestText!.Value);

        // Spent, the bar still leaves: through the latched pointer now.
        var playback = engine.FindFirst<ReplayPlayback>()!;
        // Live presses had no effect on the run above, but the leave button must work from them
        // once the replay's steps are used up.
        Press(host, playback.leaveButton!);
        host.Step();
        Assert.Equal(SceneController.menuSceneId, engine.Scenes.ActiveSceneIndex);
        Assert.False(_runs.Watching);
    }

    /// <summary>
    /// A replay whose steps do not end with its run: cut short, the run stops where its input ends
    /// and the devices do not take it over; run on past its run, the steps after the game over
    /// (here a click on every place of the view, again and again) never reach the result panel.
    /// </summary>
    [Theory]
    [InlineData("its input ends before its run")]
    [InlineData("its run ends before its input")]
    public void A_watched_replay_that_does_not_end_with_its_run_stops_there_says_so_and_feeds_no_other_screen(string how)
    {
        var (run, bytes) = Recorded();
        bool cut = how == "its input ends before its run";
        // The cut drops the last 120 steps, two seconds at 60 a second, so the input stops before
        // the game is over. The other case adds 800 steps, which are 400 clicks or four passes
        // over the grid of 100 places.
        StepInput[] steps = cut
            ? [.. run.Steps.Take(run.StepCount - 120)]
            : [.. run.Steps, .. Enumerable.Range(0, 800).Select(ClickSomewhere)];
        var header = ReplayCheck.Read(bytes).Header!;
        // The header's step count is rewritten to fit the changed list; its other fields stay as
        // recorded.
        var host = Watching(ReplayFile.Write(header with { Steps = steps.Length }, steps, StepInputCodec.Instance));
        var engine = host.Engine;

        // Goes 600 steps past the end of the input, long enough for a stray press to start
        // something or leave the scene if it got through.
        for (int i = 0; i < steps.Length + 600; i++)
        {
            // The devices press at the far left all the while: a run they drove would steer there.
            engine.Input.FeedPointer(new Vector2(0, engine.Screen.Height * 0.8f), held: i % 7 != 0);
            host.Step();
            Assert.Equal(SceneController.gameSceneId, engine.Scenes.ActiveSceneIndex);
            Assert.True(_runs.Watching, $"step {i}: no longer watching");
        }

        var playback = engine.FindFirst<ReplayPlayback>()!;
        if (cut)
        {
            Assert.False(GameManager.main!.IsGameOver);
            // Counted as exactly one, since the host has stepped on for long after the input ended
            // and the line must not repeat.
            Assert.Equal(1, LogCount($"The replay's input ends after {steps.Length} steps, before its run is over"));
            Assert.Equal("INPUT ENDS", playback.speedText!.Value);
            Assert.NotNull(engine.StepSource); // the devices never take the run
            var ship = engine.FindFirst<PlayerMotor>()!.Transform.Position;
            int time = PlayerScore.main!.GetCurrentTime();
            // Ship and clock are noted first; 300 more steps under live input must change neither.
            host.Step(300);
            Assert.Equal((ship, time), (engine.FindFirst<PlayerMotor>()!.Transform.Position, PlayerScore.main.GetCurrentTime()));
        }
        else
        {
            Assert.True(GameManager.main!.IsGameOver);
            Assert.Equal((run.Score, run.Duration), (PlayerScore.main!.GetCurrentScore(), PlayerScore.main.GetCurrentTime()));
            // The message gives the surplus, 800, and not the whole length of the input.
            Assert.Equal(1, LogCount($"The run is over after {run.StepCount} steps; the replay's 800 steps after it are not played."));
            Assert.Equal("RUN OVER", playback.speedText!.Value);
            Assert.Null(engine.StepSource);
            Assert.False(engine.FindFirst<RunRecorder>()!.IsRecording); // no button of the panel started a run
        }

        engine.Input.FeedEditKey(EditKey.Escape);
        host.Step(2);
        Assert.Equal(SceneController.menuSceneId, engine.Scenes.ActiveSceneIndex);
        // Leaving must bring the time scale back to 1, however the watching had ended.
        Assert.Equal(1f, engine.Time.TimeScale);
    }

    /// <summary>A press and a release in turn over a grid of the whole view, 10 by 10.</summary>
    private static StepInput ClickSomewhere(int i)
    {
        // Two steps share a cell, a press and then its release. For i = 24 and 25 the cell is 12,
        // column 2 of row 1, and the point is (0.25, 0.15), the middle of that cell as a fraction
        // of the view.
        int cell = i / 2 % 100;
        var at = new Vector2(0.05f + cell % 10 * 0.1f, 0.05f + cell / 10 * 0.1f);
        // Even steps carry the press and odd ones the release, so i must run on without gaps for
        // each click to be complete.
        return new StepInput(at, 0, 0, i % 2 == 0 ? StepFlags.PointerHeld | StepFlags.PointerDown : StepFlags.PointerUp, 0, 0, 0);
    }

    /// <summary>
    /// The three ways out share one ending: back in the menu, no longer watching, pace and time
    /// scale at 1, and input from the devices again.
    /// </summary>
    [Theory]
    [InlineData("Esc")]
    [InlineData("gamepad Start")]
    [InlineData("leave button")]
    public void The_watching_is_left_at_once_by_the_back_key_or_the_leave_button_and_the_speed_buttons_set_the_pace(string way)
    {
        var (_, bytes) = Recorded();
        var host = Watching(bytes);
        var engine = host.Engine;
        host.Step(120);
        var playback = engine.FindFirst<ReplayPlayback>()!;
        Assert.True(playback.IsWatching);
        Assert.True(playback.bar!.ActiveInHierarchy);

        // Buttons and speeds are paired by position, so both lists must keep the same order. Going
        // from the last to the first makes the loop end on the first speed.
        foreach (var (button, speed) in playback.speedButtons.Zip(RunState.Speeds).Reverse())
        {
            Press(host, button);
            Assert.Equal(speed, _runs.Speed);
            Assert.Equal($"REPLAY {speed:0}x", playback.speedText!.Value);
        }

        // The pace is set by a button once more before leaving, so that the checks at the end
        // cover its return to 1.
        Press(host, playback.speedButtons[2]);
        switch (way)
        {
            case "Esc": engine.Input.FeedEditKey(EditKey.Escape); break;
            case "gamepad Start":
                // Held for one step and then let go: unlike the edit key, which is fed once, a
                // button is a state that stays until it is fed again.
                engine.Input.FeedButton("Pause", held: true);
                host.Step();
                engine.Input.FeedButton("Pause", held: false);
                break;
            default: Press(host, playback.leaveButton!); break;
        }
        host.Step(2);

        Assert.Equal(SceneController.menuSceneId, engine.Scenes.ActiveSceneIndex);
        Assert.False(_runs.Watching);
        Assert.Equal(1f, _runs.Speed);
        Assert.Equal(1f, engine.Time.TimeScale);
        Assert.Null(engine.StepSource);
    }

    [Fact]
    public void The_result_panel_watches_the_run_just_played_then_that_replay_again_and_again_plays_a_new_run()
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        // The run is played on the very host that goes on to watch it, because the test needs the
        // result panel this run leaves open.
        var run = Pilot.PlayLive(seed: 77, chaseSeconds: 8, host, runs: _runs);
        host.StepFor(1f); // the panel pops in

        PressNamed(host, "LocalWatchButton");
        host.Step();
        var playback = engine.FindFirst<ReplayPlayback>()!;
        Assert.True(playback.IsWatching);
        // The panel must hand over the recording of the run just played, byte for byte.
        Assert.Equal(_runs.BytesOf(run), _runs.Watched);
        PlayOut(host, run.StepCount);
        Assert.Equal(run.Score, PlayerScore.main!.GetCurrentScore());
        host.StepFor(1f);

        PressNamed(host, "LocalWatchButton");
        host.Step();
        Assert.True(engine.FindFirst<ReplayPlayback>()!.IsWatching);
        Assert.True(_runs.Watching); // the scene left behind has not ended the new watching
        // A new game manager that is not over shows that the scene was loaded afresh. Without
        // that, PlayOut would return at once on the old result.
        Assert.False(GameManager.main!.IsGameOver); // from its first step again
        Assert.Equal(_runs.BytesOf(run), _runs.Watched);
        PlayOut(host, run.StepCount);
        // Watching twice has not put another run in place of the one played, so a third watching
        // would show the same.
        Assert.Same(run, _runs.Last);
        host.StepFor(1f);

        PressNamed(host, "LocalRestartButton");
        host.Step(2);
        // A restart from the panel of a watched run is a live run: the bar is hidden, the devices
        // drive, and the recorder is on.
        Assert.False(_runs.Watching);
        Assert.False(engine.FindFirst<ReplayPlayback>()!.bar!.ActiveInHierarchy);
        Assert.Null(engine.StepSource);
        Assert.True(engine.FindFirst<RunRecorder>()!.IsRecording);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_menu_offers_the_kept_last_and_best_of_the_player_signed_in_or_the_guest(bool signedIn)
    {
        var shelf = new ReplayShelf(_dir);
        // The run state is assigned inside the argument, so the test and the game hold the same
        // object and _runs shows what a click asked for.
        var game = new ScreensGame(runs: _runs = new RunState(shelf)).Open(0);
        game.Open(1);
        // With nothing on the shelf neither button may show.
        Assert.False(game.Named("WatchLastButton").ActiveSelf);
        Assert.False(game.Named("WatchBestButton").ActiveSelf);

        var user = game.SignedIn(loggedIn: true);
        // This switch decides whose replays the menu offers; the user object stays signed in for
        // both cases.
        GameMode.main!.IsLocalGame = !signedIn;
        var account = ReplayShelf.OwnerOf(user.address);
        // The first replay equals the best score and is kept as last and as best. The second
        // scores 400 against a best of 900 and replaces the last alone. The account ends with 400
        // and 900, and the guest, kept the same way, with 200 and 300.
        shelf.Keep(account, Replay(900), 900, bestScore: 900);
        shelf.Keep(account, Replay(400), 400, bestScore: 900);
        shelf.Keep(ReplayShelf.Guest, Replay(300), 300, bestScore: 300);
        shelf.Keep(ReplayShelf.Guest, Replay(200), 200, bestScore: 300);
        // The menu is opened again so that it looks at the shelf as it is now.
        game.Open(1);
        Assert.True(game.Named("WatchLastButton").ActiveSelf);
        Assert.True(game.Named("WatchBestButton").ActiveSelf);

        game.Click("WatchBestButton");
        game.Host.Step();
        Assert.Equal(SceneController.gameSceneId, game.Scene);
        // -1 matches no expected score, so a click that starts no watching fails here with a clear
        // number.
        Assert.Equal(signedIn ? 900 : 300, _runs.Watched is { } best ? ReplayCheck.Read(best).Header!.Score : -1);

        game.Open(1);
        game.Click("WatchLastButton");
        Assert.Equal(signedIn ? 400 : 200, _runs.Watched is { } last ? ReplayCheck.Read(last).Header!.Score : -1);
    }

    [Fact]
    public void The_menu_lists_the_kept_replays_of_this_build_with_their_score_length_and_date()
    {
        var shelf = new ReplayShelf(_dir);
        var game = new ScreensGame(runs: _runs = new RunState(shelf)).Open(0);
        var user = game.SignedIn(loggedIn: true);
        GameMode.main!.IsLocalGame = false;
        var account = ReplayShelf.OwnerOf(user.address);
        // The length is shown in minutes and seconds with two digits for the seconds: 83 becomes
        // 1:23, and 7 becomes 0:07.
        shelf.Keep(account, Replay(12345, seconds: 83), 12345, bestScore: 12345);
        shelf.Keep(account, Replay(400, seconds: 7), 400, bestScore: 12345);
        var keptAt = new DateTime(2026, 12, 31, 22, 5, 0, DateTimeKind.Utc);
        // The date in the list comes from the file's write time, so the test sets it by hand, two
        // days apart for the two files, to tell the lines from each other.
        File.SetLastWriteTimeUtc(shelf.PathOf(account, best: true), keptAt);
        File.SetLastWriteTimeUtc(shelf.PathOf(account, best: false), keptAt.AddDays(2));
        game.Open(1);

        // A hidden line reads as "(hidden)", so one comparison covers both its text and whether it
        // is shown.
        string Line(string name) => game.Named(name).ActiveInHierarchy ? game.Named(name).GetComponent<Text>()!.Value : "(hidden)";
        // The expected text is converted to the local zone as the menu's is, which lets the test
        // pass in any time zone.
        string Date(DateTime utc) => utc.ToLocalTime().ToString("d MMM HH:mm", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal($"12,345 pts, 1:23, {Date(keptAt)}", Line("WatchBestInfo"));
        Assert.Equal($"400 pts, 0:07, {Date(keptAt.AddDays(2))}", Line("WatchLastInfo"));

        // Another build's last is not listed, nor is a best that is no longer the best score.
        File.WriteAllBytes(shelf.PathOf(account, best: false), ReplayFile.Write(
            new ReplayHeader("tavrel 0.0.1", new byte[32], 1, 60, 1, 500, 1), [StepInput.Idle], StepInputCodec.Instance));
        // The recorded best rises to 20000 while the kept replay still stands at 12345, so its
        // line must go although its file is still there.
        _runs.Best.Record(BestScores.CurrentKey(), 20000);
        game.Open(1);
        Assert.Equal(("(hidden)", "(hidden)"), (Line("WatchLastInfo"), Line("WatchBestInfo")));
        Assert.False(game.Named("WatchLastButton").ActiveSelf);
    }

    [Fact]
    public void A_played_run_shows_no_replay_bar_and_a_replay_this_build_cannot_play_is_not_watched()
    {
        var host = new HeadlessHost();
        // The scenes are registered without a call to Watch, which makes this an ordinary played
        // run.
        GameScenes.Register(host.Engine, SceneContent.Plain(host.Engine.Audio.SampleRate), _runs);
        host.LoadScene(SceneController.gameSceneId);
        host.Step();
        var playback = host.Engine.FindFirst<ReplayPlayback>()!;
        Assert.False(playback.IsWatching);
        Assert.False(playback.bar!.ActiveInHierarchy);

        Assert.Equal("There is no replay to watch.", _runs.WatchKept(best: true));
        Assert.Contains("not a replay", _runs.Watch([1, 2, 3]), StringComparison.Ordinal);
        // The digest is this build's own and only the version differs, so the version alone must
        // be enough for a refusal.
        var other = ReplayFile.Write(new ReplayHeader("tavrel 0.0.1", RunIdentity.BuildDigest, 1, 60, 1, 5, 1), [StepInput.Idle], StepInputCodec.Instance);
        Assert.Contains("recorded with another build (tavrel 0.0.1;", _runs.Watch(other), StringComparison.Ordinal);
        // The refusals have left nothing waiting to be watched, so the next step must not change
        // the scene.
        Assert.Null(_runs.Pending);
        host.Step();
        Assert.Equal(SceneController.gameSceneId, host.Engine.Scenes.ActiveSceneIndex);
        Assert.False(host.Engine.FindFirst<ReplayPlayback>()!.IsWatching);
    }

    /// <summary>One displayed frame of 1/60 s, as the window runs it.</summary>
    private int Frame(HeadlessHost host) => _runs.Frame(host.Stepper, EngineTime.StepLength);

    [Fact]
    public void A_watched_run_with_a_long_pause_reaches_its_end_in_far_fewer_frames_than_its_steps_and_on_its_recorded_score()
    {
        // The recorded run contains a pause that begins at step 400 and lasts 6000 steps, the
        // stretch a watching can skip.
        var live = PausedReplayTests.FlyWithPause(seed: 77, "focus lost", at: 400, length: 6000);
        var host = Watching(ReplayCheck.Write(live));
        // The counter is static and keeps its total from earlier tests, so only the difference
        // across this watching counts.
        long passedBefore = ReplayPlayback.PassedOver;

        int frames = 0;
        // A manager that is missing or no longer alive counts as not over. The bound of 600 frames
        // beyond the step count ends the loop if the run never finishes.
        while (GameManager.main is not { IsAlive: true, IsGameOver: true } && frames < live.StepCount + 600)
        {
            Frame(host);
            frames++;
        }

        Assert.True(GameManager.main!.IsGameOver, $"not over after {frames} frames");
        Assert.Equal((live.Score, live.Duration), (PlayerScore.main!.GetCurrentScore(), PlayerScore.main.GetCurrentTime()));
        // At least 5000 frames must be saved. The check below ties that to the steps passed over,
        // which cannot exceed the 6000 of the pause.
        Assert.True(frames < live.StepCount - 5000, $"{frames} frames for {live.StepCount} steps");
        Assert.InRange(ReplayPlayback.PassedOver - passedBefore, 5000, 6000);
        Frame(host);
        Assert.Null(host.Engine.StepSource); // spent as a straight watching is
    }

    /// <summary>Where the watched run stands: the replay's step, the score, the seconds played, the ship.</summary>
    private static (int Step, int Score, int Time, Vector3 Ship) StateOf(ReplayPlayback playback) =>
        (playback.Position, PlayerScore.main!.GetCurrentScore(), PlayerScore.main.GetCurrentTime(), playback.Engine.FindFirst<PlayerMotor>()!.Transform.Position);

    [Fact]
    public void The_watcher_holds_the_run_with_pause_and_seeks_forward_and_back_to_the_state_a_straight_play_has_there()
    {
        var (run, bytes) = Recorded();
        // Stopping 150 steps short leaves some run to play out at the end; more than 1200 steps
        // before that leave room for the seek back by 1000.
        int end = run.StepCount - 150;
        Assert.True(end > 1200, $"{run.StepCount} steps");
        var host = Watching(bytes);
        var engine = host.Engine;
        // The reference for the seeks: the state after each position of a plain watching, by step
        // number.
        var straight = new Dictionary<int, (int, int, int, Vector3)>();
        // Asked for anew on each use, because a seek back plays the run again from its start and
        // there may be no playback for a moment.
        ReplayPlayback Playback() => _runs.Playback ?? throw new InvalidOperationException("not watching");
        Frame(host); // the scene comes up
        while (Playback().Position < end)
        {
            Frame(host);
            straight[Playback().Position] = StateOf(Playback());
        }

        // PAUSE holds everything: no step runs, whatever time passes.
        PressFramed(host, Playback().pauseButton!);
        var held = StateOf(Playback());
        long stepCount = engine.Time.StepCount;
        // Frame returns the number of steps it ran, so 300 frames of 1/60 s, five seconds, must
        // each return 0.
        for (int i = 0; i < 300; i++) Assert.Equal(0, Frame(host));
        Assert.Equal((held, stepCount), (StateOf(Playback()), engine.Time.StepCount));
        Assert.Equal(("PAUSED", "PLAY"), (Playback().speedText!.Value, Playback().pauseButton!.SceneObject.GetComponentInChildren<Text>()!.Value));

        // Back while held: played again from the start, it lands on the target still held.
        Playback().Seek(-1000);
        // Going back takes some frames. The loop ends when the seek has finished on its target,
        // and gives up after 20.
        for (int i = 0; i < 20 && (_runs.Playback is not { Seeking: false } || Playback().Position != held.Step - 1000); i++) Frame(host);
        // Score, seconds and ship position are compared exactly, so a run that drifted while being
        // played again would fail.
        Assert.Equal(straight[held.Step - 1000], StateOf(Playback()));
        Assert.True(Playback().Held);
        Assert.Equal(0, Frame(host));

        // Jump lets it go on; the right arrow seeks 10 s forward, its steps run at once.
        engine.Input.FeedButton("Jump", held: true);
        Frame(host);
        engine.Input.FeedButton("Jump", held: false);
        Assert.False(Playback().Held);
        engine.Input.FeedEditKey(EditKey.Enter); // a gamepad's A holds and lets go too
        Frame(host);
        Assert.True(Playback().Held);
        engine.Input.FeedEditKey(EditKey.Enter);
        // The frame that hears the key lets go but still runs no step; the run moves again from
        // the next frame.
        Assert.Equal(0, Frame(host));
        Assert.False(Playback().Held);
        Frame(host);
        engine.Input.FeedEditKey(EditKey.Right);
        int before = Playback().Position;
        Frame(host); // hears the arrow
        Assert.InRange(Frame(host), ReplayPlayback.SeekSteps - 1, ReplayPlayback.SeekSteps);
        // The frame that heard the arrow also played one ordinary step, and the seek counts from
        // there: hence before + 1 + SeekSteps. Ten seconds are 600 steps, fewer than the 1000 gone
        // back, so this position is among the noted ones.
        Assert.Equal(before + 1 + ReplayPlayback.SeekSteps, Playback().Position);
        Assert.Equal(straight[Playback().Position], StateOf(Playback()));

        // Seeks past its end play it out: it ends on its recorded score.
        Playback().Seek(ReplayPlayback.SeekSteps);
        // The run stands some 400 steps before the place where it was held, and that was about 150
        // before the end. Around 550 steps are left, so a seek of 600 runs out of them within this
        // one frame.
        Frame(host);
        Assert.True(GameManager.main!.IsGameOver);
        Assert.Equal((run.Score, run.Duration), (PlayerScore.main!.GetCurrentScore(), PlayerScore.main.GetCurrentTime()));
    }

    /// <summary>A press and release on <paramref name="button"/>, a displayed frame each, as the window feeds them.</summary>
    private void PressFramed(HeadlessHost host, Button button)
    {
        // The press goes to the middle of the button's rectangle on the screen. Frames are used
        // here instead of engine steps because a held run must still hear its buttons.
        var rect = button.SceneObject.GetComponent<RectTransform>()!.GetScreenRect();
        var at = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        host.Engine.Input.FeedPointer(at, held: true);
        Frame(host);
        host.Engine.Input.FeedPointer(at, held: false);
        Frame(host);
    }

    /// <summary>Steps until the run is over, failing past <paramref name="steps"/> and a margin.</summary>
    private static void PlayOut(HeadlessHost host, int steps)
    {
        // Returns at once if the run is already over, so a caller that has just asked for a new
        // scene must step into it first.
        for (int i = 0; i < steps + 120 && GameManager.main is not { IsAlive: true, IsGameOver: true }; i++) host.Step();
        Assert.True(GameManager.main is { IsAlive: true, IsGameOver: true }, $"not over after {steps + 120} steps");
    }

    /// <summary>
    /// The smallest replay this build accepts: its own version and digest and one idle step. The
    /// score and the length stand only in the header, which is enough for shelf and menu but would
    /// not come out of playing it.
    /// </summary>
    private static byte[] Replay(int score, int seconds = 1) => ReplayFile.Write(
        new ReplayHeader(RunIdentity.GameVersion, RunIdentity.BuildDigest, 1, 60, 1, score, seconds), [StepInput.Idle], StepInputCodec.Instance);

    private static void PressNamed(HeadlessHost host, string name)
    {
        // Destroyed roots are passed over, since a scene just left may still be listed. The object
        // is found first and checked for being shown after, so a hidden button fails by name.
        var found = host.Engine.GetRoots().Where(r => !r.IsDestroyed).SelectMany(Walk).First(o => o.Name == name);
        Assert.True(found.ActiveInHierarchy, $"{name} is not shown");
        Press(host, found.GetComponent<Button>()!);
    }

    private static IEnumerable<SceneObject> Walk(SceneObject o) =>
        new[] { o }.Concat(o.Transform.Children.SelectMany(c => Walk(c.SceneObject)));

    /// <summary>
    /// Takes two engine steps, one with the pointer down and one with it up; callers that count
    /// steps must allow for them.
    /// </summary>
    private static void Press(HeadlessHost host, Button button)
    {
        var rect = button.SceneObject.GetComponent<RectTransform>()!.GetScreenRect();
        var at = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        host.Engine.Input.FeedPointer(at, held: true);
        host.Step();
        host.Engine.Input.FeedPointer(at, held: false);
        host.Step();
    }
}
