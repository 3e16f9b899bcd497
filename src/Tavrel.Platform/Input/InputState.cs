using System.Numerics;

namespace Tavrel.Platform;

/// <summary>Keys the interface's text editing and focus navigation react to (a gamepad's d-pad and A arrive as arrows and Enter).</summary>
public enum EditKey { Backspace, Delete, Enter, Tab, Escape, Left, Right, Home, End, Up, Down }

/// <summary>
/// The input of one step. The host writes what happened since the last step through the
/// <c>Feed</c> methods at any time; the engine latches it once per step, so every component of
/// the step sees the same pointer, axes, buttons and typed text. Instead of latching, the engine
/// can apply a recorded <see cref="StepInput"/>; <see cref="Capture"/> gives the one just latched.
/// </summary>
public sealed class InputState
{
    private readonly Dictionary<string, float> _axesPending = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ButtonState> _buttons = new(StringComparer.Ordinal);
    private readonly List<char> _typedPending = [];
    private readonly List<EditKey> _keysPending = [];
    private readonly List<EditKey> _keys = [];
    private char[] _typed = new char[32];
    private Vector2 _pointerPending;
    private bool _heldPending;
    private bool _pressedPending;
    private bool _releasedPending;
    private bool _modifierPending;
    private bool _focusedPending = true;

    // The devices as fed, apart from the pending state a replayed step overwrites.
    private Vector2 _livePointer;
    private bool _liveHeld;
    private bool _livePressed;

    private sealed class ButtonState
    {
        public bool HeldPending, PressedPending, Held, Down, Up, LiveHeld, LivePressed;
    }

    // ---- what components read -----------------------------------------------------------------

    /// <summary>Pointer position in screen pixels, origin at the top left.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>
    /// The same position in view coordinates: (0, 0) the top-left corner, (1, 1) the bottom-right.
    /// This is what a step records; what changes a run reads it, never the pixels, so a run does
    /// not depend on the window's size.
    /// </summary>
    public Vector2 PointerView { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }

    /// <summary>Characters typed this frame (pasted text included).</summary>
    public ReadOnlySpan<char> TypedText => _typed.AsSpan(0, TypedCount);
    private int TypedCount { get; set; }

    /// <summary>Editing keys pressed this frame, in order.</summary>
    public IReadOnlyList<EditKey> EditKeys => _keys;
    public bool ShiftHeld { get; private set; }

    /// <summary>Whether the window has focus, as latched this step (true until a host says otherwise).</summary>
    public bool Focused { get; private set; } = true;

    /// <summary>Set once the host has fed focus or a step was applied: only then does the engine report focus from here.</summary>
    internal bool FocusKnown { get; private set; }

    public bool GetEditKeyDown(EditKey key) => _keys.Contains(key);

