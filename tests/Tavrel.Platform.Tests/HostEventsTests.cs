/*
 * Checks that focus reports become events when the state changes, and that one failing listener
 * does not silence the next. HostEvents is static, so it is cleared before and after each test to
 * drop listeners and focus state.
 */
using Tavrel.Platform;

namespace Tavrel.Platform.Tests;

[Collection(nameof(DebugLogCollection))]
public class HostEventsTests : IDisposable
{
    public HostEventsTests() => HostEvents.Clear();

    public void Dispose() => HostEvents.Clear();

    [Fact]
    public void Focus_changes_are_raised_once_per_change()
    {
        var seen = new List<string>();
        HostEvents.FocusLost += () => seen.Add("lost");
        HostEvents.FocusGained += () => seen.Add("gained");

        // The host reports every frame; only changes are news.
        foreach (var focused in new[] { true, false, false, false, true, true, false }) HostEvents.ReportFocus(focused);

        // The leading true adds nothing, so a cleared HostEvents counts as focused. Seven reports
        // hold three changes.
        Assert.Equal(["lost", "gained", "lost"], seen);
        Assert.False(HostEvents.IsFocused);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_hear()
    {
        DebugLog.Clear();
        int heard = 0;
        // Subscribed first, so the counter below is reached only if the exception is contained.
        HostEvents.FocusLost += () => throw new InvalidOperationException("boom");
        HostEvents.FocusLost += () => heard++;

        HostEvents.ReportFocus(false);

        Assert.Equal(1, heard);
        Assert.True(DebugLog.Contains("boom", LogLevel.Error));
    }
}
