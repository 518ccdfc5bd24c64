/*
 * Paints one frame of interface widgets in window pixels. Draw walks the interface's draw list,
 * converts each widget's rectangle with UiLayout, and hands it to the method for its kind, shapes
 * and pictures before text on the same object. Rounded bodies and outlines go through Shapes,
 * which builds triangles in rlgl's queue; the rest uses raylib calls, Icons and Fonts. Because
 * queued geometry is drawn later, the code flushes the batch around each change of culling or
 * scissor. The renderer keeps wrapped lines and reported texture names between frames.
 */
using System.Numerics;
using Raylib_cs;
using Salvo.Engine;
using Salvo.Engine.Interface;
using Color = Salvo.Engine.Color;
using Image = Salvo.Engine.Interface.Image;
using RlColor = Raylib_cs.Color;

namespace Salvo.Desktop.Drawing;

/// <summary>Screen rectangles between the runtime (origin bottom-left) and the window (origin top-left).</summary>
internal static class UiLayout
{
    /// <summary>
    /// Y flips and the height comes off too, since the window wants the top edge: on a 720 high
    /// screen, a rect at Y 20 and 50 high lands at 650.
    /// </summary>
    public static Rectangle ToWindow(Rect r, int screenHeight) => new(r.X, screenHeight - r.Y - r.Height, r.Width, r.Height);
}

/// <summary>
/// Draws the interface model over the 3D view, from the widgets' styles: rounded and gradient
/// shapes, outlines, icons, fills, textures, text and the joystick.
/// </summary>
internal sealed class UiRenderer
{
    readonly Resources res;
    readonly Fonts fonts;
    /// <summary>
    /// Wrapped lines by text, font size and label width; Wrap fills it and empties it when it grows
    /// too large.
    /// </summary>
    readonly Dictionary<(string, float, float), string[]> wrapped = new();
    /// <summary>
    /// Wrap's answer for text that fits on one line. The next such call overwrites it, so use the
    /// result before wrapping again, as DrawText does.
    /// </summary>
    readonly string[] oneLine = new string[1];
    /// <summary>
    /// Names that matched neither a texture nor an icon. Add succeeds once per name, so the camera
    /// search and the log line do not repeat every frame.
    /// </summary>
    readonly HashSet<string> missing = new(StringComparer.Ordinal);
    readonly Action<string> log;
    /// <summary>
    /// The runtime of the latest Draw, kept so IsCameraTarget can search its cameras.
    /// </summary>
    Runtime? current;
    readonly List<Widget> drawList = new();

    public UiRenderer(Resources resources, Fonts fonts, Action<string> log)
    {
        res = resources;
        this.fonts = fonts;
        this.log = log;
    }

    bool IsCameraTarget(string name) =>
        current != null && current.FindComponents<Salvo.Engine.Rendering.Camera>(true).Any(c => c.TargetTexture == name);

    /// <summary>
    /// Labels with content drawn by the last Draw. It is reset before the early return, so a frame
    /// without canvases reports zero.
    /// </summary>
    public int Texts { get; private set; }

