/*
 * Checks that static state shared by the whole process is accounted for in ProcessState and is put
 * back by the right reset. The first tests reflect over the game and engine assemblies and compare
 * the mutable statics found there with the fields that slots or Unkept name. The others register
 * slots of their own, or restart a headless game, and look at what was cleared and what stayed.
 * Slots and probes are static, so the class joins a shared xUnit collection, whose tests do not
 * run in parallel.
 */
using System.Reflection;
using Tavrel.Platform;
using Velmora;

namespace Tavrel.Game.Tests;

[Collection(GameStateCollection.Name)]
public sealed class ProcessStateTests : GameStateTest
{
    /// <summary>
    /// Must stay writable: a readonly or const field would drop out of the filter that the search
    /// test applies to it by name.
    /// </summary>
    private static int s_gameProbe;
    private static int s_processProbe;

    /// <summary>Static fields that hold state: neither constant nor read-only, in the game's and the engine's own types.</summary>
    private static IEnumerable<FieldInfo> MutableStatics() =>
        new[] { typeof(GameMode).Assembly, typeof(Engine).Assembly }
            .SelectMany(a => a.GetTypes())
            // Compiler-made types (closures, lambda caches) hold no state of the program's.
            .Where(t => !t.Name.Contains('<', StringComparison.Ordinal))
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !f.IsInitOnly);

    [Fact]
    public void Every_mutable_static_of_the_game_and_the_engine_is_a_slot_or_said_to_need_no_reset()
    {
        var covered = ProcessState.Slots.SelectMany(s => s.Fields).Concat(ProcessState.Unkept.Keys).ToHashSet();
        var statics = MutableStatics().ToList();
        // Guards the search itself: if it found nothing, the list of loose fields would be empty
        // and the test would pass without checking anything.
        Assert.Contains(typeof(GameMode).GetField(nameof(GameMode.main))!, statics);
        var loose = statics.Where(f => !covered.Contains(f)).Select(f => $"{f.DeclaringType!.FullName}.{f.Name}").ToList();
        Assert.True(loose.Count == 0, "not a slot of ProcessState: " + string.Join(", ", loose));
    }

    [Fact]
    public void The_search_finds_a_mutable_static_that_no_slot_covers()
    {
        var probe = typeof(ProcessStateTests).GetField(nameof(s_gameProbe), BindingFlags.NonPublic | BindingFlags.Static)!;
        Assert.DoesNotContain(probe, ProcessState.Slots.SelectMany(s => s.Fields));
        var statics = typeof(ProcessStateTests).GetFields(BindingFlags.NonPublic | BindingFlags.Static).Where(f => !f.IsLiteral && !f.IsInitOnly);
        Assert.Contains(probe, statics);
        Assert.DoesNotContain(MutableStatics(), f => f.IsInitOnly || f.IsLiteral);
    }

    [Theory]
    [InlineData(SlotScope.Game, false, true)]
    [InlineData(SlotScope.Game, true, true)]
    [InlineData(SlotScope.Process, false, false)]
    [InlineData(SlotScope.Process, true, true)]
    public void A_registered_slot_is_reset_by_the_resets_of_its_scope(SlotScope scope, bool all, bool reset)
    {
        // The scope is part of the name, so the two rows of one scope replace the same slot
        // instead of adding another.
        ProcessState.Register("test probe " + scope, scope, scope == SlotScope.Game ? () => s_gameProbe = 0 : () => s_processProbe = 0);
        // Starts away from 0 so a reset shows. With Process scope and ResetGame the probe keeps
        // its 7; in the other three rows it drops to 0.
        s_gameProbe = s_processProbe = 7;

        if (all) ProcessState.ResetAll();
        else ProcessState.ResetGame();

        Assert.Equal(reset ? 0 : 7, scope == SlotScope.Game ? s_gameProbe : s_processProbe);
    }

    [Fact]
    public void Registering_a_name_again_replaces_its_slot()
    {
        int first = 0, second = 0;
        ProcessState.Register("test twice", SlotScope.Game, () => first++);
        ProcessState.Register("test twice", SlotScope.Game, () => second++);
        ProcessState.ResetAll();
        Assert.Equal((0, 1), (first, second));
        Assert.Single(ProcessState.Slots, s => s.Name == "test twice");
    }

    [Fact]
    public void A_restart_brings_the_first_scene_back_with_fresh_singletons_and_hubs_and_keeps_the_hosts_settings()
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        var shelf = new ReplayShelf(Path.Combine(Path.GetTempPath(), "tavrel-restart-never-written"));
        var runs = GameScenes.Register(engine, runs: new RunState(shelf));
        PlatformSettings.requestTimeout = TimeSpan.FromSeconds(7);
        engine.Scenes.LoadAsync(SceneController.loginSceneId);
        host.Step(2);
        var mode = GameMode.main;
        Assert.NotNull(mode);
        int heard = 0;
        Action listener = () => heard++;
        GameActions.onGameOver += listener;
        runs.NextSeed = 5;
        runs.Speed = 4f;

        GameScenes.Restart(engine);
        // The login scene was already active before the restart, so its index alone proves
        // nothing; the pending load must be over as well.
        Assert.True(host.StepUntil(() => engine.Scenes.ActiveSceneIndex == SceneController.loginSceneId && !engine.Scenes.IsLoadPending, maxSteps: 10));
        host.Step();

        Assert.False(mode.IsAlive);
        Assert.NotNull(GameMode.main);
        Assert.NotSame(mode, GameMode.main);
        // The listener was added before the restart, so a count of 0 means the restart dropped it;
        // the field may be null by then.
        GameActions.onGameOver?.Invoke();
        Assert.Equal(0, heard);
        Assert.Equal((null, 1f), (runs.NextSeed, runs.Speed));
        Assert.Same(shelf, runs.Shelf); // the host's, as the signing key and the settings are
        Assert.Equal(TimeSpan.FromSeconds(7), PlatformSettings.requestTimeout);
        Assert.Single(engine.GetRoots(), r => r.GetComponent<GameMode>() is not null);
    }
}
