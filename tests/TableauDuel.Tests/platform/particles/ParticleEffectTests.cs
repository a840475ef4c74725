using System.Numerics;
using TableauDuel.Platform;

namespace TableauDuel.Tests.Platform.Particles;

public class ParticleEffectTests
{
    [Fact]
    public void RateBurstsLifetimeAndAliveWithChildren()
    {
        var host = new TestHost(0.1f);
        var o = host.NewObject("fx");
        var fx = o.AddComponent(new ParticleEffect
        {
            emissionRate = 10, duration = 1, looping = false, startLifetime = new(0.5f), randomSeed = 3,
            bursts = { new ParticleBurst(0f, 5) },
        });
        var child = new SceneObject("child", o).AddComponent(new ParticleEffect { playOnAwake = false, startLifetime = new(2f) });
        host.Step();
        Assert.Equal(6, fx.particleCount); // burst of 5 plus one from the rate
        host.Step(10);
        Assert.False(fx.isEmitting); // one cycle, not looping
        child.Emit(1);
        host.Step(6);
        Assert.Equal(0, fx.particleCount);
        Assert.False(fx.IsAlive(withChildren: false));
        Assert.True(fx.isAlive); // the child still holds a particle
        fx.Stop(clear: true);
        Assert.False(fx.isAlive);
    }

    [Fact]
    public void GravityMovesParticlesAndWrittenVelocitiesStick()
    {
        var host = new TestHost(0.1f);
        var fx = host.NewObject("fx").AddComponent(new ParticleEffect
        {
            playOnAwake = false, startSpeed = new(0f), gravity = new Vector3(0, 10, 0), startLifetime = new(5f),
        });
        fx.Emit(1);
        var buf = new Particle[4];
        host.Step(2);
        Assert.Equal(1, fx.GetParticles(buf));
        Assert.Equal(2f, buf[0].velocity.Y, 3);
        buf[0].velocity = new Vector3(-100, 0, 0);
        var before = buf[0].position;
        fx.SetParticles(buf, 1);
        host.Step();
        fx.GetParticles(buf);
        Assert.Equal(before.X - 10f, buf[0].position.X, 3);
        Assert.Equal(0.3f, buf[0].age, 3);
        var draw = new List<ParticleSprite>();
        fx.GetDrawList(draw);
        Assert.Single(draw);
    }
}
