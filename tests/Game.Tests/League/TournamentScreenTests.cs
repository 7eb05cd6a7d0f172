/*
 * Checks the screen on which a side is picked from the standings and its match is started.
 * SetStandings puts a grid into GameConstants.Team_Stats, and the screen fills its ten slots from
 * it, either on opening or by being built again when the grid arrives later. A choice is recorded
 * both in the screen's teamsArray and in GameConstants, which the play control and the match use.
 * Tests that need standings from the start therefore call SetStandings before Open.
 */
using System.Globalization;
using CreaseRush.Engine;
using CreaseRush.Game.League;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using CreaseRush.Game.Tests.Screens;
using Xunit;

namespace CreaseRush.Game.Tests.League;

public sealed class TournamentScreenTests : ScreenTest
{
    // The server's order, leader first; the points are shown as they come.
    private static readonly (int Team, string Points)[] Standings =
    [
        (9, "1325"), (7, "1279"), (6, "1276"), (10, "1175"), (3, "1083"), (8, "0997"), (1, "985"), (4, "763"), (2, "745"), (5, "621"),
    ];

    private TournamentScreen Screen => Find<TournamentScreen>(SceneNames.UICamera);

    [Fact]
    public void The_slots_show_the_sides_in_the_order_the_server_sent_with_their_points_as_sent()
    {
        SetStandings();
        Open(SceneNames.TournamentScreen);

        for (var slot = 1; slot <= 10; slot++)
        {
            // Slots count from 1 and rows from 0, so slot 1 shows row 0.
            var (team, points) = Standings[slot - 1];
            Assert.Equal(MenuArt.Emblem(team), Host.Sprite(TournamentScreen.SlotName(slot)));
            Assert.Equal(points, Host.Label(TournamentScreen.PointsPath(slot)));
            Assert.Equal(GameConstants.TeamNames[team], Host.Label(TournamentScreen.SlotName(slot) + "/Txt_Name"));
            Assert.Equal(team, Screen.teamsArray[slot]);
        }

        // Entries 1 to 10 of teamsArray hold the side in each slot. Entry 11 holds the chosen
        // slot, not the side, and is 0 before a choice.
        Assert.Equal((0, false), (Screen.teamsArray[11], Screen.IsTeamSelected));
        Assert.Equal(TournamentScreen.ChooseText, Host.Label("Txt_Hint"));
    }

    [Fact]
    public void Choosing_slot_3_then_slot_5_restores_slot_3_and_leaves_slot_5_dimmed_and_inert()
    {
        SetStandings();
        // Both modes start at 2, so the 1 expected below can only come from the choice.
        GameConstants.GameMode = 2;
        GameConstants.CurrGameMode = 2;
        Open(SceneNames.TournamentScreen);

        Host.Tap("T3");
        Assert.Equal((0.5f, false), (Host.ColorOf("T3").A, Find<Button>("T3").Enabled));
        Host.Tap("T5");

        Assert.Equal((1f, true), (Host.ColorOf("T3").A, Find<Button>("T3").Enabled));
        Assert.Equal((0.5f, false), (Host.ColorOf("T5").A, Find<Button>("T5").Enabled));
        // Slot 5 is row 4, so the side is 3 while the chosen slot in entry 11 is 5.
        Assert.Equal((Standings[4].Team, 1, 1), (GameConstants.MyTeam, GameConstants.GameMode, GameConstants.CurrGameMode));
        Assert.Equal((5, true), (Screen.teamsArray[11], Screen.IsTeamSelected));
        Assert.False(Object("T3/Img_Chosen").ActiveSelf);
        Assert.True(Object("T5/Img_Chosen").ActiveSelf);

        // The dimmed slot takes no tap: the choice stays.
        Host.Tap("T5");
        // Going over to slot 3 and back shows that slot 5 takes taps again once another slot is
        // chosen.
        Host.Tap("T3");
        Host.Tap("T5");
        Assert.Equal(Standings[4].Team, GameConstants.MyTeam);
        Assert.Equal(5, Screen.teamsArray[11]);
    }

