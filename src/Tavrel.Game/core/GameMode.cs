using Tavrel.Platform;

/// <summary>
/// Whether the player is a guest (local game) or signed in (online game). One instance lives for
/// the whole process; it is placed in the first scene and survives loads.
/// </summary>
public sealed class GameMode : Component
{
    public static GameMode? main;

    public bool IsLocalGame;

    protected override void OnCreate()
    {
        ClaimSingleton(ref main);
    }

    /// <summary>The login screen's guest button.</summary>
    public void LocalGame() => IsLocalGame = true;

    public void QuitRoom() => IsLocalGame = false;
}
