using Tavrel.Platform;
using Velmora;

/// <summary>The login screen's line about a troubled start (<see cref="PlatformSettings.startupNotice"/>); hidden when there is none.</summary>
public sealed class StartupNotice : Component
{
    public Text? text;

    protected override void OnStart()
    {
        string notice = PlatformSettings.startupNotice;
        if (text is not null) text.Value = notice;
        SceneObject.SetActive(notice.Length > 0);
    }
}
