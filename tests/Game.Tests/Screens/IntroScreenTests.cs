/*
 * Checks the main menu: its start state, panels, links, refresh overlay, live mark, gifts and
 * exit. The tests open the menu scene and act on it either by tapping through Host or by sending
 * an operation by name to the UI camera, where the IntroScreen component sits. Results are read
 * from the scene, from the stored settings and from the records Host and Messages keep of opened
 * addresses, shared texts, events and calls to the data client. Values the menu reads when it
 * starts, such as settings and scores, must be set before Open. Waits in real time let panel
 * movements end before positions are compared.
 */
using CreaseRush.Engine;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using Xunit;

namespace CreaseRush.Game.Tests.Screens;

public sealed class IntroScreenTests : ScreenTest
{
    private IntroScreen Menu => Find<IntroScreen>(SceneNames.UICamera);

    private AudioSource Music => Find<AudioSource>(IntroObjects.BGMusic);

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void The_menu_starts_with_the_stored_sound_setting_at_normal_speed(bool soundOn, float shade)
    {
        GameConstants.IsSoundEnabled = soundOn;
        GameConstants.IsTweenCompleted = true;
        // The time scale and the tween flag are set to the opposite of what the menu should leave,
        // so the checks below prove that it resets them.
        World.Time.TimeScale = 0f;

        Open(SceneNames.IntroScreen);

        Assert.Equal(new Color(shade, shade, shade), Host.ColorOf(IntroObjects.BtnVol));
        Assert.Equal(soundOn, Music.IsPlaying);
        Assert.Equal(1f, World.Time.TimeScale);
        Assert.False(GameConstants.IsTweenCompleted);
        Assert.Same(Persistent, Menu.PersistantObject);
    }

    [Fact]
    public void The_music_button_flips_the_stored_setting_the_button_and_the_music()
    {
        Open(SceneNames.IntroScreen);

        Host.Tap(IntroObjects.BtnVol);
        // The stored number runs against its key's name: 1 is written when the sound goes off and
        // 0 when it comes back on.
        Assert.Equal((1, false, Color.Black), (Store.GetInt("PRX1_IsSoundEnabled"), Music.IsPlaying, Host.ColorOf(IntroObjects.BtnVol)));

        Host.Tap(IntroObjects.BtnVol);
        Assert.Equal((0, true, Color.White), (Store.GetInt("PRX1_IsSoundEnabled"), Music.IsPlaying, Host.ColorOf(IntroObjects.BtnVol)));
    }

    [Theory]
    [InlineData(nameof(IntroScreen.ShowHideSettings), IntroObjects.PanelSettings)]
    [InlineData(nameof(IntroScreen.HandleGifts), IntroObjects.PanelGifts)]
    public void A_panel_show_and_hide_restore_the_panel_flag_and_the_backdrop(string operation, string panel)
    {
        Open(SceneNames.IntroScreen);

        // The operation takes 1 to show and 0 to hide, and the same component serves both panels.
        World.SendTo(SceneNames.UICamera, operation, 1);
        Host.AdvanceReal(0.5f);
        Assert.True(Menu.IsPanelShown);
        Assert.True(Object(panel).ActiveSelf);
        Assert.Equal(IntroScreen.BackdropOpen, Object(IntroObjects.BG).Transform.LocalPosition);

        World.SendTo(SceneNames.UICamera, operation, 0);
        Host.AdvanceReal(0.5f);
        Assert.False(Menu.IsPanelShown);
        Assert.False(Object(panel).ActiveSelf);
        Assert.Equal(IntroScreen.BackdropClosed, Object(IntroObjects.BG).Transform.LocalPosition);
    }

    [Fact]
    public void The_credits_panel_opens_over_settings_without_touching_the_panel_flag()
    {
        Open(SceneNames.IntroScreen);
        Host.Tap("Btn_Settings");
        Host.AdvanceReal(0.5f);

        Host.Tap("Btn_Credits");
        Host.AdvanceReal(0.5f);
        Assert.True(Object(IntroObjects.PanelCredits).ActiveSelf);
        // The flag belongs to the settings panel beneath. If closing or opening the credits
        // changed it, the menu would take itself for free while settings is still open.
        Assert.True(Menu.IsPanelShown);

        Host.Tap("Panel_Credits/Btn_Close");
        Host.AdvanceReal(0.5f);
        Assert.False(Object(IntroObjects.PanelCredits).ActiveSelf);
        Assert.True(Object(IntroObjects.PanelSettings).ActiveSelf);
    }

