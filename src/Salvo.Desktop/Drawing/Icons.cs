/*
 * Draws small interface symbols as flat raylib shapes on the current target, with no image files.
 * Draw sets up local helpers that turn unit coordinates (-1 to 1 across the icon's square) into
 * pixels, then one switch case paints the chosen symbol from them. Shapes are painted in call
 * order, so a detail in the darkened colour has to come after the shape it sits on. Nothing is
 * kept between calls, but raylib must be in a drawing pass. Stroke and Triangle work in plain
 * pixels and can be called on their own.
 */
using System.Numerics;
using Raylib_cs;
using Salvo.Engine.Interface;
using RlColor = Raylib_cs.Color;

namespace Salvo.Desktop.Drawing;

/// <summary>The interface's icons, drawn from shapes so they stay sharp at any size.</summary>
internal static class Icons
{
    /// <summary>Draws an icon centred on <paramref name="c"/> inside a square of side <paramref name="size"/> (screen pixels, y down).</summary>
    public static void Draw(Icon icon, Vector2 c, float size, RlColor col)
    {
        // Under 2 pixels the half side is less than one pixel while strokes stay 1.5 wide, so no
        // shape could be told apart.
        if (icon == Icon.None || size < 2f) return;
        float h = size / 2f;
        // Scales by the half side: at size 24, P(0.5, -0.5) lies 6 pixels right of and 6 above the
        // centre.
        Vector2 P(float x, float y) => c + new Vector2(x, y) * h;
        // In pixels, not units: the 1.5 floor holds up to a size of about 16.7, and at size 24 the
        // stroke is 2.16.
        float w = MathF.Max(1.5f, size * 0.09f); // stroke width
        void Line(float x0, float y0, float x1, float y1) => Stroke(P(x0, y0), P(x1, y1), w, col);
        // Goes through Triangle, so the cases below may list corners in any order.
        void Tri(float x0, float y0, float x1, float y1, float x2, float y2, RlColor? k = null) => Triangle(P(x0, y0), P(x1, y1), P(x2, y2), k ?? col);
        // Takes the top-left corner first, then the bottom-right, so that width and height come
        // out positive.
        void Box(float x0, float y0, float x1, float y1, RlColor? k = null) =>
            Raylib.DrawRectangleRec(new Rectangle(P(x0, y0), (x1 - x0) * h, (y1 - y0) * h), k ?? col);
        void Disc(float x, float y, float r, RlColor? k = null) => Raylib.DrawCircleV(P(x, y), r * h, k ?? col);
        // Angles are degrees from the right, growing clockwise on screen because y points down:
        // 180 to 360 is the upper half. The stroke lies half inside and half outside the radius.
        void Ring(float x, float y, float r, float start = 0f, float end = 360f) =>
            Raylib.DrawRing(P(x, y), r * h - w / 2, r * h + w / 2, start, end, 36, col);

        // There is no default case: an Icon value without one draws nothing and raises no error.
        switch (icon)
        {
            case Icon.Pause:
                Box(-0.5f, -0.6f, -0.15f, 0.6f);
                Box(0.15f, -0.6f, 0.5f, 0.6f);
                break;
            case Icon.Play:
                Tri(-0.4f, -0.65f, -0.4f, 0.65f, 0.65f, 0f);
                break;
            case Icon.Home:
                Tri(0f, -0.75f, -0.8f, 0f, 0.8f, 0f);
                Box(-0.55f, -0.05f, 0.55f, 0.7f);
                Box(-0.15f, 0.25f, 0.15f, 0.7f, Darker(col));
                break;
            case Icon.Restart:
                // The arc leaves a 70 degree gap, from 350 round to 60, at the right and lower
                // right.
                Ring(0f, 0f, 0.55f, 60f, 350f);
                Tri(0.3f, -0.95f, 0.3f, -0.15f, 0.85f, -0.55f);
                break;
            case Icon.Next:
                Tri(-0.7f, -0.6f, -0.7f, 0.6f, 0.1f, 0f);
                Tri(0f, -0.6f, 0f, 0.6f, 0.8f, 0f);
                break;
            case Icon.Close:
                Line(-0.55f, -0.55f, 0.55f, 0.55f);
                Line(-0.55f, 0.55f, 0.55f, -0.55f);
                break;
            case Icon.Lock:
                Ring(0f, -0.2f, 0.35f, 180f, 360f);
                // The legs carry the half ring down past the body's top edge at -0.05, so no gap
                // shows between them.
                Line(-0.35f, -0.22f, -0.35f, 0f);
                Line(0.35f, -0.22f, 0.35f, 0f);
                Raylib.DrawRectangleRounded(new Rectangle(P(-0.6f, -0.05f), 1.2f * h, 0.85f * h), 0.25f, 6, col);
                break;
            case Icon.Coin:
                Disc(0f, 0f, 0.8f);
                Ring(0f, 0f, 0.55f);
                Raylib.DrawRing(c, 0.55f * h - w / 2, 0.55f * h + w / 2, 0, 360, 36, Darker(col));
                Box(-0.08f, -0.35f, 0.08f, 0.35f, Darker(col));
                break;
            case Icon.SoundOn:
            case Icon.SoundOff:
                Box(-0.75f, -0.25f, -0.4f, 0.25f);
                // The speaker's cone is a four-cornered shape cut along a diagonal into two
                // triangles; it starts 0.05 inside the box to hide the seam.
                Tri(-0.45f, -0.25f, -0.45f, 0.25f, 0f, 0.65f);
                Tri(-0.45f, -0.25f, 0f, 0.65f, 0f, -0.65f);
                if (icon == Icon.SoundOn)
                {
                    Ring(0f, 0f, 0.4f, -50f, 50f);
                    Ring(0f, 0f, 0.75f, -50f, 50f);
                }
                else
                {
                    Line(0.25f, -0.35f, 0.85f, 0.35f);
                    Line(0.25f, 0.35f, 0.85f, -0.35f);
                }
                break;
            case Icon.Star:
                Star(c, h * 0.9f, h * 0.38f, col);
                break;
            case Icon.Rate:
                // An outlined star: "rate us", distinct from a plain star reward.
                Star(c, h * 0.92f, h * 0.39f, col);
                // Tips are sharper than notches, so they must step back further along the radius
                // to leave an even border. At size 24 the outer radius goes from 11.04 to 7.58 and
                // the inner from 4.68 to 3.17.
                Star(c, h * 0.92f - w * 1.6f, h * 0.39f - w * 0.7f, Darker(col));
                break;
            case Icon.Fire:
                // A flame: a round base, a tall middle tongue and two side tongues, a hot core.
                Disc(0f, 0.38f, 0.5f);
                Tri(-0.5f, 0.3f, 0.5f, 0.3f, 0.08f, -0.95f);
                Tri(-0.5f, 0.38f, -0.08f, 0.1f, -0.55f, -0.45f);
                Tri(0.5f, 0.38f, 0.1f, 0.1f, 0.6f, -0.3f);
                Disc(0.02f, 0.5f, 0.26f, Darker(col));
                Tri(-0.24f, 0.45f, 0.28f, 0.45f, 0.05f, -0.2f, Darker(col));
                break;
            case Icon.Target:
                Ring(0f, 0f, 0.7f);
                Ring(0f, 0f, 0.35f);
                Line(0f, -0.95f, 0f, -0.45f);
                Line(0f, 0.45f, 0f, 0.95f);
                Line(-0.95f, 0f, -0.45f, 0f);
                Line(0.45f, 0f, 0.95f, 0f);
                Disc(0f, 0f, 0.1f);
                break;
            case Icon.Back:
                Tri(-0.75f, 0f, -0.1f, -0.6f, -0.1f, 0.6f);
                Box(-0.15f, -0.2f, 0.7f, 0.2f);
                break;
            case Icon.Exit:
                Line(-0.1f, -0.7f, -0.65f, -0.7f);
                Line(-0.65f, -0.7f, -0.65f, 0.7f);
                Line(-0.65f, 0.7f, -0.1f, 0.7f);
                Box(-0.3f, -0.12f, 0.4f, 0.12f);
                Tri(0.3f, -0.42f, 0.3f, 0.42f, 0.85f, 0f);
                break;
            case Icon.Gift:
                Box(-0.7f, -0.25f, 0.7f, 0.05f);
                Box(-0.6f, 0.05f, 0.6f, 0.75f);
                Box(-0.1f, -0.25f, 0.1f, 0.75f, Darker(col));
                Ring(-0.25f, -0.45f, 0.2f);
                Ring(0.25f, -0.45f, 0.2f);
                break;
            case Icon.More:
                Disc(-0.55f, 0f, 0.16f);
                Disc(0f, 0f, 0.16f);
                Disc(0.55f, 0f, 0.16f);
                break;
            case Icon.Privacy:
                Tri(-0.65f, -0.55f, 0.65f, -0.55f, 0f, 0.85f);
                Box(-0.65f, -0.75f, 0.65f, -0.5f);
                Tri(-0.65f, -0.75f, 0f, -0.9f, 0.65f, -0.75f);
                // Calls Stroke directly because Line can only paint in the icon's own colour.
                Stroke(P(-0.3f, -0.15f), P(-0.05f, 0.12f), w, Darker(col));
                Stroke(P(-0.05f, 0.12f), P(0.35f, -0.35f), w, Darker(col));
                break;
            case Icon.Check:
                Line(-0.65f, 0f, -0.2f, 0.5f);
                Line(-0.2f, 0.5f, 0.7f, -0.55f);
                break;
            case Icon.Missile:
                Box(-0.55f, -0.14f, 0.45f, 0.14f);
                Tri(0.45f, -0.14f, 0.45f, 0.14f, 0.85f, 0f);
                Tri(-0.55f, -0.14f, -0.85f, -0.45f, -0.3f, -0.14f);
                Tri(-0.55f, 0.14f, -0.3f, 0.14f, -0.85f, 0.45f);
                break;
            case Icon.Heart:
                Disc(-0.32f, -0.2f, 0.36f);
                Disc(0.32f, -0.2f, 0.36f);
                // The top corners lie on the discs' edges: at y -0.08, 0.12 below their centres, a
                // disc of radius 0.36 is about 0.34 wide to each side, and 0.32 + 0.34 = 0.66.
                // Move the discs and these corners must follow.
                Tri(-0.66f, -0.08f, 0.66f, -0.08f, 0f, 0.72f);
                break;
            case Icon.Video:
                Raylib.DrawRectangleRounded(new Rectangle(P(-0.8f, -0.45f), 1.1f * h, 0.9f * h), 0.25f, 6, col);
                Tri(0.35f, 0f, 0.85f, -0.4f, 0.85f, 0.4f);
                break;
            case Icon.Map:
                // Three panels of two triangles each; facing edges have equal heights and stand
                // 0.05 apart, which shows as the folds.
                Tri(-0.8f, -0.6f, -0.8f, 0.7f, -0.3f, 0.55f);
                Tri(-0.8f, -0.6f, -0.3f, 0.55f, -0.3f, -0.75f);
                Tri(-0.25f, -0.75f, -0.25f, 0.55f, 0.25f, 0.7f);
                Tri(-0.25f, -0.75f, 0.25f, 0.7f, 0.25f, -0.6f);
                Tri(0.3f, -0.6f, 0.3f, 0.7f, 0.8f, 0.55f);
                Tri(0.3f, -0.6f, 0.8f, 0.55f, 0.8f, -0.75f);
                break;
            case Icon.Turret:
                Box(-0.7f, 0.45f, 0.7f, 0.75f);
                Raylib.DrawCircleSector(P(0f, 0.45f), 0.5f * h, 180f, 360f, 24, col);
                // The barrel starts inside the dome, about 0.41 from its centre against a radius
                // of 0.5, so its round end is hidden.
                Stroke(P(0.1f, 0.05f), P(0.8f, -0.6f), w * 1.6f, col);
                break;
            case Icon.Ship:
                Tri(-0.9f, 0.2f, 0.9f, 0.2f, 0.6f, 0.6f);
                Tri(-0.9f, 0.2f, 0.6f, 0.6f, -0.65f, 0.6f);
                Box(-0.4f, -0.15f, 0.3f, 0.2f);
                Box(-0.15f, -0.55f, 0.05f, -0.15f);
                break;
            case Icon.Tank:
                Raylib.DrawRectangleRounded(new Rectangle(P(-0.85f, 0.15f), 1.7f * h, 0.5f * h), 0.9f, 8, col);
                Box(-0.45f, -0.25f, 0.35f, 0.15f);
                Stroke(P(0.3f, -0.1f), P(0.9f, -0.25f), w * 1.3f, col);
                Disc(-0.5f, 0.4f, 0.12f, Darker(col));
                Disc(0f, 0.4f, 0.12f, Darker(col));
                Disc(0.5f, 0.4f, 0.12f, Darker(col));
                break;
        }
    }

