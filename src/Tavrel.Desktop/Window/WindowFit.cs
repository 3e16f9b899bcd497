using Tavrel.Platform;

namespace Tavrel.Desktop;

/// <summary>
/// The window's size: the one the settings give, else the one the player left it at (kept in the
/// preferences), else the largest portrait 9:16 window that fits the monitor's work area. The
/// window library reports only the monitor's whole size, so the work area is that less a margin
/// for panels, docks and the window's title bar.
/// </summary>
internal static class WindowFit
{
    /// <summary>The smallest window: its view is 360 pixels tall, the least the interface is drawn for.</summary>
    public const int MinWidth = 203, MinHeight = 360;

    /// <summary>Preference keys of the size the player left the window at.</summary>
    public const string WidthKey = "WindowWidth", HeightKey = "WindowHeight";

    /// <summary>The monitor's share that panels and the title bar may take: a tenth, and never less than this many units.</summary>
    public const int LeastReserve = 80;

    /// <summary>The part of a monitor a window can use, assuming panels and a title bar take a margin.</summary>
    public static (int Width, int Height) WorkArea(int monitorWidth, int monitorHeight) =>
        (monitorWidth - Reserve(monitorWidth), monitorHeight - Reserve(monitorHeight));

    private static int Reserve(int length) => Math.Max(LeastReserve, length / 10);

    /// <summary>The largest exact 9:16 size within the area (whole steps of 9 by 16), never below the minimum.</summary>
    public static (int Width, int Height) LargestPortrait(int areaWidth, int areaHeight)
    {
        int steps = Math.Min(areaWidth / 9, areaHeight / 16);
        return steps * 16 < MinHeight ? (MinWidth, MinHeight) : (steps * 9, steps * 16);
    }

    /// <summary>
    /// The first window's size. A given size is kept as it is; a remembered one is kept while it
    /// fits the work area (a smaller monitor than last time gets the fitted size instead).
    /// </summary>
    public static (int Width, int Height) Choose((int Width, int Height)? given, (int Width, int Height)? remembered, int monitorWidth, int monitorHeight)
    {
        if (given is { } g) return g;
        var (areaWidth, areaHeight) = WorkArea(monitorWidth, monitorHeight);
        if (remembered is { } r && r.Width >= MinWidth && r.Height >= MinHeight && r.Width <= areaWidth && r.Height <= areaHeight) return r;
        return LargestPortrait(areaWidth, areaHeight);
    }

    /// <summary>The size the player left the window at, if one was kept.</summary>
    public static (int Width, int Height)? Remembered(PreferenceStore preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        if (!preferences.HasKey(WidthKey) || !preferences.HasKey(HeightKey)) return null;
        return (preferences.GetInt(WidthKey), preferences.GetInt(HeightKey));
    }

    public static void Remember(PreferenceStore preferences, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        if (width < MinWidth || height < MinHeight) return;
        preferences.SetInt(WidthKey, width);
        preferences.SetInt(HeightKey, height);
    }
}
