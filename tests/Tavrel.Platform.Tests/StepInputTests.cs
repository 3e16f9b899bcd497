/*
 * Drives InputState through a HeadlessHost and checks the ways a step's input travels: fed by the
 * devices and captured into a StepInput, handed to StepRecorder, or supplied by StepSource in
 * place of the devices. Feed calls come before the Step that reads them, and presses and releases
 * show for one step only. HostEvents is shared by the whole process, so it is cleared before and
 * after each test, and the class runs in the serial collection.
 */
using System.Numerics;
using Tavrel.Platform;

namespace Tavrel.Platform.Tests;

/// <summary>A step's input captured from the devices, recorded, and applied in their place.</summary>
[Collection(nameof(DebugLogCollection))]
public sealed class StepInputTests : IDisposable
{
    private readonly HeadlessHost _host = new(new EngineOptions { ScreenWidth = 400, ScreenHeight = 800 });
    private readonly List<StepInput> _recorded = [];

    public StepInputTests()
    {
        HostEvents.Clear();
        // The recorder is called once a step, so _recorded[n] is the input of step n, counted from
        // zero.
        _host.Engine.StepRecorder = _recorded.Add;
    }

    public void Dispose() => HostEvents.Clear();

    private InputState Input => _host.Engine.Input;

    [Fact]
    public void A_step_captures_the_pointer_in_view_coordinates_the_axes_buttons_keys_and_focus()
    {
        // On the 400 × 800 screen this is (100 / 400, 600 / 800) = (0.25, 0.75) in view
        // coordinates.
        Input.FeedPointer(new Vector2(100, 600), held: true);
        Input.FeedAxis("Horizontal", -1f);
        Input.FeedAxis("Vertical", 0.5f);
        Input.FeedButton("Jump", true);
        Input.FeedButton("Unrecorded", true);
        Input.FeedEditKey(EditKey.Escape);
        Input.FeedEditKey(EditKey.Tab);
        Input.FeedFocus(false);
        _host.Step();

        var step = Assert.Single(_recorded);
        Assert.Equal(new Vector2(0.25f, 0.75f), step.Pointer);
        Assert.Equal(StepFlags.PointerHeld | StepFlags.PointerDown | StepFlags.Unfocused, step.Flags);
        Assert.Equal((-1f, 0.5f), (step.Horizontal, step.Vertical));
        Assert.True(step.IsButtonHeld("Jump") && step.IsButtonDown("Jump"));
        Assert.Equal(1, step.ButtonsHeld); // the unnamed button is not a run's
        Assert.True(step.IsEditKeyDown(EditKey.Escape) && step.IsEditKeyDown(EditKey.Tab));
        Assert.False(step.IsEditKeyDown(EditKey.Enter));
        Assert.False(HostEvents.IsFocused);

        // Held on: no new press; the window's focus is still gone.
        _host.Step();
        Assert.Equal(StepFlags.PointerHeld | StepFlags.Unfocused, _recorded[1].Flags);
        Assert.Equal(0, _recorded[1].ButtonsDown);
        Assert.Equal(0, _recorded[1].EditKeys);
    }

