/*
 * Drives a running match through pausing, resuming, leaving, its result panel and its mute button,
 * using the headless world and ball-playing helpers inherited from MatchTest. A test first sets
 * the static GameConstants or the preference store, then starts a match, and usually calls
 * BeginPlay and PlayBalls to reach the situation it needs. It then acts by key, tap or a message
 * to the UI camera, and reads back labels, flags, scenes and recorded sounds. The order matters,
 * because the match is started on the values set beforehand. Waits around a pause use
 * Host.AdvanceReal, since Advance counts game time, which a time scale of 0 stops.
 */
using CreaseRush.Engine;
using CreaseRush.Game.Match;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using Xunit;
using Controller = CreaseRush.Game.Match.Game;

namespace CreaseRush.Game.Tests.Match;

public sealed class PauseAndLeavingTests : MatchTest
{
    /// <summary>
    /// The runs needed are target minus score plus one, as the target must be passed: 20 - 3 + 1 =
    /// 18 after three singles, 20 - 6 + 1 = 15 after six. The overs left are written as
    /// overs.balls, so 12 - 3 = 9 balls read 1.3. In mode 2 this is a first innings with nothing to
    /// chase, so only the overs appear.
    /// </summary>
    [Theory]
    [InlineData(1, false, "MI need 18 runs to Win\nfrom 1.3 Ovrs!")]
    [InlineData(1, true, "MI need 15 runs to Win\nfrom 1.0 Ovrs!")]
    [InlineData(2, false, "Only 1.3 Overs to go!!")]
    [InlineData(2, true, "Only 1.0 Overs to go!!")]
    public void Pausing_shows_what_is_still_needed_mid_over_and_at_the_start_of_an_over(int mode, bool atOverStart, string expected)
    {
        if (mode == 2)
        {
            StartTwoPlayer(overs: 2);
        }
        else
        {
            StartChase(overs: 2, target: 20);
        }

        BeginPlay();
        PlayBalls(atOverStart ? "111111" : "111");
        // Six balls end the over, so the next one has to be started before the pause, or the
        // end-of-over panel would still be up.
        if (atOverStart)
        {
            PressMain();
        }

        PressKey(Key.P);
        Assert.Equal(expected, Status);
        Assert.True(GameConstants.IsGamePaused);
        Assert.Equal(0f, World.Time.TimeScale);
        Assert.False(World.Find(MatchNames.BtnPause)!.GetComponent<Button>()!.Enabled);
        Assert.Equal(MatchArt.ClipPopUpTone, Host.SoundsPlayed[^1]);

        PressMain();
        // The press alone does not resume: the match stays paused until some real time has passed,
        // here at most 0.3 seconds.
        Assert.True(GameConstants.IsGamePaused);
        Host.AdvanceReal(0.3f);
        Assert.False(GameConstants.IsGamePaused);
        Assert.Equal(1f, World.Time.TimeScale);
        Assert.False(PanelShown);
        Assert.True(World.Find(MatchNames.BtnPause)!.GetComponent<Button>()!.Enabled);
    }

    [Fact]
    public void P_pauses_the_match_and_a_second_P_resumes_it_and_the_next_P_pauses_again()
    {
        StartChase(overs: 2, target: 20);
        BeginPlay();
        PlayBalls("11");
        var pause = World.Find(MatchNames.BtnPause)!.GetComponent<Button>()!;

        // The second round shows that resuming leaves the key able to pause again.
        for (var round = 0; round < 2; round++)
        {
            PressKey(Key.P);
            Assert.True(GameConstants.IsGamePaused);
            Assert.Equal(0f, World.Time.TimeScale);
            Assert.True(PanelShown);
            Host.AdvanceReal(0.5f);
            Assert.True(GameConstants.IsGamePaused);

            PressKey(Key.P);
            Host.AdvanceReal(0.5f);
            Assert.False(GameConstants.IsGamePaused);
            Assert.Equal(1f, World.Time.TimeScale);
            Assert.False(PanelShown);
            Assert.True(pause.Enabled);
        }

        // Still the two singles played before the loop, so neither pause cost a ball.
        Assert.Equal(2, Game.BallCounter);
    }

