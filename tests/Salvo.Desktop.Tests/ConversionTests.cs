/*
 * Checks that the conversion from game space to raylib space keeps points where the engine puts
 * them. Two tests send game points through GameToRl.Pos and a converted camera, then compare the
 * window pixels with fixed bounds or with the engine camera's own WorldToScreenPoint. The third
 * compares the matrices from GameToRl.World with points that were transformed in game space and
 * converted afterwards.
 */
using System.Numerics;
using Raylib_cs;
using Salvo.Desktop.Drawing;
using Salvo.Engine;
using Camera = Salvo.Engine.Rendering.Camera;

namespace Salvo.Desktop.Tests;

public class ConversionTests
{
    // raylib's own projection (pure math, no window) of a game point through the converted camera.
    static Vector2 Drawn(Camera cam, Vector3 gamePoint, int w, int h) =>
        Raylib.GetWorldToScreenEx(GameToRl.Pos(gamePoint), SceneRenderer.ToRaylib(cam), w, h);

    static Camera MakeCamera(Runtime rt, Vector3 pos, Quaternion rot)
    {
        var o = rt.CreateObject("Cam");
        o.Transform.Position = pos;
        o.Transform.Rotation = rot;
        return o.AddComponent<Camera>();
    }

    /// <summary>
    /// The size given here must match the one later passed to Drawn, or the two projections being
    /// compared would belong to different screens.
    /// </summary>
    static Runtime NewRuntime(int w = 1280, int h = 720)
    {
        var ro = new RuntimeOptions { ThrowOnError = true, EchoLog = false, AssetRoot = Showcase.AssetRoot, ScreenWidth = w, ScreenHeight = h };
        return new Runtime(ro);
    }

    [Fact]
    public void AnObjectAtGamePlusX_IsDrawnOnTheRight_WhenTheCameraLooksAlongGamePlusZ()
    {
        using var rt = NewRuntime();
        var cam = MakeCamera(rt, new Vector3(0, 2, -10), Quaternion.Identity);
        // The camera sits at x 0, y 2, so a point straight ahead lands at the window centre (640,
        // 360). The bounds below leave 60 pixels around it, and a mirrored axis would put the
        // points on the wrong side.
        var right = Drawn(cam, new Vector3(3, 2, 0), 1280, 720);
        var left = Drawn(cam, new Vector3(-3, 2, 0), 1280, 720);
        var up = Drawn(cam, new Vector3(0, 5, 0), 1280, 720);
        Assert.True(right.X > 700, $"+x drawn at {right}");
        Assert.True(left.X < 580, $"-x drawn at {left}");
        Assert.True(up.Y < 300, $"+y drawn at {up} (window y grows downward)");
    }

    [Theory]
    [InlineData(1280, 720, 0f, 0f)]
    [InlineData(1920, 1080, 30f, 15f)]
    [InlineData(1032, 600, -120f, -40f)]
    public void TheDrawnPicture_AndTheRuntimesPicking_AgreeOnEveryPixel(int w, int h, float yaw, float pitch)
    {
        using var rt = NewRuntime(w, h);
        var cam = MakeCamera(rt, new Vector3(4, 9, -12), MathX.Euler(pitch, yaw, 0));
        var rnd = new Random(3);
        for (int i = 0; i < 50; i++)
        {
            // Offsets reach 8 sideways and 5 up or down, at depths from 5 to 45, which keeps the
            // points in front of the camera where projection is defined.
            var local = new Vector3((float)rnd.NextDouble() * 16 - 8, (float)rnd.NextDouble() * 10 - 5, 5 + (float)rnd.NextDouble() * 40);
            var world = cam.Transform.TransformPoint(local);
            var picked = cam.WorldToScreenPoint(world);           // pixels, origin bottom-left
            var drawn = Drawn(cam, world, w, h);                   // pixels, origin top-left
            Assert.Equal(picked.X, drawn.X, 0.5f);
            // The two vertical origins are opposite, so a picked y of 100 in a window 720 high
            // must be drawn at 620.
            Assert.Equal(h - picked.Y, drawn.Y, 0.5f);
        }
    }

    [Fact]
    public void ObjectMatrices_MapGameSpaceToRaylibSpace_ForAnyRotation()
    {
        var rnd = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            var q = Quaternion.Normalize(new Quaternion((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f));
            var pos = new Vector3(rnd.Next(-50, 50), rnd.Next(-5, 20), rnd.Next(-50, 50));
            // The scale differs between axes (for i = 1 it is 2, 2, 1.5), so a swapped axis or a
            // scale applied after the rotation shows up as a wrong point.
            var scale = new Vector3(1 + i % 3, 2, 0.5f + i % 2);
            var localPoint = new Vector3(0.3f, -1.2f, 3f);
            var expected = GameToRl.Pos(Vector3.Transform(localPoint * scale, q) + pos);
            // raylib's matrices are the transpose of System.Numerics ones: column vectors.
            var m = Matrix4x4.Transpose(GameToRl.World(pos, q, scale));
            // The local point is converted as well, because the matrix takes raylib-space points
            // to raylib-space points.
            var got = Vector3.Transform(GameToRl.Pos(localPoint), m);
            Assert.True(Vector3.Distance(expected, got) < 1e-3f, $"{i}: {got} vs {expected}");
            // The overload taking a finished game matrix must give the same result.
            // System.Numerics uses row vectors, so scale, rotation and translation are multiplied
            // in the order they apply.
            var viaGame = Matrix4x4.Transpose(GameToRl.World(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(pos)));
            Assert.True(Vector3.Distance(expected, Vector3.Transform(GameToRl.Pos(localPoint), viaGame)) < 1e-3f);
        }
    }
}
