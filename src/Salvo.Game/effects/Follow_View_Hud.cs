using Salvo.Engine;
using Salvo.Engine.Interface;

namespace Salvo.Game.effects;

/// <summary>
/// Fades the fire buttons and hides the prompts while the camera is away chasing a missile: the
/// buttons cannot fire then, and at full strength they sit over the chase's targets. Only the look
/// changes: enabling, dismissing a hint and the press rules stay with their owners.
/// </summary>
public sealed class Follow_View_Hud : Behaviour
{
    /// <summary>The buttons to fade, with the labels on them.</summary>
    public List<Button> Buttons = new();

    /// <summary>Prompts to hide while the camera is away, with the labels on them.</summary>
    public List<Image> Hints = new();

    /// <summary>Opacity of the buttons while the camera is away.</summary>
    public float FollowAlpha = 0.3f;

    readonly List<(Text Label, float Alpha, bool OnHint)> labels = new();
    readonly List<(Image Image, Color Fill, Color Outline, Color Icon)> hints = new();
    float shown = 1f;

    public override void Start()
    {
        foreach (var b in Buttons)
            foreach (var t in b.GetComponentsInChildren<Text>())
                labels.Add((t, t.Color.A, false));
        foreach (var h in Hints)
        {
            hints.Add((h, h.Color, h.OutlineColor, h.IconColor));
            foreach (var t in h.GetComponentsInChildren<Text>())
                labels.Add((t, t.Color.A, true));
        }
    }

    public override void LateUpdate()
    {
        float want = SmoothFollow.CameraCampletPos ? 1f : FollowAlpha;
        if (want == shown) return;
        shown = want;
        float hint = want < 1f ? 0f : 1f;
        foreach (var b in Buttons) b.NormalTint = b.NormalTint with { A = want };
        foreach (var (label, alpha, onHint) in labels) label.Color = label.Color with { A = alpha * (onHint ? hint : want) };
        foreach (var (image, fill, outline, icon) in hints)
        {
            image.Color = fill with { A = fill.A * hint };
            image.OutlineColor = outline with { A = outline.A * hint };
            image.IconColor = icon with { A = icon.A * hint };
        }
    }
}
