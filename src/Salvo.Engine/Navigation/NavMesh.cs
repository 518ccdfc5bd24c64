using System.Numerics;

namespace Salvo.Engine.Navigation;

/// <summary>Static navigation queries for behaviours.</summary>
public static class NavMesh
{
    public static bool SamplePosition(Vector3 point, out Vector3 hit, float maxDistance) =>
        Runtime.Current.Navigation.SamplePosition(point, out hit, maxDistance);

    public static bool CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners) =>
        Runtime.Current.Navigation.CalculatePath(from, to, corners);
}
