/*
 * Checks each MotionKit helper by attaching it to an object, stepping the host a known number of
 * frames and reading the scale, position, colour or alpha reached. The host runs sixty steps a
 * second, so Step(3) is 0.05 s. Panels, groups and the shield are authored first and committed
 * after the motion is attached, as a scene would do it, while buttons and text come live from
 * MotionScene.Element. Tests that set TimeScale to 0 show that the motion runs on while the game
 * is paused.
 */
using System.Numerics;
using Tavrel.Platform;

namespace Tavrel.Game.Tests;

/// <summary>The standard motion as a scene author attaches it, on authored objects committed afterwards.</summary>
[Collection(GameStateCollection.Name)]
public sealed class MotionKitTests : GameStateTest
{
    /// <summary>
    /// The middle of the 1080 x 1920 reference canvas, in canvas units and not screen pixels.
    /// </summary>
    private static readonly Vector2 Centre = new(540, 960);

    private readonly MotionScene _ui = new();

    [Fact]
    public void Panel_pops_in_from_0_8_while_paused_pops_out_to_nothing_switching_itself_off_and_pops_in_again()
    {
        _ui.TimeScale = 0;
        var panel = _ui.Engine.Author("pause panel", _ui.Root.Transform);
        var scale = MotionKit.PopPanel(panel);
        _ui.Engine.Commit(panel);
        // Checked before any step: the start scale must be in place at commit, or the panel would
        // flash at full size for a frame.
        Assert.Equal(new Vector3(0.8f), panel.Transform.LocalScale);

        _ui.Host.Step(9);     // half way: out-back is already past the middle
        // The upper bound is above 1 because an out-back ease overshoots its target before it
        // settles.
        Assert.InRange(panel.Transform.LocalScale.X, 0.9f, 1.1f);
        _ui.Host.StepFor(0.5f);
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);

        scale.PopOut();
        _ui.Host.StepFor(0.5f);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(new Vector3(0.8f), panel.Transform.LocalScale); // hidden, it waits at its start scale

        panel.SetActive(true);
        _ui.Host.Step(3);
        // Below full size after 0.05 s proves that the motion restarted on activation; without a
        // restart the panel would stay at 0.8 or jump to 1, and the checks further down tell those
        // apart.
        Assert.InRange(panel.Transform.LocalScale.X, 0.8f, 0.99f);
        _ui.Host.StepFor(0.5f);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
    }

    [Fact]
    public void A_panel_hidden_straight_away_still_pops_in_when_shown_later()
    {
        // A screen that switches its panel off at the start (the pause panel) must not find it
        // already grown to full size when it shows it.
        var panel = _ui.Engine.Author("pause panel", _ui.Root.Transform);
        MotionKit.PopPanel(panel);
        _ui.Engine.Commit(panel);
        panel.SetActive(false);
        // One second is far longer than the pop-in, so a motion that kept running while hidden
        // would have finished by now.
        _ui.Host.StepFor(1f);

        panel.SetActive(true);
        _ui.Host.Step(3);
        Assert.InRange(panel.Transform.LocalScale.X, 0.8f, 0.99f);
        _ui.Host.StepFor(0.5f);
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
    }

    [Fact]
    public void Group_staggers_its_pop_in_and_runs_the_chosen_action_after_popping_out()
    {
        var screen = _ui.Engine.Author("game over", _ui.Root.Transform);
        var lines = Enumerable.Range(0, 3).Select(i => _ui.Engine.Author($"line {i}", screen.Transform)).ToArray();
        var chosen = new List<int>();
        var group = MotionKit.PopGroup(screen, lines, () => chosen.Add(0), () => chosen.Add(1));
        _ui.Engine.Commit(screen);

        _ui.Host.Step(3);
        Assert.True(lines[0].Transform.LocalScale.X > 0f);
        Assert.Equal(Vector3.Zero, lines[2].Transform.LocalScale); // still in its 0.1 s delay
        _ui.Host.StepFor(1f);
        Assert.All(lines, l => Assert.Equal(Vector3.One, l.Transform.LocalScale));

        // The argument is the index of the action to run. The list must then hold a single 1: the
        // other action stayed silent, and the chosen one ran once and not once per line.
        group.PopAllOut(1);
        _ui.Host.StepFor(0.5f);
        Assert.Equal([1], chosen);
        Assert.All(lines, l => Assert.Equal(Vector3.Zero, l.Transform.LocalScale));
    }

    [Fact]
    public void Button_feel_wiggles_on_hover_and_sinks_while_held()
    {
        var button = _ui.Element("play", Centre);
        MotionKit.ButtonFeel(button);
        _ui.Host.Step();

        // The pointer is first put outside the button, so that the next move is an entry; the
        // wiggle starts on entering.
        _ui.Point(new Vector2(10, 10), held: false);
        _ui.Point(Centre, held: false);
        _ui.Host.Step(6);
        Assert.True(button.Transform.LocalScale.X > 1.1f);

        _ui.Point(Centre, held: true);
        // Point runs one frame, so the sink and the return are both immediate, not eased. Press
        // and release must cancel out exactly, or the button would drift with each click.
        Assert.Equal(new Vector3(Centre, 0) + MotionKit.PressOffset, button.Transform.LocalPosition);
        _ui.Point(Centre, held: false);
        Assert.Equal(new Vector3(Centre, 0), button.Transform.LocalPosition);
        _ui.Host.StepFor(0.5f);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
    }

    [Fact]
    public void Shield_flash_starts_at_the_normal_colour_and_flashes_on_a_hit_while_paused()
    {
        var normal = new Color32(80, 200, 255, 160);
        var flash = new Color32(255, 255, 255);
        _ui.TimeScale = 0;
        var shield = _ui.Engine.Author("Shield");
        var sprite = shield.AddComponent<SpriteRenderer>();
        MotionKit.ShieldFlash(shield, normal, flash);
        _ui.Engine.Commit(shield);
        Assert.Equal(normal.ToColor(), sprite.Color);

        GameEvents.RaiseOnShieldHit();
        // Eight steps last about 0.13 s, enough to include the peak at 0.1 s. Keeping every
        // frame's colour avoids depending on the exact step at which the peak falls.
        var seen = new List<Color>();
        for (int i = 0; i < 8; i++)
        {
            _ui.Host.Step();
            seen.Add(sprite.Color);
        }
        Assert.Contains(flash.ToColor(), seen); // at 0.1 s
        _ui.Host.StepFor(0.2f);
        Assert.Equal(normal.ToColor(), sprite.Color);
    }

    [Fact]
    public void Blinking_text_fades_its_own_group_and_a_link_button_opens_its_link_on_click()
    {
        var text = _ui.Element("waiting", new Vector2(540, 400));
        MotionKit.BlinkingText(text);
        var button = _ui.Element("site", Centre).AddComponent<Button>();
        MotionKit.LinkButton(button, "https://velmora.example/");

        _ui.Host.StepFor(1f);
        // Element adds no CanvasGroup, so the one read here was added by BlinkingText; fading it
        // leaves other objects' alpha alone.
        Assert.Equal(0f, text.GetComponent<CanvasGroup>()!.Alpha, 4);

        // A click is a press and a release over the same button. MotionScene's opener records the
        // link in Opened, so no browser starts, and the comparison also fails if the link opens
        // twice.
        _ui.Point(Centre, held: true);
        _ui.Point(Centre, held: false);
        Assert.Equal([new Uri("https://velmora.example/")], _ui.Opened);
    }
}
