using Tavrel.Platform;

namespace Velmora;

/// <summary>
/// The login screen: checks the form of the private key and password, asks the request manager
/// to sign in, and after the server accepts remembers the pair on the device and opens the menu.
/// Remembered values fill the fields only while their stored signature matches.
/// </summary>
public sealed class LoginUI : Component
{
    public const string PrivateKeyEntry = "privateKey";
    public const string PasswordEntry = "password";
    public const string SaltEntry = "authSalt";
    public const string HashEntry = "authHash";
    public const int PrivateKeyLength = 8;
    /// <summary>A password needs more characters than this.</summary>
    public const int ShortestRefusedPassword = 5;

    public TextInput? keyField;
    public TextInput? passField;
    public Msg? invalidPKey;
    public Msg? invalidPWord;
    public string privateKey = "";
    public string password = "";

    /// <summary>The line that points a first-time player at the demo account; hidden otherwise.</summary>
    public Text? demoAccountText;

    protected override void OnCreate() => VelmoraEvents.onLogin += Login;

    protected override void OnDestroy() => VelmoraEvents.onLogin -= Login;

    protected override void OnStart()
    {
        privateKey = "";
        password = "";
        LoadCredentials();
        ShowDemoAccount();
        keyField?.Focus();
    }

    private void LoadCredentials()
    {
        var store = Engine.Credentials;
        if (!store.HasKey(HashEntry) || !Hash.IsConfigured) return;
        string hash = store.GetString(HashEntry);
        string key = store.GetString(PrivateKeyEntry);
        string pass = store.GetString(PasswordEntry);
        string salt = store.GetString(SaltEntry);
        if (Hash.ComputeSha256Hash(key + pass + salt) != hash) return;
        privateKey = key;
        password = pass;
        if (keyField is not null) keyField.Text = key;
        if (passField is not null) passField.Text = pass;
    }

    private void ShowDemoAccount()
    {
        if (demoAccountText is null) return;
        string file = PlatformSettings.demoAccountFile;
        bool show = !string.IsNullOrEmpty(file) && privateKey.Length == 0;
        demoAccountText.Value = show ? "First time? The demo account's key and password are in\n" + file : "";
        demoAccountText.SceneObject.SetActive(show);
    }

    public void UpdateKey()
    {
        if (keyField is not null) privateKey = keyField.Text;
    }

    public void UpdatePass()
    {
        if (passField is not null) password = passField.Text;
    }

    public void AskLogin()
    {
        if (privateKey.Length != PrivateKeyLength)
        {
            Show(invalidPKey);
            return;
        }
        if (password.Length > ShortestRefusedPassword) VelmoraEvents.RaiseOnAskLogin(privateKey, password);
        else Show(invalidPWord);
    }

    public void Guest()
    {
        if (GameMode.main is { IsAlive: true } mode) mode.LocalGame();
        SceneController.Menu();
    }

    public void Login()
    {
        SaveCredentials();
        SceneController.Menu();
    }

    public void SaveCredentials()
    {
        string salt = RandomString.GetRandomString(5);
        // One write for the four entries: a crash cannot leave a signature that matches no pair.
        Engine.Credentials.SetStrings(
        [
            new(PrivateKeyEntry, privateKey),
            new(PasswordEntry, password),
            new(SaltEntry, salt),
            new(HashEntry, Hash.ComputeSha256Hash(privateKey + password + salt)),
        ]);
    }

    private static void Show(Msg? msg)
    {
        if (msg is not null) MsgEvents.RaiseOnShowMsg(msg);
    }
}
