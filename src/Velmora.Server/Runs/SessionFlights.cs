namespace Velmora.Server.Runs;

/// <summary>
/// At most one piece of work per key at a time (a session's played claim): the same request sent
/// again while its work runs waits for that work and gets its result; another request on the key
/// gets nothing and must come back later. The work runs on a token of its own, cancelled only
/// once every request waiting for it has given up, so one caller leaving does not cost the others
/// their answer.
/// </summary>
internal sealed class SessionFlights<T>
{
    private readonly Lock _lock = new();
    private readonly Dictionary<string, Flight> _flights = new(StringComparer.Ordinal);

    /// <summary>Keys with work running now.</summary>
    public int Count
    {
        get
        {
            lock (_lock) return _flights.Count;
        }
    }

    /// <summary>Whether work of another identity than <paramref name="identity"/> runs for <paramref name="key"/> now.</summary>
    public bool RunsOther(string key, string identity)
    {
        lock (_lock)
        {
            return _flights.TryGetValue(key, out var running) && !string.Equals(running.Identity, identity, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> for <paramref name="key"/>, or joins the work already running for
    /// it if that was started by a request of the same <paramref name="identity"/>. Returns
    /// <c>(false, default)</c> when other work runs for the key.
    /// </summary>
    public async Task<(bool Ran, T? Result)> RunAsync(string key, string identity, Func<CancellationToken, Task<T>> work, CancellationToken ct)
    {
        Flight flight;
        lock (_lock)
        {
            if (_flights.TryGetValue(key, out var running))
            {
                if (!string.Equals(running.Identity, identity, StringComparison.Ordinal))
                {
                    return (false, default);
                }

                flight = running;
            }
            else
            {
                flight = new Flight(identity);
                _flights[key] = flight;
                var started = flight;
                // Started under the lock, so that a request joining it finds its result task; the work
                // itself begins after a yield.
                flight.Start(work, () =>
                {
                    lock (_lock)
                    {
                        if (_flights.TryGetValue(key, out var current) && current == started)
                        {
                            _flights.Remove(key);
                        }
                    }
                });
            }

            flight.Waiting++;
        }

        try
        {
            return (true, await flight.Result.WaitAsync(ct).ConfigureAwait(false));
        }
        finally
        {
            bool abandoned;
            lock (_lock)
            {
                abandoned = --flight.Waiting == 0 && !flight.Result.IsCompleted;
                // Nobody waits for it any more: a request that comes now starts afresh.
                if (abandoned && _flights.TryGetValue(key, out var current) && current == flight)
                {
                    _flights.Remove(key);
                }
            }

            if (abandoned)
            {
                await flight.CancelAsync().ConfigureAwait(false);
            }
        }
    }

    private sealed class Flight(string identity)
    {
        private readonly CancellationTokenSource _cancel = new();

        public string Identity { get; } = identity;

        public int Waiting;

        public Task<T> Result { get; private set; } = null!;

        public void Start(Func<CancellationToken, Task<T>> work, Action done)
        {
            Result = RunAsync(work, done);
        }

        private async Task<T> RunAsync(Func<CancellationToken, Task<T>> work, Action done)
        {
            try
            {
                await Task.Yield(); // off the lock the caller holds
                return await work(_cancel.Token).ConfigureAwait(false);
            }
            finally
            {
                done();
                _cancel.Dispose();
            }
        }

        public async Task CancelAsync()
        {
            try
            {
                await _cancel.CancelAsync().ConfigureAwait(false);
            }
            catch (ObjectDisposedException)
            {
                // Finished meanwhile.
            }
        }
    }
}
