/*
 * Runs a server DLL as a separate dotnet process on a new temporary SQLite folder and hands it
 * back together with one account's credentials. StartAsync first runs the accounts command to its
 * end, then launches the serve command on a loopback port and polls /health until it succeeds.
 * Both commands are built by Start, so they share the signing key, the connection string and the
 * caller's extra settings. The caller owns the returned object: disposing it kills the process and
 * deletes the folder with the database.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Velmora.Server.AttackBench;

/// <summary>
/// A platform server started from its own command line on a fresh SQLite database, as an operator runs
/// it: default settings but the signing key, so any build of it (an older one included) can be measured.
/// </summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    public const string SigningKey = "Kx7Tq2Lm9PbenchKey";

    private readonly Process _process;
    private readonly string _folder;
    private readonly string _serverDll;
    private readonly string _connection;
    private readonly IReadOnlyDictionary<string, string>? _environment;

    private ServerProcess(Process process, string folder, Uri address, string serverDll, string connection, IReadOnlyDictionary<string, string>? environment)
    {
        _process = process;
        _folder = folder;
        _serverDll = serverDll;
        _connection = connection;
        _environment = environment;
        Address = address;
    }

    public Uri Address { get; }

    /// <summary>The server's process id, for reading its memory.</summary>
    public int Id => _process.Id;

    /// <summary>User and system time the server process has used so far.</summary>
    public TimeSpan CpuTime
    {
        get
        {
            // Process caches the figures it has read; Refresh drops them, so repeated reads show
            // the time growing.
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    /// <param name="environment">Settings beyond the defaults, as environment variables (<c>Velmora__Runs__MaxConcurrent</c>, say).</param>
    public static async Task<(ServerProcess Server, string PrivateKey, string Password)> StartAsync(string serverDll,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var folder = Directory.CreateTempSubdirectory("velmora-attack-").FullName;
        var connection = $"Data Source={Path.Combine(folder, "velmora.db")}";
        // The account command runs to its end before the server is launched, so the credentials
        // are known before the first health probe.
        var (key, password) = await AddAccountAsync(serverDll, connection, environment, "Owner");

        var port = FreePort();
        var start = Start(serverDll, connection, environment, "serve", "--urls", $"http://127.0.0.1:{port}");
        var process = Process.Start(start)!;
        // The server logs every refused sign-in; the bench only keeps the pipes drained.
        _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        _ = process.StandardError.BaseStream.CopyToAsync(Stream.Null);
        var server = new ServerProcess(process, folder, new Uri($"http://127.0.0.1:{port}/"), serverDll, connection, environment);
        // The timeout turns a probe that hangs into a TaskCanceledException after two seconds, and
        // the loop then tries again.
        using var probe = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(2) };
        var ceiling = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using var health = await probe.GetAsync("/health");
                if (health.IsSuccessStatusCode)
                {
                    break;
                }
            }
            catch (HttpRequestException)
            {
                // not listening yet
            }
            catch (TaskCanceledException)
            {
                // not answering yet
            }

            // Checking for an exit as well as the time reports a crash at start-up within about
            // one probe instead of after a minute. The caller never receives the object on this
            // path, so it is disposed here to remove the process and its folder.
            if (process.HasExited || ceiling.Elapsed > TimeSpan.FromMinutes(1))
            {
                await server.DisposeAsync();
                throw new InvalidOperationException($"the server did not start ({serverDll})");
            }

            await Task.Delay(100);
        }

        return (server, key, password);
    }

    /// <summary>Another account on the running server's database, added from the command line as an operator would.</summary>
    public Task<(string PrivateKey, string Password)> AddAccountAsync(string displayName) =>
        AddAccountAsync(_serverDll, _connection, _environment, displayName);

    private static async Task<(string PrivateKey, string Password)> AddAccountAsync(string serverDll, string connection,
        IReadOnlyDictionary<string, string>? environment, string displayName)
    {
        var add = await RunToEndAsync(serverDll, connection, environment, "accounts", "add", "--display-name", displayName, "--max-ep", "1000");
        // Finds the single output line that starts with the name and an equals sign, and returns
        // what follows: "password=abc" is cut at index 9 and gives "abc". Single throws if the
        // line is missing or appears twice. Trimming also removes a carriage return left by the
        // split.
        string Value(string name) => add.Split('\n').Select(l => l.Trim()).Single(l => l.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..];
        return (Value("privateKey"), Value("password"));
    }

    private static ProcessStartInfo Start(string serverDll, string connection, IReadOnlyDictionary<string, string>? environment,
        params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(serverDll)!,
        };
        // The DLL path has to come first: dotnet runs it and passes the arguments after it to the
        // server.
        start.ArgumentList.Add(serverDll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["Velmora__SigningKey"] = SigningKey;
        start.Environment["ConnectionStrings__Velmora"] = connection;
        // The caller's settings are applied last, so they can override the signing key or the
        // connection string set above. Null counts as no extra settings.
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        return start;
    }

    private static async Task<string> RunToEndAsync(string serverDll, string connection, IReadOnlyDictionary<string, string>? environment,
        params string[] args)
    {
        using var process = Process.Start(Start(serverDll, connection, environment, args))!;
        // Both reads start before the wait. If one pipe were left unread, a child that filled it
        // would block on writing and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        return process.ExitCode == 0 ? await stdout : throw new InvalidOperationException($"{string.Join(' ', args)}: {await stderr}");
    }

    private static int FreePort()
    {
        // Port 0 makes the system pick a free port. The listener is closed on return, which lets
        // the server bind that number itself.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            // Kill only requests the end, so the exit is awaited before the folder is deleted; a
            // process still running could hold the database file open.
            _process.Kill();
            await _process.WaitForExitAsync();
        }

        _process.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
