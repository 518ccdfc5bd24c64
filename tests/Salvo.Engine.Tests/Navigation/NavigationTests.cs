/*
 * Checks navigation from scene text to walking agents: building meshes, sampling points, finding
 * paths, and how an agent follows, stops, warps and resumes. Many tests append text from Agent to
 * the shared Field scene, give a destination, run frames and compare the result with distances
 * worked out from the scene's numbers. PostWalker and Roamer set destinations from Update, for
 * agents whose goal is given again while they are under way. NavMesh is the static way to the same
 * queries that a runtime offers through Navigation.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Salvo.Engine.Navigation;

namespace Salvo.Engine.Tests.Navigation;

/// <summary>Asks for the same destination every frame, as a soldier walking to its post does.</summary>
public sealed class PostWalker : Behaviour
{
    public Vector3 Post;

    /// <summary>
    /// Asking again for the same point must not hold the agent up, or it would never get to its
    /// post.
    /// </summary>
    public override void Update() => GetComponent<NavMeshAgent>()!.SetDestination(Post);
}

/// <summary>Picks a new nearby point on the water every second, the way the warships roam.</summary>
public sealed class Roamer : Behaviour
{
    /// <summary>
    /// Serves as the size of the random offset and as the search distance. The agent's own place on
    /// the mesh is within that distance of the pick, so the search has something to find.
    /// </summary>
    public float wanderRadius = 12f;
    /// <summary>
    /// Starts at the full second, so the first Update already picks a goal.
    /// </summary>
    float timer = 1f;

    public override void Update()
    {
        timer += Time.deltaTime;
        if (timer < 1f) return;
        timer = 0f;
        var p = Transform.Position + Random01.InsideUnitSphere * wanderRadius;
        // The pick may hang above the water, lie over the island or fall off the field; sampling
        // brings it to the nearest point of the mesh.
        if (NavMesh.SamplePosition(p, out var hit, wanderRadius)) GetComponent<NavMeshAgent>()!.SetDestination(hit);
    }
}

public class NavigationTests
{
    // A 40 x 20 field at height 2 with a 4 x 8 island in the middle.
    const string Field = """
        Field:
          position: 0, 2, 0
          +NavMeshSurface:
            AgentRadius: 1
          Water:
            +NavMeshArea:
              Points:
                - -20, -10
                - 20, -10
                - 20, 10
                - -20, 10
          Island:
            +NavMeshArea:
              Hole: true
              Points:
                - -2, -4
                - 2, -4
                - 2, 4
                - -2, 4
        """;

    /// <summary>
    /// Scene text for one agent, starting with a line break so that it can be appended to Field.
    /// The extra text must bring its own indent: two spaces for another component, four for a
    /// property of the agent.
    /// </summary>
    static string Agent(string name, float x, float z, string extra = "") => $"""

        {name}:
          position: {F(x)}, 2, {F(z)}
          +NavMeshAgent:
            Speed: 5
            AngularSpeed: 180
        {extra}
        """;

    /// <summary>
    /// The invariant culture matters because a comma separates the coordinates in the scene text.
    /// </summary>
    static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The comparisons are strict, so the shoreline itself counts as water; an agent may stand
    /// exactly on it.
    /// </summary>
    static bool InIsland(Vector3 p) => p.X > -2f && p.X < 2f && p.Z > -4f && p.Z < 4f;

    /// <summary>
    /// Heading in degrees: 0 looks along +Z and 90 along +X.
    /// </summary>
    static float Yaw(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * MathX.Rad2Deg;

    [Fact]
    public void Agents_go_round_the_island_on_the_mesh_and_arrive()
    {
        using var rt = TestRuntime.Create(Field + Agent("West", -10, 0) + Agent("East", 10, 1));
        var west = rt.Find("West")!.GetComponent<NavMeshAgent>()!;
        var east = rt.Find("East")!.GetComponent<NavMeshAgent>()!;
        Assert.True(west.SetDestination(new Vector3(10, 2, 0)));
        Assert.True(east.SetDestination(new Vector3(-10, 2, -1)));
        Assert.True(west.HasPath);
        // The straight line is 20 m and crosses the island. Round the points 1 m clear of its
        // corners, such as (-3, 5) and (3, 5), it is about 8.6 + 6 + 8.6 = 23.2 m.
        Assert.True(west.RemainingDistance > 20.5f, $"path of {west.RemainingDistance} m goes through the island");

        float lastYaw = Yaw(west.Transform.Forward), maxTurn = 0f, closest = float.MaxValue;
        // The limit of 600 frames is 10 seconds, about twice what 23.2 m takes at speed 5; the
        // loop ends early once both have arrived.
        for (int i = 0; i < 600 && (west.HasPath || east.HasPath); i++)
        {
            rt.RunFrame(1f / 60f);
            foreach (var a in new[] { west, east })
            {
                var p = a.Transform.Position;
                Assert.False(InIsland(p), $"{a.Name} at {p} is on the island");
                // The sampling distance of 1 mm turns the query into a test of whether the agent
                // is on the mesh.
                Assert.True(rt.Navigation.SamplePosition(p, out var onMesh, 1e-3f), $"{a.Name} at {p} left the mesh");
                Assert.Equal(2f, p.Y, 3);
                Assert.Equal(1f, Vector3.Dot(a.Transform.Up, Vector3.UnitY), 4);
                Assert.True(a.Velocity.Length() <= a.Speed + 1e-3f);
            }
            var wp = west.Transform.Position;
            // Distance to the island's rectangle: how far X lies beyond 2 and Z beyond 4, with 0
            // for an axis inside its span. The point (3, -5) gives the root of 1 + 1, about 1.41.
            closest = MathF.Min(closest, MathF.Sqrt(Sq(MathF.Max(MathF.Abs(wp.X) - 2f, 0f)) + Sq(MathF.Max(MathF.Abs(wp.Z) - 4f, 0f))));
            float yaw = Yaw(west.Transform.Forward);
            // Without Wrap, a turn from 179 to -179 degrees would count as 358 and not as 2.
            maxTurn = MathF.Max(maxTurn, MathF.Abs(Wrap(yaw - lastYaw)));
            lastYaw = yaw;
        }
        Assert.False(west.HasPath);
        Assert.False(east.HasPath);
        Assert.True(Vector3.Distance(west.Transform.Position, new Vector3(10, 2, 0)) < 1e-3f);
        Assert.True(Vector3.Distance(east.Transform.Position, new Vector3(-10, 2, -1)) < 1e-3f);
        Assert.Equal(Vector3.Zero, west.Velocity);
        // An AngularSpeed of 180 degrees a second allows 3 degrees in a frame of 1/60 s.
        Assert.True(maxTurn <= 180f / 60f + 1e-3f, $"turned {maxTurn} degrees in one frame");
        Assert.True(closest > 0.6f, $"came within {closest} m of the island with a 1 m radius");
        // The last leg runs from the clear point (3, -5) off the island's corner; the agent faces along it.
        Assert.Equal(MathF.Atan2(7, 5) * MathX.Rad2Deg, Yaw(west.Transform.Forward), 1);
    }

    static float Sq(float v) => v * v;

    /// <summary>
    /// Brings an angle into the range -180 to 180 by whole turns: 358 becomes -2.
    /// </summary>
    static float Wrap(float a)
    {
        while (a > 180f) a -= 360f;
        while (a < -180f) a += 360f;
        return a;
    }

    [Theory]
    [InlineData(0f, 100f, 0f, 5f, false)]     // far off the field
    [InlineData(0f, 2f, 12f, 1.99f, false)]    // 2 m beyond the edge, asked within less
    [InlineData(0f, 2f, 12f, 2f, true)]        // exactly at the distance
    [InlineData(5f, 5f, 5f, 3.5f, true)]       // above the water
    [InlineData(0f, 2f, 0f, 1.5f, false)]      // middle of the island: 2 m from its shore
    [InlineData(1.5f, 2f, 0f, 1f, true)]       // near the island's east shore
    public void Sampling_finds_the_nearest_point_within_the_distance_or_nothing(float x, float y, float z, float d, bool found)
    {
        using var rt = TestRuntime.Create(Field);
        var p = new Vector3(x, y, z);
        // The distance counts in three dimensions: (5, 5, 5) is 3 m above water at height 2, so a
        // search within 3.5 finds it.
        Assert.Equal(found, NavMesh.SamplePosition(p, out var hit, d));
        if (!found) return;
        Assert.Equal(2f, hit.Y, 4);
        // The small margin is for the row whose nearest point lies exactly at the search distance.
        Assert.True(Vector3.Distance(p, hit) <= d + 1e-4f);
        Assert.False(InIsland(hit));
        // Only the row at X = 1.5 is found from over the island; its nearest shore is the east one
        // at X = 2, half a metre away.
        if (InIsland(p)) Assert.Equal(2f, hit.X, 4);
    }

    [Fact]
    public void Paths_are_straight_in_the_open_and_bend_once_round_a_corner()
    {
        // An L of two arms; the outline's many points make many triangles to cross.
        var sb = new StringBuilder("L:\n  +NavMeshSurface:\n    AgentRadius: 0.5\n  Ground:\n    +NavMeshArea:\n      Points:\n");
        // Goes once round the outline: (0, 0), (30, 0), (30, 10), the inner corner (10, 10), (10,
        // 28), (0, 28) and down to (0, 2). The last loop stops at 13, because 14 would repeat the
        // first point.
        var pts = new List<Vector2>();
        for (int i = 0; i <= 10; i++) pts.Add(new(i * 3f, 0));
        for (int i = 1; i <= 10; i++) pts.Add(new(30, i * 1f));
        for (int i = 1; i <= 8; i++) pts.Add(new(30 - i * 2.5f, 10));
        for (int i = 1; i <= 6; i++) pts.Add(new(10, 10 + i * 3f));
        for (int i = 1; i <= 5; i++) pts.Add(new(10 - i * 2f, 28));
        for (int i = 1; i < 14; i++) pts.Add(new(0, 28 - i * 2f));
        foreach (var p in pts) sb.Append(CultureInfo.InvariantCulture, $"        - {p.X}, {p.Y}\n");
        using var rt = TestRuntime.Create(sb.ToString());
        // Makes sure that the paths below cross many triangles; with only a few, a straight result
        // would say little.
        Assert.True(rt.Navigation.TriangleCount > 30);

        var corners = new List<Vector3>();
        // Both ends lie in the arm along X, so nothing may bend the path at the triangle edges it
        // crosses.
        Assert.True(NavMesh.CalculatePath(new Vector3(2, 0, 2), new Vector3(28, 0, 8), corners));
        Assert.Equal(new[] { new Vector3(2, 0, 2), new Vector3(28, 0, 8) }, corners);

        // The same list is passed again; a count of three shows that the call replaces the old
        // corners and does not add to them.
        Assert.True(NavMesh.CalculatePath(new Vector3(28, 0, 5), new Vector3(5, 0, 26), corners));
        Assert.Equal(3, corners.Count);
        // The bend sits the agent radius off both walls of the inner corner (10, 10).
        Assert.Equal(new Vector3(9.5f, 0, 9.5f), corners[1]);
    }

    [Fact]
    public void Stopping_distance_and_stop_and_resume()
    {
        using var rt = TestRuntime.Create(Field + Agent("Ship", -15, -7, "    StoppingDistance: 3\n    Acceleration: 6"));
        var ship = rt.Find("Ship")!.GetComponent<NavMeshAgent>()!;
        // The way along Z = -7 is straight, 3 m off the island's shore at Z = -4, so only the
        // speed changes are under test.
        var goal = new Vector3(15, 2, -7);
        ship.SetDestination(goal);
        rt.RunFrame(1f / 60f);
        Assert.Equal(6f / 60f, ship.Velocity.Length(), 3); // accelerates, no jump to full speed
        rt.Frames(120);
        // Reaching speed 5 at 6 m/s per second takes about 0.83 s, so the ship must be at full
        // speed by now and not above it.
        Assert.Equal(5f, ship.Velocity.Length(), 3);

        ship.IsStopped = true;
        rt.Frames(60);
        var held = ship.Transform.Position;
        Assert.Equal(Vector3.Zero, ship.Velocity);
        // Stopping holds the ship but keeps its path, which is why it can go on later without a
        // new destination.
        Assert.True(ship.HasPath);
        rt.Frames(30);
        Assert.Equal(held, ship.Transform.Position);

        ship.IsStopped = false;
        rt.Frames(600);
        Assert.False(ship.HasPath);
        Assert.Equal(Vector3.Zero, ship.Velocity);
        // The ship counts as arrived 3 m short of the goal. The path is gone then, but
        // RemainingDistance still reports the 3 m that are left.
        Assert.Equal(3f, Vector3.Distance(ship.Transform.Position, goal), 2);
        Assert.Equal(3f, ship.RemainingDistance, 2);
    }

    [Fact]
    public void A_disabled_agent_stands_still_and_a_warp_lands_on_the_mesh()
    {
        using var rt = TestRuntime.Create(Field + Agent("Ship", -10, 0));
        var ship = rt.Find("Ship")!.GetComponent<NavMeshAgent>()!;
        ship.SetDestination(new Vector3(10, 2, 0));
        rt.Frames(10);
        ship.Enabled = false;
        var held = ship.Transform.Position;
        rt.Frames(30);
        Assert.Equal(held, ship.Transform.Position);
        Assert.Equal(Vector3.Zero, ship.Velocity);

        ship.Warp(new Vector3(0.5f, 7, 1)); // over the island: the nearest shore takes it
        // From X = 0.5 the east shore is 1.5 m away and the west shore 2.5 m, so the ship lands at
        // X = 2; the height 7 gives way to the mesh's 2.
        Assert.True(Vector3.Distance(new Vector3(2, 2, 1), ship.Transform.Position) < 1e-4f, $"at {ship.Transform.Position}");
        // No new destination is set from here on, so the one given before the agent was disabled
        // must still count after the warp.
        ship.Enabled = true;
        rt.Frames(300);
        Assert.True(Vector3.Distance(ship.Transform.Position, new Vector3(10, 2, 0)) < 1e-3f);
    }

    [Fact]
    public void Roaming_agents_changing_course_mid_leg_never_touch_the_island()
    {
        // The fixed seed makes the roamers pick the same points in each run.
        using var rt = TestRuntime.Create(Field + Agent("A", -6, 0, "  +Roamer:") + Agent("B", 6, 0, "  +Roamer:") + Agent("C", 0, 7, "  +Roamer:"), seed: 5);
        var agents = new[] { "A", "B", "C" }.Select(n => rt.Find(n)!).ToArray();
        float travelled = 0f;
        // Covers 40 seconds, in which each roamer picks a new goal about once a second, often in
        // the middle of a leg.
        for (int i = 0; i < 60 * 40; i++)
        {
            rt.RunFrame(1f / 60f);
            foreach (var a in agents)
            {
                var p = a.Transform.Position;
                Assert.False(InIsland(p), $"{a.Name} at {p} is on the island");
                Assert.True(NavMesh.SamplePosition(p, out _, 1e-3f), $"{a.Name} at {p} left the mesh");
                // Adds up speed times frame time, because agents that stood still would pass the
                // checks above as well.
                travelled += a.GetComponent<NavMeshAgent>()!.Velocity.Length() / 60f;
            }
        }
        Assert.True(travelled > 100f, $"the agents only covered {travelled} m");
    }

    [Fact]
    public void Asking_for_the_same_post_every_frame_still_walks_there_and_back_after_a_push()
    {
        // At Z = 5 the straight way passes the shore at Z = 4 with just the agent radius of 1 m to
        // spare.
        using var rt = TestRuntime.Create(Field + Agent("Soldier", -10, 5, "  +PostWalker:\n    Post: 10, 2, 5"));
        var soldier = rt.Find("Soldier")!;
        rt.Frames(400);
        Assert.True(Vector3.Distance(soldier.Transform.Position, new Vector3(10, 2, 5)) < 0.5f);
        // Sets the position directly and not through Warp, so the agent has to find its way back
        // from a place it did not walk to.
        soldier.Transform.Position = new Vector3(6, 2, 5);
        rt.Frames(200);
        Assert.True(Vector3.Distance(soldier.Transform.Position, new Vector3(10, 2, 5)) < 0.5f);
    }

    [Fact]
    public void A_destination_off_the_mesh_or_on_another_island_ends_at_the_nearest_reachable_point()
    {
        // The lagoon at x 30..40 is water too, but no channel joins it to the field.
        const string lagoon = """

            Lagoon:
              position: 0, 2, 0
              +NavMeshSurface:
              Water:
                +NavMeshArea:
                  Points:
                    - 30, -5
                    - 40, -5
                    - 40, 5
                    - 30, 5
            """;
        using var rt = TestRuntime.Create(Field + lagoon + Agent("A", -10, 0) + Agent("B", -10, 6));
        var a = rt.Find("A")!.GetComponent<NavMeshAgent>()!;
        var b = rt.Find("B")!.GetComponent<NavMeshAgent>()!;
        Assert.True(a.SetDestination(new Vector3(0, 2, 1)));   // inside the island
        Assert.True(b.SetDestination(new Vector3(35, 2, 6)));  // on the lagoon, off its edge
        rt.Frames(900);
        var pa = a.Transform.Position;
        // The goal (0, 1) is equally far from both long shores, so X may be 2 or -2, while Z must
        // stay at 1.
        Assert.True(MathF.Abs(pa.X) <= 2.001f && MathF.Abs(pa.X) >= 1.999f && MathF.Abs(pa.Z - 1f) < 1e-3f, $"A at {pa}");
        // The lagoon cannot be reached, so B stops on the field's edge at X = 20, level with the
        // goal's Z of 6.
        Assert.True(Vector3.Distance(b.Transform.Position, new Vector3(20, 2, 6)) < 1e-3f, $"B at {b.Transform.Position}");
        // Destination keeps the point that was asked for, not the one where the agent ended up.
        Assert.Equal(new Vector3(35, 2, 6), b.Destination);
    }

    [Fact]
    public void Areas_sharing_part_of_a_border_join()
    {
        // A square pier meets the long side of a quay: its corners lie on the quay's edge, not on its corners.
        const string scene = """
            Harbour:
              +NavMeshSurface:
                AgentRadius: 0
              Pier:
                +NavMeshArea:
                  Points:
                    - 0, 0
                    - 10, 0
                    - 10, 10
                    - 0, 10
              Quay:
                +NavMeshArea:
                  Points:
                    - 10, -5
                    - 20, -5
                    - 20, 15
                    - 10, 15
            """;
        using var rt = TestRuntime.Create(scene);
        var corners = new List<Vector3>();
        // At Z = 5 the line crosses the shared border, which runs from Z = 0 to 10 at X = 10, so
        // the path has no bend.
        Assert.True(NavMesh.CalculatePath(new Vector3(2, 0, 5), new Vector3(18, 0, 5), corners));
        Assert.Equal(2, corners.Count);
        Assert.Equal(new Vector3(18, 0, 5), corners[^1]);
        // A straight line would reach X = 10 at Z = -1, below the shared stretch, so the path has
        // to bend at the pier's corner (10, 0).
        Assert.True(NavMesh.CalculatePath(new Vector3(2, 0, 2), new Vector3(18, 0, -4), corners));
        Assert.Equal(3, corners.Count);
        Assert.Equal(10f, corners[1].X, 3);
        Assert.Equal(0f, corners[1].Z, 3);
    }

    [Fact]
    public void Bad_areas_are_named_and_left_out_while_the_rest_still_works()
    {
        // Three areas are bad in different ways: Reef reaches 5 m over Water's edge at X = 20,
        // Line has only two points, and the sides of Bow cross at (55, 5).
        const string scene = """
            Sea:
              +NavMeshSurface:
              Water:
                +NavMeshArea:
                  Points:
                    - 0, 0
                    - 20, 0
                    - 20, 20
                    - 0, 20
              Reef:
                +NavMeshArea:
                  Hole: true
                  Points:
                    - 15, 5
                    - 25, 5
                    - 25, 10
                    - 15, 10
              Line:
                +NavMeshArea:
                  Points:
                    - 30, 0
                    - 40, 0
              Bow:
                +NavMeshArea:
                  Points:
                    - 50, 0
                    - 60, 10
                    - 60, 0
                    - 50, 10
            """;
        using var rt = TestRuntime.Create(scene);
        var problems = rt.Navigation.Problems;
        Assert.Equal(3, problems.Count);
        // Each message is found by the object's full path and a word for the fault, so both belong
        // to what a scene's author can rely on.
        Assert.Contains(problems, p => p.Contains("'Sea/Reef'") && p.Contains("edge"));
        Assert.Contains(problems, p => p.Contains("'Sea/Line'") && p.Contains("3 points"));
        Assert.Contains(problems, p => p.Contains("'Sea/Bow'") && p.Contains("crosses itself"));
        Assert.True(NavMesh.SamplePosition(new Vector3(17, 0, 7), out _, 0.01f)); // the reef was left out
    }

    [Fact]
    public void A_surface_activated_later_is_built_then_and_agents_find_it()
    {
        // The replacement has to match Field's position line exactly; if that line changes,
        // nothing is inserted and the surface is active from the start.
        using var rt = TestRuntime.Create(Field.Replace("  position: 0, 2, 0", "  position: 0, 2, 0\n  active: false") + Agent("Ship", -10, 0));
        var ship = rt.Find("Ship")!.GetComponent<NavMeshAgent>()!;
        // There is no mesh yet, so the request is refused, and it has to be made again after the
        // activation.
        Assert.False(ship.SetDestination(new Vector3(10, 2, 0)));
        Assert.False(NavMesh.SamplePosition(Vector3.Zero, out _, 100f));
        rt.Objects.First(o => o.Name == "Field").SetActive(true);
        // No frame runs between the activation and this request, so the mesh must be ready without
        // waiting for one.
        Assert.True(ship.SetDestination(new Vector3(10, 2, 0)));
        rt.Frames(600);
        Assert.True(Vector3.Distance(ship.Transform.Position, new Vector3(10, 2, 0)) < 1e-3f);
    }

    [Fact]
    public void Debug_view_draws_mesh_edges_and_paths_only_when_on()
    {
        using var rt = TestRuntime.Create(Field + Agent("Ship", -10, 0));
        rt.Find("Ship")!.GetComponent<NavMeshAgent>()!.SetDestination(new Vector3(10, 2, 0));
        var lines = new List<(Vector3 From, Vector3 To, Color Color)>();
        rt.Navigation.CollectDebugLines(lines);
        // The agent already has a path here, so an empty list shows that the switch alone holds
        // the lines back.
        Assert.Empty(lines);
        rt.Navigation.DebugView = true;
        rt.Navigation.CollectDebugLines(lines);
        // Yellow marks the path; one of its lines must begin at the ship, which stands at X = -10.
        Assert.Contains(lines, l => l.Color == Color.Yellow && l.From.X <= -9.9f);
        // Every triangle edge once: (3 T + border edges) / 2 with 8 border edges.
        int edges = lines.Count(l => l.Color != Color.Yellow);
        // An inner edge belongs to two triangles, a border edge to one. Adding the 4 outer and 4
        // island edges once more counts each edge twice, and halving gives the number of different
        // edges.
        Assert.Equal((3 * rt.Navigation.TriangleCount + 8) / 2, edges);
    }

    [Fact]
    public void Agents_and_samples_keep_to_the_meshes_of_their_areas()
    {
        // Area 1 is the narrower strip x 0..20 laid over the field: a deep channel for bigger hulls.
        const string channel = """

            Channel:
              position: 0, 2, 0
              +NavMeshSurface:
                Area: 1
              Water:
                +NavMeshArea:
                  Points:
                    - 4, -6
                    - 18, -6
                    - 18, 6
                    - 4, 6
            """;
        // AreaMask is a set of bits, so 2 selects Area 1. Both agents start at X = -10, which is
        // on the field but outside the channel's X range of 4 to 18.
        using var rt = TestRuntime.Create(Field + channel + Agent("Boat", -10, 0) + Agent("Ship", -10, 0, "    AreaMask: 2"));
        var boat = rt.Find("Boat")!.GetComponent<NavMeshAgent>()!;
        var ship = rt.Find("Ship")!.GetComponent<NavMeshAgent>()!;
        var west = new Vector3(-15, 2, 0);
        Assert.True(NavMesh.SamplePosition(west, out var any, 0.1f));
        Assert.Equal(west, any);
        // With mask 2 only the channel counts. Its nearest point is at X = 4, 19 m from the start,
        // so a search within 5 m finds nothing and one within 100 m does.
        Assert.False(NavMesh.SamplePosition(west, out _, 5f, 2));
        Assert.True(NavMesh.SamplePosition(west, out var deep, 100f, 2));
        Assert.Equal(4f, deep.X, 3);

        Assert.True(boat.SetDestination(west));
        // The goal lies off the ship's channel, but it is still accepted and leads to the nearest
        // point the ship may reach.
        Assert.True(ship.SetDestination(west));
        rt.Frames(600);
        Assert.True(Vector3.Distance(boat.Transform.Position, west) < 1e-3f);
        // The ship was put on its channel and stops at the channel's point nearest the goal.
        Assert.Equal(4f, ship.Transform.Position.X, 2);
    }
}