    [Fact]
    public void Play_before_a_choice_stays_and_after_one_starts_a_five_over_contest_match_through_the_loading_screen()
    {
        SetStandings();
        // Starting from 20 overs shows both results: a refused play leaves the 20, and an accepted
        // one sets 5.
        GameConstants.TotalOvers = 20;
        Open(SceneNames.TournamentScreen);

        Host.Tap(TournamentScene.BtnPlay);
        Host.Step();
        Assert.Equal(SceneNames.TournamentScreen, World.CurrentSceneName);
        Assert.Null(GameConstants.SceneToLoad);
        Assert.Equal(20, GameConstants.TotalOvers);

        Host.Tap("T2");
        Host.Tap(TournamentScene.BtnPlay);
        Assert.Equal(SceneNames.LoadingScreen, World.CurrentSceneName);
        // The target scene is left in SceneToLoad, and the loading screen goes on to it over the
        // following steps.
        Assert.Equal((SceneNames.InGameScreen, 5, true), (GameConstants.SceneToLoad, GameConstants.TotalOvers, GameConstants.TMode));
        RunUntilSceneIs(SceneNames.InGameScreen);
        Assert.Equal(SceneNames.InGameScreen, World.CurrentSceneName);
        Assert.Equal(Standings[1].Team, GameConstants.MyTeam);
        Assert.NotEqual(GameConstants.MyTeam, GameConstants.Opponent);
    }

    /// <summary>
    /// Slot 0 stands for no choice. Slot 7 picks side 1, yet the text must still name RPS with 1325
    /// points, which is row 0.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void The_share_text_names_the_leader_of_row_0_whatever_side_is_chosen(int slot)
    {
        SetStandings();
        Open(SceneNames.TournamentScreen);
        if (slot > 0)
        {
            Host.Tap(TournamentScreen.SlotName(slot));
        }

        Host.Tap("Btn_Share");

        Assert.Equal(
            ["RPS is leading the points table with 1325 points.\nPlay and support your team to lead the Points Table.\nPlay Crease Rush Gold at: " + GameSettings.Current.ShareLink],
            Host.Shared);
    }

    [Fact]
    public void Before_any_standings_the_slots_wait_start_no_match_and_the_screen_fills_when_they_arrive()
    {
        Open(SceneNames.TournamentScreen);
        // This reference is kept to prove later that the screen was built anew: its object must be
        // destroyed, although the scene name stays the same.
        var waiting = Object(SceneNames.UICamera);

        Assert.Equal(TournamentScreen.WaitingText, Host.Label("Txt_Hint"));
        for (var slot = 1; slot <= 10; slot++)
        {
            Assert.Equal(MenuArt.Emblem(0), Host.Sprite(TournamentScreen.SlotName(slot)));
            Assert.False(Find<Button>(TournamentScreen.SlotName(slot)).Enabled);
        }

        Host.Tap("T3");
        // The tap above is stopped by the disabled button. This message goes round the button, so
        // SelectTeam itself must refuse a slot without a side.
        World.SendTo(SceneNames.UICamera, nameof(TournamentScreen.SelectTeam), 3);
        Host.Tap(TournamentScene.BtnPlay);
        Host.Tap("Btn_Share");
        Host.Step();
        Assert.Equal((0, false, SceneNames.TournamentScreen), (GameConstants.MyTeam, Screen.IsTeamSelected, World.CurrentSceneName));
        Assert.Empty(Host.Shared);

        // The client points the shared grid at its own when a load succeeds.
        SetStandings();
        // No refresh is tapped: the open screen has to notice the new grid by itself within two
        // steps.
        Host.Step(2);

        Assert.True(waiting.IsDestroyed);
        Assert.Equal(SceneNames.TournamentScreen, World.CurrentSceneName);
        Assert.Equal(MenuArt.Emblem(Standings[0].Team), Host.Sprite("T1"));
        Host.Tap("T3");
        Assert.Equal(Standings[2].Team, GameConstants.MyTeam);
    }

