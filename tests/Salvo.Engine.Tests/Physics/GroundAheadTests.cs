using System.Numerics;

namespace Salvo.Engine.Tests.Simulation;

// A scene's ground is made before the scene needs it: during a held background load, or kept from the
// scene it replaces. Either way it must collide exactly as a ground built in the scene's first step.
public class GroundAheadTests
{
    const string Field = """
        Ground:
          position: {0}
          +HeightField:
            Size: 120, 30, 120
            Resolution: 25
            Seed: 4
            HillScale: 30
          +TerrainCollider:
        Ball:
          position: 10, 40, 20
          +Rigidbody:
          +SphereCollider:
            Radius: 0.5
        """;

    static string Scene(string pos = "3, 2, 4") => Field.Replace("{0}", pos);

    static string Write(Runtime rt, string name, string text)
    {
        File.WriteAllText(Path.Combine(rt.Assets.Root, "scenes", name + ".scene"), text);
        return name;
    }

    // Where the ball lies after falling onto the ground, and where a ray meets the ground.
    static (Vector3 ball, Vector3 ray) Fall(Runtime rt, int frames = 150)
    {
        rt.Frames(frames);
        Assert.True(Salvo.Engine.Physics.Physics.Raycast(new Vector3(-20, 80, -30), -Vector3.UnitY, out var hit));
        return (rt.Find("Ball")!.Transform.Position, hit.Point);
    }

    static (Vector3 ball, Vector3 ray) BuiltInItsFirstStep(string scene)
    {
        using var rt = TestRuntime.Create(scene);
        return Fall(rt);
    }

    // The ray meets the very same surface; the ball comes to rest on it where the other did (the order
    // Jitter2 meets contact pairs in follows shape ids, which other runtimes in this process share).
    static void SameFall((Vector3 ball, Vector3 ray) want, (Vector3 ball, Vector3 ray) got)
    {
        Assert.Equal(want.ray, got.ray);
        Assert.True(Vector3.Distance(want.ball, got.ball) < 1e-3f, $"ball at {got.ball}, {want.ball} when built in the first step");
    }

    [Fact]
    public void A_ground_made_while_a_background_load_is_held_is_taken_and_collides_as_one_built_in_the_first_step()
    {
        using var rt = TestRuntime.Create("A:\n");
        var op = rt.LoadSceneAsync(Write(rt, "AheadField", Scene()));
        op.AllowSceneActivation = false;
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!(op.Progress >= 0.9f && rt.Physics.GroundsAheadComplete) && DateTime.UtcNow < until) { rt.Frames(1); Thread.Sleep(1); }
        Assert.Equal(1, rt.Physics.ReadyGroundCount);
        Assert.True(rt.Physics.GroundsAheadComplete);
        // Made, but nobody's yet: no query sees it.
        Assert.False(Salvo.Engine.Physics.Physics.Raycast(new Vector3(10, 80, 20), -Vector3.UnitY, out _));
        op.AllowSceneActivation = true;
        // The switch at the end of this frame. The scene's first step comes within the next two: the
        // step's phase carries over from however many frames the load took, so one frame may hold none.
        rt.Frames(3);
        Assert.Equal(1, rt.Physics.GroundsTaken);
        Assert.Equal(0, rt.Physics.ReadyGroundCount);
        SameFall(BuiltInItsFirstStep(Scene()), Fall(rt, 148));
    }

    [Theory]
    [InlineData("same", true)]
    [InlineData("moved", false)]
    [InlineData("none", false)]
    public void A_reloaded_scene_takes_the_ground_it_replaces_only_if_it_is_the_same(string next, bool taken)
    {
        using var rt = TestRuntime.Create(Scene());
        Fall(rt);
        string text = next switch { "same" => Scene(), "moved" => Scene("8, 6, 1"), _ => "Ball:\n  position: 10, 40, 20\n" };
        rt.LoadScene(Write(rt, "Next" + next, text));
        rt.Frames(2);
        Assert.Equal(taken ? 1 : 0, rt.Physics.GroundsTaken);
        Assert.Equal(0, rt.Physics.ReadyGroundCount);
        Assert.Equal(taken ? 0 : 1, rt.Physics.GroundsLeaving);
        if (next == "none")
        {
            // The old ground is on its way out and no longer hit.
            Assert.False(Salvo.Engine.Physics.Physics.Raycast(new Vector3(10, 80, 20), -Vector3.UnitY, out _));
            rt.Frames(3);
            Assert.Equal(0, rt.Physics.GroundsLeaving);
            return;
        }
        SameFall(BuiltInItsFirstStep(text), Fall(rt, 149));
    }

    // The triangles go into the tree in a spread-out order: every one of them, once (a flat field's
    // and a hilly one's, and one so small its order is trivial).
    [Theory]
    [InlineData(2, 0f)]
    [InlineData(25, 0f)]
    [InlineData(49, 30f)]
    public void A_grounds_tree_order_holds_every_triangle_once(int resolution, float hills)
    {
        var heights = new float[resolution * resolution];
        for (int i = 0; i < heights.Length; i++) heights[i] = hills * MathF.Sin(i * 0.37f) * 0.5f + hills * 0.5f;
        var input = new Salvo.Engine.Physics.PhysicsSystem.TerrainInput(null!, heights, new Vector3(120, 30, 120), resolution,
            Vector3.One, Vector3.Zero, Quaternion.Identity, Vector3.Zero, Quaternion.Identity).WithMesh();
        var order = input.TreeOrder!;
        Assert.Equal(Enumerable.Range(0, (resolution - 1) * (resolution - 1) * 2), order.Order());
        if (resolution > 2) Assert.NotEqual(Enumerable.Range(0, order.Length), order.AsEnumerable());
    }
}
