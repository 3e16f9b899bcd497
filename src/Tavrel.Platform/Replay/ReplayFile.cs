using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Tavrel.Platform;

/// <summary>
/// Turns one step's input into a fixed number of integer channels and back. The container
/// codes each channel as deltas from the step before, so a channel that rarely changes (a key,
/// a flag) costs almost nothing and one that moves smoothly (a pointer) costs a few bits a step.
/// Decoding what encoding wrote must give back exactly the input the engine used.
/// </summary>
public interface IStepCodec<T>
{
    int Channels { get; }

    void Encode(in T step, Span<int> channels);

    T Decode(ReadOnlySpan<int> channels);
}

/// <summary>
/// A daily run's part of its header: the day (UTC) whose shared seed (<see cref="ReplayHeader.Seed"/>)
/// it played, and the seed of its player's own stream (drawn from their session), which a copy of
/// its inputs under another session does not have.
/// </summary>
public sealed record ReplayDaily(DateOnly Date, int PlayerSeed);

/// <summary>What a replay says about its run; the steps follow it in the file.</summary>
/// <param name="BuildDigest">
/// Names the simulation that recorded the run (its code and content), so that a reader refuses a
/// replay of another one before playing it. Files of format 1 made before it covered the code hold
/// a digest of the content alone in the same place, which no build now matches.
/// </param>
public sealed record ReplayHeader(
    string GameVersion,
    byte[] BuildDigest,
    int Seed,
    int StepsPerSecond,
    int Steps,
    int Score,
    int DurationSeconds)
{
    public const int DigestLength = 32;
    public const int MaxGameVersionBytes = 64;

    /// <summary>The game time the run took, in steps of 1/<see cref="StepsPerSecond"/> s.</summary>
    public double Seconds => StepsPerSecond > 0 ? (double)Steps / StepsPerSecond : 0;

    /// <summary>Set for a daily run (written in format 2); null for every other run (format 1, as ever).</summary>
    public ReplayDaily? Daily { get; init; }
}

public enum ReplayFault
{
    None,
    Empty,
    NotAReplay,
    OtherVersion,
    Truncated,
    Corrupt,
    TooLong,

    /// <summary>Readable, but made by another build or for another input layout.</summary>
    OtherBuild,
}

/// <summary>The outcome of reading a replay: the run, or why it was refused (never an exception).</summary>
public sealed record ReplayRead<T>(ReplayFault Fault, string Message, ReplayHeader? Header, T[]? Steps)
{
    public bool Ok => Fault == ReplayFault.None;

    internal static ReplayRead<T> Refused(ReplayFault fault, string message, ReplayHeader? header = null) =>
        new(fault, message, header, null);
}

/// <summary>How much a reader accepts; anything beyond is refused as too long before it is decoded.</summary>
public sealed record ReplayLimits(int MaxBytes, int MaxSteps)
{
    /// <summary>Two hours at 60 steps a second, in at most 4 MB.</summary>
    public static ReplayLimits Default { get; } = new(4 << 20, 2 * 3600 * 60);
}

/// <summary>
/// The .replay container. Little-endian:
/// <code>
/// "TVRP"  format version (u16)
/// game version (u8 length, UTF-8)  build digest (32)  seed (i32)  steps per second (u16)
/// steps (i32)  score (i32)  duration seconds (i32)  [format 2: day number (i32)  player seed (i32)]
/// channels (u8)  body length (i32)  packed length (i32)  packed body (Brotli)  SHA-256 of everything before it (32)
/// </code>
/// Format 2 is a daily run's (<see cref="ReplayHeader.Daily"/>, its day as <see cref="DateOnly.DayNumber"/>);
/// every other run is written in format 1, byte for byte as before, and both are read.
/// The body holds the channels one after another; each is a list of (run of unchanged steps,
/// zig-zag delta) pairs in variable-length integers. The checksum finds damage, not forgery:
/// a verifier replays the steps rather than trusting the header.
/// </summary>
public static class ReplayFile
{
    public const string Extension = ".replay";
    public const ushort FormatVersion = 1;

    /// <summary>The format of a daily run's replay: format 1 with the daily part after the duration.</summary>
    public const ushort DailyFormatVersion = 2;

    private const int DailyBytes = 4 + 4;

    private static ReadOnlySpan<byte> Magic => "TVRP"u8;
    private const int ChecksumLength = 32;

