using System.Numerics;
using Salvo.Engine.Rendering;

namespace Salvo.Engine.Tests.Effects;

public class TrailTests
{
    const string Scene = """
        Missile:
          +TrailRenderer:
            Time: 0.5
            MinVertexDistance: 1
            MaxPoints: 10
        """;

    [Fact]
    public void A_moving_trail_keeps_a_capped_ribbon_along_its_path_and_its_smoke_fades_after_the_object_goes()
    {
        using var rt = TestRuntime.Create(Scene);
        var missile = rt.Find("Missile")!;
        var trail = missile.GetComponent<TrailRenderer>()!;
        var system = rt.Systems.OfType<TrailSystem>().Single();

        // 0.25 m a frame: a point every fourth frame, the head following in between.
        for (int i = 0; i < 24; i++)
        {
            missile.Transform.Position = new Vector3(0, 0, i * 0.25f);
            rt.RunFrame(1f / 60f);
        }
        // About a point a metre over the 5.75 m flown, the newest on the missile, all in order along the path.
        Assert.InRange(trail.Points.Count, 5, 10);
        Assert.Equal(missile.Transform.Position, trail.Points[^1].Position);
        Assert.Equal(0f, trail.Points[0].Position.Z);
        for (int i = 1; i < trail.Points.Count; i++)
            Assert.InRange(trail.Points[i].Position.Z - trail.Points[i - 1].Position.Z, 0.01f, 1.26f);

        // Fast enough for the cap to bind: never more than the budget.
        for (int i = 0; i < 20; i++)
        {
            missile.Transform.Position += new Vector3(0, 0, 3f);
            rt.RunFrame(1f / 60f);
            Assert.True(trail.Points.Count <= 10);
        }

        rt.Destroy(missile);
        rt.RunFrame(1f / 60f);
        Assert.Empty(system.Active);
        Assert.Single(system.Orphans);
        rt.Frames(40);
        Assert.Empty(system.Orphans);
    }
}
