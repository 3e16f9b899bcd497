/*
 * Drives ParticleSystem through a HeadlessHost, where one step is 1/60 s, so expected ages,
 * positions and counts are worked out from step counts. Most tests build their effect through
 * OneShotBurst and adjust it with its callback; the looping and pooled tests configure their own.
 * They then step the host and read the state flags or the live particles.
 */
using System.Numerics;
using Tavrel.Platform;

namespace Tavrel.Platform.Tests;

public class ParticleTests
{
    /// <summary>
    /// With a rate of 0 and one burst at time 0, the particle count is exactly the argument. The
    /// callback runs last, so it can override the values set before it.
    /// </summary>
    private static ParticleSystem OneShotBurst(HeadlessHost host, int count = 10, float lifetime = 0.5f, Action<ParticleSystem>? more = null)
    {
        return host.Engine.CreateObject("fx").AddComponent<ParticleSystem>(p =>
        {
            p.Looping = false;
            p.Duration = 0.25f;
            p.EmissionRate = 0;
            p.Bursts.Add(new ParticleBurst(0, count));
            p.StartLifetime = lifetime;
            more?.Invoke(p);
        });
    }

    [Fact]
    public void One_shot_burst_is_stopped_after_its_lifetime_and_not_before()
    {
        var host = new HeadlessHost();
        var fx = OneShotBurst(host);
        Assert.True(fx.IsPlaying);

        // 29/60 s is about 0.483 s: past the 0.25 s duration, so emission has ended, but short of
        // the 0.5 s lifetime, so the effect does not count as stopped yet.
        host.Step(29); // particles aged 29/60 s
        Assert.Equal(10, fx.ParticleCount);
        Assert.False(fx.IsEmitting);
        Assert.False(fx.IsStopped);

        host.Step(); // 30/60 = 0.5 s
        Assert.Equal(0, fx.ParticleCount);
        Assert.True(fx.IsStopped);
    }

    [Fact]
    public void Game_time_particles_freeze_at_time_scale_0_and_real_time_ones_go_on()
    {
        var host = new HeadlessHost();
        var game = OneShotBurst(host);
        var real = OneShotBurst(host, more: p => p.UseRealTime = true);
        host.Engine.Time.TimeScale = 0;

        host.Step(60);

        Assert.False(game.IsStopped);
        Assert.True(real.IsStopped);
    }

    [Fact]
    public void Velocity_over_lifetime_y_moves_particles_at_that_constant_speed()
    {
        var host = new HeadlessHost();
        var fx = OneShotBurst(host, count: 3, lifetime: 10, more: p =>
        {
            p.Shape = ParticleShape.Point;
            p.StartSpeed = 0;
            p.SimulationSpace = SimulationSpace.World;
        });
        // The object is moved after the component was added but before the first step, so the
        // burst has to start from the new place. One second at -3 takes Y from 2 to -1.
        fx.Transform.Position = new Vector3(1, 2, 0);
        fx.VelocityOverLifetime.Y = -3;

        host.Step(60); // 1 s
        foreach (var p in fx.Particles)
        {
            Assert.Equal(1f, p.Position.X, 4);
            Assert.Equal(-1f, p.Position.Y, 4);
        }

        fx.VelocityOverLifetime.Y = 2; // changed mid-flight: the new speed applies from now on
        // Half a second at the new speed adds 1 to the -1 reached before, hence 0.
        host.Step(30);
        Assert.Equal(0f, fx.Particles[0].Position.Y, 4);
    }

    [Fact]
    public void Looping_rate_emission_keeps_a_steady_count_within_the_maximum()
    {
        var host = new HeadlessHost();
        var fx = host.Engine.CreateObject("stars").AddComponent<ParticleSystem>(p =>
        {
            p.Duration = 1;
            p.EmissionRate = 100;
            p.StartLifetime = 0.5f;
            p.MaxParticles = 1000;
        });

        // Three seconds is well past the 0.5 s needed to fill up; 100 x 0.5 = 50, with one either
        // way for the step on which a particle is born or dies.
        host.Step(180);
        Assert.InRange(fx.ParticleCount, 49, 51); // rate x lifetime

        fx.MaxParticles = 20;
        // Ten steps of ageing alone would still leave about 33 of the 50, so a count of 20 shows
        // that the surplus is removed.
        host.Step(10);
        Assert.Equal(20, fx.ParticleCount);

        fx.Stop();
        // 30 steps is one full lifetime, enough for the youngest particle to die after Stop.
        host.Step(30);
        Assert.True(fx.IsStopped);
    }

    [Fact]
    public void Colour_and_size_over_lifetime_scale_the_start_values()
    {
        var host = new HeadlessHost();
        var fx = OneShotBurst(host, count: 1, lifetime: 1, more: p =>
        {
            p.StartColor = new Color(1, 0.5f, 0, 1);
            p.StartSize = 2;
            p.ColorOverLifetime.Enabled = true;
            p.ColorOverLifetime.Start = Color.White;
            p.ColorOverLifetime.End = new Color(1, 1, 1, 0);
            p.SizeOverLifetime.Enabled = true;
            p.SizeOverLifetime.Start = 1;
            p.SizeOverLifetime.End = 0;
        });

        host.Step(15); // a quarter of its life
        var particle = fx.Particles[0];
        // Alpha runs from 1 to 0, giving 0.75 at a quarter; green keeps its 0.5 because both ends
        // are 1; size is 2 x 0.75.
        Assert.Equal(0.75f, particle.Color.A, 4);
        Assert.Equal(0.5f, particle.Color.G, 4);
        Assert.Equal(1.5f, particle.Size, 4);
    }

    [Fact]
    public void A_pooled_effect_replays_on_each_spawn_and_emits_the_same_pattern_for_the_same_seed()
    {
        var host = new HeadlessHost();
        var pool = host.Engine.CreateObject("pool").AddComponent<ObjectPool>(p => p.poolName = "fx");
        var template = new Template("spark", o => o.AddComponent<ParticleSystem>(p =>
        {
            p.Looping = false;
            p.Duration = 0.1f;
            p.EmissionRate = 0;
            p.Bursts.Add(new ParticleBurst(0, 5));
            p.StartLifetime = new FloatRange(0.2f, 0.4f);
            p.StartSpeed = new FloatRange(1, 3);
            p.Shape = ParticleShape.Circle;
            p.RandomSeed = 7;
        }));

        var obj = pool.Spawn(template, Vector3.Zero);
        var fx = obj.GetComponent<ParticleSystem>()!;
        host.Step();
        var first = fx.Particles.ToArray();
        Assert.Equal(5, first.Length);
        Assert.True(host.StepUntil(() => fx.IsStopped, 60));

        pool.Despawn(obj);
        pool.Spawn(template, Vector3.Zero);
        // fx belongs to the first spawn, so this holds only if the pool hands the same instance
        // back and restarts it.
        Assert.True(fx.IsEmitting);
        fx.RandomSeed = 7;
        // The clear drops what the respawn began, so Play starts from nothing with the seed in
        // place. One step then brings the particles to the age at which the first copy was taken.
        fx.Stop(clear: true);
        fx.Play();
        host.Step();
        Assert.Equal(first, fx.Particles.ToArray());
    }
}
