/*
 * Keeps the current screen size, which Resize updates in place.
 */
namespace Salvo.Engine;

/// <summary>Screen size in pixels.</summary>
public sealed class ScreenInfo(int width, int height)
{
    public int Width { get; internal set; } = width;

    public int Height { get; internal set; } = height;

    public void Resize(int width, int height)
    {
        // Never below 1: 0 by 720 becomes 1 by 720.
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
