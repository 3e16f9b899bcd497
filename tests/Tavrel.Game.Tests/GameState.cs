using Tavrel.Platform;
using Velmora;

namespace Tavrel.Game.Tests;

/// <summary>Hubs, singletons and the debug log are process-wide: these tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStateCollection
{
    public const string Name = "Process-wide game state";
}

/// <summary>Every test starts and ends with empty hubs, no singletons and an empty log.</summary>
public abstract class GameStateTest : IDisposable
{
    protected GameStateTest() => Reset();

    public void Dispose()
    {
        Reset();
        GC.SuppressFinalize(this);
    }

    private static void Reset() => ProcessState.ResetAll();

    protected static int LogCount(string fragment) =>
        DebugLog.Entries.Count(e => e.Message.Contains(fragment, StringComparison.Ordinal));
}
