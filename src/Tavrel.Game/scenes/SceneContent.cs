using Velmora;

/// <summary>
/// Everything the authored scenes are built from: the game scene's art and sound, the gameplay
/// templates, the screens' look, and the coefficient asset that the download fills and the run's
/// end reads. One instance serves every load of every scene.
/// </summary>
public sealed record SceneContent(GameContent Game, GameplaySet Gameplay, ScreensContent Screens)
{
    /// <summary>The ticket coefficients: the downloaded ones once a signed-in player has them, the defaults until then.</summary>
    public VelmoraDataSO Coefficients { get; } = new();

    /// <summary>Plain stand-ins of the right sizes, for tests and for a game without generated art.</summary>
    public static SceneContent Plain(int sampleRate = 48000)
    {
        var game = GameContent.Plain(sampleRate);
        return new(game, new GameplaySet(game), ScreensContent.Plain);
    }
}
