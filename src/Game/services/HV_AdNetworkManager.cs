using System.Collections;
using CreaseRush.Engine;
using CreaseRush.Engine.Platform;
using CreaseRush.Game.Screens;

namespace CreaseRush.Game.Services;

/// <summary>
/// The one component that talks to the two ad networks, on "PersistantObject". Screens send it
/// "ShowNativeAd", "ShowInterstitialAd" and "ShowRewardedAd"; it decides what appears. A paid
/// rewarded video becomes "HandleNIC" with "Reward" to "Panel_NIC" in the first frame whose scene has one.
/// </summary>
/// <remarks>
/// The networks' callbacks may come from another thread: they only set the rewarded flag, count a
/// failed or skipped video and ask for loads. Messages and log lines come from the frame step.
/// </remarks>
public sealed class HV_AdNetworkManager : Component
{
    /// <summary>The placement network's rewarded-video placement.</summary>
    public const string RewardedPlacement = "rewardedVideo";

    /// <summary>The analytics parameter of a rewarded attempt that found no network ready.</summary>
    public const string NoNetworkToken = "blank";

    /// <summary>The analytics event of every rewarded attempt.</summary>
    public const string RewardedEvent = "rewarded";

    private static readonly WaitForSeconds FirstAdAfter = new(1f);
    private static readonly WaitForSeconds NextAdAfter = new(5f);

    private string appId = "";
    private string bannerID = "";
    private string nativeID = "";
    private string interstID = "";
    private string rewardedID = "";

    // One service carries the banner, the medium rectangle, the interstitial and the process-wide rewarded video.
    private IAdvertService? adverts;
    private IPlacementAdvertService? placements;
    private Action<bool>? interstitialClosed;
    private Action<bool>? rewardedClosed;
    private Action<PlacementResult>? showResult;
    private volatile bool isRewarded;
    private volatile int interstitialsClosed;
    private int failedShows;
    private int skippedShows;

    /// <summary>True from a paid rewarded video until the reward reaches a notice pop-up.</summary>
    public bool IsRewarded => isRewarded;

    /// <summary>Interstitials closed since the process started (the result under one is shown again when it closes).</summary>
    public int InterstitialsClosed => interstitialsClosed;

    /// <summary>Shows the bottom banner.</summary>
    public void ShowBannerAd() => Adverts.Show(AdvertKind.Banner);

    /// <summary>Shows the centred medium rectangle (true) or hides it (false).</summary>
    public void ShowNativeAd(bool val)
    {
        if (val)
        {
            Adverts.Show(AdvertKind.MediumRectangle);
        }
        else
        {
            Adverts.Hide(AdvertKind.MediumRectangle);
        }
    }

    /// <summary>Shows the interstitial when it has loaded; otherwise asks for a new one and shows nothing.</summary>
    public void ShowInterstitialAd()
    {
        if (Adverts.IsLoaded(AdvertKind.Interstitial))
        {
            Adverts.Show(AdvertKind.Interstitial, interstitialClosed);
        }
        else
        {
            RequestIntestitialAd();
        }
    }

    /// <summary>
    /// Shows a rewarded video from the ad network, else from the placement network, else tells the
    /// notice pop-up there is none and asks for a new one; the attempt is logged with the network's token.
    /// </summary>
    public void ShowRewardedAd()
    {
        var ads = Adverts;
        string token;
        if (ads.IsLoaded(AdvertKind.RewardedVideo))
        {
            ads.Show(AdvertKind.RewardedVideo, rewardedClosed);
            token = GameSettings.Current.AdNetworkToken;
        }
        else if (placements!.IsReady(RewardedPlacement))
        {
            placements.Show(RewardedPlacement, showResult);
            token = GameSettings.Current.PlacementNetworkToken;
        }
        else
        {
            World.Find(SceneNames.PanelNIC)?.SendMessage("HandleNIC", "NoRewarded");
            RequestRewardedVideo();
            token = NoNetworkToken;
        }

        HV_AnalyticsManager.GALogScreen(RewardedEvent, token);
    }

