namespace Tavrel.Platform;

/// <summary>Raises <see cref="OnClick"/> when pressed and released on it, or submitted while selected.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public InterfaceEvent OnClick { get; } = new();

    void IPointerClickHandler.OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) OnClick.Invoke();
    }

    internal override void Submit()
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}
