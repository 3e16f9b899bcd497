/*
 * Checks scene loading through a HeadlessHost. The constructor registers scene 0, with one
 * surviving and one ordinary object, and scene 1, with a single newcomer; each test then loads,
 * steps and reads the root names or the log. xUnit builds a new instance for each test, so the
 * host and its engine are fresh, while DebugLog is static and has to be cleared and kept from
 * parallel tests.
 */
using Tavrel.Platform;

namespace Tavrel.Platform.Tests;

[Collection(nameof(DebugLogCollection))]
public class SceneTests
{
    private readonly HeadlessHost _host = new();
    private Engine Engine => _host.Engine;

    public SceneTests()
    {
        DebugLog.Clear();
        Engine.Scenes.Register(0, "first", b =>
        {
            b.Create("stays").AddComponent<Survivor>();
            b.Create("goes");
        });
        Engine.Scenes.Register(1, "second", b => b.Create("newcomer"));
    }

    private sealed class Survivor : Component
    {
        protected override void OnCreate() => SceneObject.SurviveLoads();
    }

    private List<string> Names() => Engine.GetRoots().Select(r => r.Name).ToList();

    [Fact]
    public void A_load_completes_at_the_start_of_the_next_frame_and_keeps_only_survivors()
    {
        _host.LoadScene(0);
        var goes = Engine.GetRoots().Single(r => r.Name == "goes");
        Assert.Equal(["stays", "goes"], Names());

        Engine.Scenes.LoadAsync(1);
        Assert.Equal(["stays", "goes"], Names()); // nothing changes inside the asking frame
        _host.Step();

        Assert.Equal(["stays", "newcomer"], Names());
        Assert.True(goes.IsDestroyed);
        Assert.Equal(1, Engine.Scenes.ActiveSceneIndex);
        Assert.True(DebugLog.Contains("Scene 1 (second) loaded."));
    }

    /// <summary>
    /// Stepping twice matters: the first step performs the load and resets the scale, the second
    /// shows a full step delta coming from it. A scale of 0 left in place would give a delta of 0.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void A_scene_starts_with_time_running_whatever_the_scene_before_left(float leftAt)
    {
        _host.LoadScene(0);
        Engine.Time.TimeScale = leftAt;
        Engine.Scenes.LoadAsync(1);
        _host.Step();
        Assert.Equal(1f, Engine.Time.TimeScale);
        _host.Step();
        Assert.Equal(EngineTime.StepLength, Engine.Time.StepDeltaTime, 6);
    }

    [Fact]
    public void An_unregistered_index_is_logged_and_the_scene_stays()
    {
        _host.LoadScene(0);
        Engine.Scenes.LoadAsync(7);
        _host.Step();
        Assert.Equal(0, Engine.Scenes.ActiveSceneIndex);
        Assert.Equal(["stays", "goes"], Names());
        Assert.True(DebugLog.Contains("No scene is registered with index 7", LogLevel.Error));
    }

    [Fact]
    public void Reloading_a_scene_makes_its_objects_anew()
    {
        _host.LoadScene(1);
        var before = Engine.GetRoots().Single();
        _host.LoadScene(1);
        var after = Engine.GetRoots().Single();
        Assert.NotSame(before, after);
        Assert.True(before.IsDestroyed);
    }

    [Fact]
    public void A_child_of_a_survivor_survives_with_it()
    {
        _host.LoadScene(0);
        var stays = Engine.GetRoots().Single(r => r.Name == "stays");
        // The child never asks to survive; it has to take that from its parent, so a root-only
        // check of survivors would destroy it here.
        var child = Engine.CreateObject("child", stays.Transform);
        _host.LoadScene(1);
        Assert.False(child.IsDestroyed);
        Assert.True(child.SurvivesLoads);
    }
}

/// <summary>
/// Keeps tests that read the static log from running beside others that might write to it or clear
/// it.
/// </summary>
[CollectionDefinition(nameof(DebugLogCollection), DisableParallelization = true)]
public sealed class DebugLogCollection;
