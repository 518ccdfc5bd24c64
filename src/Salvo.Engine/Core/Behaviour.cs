using System.Collections;
using System.Reflection;

namespace Salvo.Engine;

/// <summary>
/// A unit of game logic on a scene object. The runtime calls the overridden handlers in the
/// frame order: start steps, physics steps (<see cref="FixedUpdate"/> then contacts), per-frame
/// <see cref="Update"/>, timed routines, <see cref="LateUpdate"/>, drawing, end-of-frame removals.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabled = true;

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool StartQueued { get; set; }
    internal bool EnableCalled { get; set; }
    internal readonly HookSet Hooks;

    protected Behaviour() => Hooks = HookSet.For(GetType());

    /// <summary>Disabled behaviours get no start, per-frame, late-frame or physics-step calls. Their routines keep running.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (Object.ActiveInHierarchy && Awoken && !IsDestroyed)
            {
                if (value) Runtime.EnableBehaviour(this);
                else Runtime.DisableBehaviour(this);
            }
        }
    }

    public override bool IsActiveAndEnabled => base.IsActiveAndEnabled && enabled;

    /// <summary>Once, when the object is first active; inside the instantiate call for templates.</summary>
    public virtual void Awake() { }

    /// <summary>Each time the behaviour becomes enabled and active; right after <see cref="Awake"/> the first time.</summary>
    public virtual void OnEnable() { }

    /// <summary>Each time the behaviour stops being enabled and active, and before removal.</summary>
    public virtual void OnDisable() { }

    /// <summary>Once, at the start of the first frame after the behaviour became enabled, before its first physics or per-frame step.</summary>
    public virtual void Start() { }

    /// <summary>Per-frame step.</summary>
    public virtual void Update() { }

    /// <summary>After every per-frame step and the routines of the frame.</summary>
    public virtual void LateUpdate() { }

    /// <summary>Every fixed physics step (0.02 s of game time), before the simulation.</summary>
    public virtual void FixedUpdate() { }

    /// <summary>A body of this object started touching another (delivered in the physics step).</summary>
    public virtual void OnCollisionEnter(Collision collision) { }

    public virtual void OnCollisionExit(Collision collision) { }

    /// <summary>A collider entered a trigger volume of this object, or this object entered one.</summary>
    public virtual void OnTriggerEnter(Collider other) { }

    public virtual void OnTriggerExit(Collider other) { }

    /// <summary>Once, when the object (or this behaviour) is removed.</summary>
    public virtual void OnDestroy() { }

    /// <summary>Starts the routine method of that name (no parameters) under that name.</summary>
    public Routine? StartRoutine(string methodName)
    {
        var method = HookSet.FindRoutine(GetType(), methodName)
            ?? throw new MissingMethodException($"{GetType().Name} has no routine '{methodName}'.");
        return StartRoutine(methodName, (IEnumerator)method.Invoke(this, null)!);
    }

    /// <summary>Starts a routine under a name; it runs at once until its first wait.</summary>
    public Routine? StartRoutine(string name, IEnumerator body) => Runtime.Routines.Start(this, name, body);

    public Routine? StartRoutine(IEnumerator body) => Runtime.Routines.Start(this, null, body);

    /// <summary>Ends every running routine started under that name on this behaviour.</summary>
    public void StopRoutine(string name) => Runtime.Routines.Stop(this, name);

    public void StopRoutine(Routine? routine) => routine?.Cancel();

    public void StopAllRoutines() => Runtime.Routines.StopAll(this);
}

/// <summary>Which handlers a behaviour type overrides, found once per type.</summary>
internal sealed class HookSet
{
    static readonly Dictionary<Type, HookSet> cache = new();

    public bool Update, LateUpdate, FixedUpdate, CollisionEnter, CollisionExit, TriggerEnter, TriggerExit;

    public static HookSet For(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var h)) return h;
            h = new HookSet
            {
                Update = Overrides(t, nameof(Behaviour.Update)),
                LateUpdate = Overrides(t, nameof(Behaviour.LateUpdate)),
                FixedUpdate = Overrides(t, nameof(Behaviour.FixedUpdate)),
                CollisionEnter = Overrides(t, nameof(Behaviour.OnCollisionEnter)),
                CollisionExit = Overrides(t, nameof(Behaviour.OnCollisionExit)),
                TriggerEnter = Overrides(t, nameof(Behaviour.OnTriggerEnter)),
                TriggerExit = Overrides(t, nameof(Behaviour.OnTriggerExit)),
            };
            cache[t] = h;
            return h;
        }
    }

    static bool Overrides(Type t, string name)
    {
        foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public))
            if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour))
                return true;
        return false;
    }

    public static MethodInfo? FindRoutine(Type t, string name)
    {
        for (var type = t; type != null; type = type.BaseType)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null && typeof(IEnumerator).IsAssignableFrom(m.ReturnType)) return m;
        }
        return null;
    }
}
