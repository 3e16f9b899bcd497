using Velmora;

namespace Tavrel.Game.Tests;

/// <summary>The estimate, the energy warning and the claim at an online run's end, with no server.</summary>
[Collection(GameStateCollection.Name)]
public sealed class ClaimAtRunEndTests : GameStateTest
{
    private readonly Msg _warning = new() { msgText = "EP over" };
    private readonly List<(int Score, int Dur)> _asks = [];
    private int _warnings;

    private TestGame Online(int ep, bool local = false, GameData? data = null)
    {
        var game = new TestGame(localGame: local,
            login: b => b.Create("Api").AddComponent<ApiManager>(a => a.currentUser = new User { address = "0x1", player = new Player { currentEP = ep } }));
        VelmoraEvents.onAskTickets += (s, d) => _asks.Add((s, d));
        MsgEvents.onShowMsg += m => { if (m == _warning) _warnings++; };
        game.Host.LoadScene(0);
        game.Host.LoadScene(2);
        GameManager.main!.epOverMsg = _warning;
        GameManager.main.velmoradata = data is null ? null : new VelmoraDataSO { data = data };
        return game;
    }

    [Theory]
    [InlineData(50, 50, true)]
    [InlineData(64, 64, true)]    // an equal estimate warns
    [InlineData(65, 64, false)]
    public void TheEstimateIsCappedByEnergyAndWarnsWhenItReachesIt(int ep, int expected, bool warned)
    {
        var game = Online(ep);
        game.Score.AddScore(123456);
        Assert.Equal(expected, GameManager.main!.GetTickets());
        Assert.Equal(warned ? 1 : 0, _warnings);
    }

    [Fact]
    public void TheWarningComesOncePerRunHoweverOftenTheEstimateIsRecomputed()
    {
        var game = Online(10);
        for (int i = 0; i < 5; i++)
        {
            game.Score.AddScore(50000);
            GameManager.main!.GetTickets();
        }
        Assert.Equal(1, _warnings);
        Assert.True(GameManager.main!.hasShownWarning);
    }

    [Fact]
    public void WithNoEnergyTheFirstEstimateWarnsAndGameOverAsksNothing()
    {
        var game = Online(0);
        Assert.Equal(0, GameManager.main!.GetTickets());
        Assert.Equal(1, _warnings);
        game.Score.AddScore(600000);
        Assert.Equal(0, GameManager.main.GetTickets());
        TestGame.GameOver();
        Assert.Empty(_asks);
    }

    [Fact]
    public void ALocalGameEarnsNothingAndIsNeverWarned()
    {
        var game = Online(0, local: true);
        game.Score.AddScore(600000);
        Assert.Equal(0, GameManager.main!.GetTickets());
        TestGame.GameOver();
        Assert.Equal(0, _warnings);
        Assert.Empty(_asks);
    }

    [Fact]
    public void GameOverAsksOnceWithScoreAndDurationAndEveryFailureAsksAgain()
    {
        var game = Online(1000);
        game.Score.AddScore(60000);
        game.Score.gameDuration = 42;
        TestGame.GameOver();
        TestGame.GameOver();                          // a second game over raises no second ask
        Assert.Equal([(60000, 42)], _asks);
        GameActions.onTicketAddFailed?.Invoke();
        GameActions.onTicketAddFailed?.Invoke();
        Assert.Equal(3, _asks.Count);
        Assert.All(_asks, a => Assert.Equal((60000, 42), a));
    }

    [Fact]
    public void LeavingTheSceneRemovesTheRetry()
    {
        var game = Online(1000);
        game.Score.AddScore(60000);
        TestGame.GameOver();
        game.Host.LoadScene(1);
        game.Host.Tick();
        GameActions.onTicketAddFailed?.Invoke();
        Assert.Single(_asks);
    }

    [Fact]
    public void DownloadedCoefficientsAreUsedAndAThresholdOfZeroEarnsNothing()
    {
        var data = new GameData { tavrel_base_ticket_score = 0, tavrel_bonus_1_ticket_score = 1000, tavrel_bonus_1_ticket_amount = 3 };
        var game = Online(1000, data: data);
        game.Score.AddScore(5500);
        Assert.Equal(15, GameManager.main!.GetTickets());
    }

    [Fact]
    public void ANegativeEnergyGivesNothingRatherThanFailing()
    {
        var game = Online(-5);
        game.Score.AddScore(60000);
        Assert.Equal(0, GameManager.main!.GetTickets());
    }
}
