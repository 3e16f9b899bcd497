using Raylib_cs;
using Tavrel.Platform;

namespace Tavrel.Desktop;

/// <summary>What one gamepad reports in a frame, in the standard layout (A the bottom face button).</summary>
internal readonly record struct PadState(float LeftX, bool Left, bool Right, bool Up, bool Down, bool A, bool Start);

/// <summary>
/// Gamepads into the engine's input, through the same axis, button and keys as the keyboard: the
/// left stick (past a dead zone) or the d-pad steers on "Horizontal", Start is the pause key, and
/// d-pad presses and A arrive as the arrow keys and Enter that move and operate the interface's
/// focus. Every connected pad counts. Pads come and go at any time: a pad that appears is read
/// from its next frame, one that goes leaves nothing held.
/// </summary>
internal sealed class GamepadInput
{
    /// <summary>As many as the window library tracks.</summary>
    public const int MaxPads = 4;

    /// <summary>Stick travel below this is rest: worn sticks do not sit at exactly 0.</summary>
    public const float DeadZone = 0.25f;

    private readonly PadState?[] _pads = new PadState?[MaxPads];
    private readonly PadState[] _previous = new PadState[MaxPads];
    private readonly bool[] _connected = new bool[MaxPads];

    /// <summary>The pads' steering this frame, -1..1.</summary>
    public float Horizontal { get; private set; }

    /// <summary>Start held on any pad.</summary>
    public bool StartHeld { get; private set; }

    /// <summary>Start went down on a pad this frame.</summary>
    public bool StartPressed { get; private set; }

    /// <summary>Reads the connected pads from the window library.</summary>
    public void Poll(List<EditKey> presses)
    {
        for (int i = 0; i < MaxPads; i++)
        {
            if (!Raylib.IsGamepadAvailable(i))
            {
                _pads[i] = null;
                continue;
            }
            _pads[i] = new PadState(
                Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftX),
                Raylib.IsGamepadButtonDown(i, GamepadButton.LeftFaceLeft),
                Raylib.IsGamepadButtonDown(i, GamepadButton.LeftFaceRight),
                Raylib.IsGamepadButtonDown(i, GamepadButton.LeftFaceUp),
                Raylib.IsGamepadButtonDown(i, GamepadButton.LeftFaceDown),
                Raylib.IsGamepadButtonDown(i, GamepadButton.RightFaceDown),
                Raylib.IsGamepadButtonDown(i, GamepadButton.MiddleRight));
        }
        Update(_pads, presses, i => Raylib.GetGamepadName_(i));
    }

    /// <summary>
    /// Folds one frame of pads (null where none is connected) into the steering, Start and the
    /// navigation presses (appended to <paramref name="presses"/>); says in the log when a pad comes or goes.
    /// </summary>
    public void Update(ReadOnlySpan<PadState?> pads, List<EditKey> presses, Func<int, string>? nameOf = null)
    {
        float horizontal = 0;
        bool startHeld = false, startPressed = false;
        for (int i = 0; i < MaxPads; i++)
        {
            var now = i < pads.Length ? pads[i] : null;
            if (now is null)
            {
                if (_connected[i]) DebugLog.Info($"Gamepad {i} disconnected.");
                _connected[i] = false;
                continue;
            }
            var pad = now.Value;
            if (!_connected[i])
            {
                DebugLog.Info($"Gamepad {i} connected: {nameOf?.Invoke(i) ?? "unnamed"}.");
                _connected[i] = true;
                _previous[i] = default; // nothing was held on a pad that was not there
            }
            var before = _previous[i];

            float stick = float.IsFinite(pad.LeftX) && MathF.Abs(pad.LeftX) >= DeadZone ? pad.LeftX : 0;
            float dpad = (pad.Right ? 1 : 0) - (pad.Left ? 1 : 0);
            horizontal += dpad != 0 ? dpad : stick;
            startHeld |= pad.Start;
            startPressed |= pad.Start && !before.Start;
            if (pad.Up && !before.Up) presses.Add(EditKey.Up);
            if (pad.Down && !before.Down) presses.Add(EditKey.Down);
            if (pad.Left && !before.Left) presses.Add(EditKey.Left);
            if (pad.Right && !before.Right) presses.Add(EditKey.Right);
            if (pad.A && !before.A) presses.Add(EditKey.Enter);
            _previous[i] = pad;
        }
        Horizontal = Math.Clamp(horizontal, -1f, 1f);
        StartHeld = startHeld;
        StartPressed = startPressed;
    }
}
