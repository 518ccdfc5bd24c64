/*
 * Moves agents over the built meshes: a request stores a target, puts the agent on its nearest
 * mesh and finds corners, and AfterUpdate then walks each agent along them. Staleness is tracked
 * by number: Version and PathVersion on an agent are compared with the system's version, which
 * grows with each build, and -1 marks either as out of date. EnsureBuilt therefore has to run
 * before such a comparison. Step repairs placement first, then the path, and only then changes
 * speed, position and heading.
 */
using System.Numerics;

namespace Salvo.Engine.Navigation;

// Agents: their paths, their placing on the mesh and their walk along the corners.
public sealed partial class NavigationSystem
{
    internal bool RequestPath(NavMeshAgent agent, Vector3 target)
    {
        // Refused before anything is stored, so an earlier target survives the call.
        if (agent.ObjectOrNull == null || agent.IsDestroyed || !agent.Object.ActiveInHierarchy) return false;
        EnsureBuilt();
        // Compared before Target is overwritten below. A failed search leaves PathVersion at -1,
        // so repeating that request searches again.
        bool same = agent.Wanted && agent.Target == target && agent.PathVersion == version && Settled(agent);
        agent.Wanted = true;
        agent.Target = target;
        // Asking again for the same point (every frame, say) keeps the path already followed.
        if (same) return true;
        return Place(agent) && Repath(agent);
    }

    internal void ResetPath(NavMeshAgent agent)
    {
        // Without this, Step would see the dropped path as outdated and search for it again.
        agent.Wanted = false;
        Drop(agent);
    }

    static void Drop(NavMeshAgent agent)
    {
        agent.Corners.Clear();
        agent.NextCorner = 0;
        agent.HasPath = false;
        agent.PathVersion = -1;
    }

    /// <summary>
    /// Keeps the target: a wanted agent gets a new path from where it lands, which is the mesh
    /// point nearest to the position.
    /// </summary>
    internal void Warp(NavMeshAgent agent, Vector3 position)
    {
        EnsureBuilt();
        agent.Transform.Position = position;
        // Makes Place look for a mesh again instead of returning early.
        agent.Version = -1;
        agent.CurrentSpeed = 0f;
        agent.Velocity = Vector3.Zero;
        if (Place(agent) && agent.Wanted) Repath(agent);
    }

    /// <summary>On the current mesh, where the system last put it.</summary>
    bool Settled(NavMeshAgent agent)
    {
        if (agent.Mesh == null || agent.Version != version) return false;
        var feet = agent.Transform.Position - new Vector3(0f, agent.BaseOffset, 0f);
        // Compares with ShownY, not Feet.Y, because over a ground the transform stands at the
        // ground's height. The tolerance is squared: 1e-6 allows 1 mm.
        return Vector3.DistanceSquared(feet, new Vector3(agent.Feet.X, agent.ShownY, agent.Feet.Z)) <= 1e-6f;
    }

    /// <summary>Puts the agent on the mesh nearest to it; false when there is none.</summary>
    bool Place(NavMeshAgent agent)
    {
        // An agent with a current Version is not looked up again, even if it has moved; callers
        // set Version to -1 to force that.
        if (agent.Mesh != null && agent.Version == version) return true;
        var feet = agent.Transform.Position - new Vector3(0f, agent.BaseOffset, 0f);
        if (!Nearest(feet, agent.AreaMask, out var mesh, out var hit, out int tri))
        {
            agent.Mesh = null;
            agent.Version = -1;
            Drop(agent);
            return false;
        }
        agent.Mesh = mesh;
        agent.Part = mesh.Part[tri];
        agent.Version = version;
        SetFeet(agent, hit);
        return true;
    }

    /// <summary>
    /// Feet stays the point on the mesh, which paths are measured from; only the transform takes
    /// the ground height and BaseOffset.
    /// </summary>
    void SetFeet(NavMeshAgent agent, Vector3 feet)
    {
        agent.Feet = feet;
        agent.ShownY = GroundY(agent.Mesh, feet);
        agent.Transform.Position = new Vector3(feet.X, agent.ShownY + agent.BaseOffset, feet.Z);
    }

    bool Repath(NavMeshAgent agent)
    {
        var mesh = agent.Mesh!;
        // Both ends are limited to the agent's Part, so a target elsewhere becomes the nearest
        // point it can reach.
        mesh.FindNearest(agent.Feet, float.PositiveInfinity, agent.Part, out var start, out int startTri, out _);
        mesh.FindNearest(agent.Target, float.PositiveInfinity, agent.Part, out var goal, out int goalTri, out _);
        agent.PathVersion = version;
        if (!mesh.FindPath(start, startTri, goal, goalTri, agent.Corners))
        {
            Drop(agent);
            return false;
        }
        // Corner 0 is the start itself.
        agent.NextCorner = 1;
        agent.HasPath = true;
        agent.RemainingDistance = Remaining(agent, start);
        return true;
    }

