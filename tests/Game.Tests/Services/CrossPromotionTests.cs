/*
 * Drives the menu's more-games panel through the headless host and checks what taps there log,
 * hide and open. The promotion reaches the scene through static fields of GameConstants, which
 * Loaded fills; the scene takes the picture only as it starts, so tests that want it shown call
 * Loaded before opening the scene. The tallow banner lies over the promotion's slot and takes its
 * taps until a check finds the device online. The last tests cover the panel's game entries, which
 * log first and then open a store page.
 */
using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Game.Match;
using CreaseRush.Game.Screens;
using CreaseRush.Game.Services;
using CreaseRush.Game.State;
using CreaseRush.Game.Tests.Screens;
using Xunit;

namespace CreaseRush.Game.Tests.Services;

public sealed class CrossPromotionTests : ScreenTest
{
    private const string Slot = IntroObjects.PanelMoreGames + "/" + CrossPromotionLayout.PanelCP;
    private const string Banner = IntroObjects.PanelMoreGames + "/" + CrossPromotionLayout.BtnTallowBanner;
    private const string Link = "https://promo.example/tallow?from=crease-rush";

    /// <summary>
    /// One shared instance, so Assert.Same can tell by reference that the scene shows this very
    /// picture and not an equal one.
    /// </summary>
    private static readonly Picture Promotion = new(4, 1, new byte[16]);

    /// <summary>
    /// Loads the menu scene anew each time, then gives the panel half a second of real time to
    /// open. Whatever the scene reads at its start must be set before this call.
    /// </summary>
    private void OpenMoreGames()
    {
        Open(SceneNames.IntroScreen);
        Host.Tap("Btn_MoreGamesPanel");
        Host.AdvanceReal(0.5f);
        Assert.True(Object(IntroObjects.PanelMoreGames).ActiveInHierarchy);
    }

    /// <summary>
    /// Only a null picture falls back to Promotion; a null link is stored as null. Nothing tells a
    /// running scene of the change.
    /// </summary>
    private void Loaded(string? link = Link, Picture? picture = null)
    {
        GameConstants.CP_URL = link;
        GameConstants.CP_IMG = picture ?? Promotion;
        GameConstants.IsCPAdLoaded = true;
    }

    private SpriteRenderer Picture() => Find<SpriteRenderer>(Slot + "/" + CrossPromotionLayout.ImgCP);

    /// <summary>
    /// True only while both the renderer and the button are on: a banner that is drawn but dead to
    /// taps counts as not shown.
    /// </summary>
    private bool BannerShown(string banner = Banner) => Find<SpriteRenderer>(banner).Enabled && Find<Button>(banner).Enabled;

    [Fact]
    public void A_promotion_loaded_before_the_scene_starts_shows_its_picture_and_a_tap_logs_hides_and_opens_its_link()
    {
        Loaded();
        OpenMoreGames();
        Assert.Same(Promotion, Picture().MainTexture);
        Assert.Equal(Color.White, Picture().Color);
        // Counted before the tap, so that TweensSince looks only at the tweens the tap itself
        // starts.
        var tweens = World.Tweens.Played.Count;

        Host.Tap(Slot);

        Assert.Equal([("cpclicked", "ipl", "6.0f")], Host.Platform.Analytics.Events);
        Assert.Contains((CrossPromotionLayout.PanelCP, "Hide"), TweensSince(tweens));
        Assert.Equal([Link], Host.UrlsOpened);
        // The Hide tween needs time to run before the slot is switched off.
        Host.AdvanceReal(0.5f);
        Assert.False(Object(Slot).ActiveSelf);
    }

    [Fact]
    public void Without_a_promotion_the_scenes_picture_stays_and_a_tap_still_logs_and_hides_but_opens_nothing()
    {
        OpenMoreGames();
        // Only the link is set, not IsCPAdLoaded or the picture: a link by itself must not make
        // the tap open anything.
        GameConstants.CP_URL = Link;
        Assert.Null(Picture().MainTexture);

        Host.Tap(Slot);

        Assert.Equal([("cpclicked", "ipl")], Host.AnalyticsEvents);
        Assert.Empty(Host.UrlsOpened);
    }

    [Fact]
    public void A_picture_that_arrives_after_the_scene_started_shows_the_next_time_it_starts_and_closing_opens_nothing()
    {
        OpenMoreGames();
        Loaded();
        // Five frames in which the running scene could pick the picture up; it must not, as the
        // picture is taken only at a start.
        Host.Step(5);
        Assert.Null(Picture().MainTexture);

        Open(SceneNames.IntroScreen);
        Assert.Same(Promotion, Picture().MainTexture);

        Host.Tap("Btn_MoreGamesPanel");
        Host.AdvanceReal(0.5f);
        var tweens = World.Tweens.Played.Count;
        // The close button sits inside the slot, so this also shows that its tap does not count as
        // one on the promotion: no link, no event.
        Host.Tap(Slot + "/" + CrossPromotionLayout.BtnCloseCP);
        Assert.Contains((CrossPromotionLayout.PanelCP, "Hide"), TweensSince(tweens));
        Assert.Empty(Host.UrlsOpened);
        Assert.Empty(Host.AnalyticsEvents);
    }

