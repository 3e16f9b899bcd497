using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http;
using Velmora.Server.Hosting;

namespace Velmora.Server.Api;

/// <summary>
/// Room for the large request bodies (claims carrying replays) being read and parsed at once: a
/// budget of bytes for the node and a share of it per address group. A body that finds no room is
/// refused before a byte of it is read (429 for an address over its share, 503 when the node is
/// full), so a flood of large bodies costs the server the budget and no more. Memory is each node's
/// own, so the counting is too, in this process.
/// </summary>
internal sealed class BodyRoom(ServerOptions options)
{
    private readonly ConcurrentDictionary<string, long> _byAddress = new();
    private long _total;

    /// <summary>Whether a body is large enough to need room: over the small routes' cap, or of unknown length (chunked).</summary>
    public bool Needed(HttpRequest request) => request.ContentLength is not { } length || length > options.MaxBodyBytes;

    /// <summary>Takes room for <paramref name="bytes"/> (the declared length, or the route's cap when none is declared), or says why not.</summary>
    public (Lease? Lease, ApiAnswer? Refusal) Take(string addressGroup, long bytes)
    {
        // One body always fits where nothing else is held, however large (it is under the route's cap).
        var mine = _byAddress.AddOrUpdate(addressGroup, bytes, (_, held) => held + bytes);
        if (mine > options.LargeBodyBytesPerAddress && mine != bytes)
        {
            Give(addressGroup, bytes);
            return (null, ApiAnswer.Later(StatusCodes.Status429TooManyRequests, "too many large requests from this address at once; try again shortly", 1));
        }

        var total = Interlocked.Add(ref _total, bytes);
        if (total > options.LargeBodyBytes && total != bytes)
        {
            Interlocked.Add(ref _total, -bytes);
            Give(addressGroup, bytes);
            return (null, ApiAnswer.Later(StatusCodes.Status503ServiceUnavailable, "the server is busy; try again shortly", 1));
        }

        return (new Lease(this, addressGroup, bytes), null);
    }

    private void Give(string addressGroup, long bytes)
    {
        if (_byAddress.AddOrUpdate(addressGroup, 0, (_, held) => held - bytes) == 0)
        {
            // Only while nobody took room again in between.
            _byAddress.TryRemove(new KeyValuePair<string, long>(addressGroup, 0));
        }
    }

    /// <summary>Room held until the body is parsed (or refused); dispose to give it back.</summary>
    public sealed class Lease(BodyRoom room, string addressGroup, long bytes) : IDisposable
    {
        private int _given;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _given, 1) == 0)
            {
                Interlocked.Add(ref room._total, -bytes);
                room.Give(addressGroup, bytes);
            }
        }
    }
}
