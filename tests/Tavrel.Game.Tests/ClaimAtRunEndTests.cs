/*
 * Checks how an online run turns score and energy into a ticket estimate, when it warns about
 * energy, and what it asks for at game over. Online builds a TestGame with a signed-in user, hooks
 * the static events and loads the scenes; a test then sets a score, calls GetTickets or GameOver,
 * and reads the recorded asks and warnings. xUnit makes a new instance for each test, so both
 * records start empty.
 */
using Velmora;

namespace Tavrel.Game.Tests;

/// <summary>The estimate, the energy warning and the claim at an online run's end, with no server.</summary>
[Collection(GameStateCollection.Name)]
public sealed class ClaimAtRunEndTests : GameStateTest
{
    /// <summary>
    /// Installed as the game's energy message, so the handler can pick it out from other messages.
    /// </summary>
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
        // GameManager.main is touched only once scene 2 is loaded. With no data given, velmoradata
        // is null and the estimate still works.
        GameManager.main!.epOverMsg = _warning;
        GameManager.main.velmoradata = data is null ? null : new VelmoraDataSO { data = data };
        return game;
    }

    [Theory]
    [InlineData(50, 50, true)]
    [InlineData(64, 64, true)]    // an equal estimate warns
    [InlineData(65, 64, false)]
    public void The_estimate_is_capped_by_energy_and_warns_when_it_reaches_it(int ep, int expected, bool warned)
    {
        var game = Online(ep);
        // 123456 points are worth 64 tickets. Energy 50 cuts that to 50 and warns, 64 meets it
        // exactly and warns, and 65 leaves one spare, so nothing is shown.
        game.Score.AddScore(123456);
        Assert.Equal(expected, GameManager.main!.GetTickets());
        Assert.Equal(warned ? 1 : 0, _warnings);
    }

    [Fact]
    public void The_warning_comes_once_per_run_however_often_the_estimate_is_recomputed()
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
    public void With_no_energy_the_first_estimate_warns_and_game_over_asks_nothing()
    {
        var game = Online(0);
        // Even with no score, an estimate of 0 reaches an energy of 0, so the warning comes at
        // once.
        Assert.Equal(0, GameManager.main!.GetTickets());
        Assert.Equal(1, _warnings);
        game.Score.AddScore(600000);
        Assert.Equal(0, GameManager.main.GetTickets());
        TestGame.GameOver();
        Assert.Empty(_asks);
    }

    [Fact]
    public void A_local_game_earns_nothing_and_is_never_warned()
    {
        // Zero energy would warn in an online game, so only the local flag can explain the
        // silence.
        var game = Online(0, local: true);
        game.Score.AddScore(600000);
        Assert.Equal(0, GameManager.main!.GetTickets());
        TestGame.GameOver();
        Assert.Equal(0, _warnings);
        Assert.Empty(_asks);
    }

    [Fact]
    public void Game_over_asks_once_with_score_and_duration_and_every_failure_asks_again()
    {
        var game = Online(1000);
        game.Score.AddScore(60000);
        game.Score.gameDuration = 42;
        TestGame.GameOver();
        TestGame.GameOver();                          // a second game over raises no second ask
        Assert.Equal([(60000, 42)], _asks);
        // Retries must repeat the 42 taken at game over; reading the duration afresh would send
        // 43. One ask and two failures make three.
        game.Score.gameDuration = 43;                 // a second completing after the end is not the run's
        GameActions.onTicketAddFailed?.Invoke();
        GameActions.onTicketAddFailed?.Invoke();
        Assert.Equal(3, _asks.Count);
        Assert.All(_asks, a => Assert.Equal((60000, 42), a));
    }

    [Fact]
    public void Leaving_the_scene_removes_the_retry()
    {
        var game = Online(1000);
        game.Score.AddScore(60000);
        TestGame.GameOver();
        // onTicketAddFailed is static, so a handler left behind by the old scene would still
        // answer and add a second ask.
        game.Host.LoadScene(1);
        game.Host.Step();
        GameActions.onTicketAddFailed?.Invoke();
        Assert.Single(_asks);
    }

    [Fact]
    public void Downloaded_coefficients_are_used_and_a_threshold_of_zero_earns_nothing()
    {
        var data = new GameData { tavrel_base_ticket_score = 0, tavrel_bonus_1_ticket_score = 1000, tavrel_bonus_1_ticket_amount = 3 };
        var game = Online(1000, data: data);
        // 5500 points hold five whole thousands at 3 tickets each, which makes 15. The zero base
        // threshold adds nothing and must not cause a division by zero.
        game.Score.AddScore(5500);
        Assert.Equal(15, GameManager.main!.GetTickets());
    }

    [Fact]
    public void A_negative_energy_gives_nothing_rather_than_failing()
    {
        var game = Online(-5);
        game.Score.AddScore(60000);
        // Capping at the energy alone would give -5, so the result must also be held at zero.
        Assert.Equal(0, GameManager.main!.GetTickets());
    }
}
