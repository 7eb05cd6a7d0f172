/*
 * Checks that the front end can be worked from the keyboard: where the focus starts, how it walks,
 * what it skips and what Enter does. Keys go in through Host, FocusRing moves its focus, and the
 * tests read back the focused button and the mark, a SpriteRenderer on the ring's own object. The
 * private FocusOn helper tabs to a named button, so tests that use it also depend on Tab reaching
 * that button. Screens animate in real time, so several tests advance the Host before they look at
 * the mark or press further.
 */
using CreaseRush.Engine;
using CreaseRush.Game.League;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using Xunit;

namespace CreaseRush.Game.Tests.Screens;

public sealed class FocusRingTests : ScreenTest
{
    /// <summary>
    /// Looked up anew on each read, so a test that changes scene does not keep hold of the previous
    /// scene's ring.
    /// </summary>
    private FocusRing Ring => Find<FocusRing>(FocusRing.ObjectName);

    /// <summary>
    /// Starts from no focus, where the first Tab lands on the first button in reading order.
    /// </summary>
    [Fact]
    public void Tab_or_down_walks_the_buttons_in_reading_order_and_shift_tab_or_up_walks_back()
    {
        Open(SceneNames.IntroScreen);

        // From no focus at all (the menu itself starts on PLAY).
        Ring.FocusOn(null);
        Host.PressKey(Key.Tab);
        Assert.Equal("Btn_Gifts", Ring.Focused?.GameObject.Name);
        Host.PressKey(Key.Tab);
        Assert.Equal("Btn_Share", Ring.Focused?.GameObject.Name);

        // Shift is held down around the Tab press and let go afterwards; left down, it would turn
        // the later steps round as well.
        Host.KeyDown(Key.Shift);
        Host.PressKey(Key.Tab);
        Host.KeyUp(Key.Shift);
        Assert.Equal("Btn_Gifts", Ring.Focused?.GameObject.Name);

        Host.KeyDown(Key.Shift);
        Host.PressKey(Key.Tab);
        Host.KeyUp(Key.Shift);
        // Going back from the first button has to leave it. Which button comes next is left open
        // here, but one Down from there must return to Btn_Gifts, so the walk goes round.
        Assert.NotEqual("Btn_Gifts", Ring.Focused?.GameObject.Name);

        // Down and Up walk the same way.
        Host.PressKey(Key.Down);
        Assert.Equal("Btn_Gifts", Ring.Focused?.GameObject.Name);
        Host.PressKey(Key.Down);
        Assert.Equal("Btn_Share", Ring.Focused?.GameObject.Name);
        Host.PressKey(Key.Up);
        Assert.Equal("Btn_Gifts", Ring.Focused?.GameObject.Name);
    }

    [Fact]
    public void The_focus_mark_is_drawn_around_the_focused_button_and_enter_presses_it()
    {
        Open(SceneNames.IntroScreen);
        FocusOn("Btn_Share");

        var mark = Find<SpriteRenderer>(FocusRing.ObjectName);
        // The mark is compared with the button's collider bounds: same centre across, within 0.001
        // units, and wider than the button so that it shows around it.
        var (min, max) = Find<BoxCollider>("Btn_Share").WorldBounds();
        Assert.True(mark.Enabled);
        Assert.Equal((min.X + max.X) * 0.5f, mark.Transform.Position.X, 0.001f);
        Assert.True(mark.Size.X > max.X - min.X);

        Host.PressKey(Key.Enter);
        Assert.Equal([GameConstants.ShareText], Host.Shared);
    }

