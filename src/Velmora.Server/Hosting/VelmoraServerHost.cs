using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Velmora.Server.Api;
using Velmora.Server.Data;
using Velmora.Server.Platform;
using Velmora.Server.Security;
using Velmora.Server.Runs;

namespace Velmora.Server.Hosting;

/// <summary>
/// Runs the server inside another process (the desktop game hosts it on loopback) or from the
/// command line.
/// <code>
/// await using var server = await VelmoraServerHost.StartAsync(new ServerOptions { SigningKey = key, ConnectionString = "Data Source=/path/velmora.db" });
/// var demo = await server.CreateAccountAsync(new NewAccount { DisplayName = "Demo" });
/// // point the client at server.BaseAddress
/// </code>
/// </summary>
public static class VelmoraServerHost
{
    /// <summary>Brings the schema up to date, binds <see cref="ServerOptions.Urls"/> and starts answering.</summary>
    /// <exception cref="InvalidOperationException">The options are unusable, e.g. no signing key.</exception>
    /// <exception cref="ServerStartException">The address is taken, or the database is unavailable or damaged.</exception>
    public static async Task<RunningServer> StartAsync(ServerOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();

        var db = Database.Create(options.ConnectionString, options.Database);
        WebApplication? app = null;
        try
        {
            await db.MigrateAsync(ct).ConfigureAwait(false);
            var counters = LimitCounters.Create(db);
            app = Build(options, db, counters);
            await app.StartAsync(ct).ConfigureAwait(false);
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!
                .Addresses.Select(a => new Uri(a)).ToList();
            return new RunningServer(app, db, addresses);
        }
        catch (Exception e)
        {
            if (app is not null)
            {
                await app.DisposeAsync().ConfigureAwait(false);
            }

            await db.DisposeAsync().ConfigureAwait(false);
            if (Faults.AtStart(e, options) is { } known)
            {
                throw known;
            }

            throw;
        }
    }

    /// <summary>
    /// Checks a new account and hashes its password, without a database: the slow half of making an
    /// account, done beside the start of the server that stores it.
    /// </summary>
    /// <exception cref="ArgumentException">A field is unusable.</exception>
    public static PreparedAccount PrepareAccount(ServerOptions options, NewAccount account) => Accounts.Prepare(options, account);

    /// <summary>Creates an account without a running server (no signing key needed).</summary>
    public static async Task<CreatedAccount> CreateAccountAsync(ServerOptions options, NewAccount account, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(account);
        await using var db = Database.Create(options.ConnectionString, options.Database);
        try
        {
            await db.MigrateAsync(ct).ConfigureAwait(false);
            return await Accounts.CreateAsync(new AccountStore(db), options, account, ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not ArgumentException && Faults.AtStart(e, options) is { } known)
        {
            throw known;
        }
    }

    /// <summary>Takes an account off the boards (or back on) without a running server; false when no account has the key.</summary>
    public static async Task<bool> SetBoardHiddenAsync(ServerOptions options, string privateKey, bool hidden, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(privateKey);
        await using var db = Database.Create(options.ConnectionString, options.Database);
        try
        {
            await db.MigrateAsync(ct).ConfigureAwait(false);
            return await new Boards.BoardStore(db).SetHiddenAsync(privateKey, hidden, ct).ConfigureAwait(false);
        }
        catch (Exception e) when (Faults.AtStart(e, options) is { } known)
        {
            throw known;
        }
    }

    private static WebApplication Build(ServerOptions options, Database db, LimitCounters counters)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ApplicationName = typeof(VelmoraServerHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // The claim route takes a replay; every route still reads under its own cap.
            k.Limits.MaxRequestBodySize = Math.Max(options.MaxBodyBytes, options.Runs.MaxClaimBodyBytes(options.MaxBodyBytes));
        });
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // A failed start is reported once, by whoever called StartAsync; the host's own report is a stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
        options.ConfigureLogging?.Invoke(builder.Logging);

        // The embedding process owns its signals (Ctrl+C, SIGTERM); the host does not hook them.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(db);
        builder.Services.AddSingleton<SessionWriter>();
        builder.Services.AddSingleton<RunChecker>();
        builder.Services.AddSingleton<PlatformService>();
        builder.Services.AddSingleton<OutageMonitor>();
        builder.Services.AddSingleton(counters);
        builder.Services.AddSingleton<RequestLimits>();
        builder.Services.AddSingleton<BodyRoom>();
        builder.Services.AddSingleton<Boards.BoardStore>();
        builder.Services.AddSingleton<Boards.DailyRuns>();

        var app = builder.Build();
        var proxies = ServerOptions.ParseTrustedProxies(options.TrustedProxies).Networks;
        if (proxies.Count > 0)
        {
            // Only hops from a trusted proxy are believed, right to left; the first other address is the client.
            var forwarded = new ForwardedHeadersOptions
            {
                ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
                ForwardLimit = null,
            };
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var network in proxies)
            {
                forwarded.KnownIPNetworks.Add(network);
            }

