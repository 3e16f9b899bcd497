/*
 * Checks on headless arenas when pooled objects go back to their pool and how interface clicks
 * turn into sounds. The pool tests spawn from a template, step the arena and ask the pool whether
 * it still counts the object as spawned; what sends it back is a touch by a listed tag, the end of
 * a clip or of a particle effect, or a direct call. The click tests share one arena builder and
 * count the source objects built from its template, which tells how many sounds were started.
 */
using System.Numerics;
using Tavrel.Platform;
using Velmora;

namespace Tavrel.Game.Tests;

/// <summary>
/// GameEvents, AudioManager.main and DebugLog are static and so shared by the whole process. xUnit
/// runs the tests of one collection one after another, which keeps their handlers and counts apart.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class PoolEffectTests : GameStateTest
{
    /// <summary>
    /// The last two rows touch with the same tag and differ only in the item's list, so the list
    /// decides and not the tag: with "Enemy" listed instead, a "Player" touch gives no boost and
    /// the pickup stays.
    /// </summary>
    [Theory]
    [InlineData("Untagged", false, false, false)]
    [InlineData("Shield", false, false, false)]
    [InlineData("Player", true, true, true)]
    [InlineData("Player", false, false, false)]
    public void A_pickup_boosts_and_returns_only_for_its_listed_tags(string touched, bool listed, bool boosts, bool leaves)
    {
        using var arena = new Arena(camera: false);
        var pool = arena.Pool("BoostPool");
        arena.Health(max: 100);
        var template = new Template("pickup", o =>
        {
            o.AddComponent<CircleCollider2D>(c => c.Radius = 0.25f);
            o.AddComponent<BoostItem>(b => { b.type = BoostItem.BoostType.Fan; b.time = 4; b.spawnPoolName = "BoostPool"; });
            o.AddComponent<PoolItem>(p => { p.poolName = "BoostPool"; p.destructionTags = listed ? ["Player"] : ["Enemy"]; });
        });
        var modes = new List<BulletMode>();
        GameEvents.onBulletModeEnter += (m, _) => modes.Add(m);
        var pickup = pool.Spawn(template, new Vector3(0, 2, 0), Quaternion.Identity);
        // The pickup lives through one step untouched before the wall appears on top of it.
        arena.Step();
        arena.Wall(touched, new Vector3(0, 2, 0), Vector2.One);
        arena.Step(3);

        // The count covers three steps of contact, so a boost raised again on a later step would
        // fail here too.
        Assert.Equal(boosts ? 1 : 0, modes.Count);
        Assert.Equal(!leaves, pool.IsSpawned(pickup));
    }

    [Fact]
    public void An_item_listing_enemies_leaves_on_the_first_and_one_placed_by_hand_never_leaves()
    {
        using var arena = new Arena(camera: false);
        var pool = arena.Pool("items");
        var template = new Template("item", o =>
        {
            o.AddComponent<BoxCollider2D>();
            o.AddComponent<PoolItem>(p => { p.poolName = "items"; p.destructionTags = ["Enemy"]; });
        });
        // Both items come from one template and each gets an "Enemy" wall at its own centre. They
        // differ only in how they were made, by the pool or by the engine, so that alone keeps the
        // placed one in the scene.
        var spawned = pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        var placed = arena.Engine.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        arena.Step();
        arena.Wall("Enemy", Vector3.Zero, Vector2.One);
        arena.Wall("Enemy", new Vector3(5, 0, 0), Vector2.One);
        arena.Step(2);
        Assert.False(pool.IsSpawned(spawned));
        Assert.True(placed.ActiveSelf);
    }

    [Fact]
    public void A_sound_returns_on_the_first_frame_after_its_clip_and_an_effect_after_its_particles()
    {
        using var arena = new Arena(camera: false);
        var sounds = arena.Pool("sfx");
        var effects = arena.Pool(GameplayPools.EffectPool);
        var set = new GameplaySet(GameContent.Plain());
        var clip = PlainSound.Silence("tick", 0.1f);

        var sound = sounds.Spawn(set.Sound, Vector3.Zero, Quaternion.Identity, sounds.Transform);
        sound.GetComponent<AudioSource>()!.PlayOneShot(clip);
        var fx = effects.Spawn(set.HitFx, Vector3.Zero, Quaternion.Identity);
        var particles = fx.GetComponent<ParticleSystem>()!;
        Assert.True(particles.IsPlaying);

        int soundFrames = 0, fxFrames = 0, stoppedOut = 0;
        // The cap of 120 steps (2 s) ends the loop if something never returns. Its count would
        // then be 120 and fall outside the range checked below.
        for (int i = 0; i < 120 && (sounds.IsSpawned(sound) || effects.IsSpawned(fx)); i++)
        {
            // Read before the step, because the step may itself return the effect. If the
            // particles had already stopped and the effect is still spawned after the step, it
            // came back too late and is counted in stoppedOut.
            bool stoppedBefore = particles.IsStopped;
            arena.Step();
            if (sounds.IsSpawned(sound)) soundFrames++;
            if (!effects.IsSpawned(fx)) continue;
            fxFrames++;
            if (stoppedBefore) stoppedOut++;
        }
        Assert.InRange(soundFrames, 5, 7); // 0.1 s at 60 fps, back on the next frame
        Assert.InRange(fxFrames, 3, 20);
        Assert.Equal(0, stoppedOut); // stopped in one frame, returned in the next
        Assert.False(effects.IsSpawned(fx));
    }

    [Fact]
    public void An_animated_item_returns_when_its_animation_calls_it()
    {
        using var arena = new Arena(camera: false);
        var pool = arena.Pool("anim");
        var item = pool.Spawn(new Template("anim item", o => o.AddComponent<PoolAnimated>(p => p.poolName = "anim")), Vector3.Zero, Quaternion.Identity);
        arena.Step();
        // Called directly, in place of the animation. No step follows before the check, so the
        // return has to happen within the call.
        item.GetComponent<PoolAnimated>()!.Despawn();
        Assert.False(pool.IsSpawned(item));
    }

    /// <summary>
    /// Builds an arena whose audio manager takes its sources from the "ui" pool, with a counted
    /// template so that a test can see how many were built. The caller owns the arena and must
    /// dispose it.
    /// </summary>
    private static (Arena Arena, AudioManager Audio, Counted Source) InterfaceSound()
    {
        var arena = new Arena(camera: false);
        var source = new Counted("ui source", o => o.AddComponent<AudioSource>());
        arena.Pool("ui");
        var audio = arena.Add<AudioManager>("Audio", a => { a.sfxPoolName = "ui"; a.sourceTemplate = source.Template; a.btnSound = new SoundSO { clip = PlainSound.Silence("click", 0.05f) }; });
        arena.Step();
        return (arena, audio, source);
    }

    [Fact]
    public void A_second_audio_manager_switches_off_and_the_first_keeps_playing()
    {
        var (arena, first, source) = InterfaceSound();
        using var _ = arena;
        var second = arena.Add<AudioManager>("Audio 2");
        Assert.Same(first, AudioManager.main);
        // The newcomer gives way: its object goes inactive while main still points to the first,
        // whose object is kept across scene loads.
        Assert.False(second.SceneObject.ActiveSelf);
        Assert.True(first.SceneObject.SurvivesLoads);
        first.PlayBtnSound();
        Assert.Equal(1, source.Count);
        Assert.True(source.Objects[0].GetComponent<AudioSource>()!.IsPlaying);
    }

    /// <summary>
    /// The first button already carries a Btn and gets another from the adder, so one click brings
    /// the count from 0 to 2. The plain button has only the added one and brings it to 3. No step
    /// runs between the clicks, so no source has time to return to the pool and be used again.
    /// </summary>
    [Fact]
    public void Btn_adder_gives_active_buttons_a_click_and_a_button_with_two_plays_twice()
    {
        var (arena, _, source) = InterfaceSound();
        using var __ = arena;
        var withBtn = arena.Add<Button>("Has Btn");
        withBtn.SceneObject.AddComponent<Btn>();
        var plain = arena.Add<Button>("Plain");
        var hidden = arena.Add<Button>("Hidden");
        hidden.SceneObject.SetActive(false);
        arena.Add<BtnAdder>("Adder");
        arena.Step();
        // Active again only after the adder has run. Its silence below therefore comes from having
        // been passed over, not from being inactive when clicked.
        hidden.SceneObject.SetActive(true);

        withBtn.OnClick.Invoke();
        Assert.Equal(2, source.Count);
        plain.OnClick.Invoke();
        Assert.Equal(3, source.Count);
        hidden.OnClick.Invoke();
        Assert.Equal(3, source.Count);
    }

    [Fact]
    public void A_click_with_no_audio_manager_is_silent()
    {
        // No manager is added to this arena, so the click must find main null, leave it null and
        // log no error.
        using var arena = new Arena(camera: false);
        var button = arena.Add<Button>("Button");
        button.SceneObject.AddComponent<Btn>();
        button.OnClick.Invoke();
        Assert.Null(AudioManager.main);
        Assert.DoesNotContain(DebugLog.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Preloaded_pools_hand_out_their_warm_objects_without_errors()
    {
        using var arena = new Arena(camera: false);
        var set = new GameplaySet(GameContent.Plain());
        var pool = arena.Add<ObjectPool>("bullets", p => { p.poolName = "bullets"; p.preload = [(set.NormalBullet, 3)]; });
        Assert.Equal(3, pool.Transform.Children.Count);
        pool.Spawn(set.NormalBullet, Vector3.Zero, Quaternion.Identity);
        // The spawned bullet is no longer among the pool's children, which gives 2 + 1 = 3.
        // Building a new one would have left the three warm ones in place and given 4.
        Assert.Equal(3, pool.Transform.Children.Count + pool.SpawnedCount); // a warm one, none built
        Assert.DoesNotContain(DebugLog.Entries, e => e.Level == LogLevel.Error);
    }
}