    [Fact]
    public void A_row_that_names_no_side_leaves_its_slot_waiting_while_the_others_fill()
    {
        SetStandings();
        // Row 3 gets text that is no number and row 6 a number outside the sides, which leaves
        // slots 4 and 7 empty with side 0.
        GameConstants.Team_Stats[3, 0] = "x";
        GameConstants.Team_Stats[6, 0] = "99";
        Open(SceneNames.TournamentScreen);

        Assert.Equal([0, 0], [Screen.teamsArray[4], Screen.teamsArray[7]]);
        Assert.Equal((MenuArt.Emblem(0), false), (Host.Sprite("T4"), Find<Button>("T4").Enabled));
        Assert.Equal((MenuArt.Emblem(0), false), (Host.Sprite("T7"), Find<Button>("T7").Enabled));
        Assert.Equal(MenuArt.Emblem(Standings[4].Team), Host.Sprite("T5"));
        Assert.Equal(TournamentScreen.ChooseText, Host.Label("Txt_Hint"));

        World.SendTo(SceneNames.UICamera, nameof(TournamentScreen.SelectTeam), 4);
        Assert.Equal(0, GameConstants.MyTeam);
    }

    [Fact]
    public void The_tutorial_opens_with_the_screen_until_it_is_closed_once_in_the_process_and_the_help_control_brings_it_back()
    {
        // The flag is static and outlives a scene, so it is cleared here to make the tutorial open
        // by itself.
        TournamentScreen.IsTutorialShown = false;
        Open(SceneNames.TournamentScreen);
        Host.AdvanceReal(0.5f);
        Assert.True(Object(TournamentScene.PopUpTut).ActiveSelf);

        // The standings arrive while it is open: the screen is built again and the tutorial stays up.
        SetStandings();
        Host.Step(2);
        Host.AdvanceReal(0.5f);
        Assert.Equal(MenuArt.Emblem(Standings[0].Team), Host.Sprite("T1"));
        Assert.True(Object(TournamentScene.PopUpTut).ActiveSelf);

        Host.Tap(TournamentScene.PopUpTut + "/Btn_GotIt");
        Host.AdvanceReal(0.5f);
        Assert.False(Object(TournamentScene.PopUpTut).ActiveSelf);

        // Opening the scene again in the same process must not bring the tutorial back once it was
        // closed; only the help control does.
        Open(SceneNames.TournamentScreen);
        Host.AdvanceReal(0.5f);
        Assert.False(Object(TournamentScene.PopUpTut).ActiveSelf);
        Host.Tap("Btn_Help");
        Host.AdvanceReal(0.5f);
        Assert.True(Object(TournamentScene.PopUpTut).ActiveSelf);
    }

    [Fact]
    public void The_keyboard_alone_picks_a_side_and_starts_its_match()
    {
        SetStandings();
        Open(SceneNames.TournamentScreen);
        var ring = Find<FocusRing>(FocusRing.ObjectName);

        // Tab is pressed until the slot has the focus, at most 20 times. If it is never reached,
        // the check on MyTeam fails.
        for (var i = 0; i < 20 && ring.Focused?.GameObject.Name != "T4"; i++)
        {
            Host.PressKey(Key.Tab);
        }

        Host.PressKey(Key.Enter);
        Assert.Equal(Standings[3].Team, GameConstants.MyTeam);
        for (var i = 0; i < 20 && ring.Focused?.GameObject.Name != TournamentScene.BtnPlay; i++)
        {
            Host.PressKey(Key.Tab);
        }

        Host.PressKey(Key.Enter);
        Assert.Equal(SceneNames.LoadingScreen, World.CurrentSceneName);
    }

    private static void SetStandings()
    {
        // Each call builds a new array, so a test may spoil cells of its grid without touching
        // Standings. Columns 0 to 2 hold the side's number as text, its points and its name.
        var grid = new string?[10, 10];
        for (var row = 0; row < Standings.Length; row++)
        {
            var (team, points) = Standings[row];
            grid[row, 0] = team.ToString(CultureInfo.InvariantCulture);
            grid[row, 1] = points;
            grid[row, 2] = GameConstants.TeamNames[team];
        }

        GameConstants.Team_Stats = grid;
    }
}
