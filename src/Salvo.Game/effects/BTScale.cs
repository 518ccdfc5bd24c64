using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Interface;

namespace Salvo.Game.effects;

/// <summary>Sizes its element to the container like the 1032 x 600 reference layout, fitting the tighter side.</summary>
public sealed class BTScale : Behaviour
{
    public Widget? parentsize;
    public float realwidth, realheight;

    /// <summary>The scale for a container of that size: the smaller of its width and height ratios.</summary>
    public static float Scale(Vector2 container) =>
        MathF.Min(container.X / Canvas.ReferenceWidth, container.Y / Canvas.ReferenceHeight);

    public override void Start()
    {
        if (parentsize == null) return;
        float s = Scale(parentsize.Size);
        var size = new Vector2(s * realwidth, s * realheight);
        foreach (var c in Object.Components)
            if (c is Widget w) w.Size = size;
    }
}
