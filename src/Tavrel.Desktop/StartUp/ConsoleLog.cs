using System.Globalization;
using Tavrel.Platform;

namespace Tavrel.Desktop;

/// <summary>The engine's debug log on the console: warnings and errors to stderr. Secrets never reach the log in the first place.</summary>
internal static class ConsoleLog
{
    public static void Write(LogEntry entry)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:HH:mm:ss.fff} {Label(entry.Level)} [{entry.Step}] {entry.Message}");
        if (entry.Level == LogLevel.Info) Console.Out.WriteLine(line);
        else Console.Error.WriteLine(line);
    }

    private static string Label(LogLevel level) => level switch
    {
        LogLevel.Info => "info ",
        LogLevel.Warning => "warn ",
        _ => "error",
    };
}
