namespace Velmora.Server.Runs;

/// <summary>
/// The replays that stopped their verifier while it played them (it threw after it began to play: a
/// worker that crashed or was killed), by game and SHA-256. A replay that does so
/// <see cref="RunOptions.MaxReplayCrashes"/> times while other replays of its game play to a verdict
/// is at fault, not the verifier: its claim is refused as a bad replay rather than answered 503 for
/// ever, each try a worker start. "While others play" means another replay got a verdict since this
/// one's crash before its last, and none of the others has crashed since that verdict. A failure
/// before play (a worker that will not start, a missing executable, not ready in time) counts for
/// nothing; nor do crashes while nothing else plays, or while every replay crashes: then every claim
/// stays a 503 with its salt unspent. Thread-safe; at most <paramref name="kept"/> replays are
/// remembered (the oldest crash forgotten first).
/// </summary>
internal sealed class ReplayCrashes(int limit, int kept = 1024)
{
    private readonly Lock _gate = new();
    private readonly Dictionary<(int GameId, string Sha256), Crashes> _crashes = [];
    private readonly Dictionary<int, long> _lastVerdict = [];
    private long _tick;

    private sealed class Crashes
    {
        public int Count;
        public long Last;
        public long BeforeLast;
    }

    /// <summary>A replay of the game got a verdict (played, or refused by the verifier): the verifier works; the replay's own crashes are forgotten.</summary>
    public void Verdict(int gameId, ReplayDigest digest)
    {
        lock (_gate)
        {
            _lastVerdict[gameId] = ++_tick;
            _crashes.Remove((gameId, Key(digest)));
        }
    }

    /// <summary>The replay stopped the verifier while it was playing; whether it has now done so too often while others play.</summary>
    public bool Crashed(int gameId, ReplayDigest digest)
    {
        lock (_gate)
        {
            var key = (gameId, Key(digest));
            if (!_crashes.TryGetValue(key, out var c))
            {
                if (_crashes.Count >= kept)
                {
                    _crashes.Remove(_crashes.MinBy(e => e.Value.Last).Key);
                }

                _crashes[key] = c = new Crashes();
            }

            c.Count++;
            c.BeforeLast = c.Last;
            c.Last = ++_tick;
            return c.Count >= limit && OthersPlay(key, c.BeforeLast);
        }
    }

    /// <summary>Whether the replay has crashed the verifier too often while others play, counting its last crash: refused before it costs another worker.</summary>
    public bool Condemned(int gameId, ReplayDigest digest)
    {
        lock (_gate)
        {
            var key = (gameId, Key(digest));
            return _crashes.TryGetValue(key, out var c) && c.Count >= limit && OthersPlay(key, c.Last);
        }
    }

    /// <summary>The times a replay has crashed its verifier, for the log.</summary>
    public int Count(int gameId, ReplayDigest digest)
    {
        lock (_gate)
        {
            return _crashes.TryGetValue((gameId, Key(digest)), out var c) ? c.Count : 0;
        }
    }

    private bool OthersPlay((int GameId, string Sha256) key, long since)
    {
        if (!_lastVerdict.TryGetValue(key.GameId, out var verdict) || verdict <= since)
        {
            return false;
        }

        foreach (var (other, c) in _crashes)
        {
            if (other.GameId == key.GameId && other != key && c.Last > verdict)
            {
                return false;
            }
        }

        return true;
    }

    public static string Key(ReplayDigest digest) => Convert.ToHexStringLower(digest.Sha256);
}
