using System.Runtime.InteropServices;
using Microsoft.Extensions.Configuration;
using Velmora.Server.Hosting;

namespace Velmora.Server;

/// <summary>
/// velmora-server [serve] [--urls URL]
/// velmora-server accounts add [--display-name NAME] [--given-name NAME] [--max-ep N]
/// velmora-server accounts hide KEY | accounts unhide KEY
///
/// Settings (environment, or --Key value): the section Velmora binds onto <see cref="ServerOptions"/>
/// (Velmora:SigningKey, Velmora:Database, Velmora:RateLimits:AccountPermitLimit, ...);
/// ConnectionStrings:Velmora (ConnectionStrings__Velmora); urls.
/// </summary>
public static class Program
{
    public static Task<int> Main(string[] args) => RunAsync(args, null, (Action<ServerOptions>?)null);

    /// <summary>
    /// The command line, for a process that hosts this server with more in it: <paramref name="defaults"/>
    /// are settings (Velmora:Runs:Verify = require) that hold unless appsettings.json, the environment or
    /// the command line say otherwise; <paramref name="configure"/> sees the options bound from the
    /// settings before the server starts (a game's host registers its run verifier there).
    /// </summary>
    public static Task<int> RunAsync(string[] args, IReadOnlyDictionary<string, string?>? defaults, Action<ServerOptions>? configure) =>
        RunAsync(args, defaults, configure is null ? null : (options, _) => configure(options));

    /// <summary>As above; <paramref name="configure"/> also sees the settings themselves, for the host's own section.</summary>
    public static async Task<int> RunAsync(string[] args, IReadOnlyDictionary<string, string?>? defaults, Action<ServerOptions, IConfiguration>? configure)
    {
        var (command, rest) = SplitCommand(args);
        IConfiguration config;
        try
        {
            config = Settings(rest, defaults, AppContext.BaseDirectory);
        }
        catch (FormatException e)
        {
            await Console.Error.WriteLineAsync($"Bad option: {e.Message}").ConfigureAwait(false);
            return Usage();
        }

        try
        {
            return command switch
            {
                "serve" => await ServeAsync(config, configure).ConfigureAwait(false),
                "accounts add" => await AddAccountAsync(config).ConfigureAwait(false),
                "accounts hide" or "accounts unhide" => await HideAccountAsync(config, rest[0], command == "accounts hide").ConfigureAwait(false),
                "help" => Usage(0),
                _ => Usage(),
            };
        }
        catch (ServerStartException e)
        {
            // One line an operator can act on, and an exit code per kind (see StartFailure).
            await Console.Error.WriteLineAsync(e.Message).ConfigureAwait(false);
            return e.ExitCode;
        }
    }

