using Tavrel.Platform;

/// <summary>
/// Gives its button the keyboard focus whenever the button comes up, so Enter (or a gamepad's A)
/// presses the choice a player most likely wants there: on the result panel, AGAIN rather than the
/// first button in the row's order. It sits on the button itself, which is active by the time it is.
/// </summary>
public sealed class FirstFocus : Component
{
    public Selectable? target;

    protected override void OnEnable()
    {
        if (target is not null) Engine.Ui.Select(target);
    }
}
