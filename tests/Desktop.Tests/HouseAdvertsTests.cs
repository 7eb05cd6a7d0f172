using System.Numerics;
using CreaseRush.Desktop.Platform;
using CreaseRush.Engine;
using CreaseRush.Engine.Hosting;
using CreaseRush.Engine.Platform;
using Xunit;

namespace CreaseRush.Desktop.Tests;

public sealed class HouseAdvertsTests
{
    private const float Frame = 1f / 60f;

    private readonly RecordingUrlOpener urls = new();
    private readonly RecordingReachability network = new();
    private readonly HouseAdverts ads;
    private readonly List<string> outcomes = [];

    public HouseAdvertsTests()
    {
        ads = new HouseAdverts(new Log(), urls, network);
    }

    public enum Network
    {
        Ads,
        Placements,
    }

    public enum Closing
    {
        CloseButton,
        BackKey,

        // Pressed and released within one frame.
        QuickClick,
        QuickBack,
    }

    private static AdvertInputFrame Nothing => new(new Vector2(270f, 480f), false, false, false, false);

    private void Run(float seconds)
    {
        for (var t = 0f; t < seconds; t += Frame)
        {
            ads.Step(Frame);
        }
    }

    private void Input(AdvertInputFrame frame) => ads.TakeInput(frame, new Input());

    private void Click(Vector2 point)
    {
        Input(new AdvertInputFrame(point, true, false, false, false));
        Input(new AdvertInputFrame(point, false, true, false, false));
    }

    private void ShowVideo(Network network)
    {
        if (network == Network.Ads)
        {
            ads.Load(AdvertKind.RewardedVideo);
            Run(HouseAdverts.LoadSeconds + 0.1f);
            ads.Show(AdvertKind.RewardedVideo, paid => outcomes.Add(paid ? "paid" : "closed"));
        }
        else
        {
            ads.Initialize("3712648", false);
            Run(HouseAdverts.LoadSeconds + 0.1f);
            ads.Show(HouseAdverts.Placement, r => outcomes.Add(r.ToString()));
        }
    }

    [Theory]
    [InlineData(AdvertKind.Banner)]
    [InlineData(AdvertKind.MediumRectangle)]
    [InlineData(AdvertKind.Interstitial)]
    [InlineData(AdvertKind.RewardedVideo)]
    public void A_load_completes_only_after_its_delay_and_asking_again_meanwhile_does_not_restart_it(AdvertKind kind)
    {
        ads.Load(kind);
        Run(HouseAdverts.LoadSeconds - 0.3f);
        ads.Load(kind);
        Assert.False(ads.IsLoaded(kind));

        Run(0.4f);

        Assert.True(ads.IsLoaded(kind));
    }

    [Fact]
    public void Loads_fail_while_the_network_is_unreachable_and_the_next_request_online_loads()
    {
        network.Reachability = NetworkReachability.NotReachable;
        ads.Load(AdvertKind.Interstitial);
        ads.Initialize("3712648", false);
        Run(HouseAdverts.LoadSeconds + 0.1f);
        Assert.False(ads.IsLoaded(AdvertKind.Interstitial));
        Assert.False(ads.IsReady(HouseAdverts.Placement));

        network.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Run(HouseAdverts.LoadSeconds + 0.1f);
        Assert.False(ads.IsLoaded(AdvertKind.Interstitial));
        ads.Load(AdvertKind.Interstitial);
        Run(HouseAdverts.LoadSeconds + 0.1f);

        Assert.True(ads.IsLoaded(AdvertKind.Interstitial));
        Assert.True(ads.IsReady(HouseAdverts.Placement));
    }

    [Fact]
    public void The_placement_network_loads_by_itself_once_initialised_and_again_after_each_show()
    {
        Run(5f);
        Assert.False(ads.IsReady(HouseAdverts.Placement));

        ShowVideo(Network.Placements);
        Assert.False(ads.IsReady(HouseAdverts.Placement));
        Run(HouseAdverts.VideoSeconds + 0.1f);
        Assert.False(ads.IsReady(HouseAdverts.Placement));
        Run(HouseAdverts.LoadSeconds + 0.1f);

        Assert.True(ads.IsReady(HouseAdverts.Placement));
        Assert.False(ads.IsReady("somethingElse"));
    }

