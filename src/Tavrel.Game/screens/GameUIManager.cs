using Tavrel.Platform;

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

    public void ReStart()
    {
        Time.TimeScale = 1;
        SceneController.Game();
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

    /// <summary>Leaves the pause panel and button as they are.</summary>
    public void ShowGameOver()
    {
        if (IsGameOver) return;
        IsGameOver = true;
        Time.TimeScale = 0;
        IsPaused = true;
    }
}
