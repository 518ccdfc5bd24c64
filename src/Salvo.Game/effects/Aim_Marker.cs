using Salvo.Engine;
using Salvo.Engine.Rendering;
using Salvo.Game.progress;

namespace Salvo.Game.effects;

/// <summary>
/// The aim marker's look: hidden from a salvo's first impact until the camera is home, so the
/// kill shot shows the wreck and the fireball rather than the marker over them. The object itself
/// stays active (turrets and missiles look it up by name).
/// </summary>
public sealed class Aim_Marker : Behaviour
{
    readonly List<MeshRenderer> parts = new();
    bool shown = true;

    public override void Start() => parts.AddRange(GetComponentsInChildren<MeshRenderer>());

    public override void LateUpdate()
    {
        bool show = SmoothFollow.CameraCampletPos || Runtime.Current.Store.GetInt(Keys.Missile_Fire) == 1;
        if (show == shown) return;
        shown = show;
        foreach (var p in parts) p.Enabled = show;
    }
}
