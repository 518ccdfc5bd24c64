using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game.weapons;

/// <summary>A salvo turret of one swinging launcher (turrets 1 to 3): the launcher follows the marker, its radar an object tagged "FireObj".</summary>
public abstract class One_Launcher_Turrent : Salvo_Turrent
{
    /// <summary>The part that swings toward the marker.</summary>
    public Transform? Torrent;

    /// <summary>A part that turns toward an object tagged "FireObj" when there is one.</summary>
    public SceneObject? FireObject;

    /// <summary>The virtual joystick, hidden on a fire press.</summary>
    public SceneObject? Joystick;

    protected override SceneObject? JoystickObject => Joystick;

    protected override void TurnToFireObj(Vector3 at, float factor)
    {
        if (FireObject != null) TurnToward(FireObject.Transform, FireObject.Transform.Position, at, factor);
    }

    protected override void Swing(Vector3 marker, float factor)
    {
        if (Torrent != null) TurnToward(Torrent, Torrent.Position, marker, factor);
    }
}
