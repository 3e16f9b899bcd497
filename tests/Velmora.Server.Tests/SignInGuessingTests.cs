using System.Net;
using Velmora.Server.Tests.Infrastructure;

namespace Velmora.Server.Tests;

/// <summary>Sign-ins with a known key and wrong passwords: each one counts against the key's limit.</summary>
public sealed class SignInGuessingTests : IDisposable
{
    private readonly SqliteBackend _backend = new();

    public void Dispose() => _backend.Dispose();

    [Fact]
    public async Task Wrong_passwords_are_counted_before_the_password_is_checked_so_guessing_stops_at_the_limit()
    {
        await using var h = await Harness.StartAsync(_backend, o => o.RateLimits.AccountPermitLimit = 3);
        var account = await h.NewAccountAsync();

        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 5; i++)
        {
            var (status, _) = await h.PostAsync("/users/connect", ClientWire.Connect(account.PrivateKey, "guess-" + i, ClientWire.NewSalt()));
            statuses.Add(status);
        }

        // Three guesses get their answer; past the limit a guess is refused unchecked.
        Assert.Equal([HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized,
            HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);
    }
}