    [Theory]
    [InlineData(Network.Ads, "paid")]
    [InlineData(Network.Placements, "Finished")]
    public void A_rewarded_video_pays_once_when_its_countdown_runs_out_and_not_a_moment_before(Network network, string paid)
    {
        ShowVideo(network);
        Assert.Equal(HouseOverlay.RewardedVideo, ads.Overlay);
        Assert.False(ads.IsLoaded(AdvertKind.RewardedVideo));

        Run(HouseAdverts.VideoSeconds - 0.2f);
        Assert.Empty(outcomes);
        Assert.Equal(HouseOverlay.RewardedVideo, ads.Overlay);
        Assert.InRange(ads.VideoLeft, 0.05f, 0.25f);

        Run(0.4f);
        Run(HouseAdverts.VideoSeconds);

        Assert.Equal([paid], outcomes);
        Assert.Equal(HouseOverlay.None, ads.Overlay);
    }

    [Theory]
    [InlineData(Network.Ads, Closing.CloseButton, "closed")]
    [InlineData(Network.Ads, Closing.BackKey, "closed")]
    [InlineData(Network.Placements, Closing.CloseButton, "Skipped")]
    [InlineData(Network.Placements, Closing.BackKey, "Skipped")]
    [InlineData(Network.Ads, Closing.QuickClick, "closed")]
    [InlineData(Network.Placements, Closing.QuickBack, "Skipped")]
    public void Closing_a_rewarded_video_early_pays_nothing(Network network, Closing closing, string outcome)
    {
        ShowVideo(network);
        Run(HouseAdverts.VideoSeconds - 0.5f);

        if (closing == Closing.CloseButton)
        {
            Click(HouseAdverts.CloseButton.Centre);
        }
        else if (closing == Closing.QuickClick)
        {
            Input(new AdvertInputFrame(HouseAdverts.CloseButton.Centre, true, true, false, false));
        }
        else if (closing == Closing.QuickBack)
        {
            Input(Nothing with { BackPressed = true, BackReleased = true });
        }
        else
        {
            Input(Nothing with { BackPressed = true });
            Assert.Equal(HouseOverlay.RewardedVideo, ads.Overlay);
            Input(Nothing with { BackReleased = true });
        }

        Run(HouseAdverts.VideoSeconds);
        Assert.Equal([outcome], outcomes);
        Assert.Equal(HouseOverlay.None, ads.Overlay);
    }

    [Fact]
    public void An_interstitial_stays_until_it_is_closed_and_a_press_elsewhere_or_dragged_off_the_button_does_not_close_it()
    {
        ads.Load(AdvertKind.Interstitial);
        Run(HouseAdverts.LoadSeconds + 0.1f);
        ads.Show(AdvertKind.Interstitial, paid => outcomes.Add(paid ? "paid" : "closed"));

        Run(30f);
        Click(new Vector2(270f, 300f));
        Input(new AdvertInputFrame(HouseAdverts.CloseButton.Centre, true, false, false, false));
        Input(new AdvertInputFrame(new Vector2(270f, 300f), false, true, false, false));
        Input(Nothing with { BackReleased = true });
        Assert.Equal(HouseOverlay.Interstitial, ads.Overlay);
        Assert.Empty(outcomes);

        Click(HouseAdverts.CloseButton.Centre);

        Assert.Equal(["closed"], outcomes);
        Assert.Equal(HouseOverlay.None, ads.Overlay);
        Assert.False(ads.IsLoaded(AdvertKind.Interstitial));
    }

    [Fact]
    public void A_full_screen_advert_that_cannot_be_shown_answers_at_once_without_a_reward()
    {
        ads.Show(AdvertKind.Interstitial, paid => outcomes.Add("interstitial " + paid));
        ads.Show(AdvertKind.RewardedVideo, paid => outcomes.Add("video " + paid));
        ads.Show(HouseAdverts.Placement, r => outcomes.Add("placement " + r));
        Assert.Equal(HouseOverlay.None, ads.Overlay);

        ads.Load(AdvertKind.Interstitial);
        ads.Load(AdvertKind.RewardedVideo);
        Run(HouseAdverts.LoadSeconds + 0.1f);
        ads.Show(AdvertKind.Interstitial);
        ads.Show(AdvertKind.RewardedVideo, paid => outcomes.Add("second video " + paid));

        Assert.Equal(["interstitial False", "video False", "placement Failed", "second video False"], outcomes);
        Assert.Equal(HouseOverlay.Interstitial, ads.Overlay);
        Assert.True(ads.IsLoaded(AdvertKind.RewardedVideo));
    }

