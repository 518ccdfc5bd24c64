using System.Numerics;

namespace Salvo.Engine.Tests.Simulation;

/// <summary>Writes down every contact and trigger notification its object receives.</summary>
public sealed class ContactLog : Behaviour
{
    public readonly List<string> Events = new();
    public readonly List<Collision> Enters = new();
    public bool DestroySelfOnContact;

    public override void OnCollisionEnter(Collision collision)
    {
        Events.Add("enter " + collision.Other.Name);
        Enters.Add(collision);
        if (DestroySelfOnContact) Destroy(Object);
    }

    public override void OnCollisionExit(Collision collision) => Events.Add("exit " + collision.Other.Name);

    public override void OnTriggerEnter(Collider other) => Events.Add("trigger enter " + other.Object.Name);

    public override void OnTriggerExit(Collider other) => Events.Add("trigger exit " + other.Object.Name);

    public int Count(string e) => Events.Count(x => x == e);
}

/// <summary>Drives its kinematic object along x at a fixed speed by moving the transform each physics step.</summary>
public sealed class Slider : Behaviour
{
    public Vector3 Velocity;
    public float StartAfter;

    public override void FixedUpdate()
    {
        if (Runtime.Clock.GameTime < StartAfter) return;
        Transform.Position += Velocity * 0.02f;
    }
}
