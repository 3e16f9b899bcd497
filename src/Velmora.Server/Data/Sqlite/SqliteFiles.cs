using Microsoft.Data.Sqlite;

namespace Velmora.Server.Data.Sqlite;

/// <summary>
/// The SQLite file holds password hashes, live session codes and salts: it and its -wal, -shm and
/// -journal companions are the owner's alone (0600), and a folder made for them is 0700. SQLite creates
/// the companions with the database file's own mode, so making that file first is enough for them.
/// </summary>
internal static class SqliteFiles
{
    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerFolder = OwnerFile | UnixFileMode.UserExecute;

    public static void Secure(string connectionString)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var builder = new SqliteConnectionStringBuilder(connectionString);
        if (builder.Mode == SqliteOpenMode.Memory || string.IsNullOrEmpty(builder.DataSource) || builder.DataSource == ":memory:"
            || builder.DataSource.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            return;
        }

        var path = Path.GetFullPath(builder.DataSource);
        // Every folder made here is the owner's (the mode argument alone would cover the last one only).
        var missing = new Stack<string>();
        for (var folder = Path.GetDirectoryName(path); folder is not null && !Directory.Exists(folder); folder = Path.GetDirectoryName(folder))
        {
            missing.Push(folder);
        }

        while (missing.TryPop(out var folder))
        {
            Directory.CreateDirectory(folder, OwnerFolder);
        }

        if (!File.Exists(path) && builder.Mode == SqliteOpenMode.ReadWriteCreate)
        {
            try
            {
                // An empty file is a new database to SQLite.
                using var created = new FileStream(path, new FileStreamOptions
                {
                    Mode = FileMode.CreateNew,
                    Access = FileAccess.Write,
                    UnixCreateMode = OwnerFile,
                });
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another process starting on the same file made it first; its mode is checked below.
            }
        }

        foreach (var file in new[] { path, path + "-wal", path + "-shm", path + "-journal" })
        {
            if (File.Exists(file) && (File.GetUnixFileMode(file) & ~OwnerFile) != 0)
            {
                File.SetUnixFileMode(file, File.GetUnixFileMode(file) & OwnerFile);
            }
        }
    }
}
