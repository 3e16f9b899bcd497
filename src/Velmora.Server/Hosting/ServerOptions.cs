using Microsoft.Extensions.Logging;
using Velmora.Server.Runs;
using Velmora.Server.Security;
using Velmora.Contract;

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

    // Failed sign-ins (a wrong password or an unknown key: the two are counted alike) are counted apart
    // from the account's own traffic. Past the free ones, each attempt waits twice as long as the last.

    /// <summary>Failures of one address (an IPv6 /64) on one key before its attempts on that key are delayed.</summary>
    public int FailedSignInsPerKeyAndAddress { get; set; } = 3;

    /// <summary>Failures of one address on any keys before all its sign-ins are delayed.</summary>
    public int FailedSignInsPerAddress { get; set; } = 20;

    /// <summary>
    /// Failures on one key from every address before the key's attempts are delayed, by at most
    /// <see cref="KeyFailureMaxDelay"/>; only addresses that have failed on the key wait for it.
    /// </summary>
    public int FailedSignInsPerKey { get; set; } = 10;

    /// <summary>The first delay; each further failure doubles it.</summary>
    public TimeSpan FailureBaseDelay { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>The longest delay an address waits for its own failures.</summary>
    public TimeSpan AddressFailureMaxDelay { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>The longest delay a key's failures impose; kept short because the key's owner may share it.</summary>
    public TimeSpan KeyFailureMaxDelay { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Failures older than this (since the last one) are forgotten.</summary>
    public TimeSpan FailureMemory { get; set; } = TimeSpan.FromHours(1);

    internal bool IsValid =>
        AddressPermitLimit > 0 && AccountPermitLimit > 0 && AddressWindow > TimeSpan.Zero && AccountWindow > TimeSpan.Zero
        && FailedSignInsPerKeyAndAddress >= 0 && FailedSignInsPerAddress >= 0 && FailedSignInsPerKey >= 0
        && FailureBaseDelay > TimeSpan.Zero && AddressFailureMaxDelay >= FailureBaseDelay && KeyFailureMaxDelay >= FailureBaseDelay
        && FailureMemory > AddressFailureMaxDelay && FailureMemory > KeyFailureMaxDelay;
}

/// <summary>How much password hashing runs at once; the rest waits briefly, then is refused with 503.</summary>
public sealed class PasswordHashingOptions
{
    /// <summary>Hashes computed at once (default: half the cores, 1 to 4).</summary>
    public int Concurrency { get; set; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    /// <summary>Sign-ins that may wait for a free slot.</summary>
    public int QueueLimit { get; set; } = 32;

    /// <summary>How long one waits before it is refused.</summary>
    public TimeSpan QueueWait { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Hashes computed at once, beside <see cref="Concurrency"/>, for sign-ins from an address group
    /// that signed in correctly on the same key within <see cref="KnownAddressMemory"/>.
    /// </summary>
    public int KnownConcurrency { get; set; } = 1;

    /// <summary>Such sign-ins that may wait for their lane.</summary>
    public int KnownQueueLimit { get; set; } = 8;

    /// <summary>How long a correct sign-in keeps its address group known for its key.</summary>
    public TimeSpan KnownAddressMemory { get; set; } = TimeSpan.FromDays(30);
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

    /// <summary>
    /// Where a host inside another process listens unless told: loopback, a free port (the process
    /// reads the port back from <see cref="RunningServer.BaseAddress"/>).
    /// </summary>
    public const string EmbeddedUrls = "http://127.0.0.1:0";

    /// <summary>
    /// Where the command line listens unless told: loopback on a fixed port, so that a client can be
    /// pointed at it before the server runs.
    /// </summary>
    public const string CommandLineUrls = "http://127.0.0.1:5080";

    /// <summary>Addresses to listen on, separated by ';'. Port 0 picks a free port.</summary>
    public string Urls { get; set; } = EmbeddedUrls;

    /// <summary>The clock for energy cycles and timestamps.</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    public RateLimitOptions RateLimits { get; set; } = new();

    public PasswordHashingOptions PasswordHashing { get; set; } = new();

    /// <summary>
    /// Reverse proxies whose X-Forwarded-For and X-Forwarded-Proto are believed, as addresses or
    /// networks (10.0.0.0/8) separated by ';' or ','. Empty (the default): the headers are ignored and
    /// the limits count the connection's own address.
    /// </summary>
    public string TrustedProxies { get; set; } = "";

    /// <summary>
    /// The coefficients published on the data route and used to grant tickets; a negative threshold or
    /// amount, or a multiplier that is not a finite number, refuses the start.
    /// </summary>
    public TicketCoefficients Coefficients { get; set; } = new();

    /// <summary>The game id that claims must carry.</summary>
    public int GameId { get; set; } = 1;

    /// <summary>The energy that a new account holds and refills to every 24 hours.</summary>
    public int DefaultMaxEp { get; set; } = 100;

    /// <summary>A run scoring more than this many points per second of its duration (plus one second) is impossible.</summary>
    public int MaxScorePerSecond { get; set; } = 5000;

    /// <summary>Bad signatures or spent salts that end a session.</summary>
    public int BadSignatureLimit { get; set; } = 5;

    /// <summary>The largest request body accepted, in bytes (a claim may add its replay to it).</summary>
    public int MaxBodyBytes { get; set; } = 4096;

    /// <summary>
    /// Bytes of bodies larger than <see cref="MaxBodyBytes"/> (claims with replays) read and parsed at
    /// once on this node; a body of unknown length counts as the claim route's cap. Past it, 503.
    /// </summary>
    public long LargeBodyBytes { get; set; } = 32L << 20;

    /// <summary>The share of <see cref="LargeBodyBytes"/> one address group may hold; past it, 429 (one body always fits).</summary>
    public long LargeBodyBytesPerAddress { get; set; } = 8L << 20;

    /// <summary>PBKDF2 iterations for new password hashes. Lower it only in tests.</summary>
    public int PasswordIterations { get; set; } = PasswordHasher.DefaultIterations;

    /// <summary>Whether claims must prove their score by a replay, the bounds of that work, and the games' verifiers.</summary>
    public RunOptions Runs { get; set; } = new();

    /// <summary>The boards' settings (<c>Velmora:Boards</c>).</summary>
    public BoardOptions Boards { get; set; } = new();

    /// <summary>The daily run's settings (<c>Velmora:Daily</c>).</summary>
    public DailyOptions Daily { get; set; } = new();

    /// <summary>Extra logging set-up, e.g. to silence the console in a game.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    /// <summary>Batches of refreshes and claims open at once, where the engine allows several; tests set 1.</summary>
    internal int? SessionWriterLanes { get; set; }

    /// <summary>Refuses options the server cannot run with, naming the setting.</summary>
    /// <exception cref="ServerStartException">A <see cref="StartFailure.Settings"/> failure with the key at fault.</exception>
    internal void Validate()
    {
        if (!RequestSigner.IsAcceptableKey(SigningKey, out var reason))
        {
            throw ServerStartException.SettingSaying("Velmora:SigningKey",
                $"Refusing to start: {reason}. Set Velmora:SigningKey (environment variable Velmora__SigningKey).");
        }

        if (string.IsNullOrWhiteSpace(ConnectionString))
        {
            throw ServerStartException.Setting("ConnectionStrings:Velmora", "the connection string is empty");
        }

        if (!RateLimits.IsValid)
        {
            throw ServerStartException.Setting("Velmora:RateLimits",
                "rate limits must be positive, delays at least the base delay, and the failure memory longer than the delays");
        }

        if (PasswordHashing.Concurrency <= 0 || PasswordHashing.QueueLimit < 0 || PasswordHashing.QueueWait < TimeSpan.Zero
            || PasswordHashing.KnownConcurrency <= 0 || PasswordHashing.KnownQueueLimit < 0 || PasswordHashing.KnownAddressMemory <= TimeSpan.Zero)
        {
            throw ServerStartException.Setting("Velmora:PasswordHashing", "needs positive concurrencies and memory, and no negative queue");
        }

        if (ParseTrustedProxies(TrustedProxies).Problem is { } proxies)
        {
            throw ServerStartException.Setting("Velmora:TrustedProxies", proxies);
        }

        foreach (var (key, bad) in new[]
        {
            ("Velmora:DefaultMaxEp", DefaultMaxEp < 0),
            ("Velmora:MaxScorePerSecond", MaxScorePerSecond <= 0),
            ("Velmora:BadSignatureLimit", BadSignatureLimit <= 0),
            ("Velmora:MaxBodyBytes", MaxBodyBytes <= 0),
            ("Velmora:LargeBodyBytes", LargeBodyBytes <= 0),
            ("Velmora:LargeBodyBytesPerAddress", LargeBodyBytesPerAddress <= 0),
            ("Velmora:PasswordIterations", PasswordIterations <= 0),
        })
        {
            if (bad)
            {
                throw ServerStartException.Setting(key, "out of range");
            }
        }

        if (Coefficients is null)
        {
            throw ServerStartException.Setting("Velmora:Coefficients", "not set");
        }

        if (Coefficients.Problem() is { } coefficient)
        {
            var key = $"Velmora:Coefficients:{coefficient.Member}";
            throw ServerStartException.SettingSaying(key, $"Refusing to start: {key} ({coefficient.Key} on the data route) {coefficient.Reason}.");
        }

        if (Boards is null || !double.IsFinite(Boards.PageCacheSeconds) || Boards.PageCacheSeconds is < 0 or > 3600)
        {
            throw ServerStartException.Setting("Velmora:Boards:PageCacheSeconds", "out of range");
        }

        if (Daily is null || Daily.Grace < TimeSpan.Zero || Daily.Grace > TimeSpan.FromHours(1))
        {
            throw ServerStartException.Setting("Velmora:Daily:Grace", "out of range (0 to 01:00:00)");
        }

        if (Daily.Secret.Length > 0 && (Daily.Secret.Length < DailyOptions.MinSecretLength || Daily.Secret.Any(c => c < ' ' || c > '~')))
        {
            throw ServerStartException.Setting("Velmora:Daily:Secret",
                $"must be printable ASCII of at least {DailyOptions.MinSecretLength} characters, or unset (the server then makes one)");
        }

        if (Runs.Problem(GameId) is { } runs)
        {
            throw ServerStartException.SettingSaying("Velmora:Runs", $"Refusing to start: {runs}.");
        }
    }

    /// <summary>The trusted proxies as networks (a single address is its /32 or /128), or why they do not parse.</summary>
    internal static (List<System.Net.IPNetwork> Networks, string? Problem) ParseTrustedProxies(string text)
    {
        var networks = new List<System.Net.IPNetwork>();
        foreach (var part in text.Split([';', ','], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (System.Net.IPNetwork.TryParse(part, out var network))
            {
                networks.Add(network);
            }
            else if (System.Net.IPAddress.TryParse(part, out var address))
            {
                networks.Add(new System.Net.IPNetwork(address, address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128));
            }
            else
            {
                return ([], $"'{part}' is neither an address nor a network");
            }
        }

        return (networks, null);
    }
}

/// <summary>The <c>Velmora:Boards</c> settings.</summary>
public sealed class BoardOptions
{
    /// <summary>
    /// How long a node keeps what it has read of a board (0 to 3600 s; 0 reads every request from the
    /// database): it reads a board's order 500 ranks at a time, so readers cost the database one read
    /// per 500 ranks they look at in this time, and a change shows on every node within it.
    /// </summary>
    public double PageCacheSeconds { get; set; } = 1;
}

/// <summary>The <c>Velmora:Daily</c> settings.</summary>
public sealed class DailyOptions
{
    public const int MinSecretLength = 16;

    /// <summary>
    /// The key of the daily seeds (an HMAC of the day under it). Empty (the default): the first node
    /// to need one makes one and keeps it in the database, where every node reads it. Never logged.
    /// Changing it changes today's seed and every past day's, so daily replays of earlier days no
    /// longer verify.
    /// </summary>
    public string Secret { get; set; } = "";

    /// <summary>
    /// How long after midnight (UTC) the day before's daily run is still taken: a claim is taken when
    /// its run, by its verified length, began no later than this after midnight.
    /// </summary>
    public TimeSpan Grace { get; set; } = TimeSpan.FromMinutes(5);
}
