using System.Numerics;

namespace Salvo.Engine.Rendering;

/// <summary>The runtime's built-in meshes, each one unit in size (box 1 x 1 x 1, sphere diameter 1, cylinder and capsule height 2 as usual, plane 10 x 10, quad 1 x 1 facing -z).</summary>
public enum PrimitiveMesh { Box, Sphere, Cylinder, Capsule, Plane, Quad, Cone, Wedge }

/// <summary>Draws a primitive mesh at its object's transform with a simple lit material.</summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveMesh Mesh = PrimitiveMesh.Box;

    public Color Color = Color.White;

    /// <summary>Light the surface gives off by itself (added after lighting).</summary>
    public Color Emission = Color.Black;

    /// <summary>Optional image under assets/textures.</summary>
    public TextureRef? Texture;

    /// <summary>Offset of the mesh from the object's origin, in the object's frame.</summary>
    public Vector3 Offset;

    /// <summary>Extra size of the mesh on top of the object's scale.</summary>
    public Vector3 Size = Vector3.One;

    /// <summary>Unlit (sky domes, muzzle flashes).</summary>
    public bool Unlit;

    public bool Enabled { get; set; } = true;

    internal override bool ResetForReuse()
    {
        ResetComponent();
        Mesh = PrimitiveMesh.Box;
        Color = Color.White;
        Emission = Color.Black;
        Texture = null;
        Offset = default;
        Size = Vector3.One;
        Unlit = false;
        Enabled = true;
        return true;
    }
}

/// <summary>The sun: one directional light along its object's +z, with the ambient light of the scene.</summary>
public sealed class Light : Component
{
    public Color Color = new(1f, 0.96f, 0.88f);

    public float Intensity = 1f;

    public Color Ambient = new(0.42f, 0.46f, 0.55f);

    public bool Enabled { get; set; } = true;
}

/// <summary>Sky and fog of a scene (the first active one counts).</summary>
public sealed class SceneEnvironment : Component
{
    public Color SkyTop = new(0.24f, 0.45f, 0.78f);

    public Color SkyHorizon = new(0.72f, 0.82f, 0.92f);

    public Color FogColor = new(0.72f, 0.8f, 0.88f);

    /// <summary>Distance at which fog starts and where it is complete, in metres.</summary>
    public float FogStart = 120f;

    public float FogEnd = 600f;
}
