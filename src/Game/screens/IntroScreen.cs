using System.Collections;
using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Game.Services;
using CreaseRush.Game.State;

namespace CreaseRush.Game.Screens;

/// <summary>
/// The main menu "02_IntroScreen": the entries to the other screens, the music switch, the settings,
/// credits and gifts panels, the rate pop-up that is also the exit prompt, the links, the data refresh and
/// the blinking live mark.
/// </summary>
public sealed class IntroScreen : Component
{
    /// <summary>Local position of the backdrop while a panel or pop-up is open.</summary>
    public static readonly Vector3 BackdropOpen = new(0f, -1.2f, -2.5f);

    /// <summary>Local position of the backdrop while everything is closed.</summary>
    public static readonly Vector3 BackdropClosed = new(0f, -1.2f, 1f);

    /// <summary>Real seconds the refresh overlay waits for the data before it gives way.</summary>
    public const float RefreshPatienceSeconds = 10f;

    /// <summary>What the menu says when the refresh overlay gives way before the data arrived.</summary>
    public const string RefreshGaveWay = "Could not reach the league service; showing the last data";

    private static readonly WaitForRealSeconds RefreshPatience = new(RefreshPatienceSeconds);
    private static readonly WaitForSeconds LiveStep = new(0.5f);
    private static readonly WaitForSeconds QuitDelay = new(0.2f);
    private int giftsPoints = -1;
    private Routine? refreshWait;
    private Routine? liveBlink;

    /// <summary>Backdrop moved in front of the menu while a panel or pop-up is open.</summary>
    public GameObject? BG;

    /// <summary>Overlay shown while a data refresh runs.</summary>
    public GameObject? BlurBG;

    /// <summary>Settings panel.</summary>
    public GameObject? Panel_Settings;

    /// <summary>Credits panel.</summary>
    public GameObject? Panel_Credits;

    /// <summary>Parts of the blinking live mark, initially inactive.</summary>
    public GameObject[] LiveIndicator = [];

    /// <summary>A settings or gifts panel is open; the rate pop-up does not open meanwhile.</summary>
    public bool IsPanelShown;

    /// <summary>The persistent object.</summary>
    public GameObject? PersistantObject;

    /// <summary>When set, the menu opens the publisher's store search once as it starts.</summary>
    public static bool IsMoreGames { get; set; }

    /// <summary>The wall clock of the daily visit (the weekday); replaceable for tests.</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Goes through the loading screen to the mode and team selection.</summary>
    public void StartGame() => LoadThroughLoading(SceneNames.ModeSelectScreen);

    /// <summary>The tournament: online only.</summary>
    public void ShowTM()
    {
        if (!GameConstants.IsInternetAvailable())
        {
            NoInternet();
            return;
        }

        GameConstants.TMode = true;
        World.LoadScene(SceneNames.TournamentScreen);
    }

    /// <summary>Goes through the loading screen to the points table.</summary>
    public void ShowWPT() => LoadThroughLoading(SceneNames.PointsTable);

    /// <summary>Goes through the loading screen to the schedule.</summary>
    public void ShowWTT() => LoadThroughLoading(SceneNames.Schedule);

    /// <summary>Opens the player's page directly.</summary>
    public void ShowDetailsScreen() => World.LoadScene(SceneNames.DetailsScreen);

    /// <summary>Runs the splash again.</summary>
    public void ReloadGame() => World.LoadScene(SceneNames.SplashScreen);

    /// <summary>Opens the main menu directly.</summary>
    public void ShowPrevScene() => World.LoadScene(SceneNames.IntroScreen);

    /// <summary>Applies the stored sound setting to the music button and the menu music, which plays on from the other menus rather than starting again.</summary>
    public void SetMusic()
    {
        if (GameConstants.IsSoundEnabled)
        {
            SetMusicButton(Color.White);
            Music()?.PlayOrResume();
        }
        else
        {
            SetMusicButton(Color.Black);
            Music()?.Pause();
        }
    }