    public void Draw(Runtime rt)
    {
        Texts = 0;
        current = rt;
        var ui = rt.Ui;
        if (ui.Canvases.Count == 0) return;
        int h = rt.Screen.Height;
        float scale = ui.Scale;
        // The cull state applies when queued vertices are drawn, not when they are queued, so
        // whatever is pending goes out before culling changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var w in ui.DrawList(drawList))
        {
            // A button tints the images and pictures on its own object; white leaves colours
            // unchanged where there is no button. Text and joysticks take no tint.
            var tint = w.Object.GetComponent<Button>()?.CurrentTint ?? Color.White;
            // Every widget on the object, shapes under text.
            foreach (var c in w.Object.Components)
                if (c is Image img && img.Visible) DrawImage(img, UiLayout.ToWindow(ui.ScreenRect(img), h), scale, tint);
                else if (c is RawImage raw && raw.Visible) DrawRaw(raw, UiLayout.ToWindow(ui.ScreenRect(raw), h), scale, tint);
                else if (c is Joystick js && js.Visible) DrawJoystick(js, UiLayout.ToWindow(ui.ScreenRect(js), h));
            foreach (var c in w.Object.Components)
                if (c is Text t && t.Visible) DrawText(t, UiLayout.ToWindow(ui.ScreenRect(t), h), scale);
        }
        // The interface's last triangles may still be queued; they must be drawn while culling is
        // still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Multiplies channel by channel. Red, green and blue stop at 1, so a tint above 1 can brighten
    /// a colour without overflowing the byte conversion.
    /// </summary>
    static Color Tinted(Color c, Color tint) => new(MathF.Min(1f, c.R * tint.R), MathF.Min(1f, c.G * tint.G), MathF.Min(1f, c.B * tint.B), c.A * tint.A);

    /// <summary>
    /// Paints the body first, cut down by the fill, then the outline, then the icon, so the later
    /// parts stay whole on a partly filled bar.
    /// </summary>
    void DrawImage(Image img, Rectangle r, float scale, Color tint)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        // Half the shorter side is the largest radius that fits: 30 on a 100 by 40 image becomes
        // 20, giving round ends.
        float radius = MathF.Min(img.Radius * scale, MathF.Min(r.Width, r.Height) / 2);
        var top = Tinted(img.Color, tint);
        var bottom = Tinted(img.Gradient ?? img.Color, tint);
        float fill = img.FillMethod == FillMethod.None ? 1f : img.FillAmount;
        bool scissor = false;
        if (img.FillMethod is FillMethod.Horizontal or FillMethod.Vertical && fill < 1f)
        {
            // An empty bar has no body but keeps its outline and icon. The jump comes before the
            // scissor starts, so there is none to end.
            if (fill <= 0f) goto outline;
            // Clipping keeps the full shape's corners and gradient instead of squeezing them. At
            // 0.25, a 200 wide bar shows its left 50 pixels, and a vertical one 100 high shows its
            // bottom 25, starting 75 down.
            var clip = img.FillMethod == FillMethod.Horizontal
                ? new Rectangle(r.X, r.Y, r.Width * fill, r.Height)
                : new Rectangle(r.X, r.Y + r.Height * (1 - fill), r.Width, r.Height * fill);
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
            scissor = true;
        }

        // A texture that is found takes precedence over the radial and rounded shapes, and uses
        // only the top colour. A name that is not found falls through to those shapes.
        if (img.Texture != null && res.TryGet(img.Texture.Name, out var tex, out bool flipped))
        {
            // A negative source height makes DrawTexturePro mirror the picture vertically, which
            // turns a flipped texture upright.
            var src = new Rectangle(0, 0, tex.Width, flipped ? -tex.Height : tex.Height);
            Raylib.DrawTexturePro(tex, src, r, Vector2.Zero, 0, Convert.ToRl(top));
        }
        else if (img.FillMethod == FillMethod.Radial)
        {
            if (fill > 0f)
            {
                var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
                float rad = MathF.Min(r.Width, r.Height) / 2;
                // From twelve o'clock, clockwise on screen.
                Raylib.DrawCircleSector(centre, rad, -90f, -90f + 360f * fill, Math.Max(8, (int)(64 * fill)), Convert.ToRl(top));
            }
        }
        else if (top.A > 0f || bottom.A > 0f) Shapes.FillRounded(r, radius, Convert.ToRl(top), Convert.ToRl(bottom));

        if (scissor)
        {
            // The body must be drawn while the scissor still holds, or it would come out
            // unclipped.
            Rlgl.DrawRenderBatchActive();
            Raylib.EndScissorMode();
        }
    outline:
        if (img.OutlineWidth > 0f && img.OutlineColor.A > 0f)
        {
            float ow = MathF.Max(1f, img.OutlineWidth * scale);
            if (img.FillMethod == FillMethod.Radial)
                Raylib.DrawRing(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), MathF.Min(r.Width, r.Height) / 2 - ow, MathF.Min(r.Width, r.Height) / 2, 0, 360, 48, Convert.ToRl(Tinted(img.OutlineColor, tint)));
            else Shapes.OutlineRounded(r, radius, ow, Convert.ToRl(Tinted(img.OutlineColor, tint)));
        }
        if (img.Icon != Icon.None)
        {
            float side = MathF.Min(r.Width, r.Height) * 0.62f;
            Icons.Draw(img.Icon, new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), side, Convert.ToRl(Tinted(img.IconColor, tint)));
        }
    }

    void DrawRaw(RawImage raw, Rectangle r, float scale, Color tint)
    {
        if (raw.Texture != null && res.TryGet(raw.Texture.Name, out var tex, out bool flipped))
        {
            // Crop the texture to the widget's shape instead of stretching it.
            float ta = tex.Width / (float)tex.Height, ra = r.Width / MathF.Max(1f, r.Height);
            // Keeps the centre and trims the longer direction: a 200 by 100 texture in a square
            // widget uses the 100 by 100 region starting at x 50.
            var src = ta > ra
                ? new Rectangle((tex.Width - tex.Height * ra) / 2, 0, tex.Height * ra, tex.Height)
                : new Rectangle(0, (tex.Height - tex.Width / ra) / 2, tex.Width, tex.Width / ra);
            // The crop is centred, so mirroring it still covers the same part of the texture.
            if (flipped) src.Height = -src.Height;
            Raylib.DrawTexturePro(tex, src, r, Vector2.Zero, 0, Convert.ToRl(Tinted(raw.Color, tint)));
        }
        else if (raw.Texture != null && Enum.TryParse<Icon>(raw.Texture.Name, true, out var icon))
        {
            // Scenes may name a picture after one of our icons ("Lock", "SoundOff") instead of shipping a file.
            Icons.Draw(icon, new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), MathF.Min(r.Width, r.Height), Convert.ToRl(Tinted(raw.Color, tint)));
        }
        else if (raw.Texture != null && missing.Add(raw.Texture.Name) && !IsCameraTarget(raw.Texture.Name))
            log($"{raw.Object.Path}: no texture '{raw.Texture.Name}' under assets/textures and no camera draws into it");
        if (raw.OutlineWidth > 0f && raw.OutlineColor.A > 0f)
            Shapes.OutlineRounded(r, 0f, MathF.Max(1f, raw.OutlineWidth * scale), Convert.ToRl(raw.OutlineColor));
    }

    static void DrawJoystick(Joystick js, Rectangle r)
    {
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float rad = MathF.Min(r.Width, r.Height) / 2;
        var baseCol = Convert.ToRl(js.BaseColor);
        Raylib.DrawCircleV(c, rad, baseCol);
        Raylib.DrawRing(c, rad - MathF.Max(1.5f, rad * 0.04f), rad, 0, 360, 64, Convert.ToRl(js.KnobColor.WithAlpha(js.KnobColor.A * 0.6f)));
        var d = js.Direction;
        // Direction has Y up and the window has Y down, hence the minus. With a base radius of 100
        // and a range of 0.5, a direction of (0, 1) puts the knob 50 pixels above the centre.
        var knob = c + new Vector2(d.X, -d.Y) * rad * Math.Clamp(js.Range, 0.05f, 1f);
        float kr = rad * 0.42f;
        Raylib.DrawCircleV(knob + new Vector2(0, kr * 0.08f), kr, new RlColor(0, 0, 0, 50));
        Raylib.DrawCircleV(knob, kr, Convert.ToRl(js.KnobColor));
    }

    void DrawText(Text t, Rectangle r, float scale)
    {
        if (string.IsNullOrEmpty(t.Content)) return;
        Texts++;
        var font = fonts.Get(t.Bold);
        float size = MathF.Max(4f, t.FontSize * scale);
        var lines = Wrap(font, t.Content, size, r.Width);
        float lineH = size * 1.12f;
        // Centres the block of lines, then each line's text within its spacing. Size 20 gives 22.4
        // per line, so two lines in a 100 high box start 28.8 down. Too many lines spill equally
        // above and below.
        float y = r.Y + (r.Height - lineH * lines.Length) / 2 + (lineH - size) / 2;
        var col = Convert.ToRl(t.Color);
        var outline = t.OutlineWidth > 0f && t.OutlineColor.A > 0f ? Convert.ToRl(t.OutlineColor) : (RlColor?)null;
        float ow = MathF.Max(1f, t.OutlineWidth * scale);
        foreach (var line in lines)
        {
            float x = t.Align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.Width - fonts.Measure(font, line, size).X,
                _ => r.X + (r.Width - fonts.Measure(font, line, size).X) / 2,
            };
            // Only the drawn position is rounded to whole pixels; y keeps its fraction, so
            // rounding errors do not add up over the lines.
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            if (outline is { } oc)
            {
                // The outline is eight copies of the line, 45 degrees apart at the outline's
                // width, with the real text drawn over them. An outlined line therefore costs nine
                // draws.
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4;
                    fonts.Draw(font, line, at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * ow, size, oc);
                }
            }
            fonts.Draw(font, line, at, size, col);
            y += lineH;
        }
    }

    // Word wrap to the label's width; explicit line breaks always break.
    string[] Wrap(Font font, string text, float size, float width)
    {
        // A line that fits needs no cache entry: labels that change each frame then cost nothing.
        if (!text.Contains('\n') && fonts.Measure(font, text, size).X <= width)
        {
            oneLine[0] = text;
            return oneLine;
        }
        // Rounding lets tiny changes in scale share an entry: sizes 18.04 and 18 give the same
        // key.
        var key = (text, MathF.Round(size, 1), MathF.Round(width));
        if (wrapped.TryGetValue(key, out var lines)) return lines;
        var result = new List<string>();
        foreach (var para in text.Split('\n'))
        {
            // A paragraph without spaces cannot be broken and may run past the width. An empty one
            // is kept as a blank line.
            if (fonts.Measure(font, para, size).X <= width || !para.Contains(' ')) { result.Add(para); continue; }
            var line = "";
            foreach (var word in para.Split(' '))
            {
                var next = line.Length == 0 ? word : line + " " + word;
                // A word is always accepted on an empty line, so one wider than the label gets its
                // own line and no empty line is added before it.
                if (line.Length > 0 && fonts.Measure(font, next, size).X > width)
                {
                    result.Add(line);
                    line = word;
                }
                else line = next;
            }
            result.Add(line);
        }
        if (wrapped.Count > 2048) wrapped.Clear();
        return wrapped[key] = result.ToArray();
    }
}

