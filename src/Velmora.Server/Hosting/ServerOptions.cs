using Microsoft.Extensions.Logging;
using Velmora.Server.Runs;
using Velmora.Server.Security;
using Velmora.Server.Wire;

namespace Velmora.Server.Hosting;

/// <summary>Which database engine holds the accounts.</summary>
public enum DatabaseProvider
{
    /// <summary>PostgreSQL when the connection string has a <c>Host</c> key, SQLite otherwise.</summary>
    Auto,
    Sqlite,
    PostgreSql,

    /// <summary>The same as <see cref="PostgreSql"/>, so that a setting may say "postgres".</summary>
    Postgres = PostgreSql,
}

/// <summary>Requests allowed per window before the server answers 429.</summary>
public sealed class RateLimitOptions
{
    /// <summary>Requests per address (all routes but /health) in <see cref="AddressWindow"/>.</summary>
    public int AddressPermitLimit { get; set; } = 300;

    public TimeSpan AddressWindow { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>Sign-ins, refreshes and claims per account in <see cref="AccountWindow"/>.</summary>
    public int AccountPermitLimit { get; set; } = 60;

    public TimeSpan AccountWindow { get; set; } = TimeSpan.FromMinutes(1);
}

/// <summary>Everything the server needs to run; see <see cref="VelmoraServerHost"/>.</summary>
public sealed class ServerOptions
{
    /// <summary>The key shared with the clients. Required; printable ASCII, at least 10 characters.</summary>
    public string SigningKey { get; set; } = "";

    /// <summary>
    /// A SQLite (<c>Data Source=path</c>) or PostgreSQL (<c>Host=...;Username=...</c>) connection string.
    /// Defaults to the SQLite file velmora.db in the working directory.
    /// </summary>
    public string ConnectionString { get; set; } = "Data Source=velmora.db";

    public DatabaseProvider Database { get; set; } = DatabaseProvider.Auto;

    /// <summary>Addresses to listen on, separated by ';'. Port 0 picks a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>The clock for energy cycles and timestamps.</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    public RateLimitOptions RateLimits { get; set; } = new();

    /// <summary>The coefficients published on the data route and used to grant tickets.</summary>
    public GameData Coefficients { get; set; } = new();

    /// <summary>The game id that claims must carry.</summary>
    public int GameId { get; set; } = 1;

    /// <summary>The energy that a new account holds and refills to every 24 hours.</summary>
    public int DefaultMaxEp { get; set; } = 100;

    /// <summary>A run scoring more than this many points per second of its duration (plus one second) is impossible.</summary>
    public int MaxScorePerSecond { get; set; } = 5000;

    /// <summary>Bad signatures or spent salts that end a session.</summary>
    public int BadSignatureLimit { get; set; } = 5;

    /// <summary>The largest request body accepted, in bytes.</summary>
    public int MaxBodyBytes { get; set; } = 4096;

    /// <summary>PBKDF2 iterations for new password hashes. Lower it only in tests.</summary>
    public int PasswordIterations { get; set; } = PasswordHasher.DefaultIterations;

    /// <summary>Whether claims must prove their score by a replay, the bounds of that work, and the games' verifiers.</summary>
    public RunOptions Runs { get; set; } = new();

    /// <summary>Extra logging set-up, e.g. to silence the console in a game.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    internal void Validate()
    {
        if (!RequestSigner.IsAcceptableKey(SigningKey, out var reason))
        {
            throw new InvalidOperationException(
                $"Refusing to start: {reason}. Set Velmora:SigningKey (environment variable Velmora__SigningKey).");
        }

        if (string.IsNullOrWhiteSpace(ConnectionString))
        {
            throw new InvalidOperationException("Refusing to start: the connection string is empty.");
        }

        if (RateLimits.AddressPermitLimit <= 0 || RateLimits.AccountPermitLimit <= 0
            || RateLimits.AddressWindow <= TimeSpan.Zero || RateLimits.AccountWindow <= TimeSpan.Zero)
        {
            throw new InvalidOperationException("Refusing to start: rate limits must be positive.");
        }

        if (DefaultMaxEp < 0 || MaxScorePerSecond <= 0 || BadSignatureLimit <= 0 || MaxBodyBytes <= 0 || PasswordIterations <= 0)
        {
            throw new InvalidOperationException("Refusing to start: a numeric setting is out of range.");
        }

        if (Runs.Problem(GameId) is { } runs)
        {
            throw new InvalidOperationException($"Refusing to start: {runs}.");
        }
    }
}
