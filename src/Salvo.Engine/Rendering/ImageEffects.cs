namespace Salvo.Engine.Rendering;

/// <summary>
/// A screen image effect: the host draws the view of a screen camera through it. It applies to the
/// cameras under the same top-level object (the camera of a soldier whose gun carries the effect).
/// </summary>
public abstract class ImageEffect : Component
{
    public bool Enabled { get; set; } = true;

    /// <summary>Enabled and on an active object.</summary>
    public bool Applies => Enabled && IsActiveAndEnabled;

    /// <summary>The applying effects of one camera, into a reused list (blur first, then colour).</summary>
    public static void For(Camera cam, List<ImageEffect> into, List<ImageEffect> all)
    {
        into.Clear();
        foreach (var e in all)
        {
            if (!e.Applies) continue;
            if (Related(e.Transform, cam.Transform)) into.Add(e);
        }
        into.Sort(static (a, b) => Rank(a).CompareTo(Rank(b)));
    }

    static int Rank(ImageEffect e) => e is BlurEffect ? 0 : 1;

    // One rig: the camera and the effect hang under the same top-level object (a soldier's head and gun).
    static bool Related(Transform effect, Transform cam) => effect.Root == cam.Root;
}

/// <summary>Blurs the whole view (under water, say).</summary>
public sealed class BlurEffect : ImageEffect
{
    /// <summary>Spread of the blur in pixels of a 720-line screen.</summary>
    public float Spread = 5f;

    /// <summary>Passes of the blur; more is smoother and softer.</summary>
    public int Iterations = 3;

    /// <summary>Colour laid over the blurred view (alpha is its strength).</summary>
    public Color Tint = new(0.15f, 0.45f, 0.55f, 0.35f);
}

/// <summary>Regrades the view's colours: saturation, contrast, brightness and a multiplied tint.</summary>
public sealed class ColorCorrectionEffect : ImageEffect
{
    public float Saturation = 1.6f;

    public float Contrast = 1.2f;

    public float Brightness = 1f;

    /// <summary>Multiplies the graded colour.</summary>
    public Color Tint = new(1f, 0.72f, 0.6f);
}
