using Tavrel.Desktop;
using Tavrel.Platform;

namespace Tavrel.EndToEnd;

/// <summary>
/// A click whose press and release both come between two frames: a touchpad's tap, a quick click,
/// <c>xdotool click</c>. The window library shows only the button's state at each frame; the
/// press must count all the same, in the step and in what the step records.
/// </summary>
public sealed class ClickTests
{
    public static TheoryData<string> Clicks() => new(
        "a tap the library never showed", "a press the library shows a frame after the server counted it",
        "a press the library showed at once", "a held press the server did not count (the pointer off the window)");

    /// <summary>
    /// Frame by frame, the presses the server counted and the button as the library shows it: each
    /// click is one press and one release in the steps, in their recording and in its replay.
    /// </summary>
    [Theory]
    [MemberData(nameof(Clicks))]
    public void A_click_is_one_press_in_the_steps_their_recording_and_its_replay_however_the_frames_saw_it(string click)
    {
        (int Counted, bool Held)[] frames = click switch
        {
            "a tap the library never showed" => [(1, false), (0, false), (0, false)],
            "a press the library shows a frame after the server counted it" => [(1, false), (0, true), (0, true), (0, false)],
            "a press the library showed at once" => [(1, true), (0, true), (0, false), (0, false)],
            _ => [(0, true), (0, true), (0, false)],
        };
        var live = new HeadlessHost();
        var recorded = new List<StepInput>();
        live.Engine.StepRecorder = recorded.Add;
        var at = new System.Numerics.Vector2(live.Engine.Screen.Width / 2f, live.Engine.Screen.Height / 3f);
        var ledger = new InputFeeder.TapLedger();
        var seen = new List<(bool Down, bool Up)>();
        foreach (var (counted, held) in frames)
        {
            InputFeeder.FeedPointer(live.Engine.Input, at, held, ledger.Frame(counted, held));
            live.Step();
            seen.Add((live.Engine.Input.PointerDown, live.Engine.Input.PointerUp));
        }

        Assert.Equal(1, seen.Count(s => s.Down));
        Assert.Equal(1, seen.Count(s => s.Up));
        Assert.Equal(seen, recorded.Select(s => (s.PointerDown, s.PointerUp)));

        var replay = new HeadlessHost();
        int next = 0;
        replay.Engine.StepSource = () => recorded[next++];
        var replayed = new List<(bool, bool)>();
        for (int i = 0; i < recorded.Count; i++)
        {
            replay.Step();
            replayed.Add((replay.Engine.Input.PointerDown, replay.Engine.Input.PointerUp));
        }
        Assert.Equal(seen, replayed);
    }

    /// <summary>The real window: a click on PLAY with no frame between its press and its release starts the run.</summary>
    [DesktopFact]
    public void A_plain_click_on_play_with_no_frame_between_press_and_release_starts_the_run()
    {
        using var game = Play.StartGuestRun(nameof(A_plain_click_on_play_with_no_frame_between_press_and_release_starts_the_run), toGame: false);
        game.WaitUntilStill("menu-still", Play.PlayButton);
        game.MoveMouse(Play.PlayButton.X, Play.PlayButton.Y);
        game.WaitForFramesDrawn(2); // the pointer is over PLAY in the frames before the click

        game.Xdotool("click", "1");

        game.RequireLog("Scene 2 (Game) loaded", Play.SceneLoad);
    }
}
