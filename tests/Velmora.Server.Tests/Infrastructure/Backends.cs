using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;
using Velmora.Server.Hosting;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Velmora.Server.Tests.Infrastructure;

/// <summary>Where a test's server keeps its data. Every call gives a fresh, empty database.</summary>
public interface IBackend
{
    DatabaseProvider Provider { get; }

    Task<string> NewDatabaseAsync();
}

/// <summary>Marks a test class whose backend is PostgreSQL, so that its tests skip when it is not installed.</summary>
public interface IUsesPostgres;

public sealed class SqliteBackend : IBackend, IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("velmora-test-").FullName;
    private int _count;

    public DatabaseProvider Provider => DatabaseProvider.Sqlite;

    public Task<string> NewDatabaseAsync() =>
        Task.FromResult($"Data Source={Path.Combine(_folder, $"db{Interlocked.Increment(ref _count)}.sqlite")}");

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A file still open elsewhere; the temp folder is cleaned by the system later.
        }
    }
}

/// <summary>Finds the PostgreSQL server tools: on PATH, or Debian's /usr/lib/postgresql/VERSION/bin.</summary>
public static class PostgresTools
{
    private static readonly Lazy<string?> Bin = new(Find);

    public static string? BinFolder => Bin.Value;

    public const string MissingReason =
        "PostgreSQL is not installed (initdb and pg_ctl not found on PATH or in /usr/lib/postgresql/*/bin); " +
        "install the Debian package 'postgresql' to run the PostgreSQL tests";

    private static string? Find()
    {
        // Lets a developer see the skip path on a machine that has PostgreSQL.
        if (Environment.GetEnvironmentVariable("VELMORA_TESTS_WITHOUT_POSTGRES") == "1")
        {
            return null;
        }

        var candidates = new List<string>();
        var debian = "/usr/lib/postgresql";
        if (Directory.Exists(debian))
        {
            candidates.AddRange(Directory.GetDirectories(debian)
                .OrderByDescending(d => int.TryParse(Path.GetFileName(d), out var v) ? v : 0)
                .Select(d => Path.Combine(d, "bin")));
        }

        candidates.AddRange((Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries));
        return candidates.FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")));
    }

    public static string? SkipReason(Type testClass) =>
        typeof(IUsesPostgres).IsAssignableFrom(testClass) && BinFolder is null ? MissingReason : null;
}

/// <summary>
/// A private PostgreSQL cluster for the test run: its own data folder under /tmp, a free port on
/// 127.0.0.1 only, trust authentication for a local user. PostgreSQL refuses to run as root, so as
/// root the tools run as the postgres user through runuser and the folder is handed to that user.
/// </summary>
public sealed class PostgresFixture : IBackend, IAsyncLifetime
{
    private string? _folder;
    private int _port;
    private int _count;
    private bool _started;

    public DatabaseProvider Provider => DatabaseProvider.PostgreSql;

    private static bool IsRoot => Environment.UserName == "root";

    public async Task InitializeAsync()
    {
        if (PostgresTools.BinFolder is null)
        {
            return;
        }

        _folder = Directory.CreateTempSubdirectory("velmora-pg-").FullName;
        var data = Path.Combine(_folder, "data");
        if (IsRoot)
        {
            await RunAsync("chown", ["postgres:postgres", _folder]);
        }

        await RunToolAsync("initdb", ["-D", data, "-U", "velmora", "-A", "trust", "-E", "UTF8", "--no-locale", "--no-sync"]);
        _port = FreePort();
        await StartClusterAsync();
    }

    private async Task StartClusterAsync()
    {
        var serverOptions =
            $"-c listen_addresses=127.0.0.1 -p {_port} -c unix_socket_directories={_folder} -c max_connections=400 " +
            "-c fsync=off -c synchronous_commit=off -c full_page_writes=off";
        await RunToolAsync("pg_ctl", ["-D", Path.Combine(_folder!, "data"), "-l", Path.Combine(_folder!, "server.log"), "-w", "-t", "60", "-o", serverOptions, "start"]);
        _started = true;
    }

