using System.Text;
using Raylib_cs;
using Tavrel.Platform;
using Key = Raylib_cs.KeyboardKey;

namespace Tavrel.Desktop;

/// <summary>Turns the keyboard and mouse into the engine's input once a frame, before the tick.</summary>
internal sealed class InputFeeder
{
    private static readonly (Key Key, EditKey Edit)[] s_editKeys =
    [
        (Key.Backspace, EditKey.Backspace), (Key.Delete, EditKey.Delete),
        (Key.Enter, EditKey.Enter), (Key.KpEnter, EditKey.Enter),
        (Key.Tab, EditKey.Tab), (Key.Escape, EditKey.Escape),
        (Key.Left, EditKey.Left), (Key.Right, EditKey.Right),
        (Key.Home, EditKey.Home), (Key.End, EditKey.End),
    ];

    private readonly char[] _utf16 = new char[2];

    public void Feed(InputState input, in Letterbox view)
    {
        // The left button is the primary pointer; the window system reports a touch on a touch screen as it.
        var pointer = view.WindowToView(Raylib.GetMousePosition());
        input.FeedPointer(pointer, Raylib.IsMouseButtonDown(MouseButton.Left));

        float horizontal = 0;
        if (Raylib.IsKeyDown(Key.Left) || Raylib.IsKeyDown(Key.A)) horizontal -= 1;
        if (Raylib.IsKeyDown(Key.Right) || Raylib.IsKeyDown(Key.D)) horizontal += 1;
        input.FeedAxis("Horizontal", horizontal);

        bool control = Raylib.IsKeyDown(Key.LeftControl) || Raylib.IsKeyDown(Key.RightControl);
        bool shift = Raylib.IsKeyDown(Key.LeftShift) || Raylib.IsKeyDown(Key.RightShift);

        // Presses come from the window's queue: a tap pressed and released between two frames
        // never shows in the held state, yet it is a press.
        bool jumpTapped = false;
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var key = (Key)code;
            if (key is Key.Space or Key.P) jumpTapped = true;
            foreach (var (editKey, edit) in s_editKeys)
            {
                if (editKey == key) input.FeedEditKey(edit, shift);
            }
        }
        input.FeedButton("Jump", jumpTapped || Raylib.IsKeyDown(Key.Space) || Raylib.IsKeyDown(Key.P));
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
