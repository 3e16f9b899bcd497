/*
 * Drives the login screen through ScreensGame, which records the sign-ins sent and the messages
 * shown, and checks form rules, focus, guest play and remembered credentials. A successful sign-in
 * stores key, password, salt and a hash over the three; the next visit fills the fields only if
 * that hash still matches. Tests about remembering therefore write the store first and then open
 * scene 0, since the fields are filled on opening. No server answers here: a test raises the login
 * event itself.
 */
using Tavrel.Platform;
using Velmora;

namespace Tavrel.Game.Tests;

[Collection(GameStateCollection.Name)]
public sealed class LoginScreenTests : GameStateTest
{
    private static ScreensGame AtLogin(CredentialStore? store = null) => new ScreensGame(store).Open(0);

    /// <summary>What a successful sign-in leaves in the store.</summary>
    private static void Remember(CredentialStore store, string key, string pass)
    {
        // The hash covers key, password and salt joined in that order, the same order the sign-in
        // test recomputes. The signing key must be configured before this runs.
        store.SetStrings(
        [
            new(LoginUI.PrivateKeyEntry, key),
            new(LoginUI.PasswordEntry, pass),
            new(LoginUI.SaltEntry, "AB3CD"),
            new(LoginUI.HashEntry, Velmora.Hash.ComputeSha256Hash(key + pass + "AB3CD")),
        ]);
    }

    /// <summary>
    /// A key needs eight characters and a password at least six. ABCDEFG with 123 breaks both rules
    /// but must report only the key, while 12345 is one short and 123456 passes.
    /// </summary>
    [Theory]
    [InlineData("", "", "key")]
    [InlineData("ABCDEFG", "secret1", "key")]
    [InlineData("ABCDEFG", "123", "key")]
    [InlineData("ABCDEFGH", "12345", "password")]
    [InlineData("ABCDEFGH", "", "password")]
    [InlineData("ABCDEFGH", "123456", "asked")]
    public void The_key_is_checked_before_the_password_and_only_a_good_form_is_sent(string key, string pass, string outcome)
    {
        var game = AtLogin();
        var ui = game.Login;
        ui.keyField!.Text = key;
        ui.passField!.Text = pass;
        game.Click("SignInButton");

        string[] expected = outcome switch
        {
            "key" => [ui.invalidPKey!.msgText],
            "password" => [ui.invalidPWord!.msgText],
            _ => [],
        };
        Assert.Equal(expected, game.Shown);
        Assert.Equal(outcome == "asked" ? [(key, pass)] : [], game.Logins);
        // Sending alone does not leave the login scene; that waits for the login event.
        Assert.Equal(0, game.Scene);
    }

    [Fact]
    public void The_key_field_has_focus_typing_tabs_to_a_masked_password_and_enter_signs_in()
    {
        var game = AtLogin();
        var ui = game.Login;
        Assert.Same(ui.keyField, game.Engine.Ui.Focused);

        game.Type("PK7XQ2MB");
        game.Key(EditKey.Tab);
        Assert.Same(ui.passField, game.Engine.Ui.Focused);
        game.Type("hunter22");
        // Only the display is masked: eight characters show as eight asterisks, while the form
        // keeps the typed text.
        Assert.Equal("********", ui.passField!.DisplayText);
        Assert.Equal(("PK7XQ2MB", "hunter22"), (ui.privateKey, ui.password));

        game.Key(EditKey.Enter);
        Assert.Equal([("PK7XQ2MB", "hunter22")], game.Logins);
    }

    [Fact]
    public void While_the_waiting_cover_is_up_the_fields_take_no_typing_and_enter_sends_nothing()
    {
        var game = AtLogin();
        var ui = game.Login;
        // Seven characters leave room for one more under the cap of eight, so the X that goes
        // missing was stopped by the cover and not by the cap.
        game.Type("PK7XQ2M");
        WaitingScreen.main!.ShowWaitingScreen("logging in...");

        game.Type("X");
        game.Key(EditKey.Enter);
        Assert.Equal("PK7XQ2M", ui.keyField!.Text);
        Assert.Empty(game.Logins);

        WaitingScreen.main.HideWaitingScreen();
        game.Type("X");
        Assert.Equal("PK7XQ2MX", ui.keyField.Text);   // the field has its focus back
    }

    [Fact]
    public void The_key_field_holds_eight_characters_and_a_longer_key_is_still_refused()
    {
        var game = AtLogin();
        var ui = game.Login;
        game.Type("PK7XQ2MBX9");                       // typed past the cap
        Assert.Equal(("PK7XQ2MB", "PK7XQ2MB"), (ui.keyField!.Text, ui.privateKey));
        // Setting the text directly is cut to eight characters as well, and the form's value
        // follows the field.
        ui.keyField.Text = "ABCDEFGHIJKLMNOPQRSTUVWXYZ"; // pasted
        Assert.Equal("ABCDEFGH", ui.privateKey);

        // A nine-character key that reaches the form some other way is refused as before.
        ui.privateKey = "ABCDEFGHI";
        // The password is long enough, so the refusal can only come from the nine-character key.
        ui.password = "secret1";
        ui.AskLogin();
        Assert.Equal([ui.invalidPKey!.msgText], game.Shown);
        Assert.Empty(game.Logins);
    }

