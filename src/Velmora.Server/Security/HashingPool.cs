using System.Threading.RateLimiting;
using Velmora.Server.Hosting;

namespace Velmora.Server.Security;

/// <summary>
/// Password hashing is the one costly thing a request without credentials can start, so it runs in a
/// small pool: a few at once, a short queue that waits briefly, and a refusal for the rest.
/// </summary>
internal sealed class HashingPool(PasswordHashingOptions options) : IDisposable
{
    private readonly ConcurrencyLimiter _limiter = new(new ConcurrencyLimiterOptions
    {
        PermitLimit = options.Concurrency,
        QueueLimit = options.QueueLimit,
        QueueProcessingOrder = QueueProcessingOrder.OldestFirst,
    });

    /// <summary>Runs <paramref name="work"/> in the pool; null when the pool and its queue stayed full.</summary>
    public async Task<bool?> RunAsync(Func<bool> work, CancellationToken ct)
    {
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(ct);
        wait.CancelAfter(options.QueueWait);
        RateLimitLease lease;
        try
        {
            lease = await _limiter.AcquireAsync(1, wait.Token).ConfigureAwait(false);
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

    public void Dispose() => _limiter.Dispose();
}
