/*
 * Checks that the scene controller's calls only ask for a scene, which becomes active on the
 * following step and is logged with its index, and that asking for an unregistered index logs an
 * error and changes nothing. Each test enters a starting scene through the host, makes the call,
 * then steps and reads the active index and the log.
 */
using Tavrel.Platform;

namespace Tavrel.Game.Tests;

[Collection(GameStateCollection.Name)]
public sealed class SceneControllerTests : GameStateTest
{
    public static TheoryData<string, int> Loads => new()
    {
        { nameof(SceneController.Login), 0 },
        { nameof(SceneController.Menu), 1 },
        { nameof(SceneController.Game), 2 },
    };

    private static void Load(string which)
    {
        switch (which)
        {
            case nameof(SceneController.Login): SceneController.Login(); break;
            case nameof(SceneController.Menu): SceneController.Menu(); break;
            default: SceneController.Game(); break;
        }
    }

    [Theory]
    [MemberData(nameof(Loads))]
    public void Each_scene_loads_asynchronously_and_is_logged_with_its_index(string which, int index)
    {
        var game = new TestGame();
        // The start must differ from the target, or the check before the step would fail: login
        // (0) starts from 1, the others from 0.
        game.Host.LoadScene(index == 0 ? 1 : 0);
        DebugLog.Clear();

        Load(which);
        Assert.NotEqual(index, game.Engine.Scenes.ActiveSceneIndex); // not before the next frame
        game.Host.Step();

        Assert.Equal(index, game.Engine.Scenes.ActiveSceneIndex);
        Assert.True(DebugLog.Contains($"Scene {index} (", LogLevel.Info));
    }

    [Fact]
    public void An_unregistered_scene_is_logged_and_the_current_scene_stays()
    {
        SceneObject? menuObject = null;
        // Game has index 2, the one left out here; the captured menu object later proves that its
        // scene was not torn down.
        var game = new TestGame(scenes: [0, 1], menu: b => menuObject = b.Create("Menu Panel"));
        game.Host.LoadScene(0);
        game.Host.LoadScene(1);

        SceneController.Game();
        game.Host.Step(2);

        Assert.True(DebugLog.Contains("index 2", LogLevel.Error));
        Assert.Equal(1, game.Engine.Scenes.ActiveSceneIndex);
        Assert.False(menuObject!.IsDestroyed);
        Assert.False(DebugLog.Contains("Scene 2 ("));
    }
}
