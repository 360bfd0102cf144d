/*
 * Keeps a Myra widget tree in step with whichever menu or run screen object the game currently
 * has. The owner calls Update repeatedly; it looks the screen objects up, rebuilds a panel when
 * the object behind it changes, and then copies that object's state into the widgets. Input flows
 * the other way: button clicks go through Run, and the public debug methods enter the runtime
 * themselves. The `_shown` fields remember what was last written, so unchanged values cost no new
 * text, and BuildRun resets several of them because fresh widgets start out blank.
 */
using System.Globalization;
using Emberdeep.Engine;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Run;
using Emberdeep.Game.UI;
using Emberdeep.Game.Units;
using Emberdeep.Desktop.UI;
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
    private readonly Runtime _runtime;
    private readonly UiTheme _theme;
    /// <summary>
    /// Supplied by the caller and shared with it; this class adds and removes just its own panels
    /// and the cover.
    /// </summary>
    private readonly Panel _root;
    private readonly Panel _cover;
    private Widget? _menuPanel;
    private Widget? _runPanel;
    private Label? _energy;
    private Label? _status;
    private Label? _level;
    private Button? _play;
    /// <summary>
    /// Position in this list equals the dungeon's index in the menu, which Update relies on when it
    /// refreshes names and enabled states; the challenge list works the same way.
    /// </summary>
    private readonly List<Button> _dungeonButtons = new();
    private readonly List<Button> _challengeButtons = new();
    private static readonly UnitType[] s_spawnable = SpawnableKinds();
    /// <summary>
    /// An index into s_spawnable, not an enum value. IndexOf gives -1 when the kind is absent, and
    /// Max turns that into the first entry.
    /// </summary>
    private int _spawnKind = Math.Max(0, Array.IndexOf(s_spawnable, UnitType.Spider));
    private Label? _debug;
    private Label? _hint;
    private Widget? _reviveOffer;
    private Label? _revivePlace;
    private TitleLabel? _reviveCountdown;
    private Widget? _gameOver;
    private TitleLabel? _gameOverTitle;
    private Label? _gameOverPlace;
    private Label? _gameOverKills;
    /// <summary>
    /// -1 stands for "nothing shown yet", here and in the other counters that start at -1, so the
    /// first real value differs and gets written.
    /// </summary>
    private int _shownCountdown = -1;
    private readonly string _controlsHint;
    private ValueBar? _heroHealth;
    /// <summary>
    /// Held as a plain object because it is compared by reference to notice a floor change, and its
    /// content is not read.
    /// </summary>
    private object? _shownFloor;
    private int _shownSpawnKind = -1;
    private int _shownLevelNumber = int.MinValue;
    private int _shownHealth = -1;
    private int _shownMaxHealth = -1;
    private int _coverAlpha = -1;
    /// <summary>
    /// The screen objects the present panels were built for; comparing them with the fresh lookup
    /// tells Update when to rebuild.
    /// </summary>
    private PlaceholderMenu? _menu;
    private PlaceholderRunScreen? _run;

    /// <param name="controlsHint">The controls as the tutorial reminds a new player of them; empty for none.</param>
    public PlaceholderUi(Runtime runtime, UiTheme theme, Panel root, string controlsHint = "")
    {
        _runtime = runtime;
        _controlsHint = controlsHint;
        _theme = theme;
        _root = root;
        _cover = new Panel { Background = new SolidBrush(Color.Black), Visible = false };
        _root.Widgets.Add(_cover);
    }

    /// <summary>Set when the menu's Quit was pressed; the window closes.</summary>
    public bool QuitRequested { get; private set; }

    public void Update()
    {
        // The lookups below take no runtime argument, so this instance's runtime has to be the
        // current one while they run.
        using var scope = _runtime.MakeCurrent();
        var menu = SceneObject.FindObjectOfType<PlaceholderMenu>();
        // A menu takes precedence: while one exists the run is treated as absent, which also
        // removes a run panel left from before.
        var run = menu is null ? SceneObject.FindObjectOfType<PlaceholderRunScreen>() : null;
        // Identity matters because the button handlers capture the object they were built with; a
        // new menu of the same type needs new buttons, or clicks would reach the old one.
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
            SetText(_status, _menu.StatusLine);
            SetText(_play?.Content as Label, _menu.PlayLabel);
            for (int i = 0; i < _dungeonButtons.Count; i++)
            {
                var label = _dungeonButtons[i].Content as Label;
                bool selected = _menu.SelectedDungeonIndex == i;
                // The marker is part of the label text, so moving the selection from dungeon 0 to
                // 1 rewrites two labels and leaves the rest alone.
                SetText(label, (selected ? "» " : string.Empty) + _menu.DungeonName(i));
                _dungeonButtons[i].Enabled = _menu.IsDungeonSelectable(i);
            }

            for (int i = 0; i < _challengeButtons.Count; i++)
            {
                _challengeButtons[i].Enabled = _menu.IsChallengeUnlocked(i);
            }

            if (_menu.HasRequestedQuit)
            {
                // Latched: nothing in this class sets it back to false, so the owner may check it
                // at any time after this update.
                QuitRequested = true;
            }
        }

        if (_run is not null)
        {
            // The floor's texts change with the floor and the debug line with the chosen kind: build them only then.
            var levels = LevelManager.GetInstance();
            var floor = levels?.GetCurrentLevelConfig();
            // With no level manager the number falls back to the field's own starting value, so it
            // does not count as a change by itself.
            int levelNumber = levels?.CurrentLevelNumber ?? int.MinValue;
            // Either difference is enough: a floor configuration may stay the same object while
            // the level number moves on, and the label shows both.
            if (!ReferenceEquals(floor, _shownFloor) || levelNumber != _shownLevelNumber)
            {
                _shownFloor = floor;
                _shownLevelNumber = levelNumber;
                SetText(_level, $"{_run.DungeonName}   {_run.FloorName}   {_run.LevelLabel}");
            }

            if (_spawnKind != _shownSpawnKind)
            {
                _shownSpawnKind = _spawnKind;
                SetText(_debug, $"F6 spawn 5 × {s_spawnable[_spawnKind]}   F7 hit nearby enemies   F8 next kind   F9 next weapon");
            }

            ShowHeroHealth();

            // The controls are recalled in the tutorial only: a player who finished it knows them.
            if (_hint is not null)
            {
                _hint.Visible = _controlsHint.Length > 0 && levels?.IsPlayingTutorial() == true;
            }

            ShowRunEnd(_run);
        }

        var loading = LoadingScreen.GetInstance();
        // An absent or inactive loading screen counts as fully transparent, whatever alpha it last
        // had.
        float alpha = loading is null || !loading.IsActive() ? 0f : loading.Alpha;
        _cover.Visible = alpha > 0.001f;
        // Comparing the 0 to 255 step instead of the float skips changes too small to show: 0.500
        // and 0.501 both give 127.
        int coverAlpha = (int)(alpha * 255);
        if (coverAlpha != _coverAlpha)
        {
            // A new brush only when the fade moved, not every frame.
            _coverAlpha = coverAlpha;
            _cover.Background = new SolidBrush(new Color(0, 0, 0, coverAlpha));
        }
        if (_cover.Visible)
        {
            // Keep the cover on top of whatever screen was added after it.
            _root.Widgets.Remove(_cover);
            _root.Widgets.Add(_cover);
        }
    }

    /// <summary>The hero's health on the run screen; the bar changes only when the whole numbers do.</summary>
    private void ShowHeroHealth()
    {
        if (_heroHealth is null)
        {
            return;
        }

        // The hero reference can outlive the unit, so Exists is asked before its health is read;
        // without a living object the bar is hidden.
        var health = GameRules.MainPlayerUnit is { } hero && hero.Exists() ? hero.Health : null;
        _heroHealth.Visible = health is not null;
        if (health is null)
        {
            return;
        }

        // Rounding up keeps a sliver of health visible: 0.2 shows as 1, and 0 appears just when
        // health is zero or below.
        int current = (int)MathF.Ceiling(Math.Max(0f, health.CurrentHealth));
        int maximum = (int)MathF.Ceiling(health.MaxHealth);
        if (current != _shownHealth || maximum != _shownMaxHealth)
        {
            _shownHealth = current;
            _shownMaxHealth = maximum;
            // The maximum passed on is at least 1 so the bar has a non-empty range, while the
            // remembered value stays unclamped for the comparison above.
            _heroHealth.Set(current, Math.Max(1, maximum));
        }
    }

    /// <summary>
    /// The revive offer while it is open, the game-over summary once it is up. Their texts are set when the
    /// screen opens (the floor and the kills do not change behind it) and the countdown when its second does.
    /// </summary>
    private void ShowRunEnd(PlaceholderRunScreen run)
    {
        // BuildRun creates both overlays together, so this guards the time before a run panel has
        // been built.
        if (_reviveOffer is null || _gameOver is null)
        {
            return;
        }

        bool offer = run.ReviveOfferOpen;
        // Visible still holds the previous update's state here, so this is true on the update in
        // which the offer opens; assigning Visible earlier would lose that moment.
        if (offer && !_reviveOffer.Visible)
        {
            SetText(_revivePlace, Place(run));
            // Forgetting the old number forces a write for each new offer, even if it opens on the
            // same second the last one closed on.
            _shownCountdown = -1;
        }

        _reviveOffer.Visible = offer;
        // Several updates fall within one second: while 4 seconds remain the text is written once,
        // and next when the value becomes 3.
        if (offer && run.ReviveSecondsLeft != _shownCountdown && _reviveCountdown is not null)
        {
            _shownCountdown = run.ReviveSecondsLeft;
            _reviveCountdown.Text = _shownCountdown.ToString(CultureInfo.InvariantCulture);
        }

        bool over = run.Screen == UIConfig.IDs.GameOver;
        // The same opening test as for the offer: the summary is filled once, before Visible is
        // set below.
        if (over && !_gameOver.Visible)
        {
            if (_gameOverTitle is not null)
            {
                _gameOverTitle.Text = run.GameOverTitle;
            }

            // The tutorial's summary leaves the place line empty.
            SetText(_gameOverPlace, LevelManager.GetInstance()?.IsPlayingTutorial() == true ? string.Empty : Place(run));
            SetText(_gameOverKills, run.EnemiesDefeated);
        }

        _gameOver.Visible = over;
    }

    /// <summary>
    /// Trim drops the separating spaces when either name is empty.
    /// </summary>
    private static string Place(PlaceholderRunScreen run) => $"{run.DungeonName}   {run.FloorName}".Trim();

    /// <summary>
    /// Stores the labels ShowRunEnd fills in later, and returns the overlay hidden. The place
    /// starts empty because it is read when the offer opens, not when the run panel is built.
    /// </summary>
    private Widget BuildReviveOffer(PlaceholderRunScreen run)
    {
        var stack = new VerticalStackPanel { Spacing = 12, HorizontalAlignment = HorizontalAlignment.Center };
        stack.Widgets.Add(Centered(_theme.Title("You have fallen")));
        _revivePlace = Centered(_theme.Body(string.Empty));
        stack.Widgets.Add(_revivePlace);
        _reviveCountdown = _theme.Title(PlaceholderRunScreen.ReviveCountdownSeconds.ToString(CultureInfo.InvariantCulture));
        stack.Widgets.Add(_reviveCountdown);
        var revive = MakeButton("Revive", () => { }, primary: true);
        revive.Enabled = run.CanRevive;
        stack.Widgets.Add(revive);
        stack.Widgets.Add(Centered(_theme.Caption("Reviving costs gems, and you have none yet.")));
        stack.Widgets.Add(MakeButton("Give up", () => Run(run.DeclineRevive)));
        return Framed(stack);
    }

    /// <summary>
    /// Title, place and kill count start empty; ShowRunEnd writes them when the game-over screen
    /// comes up, since they are not settled while the run is being built.
    /// </summary>
    private Widget BuildGameOver(PlaceholderRunScreen run)
    {
        var stack = new VerticalStackPanel { Spacing = 12, HorizontalAlignment = HorizontalAlignment.Center };
        _gameOverTitle = _theme.Title(string.Empty);
        stack.Widgets.Add(_gameOverTitle);
        stack.Widgets.Add(Centered(_theme.DividerImage()));
        _gameOverPlace = Centered(_theme.Body(string.Empty));
        stack.Widgets.Add(_gameOverPlace);
        _gameOverKills = Centered(_theme.Body(string.Empty));
        stack.Widgets.Add(_gameOverKills);
        stack.Widgets.Add(MakeButton("Continue", () => Run(run.ExitToMenu), primary: true));
        return Framed(stack);
    }

    /// <summary>A centred stone frame around <paramref name="content"/>, hidden until shown.</summary>
    private Panel Framed(Widget content)
    {
        var frame = _theme.Panel();
        frame.HorizontalAlignment = HorizontalAlignment.Center;
        frame.VerticalAlignment = VerticalAlignment.Center;
        frame.Padding = new Thickness(64, 40);
        frame.Widgets.Add(content);
        frame.Visible = false;
        return frame;
    }

    /// <summary>The debug key: completes the floor being played.</summary>
    public void CompleteFloor()
    {
        // Called from outside Update, so it has to make the runtime current itself; the other
        // debug commands that reach into the game do the same.
        using var scope = _runtime.MakeCurrent();
        DebugCommands.CompleteCurrentFloor();
    }

    /// <summary>Debug: a group of the chosen enemy kind around the hero.</summary>
    public void SpawnEnemies()
    {
        using var scope = _runtime.MakeCurrent();
        DebugCommands.SpawnEnemiesAroundHero(s_spawnable[_spawnKind], 5);
    }

    /// <summary>Debug: hurts every enemy near the hero.</summary>
    public void DamageEnemies()
    {
        using var scope = _runtime.MakeCurrent();
        DebugCommands.DamageNearbyEnemies(25f);
    }

    /// <summary>
    /// Wraps from the last kind to the first. It touches a field alone, so it needs no current
    /// runtime; the next Update with a run on screen sees the new index and rewrites the debug
    /// line.
    /// </summary>
    public void NextSpawnKind() => _spawnKind = (_spawnKind + 1) % s_spawnable.Length;

    public void NextHeroWeapon()
    {
        using var scope = _runtime.MakeCurrent();
        Game.Content.Combat.CombatContent.CycleHeroWeapon();
    }

    /// <summary>
    /// Lists the kinds the debug key can cycle through, leaving out None and All. NextSpawnKind
    /// divides by the length, so the result must not be empty.
    /// </summary>
    private static UnitType[] SpawnableKinds()
    {
        var kinds = new List<UnitType>();
        foreach (UnitType kind in Enum.GetValues<UnitType>())
        {
            if (kind is not UnitType.None and not UnitType.All)
            {
                kinds.Add(kind);
            }
        }

        return kinds.ToArray();
    }

    /// <summary>
    /// Replaces the panel held in a slot and updates the field through the reference; a null
    /// replacement just removes the old one.
    /// </summary>
    private void Swap(ref Widget? slot, Widget? next)
    {
        if (slot is not null)
        {
            _root.Widgets.Remove(slot);
        }

        slot = next;
        if (next is not null)
        {
            // Index 0 is the bottom of the drawing order, so a new panel goes beneath the loading
            // cover and anything else the root already holds.
            _root.Widgets.Insert(0, next);
        }
    }

    /// <summary>
    /// Builds the whole menu for one menu object and points the label and button fields at the new
    /// widgets. Names and counts are read here, so the number of buttons is fixed until another
    /// menu object appears; Update refreshes texts and enabled states.
    /// </summary>
    private Widget BuildMenu(PlaceholderMenu menu)
    {
        var stack = new VerticalStackPanel { Spacing = 12, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center };
        stack.Widgets.Add(Centered(_theme.Title("Emberdeep")));
        stack.Widgets.Add(Centered(_theme.DividerImage()));
        _energy = Centered(_theme.Caption(menu.EnergyText));
        stack.Widgets.Add(_energy);
        _play = MakeButton(menu.PlayLabel, () => Run(menu.Play), primary: true);
        stack.Widgets.Add(_play);
        var columns = new HorizontalStackPanel { Spacing = 40, HorizontalAlignment = HorizontalAlignment.Center };
        var dungeons = new VerticalStackPanel { Spacing = 10 };
        var challenges = new VerticalStackPanel { Spacing = 10 };
        columns.Widgets.Add(dungeons);
        columns.Widgets.Add(challenges);
        stack.Widgets.Add(columns);
        dungeons.Widgets.Add(Centered(_theme.Heading("Dungeon")));
        // The list outlives the panel, so buttons of an earlier menu must go or the indexes would
        // no longer match the dungeons.
        _dungeonButtons.Clear();
        for (int i = 0; i < menu.DungeonCount; i++)
        {
            // A for loop has one variable shared by its lambdas. Without this copy, with three
            // dungeons, each button would select index 3 once the loop had ended.
            int index = i;
            var button = MakeButton(menu.DungeonName(i), () => Run(() => menu.SelectDungeon(index)));
            _dungeonButtons.Add(button);
            dungeons.Widgets.Add(button);
        }

        _challengeButtons.Clear();
        if (menu.ChallengeCount > 0)
        {
            challenges.Widgets.Add(Centered(_theme.Heading("Challenges")));
        }

        for (int i = 0; i < menu.ChallengeCount; i++)
        {
            int index = i;
            var button = MakeButton(menu.ChallengeName(i), () => Run(() => menu.PlayChallenge(index)));
            _challengeButtons.Add(button);
            challenges.Widgets.Add(button);
        }

        stack.Widgets.Add(MakeButton("Quit", () => Run(menu.Quit)));
        _status = Centered(_theme.Caption(string.Empty));
        _status.TextColor = new Color(230, 120, 100);
        stack.Widgets.Add(_status);
        var frame = Framed(stack);
        // Framed returns its panel hidden, which suits the run overlays; the menu has to be
        // visible at once.
        frame.Visible = true;
        return frame;
    }

    /// <summary>
    /// Builds the run panel with its hint and two end-of-run overlays, mostly with empty texts. The
    /// Update that calls it goes on to fill them, as the run block follows the swap.
    /// </summary>
    private Widget BuildRun(PlaceholderRunScreen run)
    {
        var stack = new VerticalStackPanel { Spacing = 10, HorizontalAlignment = HorizontalAlignment.Left, VerticalAlignment = VerticalAlignment.Top, Margin = new Thickness(24) };
        _level = _theme.Body(string.Empty);
        stack.Widgets.Add(_level);
        _heroHealth = _theme.HealthBar(0f, 1f);
        _heroHealth.Width = 320;
        _heroHealth.HorizontalAlignment = HorizontalAlignment.Left;
        // The new bar was made with placeholder values, so the remembered ones are cleared.
        // Otherwise a second run starting at the same health, say 100 of 100, would look unchanged
        // and the bar would not be set.
        _shownHealth = _shownMaxHealth = -1;
        _shownFloor = null;
        _shownSpawnKind = -1;
        stack.Widgets.Add(_heroHealth);
        var row = new HorizontalStackPanel { Spacing = 8 };
        row.Widgets.Add(MakeButton("Complete floor (F5)", () => Run(() => run.CompleteFloor())));
        row.Widgets.Add(MakeButton("Leave run", () => Run(run.ExitToMenu)));
        stack.Widgets.Add(row);
        _debug = _theme.Caption(string.Empty);
        stack.Widgets.Add(_debug);
        _hint = _theme.Body(_controlsHint);
        _hint.HorizontalAlignment = HorizontalAlignment.Center;
        _hint.VerticalAlignment = VerticalAlignment.Bottom;
        _hint.Margin = new Thickness(24, 0, 24, 28);
        _hint.Visible = false;
        _reviveOffer = BuildReviveOffer(run);
        _gameOver = BuildGameOver(run);
        // A plain panel stacks its children on top of one another, so the order of adding is the
        // drawing order: the overlays come last to cover the run's buttons and hint.
        var screen = new Panel();
        screen.Widgets.Add(stack);
        screen.Widgets.Add(_hint);
        screen.Widgets.Add(_reviveOffer);
        screen.Widgets.Add(_gameOver);
        return screen;
    }

    /// <summary>
    /// Click handlers run when the UI processes input, outside Update's scope, so each call into
    /// the game made by a button is wrapped here.
    /// </summary>
    private void Run(Action action)
    {
        using var scope = _runtime.MakeCurrent();
        action();
    }

    /// <summary>
    /// Returns the widget with its own type, so a label can be centred and stored in a Label field
    /// in one expression.
    /// </summary>
    private static T Centered<T>(T widget)
        where T : Widget
    {
        widget.HorizontalAlignment = HorizontalAlignment.Center;
        return widget;
    }

    private Button MakeButton(string text, Action click, bool primary = false)
    {
        var button = primary ? _theme.Primary(text) : _theme.Secondary(text);
        button.Width = 400;
        button.HorizontalAlignment = HorizontalAlignment.Center;
        button.Click += (_, _) => click();
        return button;
    }

    /// <summary>
    /// Accepts null because some labels exist just while their panel has been built, and `Content
    /// as Label` can yield null. Equal text is not assigned again, which lets Update call this each
    /// time without disturbing the widget.
    /// </summary>
    private static void SetText(Label? label, string text)
    {
        if (label is not null && label.Text != text)
        {
            label.Text = text;
        }
    }
}
