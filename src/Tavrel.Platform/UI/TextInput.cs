namespace Tavrel.Platform;

public enum InputContentType { Standard, Password }

/// <summary>
/// An editable one-line text field. Only the focused input takes typing: characters typed this
/// frame go in at the caret first, then the frame's editing keys apply in order (backspace,
/// delete, left, right, home, end; Tab and Shift+Tab move focus to the next or previous text input
/// in hierarchy order, wrapping; Enter raises <see cref="OnSubmit"/> and keeps the focus; Escape
/// drops the focus). A pointer press on the input focuses it; a press anywhere else drops the
/// focus. Every change of the text raises <see cref="OnValueChanged"/> once.
/// </summary>
public sealed class TextInput : Graphic
{
    public const char MaskCharacter = '*';

    private string _text = "";
    private int _caret;

    public InterfaceEvent<string> OnValueChanged { get; } = new();
    public InterfaceEvent<string> OnSubmit { get; } = new();

    public string Placeholder { get; set; } = "";
    public InputContentType ContentType { get; set; } = InputContentType.Standard;

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool Interactable { get; set; } = true;
    public float FontSize { get; set; } = 36f;
    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleLeft;
    public Color PlaceholderColor { get; set; } = new(0.6f, 0.6f, 0.6f);

    public override UiElementKind Kind => UiElementKind.TextInput;

    /// <summary>The text; setting it cuts it to the limit, keeps the caret inside and reports a change.</summary>
    public string Text
    {
        get => _text;
        set => Replace(value ?? "", notify: true);
    }

    public void SetTextWithoutNotify(string value) => Replace(value ?? "", notify: false);

    /// <summary>Caret index, 0 (before the first character) to the text's length.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public bool IsFocused => Engine.Ui.Focused == this;

    /// <summary>What to draw: the text, masked for a password.</summary>
    public string DisplayText => ContentType == InputContentType.Password ? new string(MaskCharacter, _text.Length) : _text;

    /// <summary>The placeholder is drawn instead of the text while the text is empty.</summary>
    public bool ShowsPlaceholder => _text.Length == 0;

    public bool IsInteractable() => Interactable && IsActiveAndEnabled && UiSystem.GroupsAllowInteraction(Transform);

    /// <summary>Focuses this input (the caret goes to the end), unless it cannot take input.</summary>
    public void Focus()
    {
        if (IsInteractable()) Engine.Ui.Focus(this);
    }

    protected override void OnDisable()
    {
        if (Engine.Ui.Focused == this) Engine.Ui.Focus(null);
    }

    private void Replace(string value, bool notify)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        bool changed = value != _text;
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        if (changed && notify) OnValueChanged.Invoke(_text);
    }

    internal void Type(ReadOnlySpan<char> typed)
    {
        if (typed.IsEmpty) return;
        int room = CharacterLimit > 0 ? CharacterLimit - _text.Length : typed.Length;
        if (room <= 0) return;
        if (typed.Length > room) typed = typed[..room];
        _text = string.Concat(_text.AsSpan(0, _caret), typed, _text.AsSpan(_caret));
        _caret += typed.Length;
        OnValueChanged.Invoke(_text);
    }

    /// <summary>Applies one editing key; focus keys are handled by the interface system.</summary>
    internal void Edit(EditKey key)
    {
        switch (key)
        {
            case EditKey.Backspace when _caret > 0:
                _text = _text.Remove(_caret - 1, 1);
                _caret--;
                OnValueChanged.Invoke(_text);
                break;
            case EditKey.Delete when _caret < _text.Length:
                _text = _text.Remove(_caret, 1);
                OnValueChanged.Invoke(_text);
                break;
            case EditKey.Left: _caret = Math.Max(0, _caret - 1); break;
            case EditKey.Right: _caret = Math.Min(_text.Length, _caret + 1); break;
            case EditKey.Home: _caret = 0; break;
            case EditKey.End: _caret = _text.Length; break;
            case EditKey.Enter: OnSubmit.Invoke(_text); break;
        }
    }
}
