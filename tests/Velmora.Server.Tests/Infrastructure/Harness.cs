using System.Data.Common;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;
using Velmora.Server.Hosting;
using Velmora.Server.Platform;

namespace Velmora.Server.Tests.Infrastructure;

/// <summary>A real server on 127.0.0.1 with a port of its own, a client for it, and a look at its tables.</summary>
public sealed class Harness : IAsyncDisposable
{
    public const string Key = "Kx7Tq2Lm9P";

    private Harness(RunningServer server, string connectionString, DatabaseProvider provider, ManualClock clock, CapturingLoggerProvider errors)
    {
        Errors = errors;
        Server = server;
        ConnectionString = connectionString;
        Provider = provider;
        Clock = clock;
        Http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(60) };
    }

    public RunningServer Server { get; }
    public HttpClient Http { get; }
    public ManualClock Clock { get; }
    public string ConnectionString { get; }
    public DatabaseProvider Provider { get; }

    /// <summary>The server's error lines, unless the test set up logging of its own: said when a step that must pass does not.</summary>
    public CapturingLoggerProvider Errors { get; }

    /// <summary>A server on a fresh database, or, given <paramref name="sharing"/>, a second node on its database and clock.</summary>
    public static async Task<Harness> StartAsync(IBackend backend, Action<ServerOptions>? configure = null, Harness? sharing = null)
    {
        var connectionString = sharing?.ConnectionString ?? await backend.NewDatabaseAsync();
        var clock = sharing?.Clock ?? new ManualClock(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        var errors = new CapturingLoggerProvider();
        var options = new ServerOptions
        {
            SigningKey = Key,
            ConnectionString = connectionString,
            Database = backend.Provider,
            Urls = ServerOptions.EmbeddedUrls,
            TimeProvider = clock,
            PasswordIterations = 1000,
            // Tests sign in dozens of clients at once; the pool's refusals have tests of their own.
            PasswordHashing = new PasswordHashingOptions { QueueLimit = 10_000, QueueWait = TimeSpan.FromMinutes(1) },
            ConfigureLogging = l =>
            {
                l.ClearProviders();
                l.SetMinimumLevel(LogLevel.Error);
                l.AddProvider(errors);
            },
            RateLimits = new RateLimitOptions
            {
                AddressPermitLimit = 100_000,
                AccountPermitLimit = 100_000,
                AddressWindow = TimeSpan.FromHours(1),
                AccountWindow = TimeSpan.FromHours(1),
            },
        };
        configure?.Invoke(options);
        var server = await VelmoraServerHost.StartAsync(options);
        return new Harness(server, connectionString, backend.Provider, clock, errors);
    }

    public Task<CreatedAccount> NewAccountAsync(string name = "Ace", int? maxEp = null) =>
        Server.CreateAccountAsync(new NewAccount { DisplayName = name, MaxEp = maxEp });

    public async Task<Session> SignInAsync(CreatedAccount account)
    {
        var (status, json) = await PostAsync("/users/connect", ClientWire.Connect(account.PrivateKey, account.Password, ClientWire.NewSalt()));
        Assert.True(status == HttpStatusCode.OK, $"sign-in answered {(int)status}: {json} {ErrorLog}");
        return Session.From(this, json);
    }

    /// <summary>The server's error lines so far, for a failure message.</summary>
    public string ErrorLog => Errors.Lines.IsEmpty ? "(no server error captured)" : "server log: " + string.Join(" | ", Errors.Lines);

    public async Task<(HttpStatusCode Status, string Body)> PostAsync(string route, string body)
    {
        var (status, answer, _) = await PostFromAsync(route, body, null);
        return (status, answer);
    }

    /// <summary>A POST that a proxy forwarded for <paramref name="client"/> (X-Forwarded-For), with the answer's Retry-After.</summary>
    public async Task<(HttpStatusCode Status, string Body, TimeSpan? RetryAfter)> PostFromAsync(string route, string body, string? client)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, route) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        // A large body waits for the server's go-ahead: a server that refuses it by its length alone
        // answers before the body is sent, instead of closing on a client still writing (a broken pipe).
        request.Headers.ExpectContinue = body.Length > 64 * 1024;
        if (client is not null)
        {
            request.Headers.Add("X-Forwarded-For", client);
        }

        using var answer = await Http.SendAsync(request);
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync(), answer.Headers.RetryAfter?.Delta);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
    }

    // ---- the tables, read directly ----------------------------------------------------------

    public async Task<DbConnection> OpenAsync()
    {
        DbConnection connection = Provider == DatabaseProvider.PostgreSql
            ? new NpgsqlConnection(ConnectionString)
            : new SqliteConnection(ConnectionString);
        await connection.OpenAsync();
        return connection;
    }

    public async Task<List<string>> RowsAsync(string sql)
    {
        await using var connection = await OpenAsync();
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        await using var r = await cmd.ExecuteReaderAsync();
        var rows = new List<string>();
        while (await r.ReadAsync())
        {
            var cells = new string[r.FieldCount];
            for (var i = 0; i < r.FieldCount; i++)
            {
                cells[i] = r.IsDBNull(i) ? "null" : Convert.ToString(r.GetValue(i), CultureInfo.InvariantCulture)!;
            }

            rows.Add(string.Join('|', cells));
        }

        return rows;
    }

    /// <summary>A change made on a connection of its own, as an operator would make it.</summary>
    public async Task ExecuteAsync(string sql)
    {
        await using var connection = await OpenAsync();
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync();
    }

    public async Task<long> LongAsync(string sql) =>
        long.Parse((await RowsAsync(sql)).Single(), CultureInfo.InvariantCulture);

    /// <summary>Everything a request could change, except a session's count of bad signatures.</summary>
    public async Task<string> SnapshotAsync()
    {
        var parts = new List<string>();
        parts.AddRange(await RowsAsync("SELECT * FROM accounts ORDER BY id"));
        parts.AddRange(await RowsAsync("SELECT * FROM ledger ORDER BY id"));
        parts.AddRange(await RowsAsync(
            "SELECT code, account_id, game_salt, ended_at, end_reason, last_salt, last_hash, last_route, last_answer FROM sessions ORDER BY code"));
        parts.AddRange(await RowsAsync("SELECT account_id, salt FROM login_salts ORDER BY account_id, salt"));
        return string.Join('\n', parts);
    }

    public async Task<(long Tickets, long Ep)> AccountAsync(string privateKey)
    {
        var row = (await RowsAsync($"SELECT tickets, current_ep FROM accounts WHERE private_key = '{privateKey}'")).Single().Split('|');
        return (long.Parse(row[0], CultureInfo.InvariantCulture), long.Parse(row[1], CultureInfo.InvariantCulture));
    }
}

