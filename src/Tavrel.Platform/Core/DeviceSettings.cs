namespace Tavrel.Platform;

/// <summary>Display and device choices the game may set; the desktop host applies them.</summary>
public sealed class DeviceSettings(Action<Uri>? linkOpener)
{
    /// <summary>Frames per second to aim for; -1 leaves it to the host.</summary>
    public int TargetFrameRate { get; set; } = -1;
    public int VSyncCount { get; set; } = 1;
    public int AntiAliasing { get; set; }
    public int QualityLevel { get; set; }
    public bool ShadowsEnabled { get; set; }
    /// <summary>Splits of the shadow map (cascades); 0 for one.</summary>
    public int ShadowCascades { get; set; }
    public float ShadowDistance { get; set; }
    /// <summary>Seconds until the screen may sleep; -1 never sleeps.</summary>
    public int SleepTimeout { get; set; } = -2;

    /// <summary>
    /// Opens an http or https link in the system browser through the host's opener (never a
    /// shell). Anything else is refused and logged. Returns whether the link was handed on.
    /// </summary>
    public bool OpenLink(string? link)
    {
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            DebugLog.Warning($"Refused to open a link that is not http or https: '{link}'.");
            return false;
        }
        if (linkOpener is null)
        {
            DebugLog.Info($"No link opener; would open {uri}.");
            return false;
        }
        linkOpener(uri);
        return true;
    }
}
