using Emberdeep.Game.Core;
using Emberdeep.Game.Run;

namespace Emberdeep.Game.UI;

/// <summary>The run's screens as the scene's screen manager and the surviving loading screen show them.</summary>
public sealed class ScreenRunScreens : IRunScreens
{
    public static readonly ScreenRunScreens Instance = new();

    private ScreenRunScreens()
    {
    }

    public ILoadingCover? Cover => LoadingScreen.GetInstance();

    public void ShowHud() => UIManager.GetInstance()?.ChangeUI(UIConfig.IDs.HUD);

    public void OfferRevive() => UIManager.GetInstance()?.ChangeUI(UIConfig.IDs.Revive);

    public void ShowGameOver() => UIManager.GetInstance()?.ChangeUI(UIConfig.IDs.GameOver, new object[] { false });
}
