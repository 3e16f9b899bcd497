/*
 * Turns a requested account into a stored row and hands back its credentials. The work has two
 * halves: checking the fields and hashing the password touches no database, so it can run before
 * one is open, and storing the result draws a private key and address inside a write. The plain
 * password travels between the halves in the prepared account, because the stored row gets only
 * the hash while the caller must be given the password.
 */
using Velmora.Server.Data;
using Velmora.Server.Hosting;
using Velmora.Server.Security;

namespace Velmora.Server.Platform;

internal static class Accounts
{
    /// <summary>
    /// Not async, so an unusable field throws at the call itself, not through the returned task.
    /// </summary>
    public static Task<CreatedAccount> CreateAsync(AccountStore store, ServerOptions options, NewAccount spec, CancellationToken ct) =>
        InsertAsync(store, options, Prepare(options, spec), ct);

    /// <summary>Checks the new account's fields and hashes its password: everything that needs no database.</summary>
    /// <exception cref="ArgumentException">A field is unusable.</exception>
    public static PreparedAccount Prepare(ServerOptions options, NewAccount spec)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(spec);
        // Only null draws a generated password; an empty one fails the length check below.
        var password = spec.Password ?? Tokens.NewPassword();
        if (password.Length is < 6 or > 128)
        {
            throw new ArgumentException("A password must have 6 to 128 characters.", nameof(spec));
        }

        if (Api.RequestRules.Unprintable(password) is not null)
        {
            throw new ArgumentException("A password cannot hold control characters or unpaired surrogates.", nameof(spec));
        }

        var displayName = string.IsNullOrWhiteSpace(spec.DisplayName) ? "Pilot" : spec.DisplayName.Trim();
        // Measured after trimming, so 64 characters padded with spaces still pass.
        if (displayName.Length > 64)
        {
            throw new ArgumentException("A display name must have at most 64 characters.", nameof(spec));
        }

        var givenName = spec.GivenName?.Trim() ?? "";
        if (Api.RequestRules.Unprintable(displayName) is not null || Api.RequestRules.Unprintable(givenName) is not null)
        {
            throw new ArgumentException("A name cannot hold control characters or unpaired surrogates.", nameof(spec));
        }

        var maxEp = spec.MaxEp ?? options.DefaultMaxEp;
        // Also covers the configured default; zero is allowed.
        if (maxEp < 0)
        {
            throw new ArgumentException("The energy maximum cannot be negative.", nameof(spec));
        }

        // Hashing comes last, so a refused field never costs the slow step.
        return new PreparedAccount(password, PasswordHasher.Hash(password, options.PasswordIterations), displayName, givenName, maxEp, spec.IsFounder);
    }

    public static async Task<CreatedAccount> InsertAsync(AccountStore store, ServerOptions options, PreparedAccount account, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(account);
        var now = options.TimeProvider.GetUtcNow().ToUnixTimeSeconds();
        for (var attempt = 0; attempt < 10; attempt++)
        {
            var key = Tokens.NewPrivateKey();
            var address = Tokens.NewAddress();
            // The key check and the insert share this write; a taken key leaves it uncommitted,
            // disposed before the next attempt.
            await using var w = await store.BeginWriteAsync(ct).ConfigureAwait(false);
            if (await AccountStore.PrivateKeyTakenAsync(w, key, ct).ConfigureAwait(false))
            {
                continue;
            }

            await AccountStore.InsertAccountAsync(w, key, address, account.DisplayName, account.GivenName, account.PasswordHash, account.IsFounder, now,
                account.MaxEp, ct).ConfigureAwait(false);
            await w.CommitAsync(ct).ConfigureAwait(false);
            return new CreatedAccount(key, account.Password, address);
        }

        throw new InvalidOperationException("Could not find a free private key.");
    }
}
