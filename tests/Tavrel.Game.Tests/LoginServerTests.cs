/*
 * Drives the login scene by clicks and typing and checks what the menu, the toasts and the
 * credential file then hold. xUnit builds a new instance for each test and awaits InitializeAsync
 * first, so a test gets its own temp folder, running server and account "Ada". AtLogin opens the
 * scene with a store in that folder, SignIn fills the form, and Until steps the game while the
 * server answers. DisposeAsync stops the server before it deletes the folder that holds the
 * database.
 */
using Microsoft.Extensions.Logging;
using Tavrel.Platform;
using Velmora;
using Velmora.Server.Hosting;

namespace Tavrel.Game.Tests;

/// <summary>The login and menu screens against the real platform server on loopback.</summary>
[Collection(GameStateCollection.Name)]
public sealed class LoginServerTests : GameStateTest, IAsyncLifetime
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tavrel-screens-").FullName;
    private RunningServer _server = null!;
    private CreatedAccount _account = null!;

    public async Task InitializeAsync()
    {
        _server = await VelmoraServerHost.StartAsync(new ServerOptions
        {
            SigningKey = ScreensGame.SigningKey,
            ConnectionString = $"Data Source={Path.Combine(_dir, "velmora.db")}",
            PasswordIterations = 1000,
            ConfigureLogging = b => b.ClearProviders(),
        });
        _account = await _server.CreateAccountAsync(new NewAccount { DisplayName = "Ada" });
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        // A file still held open raises IOException, which is swallowed so that cleanup cannot
        // fail a test that has passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The base address as text ends in a slash, which is trimmed before it is handed over as the
    /// server's root.
    /// </summary>
    private ScreensGame AtLogin() =>
        new ScreensGame(new CredentialStore(Path.Combine(_dir, "credentials.bin")), _server.BaseAddress.ToString().TrimEnd('/')).Open(0);

    private static void SignIn(ScreensGame game, string key, string password)
    {
        game.Click("KeyField");
        game.Type(key);
        game.Click("PassField");
        game.Type(password);
        game.Click("SignInButton");
    }

    private static bool Until(ScreensGame game, Func<bool> condition) => game.Host.StepUntilReal(condition, TimeSpan.FromSeconds(20));

    [Fact]
    public void Signing_in_reaches_the_menu_with_the_accounts_name_and_remembers_the_pair()
    {
        var game = AtLogin();
        SignIn(game, _account.PrivateKey, _account.Password);
        Assert.True(Until(game, () => game.Scene == 1), string.Join(" | ", game.Shown));
        game.Host.StepFor(0.2f);

        var menu = game.Menu;
        Assert.Equal("Ada", menu.nameText!.Value);
        Assert.Equal(game.Api.currentUser!.player!.tickets.ToString(System.Globalization.CultureInfo.InvariantCulture), menu.ticketsText!.Value);
        Assert.EndsWith("s", menu.refillText!.Value, StringComparison.Ordinal);
        Assert.True(menu.dataBtn!.ActiveInHierarchy);

        // A second store opened on the same path must read the pair from disk, so this fails if
        // sign-in kept it only in memory.
        var again = new CredentialStore(Path.Combine(_dir, "credentials.bin"));
        Assert.Equal(_account.PrivateKey, again.GetString(LoginUI.PrivateKeyEntry));
        Assert.Equal(_account.Password, again.GetString(LoginUI.PasswordEntry));
    }

    [Fact]
    public void A_wrong_password_shows_the_servers_error_and_stays_on_the_login_screen()
    {
        var game = AtLogin();
        SignIn(game, _account.PrivateKey, _account.Password + "x");
        // Waits for the toast and for the request to end, since the checks below read the state
        // left after both.
        Assert.True(Until(game, () => game.Shown.Any(t => t.StartsWith("Error ", StringComparison.Ordinal)) && !game.Api.OngoingApi));
        game.Host.StepFor(0.5f);

        Assert.Contains("Error 401 : unknown private key or wrong password", game.Shown);
        Assert.Equal(0, game.Scene);
        Assert.False(game.Api.IsLoggedIn);
        Assert.Equal(_account.Password + "x", game.Login.passField!.Text);
        Assert.False(game.Credentials.HasKey(LoginUI.HashEntry));
        var toasts = game.Named("Messages").GetComponent<Messages>()!.shownMsgs;
        Assert.Contains(toasts, t => t.msgText!.Value.StartsWith("Error 401", StringComparison.Ordinal));
    }
}
