/*
 * Checks the road strip that Road.Sections builds over a HeightField. Each section is a row of
 * coloured vertices across the road, and the test compares their heights with the sampled ground
 * and their spread with RoadWidth.
 */
using System.Numerics;
using Salvo.Desktop.Drawing;
using Salvo.Engine;
using Salvo.Engine.Rendering;

namespace Salvo.Desktop.Tests;

public class RoadTests
{
    // A hilly field, turned and raised, with a bent road running off its flattened strip onto the hills.
    static HeightField Field(Runtime rt)
    {
        var o = rt.CreateObject("Ground");
        // The offset and the turn make local and world coordinates differ, so code that mixes them
        // up fails.
        o.Transform.Position = new Vector3(10, 3, -5);
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
        var hf = o.AddComponent<HeightField>();
        hf.Size = new Vector3(200, 30, 200);
        hf.Resolution = 33;
        hf.Road = [new(-90, -20), new(-10, 10), new(40, -5), new(120, 60)];
        hf.RoadWidth = 9;
        return hf;
    }

    [Fact]
    public void The_strip_rides_just_over_the_ground_and_its_surface_spans_the_road_width()
    {
        using var rt = new Runtime(new RuntimeOptions { ThrowOnError = true, EchoLog = false, AssetRoot = Showcase.AssetRoot });
        var hf = Field(rt);
        var sections = Road.Sections(hf);
        // A minimum count keeps the loop below from passing on an empty list.
        Assert.True(sections.Count > 50, $"{sections.Count} cross-sections");
        var o = hf.Transform;
        foreach (var s in sections)
        {
            foreach (var (p, _) in s)
            {
                // Vertices are local but SampleHeight takes a world point, so the vertex is turned
                // and moved first, and the field's own height of 3 is subtracted from the result.
                float ground = hf.SampleHeight(o.Position + Vector3.Transform(p with { Y = 0 }, o.Rotation)) - o.Position.Y;
                Assert.InRange(p.Y - ground, 0.05f, 0.3f);
            }
            // The road-coloured band is exactly the road's width, with a differently coloured line on each side.
            var surface = s.Where(v => v.Col == hf.RoadColor).Select(v => new Vector2(v.Pos.X, v.Pos.Z)).ToList();
            // Height is dropped, so the width is measured horizontally.
            Assert.Equal(hf.RoadWidth, Vector2.Distance(surface[0], surface[^1]), 3);
            Assert.NotEqual(hf.RoadColor, s[0].Col);
            Assert.NotEqual(hf.RoadColor, s[^1].Col);
        }
    }
}