    /// <summary>The music button: flips the sound setting.</summary>
    public void HandleMusic()
    {
        if (GameConstants.IsSoundEnabled)
        {
            SetMusicButton(Color.Black);
            Music()?.Pause();
        }
        else
        {
            SetMusicButton(Color.White);
            Music()?.PlayOrResume();
        }

        GameConstants.IsSoundEnabled = !GameConstants.IsSoundEnabled;
    }

    /// <summary>Shows (1) or hides the settings panel.</summary>
    public void ShowHideSettings(int val)
    {
        IsPanelShown = !IsPanelShown;
        Panel_Settings?.PlayTween(val == 1 ? "Show" : "Hide");
        MoveBackdrop(val == 1);
    }

    /// <summary>Shows (1) or hides the more-games panel.</summary>
    public void ShowHideMoreGames(int val)
    {
        IsPanelShown = !IsPanelShown;
        World.Find(IntroObjects.PanelMoreGames)?.PlayTween(val == 1 ? "Show" : "Hide");
        MoveBackdrop(val == 1);
    }

    /// <summary>
    /// Shows (1) or hides the leaderboard panel. The first opening on a profile asks for the player's name instead:
    /// the settings panel opens with its name row being edited (the reports list the player under it).
    /// </summary>
    public void ShowHideLB(int val)
    {
        if (val == 1 && !GameConstants.IsNameAsked
            && World.Find(IntroObjects.BtnPlayerName)?.GetComponent<PlayerNameField>() is { } field)
        {
            GameConstants.IsNameAsked = true;
            ShowHideSettings(1);
            field.BeginEdit();
            World.Find(FocusRing.ObjectName)?.GetComponent<FocusRing>()?.FocusOn(field.GameObject.GetComponent<Button>());
            return;
        }

        IsPanelShown = !IsPanelShown;
        World.Find(IntroObjects.PanelLB)?.PlayTween(val == 1 ? "Show" : "Hide");
        MoveBackdrop(val == 1);
    }

    /// <summary>Shows (1) or hides the credits panel.</summary>
    public void ShowHideCredits(int val) => Panel_Credits?.PlayTween(val == 1 ? "Show" : "Hide");

    /// <summary>Shows (1) or hides the gifts panel.</summary>
    public void HandleGifts(int val)
    {
        IsPanelShown = !IsPanelShown;
        MoveBackdrop(val == 1);
        if (val == 1)
        {
            FillGifts();
        }

        World.Find(IntroObjects.PanelGifts)?.PlayTween(val == 1 ? "Show" : "Hide");
    }

    /// <summary>Opens (1) or closes the rate pop-up, the exit prompt; nothing while a panel is open. While a refresh overlay or the leaderboard panel is up, takes it down instead.</summary>
    public void HandleRateUs(int val)
    {
        if (IsRefreshShown)
        {
            DismissRefresh();
            return;
        }

        if (World.Find(IntroObjects.PanelLB) is { ActiveSelf: true })
        {
            ShowHideLB(0);
            return;
        }

        if (IsPanelShown)
        {
            return;
        }

        var popUp = World.Find(IntroObjects.PopUpRate);
        if (val == 1)
        {
            GameConstants.IsExitPopUpShown = true;
            MoveBackdrop(true);
            popUp?.PlayTween("Show");
        }
        else
        {
            GameConstants.IsExitPopUpShown = false;
            MoveBackdrop(false);
            popUp?.PlayTween("Hide");
        }
    }

    /// <summary>Quits: stops the music, releases what nothing uses, and quits 0.2 seconds later.</summary>
    public void ExitGame()
    {
        Music()?.Stop();
        World.Time.TimeScale = 1f;
        World.Platform.Device.ReleaseUnusedAssets();
        StartRoutine(QuitSoon());
    }

