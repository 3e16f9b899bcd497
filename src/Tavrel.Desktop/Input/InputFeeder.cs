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
internal sealed class InputFeeder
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
        input.FeedPointer(pointer, Raylib.IsMouseButtonDown(MouseButton.Left));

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