    [Fact]
    public void An_open_panel_blocks_the_menu_buttons_beneath_it()
    {
        Open(SceneNames.IntroScreen);
        Host.Tap("Btn_Settings");
        Host.AdvanceReal(0.5f);

        Host.Tap("Btn_Play");
        // A step follows the tap so that a scene change it caused would have happened before the
        // name is compared.
        Host.Step();

        Assert.Equal(SceneNames.IntroScreen, World.CurrentSceneName);
    }

    [Theory]
    [InlineData(1, "site", "https://creaserush.example")]
    [InlineData(2, "fb", "https://facebook.example/creaserush.developer")]
    [InlineData(3, "tw", "https://twitter.example/creaserush_dev")]
    [InlineData(4, "insta", "https://instagram.example/creaserush")]
    [InlineData(5, "fbhv", "https://facebook.example/creaserush.studio")]
    [InlineData(6, "twhv", "https://twitter.example/creaserush")]
    [InlineData(7, "privpol", "https://creaserush.example/PrivacyPolicy.html")]
    [InlineData(8, "fbcr", "https://facebook.example/creaserush.prime")]
    [InlineData(0, " ", null)]
    [InlineData(9, " ", null)]
    public void Each_credits_link_logs_its_key_and_opens_its_address(int val, string key, string? address)
    {
        Open(SceneNames.IntroScreen);

        World.SendTo(SceneNames.UICamera, nameof(IntroScreen.LoadURL), val);

        // Values outside 1 to 8 still log an event, with a single space as key, but open nothing.
        Assert.Equal([("credits", key)], Host.AnalyticsEvents);
        Assert.Equal(address is null ? [] : [address], Host.UrlsOpened);
    }

    /// <summary>
    /// 1 and 2 have their own game; the row for 0 shows that another value ends up at the third
    /// one.
    /// </summary>
    [Theory]
    [InlineData(1, "Hueshift", "market://details?id=com.creaserush.hueshift")]
    [InlineData(2, "Tallow", "market://details?id=com.creaserush.tallow")]
    [InlineData(3, "Kickabout", "market://details?id=com.creaserush.kickabout")]
    [InlineData(0, "Kickabout", "market://details?id=com.creaserush.kickabout")]
    public void More_games_log_the_game_and_open_its_store_page(int val, string key, string address)
    {
        Open(SceneNames.IntroScreen);

        World.SendTo(SceneNames.UICamera, nameof(IntroScreen.ShowGames), val);

        Assert.Equal([("moreintro", key)], Host.AnalyticsEvents);
        Assert.Equal([address], Host.UrlsOpened);
    }

    [Theory]
    [InlineData(nameof(IntroScreen.ShowTallow), "market://details?id=com.creaserush.hueshift")]
    [InlineData(nameof(IntroScreen.RateThisGame), "market://details?id=com.creaserush.prime")]
    [InlineData(nameof(IntroScreen.HandleMoreGames), "market://search?q=pub:Crease+Rush+Studio")]
    [InlineData(nameof(IntroScreen.ShowWebSite), "https://creaserush.example/developer")]
    public void Store_and_web_links_open_their_address_without_an_event(string operation, string address)
    {
        Open(SceneNames.IntroScreen);

        World.SendTo(SceneNames.UICamera, operation, 0);

        Assert.Equal([address], Host.UrlsOpened);
        Assert.Empty(Host.AnalyticsEvents);
    }

    [Fact]
    public void The_store_search_opens_once_when_the_menu_starts_with_more_games_asked_for()
    {
        IntroScreen.IsMoreGames = true;
        Open(SceneNames.IntroScreen);
        // The request is a static flag that outlives the scene. The first start opens the search
        // and clears it, so the second start must add no address.
        Open(SceneNames.IntroScreen);

        Assert.Equal(["market://search?q=pub:Crease+Rush+Studio"], Host.UrlsOpened);
        Assert.False(IntroScreen.IsMoreGames);
    }

    [Theory]
    [InlineData("Btn_Share", 1)]
    [InlineData("Btn_Play", 1)]
    [InlineData(IntroObjects.BtnVol, 0)]
    [InlineData("Btn_Right", 0)]
    public void Buttons_click_through_the_effects_player_except_the_music_switch_and_the_carousel_arrows(string button, int clicks)
    {
        Open(SceneNames.IntroScreen);

        Host.Tap(button);

        // Only the click sound is counted, since the menu may play other sounds.
        Assert.Equal(clicks, Host.SoundsPlayed.Count(s => s == "Button"));
    }

