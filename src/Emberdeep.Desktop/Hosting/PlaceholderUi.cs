using Emberdeep.Engine;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core.Seams;
using Emberdeep.Game.Run;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;

namespace Emberdeep.Desktop.Hosting;

/// <summary>
/// Draws the stand-in menu and run screen until the real screens exist: it finds the game's
/// <see cref="PlaceholderMenu"/> or <see cref="PlaceholderRunScreen"/> each frame and shows buttons bound to
/// their methods, plus the loading cover. Labels are rebuilt only when their text changes.
/// </summary>
internal sealed class PlaceholderUi
{
    private static readonly Color Stone = new(28, 25, 30, 235);
    private static readonly Color Gold = new(214, 170, 92);
    private static readonly Color Parchment = new(232, 220, 196);

    private readonly Runtime _runtime;
    private readonly FontSystem? _fonts;
    private readonly Panel _root;
    private readonly Panel _cover;
    private Widget? _menuPanel;
    private Widget? _runPanel;
    private Label? _energy;
    private Label? _status;
    private Label? _level;
    private Button? _play;
    private readonly List<Button> _dungeonButtons = new();
    private readonly List<Button> _challengeButtons = new();
    private PlaceholderMenu? _menu;
    private PlaceholderRunScreen? _run;

    public PlaceholderUi(Runtime runtime, FontSystem? fonts, Panel root)
    {
        _runtime = runtime;
        _fonts = fonts;
        _root = root;
        _cover = new Panel { Background = new SolidBrush(Color.Black), Visible = false };
        _root.Widgets.Add(_cover);
    }

    /// <summary>Set when the menu's Quit was pressed; the window closes.</summary>
    public bool QuitRequested { get; private set; }

    public void Update()
    {
        using var scope = _runtime.MakeCurrent();
        var menu = SceneObject.FindObjectOfType<PlaceholderMenu>();
        var run = menu is null ? SceneObject.FindObjectOfType<PlaceholderRunScreen>() : null;
        if (!ReferenceEquals(menu, _menu))
        {
            _menu = menu;
            Swap(ref _menuPanel, menu is null ? null : BuildMenu(menu));
        }

        if (!ReferenceEquals(run, _run))
        {
            _run = run;
            Swap(ref _runPanel, run is null ? null : BuildRun(run));
        }

        if (_menu is not null)
        {
            SetText(_energy, _menu.EnergyText);
            SetText(_status, _menu.StartupError ?? _menu.Status);
            SetText(_play?.Content as Label, _menu.PlayLabel);
            for (int i = 0; i < _dungeonButtons.Count; i++)
            {
                var label = _dungeonButtons[i].Content as Label;
                bool selected = _menu.SelectedDungeonIndex == i;
                SetText(label, (selected ? "» " : string.Empty) + _menu.DungeonName(i));
                _dungeonButtons[i].Enabled = _menu.IsDungeonSelectable(i);
            }

            for (int i = 0; i < _challengeButtons.Count; i++)
            {
                _challengeButtons[i].Enabled = _menu.IsChallengeUnlocked(i);
            }

            if (_menu.HasRequestedQuit)
            {
                QuitRequested = true;
            }
        }

        if (_run is not null)
        {
            SetText(_level, $"{_run.DungeonName} · {_run.FloorName}   {_run.LevelLabel}");
        }

        var loading = LoadingScreen.GetInstance();
        float alpha = loading is null || !loading.IsActive() ? 0f : loading.Alpha;
        _cover.Visible = alpha > 0.001f;
        _cover.Background = new SolidBrush(new Color(0, 0, 0, (int)(alpha * 255)));
        if (_cover.Visible)
        {
            // Keep the cover on top of whatever screen was added after it.
            _root.Widgets.Remove(_cover);
            _root.Widgets.Add(_cover);
        }
    }

    /// <summary>The debug key: completes the floor being played.</summary>
    public void CompleteFloor()
    {
        using var scope = _runtime.MakeCurrent();
        DebugCommands.CompleteCurrentFloor();
    }

