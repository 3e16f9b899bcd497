namespace Tavrel.Platform;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, long Step);

/// <summary>
/// The engine's debug log: the one log the game writes to. Keeps the latest entries for tests and
/// forwards each one to <see cref="Written"/>, where the desktop host attaches its logger.
/// </summary>
public static class DebugLog
{
    private const int Capacity = 2000;
    private static readonly Queue<LogEntry> s_entries = new();
    private static readonly Lock s_lock = new();

    public static event Action<LogEntry>? Written;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static IReadOnlyList<LogEntry> Entries
    {
        get { lock (s_lock) return [.. s_entries]; }
    }

    public static bool Contains(string fragment, LogLevel? level = null)
    {
        lock (s_lock)
        {
            foreach (var e in s_entries)
            {
                if ((level is null || e.Level == level) && e.Message.Contains(fragment, StringComparison.Ordinal)) return true;
            }
        }
        return false;
    }

    public static void Clear()
    {
        lock (s_lock) s_entries.Clear();
    }

    private static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, Engine.Current?.Time.StepCount ?? 0);
        lock (s_lock)
        {
            if (s_entries.Count == Capacity) s_entries.Dequeue();
            s_entries.Enqueue(entry);
        }
        Written?.Invoke(entry);
    }
}