    /// <summary>Logs the "credits" event with the link's key, then opens the link.</summary>
    public void LoadURL(int val)
    {
        var settings = GameSettings.Current;
        var (key, address) = val switch
        {
            1 => ("site", settings.WebSite),
            2 => ("fb", settings.DeveloperFacebook),
            3 => ("tw", settings.DeveloperTwitter),
            4 => ("insta", settings.MakerInstagram),
            5 => ("fbhv", settings.MakerFacebookPage),
            6 => ("twhv", settings.MakerTwitter),
            7 => ("privpol", settings.WebSite + "/PrivacyPolicy.html"),
            8 => ("fbcr", settings.GameFacebookPage),
            _ => (" ", " "),
        };

        HV_AnalyticsManager.GALogScreen("credits", key);
        Open(address);
    }

    /// <summary>Opens the developer's web page.</summary>
    public void ShowWebSite() => Open(GameSettings.Current.DeveloperWebPage);

    /// <summary>Opens the game's store page.</summary>
    public void RateThisGame() => Open(StorePage(GameSettings.Current.GameStoreId));

    /// <summary>Opens the store page of the maker's colour game.</summary>
    public void ShowTallow() => Open(StorePage(GameSettings.Current.ColourGameStoreId));

    /// <summary>More games: logs "moreintro" with the game's key and opens its store page.</summary>
    public void ShowGames(int val)
    {
        var settings = GameSettings.Current;
        var (key, storeId) = val switch
        {
            1 => ("Hueshift", settings.ColourGameStoreId),
            2 => ("Tallow", settings.CricketGameStoreId),
            _ => ("Kickabout", settings.FootballGameStoreId),
        };

        HV_AnalyticsManager.GALogScreen("moreintro", key);
        Open(StorePage(storeId));
    }

    /// <summary>Opens the store's list of the publisher's games; <paramref name="val"/> is ignored.</summary>
    public void HandleMoreGames(int val) => Open("market://search?q=pub:" + GameSettings.Current.PublisherName.Replace(' ', '+'));

    /// <summary>Shares the game's invitation text through the persistent object's share component.</summary>
    public void ShareThisGame() => World.SendTo(SceneNames.PersistantObject, "ShareScreenshotWithText", GameConstants.ShareText);

    /// <summary>Fetches the league data again: offline the no-internet notice, online the overlay until the menu reloads.</summary>
    public void Refresh()
    {
        if (!GameConstants.IsInternetAvailable())
        {
            NoInternet();
            return;
        }

        var info = World.Find(IntroObjects.TxtIC)?.GetComponent<TextLabel>();
        if (info is not null)
        {
            info.Text = "Hold On..!!\nFetching the Updates...!!";
            info.Commit();
        }

        BlurBG?.PlayTween("Show");
        PersistantObject?.SendMessage("RefreshIPLData", 1);
        refreshWait?.Stop();
        refreshWait = StartRoutine(GiveWayAfterPatience());
    }

    /// <summary>True while the refresh overlay is up.</summary>
    public bool IsRefreshShown => BlurBG is { ActiveSelf: true };

    /// <summary>Takes the refresh overlay down and says the last data is shown; the load goes on in the background.</summary>
    public void DismissRefresh()
    {
        refreshWait?.Stop();
        refreshWait = null;
        BlurBG?.SetActive(false);
        SetLabel(IntroObjects.TxtIC, RefreshGaveWay);
    }

    /// <summary>The first live score has arrived: show the live mark and start its blinking.</summary>
    public void ShowLSIndicator()
    {
        if (!GameConstants.IsLiveScoreLoaded || LiveIndicator.Length < 3)
        {
            return;
        }

        LiveIndicator[0].SetActive(true);
        liveBlink = StartRoutine(HandleLiveIndicator());
    }

    /// <summary>The live score says no match is live: the mark goes out at once and stops blinking.</summary>
    public void HideLSIndicator()
    {
        StopRoutine(liveBlink);
        liveBlink = null;
        foreach (var part in LiveIndicator)
        {
            part.SetActive(false);
        }
    }

