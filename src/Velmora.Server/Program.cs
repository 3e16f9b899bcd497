using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Configuration;
using Velmora.Server.Hosting;

namespace Velmora.Server;

/// <summary>
/// velmora-server [serve] [--urls URL]
/// velmora-server accounts add [--display-name NAME] [--given-name NAME] [--max-ep N]
///
/// Settings (environment, or --Key value): Velmora:SigningKey (Velmora__SigningKey),
/// ConnectionStrings:Velmora (ConnectionStrings__Velmora), Velmora:Database (auto | sqlite | postgresql),
/// Velmora:RateLimits:AddressPermitLimit / AccountPermitLimit (per minute).
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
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
                "serve" => await ServeAsync(config).ConfigureAwait(false),
                "accounts add" => await AddAccountAsync(config).ConfigureAwait(false),
                "help" => Usage(0),
                _ => Usage(),
            };
        }
        catch (InvalidOperationException e) when (e.Message.StartsWith("Refusing to start", StringComparison.Ordinal))
        {
            await Console.Error.WriteLineAsync(e.Message).ConfigureAwait(false);
            return 2;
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

    internal static ServerOptions OptionsFrom(IConfiguration config)
    {
        var options = new ServerOptions
        {
            SigningKey = config["Velmora:SigningKey"] ?? "",
            Urls = config["urls"] ?? "http://127.0.0.1:5080",
        };
        if (config.GetConnectionString("Velmora") is { Length: > 0 } connection)
        {
            options.ConnectionString = connection;
        }

        options.Database = (config["Velmora:Database"] ?? "auto").ToLowerInvariant() switch
        {
            "auto" or "" => DatabaseProvider.Auto,
            "sqlite" => DatabaseProvider.Sqlite,
            "postgresql" or "postgres" => DatabaseProvider.PostgreSql,
            var other => throw new InvalidOperationException($"Refusing to start: Velmora:Database '{other}' is not auto, sqlite or postgresql."),
        };
        options.RateLimits.AddressPermitLimit = Int(config, "Velmora:RateLimits:AddressPermitLimit", options.RateLimits.AddressPermitLimit);
        options.RateLimits.AccountPermitLimit = Int(config, "Velmora:RateLimits:AccountPermitLimit", options.RateLimits.AccountPermitLimit);
        options.DefaultMaxEp = Int(config, "Velmora:DefaultMaxEp", options.DefaultMaxEp);
        options.MaxScorePerSecond = Int(config, "Velmora:MaxScorePerSecond", options.MaxScorePerSecond);
        return options;
    }

    private static int Int(IConfiguration config, string key, int fallback)
    {
        var text = config[key];
        if (string.IsNullOrEmpty(text))
        {
            return fallback;
        }

        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new InvalidOperationException($"Refusing to start: {key} must be an integer.");
    }

    private static async Task<int> ServeAsync(IConfiguration config)
    {
        var options = OptionsFrom(config);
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
            MaxEp = config["max-ep"] is { Length: > 0 } ep ? Int(config, "max-ep", 0) : null,
        };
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
