using Tavrel.Platform;
using Velmora;

/// <summary>
/// Gives every button active at its first activity a click sound. Buttons that appear later get
/// none from it; a button that already had one plays the click twice.
/// </summary>
public sealed class BtnAdder : Component
{
    protected override void OnStart()
    {
        var buttons = new List<Button>();
        Engine.FindAll(buttons);
        foreach (var button in buttons) button.SceneObject.AddComponent<Btn>();
    }
}
