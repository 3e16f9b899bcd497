using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tavrel.Platform;
using Velmora;

namespace Tavrel.Bench;

/// <summary>
/// A signed-in run ends against a server that fails every claim (a 500 with a message, then an
/// empty 200, in turn, as the hostile-server tests script it), and the run flow retries on and on:
/// the managed heap after a full collection and the process's resident set, every so many attempts.
/// The whole game runs headless (the authored scenes, the toasts, the cover); a step is 1/60 s of
/// game and real time, so the retry pauses cost no wall time.
/// </summary>
internal static class ClaimSoakBench
{
    /// <param name="AllocatedKb">Bytes allocated since the run ended, in KB: what an uncollected heap grows by.</param>
    public readonly record struct Sample(int Attempts, double HeapMb, double RssMb, int Tasks, int Tweens, int LogEntries, double AllocatedKb);

    /// <summary>The largest claim body the server was sent, replay included.</summary>
    public static int ReplayBytes { get; private set; }

    public static List<Sample> Run(int attempts, int every, float runSeconds)
    {
        using var server = new FailingServer();
        PlatformSettings.serverURL = server.BaseUrl;
        Velmora.Hash.Configure("BenchKey12");
        var host = new HeadlessHost();
        var engine = host.Engine;
        GameScenes.Register(engine, SceneContent.Plain());
        host.LoadScene(SceneController.loginSceneId);
        host.Step();
        var api = ApiManager.main!;
        GameMode.main!.IsLocalGame = false;
        api.IsLoggedIn = true;
        api.currentUser = new User { address = "0xabc", privateKey = "PK7XQ2MB", player = new Player { currentEP = 100, maxEP = 100 } };
        api.sessionCode = "S1";
        api.gameSalt = "SALT9";
        host.LoadScene(SceneController.gameSceneId);
        // Played until the ship is lost or for the given time, whichever is first: the replay, sent
        // with every attempt, is as long as the run.
        PlayerScore.main!.AddScore(60000);
        var steering = new BalanceBench.Steering(BalanceBench.Pilot.Loose, 7);
        for (int i = 0; i < HeadlessHost.StepsIn(runSeconds) && !GameManager.main!.IsGameOver; i++)
        {
            steering.Steer(host);
            host.Step();
        }
        GameActions.onGameOver?.Invoke();

        var samples = new List<Sample>();
        int next = 0;
        s_allocatedAtEnd = GC.GetTotalAllocatedBytes(precise: true);
        var wall = Stopwatch.StartNew();
        while (server.Answered < attempts && wall.Elapsed < TimeSpan.FromMinutes(20))
        {
            host.Step();
            if (server.Answered >= next && !api.OngoingApi)
            {
                samples.Add(Measure(server.Answered, engine));
                next += every;
            }
            else if (api.OngoingApi)
            {
                Thread.Sleep(0);
            }
        }
        samples.Add(Measure(server.Answered, engine));
        ReplayBytes = server.LargestBody;
        foreach (var root in engine.GetRoots()) root.Destroy();
        host.Step();
        return samples;
    }

    private static long s_allocatedAtEnd;

    private static Sample Measure(int attempts, Engine engine)
    {
        double allocated = (GC.GetTotalAllocatedBytes(precise: true) - s_allocatedAtEnd) / 1024.0;
        for (int i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        double heap = GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0);
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        double rss = self.WorkingSet64 / (1024.0 * 1024.0);
        return new Sample(attempts, heap, rss, engine.Tasks.RunningCount, engine.Tweens.ActiveCount, DebugLog.Entries.Count, allocated);
    }

    /// <summary>Loopback only; each connection gets the next scripted failure and is closed.</summary>
    private sealed class FailingServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private int _answered;

        public FailingServer()
        {
            _listener.Start();
            _ = Loop();
        }

        public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

        public int Answered => Volatile.Read(ref _answered);

        public int LargestBody { get; private set; }

        private async Task Loop()
        {
            var buffer = new byte[64 * 1024];
            try
            {
                while (true)
                {
                    using var client = await _listener.AcceptTcpClientAsync();
                    var stream = client.GetStream();
                    int length = await ReadRequest(stream, buffer);
                    LargestBody = Math.Max(LargestBody, length);
                    string body = _answered % 2 == 0 ? """{"message":"Internal"}""" : "";
                    int status = _answered % 2 == 0 ? 500 : 200;
                    string reply = $"HTTP/1.1 {status} X\r\nContent-Type: application/json\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}";
                    await stream.WriteAsync(Encoding.UTF8.GetBytes(reply));
                    Interlocked.Increment(ref _answered);
                }
            }
            catch (ObjectDisposedException) { }
            catch (SocketException) { }
            catch (IOException) { }
        }

        // The head, then as many body bytes as it declares.
        private static async Task<int> ReadRequest(NetworkStream stream, byte[] buffer)
        {
            var head = new StringBuilder();
            int length = 0;
            while (true)
            {
                int b = stream.ReadByte();
                if (b < 0) return 0;
                head.Append((char)b);
                if (head.Length >= 4 && head.ToString(head.Length - 4, 4) == "\r\n\r\n") break;
            }
            foreach (var line in head.ToString().Split("\r\n"))
            {
                if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line[15..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
            }
            int declared = length;
            while (length > 0)
            {
                int read = await stream.ReadAsync(buffer.AsMemory(0, Math.Min(buffer.Length, length)));
                if (read == 0) break;
                length -= read;
            }
            return declared;
        }

        public void Dispose() => _listener.Stop();
    }
}
