/*
 * Checks three unrelated interface scripts, each in a tiny scene written as inline text and opened
 * by Training.Inline. Input is set first and takes effect in the frames stepped afterwards, so a
 * drag needs separate frames for press, move and release.
 */
using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Interface;
using Salvo.Game.effects;
using Salvo.Game.progress;
using Salvo.Game.Tests.Infantry;

namespace Salvo.Game.Tests;

public class WidgetTests
{
    /// <summary>
    /// The scale is the smaller of width / 1032 and height / 600: 2064 x 600 gives min(2, 1) = 1,
    /// and 516 x 600 gives min(0.5, 1) = 0.5.
    /// </summary>
    [Theory]
    [InlineData(2064f, 600f, 1f)]
    [InlineData(1032f, 1200f, 1f)]
    [InlineData(516f, 600f, 0.5f)]
    public void BTScale_fits_the_reference_layout_to_the_tighter_side_of_its_container(float w, float h, float scale)
    {
        // A culture with decimal commas would garble the comma-separated Size in the scene text.
        static string F(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var t = Training.Inline($$"""
            UI:
              +Canvas:
              Panel:
                +Image:
                  Size: {{F(w)}}, {{F(h)}}
                Button:
                  +Image:
                  +Button:
                  +BTScale:
                    parentsize: UI/Panel
                    realwidth: 200
                    realheight: 80
            """);
        Assert.Equal(scale, BTScale.Scale(new Vector2(w, h)));
        Assert.Equal(new Vector2(200f * scale, 80f * scale), t.Component<Button>("UI/Panel/Button").Size);
        Assert.Equal(new Vector2(200f * scale, 80f * scale), t.Component<Image>("UI/Panel/Button").Size);
    }

    [Fact]
    public void guiTextSet_writes_the_controls_help()
    {
        using var t = Training.Inline("Help:\n  +Text:\n  +guiTextSet:\n");
        Assert.Equal("\nArrow Keys: Move\nLeft Shift: Sneak\nZ: Use Switch\nX: Attract Attention", t.Component<Text>("Help").Content);
    }

    [Theory]
    // Scope_Check, where the drag starts (pixels, origin bottom-left on 1280 x 720), turns?
    [InlineData(0, 100f, 100f, false)]   // bottom-left corner
    [InlineData(0, 100f, 600f, true)]    // top of the left quarter
    [InlineData(1, 100f, 600f, false)]   // the whole left quarter with the scope
    [InlineData(0, 1200f, 100f, false)]  // bottom-right corner
    [InlineData(0, 1200f, 650f, true)]   // above it
    [InlineData(1, 640f, 360f, true)]    // the middle
    public void rotateobject_turns_with_a_drag_except_from_its_corner_regions(int scope, float x, float y, bool turns)
    {
        using var t = Training.Inline("Model:\n  +rotateobject:\n", s => s.SetInt(Keys.Scope_Check, scope));
        var model = t.Object("Model").Transform;
        var input = t.Rt.Input;
        input.PointerPosition = new Vector2(x, y);
        input.SetPointer(true);
        // This frame fixes where the drag starts, which decides whether it may turn the model; the
        // move comes after it.
        t.Frames(1);
        input.PointerPosition = new Vector2(x + 30f, y + 10f);
        t.Frames(1);
        input.SetPointer(false);
        t.Frames(1);
        // Measures the whole turn away from no rotation, whatever its axis, so the 30 by 10 pixel
        // drag needs no exact angle.
        float angle = MathX.Angle(Quaternion.Identity, model.LocalRotation);
        if (turns) Assert.True(angle > 1f, $"turned only {angle}");
        else Assert.Equal(0f, angle, 3);
    }

    [Fact]
    public void rotateobject_arrow_keys_turn_a_degree_a_frame()
    {
        using var t = Training.Inline("Model:\n  +rotateobject:\n");
        // The key stays down for all ten frames, hence ten degrees about Y.
        t.Rt.Input.SetKey("RightArrow", true);
        t.Frames(10);
        Assert.Equal(10f, MathX.ToEuler(t.Object("Model").Transform.LocalRotation).Y, 1);
    }
}
