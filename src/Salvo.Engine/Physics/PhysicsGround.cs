using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Salvo.Engine.Rendering;
using static Salvo.Engine.Physics.JMath;

namespace Salvo.Engine.Physics;

// Grounds made ahead. Putting a battle's 4,608 ground triangles into the world's tree took 10 to 30 ms
// of its first frame: a ground the next scene will have is built a slice a frame while the Loading
// screen is up, and a ground whose scene reloads itself (retry, next) stays in the world through the
// reload. The first terrain collider whose field and pose match takes it whole; any other difference
// and the collider builds its own, as before. A ground nobody took is taken out a slice a step.
public sealed partial class PhysicsSystem
{
    // Triangles put into the tree per frame or step while building or dropping ahead (about 2 ms).
    const int GroundSlice = 600;

    sealed class ReadyGround(TerrainInput input, Task<TerrainInput>? making)
    {
        public TerrainInput Input = input;
        public Task<TerrainInput>? Making = making;
        public RigidBody? Body;
        public List<RigidBodyShape> Shapes = new();
        public int Added;
        // Offered to the scene that is loaded: taken in the next build of bodies, or dropped after it.
        public bool Offered;

        public bool Complete => Body != null && Making == null && Added == Input.Mesh!.Indices.Length;
    }

    readonly List<ReadyGround> readyGrounds = new();
    readonly List<RigidBody> droppedGrounds = new();
    readonly List<RigidBodyShape> dropping = new();

    /// <summary>Grounds made ahead and not taken yet (tests).</summary>
    internal int ReadyGroundCount => readyGrounds.Count;

    /// <summary>Every ground made ahead is wholly in the world (tests).</summary>
    internal bool GroundsAheadComplete => readyGrounds.Count > 0 && readyGrounds.TrueForAll(g => g.Complete);

    /// <summary>Grounds nobody took, still on their way out of the world (tests).</summary>
    internal int GroundsLeaving => droppedGrounds.Count;

    /// <summary>Grounds made ahead that a collider took (tests).</summary>
    internal int GroundsTaken { get; private set; }

    /// <summary>What every static ground of the (not yet woken) objects would be built from: for building it ahead.</summary>
    internal List<TerrainInput> GroundPlans()
    {
        var plans = new List<TerrainInput>();
        foreach (var tc in rt.ComponentsOf<TerrainCollider>())
        {
            if (tc.IsDestroyed || !tc.Enabled || tc.ObjectOrNull is not { } o || !WillBeActive(o)) continue;
            if (Describe(tc) is { } input) plans.Add(input);
        }
        return plans;
    }

    // Built and not woken yet: what decides is whether it and every object above it are switched on.
    internal static bool WillBeActive(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (!t.Object.ActiveSelf || t.Object.IsDestroyed) return false;
        return true;
    }

    /// <summary>The ground a terrain collider's static body would get, without its heights; null if it joins another body.</summary>
    static TerrainInput? Describe(TerrainCollider tc)
    {
        if (tc.ObjectOrNull is not { } o || o.GetComponent<HeightField>() is not { } hf || BodyOwnerOf(tc) != o || LiveRigidbody(o) != null) return null;
        var t = o.Transform;
        // The pose Build gives a static body: its origin at the object's.
        return new TerrainInput(o, null, hf.Size, hf.Resolution, t.LossyScale, hf.Transform.Position, hf.Transform.Rotation,
                                V(J(t.Position + Vector3.Transform(Vector3.Zero, t.Rotation))), Q(J(t.Rotation)))
        { Recipe = hf.TakeRecipe() };
    }

    /// <summary>Starts making a ground the coming scene will have (its heights and mesh on another thread).</summary>
    internal void ExpectGround(TerrainInput plan)
    {
        var input = plan with { Owner = null! };
        var recipe = input.Recipe!;
        readyGrounds.Add(new ReadyGround(input, Task.Run(() => (input with { Heights = recipe.Make() }).WithMesh())));
    }

    /// <summary>One slice of the grounds made ahead into the world's tree; true once all are in.</summary>
    internal bool BuildGroundsAhead()
    {
        int budget = GroundSlice;
        for (int i = 0; i < readyGrounds.Count; i++)
        {
            var g = readyGrounds[i];
            if (g.Complete) continue;
            if (g.Making != null)
            {
                if (!g.Making.IsCompleted) return false;
                if (!FinishMaking(g)) { i--; continue; }
            }
            budget -= AddGroundShapes(g, budget);
            if (budget <= 0) return false;
        }
        return true;
    }

    bool FinishMaking(ReadyGround g)
    {
        var making = g.Making!;
        g.Making = null;
        if (!making.IsCompletedSuccessfully) { readyGrounds.Remove(g); return false; }
        g.Input = making.Result;
        var mesh = g.Input.Mesh!;
        var body = world.CreateRigidBody();
        // Pose and motion first: static shapes enter the tree where they belong and stay inactive.
        body.Position = J(g.Input.BodyPos);
        body.Orientation = J(g.Input.BodyRot);
        body.MotionType = MotionType.Static;
        Listen(body);
        g.Body = body;
        g.Shapes.Capacity = mesh.Indices.Length;
        return true;
    }