    /// <summary>Asks the ad network for a new interstitial.</summary>
    public void RequestIntestitialAd() => Adverts.Load(AdvertKind.Interstitial);

    /// <summary>Asks the ad network for a new rewarded video.</summary>
    public void RequestRewardedVideo() => Adverts.Load(AdvertKind.RewardedVideo);

    /// <summary>Sets the rewarded flag, as a paid video does.</summary>
    public void RewardPlayer() => isRewarded = true;

    /// <summary>Every format once, five seconds apart, without looking whether it has loaded.</summary>
    public IEnumerator ShowAds()
    {
        yield return FirstAdAfter;
        Adverts.Show(AdvertKind.Banner);
        yield return NextAdAfter;
        Adverts.Show(AdvertKind.MediumRectangle);
        yield return NextAdAfter;
        Adverts.Show(AdvertKind.Interstitial, interstitialClosed);
        yield return NextAdAfter;
        Adverts.Show(AdvertKind.RewardedVideo, rewardedClosed);
    }

    /// <inheritdoc/>
    protected override void Start() => StartUp();

    /// <inheritdoc/>
    protected override void Update()
    {
        ReportShowProblems();
        if (!isRewarded)
        {
            return;
        }

        var panel = World.Find(SceneNames.PanelNIC);
        if (panel is null)
        {
            return;
        }

        isRewarded = false;
        panel.SendMessage("HandleNIC", "Reward");
    }

    // A message can arrive before this component's first frame (a scene's objects are created
    // before its components start), so the start-up runs on first use if it has not run yet.
    private IAdvertService Adverts
    {
        get
        {
            if (adverts is null)
            {
                StartUp();
            }

            return adverts!;
        }
    }

    private void StartUp()
    {
        if (adverts is not null)
        {
            return;
        }

        var settings = GameSettings.Current;
        appId = settings.AdAppId;
        bannerID = settings.BannerAdId;
        nativeID = settings.MediumRectangleAdId;
        interstID = settings.InterstitialAdId;
        rewardedID = settings.RewardedAdId;
        interstitialClosed = OnInterstitialClosed;
        rewardedClosed = OnRewardedClosed;
        showResult = HandleShowResult;

        var ads = World.Platform.Adverts;
        adverts = ads;
        ads.Initialize(new AdvertIds(appId, bannerID, nativeID, interstID, rewardedID));
        ads.Load(AdvertKind.Banner);
        ads.Show(AdvertKind.Banner);
        ads.Load(AdvertKind.MediumRectangle);
        ads.Hide(AdvertKind.MediumRectangle);
        RequestIntestitialAd();
        RequestRewardedVideo();

        placements = World.Platform.PlacementAdverts;
        placements.Initialize(settings.PlacementAdGameId, testMode: false);
    }

    private void OnInterstitialClosed(bool _)
    {
        Interlocked.Increment(ref interstitialsClosed);
        RequestIntestitialAd();
    }

    private void OnRewardedClosed(bool ranToEnd)
    {
        if (ranToEnd)
        {
            isRewarded = true;
        }

        RequestRewardedVideo();
    }

    private void HandleShowResult(PlacementResult result)
    {
        switch (result)
        {
            case PlacementResult.Finished:
                isRewarded = true;
                break;
            case PlacementResult.Skipped:
                Interlocked.Increment(ref skippedShows);
                break;
            default:
                Interlocked.Increment(ref failedShows);
                break;
        }
    }

    private void ReportShowProblems()
    {
        for (var n = Interlocked.Exchange(ref failedShows, 0); n > 0; n--)
        {
            World.Log.Write("Error: Video failed to show");
        }

        for (var n = Interlocked.Exchange(ref skippedShows, 0); n > 0; n--)
        {
            World.Log.Write("Warning: Video was skipped - Do NOT reward the player");
        }
    }
}
