using System.Numerics;

namespace Salvo.Engine.Rendering;

/// <summary>
/// A soft dark ellipse on the ground under an object, so vehicles, towers, crates and ships stand
/// on the ground rather than float (there are no shadow maps under software drawing). Its
/// footprint is <see cref="Size"/> when set, else the object's box collider, else the extent of
/// the models under it; it lies at the object's origin, turned with its yaw.
/// </summary>
public sealed class BlobShadow : Component
{
    /// <summary>Width (x) and length (z) of the ellipse in metres; zero: from the object itself.</summary>
    public Vector2 Size;

    /// <summary>Darkness at the centre, 0 to 1.</summary>
    public float Opacity = 0.62f;

    /// <summary>How much wider (x) and longer (z) than the footprint the soft edge reaches.</summary>
    public Vector2 Spread = new(1.7f, 1.3f);

    Vector2 footprint;
    Vector2 centre;
    bool measured;

    /// <summary>The ellipse's half extents and its centre, in the object's own horizontal frame (unscaled).</summary>
    public (Vector2 Half, Vector2 Centre) Footprint()
    {
        if (!measured)
        {
            measured = true;
            Measure();
        }
        return (footprint * 0.5f * Spread, centre);
    }

    void Measure()
    {
        if (Size.X > 0f && Size.Y > 0f) { footprint = Size; return; }
        if (Object.GetComponent<BoxCollider>() is { } box)
        {
            footprint = new Vector2(box.Size.X, box.Size.Z);
            centre = new Vector2(box.Center.X, box.Center.Z);
            return;
        }
        // The models' extent, in the object's frame.
        var toLocal = Matrix4x4.Invert(Transform.LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;
        Vector2 lo = new(float.MaxValue), hi = new(float.MinValue);
        foreach (var r in Object.GetComponentsInChildren<MeshRenderer>())
        {
            var p = Vector3.Transform(r.Transform.TransformPoint(r.Offset), toLocal);
            var s = r.Transform.LossyScale / Vector3.Max(Transform.LossyScale, new Vector3(1e-4f)) * r.Size * 0.5f;
            float ext = MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
            lo = Vector2.Min(lo, new Vector2(p.X - ext, p.Z - ext));
            hi = Vector2.Max(hi, new Vector2(p.X + ext, p.Z + ext));
        }
        if (lo.X > hi.X) { footprint = new Vector2(1f, 1f); return; }
        footprint = hi - lo;
        centre = (hi + lo) * 0.5f;
    }
}
