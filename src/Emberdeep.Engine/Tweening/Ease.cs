namespace Emberdeep.Engine.Tweening;

/// <summary>How a tween's progress maps onto its value between start (0) and end (1).</summary>
public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,

    /// <summary>Passes the end by about 10% before settling on it.</summary>
    OutBack,
}

/// <summary>The built-in eases as functions; tweens call this, and so may anything else that eases by hand.</summary>
public static class Easing
{
    private const float BackOvershoot = 1.70158f;

    /// <summary>
    /// The eased value of a progress in 0…1. Progress outside that range is clamped first, so every ease
    /// returns exactly 0 at the start and exactly 1 at the end.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (!(t > 0f))
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        switch (ease)
        {
            case Ease.InSine:
                return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine:
                return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1f) * 0.5f;
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return 1f - ((1f - t) * (1f - t));
            case Ease.InOutQuad:
                if (t < 0.5f)
                {
                    return 2f * t * t;
                }
                else
                {
                    float u = (-2f * t) + 2f;
                    return 1f - (u * u * 0.5f);
                }

            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                {
                    float u = 1f - t;
                    return 1f - (u * u * u);
                }

            case Ease.InOutCubic:
                if (t < 0.5f)
                {
                    return 4f * t * t * t;
                }
                else
                {
                    float u = (-2f * t) + 2f;
                    return 1f - (u * u * u * 0.5f);
                }

            case Ease.OutBack:
                {
                    float u = t - 1f;
                    return 1f + ((BackOvershoot + 1f) * u * u * u) + (BackOvershoot * u * u);
                }

            default:
                return t;
        }
    }
}
