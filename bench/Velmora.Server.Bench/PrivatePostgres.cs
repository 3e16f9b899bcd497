/*
 * Sets up and tears down a private PostgreSQL cluster by running the installed command-line tools.
 * StartAsync creates the data folder, initialises it and starts the server, and NewDatabaseAsync
 * then creates a database and returns its connection string. The tools are started through
 * RunToolAsync, which changes user when running as root, and RunAsync, which turns a failing exit
 * code into an exception. Disposal stops the server before its folder is deleted.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Velmora.Server.Bench;

/// <summary>
/// A throw-away PostgreSQL cluster: a temporary data folder, a free port on 127.0.0.1 only, trust
/// authentication for a local user, and the server's default durability (fsync and synchronous
/// commit on), so that a commit costs what it costs in production. PostgreSQL refuses to run as
/// root, so as root the tools run as the postgres user through runuser.
/// </summary>
internal sealed class PrivatePostgres : IAsyncDisposable
{
    private readonly string _folder;
    private readonly int _port;

    private PrivatePostgres(string folder, int port, string version)
    {
        _folder = folder;
        _port = port;
        Version = version;
    }

    public string Version { get; }

    /// <summary>Debian's /usr/lib/postgresql/VERSION/bin (newest first), then PATH.</summary>
    public static string? BinFolder { get; } = FindBin();

    private static bool IsRoot => Environment.UserName == "root";

    public static async Task<PrivatePostgres> StartAsync()
    {
        var folder = Directory.CreateTempSubdirectory("velmora-bench-pg-").FullName;
        if (IsRoot)
        {
            // The temporary folder belongs to root at this point, and initdb, running as postgres,
            // must be able to write in it.
            await RunAsync("chown", ["postgres:postgres", folder]);
        }

        var data = Path.Combine(folder, "data");
        // The option --no-sync only spares initdb its own flush to disk; the running server still
        // syncs its commits.
        await RunToolAsync("initdb", ["-D", data, "-U", "velmora", "-A", "trust", "-E", "UTF8", "--no-locale", "--no-sync"]);
        var port = FreePort();
        // The connection limit has to cover all client pools together, and ConnectionString allows
        // each pool up to 100. The socket goes into the private folder, where the server's user
        // can write.
        var serverOptions = $"-c listen_addresses=127.0.0.1 -p {port} -c unix_socket_directories={folder} -c max_connections=400";
        // With -w the call returns once the server accepts connections, or fails after 60 seconds.
        // The log file matters too: a server that inherited the redirected output would hold the
        // pipe open, and RunAsync would wait for its end.
        await RunToolAsync("pg_ctl", ["-D", data, "-l", Path.Combine(folder, "server.log"), "-w", "-t", "60", "-o", serverOptions, "start"]);
        // The folder above bin names the version in Debian's layout: /usr/lib/postgresql/16/bin
        // gives "16".
        var version = Path.GetFileName(Path.GetDirectoryName(BinFolder!)) ?? "";
        return new PrivatePostgres(folder, port, version);
    }

    public async Task<string> NewDatabaseAsync(string name)
    {
        await using (var admin = new NpgsqlConnection(ConnectionString("postgres")))
        {
            await admin.OpenAsync();
            await using var cmd = admin.CreateCommand();
            // CREATE DATABASE takes no parameters, so the name goes in as written. It must be a
            // plain lower-case identifier, as PostgreSQL folds unquoted names to lower case while
            // the connection string keeps them.
            cmd.CommandText = $"CREATE DATABASE {name}";
            await cmd.ExecuteNonQueryAsync();
        }

        return ConnectionString(name);
    }

    private string ConnectionString(string database) =>
        $"Host=127.0.0.1;Port={_port};Username=velmora;Database={database};Maximum Pool Size=100;Timeout=30";

    public async ValueTask DisposeAsync()
    {
        // Closes idle pooled connections before their server goes away. The fast mode below then
        // ends remaining sessions instead of waiting for them.
        NpgsqlConnection.ClearAllPools();
        try
        {
            await RunToolAsync("pg_ctl", ["-D", Path.Combine(_folder, "data"), "-m", "fast", "-w", "stop"]);
        }
        finally
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private static string? FindBin()
    {
        var candidates = new List<string>();
        if (Directory.Exists("/usr/lib/postgresql"))
        {
            candidates.AddRange(Directory.GetDirectories("/usr/lib/postgresql")
                .OrderByDescending(d => int.TryParse(Path.GetFileName(d), out var v) ? v : 0)
                .Select(d => Path.Combine(d, "bin")));
        }

        candidates.AddRange((Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries));
        // Both tools must be in the same folder, since RunToolAsync looks for each of them there.
        return candidates.FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")));
    }

    /// <summary>
    /// The system picks the port, and the probe is closed on return so that PostgreSQL can bind it.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static Task RunToolAsync(string tool, string[] args)
    {
        var path = Path.Combine(BinFolder!, tool);
        return IsRoot ? RunAsync("runuser", ["-u", "postgres", "--", path, .. args]) : RunAsync(path, args);
    }

    private static async Task RunAsync(string file, string[] args)
    {
        var start = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = "/tmp",
        };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        // Reading starts before the wait, so a tool with much output cannot block on a full pipe.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed ({process.ExitCode}): {await stderr}{await stdout}");
        }
    }
}