    /// <summary>The raw value of a named axis: -1, 0, +1 from keys, or in between from a stick.</summary>
    public float GetAxisRaw(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;

    // ---- what the devices gave since the last step -------------------------------------------

    /// <summary>
    /// The pointer as the devices last fed it (screen pixels) and whether it was pressed since the
    /// last step, whatever a replayed step made of it. A window watching a replay steers the
    /// watching with it (leave, speed) while the run takes its steps from the replay: read it in
    /// <see cref="Engine.StepSource"/>, which runs before the step takes its input.
    /// </summary>
    public (Vector2 Position, bool Pressed) LivePointer => (_livePointer, _livePressed);

    /// <summary>Whether the devices pressed a named button since the last step (see <see cref="LivePointer"/>).</summary>
    public bool LiveButtonPressed(string name) => _buttons.TryGetValue(name, out var b) && b.LivePressed;

    /// <summary>Whether an editing key was fed since the last step (see <see cref="LivePointer"/>).</summary>
    public bool LiveEditKeyPressed(EditKey key) => _keysPending.Contains(key);

    /// <summary>
    /// Drops the presses, keys and text fed since the last step, as a replayed step does: a host
    /// that holds its steps (a watched replay paused) reads them through the live reads above, then
    /// drops them so that they are heard once.
    /// </summary>
    public void DropLive()
    {
        _livePressed = false;
        foreach (var b in _buttons.Values) b.LivePressed = b.PressedPending = false;
        _keysPending.Clear();
        _typedPending.Clear();
        _pressedPending = _releasedPending = false;
    }

    public bool GetButton(string name) => _buttons.TryGetValue(name, out var b) && b.Held;
    public bool GetButtonDown(string name) => _buttons.TryGetValue(name, out var b) && b.Down;
    public bool GetButtonUp(string name) => _buttons.TryGetValue(name, out var b) && b.Up;

    // ---- what the host writes -----------------------------------------------------------------

    public void FeedPointer(Vector2 screenPosition, bool held)
    {
        _pointerPending = screenPosition;
        if (held && !_heldPending) _pressedPending = true;
        if (!held && _heldPending) _releasedPending = true;
        _heldPending = held;
        _livePointer = screenPosition;
        if (held && !_liveHeld) _livePressed = true;
        _liveHeld = held;
    }

    /// <summary>Sets a named axis; the step latches it (NaN reads as 0).</summary>
    public void FeedAxis(string name, float value) => _axesPending[name] = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);

    /// <summary>Whether the window has focus; the engine reports a change to <see cref="HostEvents"/> when it latches.</summary>
    public void FeedFocus(bool focused)
    {
        _focusedPending = focused;
        FocusKnown = true;
    }

    public void FeedButton(string name, bool held)
    {
        if (!_buttons.TryGetValue(name, out var b)) _buttons[name] = b = new ButtonState();
        if (held && !b.HeldPending) b.PressedPending = true;
        b.HeldPending = held;
        if (held && !b.LiveHeld) b.LivePressed = true;
        b.LiveHeld = held;
    }

    public void FeedText(ReadOnlySpan<char> text)
    {
        foreach (var ch in text)
        {
            if (!char.IsControl(ch)) _typedPending.Add(ch);
        }
    }

    public void FeedEditKey(EditKey key, bool shift = false)
    {
        _keysPending.Add(key);
        _modifierPending = shift;
    }

    internal void Latch(ScreenInfo screen)
    {
        bool wasHeld = PointerHeld;
        PointerPosition = _pointerPending;
        PointerView = new Vector2(_pointerPending.X / screen.Width, _pointerPending.Y / screen.Height);
        PointerHeld = _heldPending;
        PointerDown = _pressedPending || (PointerHeld && !wasHeld);
        PointerUp = _releasedPending || (!PointerHeld && wasHeld);
        _pressedPending = _releasedPending = _livePressed = false;

        foreach (var b in _buttons.Values)
        {
            bool wasButtonHeld = b.Held;
            b.Held = b.HeldPending;
            b.Down = b.PressedPending || (b.Held && !wasButtonHeld);
            b.Up = !b.Held && wasButtonHeld;
            b.PressedPending = b.LivePressed = false;
        }

        if (_typed.Length < _typedPending.Count) _typed = new char[_typedPending.Count * 2];
        _typedPending.CopyTo(_typed);
        TypedCount = _typedPending.Count;
        _typedPending.Clear();

        _keys.Clear();
        _keys.AddRange(_keysPending);
        _keysPending.Clear();
        ShiftHeld = _modifierPending;
        _modifierPending = false;

        _axes.Clear();
        foreach (var (name, value) in _axesPending) _axes[name] = value;
        Focused = _focusedPending;
    }

