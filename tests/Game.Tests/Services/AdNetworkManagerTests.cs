/*
 * Drives the advert manager on the persistent object by sending it operations by name, and reads
 * the outcome from the host's recording ad networks, analytics events and log. The rewarded cases
 * follow one path: a request, the network that shows the video, a result that may come from
 * another thread, then the frames that add the points to GameConstants.PlayerScore and open the
 * pop-up. HoldOpen and HoldResults let a test decide when a video ends. The other cases cover the
 * start-up loads, the interstitial's reload and the rectangle's visibility.
 */
using CreaseRush.Engine.Platform;
using CreaseRush.Game.Screens;
using CreaseRush.Game.Services;
using CreaseRush.Game.State;
using CreaseRush.Game.Tests.Screens;
using Xunit;

namespace CreaseRush.Game.Tests.Services;

public sealed class AdNetworkManagerTests : ScreenTest
{
    private const string Title = "Panel_NIC/Txt_Title";
    private const int StartingPoints = 250;

    public AdNetworkManagerTests()
    {
        // Runs after the base constructor has restored the defaults, so the value survives into
        // the test; the base's Dispose resets it.
        GameConstants.PlayerScore = StartingPoints;
    }

    private RecordingAdverts Ads => Host.Platform.Adverts;

    private RecordingPlacementAdverts Placements => Host.Platform.PlacementAdverts;

    private HV_AdNetworkManager Manager => Persistent.GetComponent<HV_AdNetworkManager>()!;

    /// <summary>
    /// Builds a new list at each read, so it includes the events logged up to that moment.
    /// </summary>
    private List<(string Screen, string Parameter)> RewardedEvents =>
        Host.AnalyticsEvents.Where(e => e.Screen == HV_AdNetworkManager.RewardedEvent).ToList();

    private void Send(string operation) => World.SendTo(SceneNames.PersistantObject, operation);

    // The networks may report from their own threads.
    private static void OnAnotherThread(Action report)
    {
        var thread = new Thread(() => report());
        thread.Start();
        // Joining makes the report complete before the test goes on, while it still runs off the
        // frame thread. An exception thrown inside the report would end the test process rather
        // than fail the test.
        thread.Join();
    }

    [Fact]
    public void Start_up_initialises_both_networks_once_shows_the_banner_hides_the_rectangle_and_requests_both_full_screen_formats()
    {
        Open(SceneNames.SplashScreen);
        // A second scene after the splash shows that start-up belongs to the persistent object and
        // is not repeated per scene.
        World.LoadScene(SceneNames.IntroScreen);
        Host.Step(2);

        var settings = GameSettings.Current;
        Assert.Equal(new AdvertIds(settings.AdAppId, settings.BannerAdId, settings.MediumRectangleAdId, settings.InterstitialAdId, settings.RewardedAdId), Ads.Ids);
        // Compares the whole list in order, so a repeated or additional load in either scene fails
        // here.
        Assert.Equal([AdvertKind.Banner, AdvertKind.MediumRectangle, AdvertKind.Interstitial, AdvertKind.RewardedVideo], Ads.Loads);
        Assert.True(Ads.IsVisible(AdvertKind.Banner));
        Assert.False(Ads.IsVisible(AdvertKind.MediumRectangle));
        Assert.Equal((settings.PlacementAdGameId, false), (Placements.GameId, Placements.TestMode));
        Assert.Empty(RewardedEvents);
    }

    [Fact]
    public void The_loading_screen_as_the_first_scene_keeps_the_rectangle_it_asks_for_while_its_objects_are_created()
    {
        // Set before opening, because the loading screen goes on to the scene named here.
        GameConstants.SceneToLoad = SceneNames.IntroScreen;

        Open(SceneNames.LoadingScreen);

        Assert.True(Ads.IsVisible(AdvertKind.MediumRectangle));
        Assert.True(Ads.IsVisible(AdvertKind.Banner));
        // Exactly one hide so far, the one from start-up. As the rectangle is visible now, the
        // loading screen's request must have come after it.
        Assert.Equal(AdvertKind.MediumRectangle, Ads.Hidden.Single());
        RunUntilSceneIs(SceneNames.IntroScreen);
        Assert.False(Ads.IsVisible(AdvertKind.MediumRectangle));
    }

