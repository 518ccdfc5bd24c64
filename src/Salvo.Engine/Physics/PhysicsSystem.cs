using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Salvo.Engine.Physics.JMath;

namespace Salvo.Engine.Physics;

/// <summary>
/// Rigid-body simulation of the runtime, on Jitter2: bodies, colliders, triggers, contacts,
/// queries, wheels and the character capsule. Stepped at 0.02 s from the frame's fixed steps.
/// </summary>
public sealed partial class PhysicsSystem : IRuntimeSystem, IDisposable
{
    // The runtime's one fixed step; wheels, drag and kinematic drives are written against it.
    internal const float FixedDt = Clock.FixedStep;

    // Teleports of a kinematic transform beyond this are jumps, not motion: no push velocity.
    const float KinematicJump = 10f;

    readonly Runtime rt;
    readonly World world;
    readonly List<PhysicsBody> bodies = new();
    readonly Dictionary<SceneObject, PhysicsBody> byOwner = new();
    readonly List<SceneObject> dirty = new();
    readonly HashSet<SceneObject> dirtySet = new();
    readonly Dictionary<ulong, Collider> shapeOwners = new();
    long nextSeq;
    bool stepping;

    internal PhysicsSystem(Runtime runtime)
    {
        rt = runtime;
        world = new World
        {
            // The one gravity: the Gravity property of this system.
            Gravity = J(Gravity),
            // Two solver passes per 0.02 s step keep heavy-on-light stacks (a tank on a crate) stable.
            SubstepCount = 2,
            SolverIterations = (6, 4),
            // Same scene, same input, same poses, also across process launches.
            SolveMode = SolveMode.Deterministic,
        };
        // The default narrow-phase filter stays: it smooths contacts on the ground's inner edges.
        world.BroadPhaseFilter = new PairFilter();
        preSolid = p => p is IColliderShape { Collider.IsTrigger: false };
        preAll = p => p is IColliderShape { Collider: not null };
        preSolidExcluding = p => p is IColliderShape { Collider.IsTrigger: false } && ((RigidBodyShape)p).RigidBody is var other && other != excluded
            && !IgnoredByExcluded(other);
        sweepSolid = p => preSolid(p);
        sweepAll = p => preAll(p);
        sweepSolidExcluding = p => preSolidExcluding(p);
    }

    public Vector3 Gravity { get; } = new(0f, -9.81f, 0f);

    /// <summary>Lines for the debug view: colliders, triggers (from, to, colour).</summary>
    public bool DebugView { get; set; }

    /// <summary>Bodies in the world now (static ones included).</summary>
    public int BodyCount { get { Flush(); return bodies.Count; } }

    /// <summary>Let resting bodies fall asleep (on by default; benchmarks keep them awake).</summary>
    public bool AllowSleep
    {
        get => world.AllowDeactivation;
        set => world.AllowDeactivation = value;
    }

    /// <summary>Fixed steps simulated so far.</summary>
    public long StepCount { get; private set; }

    // ---------------------------------------------------------------- following components

    void IRuntimeSystem.ComponentAdded(Component c)
    {
        if (c is Collider col) col.Seq = ++nextSeq;
    }

    void IRuntimeSystem.ComponentActivated(Component c)
    {
        Touch(c);
        if (c is TerrainCollider tc) PrepareTerrain(tc);
    }

    void IRuntimeSystem.ComponentDeactivated(Component c)
    {
        Touch(c);
        if (c is TerrainCollider tc) terrainMeshes.Remove(tc);
    }

    void IRuntimeSystem.ComponentRemoved(Component c)
    {
        Touch(c);
        if (c is TerrainCollider tc) terrainMeshes.Remove(tc);
    }

    internal void ColliderChanged(Component c) => Touch(c);

    void Touch(Component c)
    {
        switch (c)
        {
            case Collider col:
                MarkDirty(col.Body?.Owner);
                MarkDirty(BodyOwnerOf(col));
                break;
            case Rigidbody rb:
                MarkDirty(rb.ObjectOrNull);
                if (rb.ObjectOrNull is { } o)
                {
                    var cols = touched;
                    cols.Clear();
                    o.CollectInChildren(cols, true);
                    foreach (var col in cols) { MarkDirty(col.Body?.Owner); MarkDirty(BodyOwnerOf(col)); }
                    cols.Clear();
                }
                break;
            case WheelCollider w:
                MarkDirty(w.ObjectOrNull?.GetComponentInParent<Rigidbody>()?.ObjectOrNull);
                break;
            case CharacterController cc:
                MarkDirty(cc.ObjectOrNull);
                break;
        }
    }