    [Fact]
    public void While_steps_are_replayed_the_devices_own_presses_are_still_heard_once_each()
    {
        // The replay holds the pointer and the back button every step, as a run steering does.
        var held = new StepInput(new Vector2(0.5f, 0.9f), 0, 0, StepFlags.PointerHeld, 0b10, 0, 0);
        var heard = new List<(bool Pointer, bool Back, Vector2 At)>();
        // The live devices are sampled inside the source, which gives one entry in heard for each
        // step, while the returned step is what the run itself reads.
        _host.Engine.StepSource = () =>
        {
            var (at, pressed) = Input.LivePointer;
            heard.Add((pressed, Input.LiveButtonPressed("Pause"), at));
            return held;
        };

        Input.FeedPointer(new Vector2(40, 60), held: false);
        Input.FeedButton("Pause", false);
        _host.Step();
        Input.FeedPointer(new Vector2(40, 60), held: true); // pressed while the replay holds
        Input.FeedButton("Pause", true);
        _host.Step();
        Input.FeedPointer(new Vector2(40, 60), held: true); // held on: no second press
        Input.FeedButton("Pause", true);
        _host.Step();
        Input.FeedPointer(new Vector2(40, 60), held: false);
        Input.FeedButton("Pause", false);
        Input.FeedPointer(new Vector2(50, 70), held: true); // up and down again between two steps
        _host.Step();

        // The pointer is held at both the third and the fourth step, yet the fourth hears a press,
        // since the release fed between them counts. The back button was only released there, so
        // it stays silent.
        Assert.Equal([false, true, false, true], heard.Select(h => h.Pointer));
        Assert.Equal([false, true, false, false], heard.Select(h => h.Back));
        Assert.Equal(new Vector2(50, 70), heard[^1].At);
        Assert.True(Input.PointerHeld); // what the run read is the replay's
        // The device's (50, 70) would read as (0.125, 0.0875) here.
        Assert.Equal(new Vector2(0.5f, 0.9f), Input.PointerView);
    }

