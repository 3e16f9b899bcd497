namespace Tavrel.Platform;

/// <summary>
/// An element the player operates. It reacts only while <see cref="Interactable"/>, active and
/// enabled, and while every canvas group above it is interactable. It receives the pointer through
/// a raycast-target graphic on its own object or below it (an <see cref="Image"/> as its face).
/// </summary>
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>
    /// Whether keyboard and gamepad focus stops on it. Off for a control whose own key does its
    /// job (a pause button beside the pause key), so that steering keys never land on it.
    /// </summary>
    public bool Navigable { get; set; } = true;

    public bool IsInteractable() => Interactable && IsActiveAndEnabled && UiSystem.GroupsAllowInteraction(Transform);

    /// <summary>True while it holds the keyboard and gamepad focus.</summary>
    public bool IsSelected => Engine.Ui.Selected == this;

    /// <summary>Enter (or a gamepad's A) on the selected element: what a click does.</summary>
    internal virtual void Submit() { }

    /// <summary>Left or right on the selected element; true when it used the key instead of moving focus.</summary>
    internal virtual bool Move(int step) => false;
}