    [Theory]
    [InlineData("show", true)]
    [InlineData("show show", true)]
    [InlineData("show show hide", false)]
    [InlineData("hide", false)]
    [InlineData("hide show", true)]
    public void The_medium_rectangle_follows_the_last_show_or_hide_once_loaded(string calls, bool showing)
    {
        foreach (var call in calls.Split(' '))
        {
            if (call == "show")
            {
                ads.Show(AdvertKind.MediumRectangle);
            }
            else
            {
                ads.Hide(AdvertKind.MediumRectangle);
            }
        }

        Assert.False(ads.IsShowing(AdvertKind.MediumRectangle));
        ads.Load(AdvertKind.MediumRectangle);
        Run(HouseAdverts.LoadSeconds + 0.1f);

        Assert.Equal(showing, ads.IsShowing(AdvertKind.MediumRectangle));
    }

    [Theory]
    [InlineData(320f, 935f, 320f, 935f, true, true)]
    [InlineData(320f, 935f, 320f, 600f, true, false)]
    [InlineData(270f, 480f, 270f, 480f, true, true)]
    [InlineData(60f, 935f, 60f, 935f, false, false)]
    [InlineData(270f, 200f, 270f, 200f, false, false)]
    [InlineData(320f, 935f, 320f, 935f, true, true, true)]
    [InlineData(270f, 480f, 270f, 480f, true, true, true)]
    [InlineData(60f, 935f, 60f, 935f, false, false, true)]
    public void A_press_on_a_placed_advert_is_kept_from_the_game_and_its_release_over_it_opens_the_store(
        float pressX, float pressY, float releaseX, float releaseY, bool taken, bool opened, bool inOneFrame = false)
    {
        foreach (var kind in new[] { AdvertKind.Banner, AdvertKind.MediumRectangle })
        {
            ads.Load(kind);
            ads.Show(kind);
        }

        Run(HouseAdverts.LoadSeconds + 0.1f);
        var world = new Input();

        if (inOneFrame)
        {
            Assert.Equal(taken ? AdvertClaim.Pointer : AdvertClaim.None, ads.TakeInput(new AdvertInputFrame(new Vector2(pressX, pressY), true, true, false, false), world));
        }
        else
        {
            Assert.Equal(taken ? AdvertClaim.Pointer : AdvertClaim.None, ads.TakeInput(new AdvertInputFrame(new Vector2(pressX, pressY), true, false, false, false), world));
            Assert.Equal(AdvertClaim.None, ads.TakeInput(new AdvertInputFrame(new Vector2(releaseX, releaseY), false, true, false, false), world));
        }

        Assert.Equal(opened ? 1 : 0, urls.Opened.Count);
        Assert.All(urls.Opened, url => Assert.StartsWith("market://details?id=", url, StringComparison.Ordinal));
    }

    [Fact]
    public void A_full_screen_advert_takes_all_input_and_cancels_what_the_game_held_without_firing_it()
    {
        var host = new HeadlessHost();
        var clicks = new ClickRecorder();
        var button = new GameObject("Btn");
        button.AddComponent<BoxCollider>().Size = new Vector2(2f, 2f);
        button.AddComponent<Button>().Operation = nameof(ClickRecorder.Clicked);
        button.AddComponent(clicks);
        host.World.Spawn(button);
        host.KeyDown(Key.Space);
        host.Press(Vector2.Zero);
        Assert.True(host.World.Input.GetKey(Key.Space));

        ads.Load(AdvertKind.Interstitial);
        Run(HouseAdverts.LoadSeconds + 0.1f);
        ads.Show(AdvertKind.Interstitial);
        var centre = host.World.WorldToScreen(Vector3.Zero);
        Assert.Equal(AdvertClaim.Everything, ads.TakeInput(new AdvertInputFrame(centre, false, true, false, false), host.World.Input));
        host.Step();

        Assert.False(host.World.Input.PointerHeld);
        Assert.False(host.World.Input.GetKey(Key.Space));
        Assert.False(button.GetComponent<Button>()!.IsPressed);
        Assert.Equal(0, clicks.Count);
        Assert.Equal(AdvertClaim.Everything, ads.TakeInput(new AdvertInputFrame(centre, true, false, false, false), host.World.Input));

        Click(HouseAdverts.CloseButton.Centre);
        Assert.Equal(AdvertClaim.None, ads.TakeInput(Nothing, host.World.Input));
    }

    public sealed class ClickRecorder : Component
    {
        public int Count { get; private set; }

        public void Clicked(int argument) => Count++;
    }
}
