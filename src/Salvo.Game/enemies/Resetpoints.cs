using Salvo.Engine;
using Salvo.Engine.Rendering;

namespace Salvo.Game.enemies;

/// <summary>Draws a route group as a design aid in the debug view: a line between nodes, a small sphere at each.</summary>
public sealed class Resetpoints : Behaviour, IDebugDrawn
{
    /// <summary>The route's nodes, rebuilt on every drawing (the group itself left out).</summary>
    public List<Transform> path = new();

    public Color rayColor = Color.White;

    public void DrawDebug(DebugLines lines)
    {
        path.Clear();
        for (int i = 0; i < Transform.ChildCount; i++) Collect(Transform.GetChild(i));
        for (int i = 1; i < path.Count; i++)
        {
            lines.Line(path[i - 1].Position, path[i].Position, rayColor);
            lines.WireSphere(path[i].Position, 0.3f, rayColor);
        }
    }

    void Collect(Transform t)
    {
        if (!t.Object.ActiveInHierarchy) return;
        path.Add(t);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i));
    }
}
