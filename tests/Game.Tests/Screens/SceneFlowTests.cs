/*
 * Tests the way from start-up through the splash and the loading screen to the stored target
 * scene, and back to the splash on a reload. GameConstants.SceneToLoad carries the target: whoever
 * leaves a scene stores it, and the loading screen opens it once its bar has run. The tests
 * therefore set it before opening the loading screen directly. The splash waits in game time and
 * the loading bar runs in real time, so the tests choose between Advance and AdvanceReal
 * accordingly. Profile flags in GameConstants decide whether a start resets the profile and
 * whether the splash can be skipped.
 */
using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Engine.Hosting;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using Xunit;

namespace CreaseRush.Game.Tests.Screens;

public sealed class SceneFlowTests : ScreenTest
{
    [Fact]
    public void The_first_start_resets_the_profile_once_and_a_second_start_keeps_everything()
    {
        // Leftovers from an earlier profile, one of them under an unrelated key, show that the
        // first start clears the whole store and not just known keys.
        Store.SetInt("QVL_TotalSixes", 9);
        Store.SetString("IPL_PlayerName", "left over");
        Store.SetString("Unrelated", "x");

        Open(SceneNames.SplashScreen);

        Assert.Equal(("blank", "blank", "blank", 100), (GameConstants.PlayerName, GameConstants.PlayerEmail, GameConstants.PlayerFBID, GameConstants.PlayerScore));
        Assert.False(GameConstants.IsNewPlayer);
        Assert.Equal(0, GameConstants.TotalSixes);
        Assert.False(Store.HasKey("Unrelated"));

        GameConstants.PlayerScore = 250;
        GameConstants.TotalSixes = 3;
        GameConstants.PlayerName = "Asha";
        // A second host on the same Store plays the second start. Install comes before Start, and
        // the step lets the first scene run.
        var second = new HeadlessHost(seed: 7, preferences: Store);
        GameBoot.Install(second.World);
        GameBoot.Start(second.World);
        second.Step();

        Assert.Equal((250, 3, "Asha"), (GameConstants.PlayerScore, GameConstants.TotalSixes, GameConstants.PlayerName));
        Assert.False(GameConstants.IsNewPlayer);
    }

    [Fact]
    public void The_splash_waits_five_game_seconds_then_goes_through_the_loading_screen_to_the_menu()
    {
        Open(SceneNames.SplashScreen);
        // 4.9 and then 0.2 seconds bracket the five-second wait from both sides.
        Host.Advance(4.9f);
        Assert.Equal(SceneNames.SplashScreen, World.CurrentSceneName);

        Host.Advance(0.2f);
        Assert.Equal(SceneNames.LoadingScreen, World.CurrentSceneName);
        Assert.Equal(SceneNames.IntroScreen, GameConstants.SceneToLoad);

        RunUntilSceneIs(SceneNames.IntroScreen);
        Assert.Equal(SceneNames.IntroScreen, World.CurrentSceneName);
    }

    /// <summary>
    /// The first-time player has to sit through the splash whatever the key, and for a returning
    /// one the Back key is left out.
    /// </summary>
    [Theory]
    [InlineData(false, Key.Space, false)]
    [InlineData(true, Key.Space, true)]
    [InlineData(true, Key.Enter, true)]
    [InlineData(true, Key.Back, false)]
    public void Only_a_returning_player_goes_on_from_the_splash_at_a_key_and_never_at_the_back_key(bool seenBefore, Key key, bool skips)
    {
        if (seenBefore)
        {
            // Both flags are needed: a profile still marked as new would be reset on opening,
            // losing the mark that the splash was seen.
            GameConstants.IsNewPlayer = false;
            GameConstants.IsSplashSeen = true;
        }

        Open(SceneNames.SplashScreen);
        Host.Advance(0.5f);
        Host.PressKey(key);

        Assert.Equal(skips ? SceneNames.LoadingScreen : SceneNames.SplashScreen, World.CurrentSceneName);
        // Showing the splash is enough to mark it as seen, even when it was not skipped.
        Assert.True(GameConstants.IsSplashSeen);
        Assert.Equal(skips, World.Log.Contains("Splash skipped after"));
    }

