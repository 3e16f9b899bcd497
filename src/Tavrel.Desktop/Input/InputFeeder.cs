using System.Text;
using Raylib_cs;
using Tavrel.Platform;
using Key = Raylib_cs.KeyboardKey;

namespace Tavrel.Desktop;

/// <summary>
/// Turns the keyboard, mouse and gamepads into the engine's input once a frame, before its steps.
/// Space and P are "Jump"; Esc and a gamepad's Start are "Pause", the back key; arrows, Tab and
/// Enter (and a gamepad's d-pad and A) are editing keys, which also move the interface's focus.
/// </summary>
internal sealed class InputFeeder : IDisposable
{
    private static readonly (Key Key, EditKey Edit)[] s_editKeys =
    [
        (Key.Backspace, EditKey.Backspace), (Key.Delete, EditKey.Delete),
        (Key.Enter, EditKey.Enter), (Key.KpEnter, EditKey.Enter),
        (Key.Tab, EditKey.Tab), (Key.Escape, EditKey.Escape),
        (Key.Left, EditKey.Left), (Key.Right, EditKey.Right),
        (Key.Up, EditKey.Up), (Key.Down, EditKey.Down),
        (Key.Home, EditKey.Home), (Key.End, EditKey.End),
    ];

    private readonly char[] _utf16 = new char[2];
    private readonly GamepadInput _gamepads = new();
    private readonly List<EditKey> _padKeys = [];
    private readonly X11Presses? _presses = X11Presses.Open();
    private TapLedger _taps;

    public void Dispose() => _presses?.Dispose();

    /// <summary>
    /// The primary pointer of one frame: where it is, whether it is held now, and whether a press
    /// came and went since the last frame (a tap, which the held state never shows).
    /// </summary>
    internal static void FeedPointer(InputState input, System.Numerics.Vector2 pointer, bool held, bool tapped)
    {
        if (tapped) input.FeedPointer(pointer, held: true);
        input.FeedPointer(pointer, held);
    }

    /// <summary>
    /// Tells the presses the window library lost from those it showed. The server's count of a
    /// press is never behind the library's state and at most a frame ahead of it: a press counted
    /// in one frame is in the library's state by the next, or it was let go before the library
    /// looked. So a press counted in the frame before is a tap when the library showed the button
    /// held in neither frame; it is fed then, a frame late, where the pointer is by then (the
    /// motion before a press can reach the library after the server's count of the press).
    /// </summary>
    internal struct TapLedger
    {
        private int _counted;
        private bool _wasHeld;

        /// <summary>One frame: the presses counted now and the library's held state now; true when a tap is owed.</summary>
        public bool Frame(int countedNow, bool heldNow)
        {
            bool tap = _counted > 0 && !heldNow && !_wasHeld;
            _counted = countedNow;
            _wasHeld = heldNow;
            return tap;
        }
    }

    /// <summary>Forgets the presses of frames that are not fed (a minimised window's).</summary>
    public void Skip()
    {
        _presses?.Read(counts: false);
        _taps = default;
    }

    /// <summary>
    /// The steering axis, the back key and the pads' navigation presses, from the keys and the pads
    /// together: one "Horizontal", one "Pause" and the editing keys, which is all the engine (and so a
    /// run's recording and its replay) sees of either.
    /// </summary>
    internal static void FeedControls(InputState input, float keysHorizontal, bool escapeTapped, bool escapeHeld, GamepadInput pads, IReadOnlyList<EditKey> padPresses)
    {
        input.FeedAxis(StepInput.HorizontalAxis, keysHorizontal + pads.Horizontal);
        input.FeedButton("Pause", escapeTapped || escapeHeld || pads.StartPressed || pads.StartHeld);
        foreach (var key in padPresses) input.FeedEditKey(key);
    }

    public void Feed(InputState input, in Letterbox view)
    {
        // The left button is the primary pointer; the window system reports a touch on a touch screen as it.
        var pointer = view.WindowToView(Raylib.GetMousePosition());
        // The library shows the button as it stands at its poll; the server's count of presses has the
        // ones let go before it. A press belongs to the window while it has focus and the pointer is on it.
        int counted = _presses?.Read(counts: Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen()) ?? 0;
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        FeedPointer(input, pointer, held, _taps.Frame(counted, held));

        float horizontal = 0;
        if (Raylib.IsKeyDown(Key.Left) || Raylib.IsKeyDown(Key.A)) horizontal -= 1;
        if (Raylib.IsKeyDown(Key.Right) || Raylib.IsKeyDown(Key.D)) horizontal += 1;
        _padKeys.Clear();
        _gamepads.Poll(_padKeys);

        bool control = Raylib.IsKeyDown(Key.LeftControl) || Raylib.IsKeyDown(Key.RightControl);
        bool shift = Raylib.IsKeyDown(Key.LeftShift) || Raylib.IsKeyDown(Key.RightShift);

        // Presses come from the window's queue: a tap pressed and released between two frames
        // never shows in the held state, yet it is a press.
        bool jumpTapped = false, escapeTapped = false;
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var key = (Key)code;
            if (key is Key.Space or Key.P) jumpTapped = true;
            if (key is Key.Escape) escapeTapped = true;
            foreach (var (editKey, edit) in s_editKeys)
            {
                if (editKey == key) input.FeedEditKey(edit, shift);
            }
        }
        input.FeedButton("Jump", jumpTapped || Raylib.IsKeyDown(Key.Space) || Raylib.IsKeyDown(Key.P));
        FeedControls(input, horizontal, escapeTapped, Raylib.IsKeyDown(Key.Escape), _gamepads, _padKeys);
        for (int codepoint = Raylib.GetCharPressed(); codepoint > 0; codepoint = Raylib.GetCharPressed())
        {
            if (control || !Rune.IsValid(codepoint)) continue; // Ctrl+letter is a shortcut, not typing
            int length = new Rune(codepoint).EncodeToUtf16(_utf16);
            input.FeedText(_utf16.AsSpan(0, length));
        }
        if (control && Raylib.IsKeyPressed(Key.V))
        {
            var pasted = Raylib.GetClipboardText_();
            if (!string.IsNullOrEmpty(pasted)) input.FeedText(pasted);
        }
        foreach (var (key, edit) in s_editKeys)
        {
            if (Raylib.IsKeyPressedRepeat(key)) input.FeedEditKey(edit, shift);
        }
    }
}
