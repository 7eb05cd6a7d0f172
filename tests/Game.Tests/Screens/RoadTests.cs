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
        Host.Tap("Team_07");
        Host.Tap("Team_12");
        Host.AdvanceReal(0.5f);
        Host.Tap("Btn_Overs_1");
        Assert.Equal((1, 7, 12, 1, false), (GameConstants.GameMode, GameConstants.MyTeam, GameConstants.Opponent, GameConstants.TotalOvers, GameConstants.TMode));

        RunUntilSceneIs(SceneNames.InGameScreen);
        Assert.Equal(SceneNames.InGameScreen, World.CurrentSceneName);
        Host.Tap("Panel_Over/Panel_GOBtns/Btn_Resume");
        for (var i = 0; i < 60 * 60 && !GameConstants.IsGameOver; i++)
        {
            Host.Step();
        }

        Assert.True(GameConstants.IsGameOver);
        Host.AdvanceReal(4f);
        Host.Tap("Panel_GO/Panel_WinBtns/Btn_Home");
        RunUntilSceneIs(SceneNames.IntroScreen);

        Assert.Equal(SceneNames.IntroScreen, World.CurrentSceneName);
        Assert.Equal(1f, World.Time.TimeScale);
        Assert.Equal(1, GameConstants.TotalMatchesLost);
    }
}
