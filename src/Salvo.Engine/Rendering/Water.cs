using System.Numerics;

namespace Salvo.Engine.Rendering;

/// <summary>
/// A water surface centred on its object, at its object's height: blue-green, moving in gentle
/// waves, lighter toward the viewer and the sun's glint, fading at its far edge to a colour of
/// its own so the horizon shows against the sky. Only drawn; colliders are separate.
/// </summary>
public sealed class Water : Component
{
    /// <summary>Width (x) and depth (z) in metres.</summary>
    public Vector2 Size = new(1000f, 1000f);

    /// <summary>Near water, seen from above.</summary>
    public Color ShallowColor = new(0.17f, 0.56f, 0.55f);

    /// <summary>Far water, and water seen at a grazing angle before the sky's reflection.</summary>
    public Color DeepColor = new(0.06f, 0.27f, 0.38f);

    /// <summary>Water over a floor a few metres down (toward the shore and over shoals).</summary>
    public Color ShoalColor = new(0.25f, 0.64f, 0.6f);

    /// <summary>Depth of the floor (the scene's height field) below which the water shows no shoal, metres.</summary>
    public float ShoalDepth = 9f;

    /// <summary>What the water fades to at the fog's end, where it meets the sky.</summary>
    public Color HorizonColor = new(0.3f, 0.5f, 0.6f);

    /// <summary>Crest height of the largest swell, metres.</summary>
    public float WaveHeight = 0.25f;

    /// <summary>Length of the largest swell, metres.</summary>
    public float WaveLength = 22f;
}
