using System.Collections;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Run;

namespace Emberdeep.Game.UI;

/// <summary>
/// The screen that covers every scene change. It keeps the fade state (<see cref="Alpha"/> of the cover,
/// <see cref="ContentAlpha"/> of its label and spinner) on game time; the desktop host draws it. Lives for
/// the whole process.
/// </summary>
public sealed class LoadingScreen : SingletonComponent<LoadingScreen>, ILoadingCover
{
    private const float CoverFadeIn = 0.5f;
    private const float ContentFadeIn = 0.25f;
    private const float ContentFadeOut = 0.05f;
    private const float CoverFadeOut = 0.2f;

    private readonly List<Action> _pendingShown = new();
    private bool _canvasOn;

    /// <summary>Show at once, without callback, when created.</summary>
    public bool ShowOnAwake;

    /// <summary>Opacity of the cover, 0 to 1.</summary>
    public float Alpha { get; private set; }

    /// <summary>Opacity of the label and spinner, 0 to 1.</summary>
    public float ContentAlpha { get; private set; }

    /// <summary>The screen is switched on (showing, or fading in or out).</summary>
    public bool IsActive() => _canvasOn;

    /// <summary>Switches the screen on and fades it in; <paramref name="callback"/> runs once it is fully opaque.</summary>
    public void Show(Action? callback)
    {
        if (callback is not null)
        {
            _pendingShown.Add(callback);
        }

        _canvasOn = true;
        StopAllRoutines();
        StartRoutine(ShowSequence());
    }

    /// <summary>Fades the screen out and switches it off, then runs <paramref name="callback"/>. A show in progress is abandoned with its callbacks.</summary>
    public void Hide(Action? callback)
    {
        _pendingShown.Clear();
        StopAllRoutines();
        StartRoutine(HideSequence(callback));
    }

    protected override void Awake()
    {
        if (!ClaimInstance())
        {
            return;
        }

        if (ShowOnAwake)
        {
            Show(null);
        }
    }

    private IEnumerator ShowSequence()
    {
        if (Alpha < 1f)
        {
            yield return Fade(true, Alpha, 1f, CoverFadeIn);
        }

        yield return Fade(false, ContentAlpha, 1f, ContentFadeIn);
        if (_pendingShown.Count == 0)
        {
            yield break;
        }

        // A callback may show or hide again; it must not see or run the callbacks of that later request.
        var callbacks = _pendingShown.ToArray();
        _pendingShown.Clear();
        for (int i = 0; i < callbacks.Length; i++)
        {
            callbacks[i]();
        }
    }

    private IEnumerator HideSequence(Action? callback)
    {
        yield return Fade(false, ContentAlpha, 0f, ContentFadeOut);
        yield return Fade(true, Alpha, 0f, CoverFadeOut);
        _canvasOn = false;
        callback?.Invoke();
    }

    private IEnumerator Fade(bool cover, float from, float to, float duration)
    {
        float t = 0f;
        while (t < duration)
        {
            yield return null;
            t += Runtime.Time.DeltaTime;
            float value = from + ((to - from) * Math.Clamp(t / duration, 0f, 1f));
            if (cover)
            {
                Alpha = value;
            }
            else
            {
                ContentAlpha = value;
            }
        }
    }
}