/// <summary>Filled and outlined rounded rectangles with a vertical gradient, straight into rlgl.</summary>
internal static class Shapes
{
    /// <summary>
    /// Steps per quarter circle. Each corner has one point more than this, so the outline spans
    /// hold 9 × 4 = 36 points; Outline fills exactly that many.
    /// </summary>
    const int CornerSegments = 8;

    public static void FillRounded(Rectangle r, float radius, RlColor top, RlColor bottom)
    {
        if (radius < 0.5f)
        {
            Raylib.DrawRectangleGradientV((int)MathF.Round(r.X), (int)MathF.Round(r.Y), (int)MathF.Round(r.Width), (int)MathF.Round(r.Height), top, bottom);
            return;
        }
        Span<Vector2> pts = stackalloc Vector2[(CornerSegments + 1) * 4];
        Outline(r, radius, pts);
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        // The default texture is a single white pixel, so the vertex colours come through
        // unchanged.
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        // A fan around the centre, one triangle per outline edge; the modulo joins the last point
        // to the first.
        for (int i = 0; i < pts.Length; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Length];
            Vertex(centre, r, top, bottom);
            Vertex(b, r, top, bottom);
            Vertex(a, r, top, bottom);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Vertex(Vector2 p, Rectangle r, RlColor top, RlColor bottom)
    {
        // The blend depends only on height within the rectangle, so the triangles meet without
        // seams: halfway down, red 200 over red 100 gives 150.
        float t = Math.Clamp((p.Y - r.Y) / MathF.Max(1f, r.Height), 0f, 1f);
        Rlgl.Color4ub((byte)(top.R + (bottom.R - top.R) * t), (byte)(top.G + (bottom.G - top.G) * t), (byte)(top.B + (bottom.B - top.B) * t), (byte)(top.A + (bottom.A - top.A) * t));
        Rlgl.Vertex2f(p.X, p.Y);
    }

    public static void OutlineRounded(Rectangle r, float radius, float width, RlColor col)
    {
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2);
        Span<Vector2> outer = stackalloc Vector2[(CornerSegments + 1) * 4];
        Span<Vector2> inner = stackalloc Vector2[(CornerSegments + 1) * 4];
        Outline(r, radius, outer);
        var ir = new Rectangle(r.X + width, r.Y + width, MathF.Max(0, r.Width - 2 * width), MathF.Max(0, r.Height - 2 * width));
        // Taking the width off the radius keeps the band equally thick around corners: radius 10
        // and width 2 give an inner radius of 8.
        Outline(ir, MathF.Max(0f, radius - width), inner);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        // Both outlines have the same number of points at the same angles, so equal indices face
        // each other and two triangles fill each gap.
        for (int i = 0; i < outer.Length; i++)
        {
            int j = (i + 1) % outer.Length;
            Rlgl.Vertex2f(outer[i].X, outer[i].Y); Rlgl.Vertex2f(inner[i].X, inner[i].Y); Rlgl.Vertex2f(outer[j].X, outer[j].Y);
            Rlgl.Vertex2f(outer[j].X, outer[j].Y); Rlgl.Vertex2f(inner[i].X, inner[i].Y); Rlgl.Vertex2f(inner[j].X, inner[j].Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // The rounded outline clockwise on screen from the top-left corner's arc.
    static void Outline(Rectangle r, float radius, Span<Vector2> pts)
    {
        radius = MathF.Max(0f, MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2));
        ReadOnlySpan<Vector2> centres =
        [
            new(r.X + radius, r.Y + radius), new(r.X + r.Width - radius, r.Y + radius),
            new(r.X + r.Width - radius, r.Y + r.Height - radius), new(r.X + radius, r.Y + r.Height - radius),
        ];
        int k = 0;
        for (int c = 0; c < 4; c++)
        {
            // Angles grow clockwise because Y points down. The first arc runs from due left to
            // straight up, and each next corner starts a quarter turn later; the straight sides
            // are just the joins between arcs.
            float start = MathF.PI + c * MathF.PI / 2;
            for (int s = 0; s <= CornerSegments; s++)
            {
                float a = start + s * (MathF.PI / 2) / CornerSegments;
                pts[k++] = centres[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
        }
    }
}
