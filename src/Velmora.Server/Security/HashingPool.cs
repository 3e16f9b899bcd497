using System.Threading.RateLimiting;
using Velmora.Server.Hosting;

namespace Velmora.Server.Security;

/// <summary>
/// Password hashing is the one costly thing a request without credentials can start, so it runs in a
/// small pool: a few at once, a short queue that waits briefly, and a refusal for the rest. Sign-ins
/// from an address that signed in correctly on the same key before have a lane of their own, so a
/// flood from new addresses, which fills the pool, never keeps a key's owner out.
/// </summary>
internal sealed class HashingPool(PasswordHashingOptions options) : IDisposable
{
    private readonly ConcurrencyLimiter _limiter = Lane(options.Concurrency, options.QueueLimit);
    private readonly ConcurrencyLimiter _known = Lane(options.KnownConcurrency, options.KnownQueueLimit);

    private static ConcurrencyLimiter Lane(int concurrency, int queue) => new(new ConcurrencyLimiterOptions
    {
        PermitLimit = concurrency,
        QueueLimit = queue,
        QueueProcessingOrder = QueueProcessingOrder.OldestFirst,
    });

    /// <summary>
    /// Runs <paramref name="work"/> in the pool, in the known addresses' lane when <paramref name="known"/>;
    /// null when the lane and its queue stayed full.
    /// </summary>
    public async Task<bool?> RunAsync(Func<bool> work, bool known, CancellationToken ct)
    {
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(ct);
        wait.CancelAfter(options.QueueWait);
        RateLimitLease lease;
        try
        {
            lease = await (known ? _known : _limiter).AcquireAsync(1, wait.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            return null;
        }

        using (lease)
        {
            return lease.IsAcquired ? work() : null;
        }
    }

    public void Dispose()
    {
        _limiter.Dispose();
        _known.Dispose();
    }
}
