using System.Numerics;
using Raylib_cs;
using Salvo.Engine;
using Salvo.Engine.Rendering;
using Camera = Salvo.Engine.Rendering.Camera;
using Color = Salvo.Engine.Color;

namespace Salvo.Desktop.Drawing;

/// <summary>
/// A low sun and a few far clouds over the horizon, drawn flat over the sky gradient before the
/// 3D view (a handful of 2D discs: no sky geometry).
/// </summary>
internal static class Sky
{
    // Far clouds: azimuth (degrees), elevation (degrees), width and height (degrees of view).
    static readonly (float Az, float El, float W, float H)[] Clouds =
    [
        (-52f, 4.6f, 16f, 1.3f), (-18f, 6.2f, 11f, 1.1f), (9f, 4.9f, 20f, 1.4f), (38f, 5.8f, 13f, 1.2f),
        (71f, 4.4f, 17f, 1.3f), (128f, 6f, 15f, 1.2f), (176f, 4.5f, 19f, 1.4f), (-121f, 5.6f, 14f, 1.2f),
    ];

    public static void Draw(Camera cam, Light? sun, SceneEnvironment env, int w, int h)
    {
        var t = cam.Transform;
        var toLocal = Quaternion.Inverse(t.Rotation);
        float tanY = MathF.Tan(cam.FieldOfView * 0.5f * MathX.Deg2Rad);
        float tanX = tanY * w / MathF.Max(1f, h);
        float pxPerRad = h * 0.5f / tanY;

        bool Project(Vector3 dir, out Vector2 at)
        {
            var l = Vector3.Transform(dir, toLocal);
            at = default;
            if (l.Z < 0.05f) return false;
            at = new Vector2(w * 0.5f * (1f + l.X / (l.Z * tanX)), h * 0.5f * (1f - l.Y / (l.Z * tanY)));
            return true;
        }

        // Clouds take the horizon's light, a touch brighter, so they read against any sky.
        var cloud = Color.Lerp(env.SkyHorizon, Color.White, 0.55f);
        foreach (var (az, el, cw, ch) in Clouds)
        {
            if (!Project(Direction(az, el), out var c)) continue;
            float rx = cw * 0.5f * MathX.Deg2Rad * pxPerRad, ry = ch * 0.5f * MathX.Deg2Rad * pxPerRad;
            if (c.X + rx < 0 || c.X - rx > w || c.Y + ry < 0 || c.Y - ry > h) continue;
            // Three overlapping puffs with a flat base.
            Ellipse(c + new Vector2(-rx * 0.45f, 0), rx * 0.6f, ry * 0.9f, cloud.WithAlpha(0.55f));
            Ellipse(c + new Vector2(rx * 0.1f, -ry * 0.35f), rx * 0.55f, ry * 1.15f, cloud.WithAlpha(0.6f));
            Ellipse(c + new Vector2(rx * 0.5f, ry * 0.1f), rx * 0.5f, ry * 0.8f, cloud.WithAlpha(0.5f));
        }

        if (sun == null) return;
        // The disc hangs low over the battlefield, across from where the light comes: the light
        // stays behind the player (targets lit toward the camera) and the sky still has its sun.
        var lightDir = sun.Transform.Forward;
        float azimuth = MathF.Atan2(lightDir.X, lightDir.Z) * MathX.Rad2Deg;
        float elevation = Math.Clamp(MathF.Asin(Math.Clamp(-lightDir.Y, -1f, 1f)) * MathX.Rad2Deg * 0.1f, 4.5f, 6f);
        if (!Project(Direction(azimuth - 25f, elevation), out var s)) return;
        float r = 1.1f * MathX.Deg2Rad * pxPerRad;
        var glow = Color.Lerp(sun.Color, env.SkyHorizon, 0.3f);
        Raylib.DrawCircleGradient((int)s.X, (int)s.Y, r * 5f, Convert.ToRl(glow.WithAlpha(0.35f)), Convert.ToRl(glow.WithAlpha(0f)));
        Raylib.DrawCircleV(s, r, Convert.ToRl(Color.Lerp(sun.Color, Color.White, 0.6f)));
    }

    static Vector3 Direction(float azDeg, float elDeg)
    {
        float az = azDeg * MathX.Deg2Rad, el = elDeg * MathX.Deg2Rad;
        return new Vector3(MathF.Sin(az) * MathF.Cos(el), MathF.Sin(el), MathF.Cos(az) * MathF.Cos(el));
    }

    static void Ellipse(Vector2 c, float rx, float ry, Color col) =>
        Raylib.DrawEllipse((int)c.X, (int)c.Y, rx, ry, Convert.ToRl(col));
}
