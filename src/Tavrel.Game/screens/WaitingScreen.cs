using Tavrel.Platform;

namespace Velmora;

/// <summary>
/// The cover with one line of text shown while a request runs. No count of callers: one hide
/// removes it however many shows came before. One instance lives for the whole process.
/// </summary>
public sealed class WaitingScreen : Component
{
    public SceneObject? waitingScreen;
    public Text? waitingText;
    public static WaitingScreen? main;

    protected override void OnCreate()
    {
        ClaimSingleton(ref main);
    }

    protected override void OnStart() => waitingScreen?.SetActive(false);

    public void ShowWaitingScreen(string message)
    {
        waitingScreen?.SetActive(true);
        // The cover takes the keyboard as well as the pointer: a field behind it gets no typing and
        // no Enter (a second sign-in, or edits saved as the accepted pair). It gets the focus back
        // when the cover goes.
        if (Engine.Ui.Focused is { } field) _coveredField = field;
        Engine.Ui.Focus(null);
        if (waitingText is not null) waitingText.Value = message;
    }

    public void HideWaitingScreen()
    {
        waitingScreen?.SetActive(false);
        if (_coveredField is { IsAlive: true, IsActiveAndEnabled: true } field) field.Focus();
        _coveredField = null;
    }

    private TextInput? _coveredField;
}
