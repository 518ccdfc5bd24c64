using Salvo.Engine;

namespace Salvo.Game.enemies;

/// <summary>Turns a turret one degree per frame about its own vertical while a joystick knob is pushed off centre.</summary>
public sealed class TankRotate : Behaviour
{
    /// <summary>The knob; its local x is the deflection.</summary>
    public Transform? JoyObject;

    /// <summary>What is turned.</summary>
    public Transform? TankFireObject;

    /// <summary>Deflection the knob must pass before the turret turns.</summary>
    public const float Threshold = 0.05f;

    public override void Update()
    {
        if (JoyObject == null || TankFireObject == null) return;
        float x = JoyObject.LocalPosition.X;
        if (x > Threshold) TankFireObject.Rotate(0f, 1f, 0f);
        else if (x < -Threshold) TankFireObject.Rotate(0f, -1f, 0f);
    }
}
