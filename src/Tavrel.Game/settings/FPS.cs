using System.Collections;
using System.Globalization;
using Tavrel.Platform;

/// <summary>
/// An on-screen frame-rate counter in the top-left corner. It measures only while the time scale
/// is exactly 1 and reads "Pause" otherwise; its waits are in game time, so a paused game keeps
/// showing "Pause" until it resumes and the next measurement is taken.
/// </summary>
public sealed class FPS : Component
{
    private static readonly UiRect s_rect = new(0, 0, 100, 50);

    public string label = "";
    public float count;
    public WaitSeconds wait = new(0.1f);
    public WaitSeconds wait2 = new(0.5f);
    public TextStyle style = new();

    protected override void OnCreate()
    {
        style.FontSize = 50;
        style.Alignment = TextAlignment.MiddleCenter;
        style.Color = Color.White;
    }

    protected override void OnStart() => StartTask(Measure());

    private IEnumerator Measure()
    {
        while (true)
        {
            if (Time.TimeScale == 1f)
            {
                yield return wait;
                count = 1f / Time.DisplayDeltaTime; // displayed frames, not the steady steps
                label = Math.Round(count, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture);
                yield return wait2;
            }
            else
            {
                label = "Pause";
                yield return wait2;
            }
        }
    }

    protected override void OnLateUpdate()
    {
        // A pause that begins during a measurement holds the task in a game-time wait; the counter
        // still reads "Pause", and the measuring picks up where it was once the game resumes.
        if (Time.TimeScale != 1f) label = "Pause";
        // The engine's immediate labels last one step: ask again every step, after the step's work.
        Engine.Ui.Label(s_rect, label, style);
    }
}