    [Fact]
    public void Resuming_a_pause_made_over_the_end_of_over_panel_starts_the_next_over()
    {
        StartChase(overs: 3, target: 40);
        BeginPlay();
        PlayBalls("111111");
        Assert.Equal("MI NEEDS 35 RUNS TO WIN FROM 2 OVERS!", Status);

        // Sent straight to the controller, so the pause lands while the end-of-over panel is up;
        // its text replaces the panel's.
        World.SendTo(MatchNames.UICamera, nameof(Controller.Pause));
        Step();
        Assert.Equal("MI need 35 runs to Win\nfrom 2.0 Ovrs!", Status);

        PressMain();
        Host.AdvanceReal(0.5f);
        Assert.False(GameConstants.IsGamePaused);
        Assert.Equal(1f, World.Time.TimeScale);
        var next = NextBall();
        // The count of balls starts again at 1 and the six ball labels are blank, which shows a
        // new over and not the old one continued.
        Assert.Equal(1, Game.NmbrOfBalls);
        Assert.All(Enumerable.Range(1, 6), i => Assert.Equal("", Host.Label(MatchNames.TxtBallPrefix + i)));
        Play(next, '1');
        Assert.Equal("1.1", Host.Label(MatchNames.TxtOvers));
    }

    [Fact]
    public void Going_on_before_the_last_second_of_an_over_has_run_out_still_bowls_the_next_over_of_six()
    {
        StartChase(overs: 3, target: 100);
        BeginPlay();
        // The H takes the sixth ball at the best it still offers instead of waiting for it to step
        // down to a single, so the over ends early. The target of 100 keeps these two overs from
        // winning the chase.
        PlayBalls("11111H");
        Assert.True(Game.IsOverBreak);
        Assert.Equal(6, Game.NmbrOfBalls);

        PressMain();
        PlayBalls("111111");
        Assert.Equal("2.0", Host.Label(MatchNames.TxtOvers));
        Assert.True(Game.IsOverBreak);
        Advance(2f);
        // The counter moves on to 7 after the sixth ball, but no seventh ball is created.
        Assert.False(TryTakeBall(out _));
        Assert.Equal(7, Game.NmbrOfBalls);
    }

    [Theory]
    [InlineData(nameof(Controller.PlayAgain), SceneNames.InGameScreen, true)]
    [InlineData(nameof(Controller.Restart), SceneNames.InGameScreen, true)]
    [InlineData(nameof(Controller.ShowModeSelectScreen), SceneNames.ModeSelectScreen, true)]
    [InlineData(nameof(Controller.ShowIntroScreen), SceneNames.IntroScreen, true)]
    [InlineData(nameof(Controller.ShowTS), SceneNames.TournamentScreen, true)]
    [InlineData(nameof(Controller.Continue), SceneNames.InGameScreen, false)]
    public void Leaving_goes_through_the_loading_scene_and_all_but_continue_clear_the_two_player_state(string operation, string target, bool resets)
    {
        GameConstants.GameMode = 2;
        GameConstants.CurrGameMode = 2;
        GameConstants.IsSecondInningsStarted = true;
        GameConstants.FirstInningsScore = 30;
        GameConstants.TotalOvers = 2;
        StartMatch();
        BeginPlay();
        PressKey(Key.P);
        // Set only once play is under way and paused, so that the operation alone decides whether
        // the flag survives.
        GameConstants.IsFirstInningsOver = true;
        var menuMusic = Host.SoundsPlayed.Count(c => c == MatchArt.MusicMenu);

        World.SendTo(MatchNames.UICamera, operation);
        Step();

        Assert.Equal(target, GameConstants.SceneToLoad);
        // Checked one frame after the operation, while the loading scene stands between the match
        // and its target, which may be the match scene again.
        Assert.NotEqual(SceneNames.InGameScreen, World.CurrentSceneName);
        Assert.Equal(!resets, GameConstants.IsSecondInningsStarted);
        Assert.Equal(resets ? 0 : 30, GameConstants.FirstInningsScore);
        Assert.Equal(!resets, GameConstants.IsFirstInningsOver);
        // Continue keeps the innings flags, the score of 30 and the frozen time scale, yet it is
        // the one that changes CurrGameMode, from 2 to 1.
        Assert.Equal(resets ? 2 : 1, GameConstants.CurrGameMode);
        Assert.Equal(resets ? 1f : 0f, World.Time.TimeScale);
        Assert.Equal(resets ? 1 : 0, Host.SoundsPlayed.Count(c => c == MatchArt.MusicMenu) - menuMusic);
        Assert.Equal(operation is nameof(Controller.PlayAgain) or nameof(Controller.Restart), Host.AnalyticsEvents.Contains(("restart", "ingame")));
    }

