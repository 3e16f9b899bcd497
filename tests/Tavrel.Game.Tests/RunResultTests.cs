using System.Numerics;
using Tavrel.Platform;

namespace Tavrel.Game.Tests;

/// <summary>
/// How a run tells the player how it is going and how it went: the low-health warning on the HUD,
/// and the statistics on the result panel, checked against what an observer of the run counts.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class RunResultTests : GameStateTest
{
    [Fact]
    public void Below_a_quarter_of_its_health_the_bar_pulses_and_the_alarm_sounds_until_a_heal_or_the_end()
    {
        var set = new GameplaySet(GameContent.Plain());
        GameplayHud? built = null;
        PlayerHealth? health = null;
        var game = new TestGame(localGame: true, startRun: false, game: b =>
        {
            health = b.Create("Health").AddComponent<PlayerHealth>();
            built = GameplayHud.Build(b, set);
        }).InGame();
        var host = game.Host;
        host.Step();
        var hud = built!;
        var warning = hud.LowHealth;
        var rest = warning.bar!.LocalScale;

        health!.ReduceHp(75); // 25 left: a quarter is not below a quarter
        host.Step(30);
        Assert.False(warning.IsWarning);
        Assert.Equal(0, warning.alarms);

        health.ReduceHp(1);
        Assert.True(warning.IsWarning);
        Assert.Equal(1, warning.alarms);
        var scales = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            scales.Add(warning.bar.LocalScale.X);
        }
        Assert.True(scales.Max() > rest.X * 1.05f && scales.Min() < rest.X * 1.02f, "the bar did not pulse");
        Assert.True(warning.glow!.Color.A > 0f);

        // Still low: the alarm again after its interval of game time, not before.
        host.Step((int)(60 * (warning.alarmEvery - 0.5f)) - 30);
        Assert.Equal(1, warning.alarms);
        host.Step(60);
        Assert.Equal(2, warning.alarms);

        health.AddHp(10); // 34: above the quarter
        Assert.False(warning.IsWarning);
        Assert.Equal(rest, warning.bar.LocalScale);
        Assert.Equal(0f, warning.glow.Color.A);

        health.ReduceHp(20); // low again, then the run ends
        Assert.True(warning.IsWarning);
        TestGame.GameOver();
        Assert.False(warning.IsWarning);
        host.Step(60 * 6);
        Assert.Equal(3, warning.alarms);
    }

    [Fact]
    public void The_result_panel_shows_the_kills_accuracy_level_and_bosses_an_observer_counts_in_the_run()
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        GameScenes.Register(engine, SceneContent.Plain(engine.Audio.SampleRate), new RunState { NextSeed = 4711 });
        engine.Scenes.LoadAsync(SceneController.gameSceneId);
        host.Step();

        // The observer: a kill is a rise of the score other than a formation's bonus; and every step it
        // notes which bullets are out. A bullet's life ends when it goes back, or when it is handed out
        // again (it only ever flies up, so a lower place is a new life); one that ends below the boundary
        // struck an enemy.
        int kills = 0, shots = 0, hits = 0, lastScore = 0;
        GameActions.onScoreUpdated += score =>
        {
            if (score > lastScore && score - lastScore != Balance.FormationBonus) kills++;
            lastScore = score;
        };
        var bulletsOut = new Dictionary<BulletNormal, float>();
        var enemies = new List<Enemy>();
        var bullets = new List<BulletNormal>();
        var aim = new Random(4711);
        float aimX = 0f, lookAgain = 0f;
        for (int step = 0; step < 60 * 600 && !GameManager.main!.IsGameOver; step++)
        {
            var ship = engine.FindFirst<PlayerMotor>()!.Transform.Position;
            if ((lookAgain -= EngineTime.StepLength) <= 0f)
            {
                lookAgain = 0.4f;
                enemies.Clear();
                engine.FindAll(enemies);
                var lowest = enemies.Where(e => e.Transform.Position.Y is > 0.8f and < 9f).OrderBy(e => e.Transform.Position.Y).FirstOrDefault();
                if (lowest is not null) aimX = lowest.Transform.Position.X + (float)(aim.NextDouble() - 0.5) * 0.45f;
            }
            var screen = engine.Rendering.MainCamera!.WorldToScreen(new Vector3(aimX, ship.Y - 0.6f, 0f));
            engine.Input.FeedPointer(screen, held: true);
            host.Step();

            bullets.Clear();
            engine.FindAll(bullets);
            var now = bullets.ToDictionary(b => b, b => b.Transform.Position.Y);
            foreach (var (bullet, lastY) in bulletsOut)
            {
                bool ended = !now.TryGetValue(bullet, out float y) || y < lastY;
                if (ended && lastY < 10f) hits++;
            }
            foreach (var (bullet, y) in now)
            {
                if (!bulletsOut.TryGetValue(bullet, out float lastY) || y < lastY) shots++;
            }
            bulletsOut.Clear();
            foreach (var (bullet, y) in now) bulletsOut[bullet] = y;
        }
        Assert.True(GameManager.main!.IsGameOver, "the run did not end");

        var stats = RunStats.main!;
        var panel = engine.FindFirst<RunStatsUI>()!;
        Assert.True(kills > 20 && shots > 100 && hits > 20, $"a thin run: {kills} kills, {hits} of {shots} shots");
        Assert.Equal((kills, shots, hits), (stats.kills, stats.shots, stats.hits));
        Assert.Equal(GameSpeed.main!.lvl, stats.highestLevel);
        string percent = (hits * 100 / shots).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        foreach (var i in new[] { 0, 1 })
        {
            Assert.Equal(kills.ToString(System.Globalization.CultureInfo.InvariantCulture), panel.killsTexts[i].Value);
            Assert.Equal(percent, panel.accuracyTexts[i].Value);
            Assert.Equal(GameSpeed.main.lvl.ToString(System.Globalization.CultureInfo.InvariantCulture), panel.levelTexts[i].Value);
            Assert.Equal("0", panel.bossesTexts[i].Value);
        }
    }
}
