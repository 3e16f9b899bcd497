namespace Velmora.Server.Runs;

/// <summary>Whom a verification is for: its account and the address group its claim came from.</summary>
internal readonly record struct Claimant(long AccountId, string Address);

/// <summary>
/// The verification slots, shared out so that no account or address can hold them all. At most
/// <c>concurrency</c> verifications run at once; of those, one account holds at most a quarter and
/// one address group at most half (each at least one). At most <c>maxWaiting</c> claims wait for a
/// slot. When the waiting room is full, a claim from elsewhere takes the place of the newest waiting
/// claim of an account past a sixteenth of the room or an address past a quarter (each at least
/// one), which is refused; with nobody past a share, or coming from one that is, the claim is
/// refused at once itself. A freed slot goes to the waiting claim whose account, then whose address,
/// runs the fewest verifications, the longest waiting first among equals; a claim whose account or
/// address already runs its share waits for one of its own.
/// </summary>
internal sealed class VerificationSlots(int concurrency, int maxWaiting)
{
    private readonly Lock _lock = new();
    private readonly Dictionary<long, Counts> _accounts = [];
    private readonly Dictionary<string, Counts> _addresses = new(StringComparer.Ordinal);
    private readonly List<Waiter> _queue = [];
    private int _running;

    public int AccountShare { get; } = Math.Max(1, concurrency / 4);

    public int AddressShare { get; } = Math.Max(1, concurrency / 2);

    public int AccountWaiting { get; } = Math.Max(1, maxWaiting / 16);

    public int AddressWaiting { get; } = Math.Max(1, maxWaiting / 4);

    /// <summary>Verifications running now.</summary>
    public int Running
    {
        get
        {
            lock (_lock) return _running;
        }
    }

    /// <summary>
    /// A slot for <paramref name="who"/>, waited for at most <paramref name="waitLimit"/>; null when
    /// none came in time or the claim may not wait at all. Dispose the lease when the verification ends.
    /// </summary>
    public async Task<IDisposable?> EnterAsync(Claimant who, TimeSpan waitLimit, CancellationToken ct)
    {
        var waiter = new Waiter(who);
        lock (_lock)
        {
            var account = Of(_accounts, who.AccountId);
            var address = Of(_addresses, who.Address);
            account.Waiting++;
            address.Waiting++;
            _queue.Add(waiter);
            HandOut();
            if (waiter.Started.Task.IsCompleted)
            {
                return new Lease(this, who);
            }

            if (_queue.Count > maxWaiting && !MakeRoom(who, account, address))
            {
                Remove(waiter);
                return null;
            }
        }

        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(ct);
        cancel.CancelAfter(waitLimit);
        try
        {
            // False: its place was given to a claim from elsewhere.
            return await waiter.Started.Task.WaitAsync(cancel.Token).ConfigureAwait(false) ? new Lease(this, who) : null;
        }
        catch (OperationCanceledException)
        {
            lock (_lock)
            {
                if (!waiter.Started.Task.IsCompleted)
                {
                    Remove(waiter);
                    waiter.Started.TrySetCanceled(CancellationToken.None);
                }
            }

            // Started while the wait was being given up: the slot is this claim's to give back.
            if (waiter.Started.Task is { IsCompletedSuccessfully: true, Result: true })
            {
                new Lease(this, who).Dispose();
            }

            ct.ThrowIfCancellationRequested();
            return null;
        }
    }

    /// <summary>
    /// Refuses the newest waiting claim of an account or address past its share of the room, unless
    /// the newcomer's own account or address is past its share; true when a place was freed.
    /// </summary>
    private bool MakeRoom(Claimant newcomer, Counts account, Counts address)
    {
        if (account.Waiting > AccountWaiting || address.Waiting > AddressWaiting)
        {
            return false;
        }

        for (int i = _queue.Count - 2; i >= 0; i--)
        {
            var who = _queue[i].Who;
            if (who.AccountId == newcomer.AccountId || string.Equals(who.Address, newcomer.Address, StringComparison.Ordinal))
            {
                continue;
            }

            if (_accounts[who.AccountId].Waiting > AccountWaiting || _addresses[who.Address].Waiting > AddressWaiting)
            {
                var bumped = _queue[i];
                Remove(bumped);
                bumped.Started.TrySetResult(false);
                return true;
            }
        }

        return false;
    }

    private void Remove(Waiter waiter)
    {
        _queue.Remove(waiter);
        var account = _accounts[waiter.Who.AccountId];
        var address = _addresses[waiter.Who.Address];
        account.Waiting--;
        address.Waiting--;
        Forget(waiter.Who, account, address);
    }

    private void Leave(Claimant who)
    {
        lock (_lock)
        {
            _running--;
            var account = _accounts[who.AccountId];
            var address = _addresses[who.Address];
            account.Running--;
            address.Running--;
            Forget(who, account, address);
            HandOut();
        }
    }

    /// <summary>Starts waiting claims while slots are free and some waiter is within its shares.</summary>
    private void HandOut()
    {
        while (_running < concurrency)
        {
            int best = -1;
            Counts? bestAccount = null, bestAddress = null;
            for (int i = 0; i < _queue.Count; i++)
            {
                var who = _queue[i].Who;
                var account = _accounts[who.AccountId];
                var address = _addresses[who.Address];
                if (account.Running >= AccountShare || address.Running >= AddressShare)
                {
                    continue;
                }

                if (best < 0 || account.Running < bestAccount!.Running
                    || (account.Running == bestAccount.Running && address.Running < bestAddress!.Running))
                {
                    (best, bestAccount, bestAddress) = (i, account, address);
                }
            }

            if (best < 0)
            {
                return;
            }

            var waiter = _queue[best];
            _queue.RemoveAt(best);
            bestAccount!.Waiting--;
            bestAddress!.Waiting--;
            _running++;
            bestAccount.Running++;
            bestAddress.Running++;
            waiter.Started.TrySetResult(true);
        }
    }

    private static Counts Of<TKey>(Dictionary<TKey, Counts> counts, TKey key) where TKey : notnull
    {
        if (!counts.TryGetValue(key, out var c))
        {
            counts[key] = c = new Counts();
        }

        return c;
    }

    // Idle accounts and addresses are dropped, so that the tables hold only who is verifying or waiting.
    private void Forget(Claimant who, Counts account, Counts address)
    {
        if (account.Running == 0 && account.Waiting == 0)
        {
            _accounts.Remove(who.AccountId);
        }

        if (address.Running == 0 && address.Waiting == 0)
        {
            _addresses.Remove(who.Address);
        }
    }

    private sealed class Counts
    {
        public int Running;
        public int Waiting;
    }

    private sealed class Waiter(Claimant who)
    {
        public Claimant Who { get; } = who;

        /// <summary>True once started; false when its place went to another claim.</summary>
        public TaskCompletionSource<bool> Started { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private sealed class Lease(VerificationSlots slots, Claimant who) : IDisposable
    {
        private int _left;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _left, 1) == 0)
            {
                slots.Leave(who);
            }
        }
    }
}
