/*
 * Steps a host in fixed 0.05 s slices to check how an emitter's particles are created, moved and
 * removed. One test emits by hand, the other through the emission rate.
 */
using System.Numerics;
using PlaySurface.Engine.Rendering;

namespace PlaySurface.Engine.Tests.Rendering;

public class ParticleTests
{
    [Fact]
    public void Emitted_particles_fly_fall_and_die_and_the_pool_is_capped()
    {
        ParticleEmitter e = null!;
        using var host = Hosts.WithScene(() =>
        {
            var go = new GameObject("p");
            go.transform.position = new Vector3(1, 2, 0);
            e = go.AddComponent<ParticleEmitter>(p => { p.startLifetime = 0.5f; p.startSpeed = 4; p.spreadAngle = 0; p.gravityModifier = 1; p.maxParticles = 5; });
        });
        e.Emit(3);
        Assert.Equal(3, e.particleCount);
        e.Emit(10);
        Assert.Equal(5, e.particleCount);

        host.RunSeconds(0.25, 0.05);
        // straight up at 4 units/s, slowed by gravity
        var p = e.GetParticlePosition(0);
        Assert.Equal(1f, p.X, 3);
        // The upper bound, 3, ignores gravity. The lower one, about 2.54, takes 0.75·g·t² where
        // the exact fall is 0.5·g·t², leaving room for the error of stepwise integration.
        Assert.InRange(p.Y, 2f + 4f * 0.25f - 9.81f * 0.25f * 0.25f * 0.75f, 2f + 4f * 0.25f);
        // The total of 0.55 s passes the 0.5 s lifetime.
        host.RunSeconds(0.3, 0.05);
        Assert.Equal(0, e.particleCount);
    }

    [Fact]
    public void Emission_rate_runs_while_playing_only()
    {
        ParticleEmitter e = null!;
        using var host = Hosts.WithScene(() =>
            e = new GameObject("p").AddComponent<ParticleEmitter>(p => { p.emissionRate = 20; p.startLifetime = 10; p.playOnAwake = false; }));
        host.RunSeconds(0.5, 0.05);
        Assert.Equal(0, e.particleCount);
        e.Play();
        host.RunSeconds(0.5, 0.05);
        // 20 per second for 0.5 s makes 10; 9 allows for rounding in the accumulated time.
        Assert.InRange(e.particleCount, 9, 10);
        e.Stop();
        int count = e.particleCount;
        host.RunSeconds(0.5, 0.05);
        Assert.Equal(count, e.particleCount);
    }
}
