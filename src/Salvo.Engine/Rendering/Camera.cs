using System.Numerics;

namespace Salvo.Engine.Rendering;

/// <summary>A ray in world space.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A perspective camera looking along its object's +z. Screen points are pixels with the origin
/// at the bottom-left. With <see cref="TargetTexture"/> it draws into that texture instead of the screen.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    public float Near = 0.3f;

    public float Far = 1000f;

    /// <summary>Cameras draw in increasing depth; the last one drawn is on top.</summary>
    public float Depth;

    /// <summary>Name of a render texture (shown by a raw image with the same texture name).</summary>
    public string? TargetTexture;

    /// <summary>Size of the target texture in pixels.</summary>
    public Vector2 TargetSize = new(512, 288);

    /// <summary>Draw the sky behind the scene; otherwise clear to <see cref="Background"/>.</summary>
    public bool ClearWithSky = true;

    public Color Background = new(0.3f, 0.45f, 0.65f);

    public bool Enabled { get; set; } = true;

    /// <summary>The first enabled camera on an active object tagged "MainCamera".</summary>
    public static Camera? Main
    {
        get
        {
            var tagged = Runtime.Current.Index.Tagged("MainCamera");
            if (tagged == null) return null;
            foreach (var o in tagged)
            {
                if (!o.ActiveInHierarchy) continue;
                foreach (var c in o.components)
                    if (c is Camera cam && cam.Enabled) return cam;
            }
            return null;
        }
    }

    /// <summary>Every enabled camera on an active object, in depth order.</summary>
    public static List<Camera> AllEnabled(Runtime rt) => AllEnabled(rt, new List<Camera>());

    /// <summary>Fills <paramref name="into"/> with every enabled camera on an active object, in depth order (ties in creation order).</summary>
    public static List<Camera> AllEnabled(Runtime rt, List<Camera> into)
    {
        into.Clear();
        foreach (var c in rt.ComponentsOf<Camera>())
        {
            if (!c.Enabled || !c.Object.ActiveInHierarchy) continue;
            // Insertion keeps equal depths in creation order; there are only a few cameras.
            int i = into.Count;
            while (i > 0 && (into[i - 1].Depth > c.Depth || (into[i - 1].Depth == c.Depth && into[i - 1].Object.Id > c.Object.Id))) i--;
            into.Insert(i, c);
        }
        return into;
    }

    Vector2 ViewSize => TargetTexture != null ? TargetSize : new Vector2(Runtime.Screen.Width, Runtime.Screen.Height);

    public float Aspect => ViewSize.X / MathF.Max(1f, ViewSize.Y);

    /// <summary>Pixel position (bottom-left origin) and distance along the view axis of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float t = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        var size = ViewSize;
        float z = local.Z;
        float dz = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float nx = local.X / (dz * t * Aspect);
        float ny = local.Y / (dz * t);
        return new Vector3((nx + 1f) * 0.5f * size.X, (ny + 1f) * 0.5f * size.Y, z);
    }

    /// <summary>The ray from the camera through a pixel (bottom-left origin).</summary>
    public Ray ScreenPointToRay(Vector2 pixel)
    {
        var size = ViewSize;
        float t = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        float nx = pixel.X / MathF.Max(1f, size.X) * 2f - 1f;
        float ny = pixel.Y / MathF.Max(1f, size.Y) * 2f - 1f;
        var dirLocal = new Vector3(nx * t * Aspect, ny * t, 1f);
        var dir = Vector3.Normalize(Vector3.Transform(dirLocal, Transform.Rotation));
        return new Ray(Transform.Position + dir * Near, dir);
    }

    public Ray ScreenPointToRay(Vector3 pixel) => ScreenPointToRay(new Vector2(pixel.X, pixel.Y));
}
