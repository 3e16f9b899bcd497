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

    public IEnumerator GetData(Action? callback, Action? fallback)
    {
        if (IsGettingData) yield return null;
        IsGettingData = true;
        ShowWaiting("Fetching data...");

        var request = HttpRequest.Get(serverURL + "/data/tavreldata");
        request.SetRequestHeader("Content-Type", "application/json");
        yield return request.Send();

        int status = request.ResponseCode;
        string text;
        if (status == 200)
        {
            if (Wire.ReadGameData(request.ResponseText) is { } data)
            {
                if (VelmoraData is not null) VelmoraData.data = data;
                callback?.Invoke();
                End();
                yield break;
            }
            // Nothing readable: the previous coefficients stay, and it is reported as a failure.
            text = ApiManager.StatusText(status, ApiManager.UnreadableAnswerText);
        }
        else if (status == 429)
        {
            text = ApiManager.RateLimitedText;
        }
        else
        {
            var record = Wire.ReadMsgResponse(request.ResponseText);
            text = record is null ? ApiManager.NoConnectionText : ApiManager.StatusText(status, record.message);
        }

        if (httpError is not null)
        {
            httpError.msgText = text;
            MsgEvents.RaiseOnShowMsg(httpError);
        }
        yield return waitASec;
        yield return waitASec;
        fallback?.Invoke();
        End();
    }

    private void End()
    {
        IsGettingData = false;
        if (WaitingScreen.main is { IsAlive: true } cover) cover.HideWaitingScreen();
    }

    private static void ShowWaiting(string message)
    {
        if (WaitingScreen.main is { IsAlive: true } cover) cover.ShowWaitingScreen(message);
    }
}