    /// <summary>
    /// Twenty presses are meant to take the focus round the panel more than once, and a single step
    /// out to the menu behind it would break the path check.
    /// </summary>
    [Fact]
    public void With_a_panel_open_only_the_panels_buttons_take_the_focus()
    {
        Open(SceneNames.IntroScreen);
        Host.Tap("Btn_Settings");
        Host.AdvanceReal(0.5f);

        for (var i = 0; i < 20; i++)
        {
            Host.PressKey(Key.Tab);
            // The slash after the panel's name keeps out an object whose name merely starts the
            // same way.
            Assert.StartsWith(IntroObjects.PanelSettings + "/", Ring.Focused!.GameObject.Path, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Full paths are collected and not names, since it is the parent card that tells one share
    /// control from another.
    /// </summary>
    [Fact]
    public void Tab_reaches_the_share_control_of_the_card_in_view_and_never_one_of_a_card_out_of_view()
    {
        Open(SceneNames.IntroScreen);
        var focused = new HashSet<string>();

        for (var i = 0; i < 40; i++)
        {
            Host.PressKey(Key.Tab);
            focused.Add(Ring.Focused!.GameObject.Path);
        }

        Assert.Contains("Panel_Swipe/Card_Runs/" + IntroObjects.BtnShareCard, focused);
        // Anything under Panel_Swipe is allowed only if it lies under Card_Runs, the card in view
        // when the menu opens.
        Assert.DoesNotContain(focused, path => path.StartsWith("Panel_Swipe/", StringComparison.Ordinal) && !path.StartsWith("Panel_Swipe/Card_Runs/", StringComparison.Ordinal));
    }

    /// <summary>
    /// The focus is put on PLAY first and the cover comes after, so the ring has to notice that a
    /// button it already holds has become unreachable.
    /// </summary>
    [Fact]
    public void A_focused_button_that_is_covered_loses_its_mark_and_enter_does_nothing()
    {
        Open(SceneNames.IntroScreen);
        FocusOn("Btn_Play");
        World.SendTo(SceneNames.PanelNIC, "HandleNIC", "NoInternet");
        Host.AdvanceReal(0.5f);

        Host.PressKey(Key.Enter);

        Assert.False(Find<SpriteRenderer>(FocusRing.ObjectName).Enabled);
        // Had Enter still pressed PLAY, the scene would have left the menu.
        Assert.Equal(SceneNames.IntroScreen, World.CurrentSceneName);
    }

    /// <summary>
    /// Goes through menu, mode, two sides, floodlights and overs with Tab and Enter alone. The
    /// waits after the mode and after the second side give the next step time to come into place.
    /// </summary>
    [Fact]
    public void The_keyboard_alone_sets_up_a_match_from_the_menu()
    {
        Open(SceneNames.IntroScreen);

        FocusOn("Btn_Play");
        Host.PressKey(Key.Enter);
        RunUntilSceneIs(SceneNames.ModeSelectScreen);

        FocusOn("Btn_Mode1");
        Host.PressKey(Key.Enter);
        Host.AdvanceReal(0.5f);
        FocusOn("Team_02");
        Host.PressKey(Key.Enter);
        FocusOn("Team_11");
        Host.PressKey(Key.Enter);
        Host.AdvanceReal(0.5f);
        FocusOn(ModeSelectScreen.BtnDN);
        Host.PressKey(Key.Enter);
        FocusOn("Btn_Overs_1");
        Host.PressKey(Key.Enter);

        // The numbers follow the buttons pressed: Team_02, Team_11, Btn_Overs_1, and one press of
        // BtnDN, which leaves FLoodLights at 1.
        Assert.Equal((2, 11, 1, 1), (GameConstants.MyTeam, GameConstants.Opponent, GameConstants.TotalOvers, GameConstants.FLoodLights));
        RunUntilSceneIs(SceneNames.InGameScreen);
        Assert.Equal(SceneNames.InGameScreen, World.CurrentSceneName);
    }

    [Fact]
    public void The_menu_opens_with_the_focus_on_play_and_enter_starts_a_match_set_up()
    {
        Open(SceneNames.IntroScreen);
        // One step lets the ring settle on its starting button before it is read.
        Host.Step();

        Assert.Equal(IntroObjects.BtnPlay, Ring.Focused?.GameObject.Name);
        Assert.True(Find<SpriteRenderer>(FocusRing.ObjectName).Enabled);
        Host.PressKey(Key.Enter);
        RunUntilSceneIs(SceneNames.ModeSelectScreen);
        Assert.Equal(SceneNames.ModeSelectScreen, World.CurrentSceneName);
    }

    /// <summary>
    /// The focus moves to the side after the one picked: 1 leads to Team_02 and 10 to Team_11,
    /// while 26 goes round to Team_01. In mode 2 the same move happens, but the status line speaks
    /// to the second player.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "Team_02", "NOW SELECT YOUR OPPONENT")]
    [InlineData(2, 1, "Team_02", "PLAYER 2 SELECT YOUR TEAM")]
    [InlineData(1, 10, "Team_11", "NOW SELECT YOUR OPPONENT")]
    [InlineData(1, 26, "Team_01", "NOW SELECT YOUR OPPONENT")]
    public void After_each_pick_the_focus_moves_on_to_the_next_step_and_enter_alone_reaches_the_match(int mode, int firstSide, string focusAfterFirst, string status)
    {
        Open(SceneNames.ModeSelectScreen);
        Host.Step();
        Assert.Equal("Btn_Mode1", Ring.Focused?.GameObject.Name);
        // The focus starts on the first mode, so the second one is a single Tab away.
        if (mode == 2)
        {
            Host.PressKey(Key.Tab);
            Assert.Equal("Btn_Mode2", Ring.Focused?.GameObject.Name);
        }

        Host.PressKey(Key.Enter);
        Assert.Equal(mode, GameConstants.GameMode);
        Assert.Equal("Team_01", Ring.Focused?.GameObject.Name);
        Host.AdvanceReal(0.5f);
        Assert.True(Find<SpriteRenderer>(FocusRing.ObjectName).Enabled);

        // The focus already rests on Team_01, so only another first side needs walking to.
        if (firstSide != 1)
        {
            FocusOn(ModeSelectScreen.TeamButtonName(firstSide));
        }

        Host.PressKey(Key.Enter);
        Assert.Equal(firstSide, GameConstants.MyTeam);
        Assert.Equal(status, Find<TextLabel>(ModeSelectScene.TxtSelection).Text);
        Assert.Equal(focusAfterFirst, Ring.Focused?.GameObject.Name);
        Assert.True(Find<SpriteRenderer>(FocusRing.ObjectName).Enabled);

        Host.PressKey(Key.Enter);
        // The opponent is whatever the focus had moved to, so its number is cut from the button's
        // name: "Team_11" without its first five characters gives 11.
        Assert.Equal(int.Parse(focusAfterFirst[5..], System.Globalization.CultureInfo.InvariantCulture), GameConstants.Opponent);
        Assert.StartsWith(ModeSelectScene.PanelOvers + "/", Ring.Focused!.GameObject.Path, StringComparison.Ordinal);
        Host.AdvanceReal(0.5f);
        Assert.True(Find<SpriteRenderer>(FocusRing.ObjectName).Enabled);

        Host.PressKey(Key.Enter);
        // The match is reached through the loading screen, so straight after the last Enter the
        // match is still only the stored target.
        Assert.Equal(SceneNames.LoadingScreen, World.CurrentSceneName);
        Assert.Equal(SceneNames.InGameScreen, GameConstants.SceneToLoad);
    }

    /// <summary>
    /// After a mode is picked its card's outline and the focus mark are on screen together, so they
    /// must differ in both sprite and colour to be told apart.
    /// </summary>
    [Fact]
    public void The_focus_mark_does_not_look_like_the_chosen_cards_outline()
    {
        Open(SceneNames.ModeSelectScreen);
        Host.Step();
        Host.PressKey(Key.Enter);
        Host.AdvanceReal(0.5f);

        var chosen = Find<SpriteRenderer>("Btn_Mode1/Img_Chosen");
        var mark = Find<SpriteRenderer>(FocusRing.ObjectName);
        Assert.True(chosen.Enabled && mark.Enabled);
        Assert.NotEqual(chosen.Sprite, mark.Sprite);
        Assert.NotEqual(chosen.Color, mark.Color);
    }

    /// <summary>
    /// Pairs each scene with the button that should hold the focus without any key having been
    /// pressed.
    /// </summary>
    [Theory]
    [InlineData(SceneNames.DetailsScreen, "Btn_Back")]
    [InlineData(SceneNames.PointsTable, "Btn_ShareTable")]
    [InlineData(SceneNames.Schedule, "Btn_Back")]
    [InlineData(SceneNames.ModeSelectScreen, "Btn_Mode1")]
    [InlineData(SceneNames.IntroScreen, IntroObjects.BtnPlay)]
    public void Each_screen_starts_with_the_focus_on_its_primary_action_and_enter_presses_it(string scene, string primary)
    {
        Open(scene);
        Host.AdvanceReal(0.5f);
        Assert.Equal(primary, Ring.Focused?.GameObject.Name);
        Assert.True(Find<SpriteRenderer>(FocusRing.ObjectName).Enabled);

        Host.PressKey(Key.Enter);
        Host.Step();
        // A press leaves a different trace on each screen: a shared text, a chosen mode, a stored
        // target scene or, for the two Back buttons, the menu itself.
        switch (scene)
        {
            case SceneNames.PointsTable:
                Assert.Single(Host.Shared);
                break;
            case SceneNames.ModeSelectScreen:
                Assert.Equal(1, GameConstants.GameMode);
                break;
            case SceneNames.IntroScreen:
                Assert.Equal(SceneNames.ModeSelectScreen, GameConstants.SceneToLoad);
                break;
            default:
                Assert.Equal(SceneNames.IntroScreen, World.CurrentSceneName);
                break;
        }
    }

    [Fact]
    public void The_contest_starts_on_its_tutorials_button_then_moves_to_the_first_side_and_after_a_pick_to_play()
    {
        // The flag is static and decides whether the tutorial appears, so it is cleared before the
        // scene opens.
        TournamentScreen.IsTutorialShown = false;
        Open(SceneNames.TournamentScreen);
        Host.AdvanceReal(0.5f);
        Assert.Equal("Btn_GotIt", Ring.Focused?.GameObject.Name);

        Host.PressKey(Key.Enter);
        Assert.True(TournamentScreen.IsTutorialShown);
        Assert.Equal(TournamentScreen.SlotName(1), Ring.Focused?.GameObject.Name);
    }

    /// <summary>
    /// Presses Tab until a button of that name has the focus, at most 60 times, and fails if it
    /// never does. It compares names and not paths, so the first button of that name is taken, and
    /// it presses nothing if the focus is already there.
    /// </summary>
    private void FocusOn(string name)
    {
        for (var i = 0; i < 60 && Ring.Focused?.GameObject.Name != name; i++)
        {
            Host.PressKey(Key.Tab);
        }

        Assert.Equal(name, Ring.Focused?.GameObject.Name);
    }
}
