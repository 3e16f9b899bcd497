using Velmora.Server.Data;
using Velmora.Server.Hosting;
using Velmora.Server.Security;

namespace Velmora.Server.Platform;

internal static class Accounts
{
    public static async Task<CreatedAccount> CreateAsync(Database db, ServerOptions options, NewAccount spec, CancellationToken ct)
    {
        var password = spec.Password ?? Tokens.NewPassword();
        if (password.Length is < 6 or > 128)
        {
            throw new ArgumentException("A password must have 6 to 128 characters.", nameof(spec));
        }

        var displayName = string.IsNullOrWhiteSpace(spec.DisplayName) ? "Pilot" : spec.DisplayName.Trim();
        if (displayName.Length > 64)
        {
            throw new ArgumentException("A display name must have at most 64 characters.", nameof(spec));
        }

        var maxEp = spec.MaxEp ?? options.DefaultMaxEp;
        if (maxEp < 0)
        {
            throw new ArgumentException("The energy maximum cannot be negative.", nameof(spec));
        }

        var hash = PasswordHasher.Hash(password, options.PasswordIterations);
        var now = options.TimeProvider.GetUtcNow().ToUnixTimeSeconds();
        for (var attempt = 0; attempt < 10; attempt++)
        {
            var key = Tokens.NewPrivateKey();
            var address = Tokens.NewAddress();
            await using var w = await db.BeginWriteAsync(ct).ConfigureAwait(false);
            var taken = await w.ScalarAsync("SELECT 1 FROM accounts WHERE private_key = @k", ct, ("@k", key)).ConfigureAwait(false);
            if (taken is not null)
            {
                continue;
            }

            await w.ExecuteAsync(
                "INSERT INTO accounts (private_key, address, display_name, given_name, password_hash, is_founder, created_at, " +
                "current_ep, max_ep, ep_cycle_start) VALUES (@k, @ad, @dn, @gn, @ph, @f, @t, @ep, @ep, @t)", ct,
                ("@k", key), ("@ad", address), ("@dn", displayName), ("@gn", spec.GivenName?.Trim() ?? ""),
                ("@ph", hash), ("@f", spec.IsFounder ? 1L : 0L), ("@t", now), ("@ep", (long)maxEp)).ConfigureAwait(false);
            await w.CommitAsync(ct).ConfigureAwait(false);
            return new CreatedAccount(key, password, address);
        }

        throw new InvalidOperationException("Could not find a free private key.");
    }
}
