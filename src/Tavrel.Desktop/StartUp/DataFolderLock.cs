namespace Tavrel.Desktop;

/// <summary>
/// One game per data folder: "tavrel.lock" in it is held open with an exclusive lock for the life
/// of the process, so a second copy started on the same folder finds it taken and leaves, instead
/// of both running a server on one database and writing the same files. The operating system drops
/// the lock when the process ends, however it ends; the file itself stays (it holds the pid of the
/// copy that holds it, for a person to read).
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tavrel.lock";

    private readonly FileStream? _file;

    private DataFolderLock(FileStream? file) => _file = file;

    /// <summary>The folder's lock, or null when another process holds it.</summary>
    public static DataFolderLock? TryAcquire(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        FileStream file;
        try
        {
            // FileShare.None is an exclusive lock: a share lock on Windows, flock on Linux and macOS.
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException ex)
        {
            // A folder the game may not write to: it plays on unlocked, and says why saving fails as it happens.
            Tavrel.Platform.DebugLog.Warning($"The data folder cannot be locked ({ex.Message}): a second copy would not be kept out.");
            return new DataFolderLock(null);
        }
        file.SetLength(0);
        using (var writer = new StreamWriter(file, leaveOpen: true)) writer.WriteLine(Environment.ProcessId);
        file.Flush();
        return new DataFolderLock(file);
    }

    public void Dispose() => _file?.Dispose();
}
