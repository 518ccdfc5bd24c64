using System.Numerics;
using Salvo.Engine;
using Salvo.Game.progress;

namespace Salvo.Game.effects;

// Small decorative motions. The spinning ones turn by fixed degrees per frame, not per second, so
// they keep turning while the game is paused.

/// <summary>Points its object along its rigid body's velocity; a body at rest keeps its rotation.</summary>
public sealed class Rotate : Behaviour
{
    /// <summary>Cleared while the body touches something; nothing reads it.</summary>
    public bool _rotate = true;

    Rigidbody? body;

    public override void Start() => body = GetComponent<Rigidbody>();

    public override void Update()
    {
        if (body == null) return;
        var v = body.Velocity;
        if (v.LengthSquared() > 1e-8f) Transform.Rotation = MathX.LookRotation(v, Vector3.UnitY);
    }

    public override void OnCollisionEnter(Collision collision) => _rotate = false;

    public override void OnCollisionExit(Collision collision) => _rotate = true;
}

/// <summary>Spins its object about its own forward axis.</summary>
public sealed class Rotate3DModel : Behaviour
{
    /// <summary>Degrees per frame.</summary>
    public float speed;

    public override void Update() => Transform.Rotate(0f, 0f, speed);
}

/// <summary>Spins its object about its own up axis (radars, antennas).</summary>
public sealed class Rotate_Antenna : Behaviour
{
    /// <summary>Degrees per frame.</summary>
    public float Speed;

    public override void Update() => Transform.Rotate(0f, Speed, 0f);
}

/// <summary>Turns its object about the vertical only, toward the player's horizontal position.</summary>
public sealed class Rotate_Part : Behaviour
{
    /// <summary>The object tagged "Player", found at start.</summary>
    public Transform? Player;

    public override void Start() => Player = FindWithTag(Tags.Player)?.Transform;

    public override void Update()
    {
        if (Player == null || Player.Object.IsDestroyed) return;
        var here = Transform.Position;
        var p = Player.Position;
        Transform.LookAt(new Vector3(p.X, here.Y, p.Z));
    }
}

/// <summary>Looks straight at the player (all axes), while there is one.</summary>
public sealed class Look_At : Behaviour
{
    public override void Update()
    {
        var player = FindWithTag(Tags.Player);
        if (player != null) Transform.LookAt(player.Transform.Position);
    }
}

/// <summary>Shows its <see cref="AAG"/> object (flames) when a player missile touches the container.</summary>
public sealed class Fuel_Container : Behaviour
{
    public SceneObject? AAG;

    public override void OnCollisionEnter(Collision collision)
    {
        if (!collision.Other.CompareTag(Tags.target) || AAG == null) return;
        // The missile's blast removes the container; flames carried inside it are left where it stood.
        if (Inside(AAG.Transform)) AAG.Transform.SetParent(Transform.Parent);
        AAG.SetActive(true);
    }

    bool Inside(Transform t)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
            if (p == Transform) return true;
        return false;
    }
}
