/*
 * Runs particle emitters frame by frame and checks how many particles live, where they sit and in
 * what order. Each test builds its own runtime, takes the emitter from the scene, advances frames
 * and then reads its particle list. Counts follow from a frame of 1/60 s, so a rate of 60 gives
 * about one particle a frame.
 */
using System.Numerics;
using Salvo.Engine.Rendering;

namespace Salvo.Engine.Tests.Effects;

public class ParticleTests
{
    /// <summary>
    /// Zero speed, drag and jitter keep the missile's particles still and give them equal lives, so
    /// positions and counts can be predicted. Blast asks for more particles than its cap allows.
    /// </summary>
    const string Scene = """
        Missile:
          +ParticleEmitter:
            Rate: 60
            Lifetime: 1
            LifetimeJitter: 0
            Speed: 0
            Drag: 0
        Blast:
          +ParticleEmitter:
            Rate: 0
            Burst: 40
            Loop: false
            Duration: 0.5
            Lifetime: 0.5
            LifetimeJitter: 0
            MaxParticles: 25
        """;

    [Fact]
    public void A_new_emitter_starts_empty_after_earlier_ones_were_removed_with_particles_in_the_air()
    {
        using var rt = TestRuntime.Create(Scene);
        var old = rt.Find("Missile")!.GetComponent<ParticleEmitter>()!;
        rt.Frames(20);
        Assert.NotEmpty(old.Particles);
        // The list itself is held because the removed emitter may hand out a different one
        // afterwards.
        var oldList = old.Particles;
        rt.DestroyImmediate(old.Object);
        Assert.Empty(old.Particles);

        var fresh = rt.CreateObject("Next").AddComponent<ParticleEmitter>();
        Assert.Empty(fresh.Particles);
        Assert.NotSame(old.Particles, fresh.Particles);
        rt.Frames(10);
        Assert.NotEmpty(fresh.Particles);
        Assert.Empty(old.Particles);
        // The old list may be reused by the new emitter or left alone, but if left alone it must
        // be empty, so no dead particles linger.
        Assert.True(ReferenceEquals(oldList, fresh.Particles) || oldList.Count == 0);
    }

    [Fact]
    public void AMovingEmittersParticles_StayWhereTheyWereEmitted()
    {
        using var rt = TestRuntime.Create(Scene);
        var missile = rt.Find("Missile")!;
        var e = missile.GetComponent<ParticleEmitter>()!;
        for (int i = 0; i < 30; i++)
        {
            missile.Transform.Position = new Vector3(0, 0, i);
            rt.RunFrame(1f / 60f);
        }
        // Thirty frames at one particle each take 0.5 s, under the 1 s lifetime, so none has died;
        // the range allows for rounding in the emission.
        Assert.InRange(e.Particles.Count, 25, 32);
        // A trail along the path, not a cloud around the missile.
        Assert.True(e.Particles.Min(p => p.Position.Z) < 3f);
        Assert.True(e.Particles.Max(p => p.Position.Z) > 27f);
    }

    [Fact]
    public void ParticlesLiveTheirLifetimeInGameTime_AndStopWithTheClock()
    {
        using var rt = TestRuntime.Create(Scene);
        var e = rt.Find("Missile")!.GetComponent<ParticleEmitter>()!;
        rt.Frames(30);
        int before = e.Particles.Count;
        rt.Clock.TimeScale = 0f;
        // These 120 frames last 2 s of real time, twice the lifetime, so an unchanged count shows
        // that neither ageing nor emission ran.
        rt.Frames(120);
        Assert.Equal(before, e.Particles.Count);
        rt.Clock.TimeScale = 1f;
        e.Stop();
        // Stopping ends emission but lets living particles finish; 61 frames are 1.017 s, just
        // past the youngest one's life.
        rt.Frames(61);
        Assert.Empty(e.Particles);
    }

    [Fact]
    public void ABurstEmitsOnce_UpToTheCap_AndAOneShotEmitterStops()
    {
        using var rt = TestRuntime.Create(Scene);
        var e = rt.Find("Blast")!.GetComponent<ParticleEmitter>()!;
        rt.Frames(1);
        // The burst of 40 is cut to the MaxParticles of 25.
        Assert.Equal(25, e.Particles.Count);
        rt.Frames(60);
        Assert.False(e.Emitting);
        Assert.Empty(e.Particles);
        // Playing again restarts a finished one-shot, burst included.
        e.Play();
        rt.Frames(1);
        Assert.Equal(25, e.Particles.Count);
    }

    [Fact]
    public void Particles_that_die_early_leave_the_others_in_the_order_they_were_emitted()
    {
        using var rt = TestRuntime.Create("""
            Missile:
              +ParticleEmitter:
                Rate: 120
                Lifetime: 0.5
                LifetimeJitter: 0.6
                Speed: 0
                Drag: 0
            """);
        var missile = rt.Find("Missile")!;
        var e = missile.GetComponent<ParticleEmitter>()!;
        for (int i = 0; i < 90; i++)
        {
            missile.Transform.Position = new Vector3(0, 0, i);
            rt.RunFrame(1f / 60f);
        }
        // Jittered lives end out of order; the ribbon of survivors still runs oldest to newest.
        var ps = e.Particles;
        // Guards the loop below, which would pass without checking anything on an empty list.
        Assert.True(ps.Count > 20);
        for (int i = 1; i < ps.Count; i++)
        {
            // Equality is allowed because a rate of 120 emits two particles a frame, and these may
            // share a position.
            Assert.True(ps[i - 1].Position.Z <= ps[i].Position.Z, $"particle {i} was emitted before the one before it");
            Assert.True(ps[i].Age < ps[i].Lifetime);
        }
    }
}