    /// <summary>
    /// Scales the channels and keeps alpha: 200 becomes 90. The factor is below 1, so the byte
    /// casts cannot overflow.
    /// </summary>
    static RlColor Darker(RlColor c) => new((byte)(c.R * 0.45f), (byte)(c.G * 0.45f), (byte)(c.B * 0.45f), c.A);

    /// <summary>A thick line with round ends.</summary>
    public static void Stroke(Vector2 a, Vector2 b, float width, RlColor col)
    {
        Raylib.DrawLineEx(a, b, width, col);
        // The line itself ends square; the discs also fill the notch where two strokes meet at an
        // angle, as in the check mark.
        Raylib.DrawCircleV(a, width / 2, col);
        Raylib.DrawCircleV(b, width / 2, col);
    }

    /// <summary>A filled triangle whatever the winding.</summary>
    public static void Triangle(Vector2 a, Vector2 b, Vector2 c, RlColor col)
    {
        // With y down, a positive cross product means clockwise on screen, as for (0,0), (1,0),
        // (0,1). raylib wants counter-clockwise corners and culls the others, so two are swapped.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) Raylib.DrawTriangle(a, c, b, col);
        else Raylib.DrawTriangle(a, b, c, col);
    }

    static void Star(Vector2 c, float outer, float inner, RlColor col)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts at the top (-90 degrees) and steps by 36, so even points are the five tips
            // and odd ones the notches.
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        // A fan from the centre fills the concave outline correctly, since each edge is visible
        // from there; the modulo joins the last point to the first.
        for (int i = 0; i < 10; i++) Triangle(c, pts[i], pts[(i + 1) % 10], col);
    }
}
