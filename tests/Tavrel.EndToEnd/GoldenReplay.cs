using Tavrel.Platform;

namespace Tavrel.EndToEnd;

/// <summary>
/// The golden run (tests/fixtures/golden.replay: seed 4242, score 1720, 3319 steps). The file names
/// the build that recorded it, and every change to the game's code is another build, so the window
/// and the verify command get its steps under a header naming this build.
/// </summary>
internal static class GoldenReplay
{
    public static string Path => System.IO.Path.Combine(AppContext.BaseDirectory, "fixtures", "golden.replay");

    /// <summary>The golden steps under a header naming <paramref name="build"/> (this build when null).</summary>
    public static byte[] ForThisBuild(BuildIdentity? build = null)
    {
        var file = File.ReadAllBytes(Path);
        var recorded = ReplayFile.ReadHeader<StepInput>(file).Header ?? throw new InvalidDataException("the golden replay is not a replay");
        var read = ReplayCheck.Read(file, build: new BuildIdentity(recorded.GameVersion, recorded.BuildDigest));
        if (!read.Ok) throw new InvalidDataException(read.Message);
        build ??= RunIdentity.This;
        return ReplayFile.Write(read.Header! with { GameVersion = build.GameVersion, BuildDigest = build.Digest }, read.Steps!, StepInputCodec.Instance);
    }

    /// <summary>Writes <see cref="ForThisBuild"/> into <paramref name="folder"/>; returns its path.</summary>
    public static string WriteForThisBuild(string folder)
    {
        var path = System.IO.Path.Combine(folder, "golden.replay");
        File.WriteAllBytes(path, ForThisBuild());
        return path;
    }
}
