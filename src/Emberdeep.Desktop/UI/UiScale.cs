namespace Emberdeep.Desktop.UI;

/// <summary>
/// How the widget layer fits a window: screens are laid out for a 1080-unit-tall view whose width
/// follows the window's shape, then drawn scaled by <see cref="Factor"/>. Text is rasterised at
/// <see cref="FontResolution"/> so glyphs land close to one texel per screen pixel instead of being
/// resampled.
/// </summary>
public readonly record struct UiScale(float Factor, int LayoutWidth, int LayoutHeight, float FontResolution)
{
    public const int ReferenceHeight = 1080;

    /// <summary>Below this the layout stops shrinking (a window dragged tiny, or minimised to zero).</summary>
    public const float MinimumFactor = 0.25f;

    /// <summary>Font resolutions are snapped to this many steps per unit, so a resize drag rebuilds fonts only now and then.</summary>
    public const int FontSteps = 24;

    public static UiScale For(int pixelWidth, int pixelHeight)
    {
        pixelWidth = Math.Max(pixelWidth, 0);
        pixelHeight = Math.Max(pixelHeight, 0);
        float factor = Math.Max((float)pixelHeight / ReferenceHeight, MinimumFactor);
        int width = (int)MathF.Round(pixelWidth / factor);
        int height = (int)MathF.Round(pixelHeight / factor);
        float fonts = MathF.Round(factor * FontSteps) / FontSteps;
        return new UiScale(factor, width, height, fonts);
    }
}