    /// <summary>
    /// The settings, each source overriding the ones before it: the defaults (this command line's
    /// address, then the caller's), appsettings.json in <paramref name="folder"/>, the environment,
    /// the command line.
    /// </summary>
    internal static IConfiguration Settings(string[] options, IReadOnlyDictionary<string, string?>? defaults, string folder) =>
        new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?>(defaults ?? new Dictionary<string, string?>(), StringComparer.OrdinalIgnoreCase)
            {
                ["urls"] = defaults?.GetValueOrDefault("urls") ?? ServerOptions.CommandLineUrls,
            })
            .AddJsonFile(Path.Combine(folder, "appsettings.json"), optional: true)
            .AddEnvironmentVariables()
            .AddCommandLine(options)
            .Build();

    private static (string Command, string[] Options) SplitCommand(string[] args)
    {
        if (args.Length == 0 || args[0].StartsWith('-'))
        {
            return ("serve", args);
        }

        if (args[0] == "accounts")
        {
            return args.Length switch
            {
                >= 2 when args[1] == "add" => ("accounts add", args[2..]),
                >= 3 when args[1] is "hide" or "unhide" && !args[2].StartsWith('-') => ($"accounts {args[1]}", args[2..]),
                _ => ("unknown", []),
            };
        }

        return args[0] is "serve" or "help" or "--help" or "-h"
            ? (args[0].TrimStart('-') is "h" ? "help" : args[0].TrimStart('-'), args[1..])
            : ("unknown", []);
    }

    /// <summary>The Velmora section bound onto <see cref="ServerOptions"/>; the host validates the result.</summary>
    /// <exception cref="ServerStartException">A value does not convert; <see cref="ServerStartException.Key"/> names it.</exception>
    internal static ServerOptions OptionsFrom(IConfiguration config)
    {
        var options = new ServerOptions();
        // An empty value (Velmora__Database= in a service file) means unset, as it does for the connection string.
        var given = config.GetSection("Velmora").AsEnumerable().Where(e => !string.IsNullOrEmpty(e.Value)).ToList();
        try
        {
            new ConfigurationBuilder().AddInMemoryCollection(given).Build().GetSection("Velmora").Bind(options);
        }
        catch (InvalidOperationException e)
        {
            throw ServerStartException.Setting(Unconvertible(given) ?? "Velmora", e.Message, e);
        }

        options.Urls = config["urls"] is { Length: > 0 } urls ? urls : options.Urls;
        if (config.GetConnectionString("Velmora") is { Length: > 0 } connection)
        {
            options.ConnectionString = connection;
        }

        return options;
    }

    /// <summary>The first value the binder cannot convert, found by binding the values one at a time.</summary>
    private static string? Unconvertible(IEnumerable<KeyValuePair<string, string?>> given)
    {
        foreach (var entry in given)
        {
            try
            {
                new ConfigurationBuilder().AddInMemoryCollection([entry]).Build().GetSection("Velmora").Bind(new ServerOptions());
            }
            catch (InvalidOperationException)
            {
                return entry.Key;
            }
        }

        return null;
    }

    private static async Task<int> ServeAsync(IConfiguration config, Action<ServerOptions, IConfiguration>? configure)
    {
        var options = OptionsFrom(config);
        configure?.Invoke(options, config);
        await using var server = await VelmoraServerHost.StartAsync(options).ConfigureAwait(false);
        Console.WriteLine($"Velmora server listening on {string.Join(", ", server.Addresses)} ({Describe(options)}; "
            + $"replay verification: {options.Runs.Verify.ToString().ToLowerInvariant()}). Ctrl+C stops it.");

        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.TrySetResult(); });
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });
        await stop.Task.ConfigureAwait(false);
        Console.WriteLine("Stopping.");
        return 0;
    }

    private static string Describe(ServerOptions options) =>
        options.Database == DatabaseProvider.PostgreSql
        || (options.Database == DatabaseProvider.Auto && Data.Database.NamesPostgres(options.ConnectionString))
            ? "PostgreSQL"
            : "SQLite";

    private static async Task<int> AddAccountAsync(IConfiguration config)
    {
        var options = OptionsFrom(config);
        var spec = new NewAccount
        {
            DisplayName = config["display-name"],
            GivenName = config["given-name"],
        };
        try
        {
            spec.MaxEp = config.GetValue<int?>("max-ep");
        }
        catch (InvalidOperationException e)
        {
            throw ServerStartException.Setting("max-ep", e.Message, e);
        }

        CreatedAccount created;
        try
        {
            created = await VelmoraServerHost.CreateAccountAsync(options, spec).ConfigureAwait(false);
        }
        catch (ArgumentException e)
        {
            await Console.Error.WriteLineAsync(e.Message).ConfigureAwait(false);
            return 1;
        }

        // The only time these are shown: the password is stored as a salted hash.
        Console.WriteLine($"privateKey={created.PrivateKey}");
        Console.WriteLine($"password={created.Password}");
        return 0;
    }

    /// <summary>Takes an account off the boards or puts it back; its runs keep their tickets.</summary>
    private static async Task<int> HideAccountAsync(IConfiguration config, string privateKey, bool hidden)
    {
        var options = OptionsFrom(config);
        if (!await VelmoraServerHost.SetBoardHiddenAsync(options, privateKey, hidden).ConfigureAwait(false))
        {
            await Console.Error.WriteLineAsync("No account has this private key.").ConfigureAwait(false);
            return 1;
        }

        Console.WriteLine(hidden ? "The account is hidden from the boards." : "The account is on the boards again.");
        return 0;
    }

    private static int Usage(int code = 1)
    {
        var text = $"""
            Usage:
              Velmora.Server [serve] [--urls {ServerOptions.CommandLineUrls}]
              Velmora.Server accounts add [--display-name NAME] [--given-name NAME] [--max-ep N]
              Velmora.Server accounts hide KEY | accounts unhide KEY

            Settings (environment variables, or --Section:Key value):
              Velmora__SigningKey           the key shared with the game (required to serve)
              ConnectionStrings__Velmora    "Data Source=file.db" (SQLite, the default: velmora.db)
                                            or "Host=...;Username=...;Password=...;Database=..." (PostgreSQL)
              Velmora__Database             auto (default: PostgreSQL when the string has Host=), sqlite, postgresql
            """;
        (code == 0 ? Console.Out : Console.Error).WriteLine(text);
        return code;
    }
}
