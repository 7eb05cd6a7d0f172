/*
 * Checks what the back key and a switch to the background do on each kind of screen and in each
 * state of a match. The menu and match tests play the real scenes: StartMatch opens the match,
 * PlayIntoTheOver starts it, and RunUntil steps it to a later state. The two tables of match rules
 * and the resume table use OpenStandInMatch, which replaces the match scene with a probe, so flag
 * combinations can be set by hand. The flags are static in GameConstants and outlive a scene load,
 * and one test depends on that.
 */
using CreaseRush.Engine;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using Xunit;

namespace CreaseRush.Game.Tests.Screens;

public sealed class BackKeyTests : ScreenTest
{
    private const string MainButton = "Panel_Over/Panel_GOBtns/Btn_Resume";

    /// <summary>
    /// Where both names are equal the key must do nothing; the other rows name the screen one level
    /// up.
    /// </summary>
    [Theory]
    [InlineData(SceneNames.SplashScreen, SceneNames.SplashScreen)]
    [InlineData(SceneNames.LoadingScreen, SceneNames.LoadingScreen)]
    [InlineData(SceneNames.DetailsScreen, SceneNames.DetailsScreen)]
    [InlineData(SceneNames.ModeSelectScreen, SceneNames.IntroScreen)]
    [InlineData(SceneNames.TournamentScreen, SceneNames.ModeSelectScreen)]
    [InlineData(SceneNames.DailyScreen, SceneNames.ModeSelectScreen)]
    [InlineData(SceneNames.PointsTable, SceneNames.IntroScreen)]
    [InlineData(SceneNames.Schedule, SceneNames.IntroScreen)]
    public void The_back_key_moves_one_screen_up_or_does_nothing(string scene, string expected)
    {
        // The loading screen goes on to the scene named here, so its row needs a valid
        // destination.
        GameConstants.SceneToLoad = SceneNames.IntroScreen;
        Open(scene);
        // The scene name alone cannot tell a key that did nothing from one that loaded the same
        // scene again. This object survives only if no load took place.
        var before = Object(SceneNames.UICamera);

        Host.PressKey(Key.Back);

        Assert.Equal(expected, World.CurrentSceneName);
        Assert.Equal(scene == expected, !before.IsDestroyed);
    }

    [Fact]
    public void The_back_key_acts_on_release_once_per_press()
    {
        Open(SceneNames.ModeSelectScreen);

        Host.KeyDown(Key.Back);
        // Three frames with the key held would show an action on press or one that repeats.
        Host.Step(3);
        Assert.Equal(SceneNames.ModeSelectScreen, World.CurrentSceneName);

        Host.KeyUp(Key.Back);
        Host.Step();
        Assert.Equal(SceneNames.IntroScreen, World.CurrentSceneName);
    }

    [Fact]
    public void On_the_menu_two_presses_open_and_close_the_exit_prompt()
    {
        Open(SceneNames.IntroScreen);

        Host.PressKey(Key.Back);
        // The prompt and the backdrop move over time, so the end position is checked half a second
        // later.
        Host.AdvanceReal(0.5f);
        Assert.True(GameConstants.IsExitPopUpShown);
        Assert.True(Object(IntroObjects.PopUpRate).ActiveSelf);
        Assert.Equal(IntroScreen.BackdropOpen, Object(IntroObjects.BG).Transform.LocalPosition);

        Host.PressKey(Key.Back);
        Host.AdvanceReal(0.5f);
        Assert.False(GameConstants.IsExitPopUpShown);
        Assert.False(Object(IntroObjects.PopUpRate).ActiveSelf);
        Assert.Equal(IntroScreen.BackdropClosed, Object(IntroObjects.BG).Transform.LocalPosition);
    }

    [Fact]
    public void The_exit_prompt_offers_to_quit()
    {
        Open(SceneNames.IntroScreen);
        Host.PressKey(Key.Back);
        Host.AdvanceReal(0.5f);

        Host.Tap("PopUp_Rate/Btn_Exit");
        Host.Advance(0.3f);

        Assert.True(Host.Platform.Device.QuitRequested);
    }

    [Theory]
    [InlineData("Btn_Settings")]
    [InlineData("Btn_Gifts")]
    public void With_a_panel_open_on_the_menu_the_back_key_leaves_the_prompt_closed(string opener)
    {
        Open(SceneNames.IntroScreen);
        Host.Tap(opener);
        Host.AdvanceReal(0.5f);

        Host.PressKey(Key.Back);
        Host.AdvanceReal(0.5f);

        Assert.False(GameConstants.IsExitPopUpShown);
        Assert.False(Object(IntroObjects.PopUpRate).ActiveSelf);
        // The backdrop stays open because the settings or gifts panel is still using it.
        Assert.Equal(IntroScreen.BackdropOpen, Object(IntroObjects.BG).Transform.LocalPosition);
    }