    [Theory]
    [InlineData(MatchNames.BtnMoreGamesPath, "url:market://search?q=pub:Crease+Rush+Studio")]
    [InlineData(MatchNames.BtnRatePath, "url:market://details?id=com.creaserush.prime")]
    [InlineData(MatchNames.BtnSharePath, "share:" + GameConstants.ShareSentence + "https://creaserush.example/get")]
    [InlineData(MatchNames.BtnVid, "persistent:ShowRewardedAd")]
    public void The_result_panel_buttons_reach_the_store_the_share_sheet_and_the_advert(string button, string expected)
    {
        // With a target of 0 a single run wins, so one scoring ball brings up the result panel.
        StartChase(overs: 2, target: 0);
        BeginPlay();
        PlayBalls("H");
        Host.AdvanceReal(0.5f);

        Tap(button);

        // Merging the three channels proves the button reached its own destination and no other;
        // other calls on the probe, such as an interstitial, are filtered out.
        var reached = Host.UrlsOpened.Select(u => "url:" + u)
            .Concat(Host.Shared.Select(s => "share:" + s))
            .Concat(Persistent.Received.Where(r => r == "ShowRewardedAd").Select(r => "persistent:" + r));
        Assert.Equal([expected], reached);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_mute_button_toggles_the_saved_setting_the_match_music_and_the_indicator(bool soundOn)
    {
        // The stored value runs against its name: 0 means sound on and 1 means muted. The
        // indicator is lit while muted.
        Store.SetInt("PRX1_IsSoundEnabled", soundOn ? 0 : 1);
        StartChase(overs: 2, target: 50);
        var indicator = World.Find(MatchNames.BtnMute)!.GetComponent<SpriteRenderer>()!;
        var music = World.Find(MatchNames.UICamera)!.GetComponent<AudioSource>()!;
        Assert.Equal(!soundOn, indicator.Enabled);
        Assert.Equal(soundOn, music.IsPlaying);
        Assert.False(World.Find(MatchNames.BGMusic)!.GetComponent<AudioSource>()!.IsPlaying);

        Tap(MatchNames.BtnMute);
        Assert.Equal(soundOn ? 1 : 0, Store.GetInt("PRX1_IsSoundEnabled"));
        Assert.Equal(soundOn, indicator.Enabled);
        Assert.Equal(!soundOn, music.IsPlaying);

        Tap(MatchNames.BtnMute);
        Assert.Equal(soundOn ? 0 : 1, Store.GetInt("PRX1_IsSoundEnabled"));
        Assert.Equal(!soundOn, indicator.Enabled);
        Assert.Equal(soundOn, music.IsPlaying);
    }

    [Fact]
    public void A_muted_match_plays_no_sound_at_all()
    {
        Store.SetInt("PRX1_IsSoundEnabled", 1);
        StartChase(overs: 2, target: 50);
        BeginPlay();
        PlayBalls("4W");
        PressKey(Key.P);
        PressMain();
        Host.AdvanceReal(0.5f);
        // Celebration is requested directly, as 50 runs are not reached here.
        World.SendTo(MatchNames.UICamera, nameof(Controller.StartCelebration));
        Step();

        Assert.Empty(Host.SoundsPlayed);
    }
}