    static float Remaining(NavMeshAgent agent, Vector3 from)
    {
        float sum = 0f;
        var p = from;
        for (int i = agent.NextCorner; i < agent.Corners.Count; i++)
        {
            sum += Vector3.Distance(p, agent.Corners[i]);
            p = agent.Corners[i];
        }
        return sum;
    }

    void IRuntimeSystem.AfterUpdate(float dt)
    {
        if (agents.Count == 0) return;
        EnsureBuilt();
        // Step divides by dt to get the velocity.
        if (dt <= 0f) return;
        foreach (var a in agents) Step(a, dt);
    }

    void Step(NavMeshAgent a, float dt)
    {
        if (!a.Enabled)
        {
            a.Velocity = Vector3.Zero;
            return;
        }
        // Moved by someone else (a script, a push) or a rebuilt mesh: carry on from where it is now.
        bool settled = Settled(a);
        if (!settled) a.Version = -1;
        if (!Place(a))
        {
            a.Velocity = Vector3.Zero;
            a.CurrentSpeed = 0f;
            return;
        }
        if (a.Wanted && (!settled || a.PathVersion != version)) Repath(a);
        if (!a.HasPath)
        {
            a.Velocity = Vector3.Zero;
            a.CurrentSpeed = 0f;
            return;
        }

        float accel = MathF.Max(0f, a.Acceleration);
        float toStop = a.RemainingDistance - a.StoppingDistance;
        // The square root is the highest speed that can still brake to zero in the distance left:
        // with acceleration 8 and 1 m to go, sqrt(2 * 8 * 1) = 4 m/s.
        float desired = a.IsStopped ? 0f : MathF.Min(MathF.Max(0f, a.Speed), MathF.Sqrt(2f * accel * MathF.Max(0f, toStop)));
        float s = a.CurrentSpeed;
        s = desired > s ? MathF.Min(desired, s + accel * dt) : MathF.Max(desired, s - accel * dt);
        a.CurrentSpeed = s;
        // Capped so that a long frame cannot carry the agent past its stopping distance.
        float travel = MathF.Min(s * dt, MathF.Max(0f, toStop));

        var from = a.Feet;
        var p = from;
        while (travel > 0f && a.NextCorner < a.Corners.Count)
        {
            var c = a.Corners[a.NextCorner];
            float len = Vector3.Distance(p, c);
            if (len <= travel)
            {
                p = c;
                travel -= len;
                a.NextCorner++;
            }
            else
            {
                // Here len is greater than travel, which is above zero, so the division is
                // defined.
                p += (c - p) * (travel / len);
                travel = 0f;
            }
        }
        // Corners reached this frame no longer count as ahead.
        while (a.NextCorner < a.Corners.Count - 1 && Vector3.DistanceSquared(p, a.Corners[a.NextCorner]) < 1e-10f) a.NextCorner++;
        a.RemainingDistance = Remaining(a, p);
        var moved = p - from;
        a.Velocity = moved / dt;
        SetFeet(a, p);
        Turn(a, moved, dt);

        if (!a.IsStopped && a.RemainingDistance - a.StoppingDistance <= 1e-4f)
        {
            // Arrived: the destination stays, so asking for it again changes nothing.
            a.Corners.Clear();
            // PathVersion is kept, unlike in Drop, so Step does not search again after arrival.
            a.NextCorner = 0;
            a.HasPath = false;
            a.CurrentSpeed = 0f;
        }
    }

    /// <summary>Yaw toward the direction of travel at the agent's turning speed; pitch and roll stay zero.</summary>
    static void Turn(NavMeshAgent a, Vector3 moved, float dt)
    {
        if (moved.X * moved.X + moved.Z * moved.Z < 1e-12f) return;
        var t = a.Transform;
        float target = MathF.Atan2(moved.X, moved.Z);
        var f = t.Forward;
        // A forward vector pointing almost straight up or down has no yaw, so the target is taken
        // at once.
        float current = f.X * f.X + f.Z * f.Z > 1e-8f ? MathF.Atan2(f.X, f.Z) : target;
        // Wrapped below to the shorter way round: from 170 to -170 degrees gives -340, which
        // becomes +20.
        float delta = target - current;
        while (delta > MathF.PI) delta -= 2f * MathF.PI;
        while (delta < -MathF.PI) delta += 2f * MathF.PI;
        // AngularSpeed is in degrees per second: 120 over 0.02 s allows 2.4 degrees.
        float maxStep = MathF.Max(0f, a.AngularSpeed) * MathX.Deg2Rad * dt;
        delta = Math.Clamp(delta, -maxStep, maxStep);
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, current + delta);
    }
}