    [Fact]
    public void A_menu_entered_again_with_the_prompt_left_open_first_only_clears_the_flag()
    {
        Open(SceneNames.IntroScreen);
        Host.PressKey(Key.Back);
        // Loading the menu again closes the prompt, but the static flag stays true. The first
        // press therefore only turns the flag off, and the second finds it false and opens the
        // prompt.
        Open(SceneNames.IntroScreen);

        Host.PressKey(Key.Back);
        Host.AdvanceReal(0.5f);
        Assert.False(GameConstants.IsExitPopUpShown);
        Assert.False(Object(IntroObjects.PopUpRate).ActiveSelf);

        Host.PressKey(Key.Back);
        Host.AdvanceReal(0.5f);
        Assert.True(Object(IntroObjects.PopUpRate).ActiveSelf);
    }

    [Theory]
    [InlineData(SceneNames.IntroScreen)]
    [InlineData(SceneNames.ModeSelectScreen)]
    [InlineData(SceneNames.DetailsScreen)]
    public void Going_to_the_background_on_a_menu_and_back_leaves_normal_speed(string scene)
    {
        Open(scene);

        Host.PauseApplication();
        Assert.Equal(0f, World.Time.TimeScale);
        Host.ResumeApplication();

        Assert.Equal(1f, World.Time.TimeScale);
    }

    [Fact]
    public void Before_the_first_ball_the_back_key_does_nothing_in_the_match()
    {
        // Checked twice: with the start panel still showing, and 1.5 seconds after the button,
        // while play has not begun. PlayIntoTheOver waits 4.5 seconds to get past that stage.
        StartMatch();
        Host.PressKey(Key.Back);
        Assert.Equal((SceneNames.InGameScreen, false), (World.CurrentSceneName, GameConstants.IsGamePaused));

        Host.Tap(MainButton);
        Host.Advance(1.5f);
        Host.PressKey(Key.Back);
        Assert.Equal((SceneNames.InGameScreen, false, 1f), (World.CurrentSceneName, GameConstants.IsGamePaused, World.Time.TimeScale));
    }

    [Fact]
    public void Mid_over_the_back_key_pauses_the_match_and_a_second_press_resumes_it()
    {
        StartMatch();
        PlayIntoTheOver();

        Host.PressKey(Key.Back);
        Assert.True(GameConstants.IsGamePaused);
        Assert.Equal(0f, World.Time.TimeScale);

        Host.PressKey(Key.Back);
        // Real time is advanced because the time scale is 0 during a pause, so game time would
        // stand still.
        Host.AdvanceReal(1f);
        Assert.False(GameConstants.IsGamePaused);
        Assert.Equal(1f, World.Time.TimeScale);
    }

    [Fact]
    public void Between_the_innings_of_a_two_player_match_the_back_key_does_nothing()
    {
        GameConstants.GameMode = 2;
        GameConstants.CurrGameMode = 2;
        // One over keeps the innings short enough for RunUntil to reach its end.
        GameConstants.TotalOvers = 1;
        StartMatch();
        PlayIntoTheOver();
        RunUntil(() => GameConstants.IsFirstInningsOver);

        Host.PressKey(Key.Back);

        Assert.Equal(SceneNames.InGameScreen, World.CurrentSceneName);
        Assert.False(GameConstants.IsGamePaused);
    }

    [Fact]
    public void After_the_result_the_back_key_leaves_through_the_loading_screen_for_the_menu()
    {
        GameConstants.TotalOvers = 1;
        StartMatch();
        PlayIntoTheOver();
        RunUntil(() => GameConstants.IsGameOver);

        Host.PressKey(Key.Back);

        Assert.Equal(SceneNames.LoadingScreen, World.CurrentSceneName);
        // The back key sets the destination first and the loading screen then leads there, so both
        // the stop and the arrival are checked.
        Assert.Equal(SceneNames.IntroScreen, GameConstants.SceneToLoad);
        RunUntilSceneIs(SceneNames.IntroScreen);
        Assert.Equal(SceneNames.IntroScreen, World.CurrentSceneName);
    }

    [Fact]
    public void Going_to_the_background_mid_over_pauses_the_match_and_coming_back_keeps_it_frozen()
    {
        StartMatch();
        PlayIntoTheOver();
        // Kept to show that no ball is played during the real seconds that pass after the return.
        var runs = GameConstants.TotalRuns;

        Host.PauseApplication();
        Host.AdvanceReal(1f);
        Host.ResumeApplication();
        Host.AdvanceReal(3f);

        Assert.True(GameConstants.IsGamePaused);
        Assert.Equal(0f, World.Time.TimeScale);
        Assert.True(Object("Panel_Over").ActiveSelf);
        Assert.Equal(runs, GameConstants.TotalRuns);
    }

    [Fact]
    public void Going_to_the_background_after_a_finished_match_and_back_leaves_normal_speed()
    {
        GameConstants.TotalOvers = 1;
        StartMatch();
        PlayIntoTheOver();
        RunUntil(() => GameConstants.IsGameOver);

        // With the result in, nothing remains to be resumed by hand, so the return must not leave
        // the game frozen.
        Host.PauseApplication();
        Host.ResumeApplication();

        Assert.Equal(1f, World.Time.TimeScale);
        Assert.False(GameConstants.IsGamePaused);
    }