            app.UseForwardedHeaders(forwarded);
        }

        app.Use(GuardAsync);
        app.UseStatusCodePages(async pages =>
        {
            var status = pages.HttpContext.Response.StatusCode;
            var reason = ReasonPhrases.GetReasonPhrase(status);
            await ApiAnswer.Message(status, string.IsNullOrEmpty(reason) ? "request failed" : reason.ToLowerInvariant())
                .ExecuteAsync(pages.HttpContext).ConfigureAwait(false);
        });
        app.Use(LimitAddressAsync);
        app.MapVelmoraApi();
        Boards.BoardApi.MapBoards(app);
        Boards.BoardPages.MapBoardPages(app);
        Boards.DailyApi.MapDaily(app);
        return app;
    }

    /// <summary>Every route but /health counts against its address group's allowance; the signed POSTs count in their route.</summary>
    private static async Task LimitAddressAsync(HttpContext context, RequestDelegate next)
    {
        if (!context.Request.Path.StartsWithSegments("/health") && !VelmoraApi.IsSigned(context.Request))
        {
            var limits = context.RequestServices.GetRequiredService<RequestLimits>();
            var group = AddressGroup.Of(context.Connection.RemoteIpAddress);
            if (await limits.AddressAsync(group, context.RequestAborted).ConfigureAwait(false) is { } refusal)
            {
                await refusal.ExecuteAsync(context).ConfigureAwait(false);
                return;
            }
        }

        await next(context).ConfigureAwait(false);
    }

    /// <summary>Turns anything thrown below into a MsgResponse answer; a bad request stays a 4xx.</summary>
    private static async Task GuardAsync(HttpContext context, RequestDelegate next)
    {
        try
        {
            await next(context).ConfigureAwait(false);
            // A 200 to a POST went through the database: if it was away, it is back.
            if (context.Response.StatusCode == StatusCodes.Status200OK && HttpMethods.IsPost(context.Request.Method))
            {
                context.RequestServices.GetRequiredService<OutageMonitor>().Served();
            }
        }
        catch (Exception e) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away (whatever the read, write or query that noticed it threw): nobody is
            // left to answer, and nothing is wrong here. A claim cut short has either committed (its retry
            // gets the stored answer) or rolled back (its retry is granted as new).
            context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Velmora.Server")
                .LogDebug("Request to {Path} ended early: the client went away ({ExceptionType})", context.Request.Path.Value, e.GetType().Name);
        }
        catch (BadHttpRequestException e) when (!context.Response.HasStarted)
        {
            // The client's request is broken (its framing, its headers): one debug line, never a stack trace.
            // (A body's read failures are answered where it is read: RequestReader.)
            var status = e.StatusCode;
            context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Velmora.Server")
                .LogDebug("Bad request to {Path}: {Reason}", context.Request.Path.Value, e.Message);
            context.Response.Clear();
            context.Response.Headers.Connection = "close";
            await ApiAnswer.Message(status, "bad request").ExecuteAsync(context).ConfigureAwait(false);
        }
        catch (Exception e) when (!context.Response.HasStarted && Faults.IsDatabaseOutage(e))
        {
            // Stopped, unreachable or full: the client should come back, and the log hears of it once.
            context.RequestServices.GetRequiredService<OutageMonitor>().Refused(e);
            context.Response.Clear();
            await ApiAnswer.Later(StatusCodes.Status503ServiceUnavailable, "the database is unavailable; try again shortly",
                OutageMonitor.RetryAfterSeconds).ExecuteAsync(context).ConfigureAwait(false);
        }
        catch (Exception e) when (!context.Response.HasStarted)
        {
            context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Velmora.Server")
                .LogError(e, "Unhandled {ExceptionType} on {Path}: {Message}", e.GetType().Name, context.Request.Path.Value, e.Message);
            context.Response.Clear();
            await ApiAnswer.Message(StatusCodes.Status500InternalServerError, "internal error").ExecuteAsync(context).ConfigureAwait(false);
        }
    }
}

/// <summary>A started server. Dispose (or <see cref="StopAsync"/>) to stop it and release the database.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly Database _db;
    private int _stopped;

    internal RunningServer(WebApplication app, Database db, IReadOnlyList<Uri> addresses)
    {
        _app = app;
        _db = db;
        Addresses = addresses;
    }

    internal IServiceProvider Services => _app.Services;

    /// <summary>Every bound address with its real port.</summary>
    public IReadOnlyList<Uri> Addresses { get; }

    /// <summary>The first bound address, e.g. http://127.0.0.1:40123/; clients append the routes to it.</summary>
    public Uri BaseAddress => Addresses[0];

    /// <summary>Creates an account on this server's database and returns its credentials once.</summary>
    public Task<CreatedAccount> CreateAccountAsync(NewAccount account, CancellationToken ct = default) =>
        _app.Services.GetRequiredService<PlatformService>().CreateAccountAsync(account, ct);

    /// <summary>Stores an account made by <see cref="VelmoraServerHost.PrepareAccount"/> and returns its credentials once.</summary>
    public Task<CreatedAccount> CreateAccountAsync(PreparedAccount account, CancellationToken ct = default) =>
        _app.Services.GetRequiredService<PlatformService>().CreateAccountAsync(account, ct);

    public async Task StopAsync(CancellationToken ct = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
        {
            return;
        }

        try
        {
            await _app.StopAsync(ct).ConfigureAwait(false);
        }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
            await _db.DisposeAsync().ConfigureAwait(false);
        }
    }

    public ValueTask DisposeAsync() => new(StopAsync());
}

internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
