using Salvo.Engine;
using Salvo.Engine.Interface;

namespace Salvo.Game.effects;

// The scene data names this component in lower case.
#pragma warning disable CS8981
/// <summary>Pulses the object's raw image: white, opacity 0 to 1 and back every 2 s of game time.</summary>
public sealed class waninganim : Behaviour
{
    public override void Update()
    {
        var raw = GetComponent<RawImage>();
        if (raw == null) return;
        float t = Time.time % 2f;
        float p = t <= 1f ? t : 2f - t;
        raw.Color = new Color(1f, 1f, 1f, p);
    }
}
#pragma warning restore CS8981