    // magic, version, version length, digest, seed, rate, steps, score, duration, channels, body, packed
    private const int FixedHeaderBytes = 4 + 2 + 1 + ReplayHeader.DigestLength + 4 + 2 + 4 + 4 + 4 + 1 + 4 + 4;

    /// <summary>The worst case of one channel value in the body: a run and a delta of five bytes each.</summary>
    private const int MaxBytesPerValue = 10;

    public static byte[] Write<T>(ReplayHeader header, ReadOnlySpan<T> steps, IStepCodec<T> codec)
    {
        ArgumentNullException.ThrowIfNull(header);
        ArgumentNullException.ThrowIfNull(codec);
        if (header.Steps != steps.Length)
            throw new ArgumentException($"The header says {header.Steps} steps; {steps.Length} were given.", nameof(header));
        if (header.BuildDigest is not { Length: ReplayHeader.DigestLength })
            throw new ArgumentException($"The build digest must be {ReplayHeader.DigestLength} bytes.", nameof(header));
        if (header.StepsPerSecond is <= 0 or > ushort.MaxValue)
            throw new ArgumentException("Steps per second must be 1 to 65535.", nameof(header));
        if (codec.Channels is <= 0 or > byte.MaxValue)
            throw new ArgumentException("A step has 1 to 255 channels.", nameof(codec));
        var version = Encoding.UTF8.GetBytes(header.GameVersion ?? "");
        if (version.Length > ReplayHeader.MaxGameVersionBytes)
            throw new ArgumentException($"The game version is longer than {ReplayHeader.MaxGameVersionBytes} bytes.", nameof(header));

        var body = EncodeBody(steps, codec);
        var packed = new byte[BrotliEncoder.GetMaxCompressedLength(body.Length)];
        if (!BrotliEncoder.TryCompress(body, packed, out int packedLength, quality: 9, window: 22))
            throw new InvalidOperationException("The replay body could not be compressed.");

        int headerLength = FixedHeaderBytes + version.Length + (header.Daily is null ? 0 : DailyBytes);
        var file = new byte[headerLength + packedLength + ChecksumLength];
        var w = new SpanWriter(file);
        w.Bytes(Magic);
        w.U16(header.Daily is null ? FormatVersion : DailyFormatVersion);
        w.U8((byte)version.Length);
        w.Bytes(version);
        w.Bytes(header.BuildDigest);
        w.I32(header.Seed);
        w.U16((ushort)header.StepsPerSecond);
        w.I32(header.Steps);
        w.I32(header.Score);
        w.I32(header.DurationSeconds);
        if (header.Daily is { } daily)
        {
            w.I32(daily.Date.DayNumber);
            w.I32(daily.PlayerSeed);
        }
        w.U8((byte)codec.Channels);
        w.I32(body.Length);
        w.I32(packedLength);
        w.Bytes(packed.AsSpan(0, packedLength));
        SHA256.HashData(file.AsSpan(0, w.Position), file.AsSpan(w.Position));
        return file;
    }

    /// <summary>Reads only the header (and checks the whole file's checksum), for listing and quick refusals.</summary>
    public static ReplayRead<T> ReadHeader<T>(ReadOnlySpan<byte> file, ReplayLimits? limits = null) =>
        Parse<T>(file, limits ?? ReplayLimits.Default, out _);

    /// <summary>Reads a whole replay; every fault of the bytes is a refusal with a message a player can read.</summary>
    public static ReplayRead<T> Read<T>(ReadOnlySpan<byte> file, IStepCodec<T> codec, ReplayLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(codec);
        var head = Parse<T>(file, limits ?? ReplayLimits.Default, out var layout);
        if (!head.Ok) return head;
        var header = head.Header!;
        if (layout.Channels != codec.Channels)
            return ReplayRead<T>.Refused(ReplayFault.OtherBuild,
                $"The replay records {layout.Channels} input values a step; this build records {codec.Channels}.", header);

        long maxBody = (long)header.Steps * layout.Channels * MaxBytesPerValue;
        if (layout.BodyLength < 0 || layout.BodyLength > maxBody)
            return ReplayRead<T>.Refused(ReplayFault.Corrupt, "The replay is damaged: its body length does not fit its steps.", header);

        var body = new byte[layout.BodyLength];
        var packed = file.Slice(layout.PackedOffset, layout.PackedLength);
        if (!BrotliDecoder.TryDecompress(packed, body, out int unpacked) || unpacked != body.Length)
            return ReplayRead<T>.Refused(ReplayFault.Corrupt, "The replay is damaged: its body does not unpack.", header);

        var steps = DecodeBody(body, header.Steps, codec);
        return steps is null
            ? ReplayRead<T>.Refused(ReplayFault.Corrupt, "The replay is damaged: its inputs do not decode.", header)
            : new ReplayRead<T>(ReplayFault.None, "", header, steps);
    }

