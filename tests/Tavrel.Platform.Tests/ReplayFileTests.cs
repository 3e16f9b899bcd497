/*
 * Checks that ReplayFile writes a run and reads it back unchanged, and that it refuses damaged or
 * forged bytes with a fault instead of throwing. Header and Run produce the same data for the same
 * step count, so a test can rebuild what it expects rather than keep it. Damage comes in two
 * kinds: Patched leaves the old checksum in place, so the change breaks it, while Resealed writes
 * a new one, so that the checks behind the checksum are reached. The offset helpers locate header
 * fields for both.
 */
using System.Buffers.Binary;
using Tavrel.Platform;

namespace Tavrel.Platform.Tests;

public sealed class ReplayFileTests
{
    /// <summary>A pointer that drifts, a button held now and then, and a value at the ends of the range.</summary>
    private readonly record struct Probe(int X, int Y, bool Held, int Extreme);

    /// <summary>
    /// The parameter changes just the channel count that is declared; encoding and decoding still
    /// use four values. A count of 5 therefore stands for a reader whose codec does not match the
    /// file.
    /// </summary>
    private sealed class ProbeCodec(int channels = 4) : IStepCodec<Probe>
    {
        public int Channels => channels;

        public void Encode(in Probe step, Span<int> c)
        {
            c[0] = step.X;
            c[1] = step.Y;
            c[2] = step.Held ? 1 : 0;
            c[3] = step.Extreme;
        }

        /// <summary>
        /// Throwing is how a codec refuses a value. Read is expected to turn that into a Corrupt
        /// result, not to let it through to the caller.
        /// </summary>
        public Probe Decode(ReadOnlySpan<int> c) =>
            c[2] is 0 or 1 ? new Probe(c[0], c[1], c[2] == 1, c[3]) : throw new ArgumentException("held is 0 or 1");
    }

    private static Probe[] Run(int steps)
    {
        // The fixed seed makes repeated calls return equal steps, which the read-back comparisons
        // rely on.
        var random = new Random(5);
        var list = new Probe[steps];
        int x = 270, y = 800;
        for (int i = 0; i < steps; i++)
        {
            // X changes on every third step by -6 to 6, as the upper bound of Next is exclusive,
            // and stays within 0 to 540.
            if (i % 3 == 0) x = Math.Clamp(x + random.Next(-6, 7), 0, 540);
            bool held = i / 90 % 2 == 0;
            // The ends of the int range appear at steps 500 and 999 of each thousand, so runs of
            // 500 steps or fewer hold none of them.
            list[i] = new Probe(x, y, held, i % 1000 == 999 ? int.MinValue : i % 1000 == 500 ? int.MaxValue : 0);
        }
        return list;
    }

    private static ReplayHeader Header(int steps) =>
        new("1.2.3-test", Enumerable.Range(0, 32).Select(i => (byte)i).ToArray(), Seed: -123456, StepsPerSecond: 60,
            Steps: steps, Score: 4820, DurationSeconds: steps / 60);