    private void Swap(ref Widget? slot, Widget? next)
    {
        if (slot is not null)
        {
            _root.Widgets.Remove(slot);
        }

        slot = next;
        if (next is not null)
        {
            _root.Widgets.Insert(0, next);
        }
    }

    private Widget BuildMenu(PlaceholderMenu menu)
    {
        var stack = new VerticalStackPanel { Spacing = 10, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center };
        stack.Widgets.Add(Text("EMBERDEEP", 44, Gold));
        _energy = Text(menu.EnergyText, 20, Parchment);
        stack.Widgets.Add(_energy);
        _play = MakeButton(menu.PlayLabel, () => Run(menu.Play));
        stack.Widgets.Add(_play);
        stack.Widgets.Add(Text("Dungeon", 20, Gold));
        _dungeonButtons.Clear();
        for (int i = 0; i < menu.DungeonCount; i++)
        {
            int index = i;
            var button = MakeButton(menu.DungeonName(i), () => Run(() => menu.SelectDungeon(index)));
            _dungeonButtons.Add(button);
            stack.Widgets.Add(button);
        }

        _challengeButtons.Clear();
        if (menu.ChallengeCount > 0)
        {
            stack.Widgets.Add(Text("Challenges", 20, Gold));
        }

        for (int i = 0; i < menu.ChallengeCount; i++)
        {
            int index = i;
            var button = MakeButton(menu.ChallengeName(i), () => Run(() => menu.PlayChallenge(index)));
            _challengeButtons.Add(button);
            stack.Widgets.Add(button);
        }

        stack.Widgets.Add(MakeButton("Quit", () => Run(menu.Quit)));
        _status = Text(string.Empty, 18, new Color(230, 120, 100));
        stack.Widgets.Add(_status);
        return Framed(stack);
    }

    private Widget BuildRun(PlaceholderRunScreen run)
    {
        var stack = new VerticalStackPanel { Spacing = 8, HorizontalAlignment = HorizontalAlignment.Left, VerticalAlignment = VerticalAlignment.Top, Margin = new Thickness(16) };
        _level = Text(string.Empty, 22, Parchment);
        stack.Widgets.Add(_level);
        var row = new HorizontalStackPanel { Spacing = 8 };
        row.Widgets.Add(MakeButton("Complete floor (F5)", () => Run(() => run.CompleteFloor())));
        row.Widgets.Add(MakeButton("Leave run", () => Run(run.ExitToMenu)));
        stack.Widgets.Add(row);
        return stack;
    }

    private void Run(Action action)
    {
        using var scope = _runtime.MakeCurrent();
        action();
    }

    private Widget Framed(Widget content)
    {
        var frame = new Panel
        {
            Background = new SolidBrush(Stone),
            Border = new SolidBrush(Gold),
            BorderThickness = new Thickness(2),
            Padding = new Thickness(32, 24),
            HorizontalAlignment = HorizontalAlignment.Center,
            VerticalAlignment = VerticalAlignment.Center,
        };
        frame.Widgets.Add(content);
        return frame;
    }

    private Label Text(string text, int size, Color color)
    {
        var label = new Label { Text = text, TextColor = color, HorizontalAlignment = HorizontalAlignment.Center };
        if (_fonts is not null)
        {
            label.Font = _fonts.GetFont(size);
        }

        return label;
    }

    private Button MakeButton(string text, Action click)
    {
        var button = new Button
        {
            Content = Text(text, 22, Parchment),
            Width = 300,
            Padding = new Thickness(8, 6),
            HorizontalAlignment = HorizontalAlignment.Center,
            Background = new SolidBrush(new Color(52, 44, 40)),
            OverBackground = new SolidBrush(new Color(82, 66, 50)),
            PressedBackground = new SolidBrush(new Color(110, 84, 52)),
        };
        button.Click += (_, _) => click();
        return button;
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null && label.Text != text)
        {
            label.Text = text;
        }
    }
}
