/*
 * Sends one agent across a flat navigation mesh whose surface names a height field as its ground.
 * The agent's height must follow the hills in each frame, while its route still ends at the goal
 * in X and Z.
 */
using System.Numerics;
using Salvo.Engine.Navigation;

namespace Salvo.Engine.Tests.Navigation;

public class NavigationGroundTests
{
    [Fact]
    public void An_agent_on_a_flat_mesh_with_a_ground_stands_on_the_hills_it_crosses_and_arrives()
    {
        using var rt = TestRuntime.Create("""
            Hills:
              +HeightField:
                Size: 100, 20, 100
                Resolution: 33
                Seed: 3
                HillScale: 30
            Field:
              +NavMeshSurface:
                AgentRadius: 1
                Ground: Hills
              Area:
                +NavMeshArea:
                  Points:
                    - -40, -40
                    - 40, -40
                    - 40, 40
                    - -40, 40
            Tank:
              position: -30, 0, -30
              +NavMeshAgent:
                Speed: 8
                BaseOffset: 0.5
            """);
        var hills = rt.Find("Hills")!.GetComponent<Salvo.Engine.Rendering.HeightField>()!;
        var tank = rt.Find("Tank")!.GetComponent<NavMeshAgent>()!;
        var goal = new Vector3(30, 0, 30);
        Assert.True(tank.SetDestination(goal));
        float lowest = float.MaxValue, highest = float.MinValue;
        // Runs 20 seconds of frames. The diagonal is about 85 m, or some 10.6 s at speed 8, so the
        // height is also checked after the arrival.
        for (int i = 0; i < 60 * 20; i++)
        {
            rt.RunFrame(1f / 60f);
            var p = tank.Transform.Position;
            // The 0.5 is the agent's BaseOffset from the scene text.
            Assert.Equal(hills.SampleHeight(p) + 0.5f, p.Y, 3);
            lowest = MathF.Min(lowest, p.Y);
            highest = MathF.Max(highest, p.Y);
        }
        // On level ground the height check would prove little, so the route must rise or fall by
        // over 1 m.
        Assert.True(highest - lowest > 1f, $"the route should cross hills (heights {lowest}..{highest})");
        var end = tank.Transform.Position;
        // Height is left out, because the goal's Y of 0 is not the height of the hill there.
        Assert.True(new Vector2(end.X - goal.X, end.Z - goal.Z).Length() < 0.01f, $"ended at {end}");
    }
}
