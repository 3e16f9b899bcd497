using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Tavrel.Server;
using Velmora.Contract;
using Velmora.Server.Hosting;
using Velmora.Server.Runs;

namespace Tavrel.Desktop;

/// <summary>
/// Where the game's platform requests go. With a server URL configured, that server and the
/// configured signing key; without one, a platform server hosted in this process on loopback, with
/// its database, a generated key and a demo account kept in the data folder.
/// </summary>
internal sealed class PlatformConnection : IAsyncDisposable
{
    private const string KeyAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    private const string SecondKeyAlphabet = KeyAlphabet + "!#$%&()*+,-./:;<=>?@[]^_{|}~";

    private static readonly NewAccount s_demoAccount = new() { DisplayName = "Demo Pilot" };

    private readonly RunningServer? _server;
    private readonly TavrelRunVerifier? _verifier;

    private PlatformConnection(string serverUrl, string signingKey, string secondKey, RunningServer? server, string? demoAccountFile,
        TavrelRunVerifier? verifier = null)
    {
        _verifier = verifier;
        ServerUrl = serverUrl;
        SigningKey = signingKey;
        SecondKey = secondKey;
        _server = server;
        DemoAccountFile = demoAccountFile;
    }

    /// <summary>Base URL without a trailing slash: routes are appended to it.</summary>
    public string ServerUrl { get; }
    public string SigningKey { get; }
    public string SecondKey { get; }
    public bool IsEmbedded => _server is not null;

    /// <summary>The file holding the embedded server's demo account (privateKey= and password= lines).</summary>
    public string? DemoAccountFile { get; }

    /// <param name="coefficients">The embedded server's ticket coefficients; null keeps its defaults. A configured server publishes its own.</param>
    public static async Task<PlatformConnection> OpenAsync(string? serverUrl, string? signingKey, string? secondKey, string dataDir, TicketCoefficients? coefficients = null)
    {
        // The folder holds the built-in server's database, its signing key and the demo account: the owner's alone.
        var platformDir = Path.Combine(dataDir, "platform");
        Directory.CreateDirectory(platformDir);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(platformDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        secondKey = string.IsNullOrEmpty(secondKey) ? ReadOrCreateSecret(Path.Combine(platformDir, "second.key"), SecondKeyAlphabet, 60) : secondKey;

        if (!string.IsNullOrWhiteSpace(serverUrl))
        {
            if (string.IsNullOrEmpty(signingKey))
            {
                throw new InvalidOperationException(
                    "A server URL is configured (Velmora:ServerUrl) but no signing key: set Velmora:SigningKey, or remove the URL to play on the built-in server.");
            }
            if (coefficients is not null) Console.WriteLine("Velmora:Coefficients is ignored: the configured server publishes its own.");
            return new PlatformConnection(serverUrl.TrimEnd('/'), signingKey, secondKey, null, null);
        }

        // The embedded server signs with a key of its own, made once and kept beside its database.
        var key = ReadOrCreateSecret(Path.Combine(platformDir, "signing.key"), KeyAlphabet, 10);
        var database = Path.Combine(platformDir, "velmora.db");
        var demoFile = Path.Combine(platformDir, "demo-account.txt");
        // A damaged database must not keep the game from opening: it goes aside with the demo
        // account made in it (a new one is made below), checked first and again if the start finds damage.
        string? notice = DamagedDatabase.IsDamaged(database) ? MovedNotice(DamagedDatabase.MoveAside(database, demoFile)) : null;
        StartUpTrace.Mark("server: database checked");
        var options = new ServerOptions
        {
            SigningKey = key,
            ConnectionString = $"Data Source={database}",
            Database = DatabaseProvider.Sqlite,
            Urls = ServerOptions.EmbeddedUrls,
            ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.Warning),
        };
        if (coefficients is not null) options.Coefficients = coefficients;
        // The built-in server grants only what a run's replay plays to, in worker copies of this
        // executable (started on the first claim, so a server that fails to start leaves none).
        var verifier = new TavrelRunVerifier(WorkerCommand.Self(VerifyCommand.Name, "--worker"));
        options.Runs.Verify = RunVerifyPolicy.Require;
        options.Runs.AddVerifier(verifier);
        // A first start's demo account: its password hash is most of that start's wait and needs no
        // database, so it is made beside the server's start.
        var demo = File.Exists(demoFile) ? null : Task.Run(() => VelmoraServerHost.PrepareAccount(options, s_demoAccount));
        RunningServer server;
        try
        {
            server = await VelmoraServerHost.StartAsync(options).ConfigureAwait(false);
        }
        catch (Exception ex) when (notice is null && DamageIn(ex))
        {
            notice = MovedNotice(DamagedDatabase.MoveAside(database, demoFile));
            server = await VelmoraServerHost.StartAsync(options).ConfigureAwait(false);
        }
        StartUpTrace.Mark("server: started");
        if (!File.Exists(demoFile))
        {
            var prepared = await (demo ?? Task.Run(() => VelmoraServerHost.PrepareAccount(options, s_demoAccount))).ConfigureAwait(false);
            var account = await server.CreateAccountAsync(prepared).ConfigureAwait(false);
            WriteOwnerOnly(demoFile, $"privateKey={account.PrivateKey}\npassword={account.Password}\n");
            // Shown this once so a first-time player can sign in; afterwards it is only in the file.
            Console.WriteLine("A demo account was made on the built-in platform server:");
            Console.WriteLine($"privateKey={account.PrivateKey}");
            Console.WriteLine($"password={account.Password}");
            Console.WriteLine($"(kept in {demoFile})");
            StartUpTrace.Mark("server: demo account made");
        }
        return new PlatformConnection(server.BaseAddress.ToString().TrimEnd('/'), key, secondKey, server, demoFile, verifier) { Notice = notice };
    }

    /// <summary>What the login screen tells the player about the start, or null when there is nothing to tell.</summary>
    public string? Notice { get; private init; }

    private static string MovedNotice(string movedTo) =>
        $"The built-in server's database was damaged and is kept as\n{movedTo}\nA fresh one was started, with a new demo account.";

    private static bool DamageIn(Exception? ex)
    {
        for (; ex is not null; ex = ex.InnerException)
        {
            if (ex is Microsoft.Data.Sqlite.SqliteException sqlite && DamagedDatabase.IsDamage(sqlite)) return true;
        }
        return false;
    }

    public async ValueTask DisposeAsync()
    {
        if (_server is not null) await _server.DisposeAsync().ConfigureAwait(false);
        _verifier?.Dispose();
    }

    private static string ReadOrCreateSecret(string path, string alphabet, int length)
    {
        if (File.Exists(path))
        {
            var existing = File.ReadAllText(path).Trim();
            if (existing.Length == length && existing.All(alphabet.Contains)) return existing;
        }
        var secret = RandomNumberGenerator.GetString(alphabet, length);
        WriteOwnerOnly(path, secret);
        return secret;
    }

    private static void WriteOwnerOnly(string path, string content)
    {
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(content);
        }
        File.Move(temp, path, overwrite: true);
    }
}
