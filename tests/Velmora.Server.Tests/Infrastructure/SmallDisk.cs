using System.Diagnostics;

namespace Velmora.Server.Tests.Infrastructure;

/// <summary>A fact that needs root (to mount a small tmpfs); elsewhere it skips and says so.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute()
    {
        if (!SmallDisk.CanMount.Value)
        {
            Skip = "needs root and permission to mount a tmpfs (a small disk to fill)";
        }
    }
}

/// <summary>A 2 MB tmpfs of the test's own, to be filled to the last byte and emptied again.</summary>
public sealed class SmallDisk : IAsyncDisposable
{
    public static readonly Lazy<bool> CanMount = new(() =>
    {
        if (Environment.UserName != "root" || !OperatingSystem.IsLinux())
        {
            return false;
        }

        var probe = Directory.CreateTempSubdirectory("velmora-mount-probe-").FullName;
        try
        {
            return Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", probe) == 0 && Run("umount", probe) == 0;
        }
        finally
        {
            Directory.Delete(probe);
        }
    });

    private SmallDisk(string folder) => Folder = folder;

    public string Folder { get; }

    private string Filler => Path.Combine(Folder, "filler");

    public static Task<SmallDisk> MountAsync()
    {
        var folder = Directory.CreateTempSubdirectory("velmora-disk-").FullName;
        Assert.Equal(0, Run("mount", "-t", "tmpfs", "-o", "size=2m", "tmpfs", folder));
        return Task.FromResult(new SmallDisk(folder));
    }

    /// <summary>Writes until the disk refuses another byte.</summary>
    public void Fill()
    {
        using var file = new FileStream(Filler, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                file.Write(block);
                file.Flush();
            }
        }
        catch (IOException)
        {
            // Full: tmpfs hands out whole pages, so no smaller write would fit either.
        }
    }

    public void Empty() => File.Delete(Filler);

    public ValueTask DisposeAsync()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Run("umount", "-l", Folder);
        Directory.Delete(Folder, recursive: true);
        return ValueTask.CompletedTask;
    }

    private static int Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var p = Process.Start(start)!;
        p.WaitForExit();
        return p.ExitCode;
    }
}
