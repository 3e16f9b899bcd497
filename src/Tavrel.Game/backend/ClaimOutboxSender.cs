using System.Collections;
using System.Numerics;
using System.Text;
using Tavrel.Platform;

namespace Velmora;

/// <summary>
/// Sends the outbox's claims that no live scene is sending (the player left the result panel, or
/// the game was closed or crashed before the answer), for the account signed in, one at a time in
/// the background, until the server answers each: a 200 grants it (said on screen), any other
/// answer but a busy one (408, 429, 5xx) refuses it for good (said too); no answer, or a busy one,
/// is tried again later, waiting longer each time up to a minute. A claim signed on an older session
/// is still taken by the server (its last salt, within a day), so the sender needs no session of its own.
/// </summary>
internal sealed class ClaimOutboxSender(ApiManager api, ClaimOutbox outbox)
{
    public const string WaitingText = "A claim from an earlier run is waiting to be sent.";
    public const string GrantedText = "A waiting claim was granted: {0} tickets.";
    public const string RefusedText = "A waiting claim was refused: {0}";

    private const int MaxHoldSeconds = 60;
    private const string Route = "/players/addtickets";

    private string? _toldWaiting;

    public IEnumerator Run()
    {
        int failures = 0;
        var second = new WaitRealSeconds(1f);
        while (true)
        {
            yield return second;
            var account = api.IsLoggedIn ? api.currentUser?.address : null;
            if (string.IsNullOrEmpty(account)) continue;
            var claim = outbox.Pending().FirstOrDefault(c => c.Account == account && !outbox.IsHeld(c));
            if (claim is null) continue;
            if (_toldWaiting != account)
            {
                _toldWaiting = account;
                Say(WaitingText);
            }

            var request = HttpRequest.Post(api.serverURL + Route, Encoding.UTF8.GetBytes(claim.Body));
            request.SetRequestHeader("Content-Type", "application/json");
            request.Timeout = PlatformSettings.requestTimeout;
            yield return request.Send();

            int status = request.ResponseCode;
            if (status == 200 && !request.AnswerRefused && Wire.ReadMainResponse(request.ResponseText) is { } answer)
            {
                failures = 0;
                outbox.Done(claim);
                api.Answered(claim);
                Granted(claim, answer);
                continue;
            }
            if (status is >= 400 and < 500 and not (408 or 429) && !request.AnswerRefused)
            {
                failures = 0;
                outbox.Done(claim);
                api.Answered(claim);
                DebugLog.Warning($"A waiting claim was refused with status {status}.");
                Say(string.Format(System.Globalization.CultureInfo.InvariantCulture, RefusedText, ServerRequest.FailureText(request)));
                continue;
            }
            DebugLog.Warning($"A waiting claim got no usable answer ({status}); it is sent again later.");
            failures++;
            ApiManager.CollectAttempt();
            int hold = Math.Min(MaxHoldSeconds, 1 << Math.Min(failures, 6));
            // A run waiting for this claim's answer has it sent again each second.
            for (int i = 1; i < hold && api.IsAlive && !api.RunWaiting; i++) yield return second;
        }
    }

    private void Granted(PendingClaim claim, MainResponse answer)
    {
        // The answer carries the account as it now stands; the next salt only when the claim was
        // signed on the session in use (an older session's next salt is never taken).
        if (answer.user is { } user && user.address == api.currentUser?.address) api.currentUser = user;
        if (claim.SessionCode == api.sessionCode && !string.IsNullOrEmpty(answer.gameSalt)) api.gameSalt = answer.gameSalt;
        int granted = answer.popups is { Length: > 0 } notices ? notices[0]?.amount ?? 0 : 0;
        Say(string.Format(System.Globalization.CultureInfo.InvariantCulture, GrantedText, granted));
    }

    private static void Say(string text) =>
        MsgEvents.RaiseOnShowMsg(new Msg { msgText = text, msgTime = 2.5f, size = new Vector2(900, 180) });
}
