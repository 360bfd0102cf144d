/*
 * Pins down the numbers behind easing, from the bare functions and authored curves up to tweens
 * that use them. The first tests call Easing.Evaluate and EaseCurve.Evaluate directly; the later
 * ones step a TweenHost and read what reached the widget, so a fault in the maths can be told from
 * one in the tween. Curves with unusable keys must be refused on construction.
 */
using Emberdeep.Engine.Tweening;

namespace Emberdeep.Engine.Tests.Tweening;

public sealed class EasingTests
{
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBack, 0.9f, 1.0143142f)]
    public void Eases_take_their_shapes(Ease ease, float t, float expected)
    {
        // Compared to five decimals. InOutQuad at 0.25, for example, gives 2 × 0.25² = 0.125, and
        // OutBack may go above 1.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }

    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        // Walks the enum itself, so an ease added later is tested at its ends without a change
        // here.
        foreach (Ease ease in Enum.GetValues<Ease>())
        {
            data.Add(ease);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_exactly_at_0_and_ends_exactly_at_1_even_past_the_ends(Ease ease)
    {
        // These comparisons have no tolerance: a tween must land on its end value exactly, even
        // for eases built on sines. Input outside 0 to 1 is held at the nearer end, and NaN counts
        // as 0.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.125f, 0.5f)]
    [InlineData(0.25f, 1f)]
    [InlineData(0.625f, 0.5f)]
    [InlineData(1f, 0f)]
    [InlineData(3f, 0f)]
    public void An_authored_curve_runs_straight_between_its_keys_and_holds_its_end_keys_outside_them(float t, float expected)
    {
        // Rises to 1 at 0.25 and falls back to 0 at 1. At 0.625 it is halfway down, (0.625 - 0.25)
        // / 0.75 = 0.5, so the value is 0.5.
        var punch = new EaseCurve(new[] { new CurveKey(0f, 0f), new CurveKey(0.25f, 1f), new CurveKey(1f, 0f) });

        Assert.Equal(expected, punch.Evaluate(t), 5);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5, 15f)]
    [InlineData(Ease.OutQuad, 0.5, 17.5f)]
    [InlineData(Ease.InCubic, 0.5, 11.25f)]
    [InlineData(Ease.OutBack, 0.5, 20.876975f)]
    [InlineData(Ease.OutBack, 1.0, 20f)]
    public void A_tween_follows_its_ease(Ease ease, double seconds, float expected)
    {
        using var host = new TweenHost();
        var widget = new Widget();
        host.Tweens.FromTo(widget, static (w, a) => w.Alpha = a, 10f, 20f, 1f).SetEase(ease);

        // The eased share is applied to the range without clamping: OutBack at 0.5 gives 10 + 10 ×
        // 1.0876975 = 20.876975, beyond the end value of 20.
        host.Step(seconds);

        Assert.Equal(expected, widget.Alpha, 4);
    }

    [Fact]
    public void A_tween_on_a_curve_that_comes_back_ends_where_the_curve_ends()
    {
        using var host = new TweenHost();
        var widget = new Widget();
        // The last key is 0, so the tween finishes on its start value: 1 + 0.5 × 0 = 1, not 1.5.
        var pop = new EaseCurve(new[] { new CurveKey(0f, 0f), new CurveKey(0.5f, 1f), new CurveKey(1f, 0f) });
        host.Tweens.FromTo(widget, static (w, a) => w.WriteAlpha(a), 1f, 1.5f, 1f).SetEase(pop);

        host.Run(1.0, 0.25);

        Assert.Equal(new[] { 1.25f, 1.5f, 1.25f, 1f }, widget.AlphaWrites);
    }

    public static TheoryData<string, CurveKey[]> BadCurves => new()
    {
        { "no keys", Array.Empty<CurveKey>() },
        { "keys out of order", new[] { new CurveKey(0.5f, 0f), new CurveKey(0.2f, 1f) } },
        { "time not a number", new[] { new CurveKey(float.NaN, 0f) } },
        { "endless value", new[] { new CurveKey(0f, 0f), new CurveKey(1f, float.PositiveInfinity) } },
    };

    [Theory]
    [MemberData(nameof(BadCurves))]
    public void A_curve_with_bad_keys_is_refused(string _, CurveKey[] keys)
    {
        // The constructor has to name its own parameter in the error, whichever rule the keys
        // break.
        var thrown = Assert.Throws<ArgumentException>(() => new EaseCurve(keys));

        Assert.Equal("keys", thrown.ParamName);
    }
}
