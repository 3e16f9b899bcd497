using System.Numerics;
using Tavrel.Platform;
using Velmora;

namespace Tavrel.Game.Tests;

/// <summary>
/// The three scenes as authored for play: the login and menu scenes, and a game scene with the
/// run's singletons and the game-over canvas. Records every message shown and every request asked.
/// </summary>
internal sealed class ScreensGame
{
    public const string SigningKey = "TestKey123";

    /// <summary>
    /// Each sprite has a texture of its own, so a test can tell which badge or frame a screen
    /// chose. The arrays are static and shared by all rigs, so tests should not alter them.
    /// </summary>
    public static readonly Sprite[] Badges = Enumerable.Range(0, 4).Select(i => new Sprite(new Texture("badge" + i, 8, 8))).ToArray();
    public static readonly Sprite[] Frames = Enumerable.Range(0, 3).Select(i => new Sprite(new Texture("ticket" + i, 8, 8))).ToArray();
    public static readonly ScreensContent Content = new() { RankBadges = Badges, TicketFrames = Frames };

    public ScreensGame(CredentialStore? credentials = null, string serverURL = "", ScreensContent? content = null, RunState? runs = null)
    {
        var r = Runs = runs ?? new RunState();
        var screens = content ?? Content;
        Velmora.Hash.Configure(SigningKey);
        PlatformSettings.serverURL = serverURL;
        Credentials = credentials ?? new CredentialStore(null);
        Host = new HeadlessHost(new EngineOptions { Credentials = Credentials });
        var scenes = Engine.Scenes;
        scenes.Register(SceneController.loginSceneId, "Login", b => LoginScene.Build(b, r, screens));
        scenes.Register(SceneController.menuSceneId, "Menu", b => MenuScene.Build(b, r, screens));
        scenes.Register(SceneController.gameSceneId, "Game", b =>
        {
            b.Create("Game Manager").AddComponent<GameManager>();
            b.Create("Player Score").AddComponent<PlayerScore>();
            b.Create("HUD").AddComponent<RunStarter>();
            GameOver = GameOverPanel.Build(b, r, null, screens);
        });
        MsgEvents.onShowMsg += m => Shown.Add(m.msgText);
        VelmoraEvents.onAskLogin += (k, p) => Logins.Add((k, p));
        VelmoraEvents.onAskRefresh += () => Refreshes++;
    }

    public HeadlessHost Host { get; }

    /// <summary>The runs' state the scenes were given, as a host gives its own.</summary>
    public RunState Runs { get; }
    public Engine Engine => Host.Engine;
    public CredentialStore Credentials { get; }
    public GameOverPanel.Parts? GameOver { get; private set; }
    public List<string> Shown { get; } = [];
    public List<(string Key, string Pass)> Logins { get; } = [];
    public int Refreshes { get; private set; }
    public int Scene => Engine.Scenes.ActiveSceneIndex;

    /// <summary>
    /// Takes the first match in root order, counting inactive objects so that hidden panels are
    /// found, and throws when there is none so that a test fails with the type's name.
    /// </summary>
    public T Find<T>() where T : class =>
        Engine.GetRoots().Select(r => r.GetComponentInChildren<T>(includeInactive: true)).FirstOrDefault(c => c is not null)
        ?? throw new InvalidOperationException("no " + typeof(T).Name);

    public SceneObject Named(string name)
    {
        foreach (var root in Engine.GetRoots())
        {
            if (Search(root, name) is { } found) return found;
        }
        throw new InvalidOperationException("no object " + name);
    }

    /// <summary>
    /// Depth first, parent before children, and the first match wins: with duplicate names, the one
    /// met earliest in the tree is returned.
    /// </summary>
    private static SceneObject? Search(SceneObject obj, string name)
    {
        if (obj.Name == name) return obj;
        foreach (var child in obj.Transform.Children)
        {
            if (Search(child.SceneObject, name) is { } found) return found;
        }
        return null;
    }

    /// <summary>Opens a scene and lets its panels finish popping in.</summary>
    public ScreensGame Open(int scene)
    {
        Host.LoadScene(scene);
        Host.StepFor(0.5f);
        return this;
    }

    /// <summary>Presses and releases the pointer on the centre of a named element, as a player would.</summary>
    public void Click(string name)
    {
        var rect = Named(name).GetComponent<Graphic>()!.GetScreenRect();
        Host.Pointer(rect.Center, held: true);
        Host.Step();
        Host.Pointer(rect.Center, held: false);
        Host.Step();
        Host.Pointer(new Vector2(-100, -100), held: false);
    }

    public void Type(string text)
    {
        Engine.Input.FeedText(text);
        Host.Step();
    }

    public void Key(EditKey key)
    {
        Engine.Input.FeedEditKey(key);
        Host.Step();
    }

    /// <summary>
    /// Looked up again at each use, so after a scene change it gives the new scene's instance.
    /// </summary>
    public LoginUI Login => Find<LoginUI>();
    public MenuUI Menu => Find<MenuUI>();
    public ApiManager Api => ApiManager.main!;

    /// <summary>A signed-in account as the request manager would hold it, without a server.</summary>
    public User SignedIn(int refillTime = 600, bool loggedIn = false, int rankId = 2)
    {
        var user = new User
        {
            address = "0xabc",
            privateKey = "PK7XQ2MB",
            account = new Account { displayName = "Ada", rankId = rankId },
            player = new Player { tickets = 1234, xp = 560, level = 7, currentEP = 30, maxEP = 120 },
        };
        // Needs a scene that has created the ApiManager to be open already; the account is put
        // straight into it.
        Api.currentUser = user;
        Api.refillTime = refillTime;
        // Left signed out by default so that a refresh asked for sends nothing.
        Api.IsLoggedIn = loggedIn;
        return user;
    }
}