    private readonly record struct Layout(int Channels, int BodyLength, int PackedOffset, int PackedLength);

    private static ReplayRead<T> Parse<T>(ReadOnlySpan<byte> file, ReplayLimits limits, out Layout layout)
    {
        layout = default;
        if (file.IsEmpty) return ReplayRead<T>.Refused(ReplayFault.Empty, "The replay file is empty.");
        if (file.Length > limits.MaxBytes)
            return ReplayRead<T>.Refused(ReplayFault.TooLong, $"The replay is {file.Length} bytes; at most {limits.MaxBytes} are accepted.");

        int magic = Math.Min(file.Length, Magic.Length);
        if (!file[..magic].SequenceEqual(Magic[..magic]))
            return ReplayRead<T>.Refused(ReplayFault.NotAReplay, "This is not a replay file.");
        if (file.Length < Magic.Length + 2)
            return ReplayRead<T>.Refused(ReplayFault.Truncated, "The replay is cut off: its header is incomplete.");

        var r = new SpanReader(file);
        r.Skip(Magic.Length);
        int format = r.U16();
        if (format != FormatVersion && format != DailyFormatVersion)
            return ReplayRead<T>.Refused(ReplayFault.OtherVersion,
                $"The replay is in format version {format}; this build reads versions {FormatVersion} and {DailyFormatVersion}.");
        int fixedBytes = FixedHeaderBytes + (format == DailyFormatVersion ? DailyBytes : 0);
        if (file.Length < fixedBytes)
            return ReplayRead<T>.Refused(ReplayFault.Truncated, "The replay is cut off: its header is incomplete.");

        int versionLength = r.U8();
        if (versionLength > ReplayHeader.MaxGameVersionBytes)
            return ReplayRead<T>.Refused(ReplayFault.Corrupt, "The replay is damaged: its game version is too long.");
        if (file.Length < fixedBytes + versionLength)
            return ReplayRead<T>.Refused(ReplayFault.Truncated, "The replay is cut off: its header is incomplete.");

        string gameVersion;
        try
        {
            gameVersion = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(r.Bytes(versionLength));
        }
        catch (DecoderFallbackException)
        {
            return ReplayRead<T>.Refused(ReplayFault.Corrupt, "The replay is damaged: its game version is not text.");
        }

        var digest = r.Bytes(ReplayHeader.DigestLength).ToArray();
        int seed = r.I32();
        int rate = r.U16();
        int steps = r.I32();
        int score = r.I32();
        int duration = r.I32();
        ReplayDaily? daily = null;
        if (format == DailyFormatVersion)
        {
            int day = r.I32();
            int playerSeed = r.I32();
            if (day < DateOnly.MinValue.DayNumber || day > DateOnly.MaxValue.DayNumber)
                return ReplayRead<T>.Refused(ReplayFault.Corrupt, "The replay is damaged: its daily run's day is impossible.");
            daily = new ReplayDaily(DateOnly.FromDayNumber(day), playerSeed);
        }
        int channels = r.U8();
        int bodyLength = r.I32();
        int packedLength = r.I32();
        var header = new ReplayHeader(gameVersion, digest, seed, rate, steps, score, duration) { Daily = daily };

        if (rate == 0 || steps < 0 || channels == 0)
            return ReplayRead<T>.Refused(ReplayFault.Corrupt, "The replay is damaged: its header holds impossible values.", header);
        if (steps > limits.MaxSteps)
            return ReplayRead<T>.Refused(ReplayFault.TooLong,
                $"The replay is {steps} steps long; at most {limits.MaxSteps} are accepted.", header);

        long expected = (long)r.Position + packedLength + ChecksumLength;
        if (packedLength < 0 || file.Length < expected)
            return ReplayRead<T>.Refused(ReplayFault.Truncated, "The replay is cut off: its body is incomplete.", header);
        if (file.Length > expected)
            return ReplayRead<T>.Refused(ReplayFault.Corrupt, "The replay is damaged: bytes follow its end.", header);

        Span<byte> sum = stackalloc byte[ChecksumLength];
        int summed = file.Length - ChecksumLength;
        SHA256.HashData(file[..summed], sum);
        if (!CryptographicOperations.FixedTimeEquals(sum, file[summed..]))
            return ReplayRead<T>.Refused(ReplayFault.Corrupt, "The replay is damaged: its checksum does not match.", header);

        layout = new Layout(channels, bodyLength, r.Position, packedLength);
        return new ReplayRead<T>(ReplayFault.None, "", header, null);
    }

