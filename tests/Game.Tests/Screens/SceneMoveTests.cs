/*
 * Checks where menu operations lead. An operation is sent by name to the UI camera of an opened
 * scene, one frame is stepped, and the scene that is then current decides the outcome. The
 * table-driven test sorts the outcomes by Route and sets the network state before it opens the
 * scene. Two further tests look at what a move leaves behind: the tournament flag with the two
 * chosen teams, and the messages that reached the persistent object.
 */
using CreaseRush.Engine;
using CreaseRush.Game.League;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using Xunit;

namespace CreaseRush.Game.Tests.Screens;

public sealed class SceneMoveTests : ScreenTest
{
    /// <summary>
    /// Public because the public theory method takes it as a parameter, and C# rejects a parameter
    /// type less accessible than its method.
    /// </summary>
    public enum Route
    {
        /// <summary>
        /// The target is current after the single step.
        /// </summary>
        Direct,
        /// <summary>
        /// The loading screen is current after the step, and the target waits in
        /// GameConstants.SceneToLoad.
        /// </summary>
        Loading,
        /// <summary>
        /// No scene is loaded; the "Internet Not Available" pop-up opens over the current one.
        /// </summary>
        Stays,
    }

    /// <summary>
    /// The argument matters for LoadLevel: 10 goes through the loading screen into the match, while
    /// 0 loads the mode selection again. ShowTM and ShowCS appear once online and once offline,
    /// where they stay put.
    /// </summary>
    [Theory]
    [InlineData(SceneNames.IntroScreen, nameof(IntroScreen.StartGame), 0, true, Route.Loading, SceneNames.ModeSelectScreen)]
    [InlineData(SceneNames.IntroScreen, nameof(IntroScreen.ShowTM), 0, true, Route.Direct, SceneNames.TournamentScreen)]
    [InlineData(SceneNames.IntroScreen, nameof(IntroScreen.ShowTM), 0, false, Route.Stays, SceneNames.IntroScreen)]
    [InlineData(SceneNames.IntroScreen, nameof(IntroScreen.ShowWPT), 0, false, Route.Loading, SceneNames.PointsTable)]
    [InlineData(SceneNames.IntroScreen, nameof(IntroScreen.ShowWTT), 0, false, Route.Loading, SceneNames.Schedule)]
    [InlineData(SceneNames.IntroScreen, nameof(IntroScreen.ShowDetailsScreen), 0, false, Route.Direct, SceneNames.DetailsScreen)]
    [InlineData(SceneNames.IntroScreen, nameof(IntroScreen.ReloadGame), 0, false, Route.Direct, SceneNames.SplashScreen)]
    [InlineData(SceneNames.IntroScreen, nameof(IntroScreen.ShowPrevScene), 0, false, Route.Direct, SceneNames.IntroScreen)]
    [InlineData(SceneNames.DetailsScreen, nameof(DetailsScreen.ShowPrevScene), 0, false, Route.Direct, SceneNames.IntroScreen)]
    [InlineData(SceneNames.ModeSelectScreen, nameof(ModeSelectScreen.LoadLevel), 10, false, Route.Loading, SceneNames.InGameScreen)]
    [InlineData(SceneNames.ModeSelectScreen, nameof(ModeSelectScreen.LoadLevel), 0, false, Route.Direct, SceneNames.ModeSelectScreen)]
    [InlineData(SceneNames.ModeSelectScreen, nameof(ModeSelectScreen.ShowCS), 0, true, Route.Direct, SceneNames.TournamentScreen)]
    [InlineData(SceneNames.ModeSelectScreen, nameof(ModeSelectScreen.ShowCS), 0, false, Route.Stays, SceneNames.ModeSelectScreen)]
    [InlineData(SceneNames.ModeSelectScreen, nameof(ModeSelectScreen.ShowPrevScene), 0, false, Route.Direct, SceneNames.IntroScreen)]
    [InlineData(SceneNames.TournamentScreen, nameof(TournamentScreen.ShowMS), 0, true, Route.Direct, SceneNames.ModeSelectScreen)]
    [InlineData(SceneNames.TournamentScreen, nameof(TournamentScreen.UpdateTP), 0, false, Route.Stays, SceneNames.TournamentScreen)]
    [InlineData(SceneNames.PointsTable, nameof(ShowPointsTable.ShowIntro), 0, false, Route.Direct, SceneNames.IntroScreen)]
    [InlineData(SceneNames.PointsTable, nameof(ShowPointsTable.UpdatePT), 0, false, Route.Stays, SceneNames.PointsTable)]
    [InlineData(SceneNames.Schedule, nameof(ShowSchedule.ShowIntro), 0, false, Route.Direct, SceneNames.IntroScreen)]
    [InlineData(SceneNames.Schedule, nameof(ShowSchedule.UpdateST), 0, false, Route.Stays, SceneNames.Schedule)]
    public void Every_move_takes_its_route(string from, string operation, int argument, bool online, Route route, string to)
    {
        Online = online;
        Open(from);
        // Taken before the move, because scenes share this object name and a later lookup would
        // return the new scene's camera.
        var leaving = Object(SceneNames.UICamera);

        World.SendTo(SceneNames.UICamera, operation, argument);
        Host.Step();

        switch (route)
        {
            case Route.Stays:
                Assert.Equal(from, World.CurrentSceneName);
                // The name alone can't tell staying from reloading the same scene; the identical
                // camera object can.
                Assert.Same(leaving, World.Find(SceneNames.UICamera));
                Assert.True(Object(SceneNames.PanelNIC).ActiveSelf);
                Assert.Equal("Internet Not Available", Host.Label("Panel_NIC/Txt_Title"));
                break;
            case Route.Direct:
                Assert.Equal(to, World.CurrentSceneName);
                // Needed for rows such as IntroScreen to IntroScreen, where the scene name is
                // equal before and after.
                Assert.True(leaving.IsDestroyed);
                break;
            case Route.Loading:
                Assert.Equal(SceneNames.LoadingScreen, World.CurrentSceneName);
                Assert.Equal(to, GameConstants.SceneToLoad);
                RunUntilSceneIs(to);
                // RunUntilSceneIs returns quietly when its time runs out, so arrival has to be
                // asserted here.
                Assert.Equal(to, World.CurrentSceneName);
                break;
        }
    }

    [Theory]
    [InlineData(SceneNames.IntroScreen, nameof(IntroScreen.ShowTM))]
    [InlineData(SceneNames.ModeSelectScreen, nameof(ModeSelectScreen.ShowCS))]
    public void Entering_the_tournament_sets_the_tournament_flag_and_keeps_the_chosen_sides(string from, string operation)
    {
        // Two different numbers, so that swapped sides would fail as well as reset ones.
        GameConstants.MyTeam = 4;
        GameConstants.Opponent = 9;
        Open(from);

        World.SendTo(SceneNames.UICamera, operation);
        Host.Step();

        Assert.True(GameConstants.TMode);
        Assert.Equal((4, 9), (GameConstants.MyTeam, GameConstants.Opponent));
    }

    [Fact]
    public void The_main_menu_reloads_itself_directly_with_no_advert_requested()
    {
        Open(SceneNames.IntroScreen);
        World.SendTo(SceneNames.UICamera, nameof(IntroScreen.ShowPrevScene));
        Host.Step();

        Assert.Equal(SceneNames.IntroScreen, World.CurrentSceneName);
        // The list is not cleared after Open, so this covers the first opening of the menu as well
        // as its reload.
        Assert.Empty(Messages.Received);
    }
}
