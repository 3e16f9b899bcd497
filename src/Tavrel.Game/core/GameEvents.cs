/// <summary>
/// In-run events of the ship, boosts, speed levels and settings. Every signal is a process-wide
/// ordered handler list: components add with <c>+=</c> and remove with <c>-=</c>; a raise calls the
/// handlers synchronously in the order they were added, and does nothing when there are none.
/// </summary>
public static class GameEvents
{
    public delegate void OnHealthUpdateHandler(int newHp);
    public delegate void OnBulletModeEnterHandler(BulletMode mode, float time);
    public delegate void OnShieldHitHandler();
    public delegate void OnBulletTypeChangeHandler(BulletType type, float time);
    public delegate void OnRequestScoresHandler();
    public delegate void OnGetScoresHandler();
    public delegate void OnLetterPressHandler(char l);
    public delegate void OnPressCancelHandler();
    public delegate void OnLevelUpHandler(int level);
    public delegate void OnMusicSettingUpdateHandler(bool on);
    public delegate void OnSfxSetttingsUpdateHandler(bool on);
    public delegate void OnScoresReadyHandler();
    public delegate void GameSpeedUpdateHandler();
    public delegate void OnEnemyEscapedHandler();

    public static OnHealthUpdateHandler? onHealthUpdate;
    public static OnBulletModeEnterHandler? onBulletModeEnter;
    public static OnShieldHitHandler? onShieldHit;
    public static OnBulletTypeChangeHandler? onBulletTypeChange;
    public static OnRequestScoresHandler? onRequestScores;
    public static OnGetScoresHandler? onGetScores;
    public static OnLetterPressHandler? onLetterPress;
    public static OnPressCancelHandler? onPressCancel;
    public static OnLevelUpHandler? onLevelUp;
    public static OnMusicSettingUpdateHandler? onMusicSettingUpdate;
    public static OnSfxSetttingsUpdateHandler? onSfxSetttingsUpdate;
    public static OnScoresReadyHandler? onScoresReady;

    /// <summary>Carries no speed: handlers read <c>GameSpeed.main.currentGameSpeed</c>. A raise with no listener is lost.</summary>
    public static GameSpeedUpdateHandler? onGameSpeedUpdate;

    /// <summary>An enemy got past the bottom and took health: raised after the loss, for the HUD's flash and a sound.</summary>
    public static OnEnemyEscapedHandler? onEnemyEscaped;

    public static void RaiseOnHealthUpdate(int hp) => onHealthUpdate?.Invoke(hp);
    public static void RaiseOnBulletModeEnter(BulletMode mode, float time) => onBulletModeEnter?.Invoke(mode, time);
    public static void RaiseOnShieldHit() => onShieldHit?.Invoke();
    public static void RaiseOnBulletTypeChange(BulletType type, float time) => onBulletTypeChange?.Invoke(type, time);
    public static void RaiseOnRequestScores() => onRequestScores?.Invoke();
    public static void RaiseOnGetScoers() => onGetScores?.Invoke();
    public static void RaiseOnLetterPress(char l) => onLetterPress?.Invoke(l);
    public static void RaiseOnPressCancel() => onPressCancel?.Invoke();
    public static void RaiseOnLevelUp(int level) => onLevelUp?.Invoke(level);
    public static void RaiseOnMusicSettingsUpdate(bool on) => onMusicSettingUpdate?.Invoke(on);
    public static void RaiseOnSfxSettingsUpdate(bool on) => onSfxSetttingsUpdate?.Invoke(on);
    public static void RaiseOnScoresReady() => onScoresReady?.Invoke();
    public static void RaiseOnGameSpeedUpdate() => onGameSpeedUpdate?.Invoke();
    public static void RaiseOnEnemyEscaped() => onEnemyEscaped?.Invoke();
}