    // ---- the body ---------------------------------------------------------------------------

    private static byte[] EncodeBody<T>(ReadOnlySpan<T> steps, IStepCodec<T> codec)
    {
        int channels = codec.Channels;
        var values = new int[steps.Length * channels];
        for (int i = 0; i < steps.Length; i++) codec.Encode(steps[i], values.AsSpan(i * channels, channels));

        var output = new List<byte>(steps.Length * 2 + 16);
        for (int c = 0; c < channels; c++)
        {
            int previous = 0;
            uint run = 0;
            for (int i = 0; i < steps.Length; i++)
            {
                int value = values[i * channels + c];
                int delta = unchecked(value - previous);
                previous = value;
                if (delta == 0)
                {
                    run++;
                    continue;
                }
                WriteVarint(output, run);
                WriteVarint(output, ZigZag(delta));
                run = 0;
            }
            if (run > 0) WriteVarint(output, run);
        }
        return [.. output];
    }

    private static T[]? DecodeBody<T>(ReadOnlySpan<byte> body, int steps, IStepCodec<T> codec)
    {
        int channels = codec.Channels;
        var values = new int[steps * channels];
        int at = 0;
        for (int c = 0; c < channels; c++)
        {
            int value = 0;
            long i = 0;
            while (i < steps)
            {
                if (!ReadVarint(body, ref at, out uint run) || run > steps - i) return null;
                for (long end = i + run; i < end; i++) values[i * channels + c] = value;
                if (i == steps) break;
                if (!ReadVarint(body, ref at, out uint zig) || zig == 0) return null;
                value = unchecked(value + UnZigZag(zig));
                values[i * channels + c] = value;
                i++;
            }
        }
        if (at != body.Length) return null;

        var result = new T[steps];
        try
        {
            for (int i = 0; i < steps; i++) result[i] = codec.Decode(values.AsSpan(i * channels, channels));
        }
        catch (ArgumentException)
        {
            return null; // a value the codec refuses: the same as a body that does not decode
        }
        return result;
    }

    private static uint ZigZag(int v) => (uint)((v << 1) ^ (v >> 31));

    private static int UnZigZag(uint v) => (int)(v >> 1) ^ -(int)(v & 1);

    private static void WriteVarint(List<byte> output, uint value)
    {
        while (value >= 0x80)
        {
            output.Add((byte)(value | 0x80));
            value >>= 7;
        }
        output.Add((byte)value);
    }

    private static bool ReadVarint(ReadOnlySpan<byte> input, ref int at, out uint value)
    {
        value = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (at >= input.Length) return false;
            byte b = input[at++];
            if (shift == 28 && b > 0x0F) return false; // more than 32 bits
            value |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return true;
        }
        return false;
    }

    private ref struct SpanWriter(Span<byte> span)
    {
        private readonly Span<byte> _span = span;
        public int Position { get; private set; }

        public void Bytes(ReadOnlySpan<byte> bytes)
        {
            bytes.CopyTo(_span[Position..]);
            Position += bytes.Length;
        }

        public void U8(byte v) => _span[Position++] = v;

        public void U16(ushort v)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(_span[Position..], v);
            Position += 2;
        }

        public void I32(int v)
        {
            BinaryPrimitives.WriteInt32LittleEndian(_span[Position..], v);
            Position += 4;
        }
    }

    // Callers check the length first; every read here is within the fixed header.
    private ref struct SpanReader(ReadOnlySpan<byte> span)
    {
        private readonly ReadOnlySpan<byte> _span = span;
        public int Position { get; private set; }

        public void Skip(int n) => Position += n;

        public ReadOnlySpan<byte> Bytes(int n)
        {
            var s = _span.Slice(Position, n);
            Position += n;
            return s;
        }

        public int U8() => _span[Position++];

        public int U16()
        {
            int v = BinaryPrimitives.ReadUInt16LittleEndian(_span[Position..]);
            Position += 2;
            return v;
        }

        public int I32()
        {
            int v = BinaryPrimitives.ReadInt32LittleEndian(_span[Position..]);
            Position += 4;
            return v;
        }
    }
}
