using System.Numerics;

namespace Salvo.Engine.Rendering;

/// <summary>
/// Billboard particles in world space (a moving emitter leaves its smoke behind): a steady
/// <see cref="Rate"/> and/or a <see cref="Burst"/> at start, each particle living
/// <see cref="Lifetime"/> seconds with size and colour blended from start to end. Simulated by
/// the runtime in game time; the host only draws <see cref="Particles"/>.
/// </summary>
public sealed class ParticleEmitter : Component
{
    /// <summary>Particles per second while emitting.</summary>
    public float Rate = 10f;

    /// <summary>Particles emitted at once when the emitter starts.</summary>
    public int Burst;

    /// <summary>Emit again and again (a burst every <see cref="Duration"/> seconds); otherwise once.</summary>
    public bool Loop = true;

    /// <summary>Seconds of emission per cycle.</summary>
    public float Duration = 1f;

    public float Lifetime = 1.5f;

    /// <summary>Random spread of the lifetime, as a fraction.</summary>
    public float LifetimeJitter = 0.2f;

    public float Speed = 2f;

    /// <summary>Cone half-angle in degrees around the object's +y (180 = every direction).</summary>
    public float Spread = 20f;

    public float StartSize = 0.5f;

    public float EndSize = 2f;

    public Color StartColor = new(1f, 1f, 1f, 0.8f);

    public Color EndColor = new(0.5f, 0.5f, 0.5f, 0f);

    /// <summary>Metres per second squared along world y (negative falls, positive rises).</summary>
    public float Gravity;

    /// <summary>Speed lost per second, as a fraction.</summary>
    public float Drag = 0.5f;

    /// <summary>Spawn within this radius of the emitter.</summary>
    public float Radius;

    /// <summary>Additive blending (fire, sparks); otherwise alpha (smoke).</summary>
    public bool Additive;

    public bool PlayOnAwake = true;

    public int MaxParticles = 500;

    public bool Emitting { get; private set; }

    internal float EmitAccumulator;
    internal float CycleTime;
    internal bool BurstDone;

    /// <summary>Live particles (world positions).</summary>
    public List<Particle> Particles { get; private set; } = TakeList();

    // Missiles, blasts and wrecks come and go all battle long, each with emitters: their particle
    // lists are handed on instead of grown again from nothing (one pool per thread, as runtimes are).
    [ThreadStatic] static Stack<List<Particle>>? spareLists;
    const int SpareLists = 256;

    static List<Particle> TakeList() => spareLists is { Count: > 0 } s ? s.Pop() : new List<Particle>();

    internal override void OnRemovedInternal()
    {
        var list = Particles;
        list.Clear();
        Particles = new List<Particle>(0);
        spareLists ??= new Stack<List<Particle>>();
        if (spareLists.Count < SpareLists) spareLists.Push(list);
    }

    internal override bool ResetForReuse()
    {
        ResetComponent();
        Rate = 10f;
        Burst = 0;
        Loop = true;
        Duration = 1f;
        Lifetime = 1.5f;
        LifetimeJitter = 0.2f;
        Speed = 2f;
        Spread = 20f;
        StartSize = 0.5f;
        EndSize = 2f;
        StartColor = new(1f, 1f, 1f, 0.8f);
        EndColor = new(0.5f, 0.5f, 0.5f, 0f);
        Gravity = 0f;
        Drag = 0.5f;
        Radius = 0f;
        Additive = false;
        PlayOnAwake = true;
        MaxParticles = 500;
        Emitting = false;
        EmitAccumulator = 0f;
        CycleTime = 0f;
        BurstDone = false;
        Particles = TakeList();
        return true;
    }

    public void Play()
    {
        Emitting = true;
        CycleTime = 0f;
        BurstDone = false;
    }

    public void Stop() => Emitting = false;

    public void Clear() => Particles.Clear();
}

/// <summary>One particle.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Spin;

    public readonly float T => Lifetime <= 0 ? 1 : Age / Lifetime;
}
