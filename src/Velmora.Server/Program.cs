using System.Runtime.InteropServices;
using Microsoft.Extensions.Configuration;
using Velmora.Server.Hosting;

namespace Velmora.Server;

/// <summary>
/// velmora-server [serve] [--urls URL]
/// velmora-server accounts add [--display-name NAME] [--given-name NAME] [--max-ep N]
///
/// Settings (environment, or --Key value): the section Velmora binds onto <see cref="ServerOptions"/>
/// (Velmora:SigningKey, Velmora:Database, Velmora:RateLimits:AccountPermitLimit, ...);
/// ConnectionStrings:Velmora (ConnectionStrings__Velmora); urls.
/// </summary>
public static class Program
{
    public static Task<int> Main(string[] args) => RunAsync(args, null);

    /// <summary>
    /// The command line, for a process that hosts this server with more in it: <paramref name="configure"/>
    /// sees the options bound from the settings before the server starts (a game's host registers its
    /// run verifier there).
    /// </summary>
    public static async Task<int> RunAsync(string[] args, Action<ServerOptions>? configure)
    {
        var (command, rest) = SplitCommand(args);
        IConfiguration config;
        try
        {
            config = new ConfigurationBuilder()
                .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
                .AddEnvironmentVariables()
                .AddCommandLine(rest)
                .Build();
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
        catch (InvalidOperationException e) when (e.Message.StartsWith("Refusing to start", StringComparison.Ordinal))
        {
            await Console.Error.WriteLineAsync(e.Message).ConfigureAwait(false);
            return (int)StartFailure.Settings;
        }
    }

    private static (string Command, string[] Options) SplitCommand(string[] args)
    {
        if (args.Length == 0 || args[0].StartsWith('-'))
        {
            return ("serve", args);
        }

        if (args[0] == "accounts")
        {
            return args.Length >= 2 && args[1] == "add" ? ("accounts add", args[2..]) : ("unknown", []);
        }

        return args[0] is "serve" or "help" or "--help" or "-h"
            ? (args[0].TrimStart('-') is "h" ? "help" : args[0].TrimStart('-'), args[1..])
            : ("unknown", []);
    }

    /// <summary>The Velmora section bound onto <see cref="ServerOptions"/>; the host validates the result.</summary>
    internal static ServerOptions OptionsFrom(IConfiguration config)
    {
        var options = new ServerOptions { Urls = "http://127.0.0.1:5080" };
        // An empty value (Velmora__Database= in a service file) means unset, as it does for the connection string.
        var given = new ConfigurationBuilder()
            .AddInMemoryCollection(config.GetSection("Velmora").AsEnumerable().Where(e => !string.IsNullOrEmpty(e.Value)))
            .Build();
        Bind(() => given.GetSection("Velmora").Bind(options));
        options.Urls = config["urls"] is { Length: > 0 } urls ? urls : options.Urls;
        if (config.GetConnectionString("Velmora") is { Length: > 0 } connection)
        {
            options.ConnectionString = connection;
        }

        return options;
    }

    /// <summary>A value the binder cannot convert (a word where a number belongs) stops the start, naming the key.</summary>
    private static void Bind(Action bind)
    {
        try
        {
            bind();
        }
        catch (InvalidOperationException e)
        {
            throw new InvalidOperationException($"Refusing to start: {e.Message}", e);
        }
    }

    private static async Task<int> ServeAsync(IConfiguration config, Action<ServerOptions>? configure)
    {
        var options = OptionsFrom(config);
        configure?.Invoke(options);
        await using var server = await VelmoraServerHost.StartAsync(options).ConfigureAwait(false);
        Console.WriteLine($"Velmora server listening on {string.Join(", ", server.Addresses)} ({Describe(options)}). Ctrl+C stops it.");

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
        Bind(() => spec.MaxEp = config.GetValue<int?>("max-ep"));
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

    private static int Usage(int code = 1)
    {
        var text = """
            Usage:
              Velmora.Server [serve] [--urls http://127.0.0.1:5080]
              Velmora.Server accounts add [--display-name NAME] [--given-name NAME] [--max-ep N]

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
