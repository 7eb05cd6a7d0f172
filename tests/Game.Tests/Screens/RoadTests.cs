/*
 * Plays the whole route from menu to match and back on the headless host, once by taps and once by
 * keys alone. Each stage waits for its scene or panel before the next input, since a control can
 * be used only once it is there. The matches run in loops with a step limit, so a match that never
 * ends fails an assertion instead of hanging the run.
 */
using CreaseRush.Engine;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using Xunit;

namespace CreaseRush.Game.Tests.Screens;

public sealed class RoadTests : ScreenTest
{
    [Fact]
    public void A_player_taps_from_the_splash_through_a_one_over_match_and_back_to_the_menu()
    {
        Open(SceneNames.SplashScreen);
        RunUntilSceneIs(SceneNames.IntroScreen);
        Assert.Equal(SceneNames.IntroScreen, World.CurrentSceneName);

        Host.Tap("Btn_Play");
        RunUntilSceneIs(SceneNames.ModeSelectScreen);
        Host.Tap("Btn_Mode1");
        Host.AdvanceReal(0.5f);
        // The first team tapped becomes the player's and the second the opponent, as the tuple
        // below checks with 7 and 12.
        Host.Tap("Team_07");
        Host.Tap("Team_12");
        Host.AdvanceReal(0.5f);
        Host.Tap("Btn_Overs_1");
        Assert.Equal((1, 7, 12, 1, false), (GameConstants.GameMode, GameConstants.MyTeam, GameConstants.Opponent, GameConstants.TotalOvers, GameConstants.TMode));

        RunUntilSceneIs(SceneNames.InGameScreen);
        Assert.Equal(SceneNames.InGameScreen, World.CurrentSceneName);
        Host.Tap("Panel_Over/Panel_GOBtns/Btn_Resume");
        // At most 3600 steps. No ball is tapped here, which is why the match is expected to be
        // lost.
        for (var i = 0; i < 60 * 60 && !GameConstants.IsGameOver; i++)
        {
            Host.Step();
        }

        Assert.True(GameConstants.IsGameOver);
        Host.AdvanceReal(4f);
        Host.Tap("Panel_GO/Panel_WinBtns/Btn_Home");
        RunUntilSceneIs(SceneNames.IntroScreen);

        Assert.Equal(SceneNames.IntroScreen, World.CurrentSceneName);
        // The match must not leave a changed time scale behind for the menu.
        Assert.Equal(1f, World.Time.TimeScale);
        Assert.Equal(1, GameConstants.TotalMatchesLost);
    }

    [Fact]
    public void The_keyboard_alone_plays_from_the_menu_through_a_match_and_back()
    {
        Open(SceneNames.IntroScreen);
        FocusAndPress("Btn_Play");
        RunUntilSceneIs(SceneNames.ModeSelectScreen);
        FocusAndPress("Btn_Mode1");
        Host.AdvanceReal(0.5f);
        FocusAndPress("Team_03");
        FocusAndPress("Team_14");
        Host.AdvanceReal(0.5f);
        FocusAndPress("Btn_Overs_1");
        RunUntilSceneIs(SceneNames.InGameScreen);

        // Space starts the match from its opening panel, then taps the ball nearest the batsman.
        Host.PressKey(Key.Space);
        // At most 7200 passes, with Space pressed on each 20th so that shots are spread over the
        // match.
        for (var i = 0; i < 120 * 60 && !GameConstants.IsGameOver; i++)
        {
            if (i % 20 == 0)
            {
                Host.PressKey(Key.Space);
            }
            else
            {
                Host.Step();
            }
        }

        Assert.True(GameConstants.IsGameOver);
        Assert.True(GameConstants.TotalRuns > 0, "no ball was played from the keyboard");
        Host.AdvanceReal(2f);
        Host.PressKey(Key.Back);
        RunUntilSceneIs(SceneNames.IntroScreen);

        Assert.Equal(SceneNames.IntroScreen, World.CurrentSceneName);
        // Either result is accepted, as the outcome depends on which presses meet a ball; what
        // matters is that exactly one match was counted.
        Assert.Equal(1, GameConstants.TotalMatchesWon + GameConstants.TotalMatchesLost);
    }

    /// <summary>
    /// Tabs until the named object has the focus, at most 60 times, then presses Enter. The ring is
    /// looked up on each call because the scene may have changed since the last one.
    /// </summary>
    private void FocusAndPress(string name)
    {
        var ring = Find<FocusRing>(FocusRing.ObjectName);
        for (var i = 0; i < 60 && ring.Focused?.GameObject.Name != name; i++)
        {
            Host.PressKey(Key.Tab);
        }

        // Catches a control that Tab never reached, before Enter could press a different one.
        Assert.Equal(name, ring.Focused?.GameObject.Name);
        Host.PressKey(Key.Enter);
    }
}
