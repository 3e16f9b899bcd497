using Tavrel.Platform;
using Velmora;

/// <summary>
/// The run's controls: starts the score keeping when the scene comes up, pauses and resumes
/// through the time scale, stops time at game over, ends the run on request and leaves the scene.
/// "Jump" only pauses, and only while not paused; after game over it does nothing. "Pause" (Esc,
/// a gamepad's Start) is the back key: it closes the settings panel when that is open, and
/// otherwise pauses a running game or resumes a paused one; after game over it does nothing.
/// </summary>
public sealed class GameUIManager : Component
{
    public SceneObject? pauseScreen;
    public SceneObject? pauseBtn;
    /// <summary>"End this run?", asked once by END RUN and QUIT during a run.</summary>
    public SceneObject? confirmScreen;
    public bool IsPaused;
    public bool IsGameOver;

    private Action? _showGameOver;

    protected override void OnCreate()
    {
        PlayerScore.main?.GameStart();
        IsGameOver = false;
        _showGameOver = ShowGameOver;
        GameActions.onGameOver += _showGameOver;
    }

    protected override void OnDestroy() => GameActions.onGameOver -= _showGameOver;

    protected override void OnStart()
    {
        IsPaused = false;
        pauseScreen?.SetActive(false);
        confirmScreen?.SetActive(false);
        pauseBtn?.SetActive(true);
    }

    protected override void OnUpdate()
    {
        if (Input.GetButtonDown(PauseButton)) Back();
        else if (Input.GetButtonDown("Jump") && !IsPaused) PauseGame();
    }

    /// <summary>The input button of the back key.</summary>
    public const string PauseButton = "Pause";

    private void Back()
    {
        if (SettingsUI.settings is { IsAlive: true, IsShown: true } settings) settings.HideSettings();
        else if (confirmScreen is { ActiveSelf: true }) CancelEnd();
        else if (IsGameOver) return;
        else if (IsPaused) ResumeGame();
        else PauseGame();
    }

    public void PauseGame()
    {
        IsPaused = true;
        pauseScreen?.SetActive(true);
        pauseBtn?.SetActive(false);
        Time.TimeScale = 0;
    }

    public void ResumeGame()
    {
        IsPaused = false;
        pauseScreen?.SetActive(false);
        pauseBtn?.SetActive(true);
        Time.TimeScale = 1;
    }

    public void LoadMenu()
    {
        Time.TimeScale = 1;
        SceneController.Menu();
    }

    /// <summary>A new run; the time stands as it is while the run waits for the last run's claim (see <see cref="ApiManager.StartRun"/>).</summary>
    public void ReStart()
    {
        if (ApiManager.StartRun()) Time.TimeScale = 1;
    }

    /// <summary>The time scale is left as it is: the settings panel opens over a paused game.</summary>
    public void Settings() => SettingsUI.settings?.ShowSettings();

    public void EndGame()
    {
        if (IsGameOver) return;
        pauseBtn?.SetActive(false);
        pauseScreen?.SetActive(false);
        GameActions.onGameOver?.Invoke();
    }

    private bool _quitAfterEnd;

    /// <summary>END RUN on the pause panel: asks once, then ends the run as a game over.</summary>
    public void AskEndRun() => AskEnd(quit: false);

    /// <summary>QUIT on the pause panel: asks once, then ends the run as END RUN does and quits once its claim is kept.</summary>
    public void AskQuit() => AskEnd(quit: true);

    private void AskEnd(bool quit)
    {
        if (IsGameOver)
        {
            if (quit) QuitGame.Quit();
            return;
        }
        _quitAfterEnd = quit;
        pauseScreen?.SetActive(false);
        confirmScreen?.SetActive(true);
    }

    /// <summary>"Yes" on the confirm: the run ends (claimed, kept, best recorded), and the game quits if QUIT asked.</summary>
    public void ConfirmEnd()
    {
        confirmScreen?.SetActive(false);
        EndGame();
        if (_quitAfterEnd) StartTask(QuitWhenKept());
    }

    /// <summary>"No": back to the pause panel.</summary>
    public void CancelEnd()
    {
        confirmScreen?.SetActive(false);
        if (IsPaused && !IsGameOver) pauseScreen?.SetActive(true);
    }

    private System.Collections.IEnumerator QuitWhenKept()
    {
        // The recorder sees the end and the claim is asked within a few frames; a stuck one does not hold the quit.
        for (int frames = 0; frames < 60 && !RunKept(Engine); frames++) yield return null;
        QuitGame.Quit();
    }

    /// <summary>
    /// The process is ending with a run being played (the window closed): it ends as a game over,
    /// as END RUN would. True when there was one; the host then steps until <see cref="RunKept"/>.
    /// </summary>
    public static bool EndForExit(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.FindFirst<GameUIManager>() is not { IsAlive: true, IsGameOver: false } ui) return false;
        ui.EndGame();
        return true;
    }

    /// <summary>Whether the ended run's replay is kept and its claim (if it earns one) is in the outbox.</summary>
    public static bool RunKept(Engine engine) =>
        !RunState.Recording(engine) && GameManager.main is not { IsAlive: true, ClaimPending: true };

    /// <summary>Leaves the pause panel and button as they are.</summary>
    public void ShowGameOver()
    {
        if (IsGameOver) return;
        IsGameOver = true;
        Time.TimeScale = 0;
        IsPaused = true;
    }
}
