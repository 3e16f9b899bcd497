using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;

/// <summary>
/// What a replay must match to be played by this build: the seed of the run (from the server's
/// game salt when online), the game's version and a digest of the content and balance.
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

    /// <summary>A guest run's seed: nobody checks it, so any draw serves.</summary>
    public static int GuestSeed() => RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue);

    /// <summary>
    /// SHA-256 over every tuned number and the world's geometry (<see cref="Balance"/> and
    /// <see cref="WorldFrame"/>, their public static values by name, floats by their bits): a replay of
    /// other numbers cannot give the same run. Code changes are not in it; the recorded fixture run
    /// catches those.
    /// </summary>
    public static byte[] ContentDigest => (byte[])s_digest.Value.Clone();

    private static readonly Lazy<byte[]> s_digest = new(() => SHA256.HashData(Encoding.UTF8.GetBytes(DescribeContent())));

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
