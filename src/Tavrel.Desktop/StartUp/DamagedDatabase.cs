using System.Globalization;
using Microsoft.Data.Sqlite;
using Tavrel.Platform;

namespace Tavrel.Desktop;

/// <summary>
/// The built-in server's database file, checked before the server opens it. A damaged file is
/// never deleted: it is moved aside, with its journal files and the demo account made in it, under
/// names that say when, and the server starts on a fresh one. Only damage counts: a file that is
/// busy, read-only or unreadable for its permissions stays where it is and the start fails as it would.
/// </summary>
internal static class DamagedDatabase
{
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>True when SQLite reports the file as not a database or corrupt, opening it or checking it.</summary>
    public static bool IsDamaged(string path)
    {
        if (!File.Exists(path) || new FileInfo(path).Length == 0) return false; // an empty file is a new database
        var connection = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        try
        {
            using var db = new SqliteConnection(connection);
            db.Open();
            using var check = db.CreateCommand();
            check.CommandText = "PRAGMA quick_check;";
            return check.ExecuteScalar() is not string result || !string.Equals(result, "ok", StringComparison.Ordinal);
        }
        catch (SqliteException ex) when (IsDamage(ex))
        {
            return true;
        }
    }

    /// <summary>An error that says the file's content is not a sound database.</summary>
    public static bool IsDamage(SqliteException ex) => ex.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase;

    /// <summary>
    /// Moves the database, its journal files and <paramref name="alongWith"/> (when they exist) to
    /// "&lt;name&gt;.damaged-&lt;UTC time&gt;" beside them; returns the database's new path.
    /// </summary>
    public static string MoveAside(string path, params string[] alongWith)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string suffix = ".damaged-" + stamp;
        for (int n = 2; File.Exists(path + suffix); n++) suffix = ".damaged-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        string moved = path + suffix;
        foreach (var file in new[] { path, path + "-wal", path + "-shm", path + "-journal" }.Concat(alongWith))
        {
            if (File.Exists(file)) File.Move(file, file + suffix);
        }
        DebugLog.Warning($"The built-in server's database {path} is damaged: moved aside to {moved}; a fresh one is made.");
        return moved;
    }
}
