/*
 * Checks how screens fade in and out, when they take or block input, and how their order in the
 * stack decides who receives it. Each test gets a headless host and a stack from PausedGame, adds
 * screens, calls Show or Hide and steps whole frames. Game time stands still throughout, so a fade
 * that moves at all must be running on real time. With sixteen frames to the second, a 0.5 s fade
 * takes 8 frames and each one moves alpha by 0.125.
 */
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.UI;

namespace Emberdeep.Engine.Tests.UI;

public class ScreenStackTests
{
    // 1/16 s frames add up exactly in binary, so fade ends land on whole frames.
    private const double Frame = 1.0 / 16.0;

    /// <summary>
    /// The caller owns the returned host and must dispose it, which is why the tests wrap their
    /// body in a using block.
    /// </summary>
    private static (HeadlessHost Host, ScreenStack Stack) PausedGame()
    {
        var host = new HeadlessHost(frameSeconds: Frame);
        host.Runtime.Time.TimeScale = 0f;
        return (host, new ScreenStack(host.Runtime));
    }

    /// <summary>
    /// Own input comes on before the fade ends: still off at alpha 0.625, on at 0.75. The 20-frame
    /// row shows that the state holds once the fade is over.
    /// </summary>
    public static TheoryData<int, float, bool, bool> FadeInTimeline => new()
    {
        // frames after Show(0.5 s): alpha, own input on, still fading
        { 0, 0f, false, true },
        { 4, 0.5f, false, true },
        { 5, 0.625f, false, true },
        { 6, 0.75f, true, true },
        { 8, 1f, true, false },
        { 20, 1f, true, false },
    };

    [Theory]
    [MemberData(nameof(FadeInTimeline))]
    public void Fade_in_runs_on_real_time_while_the_game_is_paused(int frames, float alpha, bool input, bool fading)
    {
        var (host, stack) = PausedGame();
        using (host)
        {
            var screen = stack.Add("Pause");
            screen.Show(0.5f);
            host.Step(frames);

            Assert.Equal(alpha, screen.Alpha, 4);
            Assert.Equal(input, screen.AcceptsInput);
            Assert.Equal(fading, screen.IsFading);
            Assert.True(screen.IsVisible && screen.BlocksInput && screen.IsShowing);
            // Proves that the pause was real: the fade advanced although game time did not.
            Assert.Equal(0f, host.Runtime.Time.Time);
        }
    }

    [Fact]
    public void Fade_out_drops_input_at_once_and_stops_drawing_at_its_end()
    {
        var (host, stack) = PausedGame();
        using (host)
        {
            var screen = stack.Add("HUD");
            screen.Show(0f);
            // The asserts that follow run before any frame is stepped, so they show what Hide
            // changes within the call: input and blocking go at once, while drawing goes on.
            screen.Hide(0.5f);

            Assert.False(screen.IsShowing);
            Assert.False(screen.AcceptsInput);
            Assert.False(screen.BlocksInput);
            Assert.True(screen.IsVisible);

            // Seven of the fade's eight frames leave alpha at 1 - 7/8 = 0.125, so the screen must
            // still be drawn. The eighth brings it to 0 and hides it.
            host.Step(7);
            Assert.True(screen.IsVisible);
            Assert.Equal(0.125f, screen.Alpha, 4);

            host.Step(1);
            Assert.False(screen.IsVisible);
            Assert.Equal(0f, screen.Alpha);
        }
    }

    [Fact]
    public void Show_during_a_fade_out_completes_it_and_fades_in_from_transparent()
    {
        var (host, stack) = PausedGame();
        using (host)
        {
            var screen = stack.Add("Revive");
            screen.Show(0f);
            screen.Hide(0.5f);
            host.Step(4);
            Assert.Equal(0.5f, screen.Alpha, 4);

            // The running fade-out jumps to its end instead of turning round, so alpha drops from
            // 0.5 to 0 within the call and the new fade takes its full 8 frames.
            screen.Show(0.5f);
            Assert.Equal(0f, screen.Alpha);
            Assert.True(screen.IsVisible && screen.IsShowing);
            Assert.False(screen.AcceptsInput);

            host.Step(8);
            Assert.Equal(1f, screen.Alpha);
            Assert.True(screen.AcceptsInput);
        }
    }

    [Fact]
    public void Hide_during_a_fade_in_completes_it_and_fades_out_from_opaque()
    {
        var (host, stack) = PausedGame();
        using (host)
        {
            var screen = stack.Add("Options");
            screen.Show(0.5f);
            host.Step(2);

            // Two frames in, alpha is 0.25. Hide first completes the fade-in, so alpha jumps to 1,
            // and four of the eight frames later it is 0.5.
            screen.Hide(0.5f);
            Assert.Equal(1f, screen.Alpha);
            Assert.False(screen.AcceptsInput);

            host.Step(4);
            Assert.Equal(0.5f, screen.Alpha, 4);
        }
    }

