namespace Salvo.Engine.Navigation;

/// <summary>A navigation mesh built at scene load from the <see cref="NavMeshArea"/>s under its object.</summary>
public sealed class NavMeshSurface : Component
{
    /// <summary>Agents keep this far from the edges, in metres.</summary>
    public float AgentRadius = 1f;

    /// <summary>Area index (0 to 31) of this mesh: agents and queries pick meshes by a mask of areas.</summary>
    public int Area;

    /// <summary>When set, agents on this mesh stand on this ground (the flat mesh only says where they may go).</summary>
    public Rendering.HeightField? Ground;
}
