using Raylib_cs;
using Salvo.Engine.Rendering;

namespace Salvo.Desktop.Drawing;

/// <summary>
/// Owns every GPU resource of the window (one owner each: raylib handles are plain structs and a
/// second unload is a double free). Everything is made lazily on the main thread and freed
/// before the window closes.
/// </summary>
internal sealed class Resources : IDisposable
{
    readonly string textureRoot;
    readonly Action<string> log;
    readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    readonly Dictionary<string, RenderTexture2D> targets = new(StringComparer.Ordinal);
    readonly Dictionary<(PrimitiveMesh, int), Mesh> meshes = new();

    public Resources(string assetRoot, Action<string> log)
    {
        textureRoot = Path.Combine(assetRoot, "textures");
        this.log = log;
        var img = Raylib.GenImageGradientRadial(64, 64, 0f, Raylib_cs.Color.White, Raylib_cs.Color.Blank);
        Puff = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(Puff, TextureFilter.Bilinear);
        var px = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        White = Raylib.LoadTextureFromImage(px);
        Raylib.UnloadImage(px);
    }

    /// <summary>A soft round dot for particles.</summary>
    public Texture2D Puff { get; }

    /// <summary>A white pixel for untextured draws.</summary>
    public Texture2D White { get; }

    /// <summary>A primitive mesh at a level of detail (0 is the full one).</summary>
    public Mesh Mesh(PrimitiveMesh kind, int lod = 0)
    {
        if (!Meshes.HasLods(kind)) lod = 0;
        if (!meshes.TryGetValue((kind, lod), out var m))
        {
            m = Meshes.Build(kind, lod);
            meshes[(kind, lod)] = m;
        }
        return m;
    }

    /// <summary>The render target of a camera, (re)made at the asked size.</summary>
    public RenderTexture2D Target(string name, int width, int height)
    {
        width = Math.Clamp(width, 8, 4096);
        height = Math.Clamp(height, 8, 4096);
        if (targets.TryGetValue(name, out var rt))
        {
            if (rt.Texture.Width == width && rt.Texture.Height == height) return rt;
            Raylib.UnloadRenderTexture(rt);
        }
        rt = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        targets[name] = rt;
        return rt;
    }

    readonly HashSet<string> mipmapped = new(StringComparer.Ordinal);

    /// <summary>
    /// A texture by name: a camera's render target (drawn upside down) or an image file. Mipmaps
    /// are made only for textures on 3D surfaces (<paramref name="onSurface"/>), seen at many sizes;
    /// the interface draws its pictures near their own size, and making mipmaps on first use was
    /// most of a menu's first frame under software drawing.
    /// </summary>
    public bool TryGet(string name, out Texture2D texture, out bool flipped, bool onSurface = false)
    {
        if (targets.TryGetValue(name, out var rt))
        {
            texture = rt.Texture;
            flipped = true;
            return true;
        }
        flipped = false;
        if (!textures.TryGetValue(name, out var t))
        {
            t = LoadFile(name);
            textures[name] = t;
        }
        texture = t ?? default;
        if (t is { } tex && onSurface && mipmapped.Add(name))
        {
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            textures[name] = tex;
            texture = tex;
        }
        return t != null;
    }

    Texture2D? LoadFile(string name)
    {
        if (name.Contains("..", StringComparison.Ordinal)) return null;
        foreach (var ext in new[] { "", ".png", ".jpg", ".qoi", ".bmp" })
        {
            var p = Path.Combine(textureRoot, name + ext);
            if (!File.Exists(p)) continue;
            var tex = Raylib.LoadTexture(p);
            if (!Raylib.IsTextureValid(tex))
            {
                log($"cannot load the texture '{p}'");
                return null;
            }
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
            return tex;
        }
        return null;
    }

    public void Dispose()
    {
        foreach (var m in meshes.Values) Raylib.UnloadMesh(m);
        meshes.Clear();
        foreach (var t in textures.Values) if (t is { } tex) Raylib.UnloadTexture(tex);
        textures.Clear();
        foreach (var rt in targets.Values) Raylib.UnloadRenderTexture(rt);
        targets.Clear();
        Raylib.UnloadTexture(Puff);
        Raylib.UnloadTexture(White);
    }
}
