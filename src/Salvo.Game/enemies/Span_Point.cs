using System.Collections;
using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Navigation;
using Salvo.Engine.Rendering;
using Salvo.Game.effects;
using Salvo.Game.progress;

namespace Salvo.Game.enemies;

/// <summary>
/// The enemies' aim point, which also places tanks on a circle round itself on demand: each start of
/// <see cref="Tank_Span"/> places one "Tank" facing the point.
/// </summary>
public sealed class Span_Point : Behaviour
{
    /// <summary>Radius of the tank circle, metres.</summary>
    public const float TankRadius = 25f;

    /// <summary>Radius of the circle of the unused truck and ship routines, metres.</summary>
    public const float FarRadius = 50f;

    /// <summary>Draws of the angle before a point in the turret's view on the mesh is given up.</summary>
    public int Tries = 8;

    /// <summary>A random point on the horizontal circle round the centre, at the centre's height.</summary>
    public static Vector3 RandomCircle(Vector3 center, float radius)
    {
        float a = 360f * Random01.Value * MathX.Deg2Rad;
        return new Vector3(center.X + MathF.Sin(a) * radius, center.Y, center.Z + MathF.Cos(a) * radius);
    }

    /// <summary>Places one "Tank" on the circle; started by name once per tank a level wants.</summary>
    public IEnumerator Tank_Span()
    {
        // One frame first: the level's groups, asked for after the tanks, are then standing, and a
        // tank is not put down on top of one of them.
        yield return null;
        Place(Templates.Tank, TankRadius);
    }

    // The same form for other kinds; no level asks for them.
    public IEnumerator Span_Truck() { yield return null; Place("Truck", FarRadius); }

    public IEnumerator Span_Truck_1() { yield return null; Place("Truck_1", FarRadius); }

    public IEnumerator Span_Truck_2() { yield return null; Place("Truck_2", FarRadius); }

    public IEnumerator Span_Ship() { yield return null; Place("Admiral qesmar", FarRadius); }

    /// <summary>
    /// Puts one copy of the template on the circle, facing the centre. A drawn point that the turret
    /// camera does not see, or that lies off the navigation mesh, is drawn again (a tank placed
    /// there would shell the player unseen), and so is one where something already stands; the
    /// agent then stands the tank on the ground.
    /// </summary>
    SceneObject? Place(string template, float radius)
    {
        if (!Runtime.Assets.HasTemplate(template))
        {
            Log.Engine("Span_Point: no template '" + template + "'");
            return null;
        }
        var c = Transform.Position;
        var view = TurretCamera();
        Vector3? onMesh = null, seen = null, clear = null;
        for (int i = 0; i < Math.Max(1, Tries) && clear == null; i++)
        {
            var p = RandomCircle(c, radius);
            if (!OnMesh(p, out var ground)) continue;
            onMesh ??= ground;
            if (view != null && !InView(view, ground)) continue;
            seen ??= ground;
            if (Free(ground)) clear = ground;
        }
        var at = clear ?? seen ?? onMesh;
        if (at == null)
        {
            if (!NavMesh.SamplePosition(c, out _, radius + 5f))
            {
                Log.Engine($"Span_Point: no navigation mesh near {Object.Path}; no {template} placed");
                return null;
            }
            // The mesh is near but every draw missed it: the last draw's nearest mesh point.
            var p = RandomCircle(c, radius);
            NavMesh.SamplePosition(p, out var nearest, radius * 2f);
            at = nearest;
        }
        var spot = at.Value;
        var face = new Vector3(c.X - spot.X, 0f, c.Z - spot.Z);
        var rotation = face.LengthSquared() > 1e-8f ? MathX.LookRotation(face, Vector3.UnitY) : Quaternion.Identity;
        var placed = Instantiate(template, new Vector3(spot.X, c.Y, spot.Z), rotation);
        var agent = placed.GetComponent<NavMeshAgent>();
        agent?.Warp(placed.Transform.Position);
        return placed;
    }

    /// <summary>The mesh lies under the point (within a centimetre across); <paramref name="ground"/> is the mesh point.</summary>
    static bool OnMesh(Vector3 p, out Vector3 ground)
    {
        if (!NavMesh.SamplePosition(p, out ground, 200f)) return false;
        float dx = ground.X - p.X, dz = ground.Z - p.Z;
        // Only a point over the mesh itself: one in a hole (the road vehicles' track) is drawn again.
        return dx * dx + dz * dz < 1e-4f;
    }

    /// <summary>Nothing but the ground stands where a tank would go.</summary>
    static bool Free(Vector3 ground)
    {
        foreach (var c in Physics.OverlapSphere(ground + new Vector3(0f, 2f, 0f), FootprintRadius, QueryTriggers.Ignore))
            if (c is not TerrainCollider) return false;
        return true;
    }

    // Half the length of a tank and a little: what it covers turned any way.
    const float FootprintRadius = 4.5f;

    static Camera? TurretCamera() => Find(Names.Camera)?.GetComponent<SmoothFollow>()?.MainCamera;

    /// <summary>Well inside the picture, clear of the HUD along the edges.</summary>
    static bool InView(Camera cam, Vector3 p)
    {
        var s = cam.WorldToScreenPoint(p + new Vector3(0f, 1.5f, 0f));
        var size = new Vector2(cam.Runtime.Screen.Width, cam.Runtime.Screen.Height);
        return s.Z > 0f && s.X > 0.08f * size.X && s.X < 0.92f * size.X && s.Y > 0.12f * size.Y && s.Y < 0.85f * size.Y;
    }
}
