using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Tavrel.Platform;

/// <summary>The simulation a replay names: the game's version and the digest of its code and content.</summary>
public sealed record BuildIdentity(string GameVersion, byte[] Digest)
{
    /// <summary>Whether <paramref name="header"/> names this simulation.</summary>
    public bool Recorded(ReplayHeader header) =>
        header is not null && header.GameVersion == GameVersion && header.BuildDigest.AsSpan().SequenceEqual(Digest);
}

/// <summary>
/// What a replay must match to be played by this build: the seed of the run (from the server's
/// game salt when online), and the build (<see cref="This"/>): the game's version and a digest of
/// the simulation's source and content.
/// </summary>
public static class RunIdentity
{
    /// <summary>The build a replay names. Assembly versions only: a rebuild of the same release reads its replays.</summary>
    public static string GameVersion { get; } =
        "tavrel " + (typeof(RunIdentity).Assembly.GetName().Version ?? new Version(0, 0)).ToString(3);

    /// <summary>
    /// The seed of an online run: the first four bytes (little-endian) of SHA-256 over "tavrel run "
    /// and the session's game salt. The server picks the salt, so it picks the enemy pattern, and a
    /// replay made under one salt does not pass under another session's.
    /// </summary>
    public static int SeedFromGameSalt(string gameSalt)
    {
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes("tavrel run " + gameSalt), digest);
        return System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(digest);
    }

    /// <summary>
    /// The seed of a daily run's player stream (its drops and when each gun first fires): as
    /// <see cref="SeedFromGameSalt"/>, over "tavrel daily player " and the salt. The day's seed is
    /// everyone's; this one is the session's, so a daily run's inputs do not replay under another's.
    /// </summary>
    public static int PlayerSeedFromGameSalt(string gameSalt)
    {
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes("tavrel daily player " + gameSalt), digest);
        return System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(digest);
    }

    /// <summary>A guest run's seed: nobody checks it, so any draw serves.</summary>
    public static int GuestSeed() => RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue);

    /// <summary>
    /// The digest of the game's and the engine's source the build was made of (see
    /// SimulationDigest.targets): the same for Debug, Release and a published single file of the
    /// same source, other for any change to the code that plays a run.
    /// </summary>
    public static string SourceDigest { get; } =
        typeof(RunIdentity).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "SimulationSource")?.Value
        ?? throw new InvalidOperationException("The game was built without its simulation source digest.");

    /// <summary>
    /// SHA-256 over the source digest and every tuned number and the world's geometry as they are now
    /// (<see cref="Balance"/> and <see cref="WorldFrame"/>, their public static values by name, floats
    /// by their bits): a replay of other code or other numbers cannot give the same run.
    /// </summary>
    public static byte[] BuildDigest => (byte[])s_digest.Value.Clone();

    /// <summary>This build, as its replays name it.</summary>
    public static BuildIdentity This => new(GameVersion, BuildDigest);

    private static readonly Lazy<byte[]> s_digest = new(() => DigestOf(SourceDigest, DescribeContent()));

    internal static byte[] DigestOf(string sourceDigest, string content) =>
        SHA256.HashData(Encoding.UTF8.GetBytes("tavrel simulation\nsource " + sourceDigest + "\n" + content));

    /// <summary>The text the digest is taken of, one value a line.</summary>
    public static string DescribeContent()
    {
        var text = new StringBuilder();
        foreach (var type in new[] { typeof(Balance), typeof(WorldFrame) })
        {
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Static).OrderBy(f => f.Name, StringComparer.Ordinal))
            {
                text.Append(type.Name).Append('.').Append(field.Name).Append('=');
                Describe(text, field.IsLiteral ? field.GetRawConstantValue() : field.GetValue(null));
                text.Append('\n');
            }
        }
        return text.ToString();
    }

    private static void Describe(StringBuilder text, object? value)
    {
        switch (value)
        {
            case null: text.Append("null"); break;
            case float f: text.Append(BitConverter.SingleToInt32Bits(f).ToString("x8", CultureInfo.InvariantCulture)); break;
            case double d: text.Append(BitConverter.DoubleToInt64Bits(d).ToString("x16", CultureInfo.InvariantCulture)); break;
            case string s: text.Append('"').Append(s).Append('"'); break;
            case Vector2 v: Describe(text, new[] { v.X, v.Y }); break;
            case Vector3 v: Describe(text, new[] { v.X, v.Y, v.Z }); break;
            case IFormattable n when value.GetType().IsPrimitive || value.GetType().IsEnum:
                text.Append(n.ToString(null, CultureInfo.InvariantCulture));
                break;
            case bool b: text.Append(b ? "true" : "false"); break;
            case System.Collections.IEnumerable list:
                text.Append('[');
                foreach (var item in list)
                {
                    Describe(text, item);
                    text.Append(',');
                }
                text.Append(']');
                break;
            default:
                // A record of numbers (enemy or bullet stats): its public fields and properties by name.
                var type = value.GetType();
                text.Append(type.Name).Append('{');
                foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
                    .Where(p => p.GetIndexParameters().Length == 0 && p.Name != "EqualityContract")
                    .OrderBy(p => p.Name, StringComparer.Ordinal))
                {
                    text.Append(p.Name).Append(':');
                    Describe(text, p.GetValue(value));
                    text.Append(';');
                }
                text.Append('}');
                break;
        }
    }
}
