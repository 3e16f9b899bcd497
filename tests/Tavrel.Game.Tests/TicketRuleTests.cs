using Velmora;
using Velmora.Contract;
using Velmora.Server.Platform;

namespace Tavrel.Game.Tests;

/// <summary>
/// One table of ticket cases run against both sides: the client's estimate at a run's end and the
/// server's grant. A row on which they differ is a run the client never claims, or claims forever.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class TicketRuleTests : GameStateTest
{
    private const int Plenty = int.MaxValue;

    /// <summary>Score; base, bonus-1 and bonus-2 threshold and amount; the player's energy; the tickets.</summary>
    public static TheoryData<int, int[], int, int> Cases() => new()
    {
        { 0, Defaults, Plenty, 0 }, // score 0
        { 4999, Defaults, Plenty, 0 }, // just below the base threshold
        { 5000, Defaults, Plenty, 1 }, // the base threshold exactly
        { 49999, Defaults, Plenty, 9 }, // just below bonus 1
        { 50000, Defaults, Plenty, 30 }, // bonus 1 exactly: tiers add up
        { 123456, Defaults, Plenty, 64 }, // 24 x 1 + 2 x 20
        { 500000, Defaults, Plenty, 400 }, // bonus 2 exactly
        { 600000, Defaults, Plenty, 460 }, // 120 + 240 + 100
        { int.MaxValue, Defaults, Plenty, 429496 + (42949 * 20) + (4294 * 100) }, // the largest score
        { 123456, Defaults, 50, 50 }, // capped by 50 EP
        { 123456, Defaults, 64, 64 }, // an equal EP
        { 123456, Defaults, 65, 64 }, // one EP more
        { 600000, Defaults, 0, 0 }, // no EP
        { 60000, [0, 1, 50000, 20, 500000, 100], Plenty, 20 }, // base threshold 0 earns nothing
        { 60000, [-5000, 1, 50000, 20, 500000, 100], Plenty, 20 }, // a negative base threshold earns nothing
        { 60000, [5000, 1, 0, 20, -1, 100], Plenty, 12 }, // both bonus thresholds off
        { 600000, [0, 1, 0, 20, 0, 100], Plenty, 0 }, // every threshold 0
        { 60000, [5000, 0, 50000, 20, 500000, 100], Plenty, 20 }, // base amount 0 earns nothing
        { 123456, [5000, -1, 50000, 20, 500000, 100], Plenty, 40 }, // a negative base amount is not taken off
        { 60000, [5000, 1, 50000, -20, 500000, 100], Plenty, 12 }, // a negative bonus amount is not taken off
        { 600000, [5000, 0, 50000, 0, 500000, 0], Plenty, 0 }, // every amount 0
        { 777, [1, 1, 0, 0, 0, 0], Plenty, 777 }, // one point per ticket
        { int.MaxValue, [1, int.MaxValue, 1, int.MaxValue, 1, int.MaxValue], Plenty, int.MaxValue }, // tiers beyond 32 bits stop at the largest count
        { int.MaxValue, [1, int.MaxValue, 1, int.MaxValue, 1, int.MaxValue], 3, 3 }, // and are still capped by EP
    };

    private static readonly int[] Defaults =
    [
        TicketCoefficients.DefaultBaseTicketScore, TicketCoefficients.DefaultBaseTicketAmount,
        TicketCoefficients.DefaultBonus1TicketScore, TicketCoefficients.DefaultBonus1TicketAmount,
        TicketCoefficients.DefaultBonus2TicketScore, TicketCoefficients.DefaultBonus2TicketAmount,
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_client_estimates_what_the_server_grants(int score, int[] c, int ep, int tickets)
    {
        var server = new TicketCoefficients
        {
            TavrelBaseTicketScore = c[0], TavrelBaseTicketAmount = c[1],
            TavrelBonus1TicketScore = c[2], TavrelBonus1TicketAmount = c[3],
            TavrelBonus2TicketScore = c[4], TavrelBonus2TicketAmount = c[5],
        };
        Assert.Equal(tickets, TicketRules.Granted(TicketRules.Estimate(score, server), ep));

        var game = new TestGame(localGame: false,
            login: b => b.Create("Api").AddComponent<ApiManager>(a => a.currentUser = new User { address = "0x1", player = new Player { currentEP = ep } }));
        game.InGame();
        GameManager.main!.velmoradata = new VelmoraDataSO
        {
            data = new GameData
            {
                tavrel_base_ticket_score = c[0], tavrel_base_ticket_amount = c[1],
                tavrel_bonus_1_ticket_score = c[2], tavrel_bonus_1_ticket_amount = c[3],
                tavrel_bonus_2_ticket_score = c[4], tavrel_bonus_2_ticket_amount = c[5],
            },
        };
        if (score != 0) game.Score.AddScore(score);
        Assert.Equal(tickets, GameManager.main.GetTickets());
    }

    [Fact]
    public void A_manager_given_no_coefficients_estimates_with_the_servers_defaults()
    {
        var game = new TestGame(localGame: false,
            login: b => b.Create("Api").AddComponent<ApiManager>(a => a.currentUser = new User { address = "0x1", player = new Player { currentEP = Plenty } }));
        game.InGame();
        GameManager.main!.velmoradata = null;
        game.Score.AddScore(600000);
        Assert.Equal(TicketRules.Estimate(600000, new TicketCoefficients()), GameManager.main.GetTickets());
    }
}
