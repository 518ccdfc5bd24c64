/*
 * Checks when a scene load reuses navigation meshes made earlier, and that reuse leaves the query
 * answers unchanged. One test has a background load prepare the mesh while activation is held
 * back, the other replaces a running scene with the same or a changed one. Both compare
 * MeshesTakenAhead with the expected count, and Answers with those of a second runtime that built
 * its mesh from the same text at load.
 */
using System.Numerics;

namespace Salvo.Engine.Tests.Navigation;

/// <summary>Moves its object at wake, before the scene's navigation meshes are built.</summary>
public sealed class ShiftAtWake : Behaviour
{
    public Vector3 By;

    /// <summary>
    /// The shift happens only when the scene really wakes, so a mesh prepared from the text has its
    /// hole in the old place.
    /// </summary>
    public override void Awake() => Transform.Position += By;
}

// A background load's rehearsal makes the scene's navigation meshes on a worker; the build at load
// takes them only when it would build them from exactly the same areas.
public class NavMeshAheadTests
{
    // A 40 x 20 water at height 2 with an island; {0} goes on the island.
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
            position: 1, 0, 0.5
            {0}
            +NavMeshArea:
              Hole: true
              Points:
                - -2, -4
                - 2, -4
                - 2, 4
                - -2, 4
        """;

    /// <summary>
    /// The first trip has the island in its way, and the third starts on the island and ends off
    /// the field, so points that must be moved onto the mesh are compared too.
    /// </summary>
    static readonly (Vector3 From, Vector3 To)[] Trips =
    {
        (new(-15, 2, 0), new(15, 2, 0)),
        (new(-3, 2, -8), new(4, 2, 8)),
        (new(0, 2, 0), new(30, 5, 30)),
    };

    // Every query answer the meshes give, in one comparable list.
    static List<Vector3> Answers(Runtime rt)
    {
        var all = new List<Vector3>();
        var corners = new List<Vector3>();
        foreach (var (from, to) in Trips)
        {
            Assert.True(rt.Navigation.SamplePosition(from, out var hit, 50f));
            all.Add(hit);
            Assert.True(rt.Navigation.CalculatePath(from, to, corners));
            all.AddRange(corners);
            // Marks the end of a trip, so a corner that moves from one path to the next cannot
            // leave the lists equal.
            all.Add(new Vector3(-999f));
        }
        return all;
    }

    [Theory]
    [InlineData("", 1)]
    [InlineData("+ShiftAtWake:\n      By: 0.5, 0, 0", 0)]
    public void A_mesh_made_ahead_is_taken_only_when_its_areas_are_unchanged_and_answers_as_one_built_at_load(string island, int taken)
    {
        // Only the first inserted line gets the indent in front of {0}; the By line in the test
        // data brings its own six spaces.
        string text = Field.Replace("{0}", island);
        using var built = TestRuntime.Create(text);
        var want = Answers(built);

        // The first scene has no surface, so a mesh that is taken can only come from the
        // background load.
        using var rt = TestRuntime.Create("A:\n");
        File.WriteAllText(Path.Combine(rt.Assets.Root, "scenes", "NavAhead" + taken + ".scene"), text);
        var op = rt.LoadSceneAsync("NavAhead" + taken);
        // Holding activation back gives the worker time to finish; otherwise the load could come
        // first and the count would depend on timing.
        op.AllowSceneActivation = false;
        var until = DateTime.UtcNow.AddSeconds(20);
        // Frames keep running during the wait and the short sleep yields to the worker. After 20
        // seconds the loop gives up, so a failure shows in the asserts and not as a hang.
        while (op.MeshesAhead is not { Count: 1 } && DateTime.UtcNow < until) { rt.Frames(1); Thread.Sleep(1); }
        Assert.NotNull(op.MeshesAhead);
        op.AllowSceneActivation = true;
        rt.Frames(2);
        Assert.Equal("NavAhead" + taken, rt.SceneName);
        Assert.Equal(taken, rt.Navigation.MeshesTakenAhead);
        Assert.Equal(want, Answers(rt));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_reloaded_scene_keeps_its_mesh_only_when_its_areas_are_unchanged(bool moved, int taken)
    {
        string first = Field.Replace("{0}", "");
        // Shifts the island by only 0.25 m along Z, which must already rule out keeping the old
        // mesh.
        string next = moved ? first.Replace("position: 1, 0, 0.5", "position: 1, 0, 0.75") : first;
        using var built = TestRuntime.Create(next);
        var want = Answers(built);

        using var rt = TestRuntime.Create(first);
        // Queries the first mesh before the reload, so a mesh that is kept has already been in use
        // when its answers are compared.
        Answers(rt);
        File.WriteAllText(Path.Combine(rt.Assets.Root, "scenes", "NavReload" + taken + ".scene"), next);
        rt.LoadScene("NavReload" + taken);
        rt.Frames(2);
        Assert.Equal("NavReload" + taken, rt.SceneName);
        Assert.Equal(taken, rt.Navigation.MeshesTakenAhead);
        Assert.Equal(want, Answers(rt));
    }
}
