/*
 * Begin and End bracket the drawing of one camera. Begin collects the effects that apply and, if
 * there are any, sizes the render textures and redirects drawing into the full-size one; End
 * leaves that texture, blurs a small copy if asked, and draws the result to the screen, through
 * the grade shader if there is one. End reads the texture and the Active list that Begin set up,
 * so it belongs only after a Begin that returned true. The textures are kept from frame to frame
 * and remade when the size changes.
 */
using System.Numerics;
using Raylib_cs;
using Salvo.Engine.Rendering;

namespace Salvo.Desktop.Drawing;

/// <summary>
/// The screen image effects of a camera: its view is drawn into a texture, blurred at a quarter of
/// the size (two-pass Gaussian, ping-pong) and/or regraded, then put on the screen. Without an
/// applying effect the view goes to the screen directly and this costs nothing.
/// </summary>
internal sealed class PostEffects : IDisposable
{
    /// <summary>
    /// The weights add up to 1 (0.2270270 + 2 × 0.3162162 + 2 × 0.0702703), so blurring keeps the
    /// brightness. The offsets fall between texels and lean on bilinear filtering to mix neighbours
    /// in one fetch.
    /// </summary>
    const string BlurFs = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        void main() {
            vec4 c = texture(texture0, fragTexCoord) * 0.2270270;
            c += (texture(texture0, fragTexCoord + texel * 1.3846154) + texture(texture0, fragTexCoord - texel * 1.3846154)) * 0.3162162;
            c += (texture(texture0, fragTexCoord + texel * 3.2307692) + texture(texture0, fragTexCoord - texel * 3.2307692)) * 0.0702703;
            finalColor = vec4(c.rgb, 1.0);
        }
        """;

    /// <summary>
    /// Saturation comes first, then contrast around mid grey, then brightness and tint, and the
    /// clamp last. With contrast 1.5 a channel at 0.7 becomes 0.8; brightness 1.5 then makes it
    /// 1.2, which is cut to 1.
    /// </summary>
    const string GradeFs = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 grade;
        uniform vec3 tint;
        out vec4 finalColor;
        void main() {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            float l = dot(c, vec3(0.299, 0.587, 0.114));
            c = mix(vec3(l), c, grade.x);
            c = (c - 0.5) * grade.y + 0.5;
            c *= grade.z * tint;
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;

    readonly Shader blur, grade;
    readonly int texelLoc, gradeLoc, tintLoc;
    /// <summary>
    /// These handles are valid only while made is true.
    /// </summary>
    RenderTexture2D view, small, swap;
    bool made;

    /// <summary>Effects applying to the camera being drawn, and every effect of the scene (reused lists).</summary>
    public readonly List<ImageEffect> Active = new();
    public readonly List<ImageEffect> All = new();

    public PostEffects()
    {
        blur = Raylib.LoadShaderFromMemory(null, BlurFs);
        grade = Raylib.LoadShaderFromMemory(null, GradeFs);
        // The names must match the uniforms declared in the shader sources above.
        texelLoc = Raylib.GetShaderLocation(blur, "texel");
        gradeLoc = Raylib.GetShaderLocation(grade, "grade");
        tintLoc = Raylib.GetShaderLocation(grade, "tint");
    }

    /// <summary>Sends the camera's view into a texture when an effect applies to it; false otherwise.</summary>
    public bool Begin(Camera cam, int w, int h)
    {
        ImageEffect.For(cam, Active, All);
        if (Active.Count == 0) return false;
        Size(w, h);
        Raylib.BeginTextureMode(view);
        return true;
    }

    void Size(int w, int h)
    {
        // The two small textures follow from the same w and h, so checking the full-size one is
        // enough.
        if (made && view.Texture.Width == w && view.Texture.Height == h) return;
        if (made) Release();
        view = Raylib.LoadRenderTexture(w, h);
        // 1920 × 1080 gives 480 × 270; the floor of 8 keeps a tiny view from rounding down to an
        // empty texture.
        small = Raylib.LoadRenderTexture(Math.Max(8, w / 4), Math.Max(8, h / 4));
        swap = Raylib.LoadRenderTexture(Math.Max(8, w / 4), Math.Max(8, h / 4));
        foreach (var t in new[] { view, small, swap }) Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        made = true;
    }

    /// <summary>Ends the view and draws it, through the effects, onto the screen.</summary>
    public void End(int w, int h)
    {
        Raylib.EndTextureMode();
        BlurEffect? blurFx = null;
        ColorCorrectionEffect? gradeFx = null;
        foreach (var e in Active)
        {
            // The first effect of each kind in Active wins; later ones of that kind are ignored.
            if (e is BlurEffect b) blurFx ??= b;
            else if (e is ColorCorrectionEffect c) gradeFx ??= c;
        }
        var source = view.Texture;
        if (blurFx != null)
        {
            Blit(view.Texture, small);
            // Scaled by height so the blur covers the same share of the picture at any resolution:
            // a 1080-line view has a 270-line copy, so a spread of 2 becomes 3 texels.
            float spread = MathF.Max(0.5f, blurFx.Spread) * (small.Texture.Height / 180f);
            // Each round goes across into swap and down back into small, so the result is in small
            // however many rounds run.
            for (int i = 0; i < Math.Clamp(blurFx.Iterations, 1, 8); i++)
            {
                Pass(small, swap, new Vector2(spread / small.Texture.Width, 0f));
                Pass(swap, small, new Vector2(0f, spread / small.Texture.Height));
            }
            source = small.Texture;
        }
        if (gradeFx != null)
        {
            Raylib.SetShaderValue(grade, gradeLoc, new Vector4(gradeFx.Saturation, gradeFx.Contrast, gradeFx.Brightness, 0f), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(grade, tintLoc, new Vector3(gradeFx.Tint.R, gradeFx.Tint.G, gradeFx.Tint.B), ShaderUniformDataType.Vec3);
            Raylib.BeginShaderMode(grade);
        }
        Draw(source, w, h);
        if (gradeFx != null) Raylib.EndShaderMode();
        // Laid on after the grade shader has ended, so the blur's tint is not regraded.
        if (blurFx != null && blurFx.Tint.A > 0f)
            Raylib.DrawRectangle(0, 0, w, h, Convert.ToRl(blurFx.Tint));
    }

    static void Blit(Texture2D from, RenderTexture2D to)
    {
        Raylib.BeginTextureMode(to);
        Draw(from, to.Texture.Width, to.Texture.Height);
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// The two textures must differ, as one is read while the other is drawn to. Ending the shader
    /// mode flushes the draw, so the next pass can set its own texel.
    /// </summary>
    void Pass(RenderTexture2D from, RenderTexture2D to, Vector2 texel)
    {
        Raylib.SetShaderValue(blur, texelLoc, texel, ShaderUniformDataType.Vec2);
        Raylib.BeginTextureMode(to);
        Raylib.BeginShaderMode(blur);
        Draw(from.Texture, to.Texture.Width, to.Texture.Height);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    // Render textures are stored upside down: the source rectangle flips them back.
    static void Draw(Texture2D t, int w, int h) =>
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);

    void Release()
    {
        Raylib.UnloadRenderTexture(view);
        Raylib.UnloadRenderTexture(small);
        Raylib.UnloadRenderTexture(swap);
        // Keeps Size and Dispose from unloading the same textures twice.
        made = false;
    }

    public void Dispose()
    {
        if (made) Release();
        Raylib.UnloadShader(blur);
        Raylib.UnloadShader(grade);
    }
}
