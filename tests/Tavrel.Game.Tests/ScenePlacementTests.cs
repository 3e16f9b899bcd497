/*
 * Checks what passes from one scene to the next: stored sound choices reaching the mixer, a pooled
 * click sound outliving a scene change, and account state set at login deciding a warning in the
 * game scene. The tests share one host and one content per test instance; Open registers the
 * scenes, loads the first and steps briefly, and later scenes are loaded straight through the
 * host.
 */
using Tavrel.Platform;
using Velmora;

namespace Tavrel.Game.Tests;

/// <summary>What the three authored scenes owe each other: objects that carry over, and choices that hold from the first screen.</summary>
[Collection(GameStateCollection.Name)]
public sealed class ScenePlacementTests : GameStateTest
{
    private readonly HeadlessHost _host = new();
    private readonly SceneContent _content = SceneContent.Plain();

    private Engine Engine => _host.Engine;

    private ScenePlacementTests Open(int scene)
    {
        GameScenes.Register(Engine, _content);
        _host.LoadScene(scene);
        _host.StepFor(0.2f);
        return this;
    }

    private static IEnumerable<SceneObject> Walk(SceneObject o) =>
        new[] { o }.Concat(o.Transform.Children.SelectMany(c => Walk(c.SceneObject)));

    [Theory]
    [InlineData(0)] // login
    [InlineData(1)] // menu
    public void Stored_sound_and_music_choices_hold_on_the_screens_before_any_run(int scene)
    {
        // Stored before Open, so the scene finds the choices already there when it starts; a
        // stored 0 must reach the mixer as -80.
        Engine.Preferences.SetInt("Sound", 0);
        Engine.Preferences.SetInt("Music", 0);
        Open(scene);
        var mixer = _content.Game.Mixer;
        Assert.True(mixer.GetFloat("SfxVol", out var sfx) && sfx == -80f, $"SfxVol {sfx}");
        Assert.True(mixer.GetFloat("MusicVol", out var music) && music == -80f, $"MusicVol {music}");
    }

    [Fact]
    public void A_click_that_loads_a_scene_plays_on_and_comes_back_to_its_pool()
    {
        Open(SceneController.loginSceneId);
        var pool = Engine.Pools.Get(GameplayPools.InterfaceSfxPool)!;
        AudioManager.main!.PlayBtnSound();
        Assert.Equal(1, pool.SpawnedCount);
        // Searches every root's whole subtree, and Single fails unless exactly one object is out
        // of the pool.
        var sound = Engine.GetRoots().SelectMany(Walk).Single(pool.IsSpawned);

        _host.LoadScene(SceneController.menuSceneId);
        _host.Step();
        // The sound must survive the load and then return by itself; an instance destroyed on
        // either path could not be handed out again.
        Assert.False(sound.IsDestroyed);
        Assert.True(_host.StepUntil(() => pool.SpawnedCount == 0));
        Assert.False(sound.IsDestroyed);
    }

    [Fact]
    public void An_online_run_with_no_energy_left_warns_as_it_starts()
    {
        var shown = new List<string>();
        Open(SceneController.loginSceneId);
        // ApiManager.main and GameMode.main are available once login is open, and both settings
        // and the listener must be in place before the game scene starts, when the warning is
        // shown.
        ApiManager.main!.currentUser = new User { address = "0x1", player = new Player { currentEP = 0 } };
        GameMode.main!.IsLocalGame = false;
        MsgEvents.onShowMsg += m => shown.Add(m.msgText);

        _host.LoadScene(SceneController.gameSceneId);
        _host.Step();
        Assert.Contains(GameManager.main!.epOverMsg!.msgText, shown);
    }
}
