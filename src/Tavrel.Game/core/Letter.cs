using Tavrel.Platform;

/// <summary>One key of an on-screen keyboard: a letter key shows and sends its character; a cancel key sends a cancel.</summary>
public sealed class Letter : Component
{
    public KeyboardKey type;
    public char letter;
    public Text? letterText;

    protected override void OnStart()
    {
        // A cancel key keeps the text its author gave it.
        if (type != KeyboardKey.Cancel && letterText is not null) letterText.Value = letter.ToString();
    }

    /// <summary>Bound to the key's button.</summary>
    public void Click()
    {
        if (type == KeyboardKey.Cancel) GameEvents.RaiseOnPressCancel();
        else GameEvents.RaiseOnLetterPress(letter);
    }
}
