/*
 * Tests how DataRetriever fills a GameData record over HTTP, with a scripted local server giving
 * the answers. The Retriever helper creates an ApiManager with the wanted sign-in state, then the
 * retriever, and steps once so that a download can begin. Tests pump frames until IsGettingData
 * clears, then look at the record, the messages shown and the fallback.
 */
using Tavrel.Platform;
using Velmora;

namespace Tavrel.Game.Tests;

[Collection(GameStateCollection.Name)]
public sealed class DataRetrieverTests : GameStateTest
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _shown = [];

    private (DataRetriever Retriever, VelmoraDataSO Asset) Retriever(string url, bool signedIn, Action? fallback = null)
    {
        // Created before the retriever, so the sign-in state is already there when the retriever
        // starts.
        _host.Engine.CreateObject("Api").AddComponent<ApiManager>(a => a.IsLoggedIn = signedIn);
        MsgEvents.onShowMsg += m => _shown.Add(m.msgText);
        // 777 differs from the record's default of 5000, so a kept record can be told from a
        // replaced one.
        var asset = new VelmoraDataSO { data = new GameData { tavrel_base_ticket_score = 777 } };
        var r = _host.Engine.CreateObject("Data").AddComponent<DataRetriever>(d =>
        {
            d.serverURL = url;
            d.VelmoraData = asset;
            d.httpError = new Msg();
            d.onGetDataFailed = fallback;
        });
        _host.Step();
        return (r, asset);
    }

    /// <summary>
    /// Bounded by real time and not by a number of frames, because the answer comes over a real
    /// socket.
    /// </summary>
    private bool Until(Func<bool> c) => _host.StepUntilReal(c, TimeSpan.FromSeconds(20));

    [Fact]
    public void A_guest_downloads_nothing()
    {
        using var server = new ScriptedHttpServer(_ => ScriptedHttpServer.Reply(200, "{}"));
        var (r, asset) = Retriever(server.BaseUrl, signedIn: false);
        _host.StepFor(1f);
        Assert.False(r.IsGettingData);
        // No request body was recorded in a second of frames, so the server was never asked.
        Assert.Empty(server.Bodies);
        Assert.Equal(777, asset.data.tavrel_base_ticket_score);
    }

    [Fact]
    public void A_download_replaces_the_whole_record()
    {
        using var server = new ScriptedHttpServer(_ => ScriptedHttpServer.Reply(200, """{"tavrel_bonus_1_ticket_amount":7,"gorvan_base_ticket_score":1}"""));
        var (r, asset) = Retriever(server.BaseUrl, signedIn: true);
        Assert.True(Until(() => !r.IsGettingData));
        // The answer does not name this field, yet 777 is gone: the record is rebuilt from its
        // defaults, not merged into the old one. The unknown gorvan key does no harm.
        Assert.Equal(5000, asset.data.tavrel_base_ticket_score);
        Assert.Equal(7, asset.data.tavrel_bonus_1_ticket_amount);
        Assert.Empty(_shown);
    }

    [Theory]
    [InlineData(429, "{}", ApiManager.RateLimitedText)]
    [InlineData(455, """{"message":"session ended"}""", "Error 455 : session ended")]
    [InlineData(200, "", "Error 200 : unreadable answer")]
    [InlineData(200, "[1,2]", "Error 200 : unreadable answer")]
    public void A_failure_keeps_the_previous_record_and_runs_the_fallback_two_seconds_later(int status, string body, string expected)
    {
        // Status 200 is not enough: an empty body or a JSON array counts as a failure, just like
        // an error status.
        using var server = new ScriptedHttpServer(_ => ScriptedHttpServer.Reply(status, body));
        double? fellBackAt = null;
        var (r, asset) = Retriever(server.BaseUrl, signedIn: true, () => fellBackAt = _host.Engine.Time.RealTime);
        Assert.True(Until(() => _shown.Count == 1));
        // Until stops on the frame the message appeared, so this is the time it was shown.
        double shownAt = _host.Engine.Time.RealTime;
        Assert.Equal([expected], _shown);
        Assert.True(Until(() => !r.IsGettingData));
        Assert.NotNull(fellBackAt);
        // The two-second wait is allowed a few frames either way.
        Assert.InRange(fellBackAt.Value - shownAt, 1.95, 2.1);
        Assert.Equal(777, asset.data.tavrel_base_ticket_score);
    }
}
