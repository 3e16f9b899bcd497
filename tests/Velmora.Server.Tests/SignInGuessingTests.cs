using System.Net;
using Velmora.Server.Tests.Infrastructure;

namespace Velmora.Server.Tests;

/// <summary>Password guesses on a known key from one address.</summary>
public sealed class SignInGuessingTests : IDisposable
{
    private readonly SqliteBackend _backend = new();

    public void Dispose() => _backend.Dispose();

    [Fact]
    public async Task Guesses_past_the_free_failures_are_held_back_before_the_password_is_checked_even_the_right_one()
    {
        // The account's own allowance is out of the way: only the failure counters can stop the guesses.
        await using var h = await Harness.StartAsync(_backend);
        var account = await h.NewAccountAsync();

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++)
        {
            statuses.Add((await h.PostAsync("/users/connect", ClientWire.Connect(account.PrivateKey, "guess-" + i, ClientWire.NewSalt()))).Status);
        }

        // A guess held back is refused unchecked: the right password fares no better until the wait is over.
        statuses.Add((await h.PostAsync("/users/connect", ClientWire.Connect(account.PrivateKey, account.Password, ClientWire.NewSalt()))).Status);
        h.Clock.Advance(TimeSpan.FromSeconds(1));
        statuses.Add((await h.PostAsync("/users/connect", ClientWire.Connect(account.PrivateKey, account.Password, ClientWire.NewSalt()))).Status);

        Assert.Equal([HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized,
            HttpStatusCode.TooManyRequests, HttpStatusCode.OK], statuses);
    }
}