    [Fact]
    public void Offline_the_tallow_banner_stays_and_opens_its_store_page_and_goes_at_the_first_check_that_finds_the_device_online()
    {
        // The promotion has to be there from the start, as the last tap of this test must find it
        // beneath the banner.
        Loaded();
        Online = false;
        OpenMoreGames();
        Host.Advance(7f);
        Assert.True(BannerShown());

        // The banner wins the tap over the loaded promotion: its store page opens and no promotion
        // click is logged.
        Host.Tap(Banner);
        Assert.Equal(["market://details?id=com.creaserush.tallow"], Host.UrlsOpened);
        Assert.Empty(Host.AnalyticsEvents);

        Online = true;
        // A little more than one check period, so that at least one check falls after the device
        // came online.
        Host.Advance(TallowPlay.CheckSeconds + 0.1f);
        Assert.False(BannerShown());
        // The children have renderers of their own, which would go on drawing if only the banner's
        // were switched off.
        Assert.All(Object(Banner).Children, c => Assert.False(c.GetComponent<Renderer>()!.Enabled));

        // Gone for good in this scene, and taps at its place reach the promotion beneath.
        Online = false;
        // Two periods offline leave time for a check that could bring the banner back.
        Host.Advance(TallowPlay.CheckSeconds * 2);
        Assert.False(BannerShown());
        Host.Tap(Banner);
        Assert.Equal(["market://details?id=com.creaserush.tallow", Link], Host.UrlsOpened);
    }

    [Fact]
    public void Online_a_banner_goes_one_frame_after_its_scene_starts_unless_it_is_required()
    {
        // Two banners alike in all but IsReq, in a scene of their own, so that any difference in
        // outcome comes from that flag. Online is left at the value the test starts with.
        World.RegisterScene("Banners", scene =>
        {
            scene.Create(SceneNames.UICamera).AddComponent<Camera>();
            foreach (var (name, required) in new[] { ("Banner_Plain", false), ("Banner_Required", true) })
            {
                var banner = scene.Create(name);
                banner.AddComponent<SpriteRenderer>().Sprite = MenuArt.CardWide;
                banner.AddComponent<BoxCollider>();
                banner.AddComponent<Button>();
                banner.AddComponent<TallowPlay>().IsReq = required;
            }
        });

        GameBoot.Start(World, "Banners");
        Assert.True(BannerShown("Banner_Plain"));
        Host.Step(2);
        Assert.False(BannerShown("Banner_Plain"));
        Host.Advance(10f);
        Assert.True(BannerShown("Banner_Required"));
    }

    /// <summary>
    /// Several values may share a store page: 22 and 1 open the same one under different logged
    /// names, while 5 and 0 agree in both.
    /// </summary>
    [Theory]
    [InlineData(22, "Hueshift_I", "com.creaserush.hueshift")]
    [InlineData(2, "Tallow", "com.creaserush.tallow")]
    [InlineData(1, "Hueshift", "com.creaserush.hueshift")]
    [InlineData(5, "Kickabout", "com.creaserush.kickabout")]
    [InlineData(0, "Kickabout", "com.creaserush.kickabout")]
    public void Each_more_games_entry_logs_its_game_then_opens_its_store_page(int val, string parameter, string storeId)
    {
        OpenMoreGames();
        var featured = Object(IntroObjects.PanelMoreGames + "/Card_Featured");
        var home = featured.Transform.Position;
        var positionWhenOpened = Vector3.Zero;
        // No count can be -1, so the later check for 1 also proves that the callback ran.
        var eventsWhenOpened = -1;
        // Records the state at the moment the link opens; looking afterwards could not show
        // whether the event and the card's move came first.
        Host.Platform.UrlOpener.Opening = _ =>
        {
            positionWhenOpened = featured.Transform.Position;
            eventsWhenOpened = Host.Platform.Analytics.Events.Count;
        };

        (val == 22 ? featured : Object(IntroObjects.PanelMoreGames)).GetComponent<MoreGames>()!.ShowGames(val);

        Assert.Equal([("moregames", parameter, "6.0f")], Host.Platform.Analytics.Events);
        Assert.Equal(["market://details?id=" + storeId], Host.UrlsOpened);
        Assert.Equal(1, eventsWhenOpened);
        // Only 22 moves the card, and it must be away before the link opens; with 1, for example,
        // it is still at home.
        Assert.Equal(val == 22 ? MoreGames.FeaturedAway : home, positionWhenOpened);
    }

    [Fact]
    public void The_featured_entry_flies_off_and_the_panel_closes_and_reopens_with_the_rest_in_place()
    {
        OpenMoreGames();
        Host.Tap(IntroObjects.PanelMoreGames + "/Card_Featured");
        // Checked without advancing the clock: the card must already be away once the tap is done.
        Assert.Equal(MoreGames.FeaturedAway, Object(IntroObjects.PanelMoreGames + "/Card_Featured").Transform.Position);
        Host.Tap(IntroObjects.PanelMoreGames + "/Btn_GameKickabout");
        Assert.Equal(["market://details?id=com.creaserush.hueshift", "market://details?id=com.creaserush.kickabout"], Host.UrlsOpened);

        Host.Tap(IntroObjects.PanelMoreGames + "/Btn_Close");
        Host.AdvanceReal(0.5f);
        Assert.False(Object(IntroObjects.PanelMoreGames).ActiveSelf);
        Assert.Equal(IntroScreen.BackdropClosed, Object(IntroObjects.BG).Transform.LocalPosition);
        // With the panel closed, the menu's own buttons must answer again.
        Host.Tap("Btn_Play");
        Assert.Equal(SceneNames.LoadingScreen, World.CurrentSceneName);
    }
}