    [Fact]
    public void An_interstitial_asked_for_before_it_has_loaded_becomes_a_load_and_the_next_request_shows_it_and_reloads_after_closing()
    {
        Ads.SetLoaded(AdvertKind.Interstitial, false);
        Open(SceneNames.IntroScreen);
        // Start-up has already asked for an interstitial, so the counts below are relative to
        // this.
        var loadsBefore = Ads.Loads.Count(k => k == AdvertKind.Interstitial);

        Send(nameof(HV_AdNetworkManager.ShowInterstitialAd));

        Assert.DoesNotContain(AdvertKind.Interstitial, Ads.Shown);
        Assert.Equal(loadsBefore + 1, Ads.Loads.Count(k => k == AdvertKind.Interstitial));

        Ads.SetLoaded(AdvertKind.Interstitial, true);
        // Set before the request, so that showing and closing become separate moments and the
        // reload can be tied to the closing.
        Ads.HoldOpen = true;
        Send(nameof(HV_AdNetworkManager.ShowInterstitialAd));

        Assert.Equal([AdvertKind.Interstitial], Ads.Shown.Where(k => k == AdvertKind.Interstitial));
        // Unchanged while the advert is open; closing it adds the second load.
        Assert.Equal(loadsBefore + 1, Ads.Loads.Count(k => k == AdvertKind.Interstitial));
        Ads.CloseHeld();
        Assert.Equal(loadsBefore + 2, Ads.Loads.Count(k => k == AdvertKind.Interstitial));
        Host.Step(3);
        // Closing an interstitial pays no points, even after further frames.
        Assert.Equal(StartingPoints, GameConstants.PlayerScore);
    }

    /// <summary>
    /// With the ad network loaded, the placement network's state makes no difference. The third row
    /// falls back to the placement and ends at 250 + 100 = 350 points; the last has no video and
    /// stays at 250.
    /// </summary>
    [Theory]
    [InlineData(true, true, "mobileads", AdvertKind.RewardedVideo, null, "CONGRATULATIONS!", 100)]
    [InlineData(true, false, "mobileads", AdvertKind.RewardedVideo, null, "CONGRATULATIONS!", 100)]
    [InlineData(false, true, "engineads", null, HV_AdNetworkManager.RewardedPlacement, "CONGRATULATIONS!", 100)]
    [InlineData(false, false, "blank", null, null, "Ad not available", 0)]
    public void A_rewarded_request_prefers_the_ad_network_falls_back_to_the_placement_network_and_otherwise_tells_the_pop_up(
        bool adLoaded, bool placementReady, string token, AdvertKind? adShown, string? placementShown, string notice, int points)
    {
        Ads.SetLoaded(AdvertKind.RewardedVideo, adLoaded);
        Placements.Ready = placementReady;
        Open(SceneNames.IntroScreen);
        var loadsBefore = Ads.Loads.Count(k => k == AdvertKind.RewardedVideo);

        Send(nameof(HV_AdNetworkManager.ShowRewardedAd));
        // Gives the result time to pass through the frame step and the pop-up time to open.
        Host.AdvanceReal(0.5f);

        Assert.Equal([(HV_AdNetworkManager.RewardedEvent, token)], RewardedEvents);
        Assert.Equal(adShown is { } kind ? [kind] : [], Ads.Shown.Where(k => k == AdvertKind.RewardedVideo));
        Assert.Equal(placementShown is { } placement ? [placement] : [], Placements.Shown);
        Assert.True(Object(SceneNames.PanelNIC).ActiveSelf);
        Assert.Equal(notice, Host.Label(Title));
        Assert.Equal(StartingPoints + points, GameConstants.PlayerScore);

        // The ad network's video is asked for again after it closes and when neither network had one.
        Assert.Equal(loadsBefore + (placementShown is null ? 1 : 0), Ads.Loads.Count(k => k == AdvertKind.RewardedVideo));
    }