    [Fact]
    public void A_returning_players_click_on_the_splash_goes_to_the_menu_once_and_the_splashs_own_wait_does_not_fire_again()
    {
        GameConstants.IsNewPlayer = false;
        GameConstants.IsSplashSeen = true;
        Open(SceneNames.SplashScreen);
        Host.TapWorld(System.Numerics.Vector2.Zero);
        Assert.Equal(SceneNames.LoadingScreen, World.CurrentSceneName);

        RunUntilSceneIs(SceneNames.IntroScreen);
        Assert.Equal(SceneNames.IntroScreen, World.CurrentSceneName);
        // Runs past the splash's full wait after it was skipped; a timer left over would pull the
        // player out of the menu again.
        Host.Advance(SplashScreen.SplashSeconds + 1f);
        Assert.Equal(SceneNames.IntroScreen, World.CurrentSceneName);
    }

    /// <summary>
    /// The bar shrinks from a scale of 5 to 0, so the figure is (5 - scale) / 5: 0.2 gives 96 and
    /// 0.15 gives 97. Below 0.15 the bar counts as complete and the text jumps to 100, which is why
    /// 0.149 does not read 97.
    /// </summary>
    [Theory]
    [InlineData(5f, "Loading... 0 %")]
    [InlineData(2.5f, "Loading... 50 %")]
    [InlineData(0.2f, "Loading... 96 %")]
    [InlineData(0.15f, "Loading... 97 %")]
    [InlineData(0.149f, "Loading... 100 %")]
    [InlineData(0f, "Loading... 100 %")]
    public void The_percentage_follows_the_bar_scale_in_single_precision(float scale, string expected)
    {
        var bar = OpenLoadingWithBarAt(scale);

        Assert.Equal(expected, Host.Label(LoadingScene.TxtPercentage));
        Assert.Equal(expected, Host.Label(LoadingScene.TxtPercentageShadow));
        Assert.Equal(scale < 0.15f, Find<ProgressBar>(SceneNames.UICamera).IsLoadingComplete);
        Assert.Equal(scale, bar.Transform.LocalScale.X);
    }

    [Fact]
    public void Once_the_bar_counts_as_full_the_text_stays_at_100_even_if_the_bar_moves_again()
    {
        // A scale of 0.1 is under the limit, so loading is already complete. Moving the bar back
        // to 3, which would otherwise read 40 %, must not undo that.
        var bar = OpenLoadingWithBarAt(0.1f);
        bar.Transform.LocalScale = new Vector3(3f, 0.5f, 1f);
        Host.Step(3);

        Assert.Equal("Loading... 100 %", Host.Label(LoadingScene.TxtPercentage));
    }

    [Fact]
    public void The_loading_screen_shows_the_advert_while_the_bar_runs_then_hides_it_logs_and_opens_the_stored_scene()
    {
        GameConstants.SceneToLoad = SceneNames.ModeSelectScreen;
        Open(SceneNames.LoadingScreen);
        Assert.Equal(["ShowNativeAd:True"], Messages.Received);

        // Just before the bar ends the text already says 100, because the last stretch counts as
        // full, but the scene has not changed yet.
        Host.AdvanceReal(LoadingScene.BarSeconds - 0.2f);
        Assert.Equal(SceneNames.LoadingScreen, World.CurrentSceneName);
        Assert.Equal("Loading... 100 %", Host.Label(LoadingScene.TxtPercentage));

        RunUntilSceneIs(SceneNames.ModeSelectScreen, 1f);
        Assert.Equal(SceneNames.ModeSelectScreen, World.CurrentSceneName);
        // The advert is hidden exactly once, after being shown once, and in that order.
        Assert.Equal(["ShowNativeAd:True", "ShowNativeAd:False"], Messages.Received);
        Assert.Contains("Scene to Load = 04_ModeSelectScreen", Host.LogLines);
    }

