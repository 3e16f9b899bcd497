using System.Numerics;
using Tavrel.Platform;
using Velmora;

/// <summary>
/// The standard interface motion, attached in one call while a scene is authored (before its
/// objects are committed, so every value is in place before the first hook). Pops are real time:
/// they play on the pause and game-over panels.
/// </summary>
public static class MotionKit
{
    public const float PanelStartScale = 0.8f;
    public const float PopInTime = 0.3f;
    public const float PopOutTime = 0.25f;
    /// <summary>Between one element of a group and the next when they pop in.</summary>
    public const float GroupStagger = 0.05f;
    /// <summary>Canvas units (reference 1080 x 1920) a held button sinks by.</summary>
    public static readonly Vector3 PressOffset = new(0f, -10f, 0f);

    /// <summary>
    /// A panel that grows from 0.8 to full size with an out-back ease each time it is switched on,
    /// however it was hidden, and, when its <see cref="UIScale.PopOut"/> is called (bind it to a close
    /// button), shrinks to 0 with an in-back ease and switches itself off.
    /// </summary>
    public static UIScale PopPanel(SceneObject panel, float delay = 0f)
    {
        panel.AddComponent<PopFromStart>(p => p.startScale = new Vector3(PanelStartScale));
        return panel.AddComponent<UIScale>(s =>
        {
            StandardPop(s, new Vector3(PanelStartScale), delay);
            s.PopInOnEnable = true;
            s.onScaleDown!.AddListener(() => panel.SetActive(false));
        });
    }

    /// <summary>The shared pop: to full size with out-back, to nothing with in-back, in real time.</summary>
    private static void StandardPop(UIScale s, Vector3 startScale, float delay)
    {
        s.startScale = startScale;
        s.popInScale = Vector3.One;
        s.popOutScale = Vector3.Zero;
        s.popInTime = PopInTime;
        s.popInDelay = delay;
        s.popOutTime = PopOutTime;
        s.easeEnter = Ease.OutBack;
        s.easeExit = Ease.InBack;
    }

    /// <summary>
    /// A group whose elements (result lines, buttons) start at 0 and pop in one after another,
    /// <see cref="GroupStagger"/> apart, when the group is switched on. <c>PopAllOut(i)</c> shrinks
    /// them all at once and runs <paramref name="whenTweenedOut"/>[i] 0.3 s later (switch the screen
    /// off, load a scene).
    /// </summary>
    public static ScalerParent PopGroup(SceneObject group, IReadOnlyList<SceneObject> elements, params Action[] whenTweenedOut)
    {
        var scales = new UIScale[elements.Count];
        for (int i = 0; i < elements.Count; i++)
        {
            float delay = i * GroupStagger;
            scales[i] = elements[i].AddComponent<UIScale>(s => StandardPop(s, Vector3.Zero, delay));
        }
        return group.AddComponent<ScalerParent>(p =>
        {
            p.tweenedElements = scales;
            foreach (var action in whenTweenedOut)
            {
                var list = new InterfaceEvent();
                list.AddListener(action);
                p.whenTweenedOut.Add(list);
            }
        });
    }

    /// <summary>
    /// A button that stretches when the pointer enters it and sinks by <see cref="PressOffset"/>
    /// (or <paramref name="offset"/>) while held. Its resting scale must be 1, where the wiggle ends.
    /// </summary>
    public static (Wiggle wiggle, PressDown press) ButtonFeel(SceneObject button, Vector3? offset = null)
    {
        var wiggle = button.AddComponent<Wiggle>();
        var press = button.AddComponent<PressDown>(p =>
        {
            p.targetTransform = button.Transform;
            p.offset = offset ?? PressOffset;
        });
        return (wiggle, press);
    }

    /// <summary>
    /// The shield sprite flashes to <paramref name="flash"/> and back to <paramref name="normal"/>
    /// (0.1 s each way, real time) on every shield hit. Call it after the sprite renderer is added:
    /// the sprite is set to <paramref name="normal"/>.
    /// </summary>
    public static ColorTween ShieldFlash(SceneObject shieldSprite, Color32 normal, Color32 flash)
    {
        if (shieldSprite.GetComponent<IColored>() is { } colored) colored.Color = normal.ToColor();
        return shieldSprite.AddComponent<ColorTween>(c =>
        {
            c.color1 = normal;
            c.color2 = flash;
        });
    }

    /// <summary>A text (the waiting text) that fades out and in forever, about 2 s a cycle, paused or not.</summary>
    public static Velmora.Blink BlinkingText(SceneObject text)
    {
        var group = text.GetComponent<CanvasGroup>() ?? text.AddComponent<CanvasGroup>();
        return text.AddComponent<Velmora.Blink>(b => b.canvas = group);
    }

    /// <summary>A button that opens <paramref name="link"/> (http or https only) in the system browser.</summary>
    public static Link LinkButton(Button button, string link)
    {
        var opener = button.SceneObject.GetComponent<Link>() ?? button.SceneObject.AddComponent<Link>();
        button.OnClick.AddListener(() => opener.OnClick_Open(link));
        return opener;
    }
}