    [Fact]
    public void Sharing_the_game_hands_the_invitation_text_to_the_share_sheet()
    {
        Open(SceneNames.IntroScreen);

        Host.Tap("Btn_Share");

        Assert.Equal([GameConstants.ShareText], Host.Shared);
    }

    [Fact]
    public void A_refresh_offline_shows_the_notice_and_asks_for_nothing()
    {
        // The connection is taken away before the menu opens. The refresh must then stop at the
        // notice: no overlay goes up and the data client receives no message.
        Online = false;
        Open(SceneNames.IntroScreen);

        Host.Tap("Btn_Refresh");
        Host.AdvanceReal(0.5f);

        Assert.Equal("Internet Not Available", Host.Label("Panel_NIC/Txt_Title"));
        Assert.False(Object(IntroObjects.BlurBG).ActiveSelf);
        Assert.Empty(Messages.Received);
    }

    [Fact]
    public void A_refresh_online_puts_the_overlay_up_says_hold_on_and_asks_the_data_client_for_everything()
    {
        Open(SceneNames.IntroScreen);

        Host.Tap("Btn_Refresh");
        Host.AdvanceReal(1f);

        Assert.Equal("Hold On..!!\nFetching the Updates...!!", Host.Label(IntroObjects.TxtIC));
        Assert.True(Object(IntroObjects.BlurBG).ActiveSelf);
        // Messages are recorded as the operation's name and its argument, so this is one call to
        // RefreshIPLData with 1.
        Assert.Equal(["RefreshIPLData:1"], Messages.Received);
        Host.Tap("Btn_Play");
        Host.Tap("Btn_Right");
        Host.Tap("Btn_Settings");
        Host.AdvanceReal(0.5f);
        Assert.Equal(SceneNames.IntroScreen, World.CurrentSceneName);
        // The overlay must swallow the three taps above. The scene name covers Play; the absence
        // of tweens on the carousel and the settings panel covers the other two.
        Assert.DoesNotContain(TweensSince(0), t => t.Name is IntroObjects.PanelSwipe or IntroObjects.PanelSettings);
    }

    [Fact]
    public void A_refresh_that_gets_no_data_gives_way_after_ten_seconds_and_the_menu_works_again()
    {
        Open(SceneNames.IntroScreen);
        Host.Tap("Btn_Refresh");

        // The overlay is checked 0.2 seconds before the limit and again 0.1 seconds after it,
        // which pins the timeout from both sides.
        Host.AdvanceReal(IntroScreen.RefreshPatienceSeconds - 0.2f);
        Assert.True(Object(IntroObjects.BlurBG).ActiveSelf);
        Host.AdvanceReal(0.3f);

        Assert.False(Object(IntroObjects.BlurBG).ActiveSelf);
        Assert.Equal(IntroScreen.RefreshGaveWay, Host.Label(IntroObjects.TxtIC));
        Host.Tap("Btn_Play");
        Host.Step();
        // The tap on Play works again and leads to the loading screen, which proves that the
        // overlay no longer blocks the buttons.
        Assert.Equal(SceneNames.LoadingScreen, World.CurrentSceneName);
    }

    [Fact]
    public void The_back_key_takes_the_refresh_overlay_down_before_it_opens_the_exit_prompt()
    {
        Open(SceneNames.IntroScreen);
        Host.Tap("Btn_Refresh");
        Host.AdvanceReal(1f);

        Host.PressKey(Key.Back);
        Host.AdvanceReal(0.5f);

        Assert.False(Object(IntroObjects.BlurBG).ActiveSelf);
        Assert.False(GameConstants.IsExitPopUpShown);
        // Cancelling with the back key leaves the same text as running into the time limit.
        Assert.Equal(IntroScreen.RefreshGaveWay, Host.Label(IntroObjects.TxtIC));
        Host.PressKey(Key.Back);
        Assert.True(GameConstants.IsExitPopUpShown);
        // The full waiting time passes once more, to show that the timer of the cancelled refresh
        // does not disturb the prompt opened since.
        Host.AdvanceReal(IntroScreen.RefreshPatienceSeconds);
        Assert.True(GameConstants.IsExitPopUpShown);
    }

