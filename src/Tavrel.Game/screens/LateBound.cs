using System.Reflection;

/// <summary>
/// The ticket estimate of <c>GameManager.GetTickets()</c>, reached by name: it comes with the
/// online claim, and until that is in the build an online HUD shows no estimate. Bound once, then
/// called through a delegate (no reflection per call).
/// </summary>
internal static class TicketEstimate
{
    private static readonly Func<GameManager, int>? s_getTickets = Bind();

    public static bool IsAvailable => s_getTickets is not null;

    public static int? Get(GameManager manager) => s_getTickets?.Invoke(manager);

    private static Func<GameManager, int>? Bind()
    {
        var method = typeof(GameManager).GetMethod("GetTickets", BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        return method is not null && method.ReturnType == typeof(int)
            ? method.CreateDelegate<Func<GameManager, int>>()
            : null;
    }
}

/// <summary>
/// The settings panel of the game scene (<c>SettingsUI.settings.ShowSettings()</c>), reached by
/// name: it comes with the settings screens; without it the HUD's settings button does nothing.
/// </summary>
internal static class SettingsPanel
{
    private static readonly Type? s_type = typeof(GameManager).Assembly.GetType("SettingsUI");
    private static readonly FieldInfo? s_settings = s_type?.GetField("settings", BindingFlags.Public | BindingFlags.Static);
    private static readonly MethodInfo? s_show = s_type?.GetMethod("ShowSettings", BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);

    public static void Show()
    {
        if (s_show is null || s_settings?.GetValue(null) is not { } panel) return;
        s_show.Invoke(panel, null);
    }
}
