using Tavrel.Platform;

namespace Velmora;

/// <summary>Plays the interface click on every click of the button on its object.</summary>
public sealed class Btn : Component
{
    private Button? _button;
    private Action? _sound;

    protected override void OnCreate()
    {
        _button = GetComponent<Button>();
        _sound = Sound;
        _button?.OnClick.AddListener(_sound);
    }

    protected override void OnDestroy()
    {
        if (_sound is not null) _button?.OnClick.RemoveListener(_sound);
    }

    public void Sound()
    {
        if (AudioManager.main is { IsAlive: true } audio) audio.PlaySound(audio.btnSound);
    }
}
