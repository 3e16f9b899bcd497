namespace Tavrel.Platform;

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
