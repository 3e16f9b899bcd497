namespace Tavrel.Platform;

/// <summary>
/// An on/off switch flipped by a click. Setting <see cref="IsOn"/> to a new value raises
/// <see cref="OnValueChanged"/> with it; setting the value it already has reports nothing.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn = true;

    public InterfaceEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Shown while on (its component is enabled), hidden while off.</summary>
    public Graphic? Checkmark { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            SetIsOnWithoutNotify(value);
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        if (Checkmark is not null) Checkmark.Enabled = value;
    }

    protected override void OnCreate()
    {
        if (Checkmark is not null) Checkmark.Enabled = _isOn;
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) IsOn = !IsOn;
    }

    internal override void Submit()
    {
        if (IsInteractable()) IsOn = !IsOn;
    }
}
