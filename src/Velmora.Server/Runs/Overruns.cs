namespace Velmora.Server.Runs;

/// <summary>
/// The accounts whose replays ran past the time budget, and how long each must wait before its
/// next verification: the budget after one overrun, doubling with each further one (at most an
/// hour), so an account's share of verification time shrinks the more often it overruns. One
/// overrun is forgotten for each <see cref="Memory"/> the account goes without another.
/// </summary>
internal sealed class Overruns(TimeSpan budget, TimeProvider time)
{
    public static readonly TimeSpan Memory = TimeSpan.FromMinutes(10);

    private static readonly TimeSpan LongestWait = TimeSpan.FromHours(1);

    private const int MaxAccounts = 100_000;

    private readonly Lock _lock = new();
    private readonly Dictionary<long, (int Count, DateTimeOffset Last)> _accounts = [];

    public void Record(long accountId)
    {
        var now = time.GetUtcNow();
        lock (_lock)
        {
            if (_accounts.Count >= MaxAccounts)
            {
                foreach (var (id, entry) in _accounts.ToList())
                {
                    if (Standing(entry, now) == 0)
                    {
                        _accounts.Remove(id);
                    }
                }
            }

            int count = _accounts.TryGetValue(accountId, out var old) ? Standing(old, now) : 0;
            _accounts[accountId] = (count + 1, now);
        }
    }

    /// <summary>How long the account must still wait before it is verified again; zero when it may be now.</summary>
    public TimeSpan WaitFor(long accountId)
    {
        var now = time.GetUtcNow();
        lock (_lock)
        {
            if (!_accounts.TryGetValue(accountId, out var entry))
            {
                return TimeSpan.Zero;
            }

            int count = Standing(entry, now);
            if (count == 0)
            {
                _accounts.Remove(accountId);
                return TimeSpan.Zero;
            }

            var wait = budget * Math.Pow(2, Math.Min(count - 1, 20));
            var left = (wait < LongestWait ? wait : LongestWait) - (now - entry.Last);
            return left > TimeSpan.Zero ? left : TimeSpan.Zero;
        }
    }

    private static int Standing((int Count, DateTimeOffset Last) entry, DateTimeOffset now) =>
        Math.Max(0, entry.Count - (int)Math.Min(int.MaxValue, (now - entry.Last) / Memory));
}