    [Theory]
    [InlineData(PlacementResult.Finished, 100, null)]
    [InlineData(PlacementResult.Skipped, 0, "Video was skipped - Do NOT reward the player")]
    [InlineData(PlacementResult.Failed, 0, "Video failed to show")]
    public void Only_a_finished_placement_video_pays_and_its_result_reaches_the_scene_only_through_the_frame_step(
        PlacementResult result, int points, string? logged)
    {
        // Without a loaded video from the ad network, the request goes to the placement network.
        Ads.SetLoaded(AdvertKind.RewardedVideo, false);
        Placements.HoldResults = true;
        Open(SceneNames.IntroScreen);
        Send(nameof(HV_AdNetworkManager.ShowRewardedAd));

        OnAnotherThread(() => Placements.CompleteHeld(result));

        // The report has merely set the flag: score and pop-up stay untouched until a frame runs.
        Assert.Equal(result == PlacementResult.Finished, Manager.IsRewarded);
        Assert.Equal(StartingPoints, GameConstants.PlayerScore);
        Assert.False(Object(SceneNames.PanelNIC).ActiveSelf);

        Host.AdvanceReal(0.5f);

        Assert.False(Manager.IsRewarded);
        Assert.Equal(StartingPoints + points, GameConstants.PlayerScore);
        Assert.Equal(points > 0, Object(SceneNames.PanelNIC).ActiveSelf);
        // A skipped or failed video must log its message once. For a finished one the search text
        // is "Video ", and no line may contain it.
        Assert.Equal(logged is null ? 0 : 1, Host.LogLines.Count(l => l.Contains(logged ?? "Video ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_reward_paid_in_a_scene_without_the_pop_up_waits_for_the_first_frame_of_a_scene_that_has_one()
    {
        Open(SceneNames.SplashScreen);
        // Set again after the opening, so the comparison starts from 250 whatever the splash
        // screen did to the score.
        GameConstants.PlayerScore = StartingPoints;
        Send(nameof(HV_AdNetworkManager.ShowRewardedAd));
        // The splash screen has no pop-up, so the reward is still pending after 20 frames.
        Host.Step(20);

        Assert.Equal(SceneNames.SplashScreen, World.CurrentSceneName);
        Assert.True(Manager.IsRewarded);
        Assert.Equal(StartingPoints, GameConstants.PlayerScore);

        World.LoadScene(SceneNames.IntroScreen);
        // This step carries out the scene change and does not yet pay; the next one, the new
        // scene's first frame, does.
        Host.Step();
        Assert.Equal(SceneNames.IntroScreen, World.CurrentSceneName);
        Assert.Equal(StartingPoints, GameConstants.PlayerScore);

        Host.Step();

        Assert.False(Manager.IsRewarded);
        Assert.Equal(StartingPoints + 100, GameConstants.PlayerScore);
        Host.AdvanceReal(1f);
        Assert.Equal("CONGRATULATIONS!", Host.Label(Title));
        // Another second of frames must not pay the same reward again.
        Assert.Equal(StartingPoints + 100, GameConstants.PlayerScore);
    }

    [Fact]
    public void Two_videos_paid_between_two_frames_from_another_thread_grant_one_reward()
    {
        // Keeps both videos open, so that both can be closed with no frame in between.
        Ads.HoldOpen = true;
        Open(SceneNames.IntroScreen);
        Send(nameof(HV_AdNetworkManager.ShowRewardedAd));
        Send(nameof(HV_AdNetworkManager.ShowRewardedAd));

        OnAnotherThread(() =>
        {
            Ads.CloseHeld();
            Ads.CloseHeld();
        });
        Host.AdvanceReal(1f);

        // Both closings set the same flag before a frame reads it, so the score is 350 and not
        // 450, although two requests were logged.
        Assert.Equal(StartingPoints + 100, GameConstants.PlayerScore);
        Assert.Equal(2, RewardedEvents.Count);
    }

    /// <summary>
    /// Each character is one request, 1 to show and 0 to hide. "110" ends hidden, so shows are not
    /// counted up against hides; the empty string sends nothing and leaves the rectangle as
    /// start-up did, hidden.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("0", false)]
    [InlineData("1", true)]
    [InlineData("11", true)]
    [InlineData("110", false)]
    [InlineData("1101", true)]
    public void The_rectangle_follows_the_last_native_request_however_often_it_is_repeated(string requests, bool visible)
    {
        Open(SceneNames.IntroScreen);

        foreach (var request in requests)
        {
            World.SendTo(SceneNames.PersistantObject, nameof(HV_AdNetworkManager.ShowNativeAd), request == '1');
            Host.Step();
        }

        Assert.Equal(visible, Ads.IsVisible(AdvertKind.MediumRectangle));
        // The banner must stay visible whatever is asked of the rectangle.
        Assert.True(Ads.IsVisible(AdvertKind.Banner));
    }
}
