using Emberdeep.Engine;

namespace Emberdeep.Game.Core;

/// <summary>
/// Why start-up stopped (a configuration asset that is missing or does not load, named with its file), or
/// null; kept per runtime, so the menus and the host can say so without knowing what starts the game.
/// </summary>
public static class Startup
{
    public static string? Error
    {
        get => Runtime.Current.Service<State>().Error;
        set => Runtime.Current.Service<State>().Error = value;
    }

    private sealed class State
    {
        public string? Error { get; set; }
    }
}
