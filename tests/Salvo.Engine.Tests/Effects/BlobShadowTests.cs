/*
 * Checks which source a blob shadow takes its ground footprint from, reading the result straight
 * from a freshly built scene without running a frame. Each object in the scene offers a different
 * source.
 */
using System.Numerics;
using Salvo.Engine.Rendering;

namespace Salvo.Engine.Tests.Effects;

public class BlobShadowTests
{
    const string Scene = """
        Sized:
          +BlobShadow:
            Size: 2, 6
            Spread: 1, 1
        Boxed:
          +BlobShadow:
            Spread: 1, 1
          +BoxCollider:
            Size: 3, 2, 8
            Center: 0, 1, 0.5
        Modelled:
          scale: 2, 2, 2
          +BlobShadow:
            Spread: 1, 1
          Hull:
            position: 1, 0.5, 0
            +MeshRenderer:
              Size: 2, 1, 4
        """;

    /// <summary>
    /// Values are half extents and centre on X and Z. Sized halves 2, 6 to 1, 3; Boxed drops the Y
    /// of 3, 2, 8 and gets 1.5, 4.
    /// </summary>
    [Theory]
    [InlineData("Sized", 1f, 3f, 0f, 0f)]
    [InlineData("Boxed", 1.5f, 4f, 0f, 0.5f)]
    [InlineData("Modelled", 2f, 2f, 1f, 0f)] // the hull's widest side, in the object's own (unscaled) frame
    public void A_shadow_takes_its_footprint_from_its_size_else_the_collider_else_the_models(string name, float hx, float hz, float cx, float cz)
    {
        using var rt = TestRuntime.Create(Scene);
        var (half, centre) = rt.Find(name)!.GetComponent<BlobShadow>()!.Footprint();
        Assert.Equal(new Vector2(hx, hz), half);
        Assert.Equal(new Vector2(cx, cz), centre);
    }
}
