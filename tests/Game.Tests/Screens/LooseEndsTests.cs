/*
 * Collects checks on small front-end details that have no test class of their own. Each test opens
 * a scene, works it with taps, keys or passing time, and reads back labels, colours, sprites or
 * stored values. The tests do not depend on one another. Waits use AdvanceReal for panels and
 * cards, while the splash is moved on with Advance, because its fades are timed in game seconds.
 */
using CreaseRush.Engine;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using Xunit;

namespace CreaseRush.Game.Tests.Screens;

/// <summary>The small things the front end shows: the chosen mode, the floodlights' state, the timing hints switch, the splash's order, the boards.</summary>
public sealed class LooseEndsTests : ScreenTest
{
    /// <summary>
    /// The subtitles are checked before the tap too, so that their absence afterwards is known to
    /// come from the choice.
    /// </summary>
    [Fact]
    public void Moved_up_small_the_mode_cards_drop_their_subtitles_and_mark_the_chosen_mode()
    {
        Open(SceneNames.ModeSelectScreen);
        Assert.All(["Btn_Mode1", "Btn_Mode2", "Btn_Contest"], b => Assert.True(Object(b + "/Txt_Hint").ActiveSelf));

        Host.Tap("Btn_Mode2");
        // The cards take a moment of real time to shrink and move up, and the title's scale below
        // is meant to be the final one.
        Host.AdvanceReal(0.6f);
        Assert.All(["Btn_Mode1", "Btn_Mode2", "Btn_Contest"], b => Assert.False(Object(b + "/Txt_Hint").ActiveSelf));
        Assert.True(Find<SpriteRenderer>("Btn_Mode2/Img_Chosen").Enabled);
        Assert.False(Find<SpriteRenderer>("Btn_Mode1/Img_Chosen").Enabled);
        Assert.False(Find<SpriteRenderer>("Btn_Contest/Img_Chosen").Enabled);

        // Their titles stay at least 12 px high at 540x960 (96 px to a world unit).
        var title = Find<TextLabel>("Btn_Mode1/Txt_Mode");
        // Height in pixels is font size times 96 times the vertical scale; a size of 0.25 at scale
        // 0.5, for example, gives exactly 12 and passes.
        Assert.True(title.FontSize * 96f * title.Transform.Scale.Y >= 12f);
    }

    [Fact]
    public void The_floodlights_button_reads_on_for_a_night_match_and_off_for_a_day_match()
    {
        Open(SceneNames.ModeSelectScreen);
        // Starts from a known day match, so the single press further down has to turn the lights
        // on.
        GameConstants.FLoodLights = 0;
        Host.Tap("Btn_Mode1");
        Host.AdvanceReal(0.5f);
        Host.Tap("Team_03");
        Host.Tap("Team_14");
        Host.AdvanceReal(0.5f);
        Assert.Equal("OFF", Host.Label(ModeSelectScreen.BtnDN + "/Img_Knob/Txt_State"));

        Host.Tap(ModeSelectScreen.BtnDN);
        Host.Step();
        Assert.Equal(1, GameConstants.FLoodLights);
        Assert.Equal("ON", Host.Label(ModeSelectScreen.BtnDN + "/Img_Knob/Txt_State"));
        Assert.Equal(Palette.Gold, Host.ColorOf(ModeSelectScreen.BtnDN + "/Img_Knob"));
    }

    /// <summary>
    /// The scene is opened a second time at the end to show that the switch takes its caption from
    /// the kept setting.
    /// </summary>
    [Fact]
    public void The_timing_hints_switch_says_its_state_and_stores_a_press_at_once()
    {
        Open(SceneNames.IntroScreen);
        const string caption = IntroObjects.PanelSettings + "/Btn_TimingHints/Txt_Caption";
        Assert.Equal("TIMING HINTS: ON", Host.Label(caption));

        Host.Tap("Btn_Settings");
        Host.AdvanceReal(0.5f);
        Host.Tap(IntroObjects.PanelSettings + "/Btn_TimingHints");
        Assert.Equal("TIMING HINTS: OFF", Host.Label(caption));
        Assert.False(GameConstants.ShowTimingHints);
        // The stored value is the reverse of the property: 1 means hidden. A store without the key
        // therefore reads as ON, as the first check shows.
        Assert.Equal(1, Store.GetInt("CR_HideTimingHints"));

        Open(SceneNames.IntroScreen);
        Assert.Equal("TIMING HINTS: OFF", Host.Label(caption));
    }

    [Fact]
    public void On_the_splash_the_tagline_comes_in_only_once_the_title_has()
    {
        Open(SceneNames.SplashScreen);
        Host.Advance(1.3f);
        // At 1.3 seconds the title has to be part way through its fade, neither absent nor
        // complete, while the tagline is still fully transparent.
        Assert.InRange(Host.ColorOf("Txt_Title").A, 0.05f, 0.95f);
        Assert.Equal(0f, Host.ColorOf("Txt_Tagline").A);

        Host.Advance(1.6f);
        // 2.9 seconds in, the title has arrived, to two decimals, and the tagline is at least half
        // visible.
        Assert.Equal(1f, Host.ColorOf("Txt_Title").A, 2);
        Assert.InRange(Host.ColorOf("Txt_Tagline").A, 0.5f, 1f);
    }

    /// <summary>
    /// The left half needs text. The right half passes with either a text of its own or at least
    /// four emblem images, and a failure names the board.
    /// </summary>
    [Fact]
    public void Every_perimeter_board_of_the_menu_carries_something_on_both_halves()
    {
        Open(SceneNames.IntroScreen);
        // The boards are numbered from 1, so the count itself is the last valid number.
        for (var i = 1; i <= IntroScene.BoardCount; i++)
        {
            var board = Object(IntroObjects.PanelBoards + "/Board_" + i);
            Assert.NotEmpty(board.Find("Txt_Board")!.GetComponent<TextLabel>()!.CommittedText);
            var right = board.Find("Txt_BoardRight")?.GetComponent<TextLabel>()?.CommittedText;
            var emblems = board.Children.Count(c => c.Name.StartsWith("Img_Board_", StringComparison.Ordinal));
            Assert.True(!string.IsNullOrEmpty(right) || emblems >= 4, $"board {i} is empty on its right");
        }
    }

    /// <summary>
    /// Btn_Gifts stands for the round buttons and Btn_Play for the pills; the mark must change its
    /// sprite as the focus goes from one to the other.
    /// </summary>
    [Fact]
    public void The_focus_mark_is_a_circle_around_a_round_button_and_a_rounded_box_around_a_pill()
    {
        Open(SceneNames.IntroScreen);
        var mark = Find<SpriteRenderer>(FocusRing.ObjectName);
        var ring = Find<FocusRing>(FocusRing.ObjectName);
        ring.FocusOn(null);
        Host.PressKey(Key.Tab);
        Assert.Equal("Btn_Gifts", ring.Focused?.GameObject.Name);
        Assert.Equal(MenuArt.FocusRingRound, mark.Sprite);

        // Tabs on until PLAY is reached, giving up after 40 presses so that an unreachable button
        // fails the check below and does not hang the test.
        for (var i = 0; i < 40 && ring.Focused?.GameObject.Name != "Btn_Play"; i++)
        {
            Host.PressKey(Key.Tab);
        }

        Assert.Equal("Btn_Play", ring.Focused?.GameObject.Name);
        Assert.Equal(MenuArt.FocusRing, mark.Sprite);
    }
}
