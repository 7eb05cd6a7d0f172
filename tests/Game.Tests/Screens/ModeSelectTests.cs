/*
 * Walks the mode screen's steps: a mode, then two sides, then the number of overs, with cancel,
 * floodlights and tournament as branches. Choices are made by tapping buttons and land in the
 * static fields of GameConstants, which the assertions read along with the status line, the greyed
 * buttons and the analytics log. The constructor opens the screen, and ChooseSides brings it to
 * the stage a test needs. The order matters: sides can be tapped only after a mode is chosen and
 * its panel has come in.
 */
using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using Xunit;

namespace CreaseRush.Game.Tests.Screens;

public sealed class ModeSelectTests : ScreenTest
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each starts on a newly opened screen.
    /// </summary>
    public ModeSelectTests()
    {
        Open(SceneNames.ModeSelectScreen);
    }

    private string Status => Host.Label(ModeSelectScene.TxtSelection);

    [Theory]
    [InlineData(1, "SELECT YOUR TEAM", "NOW SELECT YOUR OPPONENT")]
    [InlineData(2, "PLAYER 1 SELECT YOUR TEAM", "PLAYER 2 SELECT YOUR TEAM")]
    public void A_mode_then_two_sides_lead_to_the_overs_panel_with_both_sides_greyed(int mode, string first, string second)
    {
        // Marks the end of the log so far, so that motions played while the screen opened are left
        // out below.
        var start = World.Tweens.Played.Count;
        Host.Tap("Btn_Mode" + mode);
        Assert.Equal(first, Status);
        Assert.Equal((mode, mode), (GameConstants.GameMode, GameConstants.CurrGameMode));
        Assert.Equal(ModeSelectScreen.PressedIn, Object("Btn_Mode" + mode).Transform.LocalPosition);
        Assert.Equal([("gamemode", "mode_" + mode)], Host.AnalyticsEvents);

        Host.AdvanceReal(0.5f);
        Host.Tap("Team_03");
        Assert.Equal(second, Status);
        Host.Tap("Team_14");

        Assert.Equal((3, 14), (GameConstants.MyTeam, GameConstants.Opponent));
        AssertGreyed(3);
        AssertGreyed(14);
        // The order is part of the check: the mode cards move up as the teams appear, and only the
        // second pick hides both and shows the overs. The filter on Panel_ drops motions of other
        // objects.
        Assert.Equal(
            [
                (ModeSelectScene.PanelBtns, "MoveUp"), (ModeSelectScene.PanelTeams, "Show"),
                (ModeSelectScene.PanelBtns, "Hide"), (ModeSelectScene.PanelTeams, "Hide"), (ModeSelectScene.PanelOvers, "Show"),
            ],
            TweensSince(start).Where(t => t.Name.StartsWith("Panel_", StringComparison.Ordinal)));
        Assert.Equal(["Team_03", "Team_14"], [Find<SpriteRenderer>("Img_FirstSide").Sprite, Find<SpriteRenderer>("Img_SecondSide").Sprite]);
    }

    [Fact]
    public void A_greyed_side_no_longer_reacts_and_a_third_pick_changes_nothing()
    {
        // The second tap on side 5 meets a disabled button, so the opponent stays 0, meaning not
        // chosen yet.
        ChooseSides(1, 5, 5);
        Assert.Equal((5, 0), (GameConstants.MyTeam, GameConstants.Opponent));

        // Sent straight to the screen, past the buttons, to test its own rule: 6 fills the empty
        // second place, and 7 finds both places taken.
        World.SendTo(SceneNames.UICamera, nameof(ModeSelectScreen.SelectTeam), 6);
        World.SendTo(SceneNames.UICamera, nameof(ModeSelectScreen.SelectTeam), 7);
        Assert.Equal((5, 6), (GameConstants.MyTeam, GameConstants.Opponent));
    }

    [Fact]
    public void Choosing_a_mode_again_after_one_pick_restores_only_that_side_and_clears_all_four_team_fields()
    {
        // Filled beforehand so that the zeros asserted later prove a reset.
        GameConstants.Player1_team = 8;
        GameConstants.Player2_team = 9;
        ChooseSides(1, 4);
        // Greys a side that was not picked. It must still be grey after the new mode is chosen,
        // because only the picked side, 4, is restored.
        Find<ModeSelectScreen>(SceneNames.UICamera).SetTeamAlpha(12, 0.5f, false);

        Host.Tap("Btn_Mode2");

        Assert.Equal((0, 0, 0, 0), (GameConstants.MyTeam, GameConstants.Opponent, GameConstants.Player1_team, GameConstants.Player2_team));
        Assert.Equal(1f, Host.ColorOf("Team_04").A);
        Assert.True(Find<Button>("Team_04").Enabled);
        AssertGreyed(12);
        Assert.Equal("PLAYER 1 SELECT YOUR TEAM", Status);
        Assert.Equal(Vector3.Zero, Object("Btn_Mode1").Transform.LocalPosition);
        Assert.Equal(ModeSelectScreen.PressedIn, Object("Btn_Mode2").Transform.LocalPosition);
    }

    /// <summary>
    /// In mode 1 the two player fields stay 0; in mode 2 they take the picked sides, 7 and 16.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0, 0)]
    [InlineData(2, 20, 7, 16)]
    public void Starting_the_match_stores_the_overs_and_for_two_players_both_sides(int mode, int overs, int player1, int player2)
    {
        // Starts as true so that the false below shows that an ordinary match clears it.
        GameConstants.TMode = true;
        ChooseSides(mode, 7, 16);

        Host.Tap("Btn_Overs_" + overs);

        Assert.Equal(overs, GameConstants.TotalOvers);
        Assert.False(GameConstants.TMode);
        Assert.Equal((player1, player2), (GameConstants.Player1_team, GameConstants.Player2_team));
        Assert.Equal(SceneNames.InGameScreen, GameConstants.SceneToLoad);
        Assert.Equal(SceneNames.LoadingScreen, World.CurrentSceneName);
        // Only the last event is compared, since choosing the mode has already logged one.
        Assert.Equal(("overs", "ovrs_" + overs), Host.AnalyticsEvents[^1]);
    }

    [Fact]
    public void Cancelling_clears_the_sides_and_reloads_the_screen_but_keeps_mode_overs_and_floodlights()
    {
        GameConstants.TotalOvers = 20;
        ChooseSides(2, 1, 2);
        Host.Tap("Btn_DN");
        // The scene keeps its name after cancelling, so the destroyed old camera object is what
        // proves a reload.
        var leaving = Object(SceneNames.UICamera);

        Host.Tap("Btn_Cancel");

        Assert.True(leaving.IsDestroyed);
        Assert.Equal(SceneNames.ModeSelectScreen, World.CurrentSceneName);
        Assert.Equal((0, 0, 0, 0), (GameConstants.MyTeam, GameConstants.Opponent, GameConstants.Player1_team, GameConstants.Player2_team));
        // Mode 2, 20 overs and floodlights 1 survive, while the four team fields above went back
        // to 0.
        Assert.Equal((2, 20, 1), (GameConstants.GameMode, GameConstants.TotalOvers, GameConstants.FLoodLights));
        Assert.Equal("CHOOSE HOW TO PLAY", Status);
        Assert.False(Object(ModeSelectScene.PanelOvers).ActiveSelf);
    }

    [Fact]
    public void Each_tap_of_the_day_or_night_button_flips_the_floodlights_and_the_button_carries_the_next_choice()
    {
        var yellow = new Color(1f, 235f / 255f, 4f / 255f, 1f);
        var button = Find<Button>(ModeSelectScreen.BtnDN);
        // The argument and the colour go together: 0 with white, 1 with yellow. After each tap the
        // argument equals the floodlights value just stored, so two taps run 0, 1, 0.
        Assert.Equal((0, Color.White), (button.Argument, Host.ColorOf(ModeSelectScreen.TxtDN)));

        ChooseSides(1, 1, 2);
        Host.Tap(ModeSelectScreen.BtnDN);
        Assert.Equal((1, 1, yellow), (GameConstants.FLoodLights, button.Argument, Host.ColorOf(ModeSelectScreen.TxtDN)));

        Host.Tap(ModeSelectScreen.BtnDN);
        Assert.Equal((0, 0, Color.White), (GameConstants.FLoodLights, button.Argument, Host.ColorOf(ModeSelectScreen.TxtDN)));
    }

    [Fact]
    public void The_day_or_night_button_starts_as_the_scene_gives_it_even_after_a_night_match()
    {
        // The stored value and the button may differ on opening: the constant stays 1 while the
        // button begins with argument 0 and white text.
        GameConstants.FLoodLights = 1;
        Open(SceneNames.ModeSelectScreen);

        Assert.Equal(0, Find<Button>(ModeSelectScreen.BtnDN).Argument);
        Assert.Equal(Color.White, Host.ColorOf(ModeSelectScreen.TxtDN));
        Assert.Equal(1, GameConstants.FLoodLights);
    }

    [Fact]
    public void The_tournament_entry_logs_mode_3_online_and_shows_the_notice_offline()
    {
        // Offline the tap neither changes the scene nor logs an event, so the single mode_3 entry
        // later belongs to the second, online tap.
        Online = false;
        Host.Tap("Btn_Contest");
        Assert.Equal(SceneNames.ModeSelectScreen, World.CurrentSceneName);
        Assert.False(GameConstants.TMode);
        Assert.Empty(Host.AnalyticsEvents);

        Online = true;
        // The notice has to come in before its OK can be tapped, and to leave again before the
        // entry behind it is used.
        Host.AdvanceReal(0.5f);
        Host.Tap("Panel_NIC/Btn_OK");
        Host.AdvanceReal(0.5f);
        Host.Tap("Btn_Contest");
        Assert.Equal([("gamemode", "mode_3")], Host.AnalyticsEvents);
        Assert.Equal(SceneNames.TournamentScreen, World.CurrentSceneName);
    }

    [Fact]
    public void The_screen_sets_normal_speed_when_it_starts()
    {
        // A scale of 0 would freeze scaled time, and the screen must not inherit it from the scene
        // before.
        World.Time.TimeScale = 0f;
        Open(SceneNames.ModeSelectScreen);

        Assert.Equal(1f, World.Time.TimeScale);
    }

    [Fact]
    public void Every_side_of_the_table_but_the_empty_one_has_a_button_sending_its_index_with_its_emblem()
    {
        // Index 0 is the empty side, so the loop begins at 1. The same name, such as Team_03,
        // serves as object name and as sprite name.
        for (var team = 1; team <= 26; team++)
        {
            var name = ModeSelectScreen.TeamButtonName(team);
            Assert.Equal(team, Find<Button>(name).Argument);
            Assert.Equal(name, Find<SpriteRenderer>(name).Sprite);
            Assert.Equal(GameConstants.TeamNames[team], Host.Label(name + "/Txt_Name"));
        }
    }

    /// <summary>
    /// Taps the mode, waits for the team panel, then taps the sides in order: the first becomes
    /// MyTeam, the second Opponent. With fewer than two sides the screen stays at the team panel.
    /// </summary>
    private void ChooseSides(int mode, params int[] sides)
    {
        Host.Tap("Btn_Mode" + mode);
        Host.AdvanceReal(0.5f);
        foreach (var side in sides)
        {
            Host.Tap(ModeSelectScreen.TeamButtonName(side));
        }

        Host.AdvanceReal(0.5f);
    }

    /// <summary>
    /// Greyed means both half transparent and disabled; a button with only one of the two fails.
    /// </summary>
    private void AssertGreyed(int team)
    {
        var name = ModeSelectScreen.TeamButtonName(team);
        Assert.Equal(0.5f, Host.ColorOf(name).A);
        Assert.False(Find<Button>(name).Enabled);
    }
}
