/*
 * Checks how the analytics manager comes up and which events reach the service. Installing the
 * game starts a dependency check; an available result leads to the user property, the topic and
 * the message handlers, a failed one to a log line. Events don't wait for that check: they are
 * recorded while it is pending and after it has failed. Cases that alter the check build a host of
 * their own, because the base constructor has already installed the game on the shared one. The
 * closing theory ties each caller to its single event.
 */
using CreaseRush.Engine.Hosting;
using CreaseRush.Engine.Platform;
using CreaseRush.Game.Match;
using CreaseRush.Game.Screens;
using CreaseRush.Game.Services;
using CreaseRush.Game.Tests.Screens;
using Xunit;

namespace CreaseRush.Game.Tests.Services;

public sealed class AnalyticsManagerTests : ScreenTest
{
    private RecordingAnalytics Analytics => Host.Platform.Analytics;

    [Fact]
    public void Start_up_tags_the_user_and_subscribes_to_the_topic_once_per_process_and_logs_no_event()
    {
        Open(SceneNames.SplashScreen);
        RunUntilSceneIs(SceneNames.IntroScreen);
        // Goes through splash and menu a second time, which would show up as doubled entries below
        // if initialisation were tied to a scene.
        World.LoadScene(SceneNames.SplashScreen);
        RunUntilSceneIs(SceneNames.IntroScreen);

        var manager = Persistent.GetComponent<HV_AnalyticsManager>()!;
        Assert.Equal(DependencyStatus.Available, manager.dependencyStatus);
        Assert.Equal(1, Analytics.DependencyChecks);
        Assert.True(Analytics.CollectionEnabled);
        Assert.Equal([("sign_up_method", "IPL_Init")], Analytics.UserProperties);
        Assert.Equal(["IPL"], Analytics.Topics);
        Assert.Equal((1, 1), (Analytics.MessageHandlers, Analytics.TokenHandlers));
        // Requires exactly one matching line, so a second initialisation fails as well as a
        // missing one.
        Assert.Single(Host.LogLines, l => l == "Analytics: initialised");
        Assert.Empty(Analytics.Events);
    }

    [Fact]
    public void A_push_message_in_the_foreground_is_read_and_dropped()
    {
        Open(SceneNames.IntroScreen);
        var scene = World.CurrentSceneName;
        // Opening the menu may play tweens and write log lines itself, so the counts are taken
        // afterwards.
        var tweens = World.Tweens.Played.Count;
        var logged = Host.LogLines.Count;

        Analytics.Receive(new PushMessageEventArgs(new PushNotification("Final tonight", "Tap to follow the score")));
        // A message without a notification has to be accepted as well.
        Analytics.Receive(new PushMessageEventArgs(null));
        Analytics.ReceiveToken("token-1");
        // A few frames, so that a reaction put off to a later frame would also be seen.
        Host.Step(3);

        Assert.Equal(scene, World.CurrentSceneName);
        Assert.Equal(tweens, World.Tweens.Played.Count);
        Assert.Equal(logged, Host.LogLines.Count);
        Assert.Empty(Analytics.Events);
    }

    [Fact]
    public void With_the_dependency_check_failing_the_error_is_logged_nothing_is_subscribed_and_events_still_reach_the_service()
    {
        var host = new HeadlessHost(seed: 3);
        // Must be set before Install, which starts the check.
        host.Platform.Analytics.Status = DependencyStatus.UnavailableMissing;
        GameBoot.Install(host.World);
        GameBoot.Start(host.World, SceneNames.IntroScreen);
        host.Step();

        var analytics = host.Platform.Analytics;
        var manager = host.World.Find(SceneNames.PersistantObject)!.GetComponent<HV_AnalyticsManager>()!;
        Assert.Equal(DependencyStatus.UnavailableMissing, manager.dependencyStatus);
        Assert.Contains(host.LogLines, l => l == "Analytics: could not resolve all dependencies: UnavailableMissing");
        Assert.Empty(analytics.Topics);
        Assert.Empty(analytics.UserProperties);
        // The handlers are attached after a successful check, so none may exist here.
        Assert.Equal((0, 0), (analytics.MessageHandlers, analytics.TokenHandlers));

        // Sent after the failed check, to show that logging does not depend on its result.
        host.World.SendTo(SceneNames.UICamera, nameof(IntroScreen.LoadURL), 1);
        Assert.Equal([("credits", "site", "6.0f")], analytics.Events);
    }

