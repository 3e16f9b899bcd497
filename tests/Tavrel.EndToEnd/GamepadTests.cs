using Tavrel.Desktop;
using Tavrel.Platform;

namespace Tavrel.EndToEnd;

/// <summary>The host's gamepad mapping, frame by frame, without a pad: the window library's readings are its input.</summary>
public class GamepadTests
{
    private static PadState Pad(float stick = 0, bool left = false, bool right = false, bool up = false, bool down = false, bool a = false, bool start = false) =>
        new(stick, left, right, up, down, a, start);

    [Theory]
    [InlineData(0.1f, false, false, 0f)]     // inside the dead zone: rest
    [InlineData(-0.2f, false, false, 0f)]
    [InlineData(0.6f, false, false, 0.6f)]   // the stick's own travel
    [InlineData(-1f, false, false, -1f)]
    [InlineData(0.6f, true, false, -1f)]     // the d-pad wins over the stick
    [InlineData(0f, false, true, 1f)]
    [InlineData(0f, true, true, 0f)]
    [InlineData(float.NaN, false, false, 0f)]
    public void The_left_stick_or_the_dpad_steers(float stick, bool left, bool right, float expected)
    {
        var pads = new GamepadInput();
        pads.Update([Pad(stick, left, right)], []);
        Assert.Equal(expected, pads.Horizontal, 3);
    }

    [Fact]
    public void Presses_are_counted_once_per_press_and_two_pads_add_up_within_the_axis()
    {
        var pads = new GamepadInput();
        var keys = new List<EditKey>();
        pads.Update([Pad(down: true, a: true, start: true), null, Pad(stick: 0.8f)], keys);
        Assert.Equal([EditKey.Down, EditKey.Enter], keys);
        Assert.True(pads.StartHeld && pads.StartPressed);
        Assert.Equal(0.8f, pads.Horizontal, 3);

        keys.Clear();
        pads.Update([Pad(down: true, a: true, start: true), null, Pad(stick: 0.8f, right: true)], keys); // held on the first pad: only the second's new press
        Assert.Equal([EditKey.Right], keys);
        Assert.True(pads.StartHeld);
        Assert.False(pads.StartPressed);
        Assert.Equal(1f, pads.Horizontal, 3);

        keys.Clear();
        pads.Update([Pad(), null, Pad(up: true, left: true)], keys);
        Assert.Equal([EditKey.Up, EditKey.Left], keys);
        Assert.False(pads.StartHeld);
        Assert.Equal(-1f, pads.Horizontal, 3);
    }

    [Fact]
    public void A_pad_unplugged_leaves_nothing_held_and_one_plugged_in_is_read_from_its_first_frame()
    {
        DebugLog.Clear();
        var pads = new GamepadInput();
        var keys = new List<EditKey>();
        pads.Update([Pad(stick: -1f, start: true)], keys, _ => "Test Pad");
        pads.Update([null], keys);
        Assert.Equal((0f, false, false), (pads.Horizontal, pads.StartHeld, pads.StartPressed));

        keys.Clear();
        pads.Update([Pad(a: true, start: true)], keys, _ => "Test Pad"); // back again, A and Start already down: new presses
        Assert.Equal([EditKey.Enter], keys);
        Assert.True(pads.StartPressed);
        var log = DebugLog.Entries.Select(e => e.Message).ToList();
        Assert.Equal(["Gamepad 0 connected: Test Pad.", "Gamepad 0 disconnected.", "Gamepad 0 connected: Test Pad."], log.Where(m => m.StartsWith("Gamepad", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The pads go through the engine's one input model: what a step latches from them is what the
    /// keys would give, what the step recorder keeps, and what a replay of those steps reads.
    /// </summary>
    [Fact]
    public void A_pads_steering_start_and_presses_reach_the_engine_and_its_recording_as_the_keys_do()
    {
        var live = new HeadlessHost();
        var recorded = new List<StepInput>();
        live.Engine.StepRecorder = recorded.Add;
        var pads = new GamepadInput();
        var presses = new List<EditKey>();
        void Frame(PadState? pad, float keys = 0, bool escape = false)
        {
            presses.Clear();
            pads.Update([pad], presses);
            InputFeeder.FeedControls(live.Engine.Input, keys, escape, escape, pads, presses);
            live.Step();
        }

        Frame(Pad(left: true, down: true, start: true)); // d-pad left steers and moves the focus down; Start is the back key
        var input = live.Engine.Input;
        Assert.Equal((-1f, true, true), (input.GetAxisRaw("Horizontal"), input.GetButton("Pause"), input.GetButtonDown("Pause")));
        Assert.Equal([EditKey.Left, EditKey.Down], input.EditKeys); // kept as a set while a run records
        Frame(Pad(stick: 0.5f, start: true));             // Start held: no second press
        Assert.Equal((0.5f, true, false), (input.GetAxisRaw("Horizontal"), input.GetButton("Pause"), input.GetButtonDown("Pause")));
        Assert.Empty(input.EditKeys);
        Frame(Pad(stick: -1f), keys: 1f);                 // keys and stick share the one axis
        Assert.Equal((0f, false), (input.GetAxisRaw("Horizontal"), input.GetButton("Pause")));
        Frame(null, escape: true);                        // unplugged; Esc is the same back key
        Assert.True(input.GetButtonDown("Pause"));
        Frame(Pad(a: true));                              // A presses what has the focus, as Enter does
        Assert.Equal([EditKey.Enter], input.EditKeys);

        Assert.Equal(5, recorded.Count);
        Assert.Equal([-1f, 0.5f, 0f, 0f, 0f], recorded.Select(s => s.Horizontal));
        Assert.Equal([true, false, false, true, false], recorded.Select(s => s.IsButtonDown("Pause")));
        Assert.Equal([true, false, false, false, false], recorded.Select(s => s.IsEditKeyDown(EditKey.Down)));
        Assert.Equal([false, false, false, false, true], recorded.Select(s => s.IsEditKeyDown(EditKey.Enter)));

        var replay = new HeadlessHost();
        int next = 0;
        replay.Engine.StepSource = () => recorded[next++];
        var read = new List<(float, bool, bool)>();
        for (int i = 0; i < recorded.Count; i++)
        {
            replay.Step();
            read.Add((replay.Engine.Input.GetAxisRaw("Horizontal"), replay.Engine.Input.GetButtonDown("Pause"), replay.Engine.Input.GetEditKeyDown(EditKey.Enter)));
        }
        Assert.Equal([(-1f, true, false), (0.5f, false, false), (0f, false, false), (0f, true, false), (0f, false, true)], read);
    }
}
