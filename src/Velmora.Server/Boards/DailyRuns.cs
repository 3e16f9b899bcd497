using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Velmora.Server.Data;
using Velmora.Server.Hosting;
using Velmora.Server.Runs;

namespace Velmora.Server.Boards;

/// <summary>
/// The daily run: one seed a day (UTC) for everyone, an HMAC of the day under the server's daily
/// secret, so nobody can tell a day's seed before the server publishes it; and the binding of a daily
/// run to its player. Every board replay can be downloaded and every daily run plays the same enemies,
/// so the game makes a daily run's drops and enemy fire from the session's own salt (a copied input
/// stream does not survive another session's) and the verifier reports the run's path; a verified daily
/// run whose path is nearly another account's on the same day is a copy, refused before anything is granted.
/// </summary>
internal sealed class DailyRuns(Database db, ServerOptions options)
{
    /// <summary>Two path samples are the same place when this close (of 256 across the field).</summary>
    public const int Tolerance = 6;

    /// <summary>Paths compared over fewer samples in which the ship moved than this are never called copies.</summary>
    public const int MinSamples = 20;

    /// <summary>The share of the compared samples at the same place that makes a copy.</summary>
    public const double CopiedShare = 0.9;

    /// <summary>A move between two samples this large (of 256) or more counts for the shape of a path.</summary>
    public const int ShapeMove = 4;

    /// <summary>Two moves are the same when this close.</summary>
    public const int ShapeTolerance = 2;

    // Marks (see Marks) are stretches of BandSamples samples; a path has at most MaxMarks, and a claim
    // is compared with the MaxCandidates paths sharing the most marks with it.
    private const int BandSamples = 4;
    private const int MaxMarks = 256;
    private const int MaxCandidates = 16;

    private readonly SemaphoreSlim _keyLock = new(1, 1);
    private byte[]? _key;
    private int _prunedOn;

    public static string DayText(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public DateOnly Today => DateOnly.FromDateTime(options.TimeProvider.GetUtcNow().UtcDateTime);

    /// <summary>The seed of <paramref name="day"/>: the first four bytes (little-endian) of HMAC-SHA256(secret, "tavrel daily " + day).</summary>
    public async Task<int> SeedAsync(DateOnly day, CancellationToken ct)
    {
        var key = await KeyAsync(ct).ConfigureAwait(false);
        var mac = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes("tavrel daily " + DayText(day)));
        return BinaryPrimitives.ReadInt32LittleEndian(mac);
    }

    /// <summary>
    /// The daily seeds a claim of a run of <paramref name="durationSeconds"/> may carry now: today's,
    /// and the day before's when the run, by its length, began no later than the grace after midnight.
    /// </summary>
    public async Task<IReadOnlyList<DailySeed>> AcceptedAsync(int durationSeconds, CancellationToken ct)
    {
        var now = options.TimeProvider.GetUtcNow();
        var today = DateOnly.FromDateTime(now.UtcDateTime);
        var midnight = new DateTimeOffset(today.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
        var seeds = new List<DailySeed>(2) { new(today, await SeedAsync(today, ct).ConfigureAwait(false)) };
        if (now - TimeSpan.FromSeconds(Math.Max(0, durationSeconds)) <= midnight + options.Daily.Grace)
        {
            var yesterday = today.AddDays(-1);
            seeds.Add(new DailySeed(yesterday, await SeedAsync(yesterday, ct).ConfigureAwait(false)));
        }

        return seeds;
    }

    private async Task<byte[]> KeyAsync(CancellationToken ct)
    {
        if (Volatile.Read(ref _key) is { } known)
        {
            return known;
        }

        await _keyLock.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            if (_key is not null)
            {
                return _key;
            }

            var secret = options.Daily.Secret.Length > 0 ? options.Daily.Secret : await StoredSecretAsync(ct).ConfigureAwait(false);
            Volatile.Write(ref _key, Encoding.UTF8.GetBytes(secret));
            return _key!;
        }
        finally
        {
            _keyLock.Release();
        }
    }

