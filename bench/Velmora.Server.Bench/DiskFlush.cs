using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Velmora.Server.Bench;

/// <summary>
/// What one durable commit costs this disk at least: a 4 KB write into a file's existing block and
/// <c>fdatasync</c>, as a reused WAL is flushed (a full flush where there is no fdatasync); the median
/// of 200, after 20 to settle.
/// </summary>
internal static class DiskFlush
{
    public static double MedianMs(string folder)
    {
        var path = Path.Combine(folder, $"flush-{Environment.ProcessId}.bin");
        try
        {
            using var file = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.None, 1);
            var block = new byte[4096];
            file.Write(block);
            Flush(file);
            var times = new List<double>(200);
            for (var i = 0; i < 220; i++)
            {
                block[0] = (byte)i;
                file.Position = 0;
                var start = Stopwatch.GetTimestamp();
                file.Write(block);
                Flush(file);
                if (i >= 20)
                {
                    times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                }
            }

            times.Sort();
            return times[times.Count / 2];
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static void Flush(FileStream file)
    {
        if (!OperatingSystem.IsLinux())
        {
            file.Flush(flushToDisk: true);
            return;
        }

        file.Flush();
        if (fdatasync((int)file.SafeFileHandle.DangerousGetHandle()) != 0)
        {
            throw new IOException($"fdatasync failed: {Marshal.GetLastPInvokeError()}");
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int fdatasync(int fd);
}
