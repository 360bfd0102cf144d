/*
 * Checks how a window size becomes a UI scale, layout size and font resolution.
 */
using Emberdeep.Desktop.UI;

namespace Emberdeep.Desktop.Tests.UI;

public class UiScaleTests
{
    /// <summary>
    /// The height alone sets the factor: 768 / 1080 = 0.7111, so 1024 pixels become 1440 units.
    /// Font resolution is rounded to whole steps: 0.7111 × 24 = 17.07 gives 17.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.6667f, 1920, 1080, 16)]
    [InlineData(1920, 1080, 1f, 1920, 1080, 24)]
    [InlineData(2560, 1440, 1.3333f, 1920, 1080, 32)]
    [InlineData(3440, 1440, 1.3333f, 2580, 1080, 32)]
    [InlineData(1024, 768, 0.7111f, 1440, 1080, 17)]
    public void Layout_keeps_1080_units_of_height_and_the_window_shape(int w, int h, float factor, int layoutW, int layoutH, int fontSteps)
    {
        var scale = UiScale.For(w, h);

        Assert.Equal(factor, scale.Factor, 3);
        Assert.Equal(layoutW, scale.LayoutWidth);
        Assert.Equal(layoutH, scale.LayoutHeight);
        Assert.Equal(fontSteps / (float)UiScale.FontSteps, scale.FontResolution, 5);
    }

    /// <summary>
    /// A height of 100 would give 0.093, so the minimum factor applies there too.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(800, 0)]
    [InlineData(-5, -5)]
    [InlineData(640, 100)]
    public void A_tiny_or_empty_window_never_divides_by_zero(int w, int h)
    {
        var scale = UiScale.For(w, h);

        Assert.Equal(UiScale.MinimumFactor, scale.Factor);
        Assert.True(scale.LayoutWidth >= 0 && scale.LayoutHeight >= 0);
        Assert.True(scale.FontResolution > 0f);
    }
}
