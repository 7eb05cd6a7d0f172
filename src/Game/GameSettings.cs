namespace CreaseRush.Game;

/// <summary>
/// Deployment values with compiled-in defaults. The host may replace <see cref="Current"/> (from the command line or
/// the environment) before it binds the game state.
/// </summary>
public sealed class GameSettings
{
    /// <summary>The settings in use.</summary>
    public static GameSettings Current { get; set => field = value ?? throw new ArgumentNullException(nameof(value)); } = new();

    /// <summary>Base address of the league data service ("https://host" or "http://127.0.0.1:port"); empty: none, nothing is fetched.</summary>
    public string DataServer { get; init; } = "";

    /// <summary>The host is still starting its data service (the demo one): the data client waits for its address before its first fetch.</summary>
    public bool DataServerStarting { get; init; }

    /// <summary>The data service is the built-in demo season, so the screens say the data is a demo.</summary>
    public bool IsDemoData { get; init; }

    /// <summary>The game's short web link, appended to the texts that share the game.</summary>
    public string ShareLink { get; init; } = "https://creaserush.example/get";

    /// <summary>The game's own store id (rate and store links).</summary>
    public string GameStoreId { get; init; } = "com.creaserush.prime";

    /// <summary>The publisher's name as the store's search expects it (spaces become plus signs in links).</summary>
    public string PublisherName { get; init; } = "Crease Rush Studio";

    /// <summary>Store id of the maker's colour game.</summary>
    public string ColourGameStoreId { get; init; } = "com.creaserush.hueshift";

    /// <summary>Store id of the maker's other cricket game.</summary>
    public string CricketGameStoreId { get; init; } = "com.creaserush.tallow";

    /// <summary>Store id of the maker's football game.</summary>
    public string FootballGameStoreId { get; init; } = "com.creaserush.kickabout";

    /// <summary>The maker's web site; the privacy policy lives under it.</summary>
    public string WebSite { get; init; } = "https://creaserush.example";

    /// <summary>The developer's own web page.</summary>
    public string DeveloperWebPage { get; init; } = "https://creaserush.example/developer";

    /// <summary>The developer's personal Facebook profile.</summary>
    public string DeveloperFacebook { get; init; } = "https://facebook.example/creaserush.developer";

    /// <summary>The developer's personal Twitter profile.</summary>
    public string DeveloperTwitter { get; init; } = "https://twitter.example/creaserush_dev";

    /// <summary>The maker's Instagram profile.</summary>
    public string MakerInstagram { get; init; } = "https://instagram.example/creaserush";

    /// <summary>The maker's Facebook page.</summary>
    public string MakerFacebookPage { get; init; } = "https://facebook.example/creaserush.studio";

    /// <summary>The maker's Twitter profile.</summary>
    public string MakerTwitter { get; init; } = "https://twitter.example/creaserush";

    /// <summary>The game's Facebook page (the loading screen's contest button and the credits link).</summary>
    public string GameFacebookPage { get; init; } = "https://facebook.example/creaserush.prime";

    /// <summary>Game-services id of the normal-mode leaderboard.</summary>
    public string LeaderboardNormalMode { get; init; } = "CRLB_NORMAL_MODE01";

    /// <summary>Game-services id of the tournament-mode leaderboard.</summary>
    public string LeaderboardTournamentMode { get; init; } = "CgkIcreaseRushL002";

    /// <summary>Game-services id of the achievement for the first match won.</summary>
    public string AchievementFirstWin { get; init; } = "CgkIcreaseRushA001";

    /// <summary>Game-services id of the achievement for 10 matches won.</summary>
    public string AchievementWon10 { get; init; } = "CgkIcreaseRushA010";

    /// <summary>Game-services id of the achievement for 25 matches won.</summary>
    public string AchievementWon25 { get; init; } = "CgkIcreaseRushA025";

    /// <summary>Game-services id of the achievement for 50 matches won.</summary>
    public string AchievementWon50 { get; init; } = "CgkIcreaseRushA050";

    /// <summary>Game-services id of the achievement for 100 matches won.</summary>
    public string AchievementWon100 { get; init; } = "CgkIcreaseRushA100";

    /// <summary>The ad network's application id.</summary>
    public string AdAppId { get; init; } = "crs-app-7305518264091734~4820615937";

    /// <summary>Ad-unit id of the bottom banner.</summary>
    public string BannerAdId { get; init; } = "crs-app-7305518264091734/1160382745";

    /// <summary>Ad-unit id of the centred medium rectangle.</summary>
    public string MediumRectangleAdId { get; init; } = "crs-app-7305518264091734/2093857416";

    /// <summary>Ad-unit id of the interstitial.</summary>
    public string InterstitialAdId { get; init; } = "crs-app-7305518264091734/8537204619";

    /// <summary>Ad-unit id of the rewarded video.</summary>
    public string RewardedAdId { get; init; } = "crs-app-7305518264091734/6629150483";

    /// <summary>Game id of the placement network (seven digits), the fallback for rewarded videos.</summary>
    public string PlacementAdGameId { get; init; } = "3712648";

    /// <summary>Name of the ad network in the analytics "rewarded" event.</summary>
    public string AdNetworkToken { get; init; } = "mobileads";

    /// <summary>Name of the placement network in the analytics "rewarded" event.</summary>
    public string PlacementNetworkToken { get; init; } = "engineads";
}
