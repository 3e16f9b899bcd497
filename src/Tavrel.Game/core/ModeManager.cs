using Tavrel.Platform;

/// <summary>The selected play mode. One instance lives for the whole process and survives loads.</summary>
public sealed class ModeManager : Component
{
    /// <summary>Not the component <c>global::GameMode</c>: the kind of room a player enters.</summary>
    public enum GameMode
    {
        OPEN = 0,
        EARN = 1,
    }

    public static ModeManager? instance;

    public GameMode mode = GameMode.OPEN;

    protected override void OnCreate()
    {
        ClaimSingleton(ref instance);
    }

    public void SelectGameMode(GameMode _mode)
    {
        DebugLog.Info($"Game mode selected: {_mode} ({(int)_mode})");
        mode = _mode;
    }

    public GameMode GetMode() => mode;
}
