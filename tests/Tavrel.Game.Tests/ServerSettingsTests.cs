/*
 * Checks server configuration from two sides. One theory launches the built server as a child
 * process with a controlled environment, listens to both output streams, and waits for the start
 * line that names the replay verification policy. The other calls ServerDefaults.ReadyWorkers
 * directly on an in-memory configuration, so it needs no process. The database of a launched
 * server lives in a temporary folder that Dispose removes after the process has been killed and
 * awaited.
 */
using System.Diagnostics;
using Microsoft.Extensions.Configuration;
using Tavrel.Server;
using Velmora.Server.Hosting;

namespace Tavrel.Game.Tests;

/// <summary>Tavrel.Server's own defaults, as an operator's settings meet them.</summary>
public sealed class ServerSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each theory row, so each launched server gets a
    /// folder, and therefore a database path, of its own.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tavrel-server-settings-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(null, null, "require")]
    [InlineData("velmora__runs__verify", "off", "off")]
    [InlineData("Velmora__Runs__Verify", "check", "check")]
    public async Task The_server_starts_with_the_policy_its_settings_give_and_says_which(string? variable, string? value, string policy)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Tavrel.Server")) { RedirectStandardOutput = true, RedirectStandardError = true };
        // The child inherits this process's environment, so a policy or connection string set on
        // the developer's machine would leak into the null row, which expects the default
        // "require". ToList takes a copy first because the loop removes entries from the
        // collection being searched.
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("velmora__", StringComparison.OrdinalIgnoreCase)
            || k.StartsWith("ConnectionStrings__", StringComparison.OrdinalIgnoreCase)).ToList())
        {
            start.Environment.Remove(name);
        }

        start.Environment["Velmora__SigningKey"] = OnlineClient.Key;
        start.Environment["ConnectionStrings__Velmora"] = $"Data Source={Path.Combine(_dir, "velmora.db")}";
        if (variable is not null)
        {
            start.Environment[variable] = value;
        }

        foreach (var a in new[] { "serve", "--urls", ServerOptions.EmbeddedUrls })
        {
            start.ArgumentList.Add(a);
        }

        // The host's own log lines come first; the start line says what the server runs with.
        var started = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var printed = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var server = new Process { StartInfo = start };
        server.OutputDataReceived += (_, e) => Heard(e.Data);
        server.ErrorDataReceived += (_, e) => Heard(e.Data);
        // A server that dies during start completes the wait at once instead of using up the two
        // minutes. The "(exited)" text then fails the prefix check below, which prints everything
        // heard so far.
        server.Exited += (_, _) => started.TrySetResult("(exited)");
        server.EnableRaisingEvents = true;
        server.Start();
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        try
        {
            var line = await started.Task.WaitAsync(TimeSpan.FromMinutes(2));
            Assert.True(line.StartsWith("Velmora server listening", StringComparison.Ordinal), string.Join('\n', printed));
            Assert.Contains($"replay verification: {policy})", line, StringComparison.Ordinal);
        }
        finally
        {
            // Runs after a failed assertion too, so no server outlives its test. Waiting for the
            // exit comes before Dispose tries to delete the folder holding the database.
            server.Kill();
            await server.WaitForExitAsync();
        }

        void Heard(string? line)
        {
            if (line is null)
            {
                // The stream readers send null once when a stream closes; it marks the end and is
                // not a line of output.
                return;
            }

            printed.Enqueue(line);
            if (line.StartsWith("Velmora server listening", StringComparison.Ordinal))
            {
                started.TrySetResult(line);
            }
        }
    }

    [Theory]
    [InlineData(null, ServerDefaults.DefaultReadyWorkers)]
    [InlineData("", ServerDefaults.DefaultReadyWorkers)]
    [InlineData("0", 0)]
    [InlineData("16", 16)]
    [InlineData("-1", null)]
    [InlineData("two", null)]
    public void The_ready_workers_setting_is_a_count_or_refuses_the_start(string? value, int? workers)
    {
        var settings = new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?> { [ServerDefaults.ReadyWorkersKey] = value }).Build();

        // A null count in the row means the value must be refused: "-1" and "two" throw, and the
        // exception carries the key of the setting at fault. Zero is a valid count, while null and
        // empty text give the default.
        if (workers is { } count)
        {
            Assert.Equal(count, ServerDefaults.ReadyWorkers(settings));
        }
        else
        {
            Assert.Equal(ServerDefaults.ReadyWorkersKey, Assert.Throws<ServerStartException>(() => ServerDefaults.ReadyWorkers(settings)).Key);
        }
    }
}
