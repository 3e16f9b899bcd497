/*
 * Checks frame animation by stepping a headless engine at 60 steps a second, then comparing the
 * sprite on the renderer and counting how often the end event was raised. The playback tests share
 * four frames shown at 8 a second, so a frame lasts 7.5 steps and a full pass 30. The last test
 * covers the animator's named flags, which need no animation.
 */
using Tavrel.Platform;

namespace Tavrel.Platform.Tests;

public class AnimatorTests
{
    private static readonly Sprite[] s_frames =
        [new(new Texture("f0", 8, 8)), new(new Texture("f1", 8, 8)), new(new Texture("f2", 8, 8)), new(new Texture("f3", 8, 8))];

    [Fact]
    public void Non_looping_animation_shows_its_frames_and_raises_the_end_once_then_again_after_a_respawn()
    {
        var host = new HeadlessHost();
        var obj = host.Engine.CreateObject("boom");
        var sprite = obj.AddComponent<SpriteRenderer>();
        var animator = obj.AddComponent<Animator>(a => a.Animation = new FrameAnimation("boom", s_frames, 8)); // 0.5 s
        int ends = 0;
        animator.OnEnd.AddListener(() => ends++);
        Assert.Same(s_frames[0], sprite.Sprite);

        host.Step(19); // 0.32 s: frame 2
        Assert.Same(s_frames[2], sprite.Sprite);
        host.Step(9); // 0.47 s
        Assert.Equal(0, ends);
        host.Step(2); // 0.5 s
        Assert.Equal(1, ends);
        Assert.Same(s_frames[3], sprite.Sprite);
        // Another 2.5 s, five times the length: the end must not be raised again, as it would be
        // if the animator tested for time past the end at each step.
        host.Step(150);
        Assert.Equal(1, ends);

        // Coming back on rewinds to frame 0 at once, before a step has run, and arms the end event
        // for a second pass.
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Same(s_frames[0], sprite.Sprite);
        host.Step(30);
        Assert.Equal(2, ends);
    }

    [Fact]
    public void Looping_animation_wraps_and_never_ends_and_game_time_stops_it()
    {
        var host = new HeadlessHost();
        var obj = host.Engine.CreateObject("spin");
        var sprite = obj.AddComponent<SpriteRenderer>();
        var animator = obj.AddComponent<Animator>(a => a.Animation = new FrameAnimation("spin", s_frames, 8, loop: true));
        int ends = 0;
        animator.OnEnd.AddListener(() => ends++);

        host.Step(38); // 0.63 s: frame 5 -> 1
        Assert.Same(s_frames[1], sprite.Sprite);
        host.Engine.Time.TimeScale = 0;
        host.Step(150);
        Assert.Same(s_frames[1], sprite.Sprite);
        Assert.Equal(0, ends);
    }

    [Fact]
    public void Bool_parameters_read_false_until_set()
    {
        var host = new HeadlessHost();
        var animator = host.Engine.CreateObject("ship").AddComponent<Animator>();
        Assert.False(animator.GetBool("Shielded"));
        animator.SetBool("Shielded", true);
        Assert.True(animator.GetBool("Shielded"));
        // Parameter names are case-sensitive, and one that was never set reads false instead of
        // throwing.
        Assert.False(animator.GetBool("shielded"));
        animator.SetBool("Shielded", false);
        Assert.False(animator.GetBool("Shielded"));
    }
}