    static int AddGroundShapes(ReadyGround g, int most)
    {
        var mesh = g.Input.Mesh!;
        int n = Math.Min(most, mesh.Indices.Length - g.Added);
        if (n <= 0) return 0;
        // All made at once, in triangle order: shape ids follow the triangles as a build in one go gives them.
        while (g.Shapes.Count < mesh.Indices.Length) g.Shapes.Add(new TerrainTriangle(mesh, g.Shapes.Count, null));
        g.Body!.AddShapes(InTreeOrder(g.Shapes, g.Input.TreeOrder!, g.Added, n), MassInertiaUpdateMode.Preserve);
        g.Added += n;
        return n;
    }

    /// <summary>A ground made ahead for the object's terrain collider, complete, if one matches it exactly.</summary>
    (ReadyGround ground, TerrainCollider tc)? TakeGround(SceneObject o, List<Collider> colliders)
    {
        if (readyGrounds.Count == 0) return null;
        foreach (var col in colliders)
        {
            if (col is not TerrainCollider tc || Describe(tc) is not { } wanted) continue;
            var hf = o.GetComponent<HeightField>()!;
            for (int i = 0; i < readyGrounds.Count; i++)
            {
                var g = readyGrounds[i];
                if (g.Making != null)
                {
                    // Not ready by the battle's first step: wait for its mesh, as the collider's own build would.
                    ((IAsyncResult)g.Making).AsyncWaitHandle.WaitOne();
                    if (!FinishMaking(g)) { i--; continue; }
                }
                if (!SameGround(g.Input, wanted, hf)) continue;
                readyGrounds.RemoveAt(i);
                AddGroundShapes(g, int.MaxValue);
                return (g, tc);
            }
        }
        return null;
    }

    static bool SameGround(TerrainInput made, TerrainInput wanted, HeightField hf) =>
        made.SameShapeAndPlace(wanted) && made.Recipe!.Same(wanted.Recipe!) && hf.Adopt(made.Recipe!, made.Heights!).AsSpan().SequenceEqual(made.Heights);

    /// <summary>Gives a ground made ahead to the collider that takes it.</summary>
    // Optimised from the start: left to tiers, its loop over every triangle was compiled again inside
    // the reloaded battle's first frame (7-8 ms).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    void AdoptGround(PhysicsBody rec, TerrainCollider tc, ReadyGround g)
    {
        foreach (var s in g.Shapes)
        {
            ((TerrainTriangle)s).Collider = tc;
            shapeOwners[s.ShapeId] = tc;
        }
        rec.Shapes.AddRange(g.Shapes);
        rec.Ground = g.Input;
        GroundsTaken++;
        terrainMeshes.Remove(tc);
        tc.Shape = null;
        tc.Terrain = tc.Object.GetComponent<HeightField>();
        AddCollider(rec, tc);
    }

    /// <summary>
    /// Keeps a destroyed object's ground in the world for the scene being loaded, if the body is its
    /// ground alone; its triangles then belong to no collider and no query or contact sees them.
    /// </summary>
    bool KeepGround(PhysicsBody rec)
    {
        if (rec.Ground == null || !rec.IsStatic || rec.Colliders.Count != 1 || rec.Shapes.Count != rec.Ground.Mesh!.Indices.Length) return false;
        foreach (var s in rec.Shapes) if (s is not TerrainTriangle) return false;
        foreach (var s in rec.Shapes) ((TerrainTriangle)s).Collider = null!;
        rec.J.Tag = null;
        var g = new ReadyGround(rec.Ground with { Owner = null! }, null) { Body = rec.J, Offered = true };
        g.Shapes.AddRange(rec.Shapes);
        g.Added = g.Shapes.Count;
        readyGrounds.Add(g);
        return true;
    }

    void IRuntimeSystem.SceneLoaded(string name)
    {
        foreach (var g in readyGrounds) g.Offered = true;
    }

    /// <summary>After a build of bodies: grounds offered and not taken go, a slice a step.</summary>
    void DropUntakenGrounds()
    {
        for (int i = readyGrounds.Count - 1; i >= 0; i--)
        {
            var g = readyGrounds[i];
            if (!g.Offered) continue;
            readyGrounds.RemoveAt(i);
            if (g.Body != null) droppedGrounds.Add(g.Body);
        }
    }

    void DropGroundSlice()
    {
        if (droppedGrounds.Count == 0) return;
        var body = droppedGrounds[^1];
        int n = Math.Min(GroundSlice, body.Shapes.Count);
        if (n == body.Shapes.Count)
        {
            world.Remove(body);
            droppedGrounds.RemoveAt(droppedGrounds.Count - 1);
            return;
        }
        // From the end, all at once: one at a time, each removal searched the body's whole list.
        dropping.Clear();
        for (int i = body.Shapes.Count - n; i < body.Shapes.Count; i++) dropping.Add(body.Shapes[i]);
        body.RemoveShapes(dropping, MassInertiaUpdateMode.Preserve);
        dropping.Clear();
    }

    // Contacts reach the body's record through its tag: a ground kept through a reload changes hands.
    void Listen(RigidBody body)
    {
        body.BeginCollide += arb => { if (body.Tag is PhysicsBody r) OnBegin(r, arb); };
        body.EndCollide += arb => { if (body.Tag is PhysicsBody r) OnEnd(r, arb); };
    }
}
