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
}
