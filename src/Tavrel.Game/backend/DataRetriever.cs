using System.Collections;
using Tavrel.Platform;

namespace Velmora;

/// <summary>The data asset that holds this game's ticket coefficients.</summary>
public sealed class VelmoraDataSO
{
    public GameData data = new();
}

/// <summary>
/// Downloads this game's coefficients once a signed-in player reaches its scene. A guest
/// downloads nothing; a failed download leaves the previous coefficients in force.
/// </summary>
public sealed class DataRetriever : Component
{
    public VelmoraDataSO? VelmoraData;
    public bool IsGettingData;
    public string serverURL = PlatformSettings.serverURL;
    public Msg? httpError;
    public readonly WaitRealSeconds waitASec = new(1f);
    public Action? onGetData;
    public Action? onGetDataFailed;

    protected override void OnStart()
    {
        if (ApiManager.main is { IsAlive: true, IsLoggedIn: true }) StartTask(GetData(onGetData, onGetDataFailed));
    }

    public IEnumerator GetData(Action? callback, Action? fallback) =>
        new ServerRequest
        {
            Owner = this,
            ServerUrl = serverURL,
            Route = "/data/tavreldata",
            WaitText = "Fetching data...",
            IsBusy = () => IsGettingData,
            SetBusy = busy => IsGettingData = busy,
            TakeAnswer = TakeData,
            ShowFailure = ShowFailure,
            Callback = callback,
            Fallback = fallback,
            Second = waitASec,
        }.Run();

    // Nothing readable: the previous coefficients stay, and it is reported as a failure.
    private bool TakeData(string text)
    {
        if (Wire.ReadGameData(text) is not { } data) return false;
        if (VelmoraData is not null) VelmoraData.data = data;
        return true;
    }

    // Every failure through the one asset, its text overwritten; a 455 is a failure like any other here.
    private bool ShowFailure(int status, string text, string? plain)
    {
        if (httpError is not null)
        {
            httpError.msgText = text;
            httpError.plainText = plain;
            MsgEvents.RaiseOnShowMsg(httpError);
        }
        return true;
    }
}
