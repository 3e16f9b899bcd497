using System.Data.Common;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Velmora.Server.Hosting;

/// <summary>Why a server did not start; the number is the command line's exit code.</summary>
public enum StartFailure
{
    /// <summary>A setting is missing or unusable.</summary>
    Settings = 2,

    /// <summary>The address to listen on is taken or not allowed.</summary>
    Listen = 3,

    /// <summary>The database cannot be reached or written (stopped, full disk, no access).</summary>
    DatabaseUnavailable = 4,

    /// <summary>The database file is damaged or is not a database.</summary>
    DatabaseCorrupt = 5,
}

/// <summary>A start that failed for a reason an operator can act on; the message is one line saying which.</summary>
public sealed class ServerStartException(StartFailure reason, string message, Exception? inner = null)
    : InvalidOperationException(message, inner)
{
    public StartFailure Reason { get; } = reason;

    public int ExitCode => (int)Reason;

    /// <summary>The setting at fault (Velmora:RateLimits:AddressPermitLimit), for a <see cref="StartFailure.Settings"/> failure that has one.</summary>
    public string? Key { get; private init; }

    /// <summary>
    /// A setting that refuses the start: "Refusing to start: {key}: {problem}." Anything that checks
    /// settings at start throws this, so that the command line exits with <see cref="StartFailure.Settings"/>.
    /// </summary>
    public static ServerStartException Setting(string key, string problem, Exception? inner = null) =>
        new(StartFailure.Settings, $"Refusing to start: {key}: {problem}.", inner) { Key = key };

    /// <summary>A settings failure whose message is written whole (it already names the key).</summary>
    internal static ServerStartException SettingSaying(string key, string message) =>
        new(StartFailure.Settings, message) { Key = key };
}

/// <summary>Sorts database and listening failures into those that say "come back later" and the rest.</summary>
internal static class Faults
{
    /// <summary>The database cannot serve right now (stopped, unreachable, full, locked, damaged); it may come back by itself.</summary>
    public static bool IsDatabaseOutage(Exception e) => Find(e, static x => x switch
    {
        SqliteException s => (s.SqliteErrorCode & 0xFF) is 5 or 6 or 7 or 8 or 10 or 11 or 13 or 14 or 15 or 26,
        PostgresException p => p.SqlState.StartsWith("08", StringComparison.Ordinal)
            || p.SqlState.StartsWith("53", StringComparison.Ordinal)
            || p.SqlState.StartsWith("57P", StringComparison.Ordinal)
            || p.SqlState.StartsWith("58", StringComparison.Ordinal),
        NpgsqlException n => n.IsTransient,
        _ => false,
    });

    /// <summary>The SQLite file is damaged (SQLITE_CORRUPT) or is not a database (SQLITE_NOTADB).</summary>
    public static bool IsCorruptDatabase(Exception e) =>
        Find(e, static x => x is SqliteException s && (s.SqliteErrorCode & 0xFF) is 11 or 26);

    private static bool IsListenFailure(Exception e) =>
        Find(e, static x => x is AddressInUseException
            || x is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse or SocketError.AccessDenied or SocketError.AddressNotAvailable });

    /// <summary>What to tell an operator about a failed start, or null when it is not one of the known kinds.</summary>
    public static ServerStartException? AtStart(Exception e, ServerOptions options)
    {
        if (e is ServerStartException known)
        {
            return known;
        }

        if (IsListenFailure(e))
        {
            return new ServerStartException(StartFailure.Listen, $"Refusing to start: cannot listen on {options.Urls}: {Innermost(e).Message}", e);
        }

        if (IsCorruptDatabase(e))
        {
            return new ServerStartException(StartFailure.DatabaseCorrupt,
                $"Refusing to start: the database {Describe(options)} is damaged or not a database ({Innermost(e).Message}); restore it from a backup or move it away.", e);
        }

        if (IsDatabaseOutage(e) || Find(e, static x => x is DbException))
        {
            return new ServerStartException(StartFailure.DatabaseUnavailable,
                $"Refusing to start: the database {Describe(options)} cannot be used: {Innermost(e).Message}", e);
        }

        return null;
    }

    /// <summary>Where the database is, without anything secret from the connection string.</summary>
    internal static string Describe(ServerOptions options)
    {
        var builder = new DbConnectionStringBuilder();
        try
        {
            builder.ConnectionString = options.ConnectionString;
        }
        catch (ArgumentException)
        {
            return "(unreadable connection string)";
        }

        string Get(string key) => builder.TryGetValue(key, out var v) ? Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "" : "";
        var host = Get("Host") is { Length: > 0 } h ? h : Get("Server");
        if (host.Length > 0)
        {
            var port = Get("Port");
            return $"at {host}{(port.Length > 0 ? ":" + port : "")}/{Get("Database")}";
        }

        return $"'{(Get("Data Source") is { Length: > 0 } d ? d : Get("DataSource"))}'";
    }

    private static Exception Innermost(Exception e)
    {
        // The most specific message, but not a bare socket error when a wrapper names the address.
        while (e.InnerException is { } inner && inner is not SocketException)
        {
            e = inner;
        }

        return e;
    }

    private static bool Find(Exception? e, Func<Exception, bool> match)
    {
        for (; e is not null; e = e.InnerException)
        {
            if (match(e))
            {
                return true;
            }

            if (e is AggregateException aggregate && aggregate.InnerExceptions.Any(x => Find(x, match)))
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>
/// Tells the log once that the database went away and once that it came back, however many requests
/// are refused in between; each of them is answered 503 with Retry-After.
/// </summary>
internal sealed partial class OutageMonitor(ILogger<OutageMonitor> log)
{
    public const int RetryAfterSeconds = 5;

    private int _down;
    private long _refused;

    public bool IsDown => Volatile.Read(ref _down) == 1;

    public void Refused(Exception e)
    {
        Interlocked.Increment(ref _refused);
        if (Interlocked.Exchange(ref _down, 1) == 0)
        {
            LogDown(e.GetType().Name, e.Message);
        }
    }

    /// <summary>A request that needed the database succeeded.</summary>
    public void Served()
    {
        if (Interlocked.Exchange(ref _down, 0) == 1)
        {
            LogBack(Interlocked.Exchange(ref _refused, 0));
        }
    }

    [LoggerMessage(Level = LogLevel.Error, Message = "The database is unavailable ({ExceptionType}: {Message}); requests get 503 until it is back")]
    private partial void LogDown(string exceptionType, string message);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The database is back; {Refused} request(s) got 503 meanwhile")]
    private partial void LogBack(long refused);
}