    /// <summary>Records today's weekday when it differs from the stored one; shows nothing.</summary>
    public void ShowNotif()
    {
        var today = Clock.GetLocalNow().DayOfWeek.ToString();
        if (today != GameConstants.CurrDay)
        {
            GameConstants.CurrDay = today;
        }
    }

    /// <summary>
    /// The live mark's blinking: element 0 stays, elements 1 and 2 light up in turn every half second. Once the live
    /// score says no match is live any more, the mark goes out.
    /// </summary>
    public IEnumerator HandleLiveIndicator()
    {
        while (GameConstants.IsLiveScoreLoaded)
        {
            yield return LiveStep;
            LiveIndicator[1].SetActive(true);
            yield return LiveStep;
            LiveIndicator[2].SetActive(true);
            yield return LiveStep;
            LiveIndicator[1].SetActive(false);
            LiveIndicator[2].SetActive(false);
        }

        foreach (var part in LiveIndicator)
        {
            part.SetActive(false);
        }
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        World.Time.TimeScale = 1f;
        PersistantObject = World.Find(SceneNames.PersistantObject);
        GameConstants.IsTweenCompleted = false;
        SetMusic();
        if (IsMoreGames)
        {
            IsMoreGames = false;
            HandleMoreGames(0);
        }

        ShowNotif();

        // The menu's first action is the one the keyboard starts on.
        World.Find(FocusRing.ObjectName)?.GetComponent<FocusRing>()?.FocusOn(World.Find(IntroObjects.BtnPlay)?.GetComponent<Button>());
    }

    // A reward paid while the gifts panel is open (the rewarded video) shows at once.
    /// <inheritdoc/>
    protected override void Update()
    {
        if (giftsPoints != GameConstants.PlayerScore && World.Find(IntroObjects.PanelGifts) is { ActiveInHierarchy: true })
        {
            FillGifts();
        }
    }

    private static string StorePage(string storeId) => "market://details?id=" + storeId;

    private void LoadThroughLoading(string scene)
    {
        GameConstants.SceneToLoad = scene;
        World.LoadScene(SceneNames.LoadingScreen);
    }

    private void NoInternet() => World.SendTo(SceneNames.PanelNIC, "HandleNIC", "NoInternet");

    private void Open(string address)
    {
        if (!string.IsNullOrWhiteSpace(address))
        {
            World.Platform.UrlOpener.OpenUrl(address);
        }
    }

    private void MoveBackdrop(bool open)
    {
        if (BG is not null)
        {
            BG.Transform.LocalPosition = open ? BackdropOpen : BackdropClosed;
        }
    }

    private AudioSource? Music() => World.Find(IntroObjects.BGMusic)?.GetComponent<AudioSource>();

    private void SetMusicButton(Color color)
    {
        var sprite = World.Find(IntroObjects.BtnVol)?.GetComponent<SpriteRenderer>();
        if (sprite is not null)
        {
            sprite.Color = color;
        }
    }

    private void FillGifts()
    {
        giftsPoints = GameConstants.PlayerScore;
        SetLabel(IntroObjects.TxtPoints, "YOUR POINTS: " + giftsPoints.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var day = GameConstants.CurrDay;
        SetLabel(IntroObjects.TxtDaily, day.Length == 0
            ? "Visit every day for the latest league news and results."
            : "Your visit on " + day + " is noted. Come back each day for the latest league news and results.");
    }

    private void SetLabel(string name, string text)
    {
        var label = World.Find(name)?.GetComponent<TextLabel>();
        if (label is not null)
        {
            label.Text = text;
            label.Commit();
        }
    }

    // The menu is reloaded when the data arrives; until then the overlay stays at most this long.
    private IEnumerator GiveWayAfterPatience()
    {
        yield return RefreshPatience;
        refreshWait = null;
        if (IsRefreshShown)
        {
            World.Log.Write("Refresh overlay gave way after " + RefreshPatienceSeconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " s; the data keeps loading in the background");
            DismissRefresh();
        }
    }

    private IEnumerator QuitSoon()
    {
        yield return QuitDelay;
        World.Platform.Device.Quit();
    }
}