    /// <summary>
    /// Stops the cluster until the returned handle is disposed, which starts it again on the same port.
    /// Tests of the PostgreSQL collection run one at a time, so no other test sees it away.
    /// </summary>
    public async Task<IAsyncDisposable> StopUntilDisposedAsync()
    {
        await RunToolAsync("pg_ctl", ["-D", Path.Combine(_folder!, "data"), "-m", "fast", "-w", "stop"]);
        _started = false;
        return new Restart(this);
    }

    private sealed class Restart(PostgresFixture fixture) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            await fixture.StartClusterAsync();
            // Pooled connections opened before the stop are dead; the next test must not draw one.
            NpgsqlConnection.ClearAllPools();
        }
    }

    public async Task<string> NewDatabaseAsync()
    {
        if (!_started)
        {
            throw new InvalidOperationException(PostgresTools.MissingReason);
        }

        var name = $"t{Interlocked.Increment(ref _count)}_{Guid.NewGuid():N}"[..20];
        await using (var admin = new NpgsqlConnection(ConnectionString("postgres")))
        {
            await admin.OpenAsync();
            await using var cmd = admin.CreateCommand();
            cmd.CommandText = $"CREATE DATABASE {name}";
            await cmd.ExecuteNonQueryAsync();
        }

        return ConnectionString(name);
    }

    private string ConnectionString(string database) =>
        $"Host=127.0.0.1;Port={_port};Username=velmora;Database={database};Maximum Pool Size=80;Timeout=30";

    public async Task DisposeAsync()
    {
        if (_folder is null)
        {
            return;
        }

        NpgsqlConnection.ClearAllPools();
        if (_started)
        {
            await RunToolAsync("pg_ctl", ["-D", Path.Combine(_folder, "data"), "-m", "fast", "-w", "stop"]);
        }

        Directory.Delete(_folder, recursive: true);
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static Task RunToolAsync(string tool, string[] args)
    {
        var path = Path.Combine(PostgresTools.BinFolder!, tool);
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
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed ({process.ExitCode}): {await stderr}{await stdout}");
        }
    }
}

[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresFixture>
{
    public const string Name = "PostgreSQL";
}

/// <summary>A fact that skips, saying why, when its class needs PostgreSQL and it is missing.</summary>
[XunitTestCaseDiscoverer("Velmora.Server.Tests.Infrastructure.BackendFactDiscoverer", "Velmora.Server.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class BackendFactAttribute : FactAttribute;

/// <summary>A theory that skips, saying why, when its class needs PostgreSQL and it is missing.</summary>
[XunitTestCaseDiscoverer("Velmora.Server.Tests.Infrastructure.BackendTheoryDiscoverer", "Velmora.Server.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class BackendTheoryAttribute : TheoryAttribute;

public sealed class BackendFactDiscoverer(IMessageSink sink) : FactDiscoverer(sink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod,
        IAttributeInfo factAttribute) =>
        PostgresTools.SkipReason(testMethod.TestClass.Class.ToRuntimeType()) is not null
            ? [new SkippedTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(),
                discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod)]
            : base.Discover(discoveryOptions, testMethod, factAttribute);
}

public sealed class BackendTheoryDiscoverer(IMessageSink sink) : TheoryDiscoverer(sink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod,
        IAttributeInfo theoryAttribute) =>
        PostgresTools.SkipReason(testMethod.TestClass.Class.ToRuntimeType()) is not null
            ? [new SkippedTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(),
                discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod)]
            : base.Discover(discoveryOptions, testMethod, theoryAttribute);
}

/// <summary>A test case that asks, when it is set up, whether its class can run here.</summary>
public sealed class SkippedTestCase : XunitTestCase
{
    [Obsolete("Called by the de-serializer; should only be called by deriving classes for de-serialization purposes")]
    public SkippedTestCase()
    {
    }

    public SkippedTestCase(IMessageSink sink, TestMethodDisplay display, TestMethodDisplayOptions displayOptions, ITestMethod method)
        : base(sink, display, displayOptions, method)
    {
    }

    // Worked out from the class rather than stored, so it survives serialization and lazy set-up alike.
    protected override string GetSkipReason(IAttributeInfo factAttribute) =>
        PostgresTools.SkipReason(TestMethod.TestClass.Class.ToRuntimeType()) ?? base.GetSkipReason(factAttribute);
}
