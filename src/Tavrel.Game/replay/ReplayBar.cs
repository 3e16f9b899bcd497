using Tavrel.Platform;

/// <summary>
/// The bar at the foot of the game scene while a replay is watched: what it is and its speed, the
/// seeks back and forward, the hold, the three speeds and the way out. Hidden in a run that is played.
/// </summary>
public static class ReplayBar
{
    public static ReplayPlayback Build(SceneBuilder scene, RunState runs, ScreensContent content)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(content);
        var kit = new ScreenKit(scene, content);
        var c = content;
        // Above the HUD and the result panel, so that it can be left from anywhere.
        var canvas = kit.Canvas("Replay Canvas", sortOrder: 40);
        // The replayed steps must meet the interface the run was played with: the bar catches no
        // pointer and takes no focus, and its buttons are pressed through the devices alone.
        canvas.AddComponent<CanvasGroup>(g =>
        {
            g.BlocksRaycasts = false;
            g.Interactable = false;
        });
        // One row along the foot of the view, below the ship: what it is, the seeks and the hold,
        // the speeds, the way out.
        var bar = kit.Rect("ReplayBar", canvas.Transform, 0, -885, 1080, 150);
        kit.Image("Back", bar.Transform, 0, 0, 1080, 150, new Color(0f, 0f, 0.03f, 0.75f));
        var label = kit.Text("ReplayText", bar.Transform, -450, 0, 170, 70, "REPLAY 1x", 30, c.AccentColor);
        var back = kit.Button("SeekBackButton", bar.Transform, -315, 0, 110, 100, "-10s", c.SecondButtonColor, fontSize: 32);
        var pause = kit.Button("PauseReplayButton", bar.Transform, -180, 0, 150, 100, "PAUSE", c.SecondButtonColor, fontSize: 32);
        var forward = kit.Button("SeekForwardButton", bar.Transform, -45, 0, 110, 100, "+10s", c.SecondButtonColor, fontSize: 32);
        var speeds = new Button[RunState.Speeds.Count];
        for (int i = 0; i < speeds.Length; i++)
        {
            speeds[i] = kit.Button($"Speed{RunState.Speeds[i]:0}x", bar.Transform, 75 + i * 105, 0, 95, 100,
                $"{RunState.Speeds[i]:0}x", c.SecondButtonColor, fontSize: 32);
        }
        var leave = kit.Button("LeaveReplayButton", bar.Transform, 445, 0, 160, 100, "LEAVE", c.PrimaryButtonColor, fontSize: 32);
        return canvas.AddComponent<ReplayPlayback>(p =>
        {
            p.runs = runs;
            p.bar = bar;
            p.speedText = label;
            p.speedButtons = speeds;
            p.leaveButton = leave;
            p.pauseButton = pause;
            p.backButton = back;
            p.forwardButton = forward;
        });
    }
}
