using System.Numerics;
using Salvo.Engine;
using Salvo.Game.progress;

namespace Salvo.Game.weapons;

/// <summary>Gives a new missile the ballistic launch velocity that carries it onto the aim marker "Cube".</summary>
public sealed class Launcher : Behaviour
{
    /// <summary>A launch is allowed; nothing clears it.</summary>
    public bool _targetReady = true;

    /// <summary>The marker's transform, set when the missile starts.</summary>
    public Transform? _bullseye;

    const float MinAngle = 41.1f, MaxAngle = 46.1f;

    public override void Start() => _bullseye = Find(Names.Cube)?.Transform;

    public override void Update()
    {
        if (Input.GetKeyDown("Space"))
        {
            Log.Write("Launch");
            Fire();
        }
    }

    /// <summary>Launch speed for a distance d (metres), vertical gravity g (negative) and angle (degrees).</summary>
    public static float LaunchSpeed(float d, float g, float angleDegrees) =>
        MathF.Sqrt(-d * g / MathF.Sin(2f * angleDegrees * 0.017453292f));

    public void Fire()
    {
        if (!_targetReady) return;
        var cube = Find(Names.Cube);
        var body = GetComponent<Rigidbody>();
        if (cube == null || body == null) return;

        var marker = cube.Transform.Position;
        float d = Vector3.Distance(Transform.Position, marker);
        var look = marker - Transform.Position;
        if (look.LengthSquared() > 1e-8f) Transform.Rotation = MathX.LookRotation(look, Vector3.UnitY);

        float g = Physics.gravity.Y;
        float v = LaunchSpeed(d, g, Random01.Range(MinAngle, MaxAngle));
        // Up and forward use their own draws, so the salvo lands scattered around the marker.
        float a2 = Random01.Range(MinAngle, MaxAngle) * 0.017453292f;
        float a3 = Random01.Range(MinAngle, MaxAngle) * 0.017453292f;
        var local = new Vector3(0f, v * MathF.Sin(a2), v * MathF.Cos(a3));
        body.Velocity = Vector3.Transform(local * Transform.LossyScale, Transform.Rotation);
    }
}
