/// <summary>
/// Moments of a run the screens show and play: a formation broken, a boss on its way, met and
/// beaten, an enemy shot striking the ship. Gameplay raises them; only cues listen.
/// </summary>
public static class RunCues
{
    public delegate void OnFormationBrokenHandler(int bonus);
    public delegate void OnBossHandler(EnemyBoss boss);
    public delegate void OnShipShotHandler();

    public static OnFormationBrokenHandler? onFormationBroken;
    public static OnBossHandler? onBossArrives;
    public static OnBossHandler? onBossGone;
    public static OnShipShotHandler? onShipShot;

    public static void RaiseOnFormationBroken(int bonus) => onFormationBroken?.Invoke(bonus);
    public static void RaiseOnBossArrives(EnemyBoss boss) => onBossArrives?.Invoke(boss);
    public static void RaiseOnBossGone(EnemyBoss boss) => onBossGone?.Invoke(boss);
    public static void RaiseOnShipShot() => onShipShot?.Invoke();
}
