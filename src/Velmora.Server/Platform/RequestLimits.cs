using Microsoft.AspNetCore.Http;
using Velmora.Server.Api;
using Velmora.Server.Data;
using Velmora.Server.Hosting;

namespace Velmora.Server.Platform;

/// <summary>
/// Every limit the server keeps, on one set of counters (shared by all nodes on PostgreSQL): requests
/// per address, requests per account, and failed sign-ins, which never spend the account's allowance.
/// </summary>
internal sealed class RequestLimits(LimitCounters counters, ServerOptions options)
{
    private readonly RateLimitOptions _limits = options.RateLimits;

    private long NowMs() => options.TimeProvider.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>One request from an address group; a 429 to answer when it is over its allowance.</summary>
    public Task<ApiAnswer?> AddressAsync(string addressGroup, CancellationToken ct) =>
        HitAsync("address " + addressGroup, _limits.AddressPermitLimit, _limits.AddressWindow, AddressLimited, ct);

    /// <summary>One sign-in, refresh or claim of an account whose credentials held.</summary>
    public Task<ApiAnswer?> AccountAsync(long accountId, CancellationToken ct) =>
        HitAsync("account " + accountId.ToString(System.Globalization.CultureInfo.InvariantCulture), _limits.AccountPermitLimit,
            _limits.AccountWindow, PlatformAnswers.AccountLimitedMessage, ct);

    private const string AddressLimited = "too many requests; try again shortly";

    private async Task<ApiAnswer?> HitAsync(string key, int limit, TimeSpan window, string message, CancellationToken ct)
    {
        var now = NowMs();
        var length = (long)window.TotalMilliseconds;
        var start = now - (now % length);
        var hits = await counters.HitAsync(key, start, length, ct).ConfigureAwait(false);
        return hits <= limit ? null : ApiAnswer.Later(StatusCodes.Status429TooManyRequests, message, Seconds(start + length - now));
    }

    /// <summary>
    /// Counts a sign-in attempt as failed until <see cref="SignInAttempt.TakeBackAsync"/> says otherwise,
    /// so that attempts in flight together cannot all slip past one check. Keyed by (a digest of) the
    /// private key as sent, so a known key and an unknown one are held back alike. Null when the attempt may go on.
    /// </summary>
    public async Task<(SignInAttempt? Attempt, ApiAnswer? Refusal)> BeginSignInAsync(string privateKey, string addressGroup,
        CancellationToken ct)
    {
        var now = NowMs();
        var baseMs = (long)_limits.FailureBaseDelay.TotalMilliseconds;
        var memoryMs = (long)_limits.FailureMemory.TotalMilliseconds;
        var addressMaxMs = (long)_limits.AddressFailureMaxDelay.TotalMilliseconds;
        var attempt = new SignInAttempt(counters);
        privateKey = Digest(privateKey);

        var addressPolicy = new FailurePolicy(_limits.FailedSignInsPerAddress, baseMs, addressMaxMs, memoryMs);
        var addressKey = $"sign-in {addressGroup}";

        // The address's own failures are checked here and counted only once they happen: correct sign-ins
        // in flight together from one address (players behind one router) must not hold each other back.
        var wait = await counters.HeldBackAsync(addressKey, addressPolicy, now, ct).ConfigureAwait(false);
        if (wait == 0)
        {
            var pair = await attempt.TryAsync($"sign-in {addressGroup} {privateKey}",
                new FailurePolicy(_limits.FailedSignInsPerKeyAndAddress, baseMs, addressMaxMs, memoryMs), now, ct).ConfigureAwait(false);

            // The key's delay holds back only the addresses that have failed on it before: a first attempt
            // from elsewhere (the owner's, as a rule) is still counted but never waits for it.
            var keyPolicy = new FailurePolicy(_limits.FailedSignInsPerKey, baseMs, (long)_limits.KeyFailureMaxDelay.TotalMilliseconds, memoryMs);
            var key = pair.Counted
                ? await attempt.TryAsync($"sign-in key {privateKey}", pair.Failures > 1 ? keyPolicy : keyPolicy with { Free = int.MaxValue },
                    now, ct).ConfigureAwait(false)
                : pair;
            if (key.Counted)
            {
                attempt.OnFailure(addressKey, addressPolicy with { Free = int.MaxValue }, now);
                return (attempt, null);
            }

            wait = key.WaitMs;
        }

        await attempt.TakeBackAsync(ct).ConfigureAwait(false);
        return (null, ApiAnswer.Later(StatusCodes.Status429TooManyRequests, PlatformAnswers.SignInsHeldBackMessage, Seconds(wait)));
    }

    private static long Seconds(long ms) => Math.Max(1, (ms + 999) / 1000);

    /// <summary>The counters hold a digest of the key: they keep what strangers typed, which may be a real key.</summary>
    private static string Digest(string privateKey) =>
        Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(privateKey)), 0, 16);

    private static string Known(string privateKey, string addressGroup) => $"signed-in {addressGroup} {Digest(privateKey)}";

    /// <summary>Whether <paramref name="addressGroup"/> signed in correctly on <paramref name="privateKey"/> within the memory.</summary>
    public Task<bool> SignedInBeforeAsync(string privateKey, string addressGroup, CancellationToken ct) =>
        counters.RememberedAsync(Known(privateKey, addressGroup), NowMs(), ct);

    /// <summary>A correct sign-in: its address group is known for the key from now on, for the memory's length.</summary>
    public Task SignedInAsync(string privateKey, string addressGroup, CancellationToken ct)
    {
        var now = NowMs();
        return counters.RememberAsync(Known(privateKey, addressGroup), now,
            now + (long)options.PasswordHashing.KnownAddressMemory.TotalMilliseconds, ct);
    }
}

/// <summary>The failures counted for one sign-in attempt, taken back if it succeeds or never reaches the password check.</summary>
internal sealed class SignInAttempt(LimitCounters counters)
{
    private readonly List<string> _counted = [];
    private (string Key, FailurePolicy Policy, long NowMs)? _onFailure;

    /// <summary>A count to make only if the attempt fails.</summary>
    public void OnFailure(string key, FailurePolicy policy, long nowMs) => _onFailure = (key, policy, nowMs);

    /// <summary>The password was wrong or the key unknown: the counts stand, and the deferred one is made.</summary>
    public async Task FailedAsync(CancellationToken ct)
    {
        if (_onFailure is { } f)
        {
            await counters.TryAttemptAsync(f.Key, f.Policy, f.NowMs, ct).ConfigureAwait(false);
        }
    }

    public async Task<LimitCounters.Attempt> TryAsync(string key, FailurePolicy policy, long nowMs, CancellationToken ct)
    {
        var attempt = await counters.TryAttemptAsync(key, policy, nowMs, ct).ConfigureAwait(false);
        if (attempt.Counted)
        {
            _counted.Add(key);
        }

        return attempt;
    }

    /// <summary>The attempt did not fail (or was never judged): its counts are taken back.</summary>
    public async Task TakeBackAsync(CancellationToken ct)
    {
        foreach (var key in _counted)
        {
            await counters.ForgiveAsync(key, ct).ConfigureAwait(false);
        }

        _counted.Clear();
    }

    /// <summary>As <see cref="TakeBackAsync"/> while another failure is on its way up: this one must not hide it.</summary>
    public async Task TakeBackQuietlyAsync()
    {
        try
        {
            await TakeBackAsync(CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            // The counts stay: they are forgotten with the failure memory.
        }
    }
}