    [Fact]
    public void The_menu_carries_the_demo_data_mark_only_when_the_league_data_is_the_demo_season()
    {
        Open(SceneNames.IntroScreen);
        Assert.False(Object(IntroObjects.TxtDemoData).ActiveSelf);

        GameSettings.Current = new GameSettings { IsDemoData = true };
        // The menu decides about the mark when it starts, so it is opened again after the settings
        // change.
        Open(SceneNames.IntroScreen);
        Assert.True(Object(IntroObjects.TxtDemoData).ActiveSelf);
        Assert.Equal("DEMO DATA", Host.Label(IntroObjects.TxtDemoData));
    }

    [Fact]
    public void The_live_mark_shows_only_with_a_live_score_and_blinks_in_half_second_steps()
    {
        Open(SceneNames.IntroScreen);
        var parts = Menu.LiveIndicator;

        // Without a loaded live score the call must leave every part hidden; the same call after
        // the flag is set starts the blinking.
        World.SendTo(SceneNames.UICamera, nameof(IntroScreen.ShowLSIndicator));
        Assert.All(parts, p => Assert.False(p.ActiveSelf));

        GameConstants.IsLiveScoreLoaded = true;
        World.SendTo(SceneNames.UICamera, nameof(IntroScreen.ShowLSIndicator));
        var seen = new List<(bool, bool, bool)>();
        for (var i = 0; i < 7; i++)
        {
            // Each sample is taken before time moves on, so the first one shows the state right
            // after the call. The parts light up one after another and then fall back to the
            // first, a cycle of three steps or 1.5 seconds; seven samples cover it twice and the
            // start of a third.
            seen.Add((parts[0].ActiveSelf, parts[1].ActiveSelf, parts[2].ActiveSelf));
            Host.Advance(0.5f);
        }

        Assert.Equal(
            [(true, false, false), (true, true, false), (true, true, true), (true, false, false), (true, true, false), (true, true, true), (true, false, false)],
            seen);
    }

    [Theory]
    [InlineData("", "Wednesday")]
    [InlineData("Monday", "Wednesday")]
    [InlineData("Wednesday", "Wednesday")]
    public void The_daily_check_stores_todays_weekday(string stored, string expected)
    {
        GameConstants.CurrDay = stored;

        Open(SceneNames.IntroScreen);

        // An empty, an older and a current stored day all end as the weekday on which the test
        // world runs.
        Assert.Equal(expected, GameConstants.CurrDay);
    }

    [Fact]
    public void The_gifts_panel_offers_the_video_for_points_and_shows_the_points_and_the_visit()
    {
        GameConstants.PlayerScore = 320;
        Open(SceneNames.IntroScreen);

        Host.Tap("Btn_Gifts");
        Host.AdvanceReal(0.5f);
        Assert.Equal("YOUR POINTS: 320", Host.Label(IntroObjects.TxtPoints));
        Assert.Contains("Wednesday", Host.Label(IntroObjects.TxtDaily), StringComparison.Ordinal);

        Host.Tap("Btn_Video");
        Assert.Equal(["ShowRewardedAd"], Messages.Received);
        Host.Step();
        // The reward is added to the score and the label follows within a frame while the panel is
        // open: 320 + 100 = 420.
        Assert.Equal("YOUR POINTS: 420", Host.Label(IntroObjects.TxtPoints));
        // The notice shown after the video lies over the gifts panel and has to be closed before
        // the promotion button can be tapped.
        Host.Tap("Panel_NIC/Btn_OK");
        Host.AdvanceReal(0.5f);
        Host.Tap("Btn_Promo");
        Assert.Equal(["market://details?id=com.creaserush.hueshift"], Host.UrlsOpened);
    }

    [Fact]
    public void Exiting_stops_the_music_releases_unused_assets_and_quits_a_fifth_of_a_second_later()
    {
        Open(SceneNames.IntroScreen);
        // Half speed makes the reset to 1 visible, and the delay below can then be measured at
        // normal speed.
        World.Time.TimeScale = 0.5f;

        World.SendTo(SceneNames.UICamera, nameof(IntroScreen.ExitGame));

        Assert.False(Music.IsPlaying);
        Assert.Equal(1f, World.Time.TimeScale);
        Assert.Equal(1, Host.Platform.Device.AssetReleases);
        // The quit must lie between the two checks, after 0.15 and by 0.25 seconds, which brackets
        // the delay of a fifth of a second.
        Host.Advance(0.15f);
        Assert.False(Host.Platform.Device.QuitRequested);
        Host.Advance(0.1f);
        Assert.True(Host.Platform.Device.QuitRequested);
    }
}