    /// <summary>
    /// Takes a recorded step in place of the host's devices: what was fed since the last step is
    /// dropped, so a live pointer or key cannot reach a replayed run. Pixels follow from the view
    /// coordinates and the screen's size.
    /// </summary>
    internal void Apply(in StepInput step, ScreenInfo screen)
    {
        bool wasHeld = PointerHeld;
        PointerView = step.Pointer;
        PointerPosition = new Vector2(step.Pointer.X * screen.Width, step.Pointer.Y * screen.Height);
        PointerHeld = step.PointerHeld;
        PointerDown = step.PointerDown;
        PointerUp = step.PointerUp || (!PointerHeld && wasHeld);
        _pressedPending = _releasedPending = _livePressed = false;
        _pointerPending = PointerPosition;
        _heldPending = PointerHeld;

        foreach (var b in _buttons.Values)
        {
            b.HeldPending = b.PressedPending = b.LivePressed = false;
        }
        for (int i = 0; i < StepInput.ButtonNames.Count; i++)
        {
            var name = StepInput.ButtonNames[i];
            bool held = (step.ButtonsHeld & (1 << i)) != 0;
            bool down = (step.ButtonsDown & (1 << i)) != 0;
            if (!held && !down && !_buttons.ContainsKey(name)) continue;
            if (!_buttons.TryGetValue(name, out var b)) _buttons[name] = b = new ButtonState();
            b.HeldPending = held;
        }
        foreach (var (name, b) in _buttons)
        {
            bool wasButtonHeld = b.Held;
            int bit = StepInput.ButtonBit(name);
            b.Held = b.HeldPending;
            b.Down = bit >= 0 && (step.ButtonsDown & (1 << bit)) != 0;
            b.Up = !b.Held && wasButtonHeld;
        }

        TypedCount = 0;
        _typedPending.Clear();
        _keys.Clear();
        _keysPending.Clear();
        foreach (var key in Enum.GetValues<EditKey>())
        {
            if (step.IsEditKeyDown(key)) _keys.Add(key);
        }
        ShiftHeld = _modifierPending = false;

        _axesPending.Clear();
        _axes.Clear();
        if (step.Horizontal != 0) _axes[StepInput.HorizontalAxis] = step.Horizontal;
        if (step.Vertical != 0) _axes[StepInput.VerticalAxis] = step.Vertical;
        Focused = _focusedPending = step.Focused;
        FocusKnown = true;
    }

    /// <summary>
    /// Keeps this step's editing keys as a set in a fixed order (the order of <see cref="EditKey"/>):
    /// what a recorded step can hold. While a run records, the live step reads them so too, and
    /// its replay does exactly what it did.
    /// </summary>
    internal void KeepKeysAsRecorded()
    {
        if (_keys.Count < 2) return;
        int bits = 0;
        foreach (var key in _keys) bits |= 1 << (int)key;
        _keys.Clear();
        foreach (var key in Enum.GetValues<EditKey>())
        {
            if ((bits & (1 << (int)key)) != 0) _keys.Add(key);
        }
    }

    /// <summary>What this step latched (or applied), as a run records it.</summary>
    public StepInput Capture()
    {
        var flags = StepFlags.None;
        if (PointerHeld) flags |= StepFlags.PointerHeld;
        if (PointerDown) flags |= StepFlags.PointerDown;
        if (PointerUp) flags |= StepFlags.PointerUp;
        if (!(FocusKnown ? Focused : HostEvents.IsFocused)) flags |= StepFlags.Unfocused;
        ushort held = 0, down = 0, keys = 0;
        for (int i = 0; i < StepInput.ButtonNames.Count; i++)
        {
            if (!_buttons.TryGetValue(StepInput.ButtonNames[i], out var b)) continue;
            if (b.Held) held |= (ushort)(1 << i);
            if (b.Down) down |= (ushort)(1 << i);
        }
        foreach (var key in _keys) keys |= (ushort)(1 << (int)key);
        return new StepInput(PointerView, GetAxisRaw(StepInput.HorizontalAxis), GetAxisRaw(StepInput.VerticalAxis), flags, held, down, keys);
    }
}
