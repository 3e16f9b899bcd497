using Tavrel.Platform;

/// <summary>
/// The login and menu screens' music: one source kept across their loads (with a
/// <see cref="Velmora.KeepOne"/> before it), so a sign-in does not restart it. When a run's scene
/// comes in it fades out in half a second of real time and goes, and the next visit to the screens
/// starts it again from the top.
/// </summary>
public sealed class ScreenMusic : Component
{
    public const float FadeSeconds = 0.5f;

    public AudioSource? source;
    public int runSceneIndex = 2;
    private float _fullVolume = -1f;

    protected override void OnUpdate()
    {
        if (source is null || Engine.Scenes.ActiveSceneIndex != runSceneIndex) return;
        if (_fullVolume < 0) _fullVolume = source.Volume;
        source.Volume = MathF.Max(0f, source.Volume - _fullVolume * Time.RealDeltaTime / FadeSeconds);
        if (source.Volume <= 0f) SceneObject.Destroy();
    }
}