/// <summary>A signed-in client that, like the game, adopts a new game salt only from a 200 answer.</summary>
public sealed class Session
{
    private readonly Harness _harness;

    private Session(Harness harness, string privateKey, string code, string gameSalt, JsonElement last)
    {
        _harness = harness;
        PrivateKey = privateKey;
        Code = code;
        GameSalt = gameSalt;
        Last = last;
    }

    public string PrivateKey { get; }
    public string Code { get; }
    public string GameSalt { get; private set; }
    public JsonElement Last { get; private set; }

    public static Session From(Harness harness, string json)
    {
        var root = JsonDocument.Parse(json).RootElement.Clone();
        return new Session(harness, root.GetProperty("user").GetProperty("privateKey").GetString()!,
            root.GetProperty("sessionCode").GetString()!, root.GetProperty("gameSalt").GetString()!, root);
    }

    public string ClaimBody(int score, int duration) => ClientWire.Claim(PrivateKey, 1, score, duration, Code, GameSalt);

    public string RefreshBody() => ClientWire.Refresh(PrivateKey, Code, GameSalt);

    public Task<(HttpStatusCode Status, string Body)> ClaimAsync(int score, int duration) => SendAsync("/players/addtickets", ClaimBody(score, duration));

    public Task<(HttpStatusCode Status, string Body)> RefreshAsync() => SendAsync("/users/refresh", RefreshBody());

    /// <summary>Sends through this session's server, or through <paramref name="node"/>, another node on the same database.</summary>
    public async Task<(HttpStatusCode Status, string Body)> SendAsync(string route, string body, Harness? node = null)
    {
        var answer = await (node ?? _harness).PostAsync(route, body);
        if (answer.Status == HttpStatusCode.OK)
        {
            Last = JsonDocument.Parse(answer.Body).RootElement.Clone();
            GameSalt = Last.GetProperty("gameSalt").GetString()!;
        }

        return answer;
    }
}

/// <summary>Request bodies written the way the game writes them, signed by an HMAC computed here.</summary>
public static class ClientWire
{
    public static string Sign(string text) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.ASCII.GetBytes(Harness.Key), Encoding.ASCII.GetBytes(text)));

    public static string NewSalt() => RandomNumberGenerator.GetString("ABCDEFGHJKLMNPRSTUVWXYZ3456789", 10);

    /// <summary>A JSON string with everything outside printable ASCII escaped, lone surrogates included (a serializer would replace them).</summary>
    public static string Str(string? value)
    {
        if (value is null)
        {
            return "null";
        }

        var json = new StringBuilder("\"");
        foreach (var c in value)
        {
            json.Append(c switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                < ' ' or > '~' => $"\\u{(int)c:x4}",
                _ => c.ToString(),
            });
        }

        return json.Append('"').ToString();
    }

    public static string Connect(string key, string password, string salt, string? hash = null) =>
        $"{{\"privateKey\":{Str(key)},\"password\":{Str(password)},\"salt\":{Str(salt)},\"hash\":{Str(hash ?? Sign(key + password + salt))}}}";

    public static string Refresh(string key, string code, string salt, string? hash = null) =>
        $"{{\"privateKey\":{Str(key)},\"sessionCode\":{Str(code)},\"salt\":{Str(salt)},\"hash\":{Str(hash ?? Sign(key + salt))}}}";

    public static string Claim(string key, int gameId, int score, int duration, string code, string salt, string? hash = null) =>
        $"{{\"privateKey\":{Str(key)},\"gameId\":{gameId},\"properties\":[{score}],\"gameDuration\":{duration}," +
        $"\"sessionCode\":{Str(code)},\"salt\":{Str(salt)},\"hash\":{Str(hash ?? Sign($"{key}{gameId}{score}{duration}{salt}"))}}}";

    public static JsonElement Parse(string json) => JsonDocument.Parse(json).RootElement.Clone();

    /// <summary>The tickets granted by a claim answer: the first popup's amount.</summary>
    public static int Granted(string json) => Parse(json).GetProperty("popups")[0].GetProperty("amount").GetInt32();

    public static JsonElement Player(string json) => Parse(json).GetProperty("user").GetProperty("player");
}
