/*
 * Plays one seeded run from start to game over, with nothing steering the ship, then checks what
 * the run left behind. The callback given to TestGame builds the camera and the gameplay scene and
 * hands the built parts out through a captured local, so they can be read only once the game
 * exists. The host is then stepped by hand, and score, health, log, time scale and HUD are checked
 * against each other.
 */
using System.Numerics;
using Tavrel.Platform;

namespace Tavrel.Game.Tests;

[Collection(GameStateCollection.Name)]
public sealed class WholeRunTests : GameStateTest
{
    [Fact]
    public void A_guest_run_with_the_ship_standing_still_scores_loses_health_and_ends_with_the_score_logged()
    {
        // Seeding comes before the scene is built, so draws from the shared generator repeat from
        // run to run.
        SharedRandom.Seed(2024);
        var set = new GameplaySet(GameContent.Plain());
        (GameplayPools Pools, IReadOnlyList<EnemySpawner> Spawners, ShipWeapons Weapons, GameplayHud Hud) built = default;
        var game = new TestGame(localGame: true, startRun: false, game: b =>
        {
            var camera = b.Create("Main Camera");
            camera.Transform.LocalPosition = WorldFrame.CameraPosition;
            camera.AddComponent<Camera>(c => { c.IsMain = true; c.OrthographicSize = WorldFrame.CameraHalfHeight; });
            built = Gameplay.Build(b, set, scene =>
            {
                var ship = scene.Create("Ship");
                ship.Transform.LocalPosition = WorldFrame.ShipPosition;
                ship.AddComponent<SpriteRenderer>(r => r.Size = new Vector2(0.8f, 0.6f));
                return ship;
            });
        }).InGame();
        var healthSeen = new List<int>();
        GameEvents.onHealthUpdate += healthSeen.Add;

        // The cap is 18000 steps, five minutes at 60 steps a second; a run that never ends fails
        // here instead of hanging.
        bool ended = game.Host.StepUntil(() => GameManager.main!.IsGameOver, maxSteps: 60 * 300);

        Assert.True(ended, "the run did not end in five minutes of game time");
        int score = game.Score.currentScore;
        Assert.True(score > 0, "no enemy was shot down");
        Assert.True(PlayerHealth.main!.CurrentHealth <= 0);
        // A value strictly between 0 and 100 shows that health fell in stages, not from full to
        // dead in one blow.
        Assert.Contains(healthSeen, hp => hp < 100 && hp > 0);
        Assert.Equal(1, LogCount($"Local game over: score {score}"));
        Assert.Equal(0f, game.Engine.Time.TimeScale);
        Assert.True(built.Hud!.Manager.IsGameOver && built.Hud.Manager.IsPaused);
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), built.Hud.ScoreText.Value);
        Assert.Equal(0f, built.Hud.HealthFill.FillAmount);
        Assert.False(built.Hud.TicketsText.SceneObject.ActiveSelf);

        // Time stands still after the end: nothing more spawns or moves.
        int live = built.Pools!.Enemies.SpawnedCount;
        game.Host.Step(120);
        Assert.Equal(live, built.Pools.Enemies.SpawnedCount);
        Assert.Equal(score, game.Score.currentScore);
    }
}