    [Fact]
    public void The_guest_button_reaches_the_menu_as_a_local_game_with_nothing_sent_or_stored()
    {
        var game = AtLogin();
        game.Click("GuestButton");
        // The scene change takes effect on a step, not within the click.
        game.Host.Step();
        Assert.Equal(1, game.Scene);
        Assert.True(GameMode.main!.IsLocalGame);
        Assert.Empty(game.Logins);
        Assert.False(game.Credentials.HasKey(LoginUI.HashEntry));
    }

    [Fact]
    public void A_sign_in_remembers_the_pair_and_the_next_visit_fills_the_fields_without_sending()
    {
        var game = AtLogin();
        game.Login.keyField!.Text = "PK7XQ2MB";
        game.Login.passField!.Text = "hunter22";
        // The event stands for the server's acceptance, and the pair is saved from what the form
        // holds. The button is not clicked, so an empty list of logins at the end shows that
        // refilling sent nothing either.
        VelmoraEvents.RaiseOnLogin();
        game.Host.Step();
        Assert.Equal(1, game.Scene);
        // The test does not choose the salt, so it is read back and the hash is recomputed with
        // it.
        string salt = game.Credentials.GetString(LoginUI.SaltEntry);
        Assert.Equal(5, salt.Length);
        Assert.Equal(Velmora.Hash.ComputeSha256Hash("PK7XQ2MB" + "hunter22" + salt), game.Credentials.GetString(LoginUI.HashEntry));

        game.Open(0);
        Assert.Equal("PK7XQ2MB", game.Login.keyField!.Text);
        Assert.Equal("hunter22", game.Login.passField!.Text);
        Assert.Equal(("PK7XQ2MB", "hunter22"), (game.Login.privateKey, game.Login.password));
        Assert.Empty(game.Logins);
    }

    [Theory]
    [InlineData(LoginUI.PrivateKeyEntry, "PK7XQ2MC")]
    [InlineData(LoginUI.PasswordEntry, "hunter23")]
    [InlineData(LoginUI.SaltEntry, "ZZZZZ")]
    [InlineData(LoginUI.HashEntry, "00")]
    [InlineData(LoginUI.PrivateKeyEntry, null)]
    [InlineData(LoginUI.PasswordEntry, null)]
    [InlineData(LoginUI.SaltEntry, null)]
    [InlineData(LoginUI.HashEntry, null)]
    public void Stored_values_that_fail_their_signature_leave_the_fields_empty(string entry, string? value)
    {
        var store = new CredentialStore(null);
        var game = AtLogin(store);
        // Saving through the form gives four entries that agree. Each row then replaces or deletes
        // just one, which must be enough to reject the whole set: neither field may be filled from
        // the entries left intact.
        game.Login.privateKey = "PK7XQ2MB";
        game.Login.password = "hunter22";
        game.Login.SaveCredentials();
        if (value is null) store.DeleteKey(entry);
        else store.SetString(entry, value);

        game.Open(0);
        Assert.Equal("", game.Login.keyField!.Text);
        Assert.Equal("", game.Login.passField!.Text);
        Assert.Equal(("", ""), (game.Login.privateKey, game.Login.password));
    }

    [Fact]
    public void A_tampered_store_file_reads_as_empty_fields()
    {
        var dir = Directory.CreateTempSubdirectory("tavrel-login-").FullName;
        try
        {
            var path = Path.Combine(dir, "credentials.bin");
            // Remember computes a hash before this test has created a ScreensGame, so the signing
            // key is set by hand.
            Velmora.Hash.Configure(ScreensGame.SigningKey);
            Remember(new CredentialStore(path), "PK7XQ2MB", "hunter22");
            // Reading the file back intact first shows that the later loss comes from the changed
            // byte.
            Assert.True(new CredentialStore(path).HasKey(LoginUI.HashEntry));
            var bytes = File.ReadAllBytes(path);
            // Flips a single bit in the last byte, the smallest possible damage.
            bytes[^1] ^= 0x20;
            File.WriteAllBytes(path, bytes);

            // A new store has to read the damaged file, as the earlier instances may still hold
            // the good values.
            var again = AtLogin(new CredentialStore(path));
            Assert.False(again.Credentials.HasKey(LoginUI.HashEntry));
            Assert.Equal("", again.Login.keyField!.Text);
            Assert.Equal("", again.Login.passField!.Text);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("/home/p/.local/share/tavrel/demo-account.txt", false, true)]
    [InlineData("/home/p/.local/share/tavrel/demo-account.txt", true, false)]
    [InlineData("", false, false)]
    public void A_first_time_player_on_the_embedded_server_is_told_where_the_demo_account_is(string file, bool remembered, bool shown)
    {
        // The path and any remembered pair must be in place before the scene opens. The same path
        // is used with and without a remembered pair, so the second row shows that remembered
        // credentials alone hide the hint.
        PlatformSettings.demoAccountFile = file;
        var store = new CredentialStore(null);
        var game = new ScreensGame(store);
        if (remembered) Remember(store, "PK7XQ2MB", "hunter22");
        game.Open(0);
        var line = game.Login.demoAccountText!;
        Assert.Equal(shown, line.SceneObject.ActiveInHierarchy);
        if (shown) Assert.Equal("First time? The demo account's key and password are in\n" + file, line.Value);
    }
}