    // The colliders under a rigid body that came or went, in a list kept for it: every missile's body comes and goes.
    readonly List<Collider> touched = new();

    void MarkDirty(SceneObject? o)
    {
        if (o != null && dirtySet.Add(o)) dirty.Add(o);
    }

    /// <summary>The object whose body a collider joins: the nearest live rigid body above it, else its own (static).</summary>
    static SceneObject? BodyOwnerOf(Collider c)
    {
        if (c.ObjectOrNull == null) return null;
        for (var t = c.Object.Transform; t != null; t = t.Parent)
            foreach (var comp in t.Object.components)
                if (comp is Rigidbody { IsDestroyed: false }) return t.Object;
        return c.Object;
    }

    static Rigidbody? LiveRigidbody(SceneObject o)
    {
        foreach (var comp in o.components)
            if (comp is Rigidbody { IsDestroyed: false } rb) return rb;
        return null;
    }

    internal IBodyHandle? Resolve(Rigidbody rb)
    {
        if (stepping) return rb.Handle;
        Flush();
        return rb.Handle;
    }

    /// <summary>Builds, rebuilds or removes the bodies whose objects changed since the last step or query.</summary>
    internal void Flush()
    {
        if (dirty.Count == 0 || stepping) return;
        for (int i = 0; i < dirty.Count; i++)
        {
            var o = dirty[i];
            dirtySet.Remove(o);
            Build(o);
        }
        dirty.Clear();
        dirtySet.Clear();
        DropUntakenGrounds();
    }

    // ---------------------------------------------------------------- the step

    void IRuntimeSystem.FixedStep(float dt)
    {
        // Bodies, wheels and drag are tuned to the runtime's one step; any other length would be a bug.
        System.Diagnostics.Debug.Assert(dt == FixedDt, "the physics steps at the runtime's fixed step only");
        Step();
    }

