using System.Numerics;

namespace Tavrel.Platform;

/// <summary>Keys the interface's text editing and focus navigation react to (a gamepad's d-pad and A arrive as arrows and Enter).</summary>
public enum EditKey { Backspace, Delete, Enter, Tab, Escape, Left, Right, Home, End, Up, Down }

/// <summary>
/// The input of one frame. The host writes what happened since the last frame through the
/// <c>Feed</c> methods at any time; the engine latches it once per frame, so every component of
/// the frame sees the same pointer, axes, buttons and typed text.
/// </summary>
public sealed class InputState
{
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

    private sealed class ButtonState
    {
        public bool HeldPending, PressedPending, Held, Down, Up;
    }

    // ---- what components read -----------------------------------------------------------------

    /// <summary>Pointer position in screen pixels, origin at the top left.</summary>
    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }

    /// <summary>Characters typed this frame (pasted text included).</summary>
    public ReadOnlySpan<char> TypedText => _typed.AsSpan(0, TypedCount);
    private int TypedCount { get; set; }

    /// <summary>Editing keys pressed this frame, in order.</summary>
    public IReadOnlyList<EditKey> EditKeys => _keys;
    public bool ShiftHeld { get; private set; }

    public bool GetEditKeyDown(EditKey key) => _keys.Contains(key);

    /// <summary>The raw value of a named axis: -1, 0, +1 from keys, or in between from a stick.</summary>
    public float GetAxisRaw(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;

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
    }

    public void FeedAxis(string name, float value) => _axes[name] = Math.Clamp(value, -1f, 1f);

    public void FeedButton(string name, bool held)
    {
        if (!_buttons.TryGetValue(name, out var b)) _buttons[name] = b = new ButtonState();
        if (held && !b.HeldPending) b.PressedPending = true;
        b.HeldPending = held;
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

    internal void Latch()
    {
        bool wasHeld = PointerHeld;
        PointerPosition = _pointerPending;
        PointerHeld = _heldPending;
        PointerDown = _pressedPending || (PointerHeld && !wasHeld);
        PointerUp = _releasedPending || (!PointerHeld && wasHeld);
        _pressedPending = _releasedPending = false;

        foreach (var b in _buttons.Values)
        {
            bool wasButtonHeld = b.Held;
            b.Held = b.HeldPending;
            b.Down = b.PressedPending || (b.Held && !wasButtonHeld);
            b.Up = !b.Held && wasButtonHeld;
            b.PressedPending = false;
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
    }
}