    /// <summary>The secret kept in the database, made by whichever node asks first; every node reads the one that was kept.</summary>
    private async Task<string> StoredSecretAsync(CancellationToken ct)
    {
        await using (var w = await db.BeginWriteAsync(ct).ConfigureAwait(false))
        {
            await w.ExecuteAsync("INSERT INTO server_secrets (name, secret) VALUES ('daily', @s) ON CONFLICT (name) DO NOTHING", ct,
                ("@s", Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32)))).ConfigureAwait(false);
            await w.CommitAsync(ct).ConfigureAwait(false);
        }

        await using var connection = await db.OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Database.Command(connection, null, "SELECT secret FROM server_secrets WHERE name = 'daily'");
        return (string)(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false))!;
    }

    // ---- copies -------------------------------------------------------------------------------

    /// <summary>
    /// Whether <paramref name="trace"/> is nearly the path of a daily run another account already had
    /// verified on <paramref name="day"/> (see <see cref="SamePath"/>). The paths compared are those
    /// sharing a mark with it, the most shared first.
    /// </summary>
    public async Task<bool> IsCopyAsync(long gameId, DateOnly day, long accountId, byte[] trace, CancellationToken ct)
    {
        var marks = Marks(trace);
        if (marks.Count == 0 || trace.Length < MinSamples)
        {
            return false;
        }

        await using var connection = await db.OpenAsync(ct).ConfigureAwait(false);
        var list = string.Join(", ", marks.Select((_, i) => "@m" + i.ToString(CultureInfo.InvariantCulture)));
        var parameters = new List<(string, object?)> { ("@g", gameId), ("@d", DayText(day)), ("@a", accountId), ("@n", (long)MaxCandidates) };
        parameters.AddRange(marks.Select((m, i) => ("@m" + i.ToString(CultureInfo.InvariantCulture), (object?)m)));
        await using var cmd = Database.Command(connection, null,
            "SELECT t.trace FROM (SELECT trace_id, COUNT(*) AS shared FROM daily_marks WHERE game_id = @g AND day = @d " +
            $"AND mark IN ({list}) GROUP BY trace_id) m JOIN daily_traces t ON t.id = m.trace_id WHERE t.account_id <> @a " +
            "ORDER BY m.shared DESC, t.id LIMIT @n", [.. parameters]);
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            if (SamePath(trace, (byte[])r.GetValue(0)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Keeps a verified daily run's path, for the claims after it to be compared with. Once a day on
    /// each node the paths of days before yesterday go: no claim of such a day is taken any more.
    /// </summary>
    public async Task KeepAsync(long gameId, DateOnly day, long accountId, byte[] trace, CancellationToken ct)
    {
        await using var w = await db.BeginWriteAsync(ct).ConfigureAwait(false);
        var today = Today;
        bool pruning = today.DayNumber > Volatile.Read(ref _prunedOn);
        if (pruning)
        {
            var before = DayText(today.AddDays(-1));
            await w.ExecuteAsync("DELETE FROM daily_marks WHERE game_id = @g AND day < @d", ct, ("@g", gameId), ("@d", before)).ConfigureAwait(false);
            await w.ExecuteAsync("DELETE FROM daily_traces WHERE game_id = @g AND day < @d", ct, ("@g", gameId), ("@d", before)).ConfigureAwait(false);
        }

        var id = Convert.ToInt64(await w.ScalarAsync(
            "INSERT INTO daily_traces (game_id, day, account_id, trace, at) VALUES (@g, @d, @a, @t, @at) RETURNING id", ct,
            ("@g", gameId), ("@d", DayText(day)), ("@a", accountId), ("@t", trace),
            ("@at", options.TimeProvider.GetUtcNow().ToUnixTimeMilliseconds())).ConfigureAwait(false), CultureInfo.InvariantCulture);
        foreach (var mark in Marks(trace))
        {
            await w.ExecuteAsync("INSERT INTO daily_marks (game_id, day, mark, trace_id) VALUES (@g, @d, @m, @i) ON CONFLICT DO NOTHING", ct,
                ("@g", gameId), ("@d", DayText(day)), ("@m", mark), ("@i", id)).ConfigureAwait(false);
        }

        await w.CommitAsync(ct).ConfigureAwait(false);
        if (pruning)
        {
            Volatile.Write(ref _prunedOn, today.DayNumber);
        }
    }

    /// <summary>
    /// Whether <paramref name="claimed"/> retraces <paramref name="other"/>, within the samples both
    /// have: at the same places (of the claimed path's samples in which the ship has moved since the one
    /// before, at least <see cref="MinSamples"/>, <see cref="CopiedShare"/> within <see cref="Tolerance"/>;
    /// a ship left still is nobody's path), or in the same moves set elsewhere across the field (of its
    /// samples with a move of <see cref="ShapeMove"/> or more, as many and as large a share within
    /// <see cref="ShapeTolerance"/> of the other's move), which is a copy shifted sideways.
    /// </summary>
    public static bool SamePath(ReadOnlySpan<byte> claimed, ReadOnlySpan<byte> other)
    {
        int samples = Math.Min(claimed.Length, other.Length);
        int moving = 0, same = 0, moves = 0, sameMoves = 0;
        for (int i = 1; i < samples; i++)
        {
            int move = claimed[i] - claimed[i - 1];
            if (move == 0)
            {
                continue;
            }

            moving++;
            if (Math.Abs(claimed[i] - other[i]) <= Tolerance)
            {
                same++;
            }

            if (Math.Abs(move) >= ShapeMove)
            {
                moves++;
                if (Math.Abs(move - (other[i] - other[i - 1])) <= ShapeTolerance)
                {
                    sameMoves++;
                }
            }
        }

        return (moving >= MinSamples && same >= CopiedShare * moving) || (moves >= MinSamples && sameMoves >= CopiedShare * moves);
    }

    /// <summary>
    /// The marks of a path, each hashed with its kind and place in time: every stretch of
    /// <see cref="BandSamples"/> samples in which the ship moves from cell to cell (16 across the
    /// field), and every stretch of as many moves with one of <see cref="ShapeMove"/> or more (each move
    /// in steps of 8), which a copy shifted sideways keeps.
    /// </summary>
    public static List<long> Marks(ReadOnlySpan<byte> trace)
    {
        var marks = new List<long>();
        Span<byte> band = stackalloc byte[5 + BandSamples];
        Span<byte> hash = stackalloc byte[32];
        for (int kind = 0; kind < 2; kind++)
        {
            int kept = 0;
            for (int start = 1; start + BandSamples <= trace.Length && kept < MaxMarks / 2; start += BandSamples)
            {
                band[0] = (byte)kind;
                BinaryPrimitives.WriteInt32LittleEndian(band[1..], start);
                bool counts = false;
                for (int i = 0; i < BandSamples; i++)
                {
                    int at = start + i, move = trace[at] - trace[at - 1];
                    band[5 + i] = kind == 0 ? (byte)(trace[at] >> 4) : (byte)((move + 256) >> 3);
                    counts |= kind == 0 ? band[5 + i] != band[5] : Math.Abs(move) >= ShapeMove;
                }

                if (!counts)
                {
                    continue;
                }

                SHA256.HashData(band, hash);
                marks.Add(BinaryPrimitives.ReadInt64LittleEndian(hash));
                kept++;
            }
        }

        return marks;
    }
}