    /// <summary>
    /// Zero, negative, NaN and infinite lengths all count as no fade. No frame is stepped, so Show
    /// and Hide must each reach their end state within the call.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_fade_without_a_usable_length_happens_at_once(float seconds)
    {
        var (host, stack) = PausedGame();
        using (host)
        {
            var screen = stack.Add("HUD");

            screen.Show(seconds);
            Assert.True(screen.AcceptsInput && screen.Alpha == 1f && !screen.IsFading);

            screen.Hide(seconds);
            Assert.False(screen.IsVisible || screen.IsFading);
        }
    }

    /// <summary>
    /// A screen receives input only if its own input is on and no blocking modal lies above it.
    /// During the modal's fade-in neither screen does, so a click can't reach the HUD meanwhile.
    /// </summary>
    [Fact]
    public void A_blocking_modal_screen_keeps_the_screens_below_it_from_input()
    {
        var (host, stack) = PausedGame();
        using (host)
        {
            var hud = stack.Add("HUD");
            var pause = stack.Add("Pause", isModal: true);
            hud.Show(0f);
            pause.Show(0.5f);

            // The modal blocks from the very start of its fade-in, before its own input is on.
            Assert.False(stack.ReceivesInput(hud));
            Assert.False(stack.ReceivesInput(pause));
            Assert.Same(pause, stack.TopModal());

            host.Step(8);
            Assert.True(stack.ReceivesInput(pause));
            Assert.False(stack.ReceivesInput(hud));

            // A hide releases the screens below at its start, while the modal is still fading out.
            pause.Hide(0.5f);
            Assert.True(pause.IsVisible);
            Assert.True(stack.ReceivesInput(hud));
            Assert.Null(stack.TopModal());
        }
    }

    [Fact]
    public void Showing_a_screen_raises_it_above_the_others()
    {
        var (host, stack) = PausedGame();
        using (host)
        {
            var menu = stack.Add("MainMenu");
            var popup = stack.Add("Options", isModal: true);
            popup.Show(0f);
            // Popup was added later and lies on top until this call moves menu to index 1. A modal
            // covers only what is below it, so menu receives input although popup is still
            // showing.
            menu.Show(0f);
            int version = stack.Version;

            Assert.Same(menu, stack[1]);
            Assert.Same(popup, stack[0]);
            Assert.True(stack.ReceivesInput(menu));

            // Showing a screen that is already shown and on top changes nothing, so the version
            // must stay the same.
            menu.Show(0f);
            Assert.Equal(version, stack.Version);
        }
    }

    [Fact]
    public void A_removed_screen_leaves_the_stack_and_no_longer_covers_others()
    {
        var (host, stack) = PausedGame();
        using (host)
        {
            var hud = stack.Add("HUD");
            var popup = stack.Add("Rate", isModal: true);
            hud.Show(0f);
            popup.Show(0f);

            Assert.True(stack.Remove(popup));
            // Removing a screen a second time reports false instead of throwing.
            Assert.False(stack.Remove(popup));
            Assert.False(stack.Contains(popup));
            Assert.Equal(1, stack.Count);
            Assert.True(stack.ReceivesInput(hud));
        }
    }

    [Fact]
    public void Fading_frames_allocate_nothing()
    {
        var (host, stack) = PausedGame();
        using (host)
        {
            // The array and the screens are made before measuring, so that only the work of
            // showing, hiding and stepping counts. Every third screen is modal, which gives the
            // input query covering screens to look at.
            var screens = new Screen[8];
            for (int i = 0; i < screens.Length; i++)
            {
                screens[i] = stack.Add("S" + i, isModal: i % 3 == 0);
            }

            // One round first, so the tween pools hold every fade the measured rounds need.
            ShowAndHide(host, screens);
            Assert.Equal(0, SteadyState.MinAllocatedBytes(() =>
            {
                ShowAndHide(host, screens);
                _ = stack.ReceivesInput(screens[0]);
            }));
        }
    }

    /// <summary>
    /// One full round. A 0.25 s fade takes 4 frames, so 6 steps let each fade finish with two to
    /// spare, and every round starts and ends with all screens hidden.
    /// </summary>
    private static void ShowAndHide(HeadlessHost host, Screen[] screens)
    {
        for (int i = 0; i < screens.Length; i++)
        {
            screens[i].Show(0.25f);
        }

        host.Step(6);
        for (int i = 0; i < screens.Length; i++)
        {
            screens[i].Hide(0.25f);
        }

        host.Step(6);
    }
}
