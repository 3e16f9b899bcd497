using Tavrel.Platform;

/// <summary>
/// The bar at the foot of the game scene while a replay is watched: what it is and its speed, the
/// three speeds and the way out. Hidden in a run that is played.
/// </summary>
public static class ReplayBar
{
    public static ReplayPlayback Build(SceneBuilder scene, ScreensContent content)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(content);
        var kit = new ScreenKit(scene, content);
        var c = content;
        // Above the HUD and the result panel, so that it can be left from anywhere.
        var canvas = kit.Canvas("Replay Canvas", sortOrder: 40);
        var bar = kit.Rect("ReplayBar", canvas.Transform, 0, -850, 1080, 200);
        kit.Image("Back", bar.Transform, 0, 0, 1080, 200, new Color(0f, 0f, 0.03f, 0.75f));
        var label = kit.Text("ReplayText", bar.Transform, -330, 40, 380, 70, "REPLAY 1x", 48, c.AccentColor);
        var speeds = new Button[ReplayViewer.Speeds.Length];
        for (int i = 0; i < speeds.Length; i++)
        {
            speeds[i] = kit.Button($"Speed{ReplayViewer.Speeds[i]:0}x", bar.Transform, -420 + i * 180, -45, 160, 80,
                $"{ReplayViewer.Speeds[i]:0}x", c.SecondButtonColor);
        }
        var leave = kit.Button("LeaveReplayButton", bar.Transform, 330, -5, 340, 110, "LEAVE", c.PrimaryButtonColor);
        return canvas.AddComponent<ReplayPlayback>(p =>
        {
            p.bar = bar;
            p.speedText = label;
            p.speedButtons = speeds;
            p.leaveButton = leave;
        });
    }
}