    /// <summary>One fixed step (<see cref="Clock.FixedStep"/>): follow transforms, wheels, tunnelling guard, simulate, write poses, notify.</summary>
    internal void Step()
    {
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].Rb is { } rb && rb.CenterOfMass != bodies[i].BuiltCenterOfMass) MarkDirty(bodies[i].Owner);
        rt.Profile?.Mark("before physics");
        DropGroundSlice();
        Flush();
        rt.Profile?.Mark("physics bodies");
        StepCount++;
        for (int i = 0; i < bodies.Count; i++) PrepareBody(bodies[i]);
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].Wheels.Count > 0) StepWheels(bodies[i]);
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].WasContinuous && !bodies[i].WasKinematic && bodies[i].Rb != null) GuardTunnelling(bodies[i]);

        stepping = true;
        try { world.Step(FixedDt, false); }
        finally { stepping = false; }
        rt.Profile?.Mark("physics step");

        for (int i = 0; i < bodies.Count; i++)
        {
            var rec = bodies[i];
            if (rec.IsStatic || rec.TransformDriven || !rec.J.IsActive) continue;
            if (rec.Character != null) continue;
            WritePose(rec);
        }
        UpdateTriggers();
        CollectStaleExits();
        Dispatch();
        rt.Profile?.Mark("physics after step");
    }

    void PrepareBody(PhysicsBody rec)
    {
        var t = rec.Owner.Transform;
        var b = rec.J;
        if (rec.IsStatic)
        {
            if (t.Version != rec.SeenVersion)
            {
                b.Position = J(t.Position);
                b.Orientation = J(t.Rotation);
                rec.SeenVersion = t.Version;
            }
            return;
        }
        if (rec.Rb != null) ApplySettings(rec, force: false);
        if (b.MotionType == MotionType.Kinematic)
        {
            Vector3? targetPos = null;
            Quaternion? targetRot = null;
            if (t.Version != rec.SeenVersion)
            {
                targetPos = t.Position;
                targetRot = t.Rotation;
                rec.SeenVersion = t.Version;
            }
            if (rec.PendingMove is { } pm) { targetPos = pm; rec.PendingMove = null; }
            if (rec.PendingRotation is { } pr) { targetRot = pr; rec.PendingRotation = null; }
            if (targetPos != null || targetRot != null)
            {
                var rot = targetRot ?? Q(b.Orientation);
                var pos = (targetPos ?? rec.ObjectPosition) + Vector3.Transform(rec.ComLocal, rot);
                var delta = pos - V(b.Position);
                if (delta.Length() > KinematicJump)
                {
                    b.Position = J(pos);
                    b.Orientation = J(rot);
                    b.Velocity = JVector.Zero;
                    b.AngularVelocity = JVector.Zero;
                }
                else
                {
                    b.Velocity = J(delta / FixedDt);
                    b.AngularVelocity = J(AngularVelocityBetween(Q(b.Orientation), rot, FixedDt));
                    b.SetActivationState(true);
                }
                rec.MovedByTransform = true;
                rec.TransformDriven = true;
            }
            else if (rec.MovedByTransform)
            {
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
                rec.MovedByTransform = false;
            }
        }
        else if (t.Version != rec.SeenVersion)
        {
            // Game code moved a simulated body (a missile's nose turned along its flight): teleport it there.
            var rot = t.Rotation;
            var orientation = J(rot);
            var position = J(t.Position + Vector3.Transform(rec.ComLocal, rot));
            if (!orientation.Equals(b.Orientation) || !position.Equals(b.Position)) Teleport(b, position, orientation);
            rec.SeenVersion = t.Version;
        }
        rec.PreVelocity = V(b.Velocity);
    }

    // What Jitter2's own pose setters use and do not make public (its version is pinned).
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "UpdateWorldInertia")]
    static extern void UpdateWorldInertia(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_BroadphaseStepDt")]
    static extern float BroadphaseStepDt(World world);

    /// <summary>
    /// Puts an awake dynamic body at a new pose, as Jitter2's pose setters do, but leaves a shape
    /// where it is in the broad phase while its box still fits the room the tree gave it.
    /// </summary>
    /// <remarks>
    /// The setters take every shape out of the tree and put it back with no room to move, so a
    /// missile turned along its flight each step also had to be put back after each step: two
    /// tree insertions per missile and step. The tree keeps every pair whose roomy boxes overlap
    /// while a shape stays active, so the contacts found are the same.
    /// </remarks>
    void Teleport(RigidBody b, JVector position, JQuaternion orientation)
    {
        ref var data = ref b.Data;
        data.Position = position;
        data.Orientation = orientation;
        UpdateWorldInertia(b);
        b.ClearContactCache();
        var tree = world.DynamicTree;
        float dt = BroadphaseStepDt(world);
        foreach (var shape in b.Shapes)
        {
            shape.UpdateWorldBoundingBox(dt);
            if (!data.IsActive || !tree.IsActive(shape)) { tree.Update(shape, dt); continue; }
            ref readonly var node = ref tree.Nodes[((IDynamicTreeProxy)shape).NodePtr];
            if (node.ForceUpdate || !node.ExpandedBox.Contains(shape.WorldBoundingBox)) tree.Update(shape, dt);
        }
        b.SetActivationState(true);
    }

    static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var dq = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (dq.W < 0f) dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
        float sinHalf = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
        if (sinHalf < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, dq.W);
        return new Vector3(dq.X, dq.Y, dq.Z) / sinHalf * (angle / dt);
    }

    internal void WritePose(PhysicsBody rec)
    {
        var rot = Q(rec.J.Orientation);
        var pos = V(rec.J.Position) - Vector3.Transform(rec.ComLocal, rot);
        var t = rec.Owner.Transform;
        t.SetPositionAndRotation(pos, rot);
        rec.SeenVersion = t.Version;
    }

    /// <summary>
    /// Small fast bodies can pass a thin wall inside one step; a ray along the coming step's path
    /// puts the body against the first solid surface so the step makes the contact.
    /// </summary>
    void GuardTunnelling(PhysicsBody rec)
    {
        var b = rec.J;
        if (!b.IsActive) return;
        var v = b.Velocity;
        float speed = v.Length();
        if (speed * FixedDt < 0.05f) return;
        var dir = v * (1f / speed);
        // How far the body reaches ahead of its centre along the path.
        var local = JVector.ConjugatedTransform(dir, b.Orientation);
        float reach = 0f;
        foreach (var shape in rec.Shapes)
        {
            if (shape is IColliderShape { Collider.IsTrigger: true }) continue;
            shape.SupportMap(local, out var sp);
            reach = MathF.Max(reach, JVector.Dot(sp, local));
        }
        Exclude(b);
        bool hit = world.DynamicTree.RayCast(b.Position, dir, speed * FixedDt + reach, preSolidExcluding, null, out _, out _, out float lambda);
        excluded = null;
        if (!hit || lambda <= reach) return;
        // Slightly inside, so this step's narrow phase sees the touch.
        b.Position += dir * (lambda - reach + MathF.Min(0.02f, 0.25f * reach));
    }

    public void Dispose()
    {
        if (!world.IsDisposed) world.Dispose();
    }
}
