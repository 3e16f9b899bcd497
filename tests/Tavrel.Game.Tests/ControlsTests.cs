/*
 * Drives the login, menu and game screens through the same input a player uses, and checks pause
 * state, quit requests and keyboard selection. A test calls Open to register the scenes, load one
 * and let its panels settle, then sends input with Back, Keys or Click, each of which steps the
 * host so that the input takes effect. Results are read from the scene tree through Find and Walk,
 * or from the engine's UI, time and scene state.
 */
using Tavrel.Platform;
using Velmora;

namespace Tavrel.Game.Tests;

/// <summary>
/// The back key ("Pause": Esc, a gamepad's Start), the Quit entries, and keyboard focus on the
/// authored screens, on the default 540 x 960 screen.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class ControlsTests : GameStateTest
{
    private readonly HeadlessHost _host = new();

    private Engine Engine => _host.Engine;

    /// <summary>
    /// Scenes are registered before the load. A setting that the screen reads while opening, such
    /// as the start-up notice, must be set before this call.
    /// </summary>
    private ControlsTests Open(int scene)
    {
        GameScenes.Register(Engine, TestContent.Make());
        _host.LoadScene(scene);
        _host.StepFor(0.6f); // panels finish popping in
        return this;
    }

    /// <summary>
    /// Takes the first match in depth-first order and throws when there is none. Pass under to
    /// search one panel's subtree when a name occurs in several places; inactive objects are found
    /// too.
    /// </summary>
    private SceneObject Find(string name, string? under = null) =>
        Walk(under is null ? null : Find(under)).First(o => o.Name == name);

    /// <summary>
    /// With null it walks every root that is not destroyed, so objects left from an unloaded scene
    /// are passed over. An object comes before its children.
    /// </summary>
    private IEnumerable<SceneObject> Walk(SceneObject? from) =>
        from is null ? Engine.GetRoots().Where(r => !r.IsDestroyed).SelectMany(r => Walk(r)) : new[] { from }.Concat(from.Transform.Children.SelectMany(c => Walk(c.SceneObject)));

    /// <summary>
    /// Looked up afresh on each use, so it also finds the new manager after the scene has been
    /// loaded again.
    /// </summary>
    private GameUIManager Hud => Walk(null).Select(o => o.GetComponent<GameUIManager>()).First(h => h is not null)!;

    private bool SettingsShown => Find("Settings Panel").ActiveInHierarchy;

    private void Back()
    {
        // Press and release get a frame each; without the release, the next call would not count
        // as a new press.
        Engine.Input.FeedButton("Pause", true);
        _host.Step();
        Engine.Input.FeedButton("Pause", false);
        _host.Step();
    }

    private void Keys(params EditKey[] keys)
    {
        // One frame per key, so that each key acts on the selection the previous one left.
        foreach (var key in keys)
        {
            Engine.Input.FeedEditKey(key);
            _host.Step();
        }
    }

    private void Click(string name, string? under = null)
    {
        // Aims at the middle of the object's screen rectangle, so the object needs a Graphic and
        // must be laid out where a pointer can reach it.
        var centre = Find(name, under).GetComponent<Graphic>()!.GetScreenRect().Center;
        Engine.Input.FeedPointer(centre, true);
        _host.Step();
        Engine.Input.FeedPointer(centre, false);
        _host.Step();
    }

    private string? SelectedName => Engine.Ui.Selected?.SceneObject.Name;

    /// <summary>From each state, one press of the back key.</summary>
    [Theory]
    [InlineData("running", "paused")]
    [InlineData("paused", "running")]
    [InlineData("settings", "paused")]            // closes the settings panel only
    [InlineData("settings from running", "running")]
    [InlineData("over", "over")]
    public void The_back_key_closes_the_settings_first_then_pauses_or_resumes(string from, string to)
    {
        Open(SceneController.gameSceneId);
        var hud = Hud;
        // "running" and any unlisted state need no preparation. "settings from running" opens the
        // panel without pausing first, which is why closing it leads back to a running game.
        switch (from)
        {
            case "paused": hud.PauseGame(); break;
            case "settings": hud.PauseGame(); hud.Settings(); break;
            case "settings from running": hud.Settings(); break;
            case "over": hud.EndGame(); break;
        }
        _host.Step();

        Back();

        // Game over is tested first, so a finished run is reported as "over" whatever the pause
        // flag says.
        string state = hud.IsGameOver ? "over" : hud.IsPaused ? "paused" : "running";
        Assert.Equal(to, state);
        Assert.False(SettingsShown);
        // Time runs only in the running state; paused and over both hold it at zero.
        Assert.Equal(to == "running" ? 1f : 0f, Engine.Time.TimeScale);
        Assert.Equal(to == "paused", Find("Pause Screen").ActiveSelf);
        if (to == "running") Assert.True(Find("Pause").ActiveSelf);
    }

    [Fact]
    public void Jump_still_only_pauses_while_the_back_key_resumes()
    {
        Open(SceneController.gameSceneId);
        Engine.Input.FeedButton("Jump", true);
        _host.Step();
        Engine.Input.FeedButton("Jump", false);
        _host.Step();
        Assert.True(Hud.IsPaused);
        // A second full press, after a release, shows that Jump does not toggle the way the back
        // key does.
        Engine.Input.FeedButton("Jump", true);
        _host.Step();
        Engine.Input.FeedButton("Jump", false);
        _host.Step();
        Assert.True(Hud.IsPaused);
        Back();
        Assert.False(Hud.IsPaused);
    }

    [Theory]
    [InlineData(0, "QuitButton", null)]
    [InlineData(1, "QuitButton", null)]
    [InlineData(2, "Quit", "Pause Screen")]
    public void Quit_asks_the_host_to_end_the_process(int scene, string button, string? panel)
    {
        Open(scene);
        // In the game scene the Quit button sits on the pause panel, so the game has to be paused
        // before it can be clicked.
        if (panel is not null) Hud.PauseGame();
        _host.Step();
        Assert.False(HostEvents.QuitRequested);
        Click(button, panel);
        if (panel is not null)
        {
            // During a run it asks once; "No" goes back to the pause panel, "Yes" ends the run and quits.
            Assert.False(HostEvents.QuitRequested);
            Assert.True(Find("End Confirm").ActiveSelf);
            Click("Confirm No", "End Confirm");
            Assert.True(Find(panel).ActiveSelf);
            Assert.False(Hud.IsGameOver);
            Click(button, panel);
            Click("Confirm Yes", "End Confirm");
            Assert.True(Hud.IsGameOver);
            // The quit follows the end of the run within 120 steps; a timeout here shows up in the
            // assertion below.
            _host.StepUntil(() => HostEvents.QuitRequested, 120);
        }
        Assert.True(HostEvents.QuitRequested);
    }

    [Fact]
    public void Keys_walk_the_pause_panel_open_the_settings_and_resume()
    {
        Open(SceneController.gameSceneId);
        // Enter comes last, so it would press anything the three keys before it had selected.
        Keys(EditKey.Down, EditKey.Right, EditKey.Tab, EditKey.Enter);
        Assert.Null(SelectedName); // a running game offers the keys nothing: they steer
        Assert.False(Hud.IsPaused);

        Back();
        Keys(EditKey.Down);
        Assert.Equal("Resume", SelectedName);
        // The first Down only selects the top button; three more reach "Settings".
        Keys(EditKey.Down, EditKey.Down, EditKey.Down);
        Assert.Equal("Settings", SelectedName);
        Keys(EditKey.Enter);
        Assert.True(SettingsShown);

        Keys(EditKey.Down); // the settings panel on top takes the keys
        Assert.Equal("Sound", SelectedName);
        var sound = Find("Sound", "Settings Panel").GetComponent<Toggle>()!;
        Keys(EditKey.Enter);
        Assert.False(sound.IsOn);
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, Engine.Preferences.GetInt("Sound", -1));
        Keys(EditKey.Down); // each switch has its level slider under it
        Assert.Equal("Sound Level", SelectedName);
        Keys(EditKey.Down, EditKey.Down, EditKey.Down, EditKey.Down);
        Assert.Equal("Close Button", SelectedName);
        Keys(EditKey.Enter);
        Assert.False(SettingsShown);

        Keys(EditKey.Tab); // back on the pause panel, from its first button
        Assert.Equal("Resume", SelectedName);
        Keys(EditKey.Enter);
        Assert.False(Hud.IsPaused);
        Assert.Equal(1f, Engine.Time.TimeScale);
        Assert.Null(SelectedName);
    }

    [Fact]
    public void The_result_panel_comes_up_with_again_in_focus_and_enter_plays_again()
    {
        Open(SceneController.gameSceneId);
        // Kept so that the reference comparison below can prove that a new run was built, not the
        // old one resumed.
        var firstRun = GameManager.main;
        Hud.EndGame();
        _host.StepFor(0.6f);
        Assert.Equal("LocalRestartButton", SelectedName);

        Keys(EditKey.Enter);
        // Gives the scene three frames to load again before the new manager is looked up.
        _host.Step(3);
        Assert.NotSame(firstRun, GameManager.main);
        Assert.False(GameManager.main!.IsGameOver);
        Assert.Equal(SceneController.gameSceneId, Engine.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void On_the_login_screen_tab_goes_from_the_fields_to_the_buttons_and_enter_presses_them()
    {
        Open(SceneController.loginSceneId);
        var login = Walk(null).Select(o => o.GetComponent<LoginUI>()).First(l => l is not null)!;
        // Focused is the text field that takes typing, while Selected is the control the keys
        // would press. Tab moves from one kind to the other, and Focused is null once a button is
        // selected.
        Assert.Same(login.keyField, Engine.Ui.Focused);
        Keys(EditKey.Tab);
        Assert.Same(login.passField, Engine.Ui.Focused);
        Keys(EditKey.Tab);
        Assert.Equal("SignInButton", SelectedName);
        Assert.Null(Engine.Ui.Focused);
        Keys(EditKey.Down, EditKey.Down);
        Assert.Equal("QuitButton", SelectedName);
        // One step up from Quit lies the guest button, and Enter on it starts a local game and
        // leads to the menu scene.
        Keys(EditKey.Up, EditKey.Enter);
        Assert.True(GameMode.main!.IsLocalGame); // the guest button, pressed with Enter
        _host.StepFor(0.6f);
        Assert.Equal(SceneController.menuSceneId, Engine.Scenes.ActiveSceneIndex);

        Keys(EditKey.Down, EditKey.Down);
        Assert.Equal("LogOutButton", SelectedName);
        Keys(EditKey.Down, EditKey.Enter);
        Assert.True(HostEvents.QuitRequested);
    }

    [Theory]
    [InlineData("")]
    [InlineData("The built-in server's database was damaged and is kept as\n/data/velmora.db.damaged-1")]
    public void The_login_screen_shows_the_start_up_notice_only_when_there_is_one(string notice)
    {
        // Set before the scene opens, so that the login screen finds it when it starts.
        PlatformSettings.startupNotice = notice;
        Open(SceneController.loginSceneId);
        var line = Find("StartupNotice");
        Assert.Equal(notice.Length > 0, line.ActiveInHierarchy);
        // The text must arrive unchanged, including the line break in the second case.
        Assert.Equal(notice, line.GetComponent<Text>()!.Value);
    }
}
