using Emberdeep.Engine.Tweening;

namespace Emberdeep.Engine.UI;

/// <summary>One screen on a <see cref="ScreenStack"/>: created hidden and transparent.</summary>
public sealed class Screen : IScreenView
{
    /// <summary>Share of a fade-in after which the screen's own input comes on.</summary>
    public const float InputOnAt = 0.75f;

    private readonly Action _inputOn;
    private readonly Action _hidden;
    private Sequence _fade;

    internal Screen(ScreenStack stack, string id)
    {
        Stack = stack;
        Id = id;

        // Made once, so a show or hide allocates nothing once the tween pools are warm.
        _inputOn = () => AcceptsInput = true;
        _hidden = () => IsVisible = false;
    }

    public string Id { get; }

    public ScreenStack Stack { get; }

    public bool IsModal { get; set; }

    public bool IsShowing { get; private set; }

    public bool IsVisible { get; private set; }

    public bool AcceptsInput { get; private set; }

    public bool BlocksInput { get; private set; }

    public float Alpha { get; private set; }

    public bool IsFading => _fade.IsActive;

    /// <summary>Anything the host keeps with the screen (its widget tree).</summary>
    public object? Tag { get; set; }

    internal bool Detached { get; set; }

    public void Show(float fadeSeconds)
    {
        CompleteFade();
        IsShowing = true;
        IsVisible = true;
        BlocksInput = true;
        Stack.BringToFront(this);
        float seconds = Length(fadeSeconds);
        if (seconds == 0f)
        {
            Alpha = 1f;
            AcceptsInput = true;
            return;
        }

        var tweens = Stack.Tweens;
        _fade = tweens.Sequence()
            .Insert(0f, tweens.To(this, static s => s.Alpha, static (s, a) => s.Alpha = a, 1f, seconds).SetEase(Ease.Linear))
            .InsertCallback(InputOnAt * seconds, _inputOn)
            .UseRealTime()
            .SetId(this);
    }

    public void Hide(float fadeSeconds)
    {
        CompleteFade();
        IsShowing = false;
        BlocksInput = false;
        AcceptsInput = false;
        float seconds = Length(fadeSeconds);
        if (seconds == 0f)
        {
            Alpha = 0f;
            IsVisible = false;
            return;
        }

        var tweens = Stack.Tweens;
        _fade = tweens.Sequence()
            .Insert(0f, tweens.To(this, static s => s.Alpha, static (s, a) => s.Alpha = a, 0f, seconds).SetEase(Ease.Linear))
            .AppendCallback(_hidden)
            .UseRealTime()
            .SetId(this);
    }

    public void CompleteFade()
    {
        if (_fade.IsActive)
        {
            _fade.Complete();
        }

        _fade = default;
    }

    /// <summary>Stops a running fade where it is, without its remaining steps (the screen is leaving the stack).</summary>
    internal void StopFade()
    {
        _fade.Kill();
        _fade = default;
    }

    private static float Length(float seconds) => float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
}
