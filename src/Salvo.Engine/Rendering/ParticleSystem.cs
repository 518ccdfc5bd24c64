using System.Numerics;
using System.Runtime.InteropServices;

namespace Salvo.Engine.Rendering;

/// <summary>
/// Moves every emitter's particles in game time and world space, after the late-frame step so
/// that an emitter on a missile spawns where the missile is drawn. Has its own random generator:
/// adding smoke to a scene must not change the game's random sequence.
/// </summary>
public sealed class ParticleSystem : IRuntimeSystem
{
    readonly List<ParticleEmitter> emitters = new();
    readonly Random random;

    internal ParticleSystem(Runtime runtime) => random = new Random(runtime.Options.Seed ^ 0x5eed);

    public IReadOnlyList<ParticleEmitter> Emitters => emitters;

    /// <summary>Live particles over all emitters.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var e in emitters) n += e.Particles.Count;
            return n;
        }
    }

    void IRuntimeSystem.ComponentAdded(Component c)
    {
        if (c is ParticleEmitter e) emitters.Add(e);
    }

    void IRuntimeSystem.ComponentRemoved(Component c)
    {
        if (c is ParticleEmitter e) emitters.Remove(e);
    }

    void IRuntimeSystem.ComponentActivated(Component c)
    {
        if (c is ParticleEmitter { PlayOnAwake: true } e) e.Play();
    }

    void IRuntimeSystem.ComponentDeactivated(Component c)
    {
        // A hidden emitter's smoke would otherwise hang in the air when it comes back.
        if (c is ParticleEmitter e) { e.Stop(); e.Clear(); }
    }

    void IRuntimeSystem.AfterLateUpdate(float dt)
    {
        if (dt <= 0f) return;
        foreach (var e in emitters)
        {
            if (e.IsDestroyed || !e.IsActiveAndEnabled) continue;
            Step(e, dt);
        }
    }

    void Step(ParticleEmitter e, float dt)
    {
        var list = e.Particles;
        float drag = MathF.Max(0f, 1f - e.Drag * dt);
        var gravity = new Vector3(0f, e.Gravity * dt, 0f);
        // The oldest particles come first and die first: close the gaps in one pass, in order,
        // instead of moving the whole list down for each one that dies.
        var live = CollectionsMarshal.AsSpan(list);
        int kept = 0;
        for (int i = 0; i < live.Length; i++)
        {
            var p = live[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity = p.Velocity * drag + gravity;
            p.Position += p.Velocity * dt;
            live[kept++] = p;
        }
        if (kept < list.Count) list.RemoveRange(kept, list.Count - kept);
        if (!e.Emitting) return;

        if (!e.BurstDone)
        {
            e.BurstDone = true;
            for (int i = 0; i < e.Burst; i++) Emit(e, 0f);
        }
        float duration = MathF.Max(0.01f, e.Duration);
        float emitFor = MathF.Min(dt, MathF.Max(0f, duration - e.CycleTime));
        if (e.Rate > 0f && emitFor > 0f)
        {
            e.EmitAccumulator += e.Rate * emitFor;
            int n = (int)e.EmitAccumulator;
            e.EmitAccumulator -= n;
            // Spread the frame's particles over the frame so a fast emitter leaves a trail, not clumps.
            for (int i = 0; i < n; i++) Emit(e, dt * (i + 0.5f) / n);
        }
        e.CycleTime += dt;
        if (e.CycleTime >= duration)
        {
            if (e.Loop)
            {
                e.CycleTime -= duration;
                e.BurstDone = false;
            }
            else e.Stop();
        }
    }

    void Emit(ParticleEmitter e, float age)
    {
        if (e.Particles.Count >= Math.Max(0, e.MaxParticles)) return;
        var t = e.Transform;
        var dir = ConeDirection(e.Spread);
        var world = Vector3.Normalize(Vector3.Transform(dir, t.Rotation));
        var pos = t.Position;
        if (e.Radius > 0f) pos += InsideSphere() * e.Radius;
        float life = e.Lifetime * (1f + e.LifetimeJitter * (float)(random.NextDouble() * 2 - 1));
        var p = new Particle
        {
            Position = pos,
            Velocity = world * e.Speed * (0.75f + 0.5f * (float)random.NextDouble()),
            Age = age,
            Lifetime = MathF.Max(0.02f, life),
            Spin = (float)(random.NextDouble() * 360.0),
        };
        p.Position += p.Velocity * age;
        e.Particles.Add(p);
    }

    // Uniform over the spherical cap around +y with the given half-angle.
    Vector3 ConeDirection(float spreadDegrees)
    {
        float half = Math.Clamp(spreadDegrees, 0f, 180f) * MathX.Deg2Rad;
        float cosMin = MathF.Cos(half);
        float y = 1f - (float)random.NextDouble() * (1f - cosMin);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
        float a = (float)(random.NextDouble() * Math.PI * 2);
        return new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
    }

    Vector3 InsideSphere()
    {
        while (true)
        {
            var v = new Vector3((float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1);
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    /// <summary>Size and colour of a particle at its age, for drawing.</summary>
    public static (float Size, Color Color) Look(ParticleEmitter e, in Particle p)
    {
        float t = Math.Clamp(p.T, 0f, 1f);
        var c = Color.Lerp(e.StartColor, e.EndColor, t);
        // Fade in over the first tenth of life so new particles do not pop.
        if (t < 0.1f) c = c.WithAlpha(c.A * t / 0.1f);
        return (e.StartSize + (e.EndSize - e.StartSize) * t, c);
    }
}
