using Velmora;

/// <summary>
/// Everything the authored scenes are built from: the game scene's art and sound, the gameplay
/// templates made from them, the screens' look, and the coefficient asset that the download fills
/// and the run's end reads. One instance serves every load of every scene.
/// </summary>
public sealed class SceneContent(GameContent game, ScreensContent screens)
{
    public GameContent Game { get; } = game;

    /// <summary>The run's templates, made once from <see cref="Game"/>: pools keep their free lists by template.</summary>
    public GameplaySet Gameplay { get; } = new(game);

    public ScreensContent Screens { get; } = screens;

    /// <summary>The ticket coefficients: the downloaded ones once a signed-in player has them, the defaults until then.</summary>
    public VelmoraDataSO Coefficients { get; } = new();

    /// <summary>Whether the game scene shows the frame-rate counter in its corner: a developer's aid, off for players.</summary>
    public bool FrameCounter { get; set; }

    /// <summary>Plain stand-ins of the right sizes, for tests and for a game without generated art.</summary>
    public static SceneContent Plain(int sampleRate = 48000) => new(GameContent.Plain(sampleRate), ScreensContent.Plain);
}
