/*
 * Plays a user's mouse against real widgets in a shared test window and checks which of them
 * react. Each test passes its body to the fixture's Run, which executes it on the window's thread
 * and blocks until it ends; an assertion failing there surfaces in the waiting test. A body
 * attaches content, shows it and runs a few frames before it reads positions or clicks. Afterwards
 * the fixture detaches the screens and restores the window size, but views registered on the host
 * stay, so an id can be registered by one test in this class only.
 */
using Emberdeep.Desktop.UI;
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;

namespace Emberdeep.Desktop.Tests.UI;

/// <summary>Input routing and refitting with a real device: only what the player's clicks and drags reach is checked.</summary>
public class UiHostWidgetTests : IClassFixture<UiGameFixture>
{
    private readonly UiGameFixture _window;

    public UiHostWidgetTests(UiGameFixture window) => _window = window;

    /// <summary>
    /// Takes the middle in the widget's own coordinates and converts it to global ones. Bounds come
    /// from layout, so frames must have run since the widget was attached.
    /// </summary>
    private static Point CentreOf(Widget widget) => widget.ToGlobal(new Point(widget.Bounds.Width / 2, widget.Bounds.Height / 2));

    [GraphicsFact]
    public void A_modal_screen_takes_the_clicks_meant_for_the_screen_below_until_it_starts_hiding() => _window.Run(game =>
    {
        var ui = game.Ui;
        int clicks = 0;
        var play = ui.Theme.Primary("Play");
        play.HorizontalAlignment = HorizontalAlignment.Center;
        play.VerticalAlignment = VerticalAlignment.Center;
        play.Click += (_, _) => clicks++;
        var menu = ui.Attach("MainMenu", new Panel { Widgets = { play } });
        var popup = ui.Attach("Options", new Panel(), isModal: true);
        menu.Show(0f);
        game.Frames(2);
        var centre = CentreOf(play);

        game.Click(centre);
        Assert.Equal(1, clicks);

        // A click takes six frames, all early in the fade-in: the popup must block from the moment
        // it is shown, not once it is fully visible.
        popup.Show(0.5f);
        game.Click(centre);
        Assert.Equal(1, clicks);

        popup.Hide(0.5f);
        // Still being visible here proves that input is released when hiding begins, not when it
        // ends.
        Assert.True(popup.IsVisible);
        game.Click(centre);
        Assert.Equal(2, clicks);
    });

    [GraphicsFact]
    public void A_drag_across_the_strip_moves_it_on_without_clicking_the_card_under_the_pointer() => _window.Run(game =>
    {
        var ui = game.Ui;
        int clicks = 0;
        var strip = new SnapScrollView(ui) { Width = 1200, Height = 300, Spacing = 40, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center };
        for (int i = 0; i < 4; i++)
        {
            var card = ui.Theme.Secondary("Card " + i);
            card.Width = 500;
            card.Click += (_, _) => clicks++;
            strip.AddItem(card);
        }

        var snaps = new List<int>();
        // Subscribed before the strip is attached, so the list also catches the snap to item 0
        // from the first layout.
        strip.Scroller.Snapped += snaps.Add;
        ui.Attach("Cards", new Panel { Widgets = { strip } }).Show(0f);
        game.Frames(2);
        Assert.Equal(new[] { 0 }, snaps);

        var start = CentreOf(strip.GetItem(0));
        game.MoveTo(start);
        game.Press();
        // Eight moves of 30 add up to 240 pixels. Going in small steps, with two frames each,
        // makes it a drag rather than one leap of the pointer.
        for (int step = 1; step <= 8; step++)
        {
            game.MoveTo(new Point(start.X - (step * 30), start.Y));
        }

        game.Release();
        // Ninety frames give the strip 1.5 seconds to settle.
        game.Frames(90);

        Assert.Equal(new[] { 0, 1 }, snaps);
        Assert.Equal(0, clicks);

        // The card now in the middle is the next one, and a plain click on it lands.
        Assert.Equal(start, CentreOf(strip.GetItem(1)));
        game.Click(start);
        Assert.Equal(1, clicks);
    });

    [GraphicsFact]
    public void After_a_resize_text_is_drawn_from_glyphs_made_for_the_new_size() => _window.Run(game =>
    {
        var ui = game.Ui;
        var label = ui.Theme.Body("Enemies defeated: 12");
        ui.Attach("GameOver", new Panel { Widgets = { label } }).Show(0f);
        game.Frames(1);
        var before = label.Font;

        game.Resize(1920, 1080);
        // The expected scale comes from the size the device reports, not from the size asked for.
        var pp = game.GraphicsDevice.PresentationParameters;
        var expected = UiScale.For(pp.BackBufferWidth, pp.BackBufferHeight);

        Assert.Equal(expected, ui.Scale);
        Assert.Equal(expected.FontResolution, ui.Theme.Fonts.Resolution);
        Assert.NotSame(before, label.Font);
        // A new font object isn't enough: the label must hold the very one the theme now hands
        // out.
        Assert.Same(ui.Theme.Font(UiFontFace.Body, UiTheme.BodySize), label.Font);
        Assert.Equal(UiScale.ReferenceHeight, ui.Desktop.Widgets[0].Bounds.Height);
    });

    private sealed class PauseScreen
    {
        public int Resumes;

        public void Resume() => Resumes++;
    }

    [GraphicsFact]
    public void A_screen_attaches_through_the_view_registered_for_its_id() => _window.Run(game =>
    {
        var ui = game.Ui;
        // The view builder captures nothing and gets its screen as an argument, so one
        // registration can serve any PauseScreen instance.
        ui.RegisterView<PauseScreen>("Pause", static (screen, theme) =>
        {
            var resume = theme.Primary("Resume");
            resume.HorizontalAlignment = HorizontalAlignment.Center;
            resume.VerticalAlignment = VerticalAlignment.Center;
            resume.Click += (_, _) => screen.Resume();
            return new Panel { Widgets = { resume } };
        }, isModal: true);
        var pause = new PauseScreen();
        Engine.UI.IUiHost host = ui;

        var view = host.Attach("Pause", pause);
        Assert.NotNull(view);
        Assert.True(view!.IsModal);
        view.Show(0f);
        game.Frames(2);
        var resume = ((Panel)ui.ContentOf(view)!).Widgets[0];
        game.Click(CentreOf(resume));
        Assert.Equal(1, pause.Resumes);

        // An unknown id gives null, whereas a known id with the wrong screen type, or a second
        // registration of the same id, throws.
        Assert.Null(host.Attach("Rate", pause));
        Assert.Throws<ArgumentException>(() => host.Attach("Pause", new object()));
        Assert.Throws<ArgumentException>(() => ui.RegisterView<PauseScreen>("Pause", static (_, _) => new Panel()));

        host.Detach(view);
        Assert.Equal(0, ui.Screens.Count);
    });
}
