/*
 * Measures a physics step of the engine against a bare Jitter2 world, plus a ray cast and a sphere
 * overlap. Setup fills three worlds: rt with terrain, bodies and trigger zones, bare with the same
 * terrain and bodies, and sparse with a grid of colliders. Both stepped worlds settle for 400
 * steps before timing. Raycast and Overlap go through static calls, so each first makes its own
 * runtime current. Paired does without the benchmark runner and calls Setup, the two step methods
 * and Cleanup itself.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Salvo.Engine;
using Salvo.Engine.Rendering;

namespace Salvo.Bench;

/// <summary>Counts trigger visits, so the benchmark pays for notifications.</summary>
public sealed class BenchTriggerCounter : Behaviour
{
    public int Count;

    public override void OnTriggerEnter(Collider other) => Count++;

    public override void OnTriggerExit(Collider other) => Count++;
}

/// <summary>
/// One physics step of 300 awake dynamic bodies on a 20,000-triangle terrain, ours beside a bare
/// Jitter2 world with the same bodies; one ray cast in that scene; one exact sphere overlap among
/// 500 colliders. dotnet run -c Release --project bench/Salvo.Bench -- --filter '*PhysicsBench*'
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    const int Bodies = 300;
    Runtime rt = null!;
    Runtime sparse = null!;
    World bare = null!;
    /// <summary>
    /// With unit-sized shapes, a sphere of radius 3 reaches at most 4 columns by 4 rows of the 2 m
    /// grid, so 64 slots leave ample room.
    /// </summary>
    readonly Collider[] results = new Collider[64];

    static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    static (Vector3 pos, bool box, float mass)[] Layout()
    {
        var list = new (Vector3, bool, float)[Bodies];
        for (int i = 0; i < Bodies; i++)
        {
            // Twenty columns and fifteen rows, 4 apart: body 0 lands at (-38, -28) and body 299,
            // in column 19 and row 14, at (38, 28). Y stays 0 here and callers add the terrain
            // height.
            float x = (i % 20) * 4f - 38f, z = (i / 20) * 4f - 28f;
            // Boxes only: they stay where they settle, so both worlds keep the same steady load.
            list[i] = (new Vector3(x, 0f, z), true, 1f + i % 3);
        }
        return list;
    }

    [GlobalSetup]
    public void Setup()
    {
        var ro = new RuntimeOptions { EchoLog = false, AssetRoot = Path.GetTempPath() };
        ro.ComponentAssemblies.Add(typeof(PhysicsBench).Assembly);
        rt = new Runtime(ro);
        // The blank last line of the literal ends the text with a line break, so the first body's
        // entry starts on a line of its own.
        var sb = new StringBuilder("""
            Terrain:
              +HeightField:
                Size: 200, 6, 200
                Resolution: 101
                HillScale: 40
              +TerrainCollider:

            """);
        // A second copy of the terrain, used for placing bodies and for building the bare world's
        // mesh. Its three values must equal those in the scene text, or the two worlds stop
        // sharing one ground.
        var hf = new HeightField { Size = new Vector3(200, 6, 200), Resolution = 101, HillScale = 40 };
        var layout = Layout();
        for (int i = 0; i < Bodies; i++)
        {
            var (p, box, mass) = layout[i];
            float y = HeightAt(hf, p.X, p.Z) + 1.5f;
            // Every thirtieth body carries a counter, ten in all; the others get a blank line
            // there.
            sb.Append(CultureInfo.InvariantCulture, $"""
                B{i}:
                  position: {F(p.X)}, {F(y)}, {F(p.Z)}
                  +Rigidbody:
                    Mass: {F(mass)}
                  +{(box ? "BoxCollider" : "SphereCollider")}:
                  {(i % 30 == 0 ? "+BenchTriggerCounter:" : "")}

                """);
        }
        // Ten zones stand along z = 0 from x = -36 to 36. They are 6 wide and 8 apart, so
        // neighbouring zones do not overlap.
        for (int i = 0; i < 10; i++)
            sb.Append(CultureInfo.InvariantCulture, $"""
                Zone{i}:
                  position: {F(i * 8f - 36f)}, {F(HeightAt(hf, i * 8f - 36f, 0f))}, 0
                  +BoxCollider:
                    IsTrigger: true
                    Size: 6, 4, 6
                  +BenchTriggerCounter:

                """);
        rt.LoadSceneFromText(sb.ToString(), "bench.scene");
        // Settled bodies must stay awake, or the step would be timed with little work to do; the
        // bare world turns deactivation off for the same reason.
        rt.Physics.AllowSleep = false;
        for (int i = 0; i < 400; i++) rt.Physics.Step();

        // The same terrain triangles and bodies in a bare Jitter2 world, stepped the same way.
        bare = new World { SubstepCount = 2, SolverIterations = (6, 4), SolveMode = SolveMode.Deterministic, AllowDeactivation = false };
        int n = hf.Resolution;
        var verts = new JVector[n * n];
        for (int iz = 0; iz < n; iz++)
            for (int ix = 0; ix < n; ix++) { var v = hf.SamplePoint(ix, iz); verts[iz * n + ix] = new JVector(v.X, v.Y, v.Z); }
        var idx = new List<int>();
        for (int iz = 0; iz + 1 < n; iz++)
            for (int ix = 0; ix + 1 < n; ix++)
            {
                // Each grid square becomes two triangles with the same winding, facing up. With n
                // = 101 the first square has corners 0, 1, 101 and 102 and gives (0, 101, 1) and
                // (102, 1, 101); 100 by 100 squares make 20,000 triangles.
                int a = iz * n + ix, b = a + 1, c = a + n, d = c + 1;
                idx.AddRange([a, c, b, d, b, c]);
            }
        var mesh = new TriangleMesh((ReadOnlySpan<JVector>)verts, (ReadOnlySpan<int>)idx.ToArray(), true);
        var ground = bare.CreateRigidBody();
        ground.AddShapes(TriangleShape.CreateAllShapes(mesh), MassInertiaUpdateMode.Preserve);
        ground.MotionType = MotionType.Static;
        for (int i = 0; i < Bodies; i++)
        {
            var (p, box, mass) = layout[i];
            var body = bare.CreateRigidBody();
            body.Position = new JVector(p.X, HeightAt(hf, p.X, p.Z) + 1.5f, p.Z);
            body.AddShape(box ? new BoxShape(1f) : new SphereShape(0.5f));
            // Set after the shape is added, because adding a shape recalculates the body's mass.
            body.SetMassInertia(mass);
            body.Friction = 0.5f;
            // Turns a rate of 0.05 per second into a fraction per step: 1 - exp(-0.001) is about
            // 0.001. The 0.02 must follow the step length passed to Step.
            body.Damping = (0f, 1f - MathF.Exp(-0.05f * 0.02f));
        }
        for (int i = 0; i < 400; i++) bare.Step(0.02f, false);

        // 500 static colliders on a grid, 2 m apart, for the overlap query.
        sparse = new Runtime(ro);
        var sb2 = new StringBuilder();
        for (int i = 0; i < 500; i++)
            sb2.Append(CultureInfo.InvariantCulture, $"""
                C{i}:
                  position: {F((i % 25) * 2f)}, 0, {F((i / 25) * 2f)}
                  +{(i % 3 == 0 ? "SphereCollider" : "BoxCollider")}:

                """);
        sparse.LoadSceneFromText(sb2.ToString(), "sparse.scene");
        sparse.Physics.Step();
        rt.MakeCurrent();
        // Warms each query in the runtime it will be measured in.
        for (int i = 0; i < 1000; i++) { Raycast(); }
        sparse.MakeCurrent();
        for (int i = 0; i < 1000; i++) { Overlap(); }
    }

    /// <summary>
    /// Returns the highest sample in a five by five window around the nearest grid point, so a body
    /// placed above it clears nearby slopes as well. With cells 2 wide, x = -38 gives (-38 + 100) /
    /// 2 = 31 and columns 29 to 33 are searched. Clamping at the border only repeats edge samples,
    /// which cannot change a maximum.
    /// </summary>
    static float HeightAt(HeightField hf, float x, float z)
    {
        float fx = (x + hf.Size.X / 2f) / hf.CellSizeX, fz = (z + hf.Size.Z / 2f) / hf.CellSizeZ;
        int ix = Math.Clamp((int)MathF.Round(fx), 0, hf.Resolution - 1), iz = Math.Clamp((int)MathF.Round(fz), 0, hf.Resolution - 1);
        float best = float.MinValue;
        for (int dz = -2; dz <= 2; dz++)
            for (int dx = -2; dx <= 2; dx++)
            {
                int a = Math.Clamp(ix + dx, 0, hf.Resolution - 1), b = Math.Clamp(iz + dz, 0, hf.Resolution - 1);
                best = MathF.Max(best, hf.Heights[b * hf.Resolution + a]);
            }
        return best;
    }

    /// <summary>
    /// Ours and bare in turn, in one process, so machine load hits both alike:
    /// dotnet run -c Release --project bench/Salvo.Bench -- --physics-paired
    /// </summary>
    public static void Paired()
    {
        var b = new PhysicsBench();
        b.Setup();
        var ours = new List<double>();
        var bare = new List<double>();
        var sw = new System.Diagnostics.Stopwatch();
        for (int round = 0; round < 30; round++)
        {
            sw.Restart();
            for (int i = 0; i < 20; i++) b.OurStep();
            // Each entry is the mean of 20 steps, which evens out timer noise within a round.
            ours.Add(sw.Elapsed.TotalMilliseconds / 20);
            sw.Restart();
            for (int i = 0; i < 20; i++) b.BareStep();
            bare.Add(sw.Elapsed.TotalMilliseconds / 20);
        }
        ours.Sort();
        bare.Sort();
        // With 30 sorted entries this picks index 15, the upper of the two middle values, so a few
        // disturbed rounds barely move the result.
        double mo = ours[ours.Count / 2], mb = bare[bare.Count / 2];
        Console.WriteLine($"step median over 30 rounds of 20: ours {mo:F3} ms, bare Jitter2 {mb:F3} ms, ours/bare {mo / mb:F3}");
        b.Cleanup();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        rt.Dispose();
        sparse.Dispose();
        bare.Dispose();
    }

    [Benchmark(Baseline = true, Description = "bare Jitter2 step, 300 bodies on 20k triangles")]
    public void BareStep() => bare.Step(0.02f, false);

    [Benchmark(Description = "our step, same bodies + 10 triggers")]
    public void OurStep()
    {
        // Another benchmark or Setup may have left a different runtime current; the switch is part
        // of the measured time.
        rt.MakeCurrent();
        rt.Physics.Step();
    }

    [Benchmark(Description = "one ray cast, 60 m down onto the terrain")]
    public bool Raycast()
    {
        rt.MakeCurrent();
        return Salvo.Engine.Physics.Physics.Raycast(new Vector3(3.3f, 50f, 1.7f), -Vector3.UnitY, out _, 80f);
    }

    [Benchmark(Description = "one sphere overlap r 3 among 500 colliders")]
    public int Overlap()
    {
        sparse.MakeCurrent();
        return Salvo.Engine.Physics.Physics.OverlapSphereNonAlloc(new Vector3(20.5f, 0f, 20.5f), 3f, results);
    }
}
