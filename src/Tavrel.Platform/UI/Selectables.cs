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

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging
/// along the slider's rect. The value is always clamped to the range; a change raises
/// <see cref="OnValueChanged"/>. An optional <see cref="Fill"/> image shows the position.
/// </summary>
public sealed class Slider : Selectable, IPointerDownHandler, IDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;

    public InterfaceEvent<float> OnValueChanged { get; } = new();
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public bool WholeNumbers { get; set; }

    /// <summary>Its fill amount follows <see cref="NormalizedValue"/>.</summary>
    public Image? Fill { get; set; }

    /// <summary>
    /// A knob that rides the value: its anchor is put at the value's place along the slider's
    /// direction, across the middle of the other axis.
    /// </summary>
    public RectTransform? Handle { get; set; }

    public float MinValue
    {
        get => _min;
        set { _min = value; Value = _value; }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = value; Value = _value; }
    }

    public float Value
    {
        get => _value;
        set
        {
            float v = Clamp(value);
            if (v == _value) { UpdateFill(); return; }
            _value = v;
            UpdateFill();
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>Position in the range, 0..1.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : (_value - _min) / (_max - _min);
        set => Value = _min + (_max - _min) * (float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }

    public void SetValueWithoutNotify(float value)
    {
        _value = Clamp(value);
        UpdateFill();
    }

    private float Clamp(float value)
    {
        float lo = Math.Min(_min, _max), hi = Math.Max(_min, _max);
        float v = float.IsNaN(value) ? lo : Math.Clamp(value, lo, hi);
        if (!WholeNumbers) return v;
        v = MathF.Round(v);
        if (v < lo) v = MathF.Ceiling(lo);
        if (v > hi) v = MathF.Floor(hi);
        return v;
    }

    private void UpdateFill()
    {
        float t = NormalizedValue;
        if (Fill is not null) Fill.FillAmount = t;
        Handle?.SetAnchor(Direction switch
        {
            SliderDirection.LeftToRight => new System.Numerics.Vector2(t, 0.5f),
            SliderDirection.RightToLeft => new System.Numerics.Vector2(1f - t, 0.5f),
            SliderDirection.BottomToTop => new System.Numerics.Vector2(0.5f, t),
            _ => new System.Numerics.Vector2(0.5f, 1f - t),
        });
    }

    /// <summary>A tenth of the range per key (one whole step at least with whole numbers), toward the fill's end for positive steps.</summary>
    internal override bool Move(int step)
    {
        if (!IsInteractable() || Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom) return false;
        if (Direction == SliderDirection.RightToLeft) step = -step;
        float by = (_max - _min) / 10f;
        if (WholeNumbers) by = MathF.CopySign(MathF.Max(1f, MathF.Round(MathF.Abs(by))), by);
        Value = _value + step * by;
        return true;
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData e) => Follow(e);

    void IDragHandler.OnDrag(PointerEventData e) => Follow(e);

    private void Follow(PointerEventData e)
    {
        if (!IsInteractable()) return;
        var rect = UiLayout.Resolve(Transform, out var canvas);
        var screen = canvas is null ? rect.Canvas : canvas.CanvasToScreen(rect.Canvas);
        float t = Direction switch
        {
            SliderDirection.LeftToRight => (e.ScreenPosition.X - screen.X) / screen.Width,
            SliderDirection.RightToLeft => (screen.XMax - e.ScreenPosition.X) / screen.Width,
            SliderDirection.BottomToTop => (screen.YMax - e.ScreenPosition.Y) / screen.Height,
            _ => (e.ScreenPosition.Y - screen.Y) / screen.Height,
        };
        if (float.IsFinite(t)) NormalizedValue = t;
    }
}
