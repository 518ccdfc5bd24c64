using System.Numerics;

namespace Salvo.Engine.Navigation;

/// <summary>
/// A walkable area of a navigation mesh: a polygon of (x, z) points in its object's frame, at its
/// object's height. Areas on children of one <see cref="NavMeshSurface"/> make one mesh; an area
/// with <see cref="Hole"/> cuts an island or building out of it.
/// </summary>
public sealed class NavMeshArea : Component
{
    public List<Vector2> Points = new();

    public bool Hole;
}
