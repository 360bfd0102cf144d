using Emberdeep.Game.Core;

namespace Emberdeep.Game.Services;

/// <summary>
/// The interstitial side of advertising as the run uses it. There is no ad kit yet: nothing is ever
/// available unless <see cref="InterstitialAdIsAvailable"/> is set, and a shown interstitial stays up until
/// <see cref="CloseInterstitial"/>.
/// </summary>
public sealed class AdsManager : SingletonComponent<AdsManager>
{
    /// <summary>An interstitial may be shown now.</summary>
    public bool InterstitialAdIsAvailable { get; set; }

    /// <summary>The interstitial cooldown clock is stopped.</summary>
    public bool InterstitialAdCooldownPaused { get; private set; }

    public bool IsShowingInterstitial { get; private set; }

    /// <summary>Raised when an interstitial was closed, or failed to show.</summary>
    public event Action? OnInterstitialAdClosed;

    /// <summary>Raised on every <see cref="PauseInterstitialAd"/> call with its argument.</summary>
    public event Action<bool>? InterstitialPauseRequested;

    public void PauseInterstitialAd(bool pause)
    {
        InterstitialAdCooldownPaused = pause;
        InterstitialPauseRequested?.Invoke(pause);
    }

    /// <summary>Shows an interstitial when one is available; answers whether one is now showing.</summary>
    public bool ShowInterstitialAd()
    {
        if (!InterstitialAdIsAvailable || IsShowingInterstitial)
        {
            return false;
        }

        InterstitialAdIsAvailable = false;
        IsShowingInterstitial = true;
        return true;
    }

    /// <summary>The player closed the interstitial.</summary>
    public void CloseInterstitial()
    {
        if (!IsShowingInterstitial)
        {
            return;
        }

        IsShowingInterstitial = false;
        OnInterstitialAdClosed?.Invoke();
    }

    protected override void Awake() => ClaimInstance();
}
