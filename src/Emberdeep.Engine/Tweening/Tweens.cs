namespace Emberdeep.Engine.Tweening;

/// <summary>
/// The way to a runtime's <see cref="TweenManager"/>. The first call for a runtime makes its manager (or
/// takes the one already in its services) and registers it as a frame system, so its tweens step every
/// frame from then on.
/// </summary>
public static class Tweens
{
    /// <summary>The tween manager of <see cref="Runtime.Current"/>; throws when no runtime is current.</summary>
    public static TweenManager Current => Of(Runtime.Current);

    public static TweenManager Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        TweenManager manager = runtime.Service<TweenManager>();
        manager.Attach(runtime);
        return manager;
    }
}
