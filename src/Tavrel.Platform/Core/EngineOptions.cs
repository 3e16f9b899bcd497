/*
 * Settings the Engine constructor reads once; for a null store it makes its own, constructed with
 * null.
 */
namespace Tavrel.Platform;

public sealed class EngineOptions
{
    public PreferenceStore? Preferences { get; init; }
    public CredentialStore? Credentials { get; init; }
    public Action<Uri>? LinkOpener { get; init; }
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    public int AudioSampleRate { get; init; } = 48000;
}
