using System.Numerics;

namespace Salvo.Engine.Rendering;

/// <summary>A component that draws design aids (routes, volumes) into the debug view; never drawn in play.</summary>
public interface IDebugDrawn
{
    /// <summary>Called once per drawn frame while the debug view is on, for active components only.</summary>
    void DrawDebug(DebugLines lines);
}

/// <summary>World-space lines of the debug view.</summary>
public sealed class DebugLines
{
    readonly List<(Vector3 From, Vector3 To, Color Color)> into;

    internal DebugLines(List<(Vector3 From, Vector3 To, Color Color)> into) => this.into = into;

    public void Line(Vector3 from, Vector3 to, Color color) => into.Add((from, to, color));

    /// <summary>Three circles (one per axis plane) of a sphere.</summary>
    public void WireSphere(Vector3 centre, float radius, Color color)
    {
        const int Segments = 12;
        for (int axis = 0; axis < 3; axis++)
        {
            var prev = Circle(axis, 0, radius);
            for (int i = 1; i <= Segments; i++)
            {
                var next = Circle(axis, i * MathF.Tau / Segments, radius);
                into.Add((centre + prev, centre + next, color));
                prev = next;
            }
        }
    }

    static Vector3 Circle(int axis, float a, float r)
    {
        float c = MathF.Cos(a) * r, s = MathF.Sin(a) * r;
        return axis switch { 0 => new Vector3(0f, c, s), 1 => new Vector3(c, 0f, s), _ => new Vector3(c, s, 0f) };
    }

    /// <summary>Adds the lines of every active component that draws design aids.</summary>
    public static void Collect(Runtime rt, List<(Vector3 From, Vector3 To, Color Color)> into)
    {
        var lines = new DebugLines(into);
        foreach (var c in rt.FindComponents<IDebugDrawn>()) c.DrawDebug(lines);
    }
}