    [Fact]
    public async Task Until_the_check_completes_the_status_is_unavailable_and_events_are_logged_meanwhile()
    {
        var host = new HeadlessHost(seed: 3);
        var analytics = host.Platform.Analytics;
        // Holds the check open from before Install, so the test can look at the time in between.
        analytics.HoldCheck = true;
        GameBoot.Install(host.World);
        var manager = host.World.Find(SceneNames.PersistantObject)!.GetComponent<HV_AnalyticsManager>()!;

        // Called while the check is pending; the event must be in the list at the end, exactly
        // once.
        HV_AnalyticsManager.GALogScreen("restart", "ingame");
        // What the manager reports before it has a result, distinct from the missing status of a
        // failed check.
        Assert.Equal(DependencyStatus.UnavailableOther, manager.dependencyStatus);
        Assert.Empty(analytics.Topics);

        // The service completes its check on a thread of its own.
        var worker = new Thread(analytics.CompleteCheck);
        worker.Start();
        worker.Join();
        // Join shows that CompleteCheck has returned, not that the manager has finished its
        // follow-up, so its task is awaited too. The 30 seconds keep a check that doesn't finish
        // from hanging the run.
        await manager.DependencyCheck.WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken);

        Assert.Equal(DependencyStatus.Available, manager.dependencyStatus);
        Assert.Equal(["IPL"], analytics.Topics);
        Assert.Equal([("restart", "ingame", "6.0f")], analytics.Events);
    }

    /// <summary>
    /// One value per way of causing an event; the switch in the test turns it into the taps or
    /// messages needed.
    /// </summary>
    public enum Caller
    {
        RewardedVideo,
        CreditsLink,
        CreditsUnknownLink,
        MenuMoreGames,
        GameMode,
        Tournament,
        Overs,
        MoreGamesPanel,
        Promotion,
        Restart,
    }

    /// <summary>
    /// The contest button logs under the same name as the mode buttons, with mode_3 as its
    /// parameter. An unknown link still logs, with a single space as parameter.
    /// </summary>
    [Theory]
    [InlineData(Caller.RewardedVideo, "rewarded", "mobileads")]
    [InlineData(Caller.CreditsLink, "credits", "insta")]
    [InlineData(Caller.CreditsUnknownLink, "credits", " ")]
    [InlineData(Caller.MenuMoreGames, "moreintro", "Tallow")]
    [InlineData(Caller.GameMode, "gamemode", "mode_2")]
    [InlineData(Caller.Tournament, "gamemode", "mode_3")]
    [InlineData(Caller.Overs, "overs", "ovrs_20")]
    [InlineData(Caller.MoreGamesPanel, "moregames", "Hueshift_I")]
    [InlineData(Caller.Promotion, "cpclicked", "ipl")]
    [InlineData(Caller.Restart, "restart", "ingame")]
    public void Each_caller_logs_its_one_event_with_one_parameter_whose_value_is_the_version(Caller caller, string name, string parameter)
    {
        switch (caller)
        {
            case Caller.RewardedVideo:
                Open(SceneNames.IntroScreen);
                World.SendTo(SceneNames.PersistantObject, nameof(HV_AdNetworkManager.ShowRewardedAd));
                break;
            case Caller.CreditsLink:
                Open(SceneNames.IntroScreen);
                World.SendTo(SceneNames.UICamera, nameof(IntroScreen.LoadURL), 4);
                break;
            case Caller.CreditsUnknownLink:
                Open(SceneNames.IntroScreen);
                // A number with no link of its own, unlike 4, which logs "insta".
                World.SendTo(SceneNames.UICamera, nameof(IntroScreen.LoadURL), 12);
                break;
            case Caller.MenuMoreGames:
                Open(SceneNames.IntroScreen);
                Host.Tap("Btn_Settings");
                // Lets the settings panel open before a button on it is tapped.
                Host.AdvanceReal(0.5f);
                Host.Tap("Panel_Settings/Btn_Tallow");
                break;
            case Caller.GameMode:
                Open(SceneNames.ModeSelectScreen);
                Host.Tap("Btn_Mode2");
                break;
            case Caller.Tournament:
                Open(SceneNames.ModeSelectScreen);
                Host.Tap("Btn_Contest");
                break;
            case Caller.Overs:
                Open(SceneNames.ModeSelectScreen);
                World.SendTo(SceneNames.UICamera, nameof(ModeSelectScreen.LoadLevel), 20);
                // Drops any gamemode event, so that the comparison at the end sees the overs event
                // by itself.
                Analytics.Events.RemoveAll(e => e.Name == "gamemode");
                break;
            case Caller.MoreGamesPanel:
            // Both cases open the same panel and differ in the object tapped: the promotion panel
            // or the featured card.
            case Caller.Promotion:
                Open(SceneNames.IntroScreen);
                Host.Tap("Btn_MoreGamesPanel");
                Host.AdvanceReal(0.5f);
                Host.Tap(IntroObjects.PanelMoreGames + (caller == Caller.Promotion ? "/" + CrossPromotionLayout.PanelCP : "/Card_Featured"));
                break;
            case Caller.Restart:
                Open(SceneNames.InGameScreen);
                World.SendTo(SceneNames.UICamera, nameof(Game.Match.Game.PlayAgain));
                break;
        }

        // Compares the complete list, so an additional event from opening the scene or from the
        // steps before the tap fails the case too.
        Assert.Equal([(name, parameter, "6.0f")], Analytics.Events);
    }
}