    /// <summary>
    /// Covers input that steady devices would hardly give: a pointer outside the view, down and up
    /// in one step with nothing held, and a button held (bit 3) without being newly pressed. An
    /// edit key's bit is 1 shifted by its enum value.
    /// </summary>
    public static TheoryData<StepInput> Steps => new()
    {
        StepInput.Idle,
        new(new Vector2(0.5f, 0.9f), 0, 0, StepFlags.PointerHeld | StepFlags.PointerDown, 0, 0, 0),
        new(new Vector2(-0.1f, 1.2f), 1, -1, StepFlags.PointerUp, 0b1, 0b1, 0),
        new(new Vector2(0.3f, 0.3f), 0.25f, 0, StepFlags.PointerDown | StepFlags.PointerUp | StepFlags.Unfocused, 0b1010, 0b0010, (ushort)(1 << (int)EditKey.Enter)),
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void An_applied_step_is_what_every_component_reads_and_what_is_recorded(StepInput step)
    {
        StepInput? seen = null;
        // The component captures the input again during its own update, so equality with the step
        // shows that applying and then capturing loses nothing.
        var probe = _host.Engine.CreateObject("reader").AddComponent<InputReader>(r => r.read = i => seen = i.Capture());
        _host.Engine.StepSource = () => step;
        // Whatever the devices say is not the replayed run's.
        Input.FeedPointer(new Vector2(10, 10), held: true);
        Input.FeedAxis("Horizontal", -1f);
        Input.FeedButton("Jump", true);
        Input.FeedFocus(true);
        _host.Step();

        Assert.Equal(step, Assert.Single(_recorded));
        Assert.Equal(step, seen);
        // The pointer goes back from view to pixels: (0.5, 0.9) becomes (200, 720).
        Assert.Equal(step.Pointer * new Vector2(400, 800), Input.PointerPosition);
        Assert.Equal(step.Horizontal, Input.GetAxisRaw("Horizontal"));
        Assert.Equal(step.IsButtonDown("Jump"), Input.GetButtonDown("Jump"));
        Assert.Equal(step.Focused, HostEvents.IsFocused);
        Assert.NotNull(probe);
    }

    [Fact]
    public void Applied_releases_and_focus_changes_come_once_as_on_the_devices()
    {
        var held = new StepInput(new Vector2(0.5f, 0.5f), 0, 0, StepFlags.PointerHeld | StepFlags.PointerDown, 0b1, 0b1, 0);
        // Carries no PointerUp flag: the release edges must be worked out from the held step
        // before it.
        var released = new StepInput(new Vector2(0.5f, 0.5f), 0, 0, StepFlags.Unfocused, 0, 0, 0);
        // Released comes twice, so that the third step shows the edges do not repeat. There is one
        // entry for each Step below, as Dequeue throws on an empty queue.
        var queue = new Queue<StepInput>([held, released, released]);
        int lost = 0;
        HostEvents.FocusLost += () => lost++;
        _host.Engine.StepSource = queue.Dequeue;

        _host.Step();
        Assert.True(Input.PointerDown && Input.GetButtonDown("Jump"));
        _host.Step();
        Assert.True(Input.PointerUp, "the release follows from the step before");
        Assert.True(Input.GetButtonUp("Jump"));
        _host.Step();
        Assert.False(Input.PointerUp || Input.GetButtonUp("Jump"));
        Assert.Equal(1, lost);
    }

    [Fact]
    public void While_a_run_records_a_step_reads_its_keys_as_the_recording_keeps_them()
    {
        // A recorded step keeps one bit for each key, which loses typing order and repeats. While
        // a recorder is set, the live step must read its keys in that same reduced form, or a
        // replay could act differently from the run it came from.
        Input.FeedEditKey(EditKey.Enter);
        Input.FeedEditKey(EditKey.Down);
        Input.FeedEditKey(EditKey.Down); // a key repeat inside one step
        _host.Step();
        Assert.Equal([EditKey.Enter, EditKey.Down], Input.EditKeys); // in the order the recording replays: Enter before Down

        _host.Engine.StepRecorder = null; // not recording: as typed
        Input.FeedEditKey(EditKey.Down);
        Input.FeedEditKey(EditKey.Enter);
        _host.Step();
        Assert.Equal([EditKey.Down, EditKey.Enter], Input.EditKeys);
    }

    /// <summary>
    /// The button's edge is at 980 / 1080, about 0.9074, so 0.9070 just misses and 0.9080 just
    /// hits. At 540 pixels wide they lie at 489.78 and 490.32, about half a pixel apart, so
    /// rounding to pixels could change the answer.
    /// </summary>
    [Theory]
    [InlineData(0.9000f)]
    [InlineData(0.9050f)]
    [InlineData(0.9070f)]
    [InlineData(0.9080f)]
    [InlineData(0.9500f)]
    public void What_a_pointer_hits_does_not_follow_the_window_s_pixels(float viewX)
    {
        // A button on the right edge: its left edge lies at 980 of 1080 canvas units across a 9:16 view.
        bool Over(int width, int height)
        {
            // Each size gets a fresh host, so the window is the only thing that differs between
            // the calls.
            var host = new HeadlessHost(new EngineOptions { ScreenWidth = width, ScreenHeight = height });
            host.Engine.Screen.Resize(width, height, 9f / 16f);
            var canvas = host.Engine.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var button = host.Engine.CreateObject("Button", canvas.Transform);
            // Anchor and pivot both sit at the middle of the right edge, so the width of 100
            // reaches leftwards from 1080 to 980.
            button.AddComponent<RectTransform>(r => { r.SetAnchor(new Vector2(1f, 0.5f)); r.Pivot = new Vector2(1f, 0.5f); r.SizeDelta = new Vector2(100, 200); });
            button.AddComponent<Image>();
            host.Engine.StepSource = () => new StepInput(new Vector2(viewX, 0.5f), 0, 0, StepFlags.PointerHeld, 0, 0, 0);
            host.Step();
            return host.Engine.Ui.IsPointerOverInterface;
        }

        bool expected = viewX >= 980f / 1080f;
        Assert.Equal(expected, Over(540, 960));
        // At 600 wide, an exact 9:16 view would be 1066.67 pixels high, which no whole number of
        // pixels can give.
        Assert.Equal(expected, Over(600, 1080)); // a letterbox whose pixels are not quite 9:16
        Assert.Equal(expected, Over(1215, 2160));
    }

    /// <summary>
    /// Lets a test read the input from the update phase, where game components see it; with no
    /// delegate set it does nothing.
    /// </summary>
    private sealed class InputReader : Component
    {
        public Action<InputState>? read;
        protected override void OnUpdate() => read?.Invoke(Input);
    }
}
