using Salvo.Engine;
using Salvo.Game.progress;

namespace Salvo.Game.enemies;

/// <summary>The nose sensor of a road vehicle: halts the vehicle while another vehicle is in front of it.</summary>
public sealed class Acci_Check : Behaviour
{
    /// <summary>The vehicle of the sensor's parent object.</summary>
    public AI_Car? PC;

    public override void Start() => PC = Transform.Parent?.Object.GetComponent<AI_Car>();

    static bool IsVehicle(Collider other) => other.Object.CompareTag(Tags.PlayerCar) || other.Object.CompareTag(Tags.AI_Car);

    public override void OnTriggerEnter(Collider other)
    {
        if (PC == null || !IsVehicle(other) || !PC.Object.ActiveInHierarchy) return;
        if (PC.MyCarRB != null) PC.MyCarRB.Velocity = System.Numerics.Vector3.Zero;
        PC.IsRunnable = false;
        AI_Car.Hold(PC);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (PC == null || !IsVehicle(other) || !PC.Object.ActiveInHierarchy) return;
        if (PC.MyCarRB != null) PC.MyCarRB.Velocity = System.Numerics.Vector3.Zero;
        PC.IsRunnable = true;
        foreach (var w in PC.Wheels) if (w != null) w.BrakeTorque = 0f;
    }
}
