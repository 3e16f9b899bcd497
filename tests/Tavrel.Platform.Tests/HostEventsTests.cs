using Tavrel.Platform;

namespace Tavrel.Platform.Tests;

[Collection(nameof(DebugLogCollection))]
public class HostEventsTests : IDisposable
{
    public HostEventsTests() => HostEvents.Clear();

    public void Dispose() => HostEvents.Clear();

    [Fact]
    public void FocusChangesAreRaisedOncePerChange()
    {
        var seen = new List<string>();
        HostEvents.FocusLost += () => seen.Add("lost");
        HostEvents.FocusGained += () => seen.Add("gained");

        // The host reports every frame; only changes are news.
        foreach (var focused in new[] { true, false, false, false, true, true, false }) HostEvents.ReportFocus(focused);

        Assert.Equal(["lost", "gained", "lost"], seen);
        Assert.False(HostEvents.IsFocused);
    }

    [Fact]
    public void AThrowingListenerIsLoggedAndTheOthersStillHear()
    {
        DebugLog.Clear();
        int heard = 0;
        HostEvents.FocusLost += () => throw new InvalidOperationException("boom");
        HostEvents.FocusLost += () => heard++;

        HostEvents.ReportFocus(false);

        Assert.Equal(1, heard);
        Assert.True(DebugLog.Contains("boom", LogLevel.Error));
    }
}
