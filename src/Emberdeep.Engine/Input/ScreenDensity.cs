namespace Emberdeep.Engine.Input;

/// <summary>
/// Turns lengths authored in physical units into screen pixels. Platforms that cannot tell their
/// density report 0 (or nonsense); those get <see cref="DefaultDotsPerInch"/>, so an authored swipe
/// length never collapses to zero pixels.
/// </summary>
public static class ScreenDensity
{
    public const float DefaultDotsPerInch = 96f;

    /// <summary>The density to use: the reported one when it is a positive finite number, otherwise the default.</summary>
    public static float Resolve(float dotsPerInch) => float.IsFinite(dotsPerInch) && dotsPerInch > 0f ? dotsPerInch : DefaultDotsPerInch;

    public static float InchesToPixels(float inches, float dotsPerInch) => inches * Resolve(dotsPerInch);

    public static float MillimetresToPixels(float millimetres, float dotsPerInch) => millimetres / 25.4f * Resolve(dotsPerInch);
}
