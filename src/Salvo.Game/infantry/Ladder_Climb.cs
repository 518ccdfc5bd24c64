using System.Numerics;
using Salvo.Engine;
using Salvo.Game.progress;

namespace Salvo.Game.infantry;

/// <summary>A ladder's trigger volume: the soldier inside climbs with the forward and back keys.</summary>
public sealed class Ladder_Climb : Behaviour
{
    /// <summary>Climbing speed, metres per second.</summary>
    public float ClimbSpeed = 3f;

    fp? climber;

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag(Tags.Player)) return;
        climber = other.Object.GetComponent<fp>();
        climber?.OnLadder();
    }

    public override void OnTriggerExit(Collider other)
    {
        if (climber == null || other.Object != climber.Object) return;
        climber.OffLadder(null);
        climber = null;
    }

    public override void Update()
    {
        if (climber == null || !climber.onLadder || climber.controller == null) return;
        float v = Input.GetAxis("Vertical");
        if (v != 0f) climber.controller.Move(Vector3.UnitY * (v * ClimbSpeed * Time.deltaTime));
    }
}
