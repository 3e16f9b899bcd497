using Tavrel.Platform;
using Velmora;

/// <summary>
/// A line across the middle of the view for the moments of a run: a boss on its way, a boss
/// beaten with its points, a formation broken with its bonus. It shows at once with its sound and
/// fades over <see cref="duration"/> seconds of game time, so a pause holds it.
/// </summary>
public sealed class RunBanner : Component
{
    public const string BossText = "WARNING: BOSS";

    public Text? text;
    public CanvasGroup? group;
    public AudioSource? source;
    public AudioClip? bossClip;
    public AudioClip? bonusClip;
    public float duration = 1.8f;

    private RunCues.OnBossHandler? _arrives, _gone;
    private RunCues.OnFormationBrokenHandler? _broken;
    private float _left;

    protected override void OnCreate()
    {
        _arrives = _ => Show(BossText, bossClip);
        _gone = b => { if (b.CurrentHealth == 0) Show("BOSS DOWN  +" + DurationText.Number(b.data.points), bonusClip); };
        _broken = bonus => Show("FORMATION  +" + DurationText.Number(bonus), bonusClip);
        RunCues.onBossArrives += _arrives;
        RunCues.onBossGone += _gone;
        RunCues.onFormationBroken += _broken;
        if (group is not null) group.Alpha = 0f;
    }

    protected override void OnDestroy()
    {
        RunCues.onBossArrives -= _arrives;
        RunCues.onBossGone -= _gone;
        RunCues.onFormationBroken -= _broken;
    }

    public void Show(string line, AudioClip? clip)
    {
        if (text is not null) text.Value = line;
        _left = duration;
        if (group is not null) group.Alpha = 1f;
        if (source is not null && clip is not null) source.PlayOneShot(clip);
    }

    protected override void OnUpdate()
    {
        if (_left <= 0f) return;
        _left = MathF.Max(0f, _left - Time.DeltaTime);
        float t = _left / duration;
        if (group is not null) group.Alpha = MathF.Min(1f, t * 2.5f);
    }
}
