/*
 * These tests drive a particle system through a headless host with a fixed frame time, so ages and
 * distances can be worked out by hand. Emitter gives the common setup: 60 particles a second, each
 * living one second and starting at the emitter's own point. Play emits as the host steps, whereas
 * Emit adds particles at once without starting emission.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Xunit;

namespace Platform.Tests.Rendering;

public class ParticleSystemTests
{
    private static ParticleSystem Emitter(Vector3 at)
    {
        var go = new SceneObject("ps");
        go.Transform.Position = at;
        var ps = go.AddComponent<ParticleSystem>(p => { p.RateOverTime = 60; p.StartLifetime = 1f; p.ShapeRadius = 0; });
        ps.SetRandomSeed(7);
        return ps;
    }

    [Fact]
    public void Stop_emitting_keeps_live_particles_until_their_lifetime_ends()
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        var ps = Emitter(Vector3.Zero);
        ps.Play();
        host.StepSeconds(0.5f);
        int live = ps.ParticleCount;
        // Half a second at 60 a second gives about 30; the margin allows for the frames at either
        // end.
        Assert.InRange(live, 25, 35);
        ps.Stop();
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        host.Step();
        Assert.Equal(live, ps.ParticleCount);   // none added, none gone yet
        // Together with the single step above this exceeds the one second lifetime, so even the
        // newest particle has expired.
        host.StepSeconds(1.05f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);

        ps.Play(); host.StepSeconds(0.25f);
        ps.Stop(ParticleSystem.StopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void A_burst_takes_the_start_size_and_speed_set_just_before_it_and_lives_in_world_space()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var ps = Emitter(new Vector3(2, 3, 0));
        ps.StartSize = 0.7f; ps.StartSpeed = 2f; ps.FadeOut = false;
        ps.Emit(15);
        Assert.Equal(15, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        ps.StartSize = 0.2f;
        ps.Emit(3);
        var parts = ps.Particles.ToArray();
        Assert.All(parts.Take(15), p => { Assert.Equal(0.7f, p.Size); Assert.Equal(2f, p.Velocity.Length(), 3); });
        Assert.All(parts.Skip(15), p => Assert.Equal(0.2f, p.Size));

        // The emitter moves away; the particles stay where physics takes them.
        ps.Transform.Position = new Vector3(50, 50, 0);
        host.Step();
        // One step of 0.1 s at speed 2 covers 0.2 units, measured from where the emitter stood at
        // emission. The last three share that speed, since only the size was changed.
        foreach (var p in ps.Particles)
            Assert.Equal(0.2f, Vector2.Distance(new Vector2(p.Position.X, p.Position.Y), new Vector2(2, 3)), 3);
        host.StepSeconds(1f);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Emission_respects_max_particles_and_non_looping_duration()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var ps = Emitter(Vector3.Zero);
        ps.MaxParticles = 10;
        ps.Emit(25);
        Assert.Equal(10, ps.ParticleCount);
        ps.Clear();
        ps.Looping = false; ps.Duration = 0.5f; ps.StartLifetime = 10f;
        ps.Play();
        // Half a second would emit about 30, but the limit holds it to 10, and a lifetime of 10 s
        // keeps them from expiring during the run.
        host.StepSeconds(2f);
        Assert.False(ps.IsEmitting);
        Assert.InRange(ps.ParticleCount, 9, 10);
    }

    [Fact]
    public void Appearance_fades_and_shrinks_over_life()
    {
        using var host = new HeadlessHost();
        var ps = Emitter(Vector3.Zero);
        // At half its life the particle has half its alpha and three quarters of its size.
        var p = new ParticleSystem.Particle { Size = 1, Color = Color.White, Lifetime = 2, Age = 1 };
        var (c, size) = ps.Appearance(p);
        Assert.Equal(0.5f, c.A, 4);
        Assert.Equal(0.75f, size, 4);
    }
}
