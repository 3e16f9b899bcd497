using Tavrel.Platform;

/// <summary>The open-mode screen: its button enters the menu.</summary>
public sealed class OpenModeUI : Component
{
    public void EnterGame() => SceneController.Menu();
}

/// <summary>Marks the mode screen's root; it has no behaviour of its own.</summary>
public sealed class ModeUIManager : Component
{
}
