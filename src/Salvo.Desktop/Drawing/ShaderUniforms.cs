using System.Numerics;
using Raylib_cs;

namespace Salvo.Desktop.Drawing;

/// <summary>Uniform and attribute lookup shared by our shaders, and the sun they all read.</summary>
internal static class ShaderUniforms
{
    // A misspelt or optimised-away name gives -1 silently: fail at start-up instead of drawing wrong.
    public static int Uniform(Shader shader, string what, string name)
    {
        int loc = Raylib.GetShaderLocation(shader, name);
        if (loc < 0) throw new InvalidOperationException($"the {what} shader has no uniform '{name}'");
        return loc;
    }

    public static int Attribute(Shader shader, string what, string name)
    {
        int loc = Raylib.GetShaderLocationAttrib(shader, name);
        if (loc < 0) throw new InvalidOperationException($"the {what} shader has no attribute '{name}'");
        return loc;
    }
}

/// <summary>The sun and ambient light, under the same uniform names in every shader that is lit.</summary>
internal readonly struct SunUniforms(Shader shader, string what)
{
    readonly int sunDir = ShaderUniforms.Uniform(shader, what, "sunDir");
    readonly int sunColor = ShaderUniforms.Uniform(shader, what, "sunColor");
    readonly int ambient = ShaderUniforms.Uniform(shader, what, "ambient");

    /// <summary>Light in raylib directions, set once a frame.</summary>
    public void Set(Shader shader, Vector3 directionRl, Vector3 color, Vector3 ambientColor)
    {
        Raylib.SetShaderValue(shader, sunDir, Vector3.Normalize(directionRl), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, sunColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, ambient, ambientColor, ShaderUniformDataType.Vec3);
    }
}
