using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Interface;
using Salvo.Engine.Rendering;
using Salvo.Game.progress;

namespace Salvo.Game.effects;

/// <summary>
/// The reticle of the target view: while a tilt-steered missile is chased, its image marks where the
/// missile would strike flying straight on (or a point far ahead when its path meets nothing), so
/// the player sees where the steering takes it.
/// </summary>
public sealed class Tilt_Reticle : Behaviour
{
    /// <summary>How far ahead the path is searched for what it would strike, metres.</summary>
    public float Reach = 160f;

    /// <summary>Where the reticle sits when the path strikes nothing within reach, metres ahead.</summary>
    public float Ahead = 60f;

    /// <summary>The camera whose view the reticle is drawn over (the chase camera).</summary>
    public Camera? View;

    Image? image;

    public override void Start()
    {
        image = GetComponent<Image>();
        if (image != null) image.Enabled = false;
    }

    public override void LateUpdate()
    {
        if (image == null) return;
        var missile = Find(Names.FollowedTiltMissile);
        bool show = missile != null && !missile.IsDestroyed && View is { Enabled: true } && !SmoothFollow.CameraCampletPos;
        if (show)
        {
            var t = missile!.Transform;
            var fwd = t.Forward;
            // From ahead of the nose, so the missile's own collider is not what the path strikes.
            var from = t.Position + fwd * 1.5f;
            var aim = Physics.Raycast(from, fwd, out var hit, Reach) ? hit.Point : t.Position + fwd * Ahead;
            var p = View!.WorldToScreenPoint(aim);
            show = p.Z > 0f;
            // Anchored bottom-left: reference units from the screen's pixels.
            float scale = Runtime.Current.Ui.Scale;
            if (show) image.Position = new Vector2(p.X, p.Y) / MathF.Max(0.01f, scale);
        }
        image.Enabled = show;
    }
}
