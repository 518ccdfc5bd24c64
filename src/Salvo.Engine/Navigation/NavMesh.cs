/*
 * Hands point sampling and path requests to the navigation system of the current runtime and keeps
 * no state itself; the default mask of -1 has every bit set.
 */
using System.Numerics;

namespace Salvo.Engine.Navigation;

/// <summary>Static navigation queries for behaviours.</summary>
public static class NavMesh
{
    public static bool SamplePosition(Vector3 point, out Vector3 hit, float maxDistance, int areaMask = -1) =>
        Runtime.Current.Navigation.SamplePosition(point, out hit, maxDistance, areaMask);

    public static bool CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners, int areaMask = -1) =>
        Runtime.Current.Navigation.CalculatePath(from, to, corners, areaMask);
}
