using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;

namespace Emberdeep.Game.UI;

/// <summary>
/// Screen navigation of one scene, reduced to its bookkeeping: which of the scene's screens are open, in
/// opening order. The screens themselves (widgets, fades) are not built yet; the placeholder menu and run
/// screen read <see cref="ActiveUIs"/> to know what to show.
/// </summary>
public sealed class UIManager : SingletonComponent<UIManager>
{
    private readonly List<string> _activeUIs = new();

    /// <summary>Identifiers of the screens this scene holds; others are ignored. Set by the scene's builder.</summary>
    public List<string> Screens { get; } = new();

    /// <summary>Screens opened through the manager and not closed yet, in opening order.</summary>
    public IReadOnlyList<string> ActiveUIs => _activeUIs;

    /// <summary>The data the last shown screen was opened with.</summary>
    public object[]? LastData { get; private set; }

    /// <summary>Raised after the open screens changed.</summary>
    public event Action<UIManager>? ScreensChanged;

    /// <summary>The screen opened last and still open, or null.</summary>
    public string? TopScreen => _activeUIs.Count > 0 ? _activeUIs[^1] : null;

    public bool IsShowing(string id) => _activeUIs.Contains(id);

    public void ShowUI(string id, object[]? data = null)
    {
        if (!Screens.Contains(id))
        {
            return;
        }

        _activeUIs.Add(id);
        LastData = data;
        ScreensChanged?.Invoke(this);
    }

    public void HideUI(string id)
    {
        if (Screens.Contains(id) && _activeUIs.Remove(id))
        {
            ScreensChanged?.Invoke(this);
        }
    }

    /// <summary>Closes every open screen, then opens <paramref name="id"/>.</summary>
    public void ChangeUI(string id, object[]? data = null)
    {
        _activeUIs.Clear();
        ShowUI(id, data);
        if (!Screens.Contains(id))
        {
            ScreensChanged?.Invoke(this);
        }
    }

    protected override void Awake()
    {
        var stored = Singletons.Stored<UIManager>();
        if (stored is not null && !ReferenceEquals(stored, this))
        {
            SceneObject.Destroy(Owner);
            return;
        }

        Singletons.Set(this);
    }

    protected override void Start() => ChangeUI(UIConfig.IDs.MainMenu);

    protected override void OnDestroy() => Singletons.Release(this);
}
