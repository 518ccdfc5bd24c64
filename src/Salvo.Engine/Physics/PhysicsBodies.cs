/*
 * Turns a scene object's colliders into one Jitter2 body, and pushes settings to it, gives it
 * terrain and takes it out again. Build drops the owner's old body, gathers colliders, makes their
 * shapes, finds the centre of mass, then fills a new or taken-over body and registers it in
 * bodies, byOwner and shapeOwners; RemoveBody undoes those entries. Terrain has its own path:
 * PrepareTerrain starts the mesh on another thread, and AddTerrain waits for it and uses it only
 * if its inputs still match. ApplySettings compares the Rigidbody's fields with the values last
 * pushed. Build works in shared lists, so one call must finish before the next begins.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Salvo.Engine.Rendering;
using static Salvo.Engine.Physics.JMath;

namespace Salvo.Engine.Physics;

// Bodies built from an object's colliders: shapes, mass, settings, terrain, removal.
public sealed partial class PhysicsSystem
{
    /// <summary>
    /// Cleared when the next gathering starts, not when a build ends, so between builds it still
    /// holds the last object's colliders.
    /// </summary>
    readonly List<Collider> gather = new();
    // A body's shapes and wheels while it is built; reused, as every missile and wreck builds one.
    readonly List<(Collider col, RigidBodyShape shape, Vector3 offset, Quaternion rot)> parts = new();
    readonly List<WheelCollider> wheelsFound = new();

    /// <summary>
    /// Replaces the object's body as a whole. A live Rigidbody wins over a CharacterController, and
    /// with neither the colliders make a static body. The object ends up without a body if it is
    /// destroyed, inactive, or has none of the three.
    /// </summary>
    void Build(SceneObject o)
    {
        byOwner.TryGetValue(o, out var old);
        JVector carryV = default, carryW = default;
        bool carry = false, wasAsleep = false;
        if (old != null)
        {
            // Only a body that could move has motion to hand on. It is read here, before
            // RemoveBody takes the old body out of the world.
            carry = !old.IsStatic && old.J.MotionType != MotionType.Static;
            carryV = old.J.Velocity;
            carryW = old.J.AngularVelocity;
            wasAsleep = !old.J.IsActive;
            // A destroyed ground stays in the world for the scene being loaded (see PhysicsGround).
            RemoveBody(old, rebuilding: true, keepInWorld: o.IsDestroyed && KeepGround(old));
        }
        // RemoveBody was told a rebuild is under way, so it only marked the contact pairs stale.
        // No new body follows on this path, so they have to be ended here, as at the second early
        // return below.
        if (o.IsDestroyed || !o.ActiveInHierarchy) { EndPairsOf(old); return; }

        var rb = LiveRigidbody(o);
        CharacterController? cc = null;
        if (rb == null)
            foreach (var comp in o.components)
                if (comp is CharacterController { IsDestroyed: false, Enabled: true } c) { cc = c; break; }

        gather.Clear();
        // A Rigidbody collects colliders from its whole subtree. Without one, only the object's
        // own components count, so each child with colliders is left to a body of its own.
        if (rb != null) GatherSubtree(o, o, gather);
        else
            foreach (var comp in o.components)
                if (comp is Collider { IsDestroyed: false, Enabled: true } col) gather.Add(col);
        if (rb == null && cc == null && gather.Count == 0) { EndPairsOf(old); return; }

        var rec = new PhysicsBody(this, o, rb, cc);
        var t = o.Transform;
        var objPos = t.Position;
        var objRot = t.Rotation;

        // Shapes first (centred on the object), then the centre of mass, then the body.
        parts.Clear();
        foreach (var col in gather)
        {
            // Terrain waits until the body exists, because its vertices are made relative to the
            // body's pose.
            if (col is TerrainCollider) continue;
            var shape = MakeShape(col, out var scaleOffset);
            if (shape == null) continue;
            var worldCentre = col.Transform.TransformPoint(col.Center);
            // Undoes the object's rotation but not its scale, so offsets are in world-sized units.
            // For an object at (10, 0, 0) turned 90 degrees about y, a collider centred at (10, 0,
            // -2) gets the offset (2, 0, 0).
            var offset = Vector3.Transform(worldCentre - objPos, Quaternion.Inverse(objRot));
            // The rightmost turn applies first: the shape's own axis turn, then the collider's
            // rotation, then the way back into the object's frame.
            var rot = Quaternion.Normalize(Quaternion.Inverse(objRot) * col.Transform.Rotation * scaleOffset);
            parts.Add((col, shape, offset, rot));
        }
        if (cc != null)
        {
            // The capsule needs a Collider that its shape can map back to. It is made once and
            // kept on the controller, so its Seq survives rebuilds; only its sizes are refreshed.
            var proxy = cc.Proxy ??= new CapsuleCollider { Object = o, Seq = ++nextSeq };
            var s = t.LossyScale;
            float r = cc.Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
            // The height is at least the two caps, so the straight part passed on below is never
            // negative. Radius 0.5 and height 1.8 at scale 1 leave a straight part of 0.8.
            float h = MathF.Max(cc.Height * MathF.Abs(s.Y), 2f * r);
            proxy.Radius = r;
            proxy.Height = h;
            proxy.Center = cc.Center;
            parts.Add((proxy, new CapsulePart(MathF.Max(r, 0.01f), MathF.Max(h - 2f * r, 0f), proxy), cc.Center * s, Quaternion.Identity));
        }

        Vector3 com = Vector3.Zero;
        if (rb != null)
        {
            if (rb.CenterOfMass is { } given) com = given * t.LossyScale;
            else
            {
                float total = 0f;
                // Triggers add no weight beside solid colliders; they count only if there is
                // nothing else to weigh.
                bool anySolid = parts.Exists(p => !p.col.IsTrigger);
                foreach (var p in parts)
                {
                    if (anySolid && p.col.IsTrigger) continue;
                    // Jitter2 works out the mass at unit density, so each shape weighs in by its
                    // volume. Volumes 1 at x = 0 and 3 at x = 2 give (0 + 6) / 4 = 1.5.
                    p.shape.CalculateMassInertia(out _, out _, out float m);
                    total += m;
                    com += m * p.offset;
                }
                // With nothing to weigh, such as a Rigidbody without colliders, the centre of mass
                // is the object's origin.
                com = total > 1e-9f ? com / total : Vector3.Zero;
            }
        }
        rec.ComLocal = com;
        rec.BuiltCenterOfMass = rb?.CenterOfMass;

        // Only a static object can take over a ground. Such a body keeps its pose and is not
        // passed to Listen again at the end.
        var ground = rb == null && cc == null ? TakeGround(o, gather) : null;
        var body = ground?.ground.Body ?? world.CreateRigidBody();
        rec.J = body;
        body.Tag = rec;
        if (ground == null)
        {
            // Position before shapes: each shape enters the tree where it belongs.
            body.Position = J(objPos + Vector3.Transform(com, objRot));
            body.Orientation = J(objRot);
        }
        foreach (var p in parts)
        {
            var shift = p.offset - com;
            // Within a millionth of a metre and about 0.16 degrees the shape counts as centred and
            // goes in unwrapped. The absolute value is needed because a quaternion and its
            // negative are the same rotation.
            bool centred = shift.LengthSquared() < 1e-12f && MathF.Abs(p.rot.W) > 0.999999f;
            RigidBodyShape cs = centred ? p.shape : new ColliderShape(p.shape, J(shift), JMatrix.CreateFromQuaternion(J(p.rot)), p.col);
            // Preserve keeps Jitter2 from recomputing the mass for each shape; it is set once
            // below, when all shapes are in.
            body.AddShape(cs, MassInertiaUpdateMode.Preserve);
            rec.Shapes.Add(cs);
            shapeOwners[cs.ShapeId] = p.col;
            p.col.Shape = cs;
            AddCollider(rec, p.col);
        }
        foreach (var col in gather)
        {
            if (col is not TerrainCollider tc) continue;
            if (ground is { } g && g.tc == tc) AdoptGround(rec, tc, g.ground);
            else AddTerrain(rec, tc);
        }

        if (rb != null)
        {
            // Jitter2 derives the inertia from the shapes and scales it to this mass, so it needs
            // at least one shape. The floor keeps a zero or negative mass out.
            if (rec.Shapes.Count > 0) body.SetMassInertia(MathF.Max(rb.Mass, 1e-4f));
            else SetPointMass(body, rb.Mass);
            body.Friction = 0.5f;
            ApplySettings(rec, force: true);
            // A pending velocity of exactly zero counts as none given, and the start velocity is
            // used.
            var v = rb.pendingVelocity != Vector3.Zero ? rb.pendingVelocity : rb.StartVelocity;
            // A rebuild goes on with the old body's motion, even if kinematic. Otherwise the
            // pending values apply, which RemoveBody saved if the object had a body earlier, and a
            // kinematic body starts at rest.
            if (carry) { body.Velocity = carryV; body.AngularVelocity = carryW; }
            else if (!rb.IsKinematic) { body.Velocity = J(v); body.AngularVelocity = J(rb.pendingAngular); }
            rb.Handle = rec;
            wheelsFound.Clear();
            o.CollectInChildren(wheelsFound);
            foreach (var w in wheelsFound)
            {
                // The search also finds wheels under a child with its own Rigidbody; those belong
                // to that body.
                if (w.IsDestroyed || w.Object.GetComponentInParent<Rigidbody>() != rb) continue;
                // The body's origin is its centre of mass, not the object's origin, so com is
                // taken off the wheel's offset too.
                var local = Vector3.Transform(w.Transform.Position - objPos, Quaternion.Inverse(objRot)) - com;
                rec.Wheels.Add(new WheelState(w, local, Quaternion.Normalize(Quaternion.Inverse(objRot) * w.Transform.Rotation)));
            }
            // A body that slept before the rebuild goes back to sleep, once its settings and
            // velocities are in place.
            if (carry && wasAsleep) body.SetActivationState(false);
        }
        else if (cc != null)
        {
            SetPointMass(body, 80f);
            body.MotionType = MotionType.Kinematic;
            body.AffectedByGravity = false;
            cc.Body = rec;
        }
        else if (body.MotionType != MotionType.Static)
        {
            body.MotionType = MotionType.Static;
        }

        // Emptied now so that the lists do not keep finished shapes and colliders alive until the
        // next build.
        parts.Clear();
        wheelsFound.Clear();
        if (ground == null) Listen(body);
        // Marks the present pose as known; a different version later means that game code moved
        // the object.
        rec.SeenVersion = t.Version;
        bodies.Add(rec);
        byOwner[o] = rec;
    }

    /// <summary>
    /// Gives mass to a body without shapes to derive an inertia from, or to one that should not use
    /// them, as with the character. The inertia is the same about each axis: a mass of 80 gives 8.
    /// </summary>
    static void SetPointMass(RigidBody body, float mass)
    {
        mass = MathF.Max(mass, 1e-4f);
        var inertia = JSymmetricMatrix.Identity * (0.1f * mass);
        body.SetMassInertia(inertia, mass, false);
    }

    /// <summary>
    /// Links both ways, so that RemoveBody can find the collider and clear its Body again.
    /// </summary>
    static void AddCollider(PhysicsBody rec, Collider col)
    {
        rec.Colliders.Add(col);
        col.Body = rec;
    }

    /// <summary>
    /// Goes down depth first and cuts off a whole branch at an inactive object or at a child with a
    /// live Rigidbody. The root is exempt from the second test, since it is the body being built.
    /// </summary>
    static void GatherSubtree(SceneObject root, SceneObject o, List<Collider> into)
    {
        if (!o.ActiveInHierarchy) return;
        if (o != root && LiveRigidbody(o) != null) return; // that child carries its own body
        foreach (var comp in o.components)
            if (comp is Collider { IsDestroyed: false, Enabled: true } col) into.Add(col);
        foreach (var child in o.Transform.Children) GatherSubtree(root, child.Object, into);
    }

    /// <summary>The collider's convex shape at world scale, centred on its own centre.</summary>
    static RigidBodyShape? MakeShape(Collider col, out Quaternion axisTurn)
    {
        axisTurn = Quaternion.Identity;
        var s = col.Transform.LossyScale;
        // Sizes have no sign, so a mirrored scale counts by its magnitude. Min then keeps a flat
        // or zero-scaled box, sphere, capsule or cylinder from having no extent.
        s = new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
        const float Min = 0.001f;
        switch (col)
        {
            case BoxCollider b:
                {
                    var size = b.Size * s;
                    return new BoxPart(new JVector(MathF.Max(Min, MathF.Abs(size.X)), MathF.Max(Min, MathF.Abs(size.Y)), MathF.Max(Min, MathF.Abs(size.Z))), col);
                }
            case SphereCollider sp:
                // A sphere cannot be stretched, so the largest scale decides and it covers the
                // scaled object.
                return new SpherePart(MathF.Max(Min, sp.Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z))), col);
            case CapsuleCollider cap:
                {
                    // Height follows the scale along the capsule's axis, radius the larger one
                    // across it. Direction 0, scale (3, 1, 2), radius 0.5 and height 2 give radius
                    // 1, total height 6 and a straight part of 4.
                    float along = cap.Direction == 0 ? s.X : cap.Direction == 2 ? s.Z : s.Y;
                    float across = cap.Direction == 0 ? MathF.Max(s.Y, s.Z) : cap.Direction == 2 ? MathF.Max(s.X, s.Y) : MathF.Max(s.X, s.Z);
                    float r = MathF.Max(Min, cap.Radius * across);
                    float h = MathF.Max(cap.Height * along, 2f * r);
                    // Jitter2 capsules lie along y: turn them onto the collider's axis.
                    if (cap.Direction == 0) axisTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
                    else if (cap.Direction == 2) axisTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                    return new CapsulePart(r, h - 2f * r, col);
                }
            case CylinderCollider cy:
                return new CylinderPart(MathF.Max(Min, cy.Height * s.Y), MathF.Max(Min, cy.Radius * MathF.Max(s.X, s.Z)), col);
            case ConvexCollider cv:
                {
                    var pts = cv.Points.Count > 0 ? cv.Points : MeshPoints(col.Object);
                    // Fewer than four points cannot enclose a volume. Build skips a collider whose
                    // shape is null.
                    if (pts.Count < 4) return null;
                    var js = new JVector[pts.Count];
                    // The centre is taken off because Build places the shape by its offset, which
                    // already includes it.
                    for (int i = 0; i < pts.Count; i++) js[i] = J((pts[i] - col.Center) * s);
                    return new HullPart(js, col);
                }
        }
        return null;
    }

    /// <summary>Points of the object's primitive mesh, for a convex collider left empty.</summary>
    static List<Vector3> MeshPoints(SceneObject o)
    {
        var list = new List<Vector3>();
        var mr = o.GetComponent<MeshRenderer>();
        // An empty list makes MakeShape return null, so the collider gets no shape.
        if (mr == null) return list;
        Vector3 Put(Vector3 p) => mr.Offset + p * mr.Size;
        switch (mr.Mesh)
        {
            case PrimitiveMesh.Sphere:
                for (int i = 0; i < 8; i++)
                    for (int j = 0; j <= 4; j++)
                    {
                        // Eight steps round by five from pole to pole: i = 2, j = 3 is 90 degrees
                        // round and 45 up, giving (0, 0.354, 0.354). At the poles all eight points
                        // fall together.
                        float a = i * MathF.PI / 4f, e = j * MathF.PI / 4f - MathF.PI / 2f;
                        list.Add(Put(0.5f * new Vector3(MathF.Cos(e) * MathF.Cos(a), MathF.Sin(e), MathF.Cos(e) * MathF.Sin(a))));
                    }
                break;
            case PrimitiveMesh.Cylinder or PrimitiveMesh.Capsule or PrimitiveMesh.Cone:
                // Rings of twelve points, 30 degrees apart, at y = -1 and y = 1. A capsule gets
                // the same flat-ended hull as a cylinder; a cone has the lower ring and a tip.
                for (int i = 0; i < 12; i++)
                {
                    float a = i * MathF.PI / 6f;
                    var ring = 0.5f * new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                    list.Add(Put(ring + new Vector3(0f, -1f, 0f)));
                    if (mr.Mesh != PrimitiveMesh.Cone) list.Add(Put(ring + new Vector3(0f, 1f, 0f)));
                }
                if (mr.Mesh == PrimitiveMesh.Cone) list.Add(Put(new Vector3(0f, 1f, 0f)));
                break;
            case PrimitiveMesh.Plane or PrimitiveMesh.Quad:
                {
                    // A plane is 10 by 10 in x and z, a quad 1 by 1 in x and y. Both are made 0.01
                    // thick, so that the hull has a volume.
                    float h = mr.Mesh == PrimitiveMesh.Plane ? 5f : 0.5f;
                    for (int i = 0; i < 8; i++)
                        list.Add(Put(mr.Mesh == PrimitiveMesh.Plane
                            ? new Vector3((i & 1) == 0 ? -h : h, (i & 2) == 0 ? -0.005f : 0.005f, (i & 4) == 0 ? -h : h)
                            : new Vector3((i & 1) == 0 ? -h : h, (i & 2) == 0 ? -h : h, (i & 4) == 0 ? -0.005f : 0.005f)));
                    break;
                }
            default:
                // Each bit of i picks the sign on one axis: i = 5 (binary 101) gives (0.5, -0.5,
                // 0.5).
                for (int i = 0; i < 8; i++)
                    list.Add(Put(new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f)));
                break;
        }
        return list;
    }

    /// <summary>What the terrain's collision mesh was built from, and the mesh.</summary>
    internal sealed record TerrainInput(SceneObject Owner, float[]? Heights, Vector3 Size, int Resolution, Vector3 Scale,
                               Vector3 FieldPos, Quaternion FieldRot, Vector3 BodyPos, Quaternion BodyRot)
    {
        public TriangleMesh? Mesh;
        public HeightField.Recipe? Recipe;
        // The order the triangles go into the world's tree (see TreeOrder).
        public int[]? TreeOrder;

        /// <summary>
        /// The record's own equality would compare the heights by reference and the mesh as well.
        /// Here equal heights in another array also match; floats must be exactly equal, and the
        /// heights are compared last because they cost most.
        /// </summary>
        public bool Same(TerrainInput o) => Owner == o.Owner && SameShapeAndPlace(o)
            && (ReferenceEquals(Heights, o.Heights) || Heights.AsSpan().SequenceEqual(o.Heights));

        /// <summary>Same size, grid, scale and poses: what decides where every vertex lands, but for the heights.</summary>
        public bool SameShapeAndPlace(TerrainInput o) => Size == o.Size && Resolution == o.Resolution && Scale == o.Scale
            && FieldPos == o.FieldPos && FieldRot == o.FieldRot && BodyPos == o.BodyPos && BodyRot == o.BodyRot;

        /// <summary>
        /// Needs Heights to be set. Fills Mesh and TreeOrder on this instance and returns it, so
        /// that it can end a task's expression.
        /// </summary>
        public TerrainInput WithMesh()
        {
            int n = Math.Max(2, Resolution);
            var h = Heights!;
            var verts = new JVector[n * n];
            var toBody = Quaternion.Inverse(BodyRot);
            for (int iz = 0; iz < n; iz++)
                for (int ix = 0; ix < n; ix++)
                {
                    var p = HeightField.SamplePoint(h, Size, Resolution, ix, iz) * Scale;
                    // Relative to the body origin (the terrain object, if it is the owner).
                    var world = FieldPos + Vector3.Transform(p, FieldRot);
                    verts[iz * n + ix] = J(Vector3.Transform(world - BodyPos, toBody));
                }
            // Two triangles of three indices for each cell: 49 samples a side make 48 * 48 * 2 =
            // 4,608 triangles.
            var idx = new int[(n - 1) * (n - 1) * 6];
            int k = 0;
            for (int iz = 0; iz + 1 < n; iz++)
                for (int ix = 0; ix + 1 < n; ix++)
                {
                    // Corners of the cell: b is next to a in x, c in z, and d lies across. With n
                    // = 3 the first cell has 0, 1, 3, 4 and gives the triangles 0, 3, 1 and 4, 1,
                    // 3.
                    int a = iz * n + ix, b = a + 1, c = a + n, d = c + 1;
                    // Split along b-c like the drawn mesh and SampleHeight; counter-clockwise seen from above.
                    idx[k++] = a; idx[k++] = c; idx[k++] = b;
                    idx[k++] = d; idx[k++] = b; idx[k++] = c;
                }
            Mesh = new TriangleMesh((ReadOnlySpan<JVector>)verts, (ReadOnlySpan<int>)idx, true);
            TreeOrder = TreeOrderOf(Mesh);
            return this;
        }

        /// <summary>
        /// A spread-out order for putting a ground's triangles into the world's tree: each prefix
        /// samples the whole ground evenly (bit-reversed ranks along a Morton curve).
        /// </summary>
        /// <remarks>
        /// Row by row, the tree's upper levels grouped strips of the ground; spread evenly, they split
        /// it into compact patches. On camp the tree's surface-area cost fell by a quarter (10.6 to
        /// 8.2 million), about what a random order or a full re-optimisation of the tree reach.
        /// </remarks>
        internal static int[] TreeOrderOf(TriangleMesh mesh)
        {
            var tris = mesh.Indices;
            var verts = mesh.Vertices;
            int count = tris.Length;
            var centres = new JVector[count];
            JVector lo = new(float.MaxValue), hi = new(float.MinValue);
            for (int i = 0; i < count; i++)
            {
                var c = (verts[tris[i].IndexA] + verts[tris[i].IndexB] + verts[tris[i].IndexC]) * (1f / 3f);
                centres[i] = c;
                lo = JVector.Min(lo, c);
                hi = JVector.Max(hi, c);
            }
            var span = hi - lo;
            // The curve runs over the ground's two widest extents: its height would only cut the patches thinner.
            int flat = span.X <= span.Y && span.X <= span.Z ? 0 : span.Y <= span.Z ? 1 : 2;
            // Each key holds 20 bits of curve position above 20 bits of triangle index, so the
            // order holds for up to 1,048,576 triangles.
            var keys = new long[count];
            for (int i = 0; i < count; i++)
            {
                var d = centres[i] - lo;
                // Picks the two axes left after the flat one: y and z, x and z, or x and y.
                float u = flat == 0 ? d.Y : d.X, v = flat == 2 ? d.Y : d.Z;
                float su = flat == 0 ? span.Y : span.X, sv = flat == 2 ? span.Y : span.Z;
                // The index in the low bits makes every key different and the order the same from run to run.
                keys[i] = ((long)(Spread(Quantize(u, su)) | Spread(Quantize(v, sv)) << 1) << 20) | (uint)i;
            }
            Array.Sort(keys);
            int bits = 0;
            while ((1 << bits) < count) bits++;
            var order = new int[count];
            int k = 0;
            // Counts through the next power of two and skips ranks past the end, so each triangle
            // comes up exactly once. Six triangles need 3 bits: 0, 4, 2, 6, 1, 5, 3, 7 becomes 0,
            // 4, 2, 1, 5, 3.
            for (int r = 0; r < 1 << bits; r++)
            {
                int rank = Reverse(r, bits);
                if (rank < count) order[k++] = (int)(keys[rank] & 0xFFFFF);
            }
            return order;

            // Maps to cells 0 to 1023; an axis without extent puts everything in cell 0 instead of
            // dividing by zero.
            static uint Quantize(float v, float range) => range > 0f ? (uint)Math.Clamp(v / range * 1023f, 0f, 1023f) : 0u;
            // Ten bits to every other bit of twenty.
            static uint Spread(uint v)
            {
                // Binary 11 becomes 101, leaving gaps for the other axis: cells u = 3 and v = 1
                // interleave to 5 | 2 = 7.
                uint r = 0;
                for (int b = 0; b < 10; b++) r |= ((v >> b) & 1u) << (2 * b);
                return r;
            }
            static int Reverse(int v, int bits)
            {
                int r = 0;
                for (int b = 0; b < bits; b++) r |= ((v >> b) & 1) << (bits - 1 - b);
                return r;
            }
        }
    }

    /// <summary>
    /// Meshes under way, by collider. PrepareTerrain puts them in and AddTerrain takes them out, so
    /// each is used at most once.
    /// </summary>
    readonly Dictionary<TerrainCollider, Task<TerrainInput>> terrainMeshes = new();

    // The terrain's 4,608 triangles took about 20 ms of the battle's first frame: their mesh is made
    // on another thread as soon as the collider comes alive (in the frame the scene is built), from
    // values read here; the body takes it if nothing it was made from changed since.
    void PrepareTerrain(TerrainCollider tc)
    {
        // Only a terrain that will get a static body on its own object is worth preparing, as the
        // vertices depend on that body's pose.
        if (tc.ObjectOrNull is not { } o || o.GetComponent<HeightField>() is not { } hf || BodyOwnerOf(tc) != o || LiveRigidbody(o) != null) return;
        // Scene values are read on the calling thread, and the task sees only copies. The body's
        // pose goes through the same arithmetic as in Build, with a zero centre of mass, because
        // Same compares floats exactly.
        var t = o.Transform;
        var size = hf.Size;
        int res = hf.Resolution;
        // The pose Build gives a static body: its origin at the object's.
        var input = new TerrainInput(o, null, size, res, t.LossyScale, hf.Transform.Position, hf.Transform.Rotation,
                                     V(J(t.Position + Vector3.Transform(Vector3.Zero, t.Rotation))), Q(J(t.Rotation)));
        // The heights too, from a copy of what they are made from; the field takes them if it has none by then.
        var recipe = hf.TakeRecipe();
        input.Recipe = recipe;
        // The with expression copies the record, Recipe included, so the task fills an instance of
        // its own.
        terrainMeshes[tc] = Task.Run(() => (input with { Heights = recipe.Make() }).WithMesh());
    }

    void AddTerrain(PhysicsBody rec, TerrainCollider tc)
    {
        var hf = tc.Object.GetComponent<HeightField>();
        if (hf == null) return;
        rt.Profile?.Mark("bodies before terrain");
        // Blocks until a prepared mesh is finished; an exception from its task is thrown here.
        var made = terrainMeshes.Remove(tc, out var making) ? making.GetAwaiter().GetResult() : null;
        rt.Profile?.Mark("terrain wait");
        var heights = made != null ? hf.Adopt(made.Recipe!, made.Heights!) : hf.Heights;
        var t = rec.Owner.Transform;
        // Describes the terrain as it is now, with the body's real pose. The prepared mesh is
        // taken only if this matches; otherwise the mesh is made here, on this thread.
        var wanted = new TerrainInput(rec.Owner, heights, hf.Size, hf.Resolution, t.LossyScale, hf.Transform.Position,
                                      hf.Transform.Rotation, V(rec.J.Position), Q(rec.J.Orientation));
        if (made != null && made.Same(wanted)) { wanted.Mesh = made.Mesh; wanted.TreeOrder = made.TreeOrder; }
        else wanted.WithMesh();
        var mesh = wanted.Mesh!;
        wanted.Recipe = made?.Recipe ?? hf.TakeRecipe();
        rec.Ground = wanted;
        var shapes = new List<RigidBodyShape>(mesh.Indices.Length);
        for (int i = 0; i < mesh.Indices.Length; i++)
        {
            var tri = new TerrainTriangle(mesh, i, tc);
            shapes.Add(tri);
            shapeOwners[tri.ShapeId] = tc;
        }
        rt.Profile?.Mark("terrain shapes");
        // Only the insertion into the world's tree is reordered; rec.Shapes below keeps triangle
        // order.
        rec.J.AddShapes(InTreeOrder(shapes, wanted.TreeOrder!), MassInertiaUpdateMode.Preserve);
        rt.Profile?.Mark("terrain AddShapes");
        rec.Shapes.AddRange(shapes);
        // A terrain has one shape per triangle, so no single one can stand for it; shapeOwners
        // leads from each back to the collider.
        tc.Shape = null;
        tc.Terrain = hf;
        AddCollider(rec, tc);
    }

    /// <summary>The ground's shapes (made in triangle order, for their ids) in the order they go into the tree.</summary>
    static List<RigidBodyShape> InTreeOrder(List<RigidBodyShape> shapes, int[] order, int from = 0, int count = -1)
    {
        // A negative count means up to the end of the order. With the order 0, 4, 2, 1, 5, 3, from
        // = 2 and count = 2 pick shapes 2 and 1.
        if (count < 0) count = order.Length - from;
        var list = new List<RigidBodyShape>(count);
        for (int i = from; i < from + count; i++) list.Add(shapes[order[i]]);
        return list;
    }

    /// <summary>
    /// With rebuilding set, pairs are only marked stale and the caller must end them if no new body
    /// follows. With keepInWorld the Jitter2 body stays in the world, though all records of it here
    /// are dropped.
    /// </summary>
    void RemoveBody(PhysicsBody rec, bool rebuilding, bool keepInWorld = false)
    {
        rec.Removed = true;
        foreach (var s in rec.Shapes) shapeOwners.Remove(s.ShapeId);
        // Clears only links that still point to this body, as a collider may already belong to
        // another; the Rigidbody and character below are checked likewise.
        foreach (var c in rec.Colliders) { if (c.Body == rec) { c.Body = null; c.Shape = null; } }
        if (rec.Rb != null && rec.Rb.Handle == rec)
        {
            // Keep what game code reads while the object is inactive.
            rec.Rb.pendingVelocity = V(rec.J.Velocity);
            rec.Rb.pendingAngular = V(rec.J.AngularVelocity);
            rec.Rb.Handle = null;
        }
        if (rec.Character != null && rec.Character.Body == rec) rec.Character.Body = null;
        if (!keepInWorld) world.Remove(rec.J);
        bodies.Remove(rec);
        byOwner.Remove(rec.Owner);
        if (rebuilding) MarkPairsStale(rec);
        else EndPairsOf(rec);
    }

    /// <summary>
    /// Needs a body with a Rigidbody. Mass and freeze flags do not look at force: their last values
    /// start as NaN and -1, which match nothing, so the first call pushes them anyway.
    /// </summary>
    static void ApplySettings(PhysicsBody rec, bool force)
    {
        var rb = rec.Rb!;
        var b = rec.J;
        if (force || rb.IsKinematic != rec.WasKinematic)
        {
            rec.WasKinematic = rb.IsKinematic;
            b.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            // Turning dynamic makes the mass count as unknown, so the block below, which must come
            // after this one, sets it again.
            if (!rb.IsKinematic) rec.WasMass = float.NaN;
            rec.MovedByTransform = false;
        }
        if (!(rb.Mass == rec.WasMass))
        {
            rec.WasMass = rb.Mass;
            if (rec.Shapes.Count > 0) b.SetMassInertia(MathF.Max(rb.Mass, 1e-4f));
            else SetPointMass(b, rb.Mass);
        }
        if (force || rb.UseGravity != rec.WasGravity) { rec.WasGravity = rb.UseGravity; b.AffectedByGravity = rb.UseGravity; }
        if (force || rb.Drag != rec.WasDrag || rb.AngularDrag != rec.WasAngularDrag)
        {
            // Damping is the share of speed lost in one step, so equal times lose equal shares.
            // Drag times step of 0.1 gives 1 - e^-0.1, about 0.095; zero or negative drag gives
            // none.
            rec.WasDrag = rb.Drag;
            rec.WasAngularDrag = rb.AngularDrag;
            // Jitter2 damps per step; drag is per second.
            b.Damping = (Math.Clamp(1f - MathF.Exp(-MathF.Max(0f, rb.Drag) * FixedDt), 0f, 1f),
                         Math.Clamp(1f - MathF.Exp(-MathF.Max(0f, rb.AngularDrag) * FixedDt), 0f, 1f));
        }
        if (force || rb.Continuous != rec.WasContinuous) { rec.WasContinuous = rb.Continuous; b.EnableCcd = rb.Continuous; }
        // Packs the six flags into one number, so a single comparison notices a change. Freezing
        // position y and rotation x gives 2 + 8 = 10, which leaves all axes but LinearY and
        // AngularX.
        int freeze = (rb.FreezePositionX ? 1 : 0) | (rb.FreezePositionY ? 2 : 0) | (rb.FreezePositionZ ? 4 : 0)
                   | (rb.FreezeRotationX ? 8 : 0) | (rb.FreezeRotationY ? 16 : 0) | (rb.FreezeRotationZ ? 32 : 0);
        if (freeze != rec.WasFreeze)
        {
            rec.WasFreeze = freeze;
            var axes = MotionAxes.All;
            if ((freeze & 1) != 0) axes &= ~MotionAxes.LinearX;
            if ((freeze & 2) != 0) axes &= ~MotionAxes.LinearY;
            if ((freeze & 4) != 0) axes &= ~MotionAxes.LinearZ;
            if ((freeze & 8) != 0) axes &= ~MotionAxes.AngularX;
            if ((freeze & 16) != 0) axes &= ~MotionAxes.AngularY;
            if ((freeze & 32) != 0) axes &= ~MotionAxes.AngularZ;
            b.AllowedMotion = axes;
        }
    }
}
