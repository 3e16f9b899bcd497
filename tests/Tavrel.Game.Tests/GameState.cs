using System.Reflection;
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

    private static void Reset()
    {
        foreach (var hub in new[] { typeof(GameEvents), typeof(GameActions), typeof(VelmoraEvents), typeof(MsgEvents) })
        {
            foreach (var field in hub.GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                if (typeof(Delegate).IsAssignableFrom(field.FieldType)) field.SetValue(null, null);
            }
        }
        GameMode.main = null;
        ModeManager.instance = null;
        GameManager.main = null;
        PlayerScore.main = null;
        GameSpeed.main = null;
        SettingsUI.settings = null;
        Stars.stars = null;
        AudioBands.bands = new float[AudioBands.BandCount];
        ApiManager.main = null;
        WaitingScreen.main = null;
        Velmora.Hash.Clear();
        global::Hash.Clear();
        PlatformSettings.serverURL = "";
        PlayerHealth.main = null;
        AudioManager.main = null;
        PlatformSettings.demoAccountFile = "";
        PlatformSettings.requestTimeout = HttpRequest.DefaultTimeout;
        RunRecorder.Reset();
        HostEvents.Clear();
        DebugLog.Clear();
    }

    protected static int LogCount(string fragment) =>
        DebugLog.Entries.Count(e => e.Message.Contains(fragment, StringComparison.Ordinal));
}