    [Fact]
    public void The_bar_runs_on_real_time_so_a_time_scale_left_at_zero_cannot_strand_the_player()
    {
        GameConstants.SceneToLoad = SceneNames.IntroScreen;
        // Set before the scene opens, as a paused match might leave it. The bar must still finish,
        // and the time scale must be back at 1 afterwards.
        World.Time.TimeScale = 0f;
        Open(SceneNames.LoadingScreen);

        Host.AdvanceReal(LoadingScene.BarSeconds + 0.1f);

        Assert.Equal(SceneNames.IntroScreen, World.CurrentSceneName);
        Assert.Equal(1f, World.Time.TimeScale);
    }

    /// <summary>
    /// A missing name and an unknown one both fall back to the menu. The log still gives the target
    /// as it was stored, with nothing after the equals sign for null.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("09_NoSuchScreen")]
    public void A_loading_screen_with_no_scene_to_open_ends_on_the_menu_instead_of_stranding_the_player(string? target)
    {
        GameConstants.SceneToLoad = target;
        Open(SceneNames.LoadingScreen);

        RunUntilSceneIs(SceneNames.IntroScreen, LoadingScene.BarSeconds + 1f);

        Assert.Equal(SceneNames.IntroScreen, World.CurrentSceneName);
        Assert.Contains("Scene to Load = " + target, Host.LogLines);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_contest_card_takes_the_adverts_place_only_offline_and_opens_the_game_page(bool online, bool shown)
    {
        // Connection state is set before the scene opens, since the loading screen picks between
        // advert and card from it.
        Online = online;
        GameConstants.SceneToLoad = SceneNames.IntroScreen;
        Open(SceneNames.LoadingScreen);

        Assert.Equal(shown, Object(LoadingScene.PanelContest).ActiveSelf);
        // The page button can only be tapped when the card is showing, so the online case ends
        // with the check above.
        if (shown)
        {
            Host.Tap("Panel_Contest/Btn_Page");
            Assert.Equal([GameSettings.Current.GameFacebookPage], Host.UrlsOpened);
        }
    }

    [Fact]
    public void Reloading_the_game_runs_the_splash_again_without_a_second_persistent_object_or_a_second_reset()
    {
        Open(SceneNames.SplashScreen);
        // Set after the first opening, which resets a new profile's score to 100; 480 surviving
        // the reload shows that no second reset took place.
        GameConstants.PlayerScore = 480;
        Open(SceneNames.IntroScreen);

        World.SendTo(SceneNames.UICamera, nameof(IntroScreen.ReloadGame));
        Host.Step();

        Assert.Equal(SceneNames.SplashScreen, World.CurrentSceneName);
        // The persistent object outlives scene changes, so running the splash again must find the
        // one that exists and not add another root.
        Assert.Single(World.Roots, r => r.Name == SceneNames.PersistantObject);
        Assert.Same(Persistent, World.Find(SceneNames.PersistantObject));
        Assert.Equal(480, GameConstants.PlayerScore);
        // The reloaded splash has its own full wait and must lead on again.
        Host.Advance(SplashScreen.SplashSeconds + 0.1f);
        Assert.Equal(SceneNames.LoadingScreen, World.CurrentSceneName);
    }

    /// <summary>
    /// Opens the loading screen with its bar held at the given scale and returns the bar, so a test
    /// can move it further.
    /// </summary>
    private GameObject OpenLoadingWithBarAt(float scale)
    {
        GameConstants.SceneToLoad = SceneNames.IntroScreen;
        Open(SceneNames.LoadingScreen);
        var bar = Object(LoadingScene.ProgBar);
        // The running tween is stopped first, or it would write its own scale over the one set
        // here.
        World.Tweens.Kill(bar);
        bar.Transform.LocalScale = new Vector3(scale, 0.5f, 1f);
        // The percentage is worked out from the scale during a step, so one has to pass before the
        // labels are read.
        Host.Step();
        return bar;
    }
}
