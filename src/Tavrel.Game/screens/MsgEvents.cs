namespace Velmora;

/// <summary>
/// Messages: any component raises one here and whichever toast queue is live shows it. Same
/// contract as the other hubs: ordered, synchronous, an empty raise does nothing.
/// </summary>
public static class MsgEvents
{
    public delegate void OnShowMsgHandler(Msg msg);
    public delegate void OnShowErrorHandler();

    public static OnShowMsgHandler? onShowMsg;
    public static OnShowErrorHandler? onShowError;

    public static void RaiseOnShowMsg(Msg msg) => onShowMsg?.Invoke(msg);
    public static void RaiseOnShowError() => onShowError?.Invoke();
}
