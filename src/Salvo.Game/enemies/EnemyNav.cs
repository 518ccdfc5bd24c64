using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Navigation;

namespace Salvo.Game.enemies;

/// <summary>Roaming on a navigation mesh, as tanks and warships do.</summary>
public static class EnemyNav
{
    /// <summary>
    /// A random point inside the sphere of radius <paramref name="dist"/> round <paramref name="origin"/>,
    /// taken to the nearest mesh point within <paramref name="dist"/> of it. False when no mesh is that
    /// near: the caller keeps its old destination. The area mask is kept for the callers' sake; every
    /// area is walkable.
    /// </summary>
    public static bool RandomNavSphere(Vector3 origin, float dist, int layermask, out Vector3 point)
    {
        var p = Random01.InsideUnitSphere * dist + origin;
        return NavMesh.SamplePosition(p, out point, dist);
    }

    /// <summary>Every <paramref name="wanderTimer"/> seconds a new destination near the agent; the timer counts on.</summary>
    public static void Wander(NavMeshAgent? agent, Transform self, float wanderRadius, float wanderTimer, ref float timer)
    {
        timer += Time.deltaTime;
        if (timer < wanderTimer) return;
        if (agent != null && agent.Enabled && RandomNavSphere(self.Position, wanderRadius, -1, out var next)) agent.SetDestination(next);
        timer = 0f;
    }
}
