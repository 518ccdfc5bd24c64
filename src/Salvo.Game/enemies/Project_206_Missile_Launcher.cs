using System.Numerics;
using Salvo.Engine;
using Salvo.Game.progress;

namespace Salvo.Game.enemies;

/// <summary>Throws the missile it sits on along a ballistic arc onto the enemies' aim point "Span_Point".</summary>
public sealed class Project_206_Missile_Launcher : Behaviour
{
    const float MinAngle = 41.1f, MaxAngle = 46.1f, Deg = MathF.PI / 180f;

    public override void Update()
    {
        if (Input.GetKeyDown("Space"))
        {
            Log.Write("Launch");
            Fire();
        }
    }

    /// <summary>Launch speed that carries a throw at that angle (degrees) over d metres of level ground under gravity g (negative).</summary>
    public static float LaunchSpeed(float d, float g, float angleDegrees) =>
        MathF.Sqrt(-d * g / MathF.Sin(2f * angleDegrees * Deg));

    public void Fire()
    {
        var body = GetComponent<Rigidbody>();
        var point = Find(Names.Span_Point);
        if (body == null || point == null) return;
        var s = point.Transform.Position;
        var p = Transform.Position;
        float d = Vector3.Distance(p, s);
        var look = s - p;
        if (look.LengthSquared() > 1e-8f) Transform.Rotation = MathX.LookRotation(look, Vector3.UnitY);

        // Up and forward take their own draws, so the arcs scatter around the aim point.
        float speedAngle = Random01.Range(MinAngle, MaxAngle);
        float upAngle = Random01.Range(MinAngle, MaxAngle);
        float forwardAngle = Random01.Range(MinAngle, MaxAngle);
        body.Velocity = ThrowVelocity(d, speedAngle, upAngle, forwardAngle);
    }

    /// <summary>
    /// World velocity of a throw over d metres: the speed from the first angle, its vertical share from
    /// the second and its forward share from the third, in the launcher's frame (rotation and scale).
    /// </summary>
    public Vector3 ThrowVelocity(float d, float speedAngle, float upAngle, float forwardAngle)
    {
        float v = LaunchSpeed(d, Physics.gravity.Y, speedAngle);
        var local = new Vector3(0f, v * MathF.Sin(upAngle * Deg), v * MathF.Cos(forwardAngle * Deg));
        return Vector3.Transform(local * Transform.LossyScale, Transform.Rotation);
    }
}