    private static byte[] File(int steps = 3000) => ReplayFile.Write(Header(steps), Run(steps), new ProbeCodec());

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3000)]
    public void What_is_written_reads_back_exactly(int steps)
    {
        var read = ReplayFile.Read(File(steps), new ProbeCodec());

        Assert.True(read.Ok, read.Message);
        var header = read.Header!;
        // Record equality compares an array member by reference, so the digest read back is put
        // into the expected header here, and its bytes are compared on the next line.
        Assert.Equal(Header(steps) with { BuildDigest = header.BuildDigest }, header);
        Assert.Equal(Header(steps).BuildDigest, header.BuildDigest);
        Assert.Equal(Run(steps), read.Steps);
    }

    [Fact]
    public void A_daily_runs_header_is_written_in_format_2_and_reads_back_while_every_other_stays_format_1_byte_for_byte()
    {
        var daily = Header(300) with { Daily = new ReplayDaily(new DateOnly(2027, 1, 2), -77) };
        var dailyFile = ReplayFile.Write(daily, Run(300), new ProbeCodec());
        var plainFile = File(300);

        var read = ReplayFile.Read(dailyFile, new ProbeCodec());
        Assert.True(read.Ok, read.Message);
        Assert.Equal(daily.Daily, read.Header!.Daily);
        Assert.Equal(Run(300), read.Steps);
        // The format number is a little-endian 16-bit value right after the four magic bytes.
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(dailyFile.AsSpan(4)));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(plainFile.AsSpan(4)));
        Assert.Null(ReplayFile.Read(plainFile, new ProbeCodec()).Header!.Daily);
        // The daily part is the only difference: eight bytes after the duration.
        Assert.Equal(plainFile.Length + 8, dailyFile.Length);
        // Eight bytes past the score's start skips the score and the duration. The comparison
        // begins at 6, behind the magic and the format number, because that number differs between
        // the two files.
        int after = ScoreOffset(plainFile) + 8;
        Assert.Equal(plainFile.AsSpan(6, after - 6).ToArray(), dailyFile.AsSpan(6, after - 6).ToArray());
    }

    [Fact]
    public void The_header_alone_reads_without_a_codec()
    {
        var read = ReplayFile.ReadHeader<Probe>(File());
        Assert.True(read.Ok, read.Message);
        Assert.Equal(3000, read.Header!.Steps);
        Assert.Equal(50, read.Header.Seconds);
        Assert.Null(read.Steps);
    }

    /// <summary>
    /// The names are keys into the switch in Damaged_files_are_refused_with_a_reason; a name
    /// without an arm there throws.
    /// </summary>
    public static TheoryData<string, ReplayFault> Damage() => new()
    {
        { "empty", ReplayFault.Empty },
        { "random bytes", ReplayFault.NotAReplay },
        { "text file", ReplayFault.NotAReplay },
        { "magic only", ReplayFault.Truncated },
        { "other format version", ReplayFault.OtherVersion },
        { "cut in the header", ReplayFault.Truncated },
        { "cut in the body", ReplayFault.Truncated },
        { "cut before the checksum", ReplayFault.Truncated },
        { "bytes after the end", ReplayFault.Corrupt },
        { "one bit flipped in the body", ReplayFault.Corrupt },
        { "score edited", ReplayFault.Corrupt },
        { "over the size limit", ReplayFault.TooLong },
        { "over the step limit", ReplayFault.TooLong },
        { "other channel count", ReplayFault.OtherBuild },
        { "body that does not unpack", ReplayFault.Corrupt },
        { "body with a value the codec refuses", ReplayFault.Corrupt },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Damaged_files_are_refused_with_a_reason(string damage, ReplayFault fault)
    {
        var good = File();
        var codec = new ProbeCodec();
        var limits = ReplayLimits.Default;
        // The last 32 bytes are the checksum, so a position 40 from the end lies 8 bytes before
        // the end of the body. The edited score keeps its old checksum and fails on that, while
        // the body that does not unpack is resealed to get past it.
        byte[] bytes = damage switch
        {
            "empty" => [],
            "random bytes" => RandomBytes(5000),
            "text file" => "privateKey=ABCDEFGH\n"u8.ToArray(),
            "magic only" => good[..4],
            "other format version" => Patched(good, 4, b => BinaryPrimitives.WriteUInt16LittleEndian(b, 3)),
            "cut in the header" => good[..20],
            "cut in the body" => good[..(good.Length - 40)],
            "cut before the checksum" => good[..(good.Length - 1)],
            "bytes after the end" => [.. good, 0],
            "one bit flipped in the body" => Patched(good, good.Length - 40, b => b[0] ^= 0x10),
            "score edited" => Patched(good, ScoreOffset(good), b => BinaryPrimitives.WriteInt32LittleEndian(b, 999_999)),
            "over the size limit" => good,
            "over the step limit" => good,
            "other channel count" => good,
            "body that does not unpack" => Resealed(good, b => b[^1] ^= 0xFF),
            "body with a value the codec refuses" => ReplayFile.Write(Header(2), [new Probe(1, 1, true, 0), new Probe(1, 1, false, 0)], new RawCodec()),
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };
        // These three cases leave the bytes good and change the reader instead: a size limit one
        // byte short, a step limit one below 3000, or a codec with another channel count.
        if (damage == "over the size limit") limits = new ReplayLimits(good.Length - 1, 100_000);
        if (damage == "over the step limit") limits = new ReplayLimits(1 << 20, 2999);
        if (damage == "other channel count") codec = new ProbeCodec(5);

        var read = ReplayFile.Read(bytes, codec, limits);

        Assert.False(read.Ok);
        Assert.Equal(fault, read.Fault);
        Assert.Null(read.Steps);
        Assert.False(string.IsNullOrWhiteSpace(read.Message));
    }

    [Fact]
    public void No_single_byte_change_or_cut_throws_or_is_accepted()
    {
        var good = File(300);
        var codec = new ProbeCodec();
        for (int i = 0; i < good.Length; i++)
        {
            // XOR with a non-zero value changes the byte whatever it was, so no round tests an
            // unchanged file by accident.
            var changed = Patched(good, i, b => b[0] ^= 0x41);
            var read = ReplayFile.Read(changed, codec);
            Assert.False(read.Ok, $"byte {i} changed was accepted");
            Assert.False(ReplayFile.Read(good.AsSpan(0, i), codec).Ok, $"cut at {i} was accepted");
        }
    }

    [Fact]
    public void A_body_rebuilt_to_pass_the_checksum_is_still_checked_against_its_steps()
    {
        // Someone who edits the steps count and re-seals the file gets a body that no longer fits.
        var good = File(100);
        // The body still holds 100 steps while the header claims 200. With the checksum fresh, the
        // refusal has to come from comparing the two.
        var forged = Resealed(good, b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(StepsOffset(b)), 200));
        var read = ReplayFile.Read(forged, new ProbeCodec());
        Assert.Equal(ReplayFault.Corrupt, read.Fault);
    }

    [Theory]
    [InlineData(3000, true)]
    [InlineData(2999, false)]
    public void A_replay_of_exactly_the_step_limit_is_read_and_one_step_over_it_is_too_long(int maxSteps, bool read)
    {
        var limits = new ReplayLimits(1 << 20, maxSteps);

        var whole = ReplayFile.Read(File(3000), new ProbeCodec(), limits);
        // The header-only read has to apply the same step limit, although it does not return any
        // steps.
        var head = ReplayFile.ReadHeader<Probe>(File(3000), limits);

        Assert.Equal(read ? ReplayFault.None : ReplayFault.TooLong, whole.Fault);
        Assert.Equal(read ? ReplayFault.None : ReplayFault.TooLong, head.Fault);
        if (read) Assert.Equal(Run(3000), whole.Steps);
    }

    /// <summary>
    /// A file of a few dozen bytes whose header states a body of 1 GiB for its one step is refused on
    /// that length, before a buffer for the body is made: a reader must not let a file's own word
    /// decide how much memory it takes.
    /// </summary>
    [Fact]
    public void A_tiny_file_stating_a_huge_body_is_refused_before_the_body_is_allocated()
    {
        // The offset passes the step count, score and duration, four bytes each, and one more byte
        // to reach the stated body length. Resealing keeps the checksum from refusing the file
        // first.
        var file = Resealed(File(1), b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(StepsOffset(b) + 4 + 4 + 4 + 1), 1 << 30));
        Assert.InRange(file.Length, 1, 200);
        var codec = new ProbeCodec();
        ReplayFile.Read(file, codec); // the first call's one-time costs are not the file's

        // The counter covers the current thread alone, so tests running on other threads do not
        // add to it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var read = ReplayFile.Read(file, codec);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(ReplayFault.Corrupt, read.Fault);
        // Several kinds of damage give Corrupt; the message shows that it was the length check
        // that refused the file.
        Assert.Contains("body length does not fit its steps", read.Message, StringComparison.Ordinal);
        Assert.True(allocated < 64 * 1024, $"{allocated} bytes were allocated to refuse a {file.Length}-byte file");
    }

    private static int ScoreOffset(byte[] file) => StepsOffset(file) + 4;

    /// <summary>
    /// Adds the magic (4), the format number (2), a length byte at index 6 and the text it counts,
    /// the 32-byte digest, and six more bytes. With the 10-character build text used here that is
    /// 55. It reads nothing past index 6, so it also works on a copy without its checksum.
    /// </summary>
    private static int StepsOffset(byte[] file) => 4 + 2 + 1 + file[6] + 32 + 4 + 2;

    private static byte[] Patched(byte[] file, int at, Action<Span<byte>> patch)
    {
        // Working on a clone lets a caller patch the same good file again and again. The span
        // starts at the given position, so b[0] in a patch is the byte there.
        var copy = (byte[])file.Clone();
        patch(copy.AsSpan(at));
        return copy;
    }

    /// <summary>Applies a change and writes a fresh checksum, as a forger would.</summary>
    private static byte[] Resealed(byte[] file, Action<byte[]> change)
    {
        // The range makes a new array without the old checksum, so the caller's file stays as it
        // was, and b[^1] in a change is the last byte of the body. The hash is taken after the
        // change and covers all the bytes before it.
        var copy = file[..^32];
        change(copy);
        return [.. copy, .. System.Security.Cryptography.SHA256.HashData(copy)];
    }

    private static byte[] RandomBytes(int n)
    {
        var bytes = new byte[n];
        new Random(11).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Writes held as 7: a file from a build whose codec the reading build refuses.</summary>
    private sealed class RawCodec : IStepCodec<Probe>
    {
        /// <summary>
        /// The same count as ProbeCodec declares, so the file passes the channel check and is
        /// refused on the value 7 itself.
        /// </summary>
        public int Channels => 4;

        public void Encode(in Probe step, Span<int> c)
        {
            c[0] = step.X;
            c[1] = step.Y;
            c[2] = step.Held ? 7 : 0;
            c[3] = step.Extreme;
        }

        public Probe Decode(ReadOnlySpan<int> c) => default;
    }
}
