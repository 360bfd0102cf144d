using System.Numerics;

namespace Emberdeep.Engine.Input;

/// <summary>
/// A rectangle of the screen in fractions of its size (0,0 top left; 1,1 bottom right), so it keeps its
/// meaning when the window is resized. Edges are inclusive on the left and top, exclusive on the right
/// and bottom, so two regions that share an edge never both claim a point.
/// </summary>
public readonly record struct ScreenRegion(float Left, float Top, float Right, float Bottom)
{
    public static ScreenRegion FullScreen => new(0f, 0f, 1f, 1f);

    /// <summary>The strip from the left edge to <paramref name="widthFraction"/> of the width, full height.</summary>
    public static ScreenRegion LeftPart(float widthFraction) => new(0f, 0f, widthFraction, 1f);

    /// <summary>Whether a pixel position lies in the region of a screen of the given pixel size; never for an empty screen.</summary>
    public bool Contains(Vector2 pixel, Vector2 screenSize)
    {
        if (!(screenSize.X > 0f) || !(screenSize.Y > 0f))
        {
            return false;
        }

        float x = pixel.X / screenSize.X;
        float y = pixel.Y / screenSize.Y;
        return x >= Left && x < Right && y >= Top && y < Bottom;
    }
}
