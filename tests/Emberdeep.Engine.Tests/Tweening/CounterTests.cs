/*
 * Checks that counter tweens call their setter only when the whole number to show changes, and
 * that they finish on the exact end value. Each test collects the values written while the host
 * steps past the duration.
 */
using Emberdeep.Engine.Tweening;

namespace Emberdeep.Engine.Tests.Tweening;

public sealed class CounterTests : IDisposable
{
    private readonly TweenHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0, 4, new[] { 0, 1, 2, 3, 4 })]
    [InlineData(3, 0, new[] { 3, 2, 1, 0 })]
    [InlineData(7, 7, new[] { 7 })]
    public void A_counter_writes_only_when_the_shown_number_changes(int start, int end, int[] expected)
    {
        var shown = new List<int>();
        _host.Tweens.Counter(shown.Add, start, end, 1f);

        _host.Run(1.5, 0.05);

        Assert.Equal(expected, shown);
    }

    [Theory]
    [InlineData(0, 1_000_000, Ease.OutQuad)]
    [InlineData(250, 1_234_567, Ease.Linear)]
    [InlineData(0, 99, Ease.OutBack)]
    public void A_counter_on_a_text_rebuilds_it_only_on_change_and_ends_on_the_exact_amount(int start, int end, Ease ease)
    {
        var label = new Widget();
        var texts = new List<string>();
        _host.Tweens.Counter(label, (w, v) =>
        {
            w.Text = v.ToString(System.Globalization.CultureInfo.InvariantCulture);
            texts.Add(w.Text);
        }, start, end, 1.5f).SetEase(ease);

        _host.Run(2.0, 1.0 / 60.0);

        Assert.Equal(end.ToString(System.Globalization.CultureInfo.InvariantCulture), label.Text);
        // Only neighbours are compared, because OutBack runs past 99 and comes back, so a number
        // may rightly appear again later.
        for (int i = 1; i < texts.Count; i++)
        {
            Assert.NotEqual(texts[i - 1], texts[i]);
        }
    }
}
