/*
 * Drives the request manager through OnlineClient against a loopback server whose answers each
 * test scripts, and checks the texts shown, the state kept and the bodies sent. A test raises a
 * VelmoraEvents request, steps the headless host until a condition holds, then reads what the
 * client recorded. Tests that need a session without signing in call FakeSession first. Times are
 * engine time, so waits of seconds are measured in stepped frames and not by the wall clock.
 */
using Velmora;

namespace Tavrel.Game.Tests;

/// <summary>The request manager's status paths, against a scripted loopback server.</summary>
[Collection(GameStateCollection.Name)]
public sealed class ApiStatusTests : GameStateTest
{
    private const string Unreadable = "Error 200 : unreadable answer";

    /// <summary>
    /// Status and body together choose the text. An empty body gives the no-connection text under
    /// an error status but counts as unreadable under 200. JSON with no message, or a null one,
    /// leaves nothing after the colon, and a body that is not JSON is unreadable. For 429 the fixed
    /// text wins over the server's "slow down".
    /// </summary>
    [Theory]
    [InlineData(500, """{"message":"Internal"}""", "Error 500 : Internal")]
    [InlineData(500, "", ApiManager.NoConnectionText)]
    [InlineData(403, "", ApiManager.NoConnectionText)]
    [InlineData(404, """{"message":null}""", "Error 404 : ")]
    [InlineData(400, "{}", "Error 400 : ")]
    [InlineData(502, "<html>bad gateway</html>", "Error 502 : unreadable answer")]
    [InlineData(429, """{"message":"slow down"}""", ApiManager.RateLimitedText)]
    [InlineData(200, """{"user":""", Unreadable)]
    [InlineData(200, "", Unreadable)]
    public void A_failed_claim_shows_its_text_then_retries_two_seconds_later(int status, string body, string expected)
    {
        using var server = new ScriptedHttpServer(_ => ScriptedHttpServer.Reply(status, body));
        var client = new OnlineClient(server.BaseUrl);
        client.FakeSession();

        VelmoraEvents.RaiseOnAskTickets(5000, 60);
        Assert.True(client.Until(() => client.Shown.Count == 1));
        double shownAt = client.Shown[0].At;
        Assert.Equal(expected, client.Shown[0].Text);
        Assert.True(client.Until(() => !client.Api.OngoingApi));
        // The request stays ongoing for two seconds after its text is shown; the extra tenth
        // leaves room for whole frames.
        Assert.InRange(client.Engine.Time.RealTime - shownAt, 2.0, 2.1);
        // The whole list is compared: the reason comes first, then the claim-failed text, and
        // nothing else.
        Assert.Equal([expected, ApiManager.ClaimFailedText], client.Texts);
        Assert.Equal(1, client.Failures);
        Assert.Empty(client.Added);
        Assert.Equal("SALT9", client.Api.gameSalt);   // a retry signs with the same salt
    }

    /// <summary>
    /// The signed text is the fields run together without separators: PK7XQ2MB, 1, 5000, 60, SALT9.
    /// The session code is sent in the body but is not part of the signed text, so changing the
    /// order or format of any signed field changes the hash.
    /// </summary>
    [Fact]
    public void The_claim_body_is_signed_over_key_game_score_duration_and_salt()
    {
        using var server = new ScriptedHttpServer(_ => ScriptedHttpServer.Reply(200, """{"user":{"address":"0xabc"},"gameSalt":"NEXT"}"""));
        var client = new OnlineClient(server.BaseUrl);
        client.FakeSession();
        VelmoraEvents.RaiseOnAskTickets(5000, 60);
        Assert.True(client.Until(() => client.Added.Count == 1));

        // printf '%s' PK7XQ2MB1500060SALT9 | openssl dgst -sha256 -hmac TestKey123
        Assert.Equal("""{"privateKey":"PK7XQ2MB","gameId":1,"properties":[5000],"gameDuration":60,"sessionCode":"S1","salt":"SALT9","hash":"49b72a6c90a7060c51f22c0a4a6858ba7938f564d19a9ce8365ea72207509c56"}""",
            Assert.Single(server.Bodies));
        Assert.Equal(0, client.Added[0]);             // no popups: nothing reported granted
        // A successful claim takes over the salt from the answer, where a failed one keeps the old
        // salt.
        Assert.Equal("NEXT", client.Api.gameSalt);
    }

    [Fact]
    public void A_claim_answer_with_an_empty_first_notice_reports_nothing_granted_and_ends_the_request()
    {
        // The popups list has one entry, and that entry is null: a check on the list's length
        // alone would go on to read the amount of nothing.
        using var server = new ScriptedHttpServer(_ => ScriptedHttpServer.Reply(200, """{"user":{"address":"0xabc"},"gameSalt":"NEXT","popups":[null]}"""));
        var client = new OnlineClient(server.BaseUrl);
        client.FakeSession();
        VelmoraEvents.RaiseOnAskTickets(5000, 60);
        Assert.True(client.Until(() => client.Added.Count == 1));
        Assert.Equal(0, client.Added[0]);
        Assert.False(client.Api.OngoingApi);
    }