    /// <summary>
    /// The order of the rules shows in the overlaps. Over wins against both paused and first
    /// innings over, as in the row with started, paused and over, which gives ShowIntroScreen.
    /// First innings over suppresses the pause, and a match not started ignores the key.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, null)]
    [InlineData(true, false, false, false, "Pause")]
    [InlineData(true, true, false, false, "Resume")]
    [InlineData(true, false, true, false, "ShowIntroScreen")]
    [InlineData(true, true, true, false, "ShowIntroScreen")]
    [InlineData(true, false, false, true, null)]
    [InlineData(true, false, true, true, "ShowIntroScreen")]
    public void In_the_match_the_back_key_follows_the_match_state(bool started, bool paused, bool over, bool firstInningsOver, string? expected)
    {
        var match = OpenStandInMatch(panelY: -5f);
        (GameConstants.IsGameStarted, GameConstants.IsGamePaused, GameConstants.IsGameOver, GameConstants.IsFirstInningsOver) = (started, paused, over, firstInningsOver);

        Host.PressKey(Key.Back);

        Assert.Equal(expected is null ? [] : [expected], match.Received);
    }

    /// <summary>
    /// The panel counts as hidden when it is below -1 or inactive: -1.01 pauses, exactly -1 does
    /// not, and an inactive panel at 0 does. The last three rows hide the panel but are not
    /// started, already paused or over, so no Pause is sent.
    /// </summary>
    [Theory]
    [InlineData(-1.01f, true, true, false, false, "Pause")]
    [InlineData(0f, false, true, false, false, "Pause")]
    [InlineData(-1f, true, true, false, false, null)]
    [InlineData(0f, true, true, false, false, null)]
    [InlineData(-5f, true, false, false, false, null)]
    [InlineData(-5f, true, true, true, false, null)]
    [InlineData(-5f, true, true, false, true, null)]
    public void Going_to_the_background_pauses_only_a_running_match_with_its_status_panel_hidden(float panelY, bool panelActive, bool started, bool paused, bool over, string? expected)
    {
        var match = OpenStandInMatch(panelY);
        Object(ExitScript.PanelOver).SetActive(panelActive);
        (GameConstants.IsGameStarted, GameConstants.IsGamePaused, GameConstants.IsGameOver) = (started, paused, over);

        Host.PauseApplication();

        Assert.Equal(expected is null ? [] : [expected], match.Received);
        // Time stops in every row, even when no Pause is sent; the probe leaves the time scale
        // alone, so this comes from the application pause itself.
        Assert.Equal(0f, World.Time.TimeScale);
    }

    /// <summary>
    /// Only started and not over stays frozen. A match that is over runs again even though it was
    /// started.
    /// </summary>
    [Theory]
    [InlineData(true, false, 0f)]
    [InlineData(false, false, 1f)]
    [InlineData(true, true, 1f)]
    public void Coming_back_to_a_started_undecided_match_keeps_it_frozen_and_anything_else_runs_again(bool started, bool over, float timeScale)
    {
        OpenStandInMatch(panelY: -5f);
        (GameConstants.IsGameStarted, GameConstants.IsGameOver) = (started, over);
        Host.PauseApplication();

        Host.ResumeApplication();

        Assert.Equal(timeScale, World.Time.TimeScale);
    }

    private MatchProbe OpenStandInMatch(float panelY)
    {
        World.RegisterScene(SceneNames.InGameScreen, scene =>
        {
            scene.Create(SceneNames.UICamera).AddComponent<MatchProbe>();
            scene.Create(ExitScript.PanelOver).Transform.LocalPosition = new System.Numerics.Vector3(0f, panelY, 0f);
        });
        Open(SceneNames.InGameScreen);
        return Find<MatchProbe>(SceneNames.UICamera);
    }

    private void StartMatch() => Open(SceneNames.InGameScreen);

    private void PlayIntoTheOver()
    {
        Host.Tap(MainButton);
        Host.Advance(4.5f);
        // Stops a test at once if the start sequence has not finished, since the states checked
        // afterwards build on it.
        Assert.True(GameConstants.IsAllTrue());
    }

    private void RunUntil(Func<bool> condition)
    {
        // Gives up after 5400 steps, so a state that never comes fails at the assertion below and
        // does not hang the run.
        for (var i = 0; i < 60 * 90 && !condition(); i++)
        {
            Host.Step();
        }

        Assert.True(condition());
    }

    /// <summary>Records the match operations the back key and the application pause ask for.</summary>
    public sealed class MatchProbe : Component
    {
        /// <summary>
        /// Kept in order of arrival. Tests compare the whole list, so a repeated or additional call
        /// fails as well as a missing one.
        /// </summary>
        public List<string> Received { get; } = [];

        /// <summary>
        /// Each operation only notes its own name and changes no flag or time scale, which leaves
        /// those to the test and the code it exercises.
        /// </summary>
        public void Pause() => Received.Add("Pause");

        public void Resume() => Received.Add("Resume");

        public void ShowIntroScreen() => Received.Add("ShowIntroScreen");
    }
}
