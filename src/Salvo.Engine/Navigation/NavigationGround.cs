using System.Numerics;
using Salvo.Engine.Rendering;

namespace Salvo.Engine.Navigation;

// Meshes laid flat over hills: the mesh says where an agent may go, the surface's ground how high it
// stands. Finding an agent's mesh point from up on a hill still works: straight below is nearest.
public sealed partial class NavigationSystem
{
    readonly Dictionary<NavMeshData, HeightField> grounds = new();

    /// <summary>The height an agent shows at a mesh point: the ground's under it, else the mesh's own.</summary>
    float GroundY(NavMeshData? mesh, Vector3 feet) =>
        mesh != null && grounds.TryGetValue(mesh, out var g) && !g.IsDestroyed ? g.SampleHeight(feet) : feet.Y;
}
