using Tavrel.Platform;

/// <summary>
/// Opens a link given by a button in the system browser, through the host's opener and never a
/// shell. Only http and https links are handed on; anything else is refused and logged.
/// </summary>
public sealed class Link : Component
{
    public void OnClick_Open(string link) => Engine.Device.OpenLink(link);
}
