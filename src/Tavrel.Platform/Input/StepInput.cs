using System.Numerics;

namespace Tavrel.Platform;

/// <summary>Pointer and window bits of a <see cref="StepInput"/>.</summary>
[Flags]
public enum StepFlags : byte
{
    None = 0,
    PointerHeld = 1,
    /// <summary>Pressed in this step (also when pressed and released between two steps).</summary>
    PointerDown = 2,
    /// <summary>Released in this step (also when pressed and released between two steps).</summary>
    PointerUp = 4,
    /// <summary>The window did not have focus in this step.</summary>
    Unfocused = 8,
}

/// <summary>
/// Everything the engine latched in one step that can change a run: the primary pointer in view
/// coordinates, the axes, the run's buttons, the editing keys and the window's focus. Typed text
/// is left out: no run reads it. A run is its seed and one of these per step; the engine captures
/// one after every latch (<see cref="Engine.StepRecorder"/>) and can take them instead of the host's
/// devices (<see cref="Engine.StepSource"/>).
/// </summary>
/// <param name="Pointer">View coordinates: (0, 0) the view's top-left corner, (1, 1) its bottom-right; outside the view it runs past 0 or 1.</param>
/// <param name="Horizontal">The raw "Horizontal" axis, -1..1.</param>
/// <param name="Vertical">The raw "Vertical" axis, -1..1.</param>
/// <param name="ButtonsHeld">Bit i: the button <see cref="ButtonNames"/>[i] is held.</param>
/// <param name="ButtonsDown">Bit i: that button was pressed in this step.</param>
/// <param name="EditKeys">Bit (int)key: that <see cref="EditKey"/> was pressed in this step. Repeats and order are not kept; while a run records, the live step reads its keys the same way.</param>
public readonly record struct StepInput(
    Vector2 Pointer,
    float Horizontal,
    float Vertical,
    StepFlags Flags,
    ushort ButtonsHeld,
    ushort ButtonsDown,
    ushort EditKeys)
{
    /// <summary>
    /// The named buttons a step keeps, by bit. Append only: a bit's meaning is part of every
    /// recording made with it. A button fed under another name is not recorded.
    /// </summary>
    public static readonly IReadOnlyList<string> ButtonNames = ["Jump", "Pause", "Cancel", "Submit"];

    public const string HorizontalAxis = "Horizontal";
    public const string VerticalAxis = "Vertical";

    /// <summary>No pointer, no keys, focused: what a step with no player sees.</summary>
    public static StepInput Idle => default;

    public bool PointerHeld => (Flags & StepFlags.PointerHeld) != 0;
    public bool PointerDown => (Flags & StepFlags.PointerDown) != 0;
    public bool PointerUp => (Flags & StepFlags.PointerUp) != 0;
    public bool Focused => (Flags & StepFlags.Unfocused) == 0;

    public bool IsButtonHeld(string name) => Bit(ButtonsHeld, name);
    public bool IsButtonDown(string name) => Bit(ButtonsDown, name);
    public bool IsEditKeyDown(EditKey key) => (EditKeys & (1 << (int)key)) != 0;

    /// <summary>The bit of a named button, or -1 when steps do not keep it.</summary>
    public static int ButtonBit(string name)
    {
        for (int i = 0; i < ButtonNames.Count; i++)
        {
            if (string.Equals(ButtonNames[i], name, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    private static bool Bit(ushort bits, string name)
    {
        int bit = ButtonBit(name);
        return bit >= 0 && (bits & (1 << bit)) != 0;
    }
}
