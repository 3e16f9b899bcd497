/*
 * Plays whole runs through the scenes and checks which best score is recorded, under which key,
 * and what the screens say about it. Runs chooses guest or account in scene 0, scores in scene 2
 * and raises the game-over event, after which the result panel's text is read. Scores pass through
 * BestScores into a PreferenceStore, and the file tests open a second store on the same path to
 * see what reached the disk.
 */
using Tavrel.Platform;
using Velmora;

namespace Tavrel.Game.Tests;

/// <summary>The local best scores: kept per account and for guests, shown at game over and on the menu, stored in a file that may be damaged.</summary>
[Collection(GameStateCollection.Name)]
public sealed class BestScoreTests : GameStateTest, IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so no two cases share a store file.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tavrel-best-").FullName;

    private string StorePath => Path.Combine(_dir, "best-scores.json");

    /// <summary>
    /// Listing IDisposable again on this class makes xUnit's call land here. The plain Dispose()
    /// below is the inherited one, since an explicit implementation cannot be called by its simple
    /// name.
    /// </summary>
    void IDisposable.Dispose()
    {
        Directory.Delete(_dir, recursive: true);
        Dispose();
    }

    /// <summary>Plays runs in the game scene, each ended with its score; returns what the result panel said after each.</summary>
    private static List<string> Runs(ScreensGame game, string? privateKey, params int[] scores)
    {
        var said = new List<string>();
        foreach (int score in scores)
        {
            // The kind of player is set in scene 0, before the game scene opens.
            game.Open(0);
            if (privateKey is null) GameMode.main!.IsLocalGame = true;
            else
            {
                game.SignedIn().privateKey = privateKey;
                GameMode.main!.IsLocalGame = false;
            }
            game.Open(2);
            PlayerScore.main!.AddScore(score);
            GameActions.onGameOver?.Invoke();
            // Were it counted, a run of 0 would leave a best of 1000 and the 50 after it could not
            // be new.
            PlayerScore.main.currentScore += 1000; // a second game over in the same run records nothing more
            GameActions.onGameOver?.Invoke();
            var ui = game.Find<BestScoreUI>();
            // Guests and accounts have separate labels on the panel.
            said.Add(privateKey is null ? ui.localBestText!.Value : ui.p2wBestText!.Value);
        }
        return said;
    }

    [Fact]
    public void Each_run_that_beats_the_best_says_new_best_and_the_others_show_the_best_to_beat()
    {
        var game = new ScreensGame();
        // A score must beat the best, not equal it: 0 does not beat the initial 0, and the second
        // 50 only shows the 50 already held.
        Assert.Equal(["Best score: 0", "New best!", "Best score: 50", "Best score: 50", "New best!"], Runs(game, null, 0, 50, 30, 50, 80));
        Assert.Equal(80, game.Runs.Best.Get(BestScores.GuestKey));
    }

    [Fact]
    public void Guests_and_each_account_keep_their_own_best_filed_without_the_private_key()
    {
        var game = new ScreensGame(runs: new RunState(best: new BestScores(new PreferenceStore(StorePath, "Best scores"))));
        Assert.Equal(["New best!"], Runs(game, null, 500));
        // 300 is new here although the guest holds 500, so the bests are compared per key.
        Assert.Equal(["New best!", "Best score: 300"], Runs(game, "PK7XQ2MB", 300, 200));
        Assert.Equal(["New best!"], Runs(game, "ZZ9YY8XX", 100));
        Assert.Equal(["Best score: 500"], Runs(game, null, 400));

        var file = File.ReadAllText(StorePath);
        Assert.DoesNotContain("PK7XQ2MB", file, StringComparison.Ordinal);
        var again = new PreferenceStore(StorePath); // what the next start reads
        // KeyFor must give the same result for the same private key each time, or a best could not
        // be found after a restart.
        Assert.Equal((500, 300, 100), (again.GetInt(BestScores.GuestKey), again.GetInt(BestScores.KeyFor("PK7XQ2MB")), again.GetInt(BestScores.KeyFor("ZZ9YY8XX"))));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp").Concat(Directory.GetFiles(_dir, ".*.tmp"))); // written by rename, nothing left over
    }

    /// <summary>
    /// The third and fourth cases are valid JSON of the wrong shape: text in place of a number, and
    /// an array in place of an object.
    /// </summary>
    [Theory]
    [InlineData("{\"guest\": 12")]             // cut off mid-write by an older version
    [InlineData("not json at all")]
    [InlineData("{\"guest\": \"many\"}")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\0\0\0\0")]
    public void A_damaged_store_reads_as_empty_with_a_warning_and_the_next_best_mends_it(string content)
    {
        File.WriteAllText(StorePath, content);
        var best = new BestScores(new PreferenceStore(StorePath, "Best scores"));
        // Counted before any Get, so the file has already been read, with one warning, by the time
        // construction ends.
        Assert.Equal(1, LogCount("Best scores at"));
        Assert.Equal(0, best.Get(BestScores.GuestKey));

        var game = new ScreensGame(runs: new RunState(best: best));
        Assert.Equal(["New best!"], Runs(game, null, 70));
        // A fresh store has to parse the file, so the 70 must have replaced the damaged content on
        // disk.
        Assert.Equal(70, new PreferenceStore(StorePath).GetInt(BestScores.GuestKey));
    }

    [Theory]
    [InlineData(null, "Best score: 900")]
    [InlineData("PK7XQ2MB", "Best score: 40")]
    public void The_menu_shows_the_current_players_best(string? privateKey, string expected)
    {
        var runs = new RunState();
        // Both bests exist in either case, so looking up the wrong key would show the other
        // number.
        runs.Best.Record(BestScores.GuestKey, 900);
        runs.Best.Record(BestScores.KeyFor("PK7XQ2MB"), 40);
        var game = new ScreensGame(runs: runs).Open(0);
        // SignedIn is left with its default account, whose private key must match the one recorded
        // above for the 40 to be found.
        if (privateKey is null) GameMode.main!.IsLocalGame = true;
        else game.SignedIn();
        game.Open(1);
        Assert.Equal(expected, game.Named("BestScoreText").GetComponent<Text>()!.Value);
    }
}
