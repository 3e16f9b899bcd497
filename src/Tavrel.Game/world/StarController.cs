using Tavrel.Platform;

/// <summary>Sets the star field's downward drift from the game speed whenever that speed changes.</summary>
public sealed class StarController : Component
{
    public ParticleSystem? starSystem;
    public float starSpeedModifier;

    protected override void OnCreate() => GameEvents.onGameSpeedUpdate += UpdateSpeed;

    // A speed change raised before this controller existed is picked up here.
    protected override void OnStart() => UpdateSpeed();

    protected override void OnDestroy() => GameEvents.onGameSpeedUpdate -= UpdateSpeed;

    public void UpdateSpeed()
    {
        if (GameSpeed.main is not { IsAlive: true } speed || starSystem is null) return;
        starSystem.VelocityOverLifetime.Y = speed.currentGameSpeed * starSpeedModifier;
    }
}