    [Fact]
    public void A_handler_that_throws_still_ends_the_request_and_hides_the_cover()
    {
        using var server = new ScriptedHttpServer(_ => ScriptedHttpServer.Reply(200, """{"user":{"address":"0xabc","privateKey":"PK"},"refillTime":5,"gameSalt":"G","sessionCode":"S"}"""));
        var client = new OnlineClient(server.BaseUrl);
        VelmoraEvents.OnLoginHandler broken = () => throw new InvalidOperationException("a screen's handler failed");
        // The event is static, so the handler must be removed in the finally block or it would go
        // on throwing in whatever raises a login later.
        VelmoraEvents.onLogin += broken;
        try
        {
            VelmoraEvents.RaiseOnAskLogin("PK7XQ2MB", "hunter2");
            // An event stops calling its handlers at the first one that throws, so whether the
            // client's own login counter runs depends on the order of subscription. The wait
            // accepts either outcome.
            Assert.True(client.Until(() => client.Logins == 1 || !client.Api.OngoingApi));
            client.Host.Step(2);
            Assert.False(client.Api.OngoingApi);
            Assert.False(client.Cover.waitingScreen!.ActiveSelf);
        }
        finally { VelmoraEvents.onLogin -= broken; }
    }

    [Fact]
    public void A_sign_in_without_an_address_signs_nobody_in()
    {
        using var server = new ScriptedHttpServer(_ => ScriptedHttpServer.Reply(200, """{"user":{"address":"","privateKey":"PK"},"refillTime":5,"gameSalt":"G","sessionCode":"S"}"""));
        var client = new OnlineClient(server.BaseUrl);
        VelmoraEvents.RaiseOnAskLogin("PK7XQ2MB", "hunter2");
        Assert.True(client.Until(() => !client.Api.OngoingApi && client.Shown.Count > 0));
        // Three more seconds give a late login signal or a started countdown time to show itself
        // before the checks.
        client.Host.StepFor(3f);
        Assert.False(client.Api.IsLoggedIn);
        Assert.Equal(0, client.Logins);
        // The user from the answer is stored even so; it is the empty address that keeps
        // IsLoggedIn false. The answer's refillTime of 5 is not taken over either.
        Assert.Equal("PK", client.Api.currentUser!.privateKey);
        Assert.Equal(["Welcome!"], client.Texts);
        Assert.Equal(0, client.Api.refillTime);
        Assert.False(client.Cover.waitingScreen!.ActiveSelf);
    }

    [Fact]
    public void Sign_in_notices_come_one_three_and_five_seconds_later_and_the_countdown_runs_once()
    {
        using var server = new ScriptedHttpServer(_ => ScriptedHttpServer.Reply(200, """
            {"user":{"address":"0xabc","privateKey":"PK"},"refillTime":86300,"gameSalt":"G","sessionCode":"S",
             "popups":[{"message":"one","amount":1},{"message":"two"},{"message":"three"}]}
            """));
        var client = new OnlineClient(server.BaseUrl);
        VelmoraEvents.RaiseOnAskLogin("PK7XQ2MB", "hunter2");
        Assert.True(client.Until(() => client.Logins == 1));
        double at = client.Engine.Time.RealTime;
        // The answer gives the seconds already gone of a day: 86400 - 86300 = 100.
        Assert.Equal(99, client.Api.refillTime);      // 100 left, less one at once

        client.Host.StepFor(6f);
        // Other texts, such as the welcome, are shown too, so only the three notices are picked
        // out.
        var notices = client.Shown.Where(s => s.Text is "one" or "two" or "three").ToList();
        Assert.Equal(["one", "two", "three"], notices.Select(n => n.Text));
        Assert.Equal([1.0, 3.0, 5.0], notices.Select(n => Math.Round(n.At - at, 1)));
        Assert.Equal(93, client.Api.refillTime);

        // A second sign-in during the countdown does not make it run faster.
        VelmoraEvents.RaiseOnAskLogin("PK7XQ2MB", "hunter2");
        Assert.True(client.Until(() => client.Logins == 2));
        // The countdown already running is kept, so the new value is not lowered at once as it was
        // at the first sign-in.
        Assert.Equal(100, client.Api.refillTime);
        client.Host.StepFor(5f);
        // One countdown takes about 5 from 100 in five seconds; two side by side would take about
        // 10 and end near 90.
        Assert.InRange(client.Api.refillTime, 94, 95);
    }

    [Fact]
    public void Refresh_and_claim_while_signed_out_send_nothing()
    {
        // Any request that did go out would leave a body on the server and an error text on the
        // client, so both must stay empty.
        using var server = new ScriptedHttpServer(_ => ScriptedHttpServer.Reply(500, "{}"));
        var client = new OnlineClient(server.BaseUrl);
        VelmoraEvents.RaiseOnAskRefresh();
        VelmoraEvents.RaiseOnAskTickets(5000, 60);
        client.Host.StepFor(3f);
        Assert.False(client.Api.OngoingApi);
        Assert.Empty(client.Shown);
        Assert.Empty(server.Bodies);
    }

    [Fact]
    public void A_second_request_waits_one_frame_not_for_the_first_to_end()
    {
        using var server = new ScriptedHttpServer(_ => ScriptedHttpServer.Reply(500, """{"message":"x"}"""));
        var client = new OnlineClient(server.BaseUrl);
        client.FakeSession();
        VelmoraEvents.RaiseOnAskRefresh();
        // The request is marked ongoing inside the raise itself, before any frame is stepped.
        Assert.True(client.Api.OngoingApi);
        VelmoraEvents.RaiseOnAskLogin("PK7XQ2MB", "hunter2");
        // The second request has not begun yet, so the cover still shows the first one's text. One
        // step later it shows the second's, though the first has had no time to finish its wait.
        Assert.Equal("refreshing...", client.Cover.waitingText!.Value);
        client.Host.Step();
        Assert.Equal("logging in...", client.Cover.waitingText.Value);
        Assert.True(client.Until(() => server.Bodies.Count == 2));
        Assert.True(client.Until(() => !client.Api.OngoingApi));
    }
}
