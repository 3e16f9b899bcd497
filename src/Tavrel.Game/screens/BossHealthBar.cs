using Tavrel.Platform;

/// <summary>
/// The boss's own health bar across the top of the view, shown from the moment a boss arrives
/// until it leaves, with its phase as pips; its fill follows the boss's health every step.
/// </summary>
public sealed class BossHealthBar : Component
{
    public SceneObject? panel;
    public Image? fill;
    public Text? label;
    public EnemyBoss? boss;

    private RunCues.OnBossHandler? _arrives, _gone;

    protected override void OnCreate()
    {
        _arrives = Show;
        _gone = Hide;
        RunCues.onBossArrives += _arrives;
        RunCues.onBossGone += _gone;
        panel?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        RunCues.onBossArrives -= _arrives;
        RunCues.onBossGone -= _gone;
    }

    public void Show(EnemyBoss b)
    {
        boss = b;
        panel?.SetActive(true);
        Refresh();
    }

    public void Hide(EnemyBoss b)
    {
        if (boss != b) return;
        boss = null;
        panel?.SetActive(false);
    }

    protected override void OnLateUpdate() => Refresh();

    private void Refresh()
    {
        if (boss is null) return;
        int max = Math.Max(1, boss.data.maxHealth);
        if (fill is not null) fill.FillAmount = (float)boss.CurrentHealth / max;
        if (label is not null) label.Value = boss.IsDiving ? "BOSS  ENRAGED" : boss.Phase switch { 1 => "BOSS  I", 2 => "BOSS  II", _ => "BOSS  III" };
    }
}
