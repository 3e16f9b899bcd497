namespace Velmora;

/// <summary>
/// Account and server signals. The screens and the run flow ask the request manager for work here
/// and it answers here; same contract as the gameplay hubs: ordered, synchronous, empty raise does nothing.
/// </summary>
public static class VelmoraEvents
{
    public delegate void OnAskLoginHandler(string privateKey, string password);
    public delegate void OnLoginHandler();
    public delegate void OnAskRefreshHandler();
    public delegate void OnRefreshHandler();
    public delegate void onAskHangoutUpdateHandler(int avtId, string houtName, int taxAmount);
    public delegate void OnHangoutUpdateHandler();
    public delegate void OnPlayerEpUpdateHandler();
    public delegate void OnPlayerTicketsUpdateHandler();
    public delegate void OnAskTicketsHandler(int score, int dur);

    public static OnAskLoginHandler? onAskLogin;
    public static OnLoginHandler? onLogin;
    public static OnAskRefreshHandler? onAskRefresh;
    public static OnRefreshHandler? onRefresh;
    public static onAskHangoutUpdateHandler? onAskHangoutUpdate;
    public static OnHangoutUpdateHandler? onHangoutUpdate;
    public static OnPlayerEpUpdateHandler? onPlayerEpUpdate;
    public static OnPlayerTicketsUpdateHandler? onPlayerTicketsUpdate;

    /// <summary>A ticket claim for a run's score and its duration in whole seconds.</summary>
    public static OnAskTicketsHandler? onAskTickets;

    public static void RaiseOnAskLogin(string privateKey, string password) => onAskLogin?.Invoke(privateKey, password);
    public static void RaiseOnLogin() => onLogin?.Invoke();
    public static void RaiseOnAskRefresh() => onAskRefresh?.Invoke();
    public static void RaiseOnRefresh() => onRefresh?.Invoke();
    public static void RaiseOnAskHangoutUpdate(int avtId, string houtName, int tax) => onAskHangoutUpdate?.Invoke(avtId, houtName, tax);
    public static void RaiseOnHangoutUpdate() => onHangoutUpdate?.Invoke();
    public static void RaiseOnPlayerEpUpdate() => onPlayerEpUpdate?.Invoke();
    public static void RaiseOnPlayerTicketsUpdate() => onPlayerTicketsUpdate?.Invoke();
    public static void RaiseOnAskTickets(int score, int dur) => onAskTickets?.Invoke(score, dur);
}
