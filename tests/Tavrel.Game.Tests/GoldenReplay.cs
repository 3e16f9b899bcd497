using Tavrel.Platform;

namespace Tavrel.Game.Tests;

/// <summary>
/// The recorded fixture runs in tests/fixtures. Each file names the build that recorded it, and
/// every change to the game's code is another build: what they pin is that the code still plays
/// their steps the same, so they are played as the build they name, or restamped for this one.
/// </summary>
internal static class GoldenReplay
{
    public static byte[] Fixture(string name = "golden.replay") => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", name));

    /// <summary>The build a fixture names.</summary>
    public static BuildIdentity AsRecorded(byte[] file) =>
        ReplayFile.ReadHeader<StepInput>(file).Header is { } h ? new BuildIdentity(h.GameVersion, h.BuildDigest) : throw new InvalidDataException("not a replay");

    /// <summary>A fixture's steps under a header naming this build.</summary>
    public static byte[] ForThisBuild(string name = "golden.replay")
    {
        var file = Fixture(name);
        var read = ReplayCheck.Read(file, build: AsRecorded(file));
        if (!read.Ok) throw new InvalidDataException(read.Message);
        return ReplayFile.Write(read.Header! with { GameVersion = RunIdentity.GameVersion, BuildDigest = RunIdentity.BuildDigest }, read.Steps!, StepInputCodec.Instance);
    }
}
