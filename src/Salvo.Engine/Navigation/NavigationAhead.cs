using System.Numerics;

namespace Salvo.Engine.Navigation;

// Meshes made ahead: a background load's rehearsal knows the scene's surfaces and their areas, so a
// worker triangulates them while the Loading screen holds (9-16 ms in the switch frame otherwise).
// The build at load takes one only when what it would build from is exactly the same, bit for bit;
// the meshes of the last build are offered to the next the same way.
public sealed partial class NavigationSystem
{
    readonly List<Made> ahead = new();
    readonly List<Made> built = new();

    /// <summary>Meshes the builds since this system was made took from those made ahead (tests).</summary>
    internal int MeshesTakenAhead { get; private set; }

    /// <summary>
    /// What each surface's mesh will be built from, in a scene built and not woken (a rehearsal's, on
    /// its own thread): nothing is active yet, so what counts is whether each object is switched on.
    /// </summary>
    internal List<SurfaceInput> Plans(Runtime rt)
    {
        var plans = new List<SurfaceInput>();
        foreach (var s in rt.ComponentsOf<NavMeshSurface>())
            if (!s.IsDestroyed && s.ObjectOrNull is { } o && Physics.PhysicsSystem.WillBeActive(o)) plans.Add(SurfaceInput.Of(s, woken: false));
        return plans;
    }

    /// <summary>Meshes made elsewhere, for the next build to take if they match; it lets go of the rest.</summary>
    internal void OfferAhead(IEnumerable<Made> made)
    {
        ahead.Clear();
        ahead.AddRange(made);
    }

    // A scene that reloads itself (retry, restart) finds the meshes it had, made from the same areas.
    void KeepBuilt()
    {
        foreach (var m in built)
            if (!ahead.Contains(m)) ahead.Add(m);
        built.Clear();
    }

    Made? TakeAhead(SurfaceInput input)
    {
        for (int i = 0; i < ahead.Count; i++)
        {
            if (!ahead[i].Input.SameAs(input)) continue;
            var m = ahead[i];
            ahead.RemoveAt(i);
            MeshesTakenAhead++;
            return m;
        }
        return null;
    }

    internal readonly record struct Ring(Vector3[] Points, bool Hole, string Owner);

    /// <summary>A surface's agent radius and its areas' rings in world space, in the order the build adds them.</summary>
    internal sealed class SurfaceInput
    {
        public float AgentRadius;
        public readonly List<Ring> Rings = new();

        public static SurfaceInput Of(NavMeshSurface s, bool woken = true)
        {
            var input = new SurfaceInput { AgentRadius = s.AgentRadius };
            foreach (var area in s.Object.GetComponentsInChildren<NavMeshArea>(includeInactive: !woken))
            {
                if (area.IsDestroyed || area.GetComponentInParent<NavMeshSurface>() != s) continue;
                if (woken ? !area.IsActiveAndEnabled : !Physics.PhysicsSystem.WillBeActive(area.Object)) continue;
                var pts = new Vector3[area.Points.Count];
                for (int i = 0; i < pts.Length; i++)
                {
                    var p = area.Points[i];
                    pts[i] = area.Transform.TransformPoint(new Vector3(p.X, 0f, p.Y));
                }
                input.Rings.Add(new Ring(pts, area.Hole, area.Object.Path));
            }
            return input;
        }

        public bool SameAs(SurfaceInput o)
        {
            if (!Same(AgentRadius, o.AgentRadius) || Rings.Count != o.Rings.Count) return false;
            for (int r = 0; r < Rings.Count; r++)
            {
                var a = Rings[r];
                var b = o.Rings[r];
                if (a.Hole != b.Hole || a.Points.Length != b.Points.Length || !string.Equals(a.Owner, b.Owner, StringComparison.Ordinal)) return false;
                for (int i = 0; i < a.Points.Length; i++)
                {
                    Vector3 p = a.Points[i], q = b.Points[i];
                    if (!Same(p.X, q.X) || !Same(p.Y, q.Y) || !Same(p.Z, q.Z)) return false;
                }
            }
            return true;
        }

        static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
    }

    /// <summary>A surface's mesh and what its triangulation left out, made from a <see cref="SurfaceInput"/> on any thread.</summary>
    internal sealed record Made(SurfaceInput Input, NavMeshData Mesh, List<string> Problems)
    {
        public static Made Build(SurfaceInput input)
        {
            var tri = new Triangulator();
            foreach (var ring in input.Rings) tri.AddRing(ring.Points, ring.Hole, ring.Owner);
            tri.Run();
            return new Made(input, new NavMeshData(tri.Vertices, tri.Triangles, input.AgentRadius), new List<string>(tri.Problems));
        }
    }
}
