namespace Emberdeep.Engine.UI;

/// <summary>One screen on a <see cref="ScreenStack"/>: created hidden and transparent.</summary>
public sealed class Screen : IScreenView
{
    /// <summary>Share of a fade-in after which the screen's own input comes on.</summary>
    public const float InputOnAt = 0.75f;

    // TODO(#4): the fade is a local linear stand-in; run it as a real-time tween once the tween library lands.
    private FadeDirection _fade;
    private float _from;
    private float _to;
    private float _elapsed;
    private float _duration;

    internal Screen(ScreenStack stack, string id)
    {
        Stack = stack;
        Id = id;
    }

    private enum FadeDirection
    {
        None,
        In,
        Out,
    }

    public string Id { get; }

    public ScreenStack Stack { get; }

    public bool IsModal { get; set; }

    public bool IsShowing { get; private set; }

    public bool IsVisible { get; private set; }

    public bool AcceptsInput { get; private set; }

    public bool BlocksInput { get; private set; }

    public float Alpha { get; private set; }

    public bool IsFading => _fade != FadeDirection.None;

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
        Begin(FadeDirection.In, 1f, fadeSeconds);
    }

    public void Hide(float fadeSeconds)
    {
        CompleteFade();
        IsShowing = false;
        BlocksInput = false;
        AcceptsInput = false;
        Begin(FadeDirection.Out, 0f, fadeSeconds);
    }

    public void CompleteFade()
    {
        if (_fade == FadeDirection.None)
        {
            return;
        }

        Alpha = _to;
        if (_fade == FadeDirection.In)
        {
            AcceptsInput = true;
        }
        else
        {
            IsVisible = false;
        }

        _fade = FadeDirection.None;
    }

    internal void Advance(float seconds)
    {
        if (_fade == FadeDirection.None)
        {
            return;
        }

        _elapsed += seconds;
        if (_elapsed >= _duration)
        {
            CompleteFade();
            return;
        }

        float t = _elapsed / _duration;
        Alpha = _from + ((_to - _from) * t);
        if (_fade == FadeDirection.In && t >= InputOnAt)
        {
            AcceptsInput = true;
        }
    }

    private void Begin(FadeDirection direction, float to, float seconds)
    {
        _fade = direction;
        _from = Alpha;
        _to = to;
        _elapsed = 0f;
        _duration = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        if (_duration == 0f)
        {
            CompleteFade();
        }
    }
}
