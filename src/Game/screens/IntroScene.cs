using System.Globalization;
using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Game.Online;
using CreaseRush.Game.Services;
using CreaseRush.Game.State;

namespace CreaseRush.Game.Screens;

/// <summary>Names of the main menu's objects that code finds by name.</summary>
public static class IntroObjects
{
    /// <summary>The menu's main button; the keyboard focus starts on it.</summary>
    public const string BtnPlay = "Btn_Play";

    /// <summary>The music button.</summary>
    public const string BtnVol = "Btn_Vol";

    /// <summary>The menu music's sound source.</summary>
    public const string BGMusic = "BGMusic";

    /// <summary>The information text of the upcoming-matches card, also the refresh's message.</summary>
    public const string TxtIC = "TXT_IC";

    /// <summary>The rate pop-up, also the exit prompt.</summary>
    public const string PopUpRate = "PopUp_Rate";

    /// <summary>The gifts panel.</summary>
    public const string PanelGifts = "Panel_Contest";

    /// <summary>The backdrop moved in front of the menu while a panel is open.</summary>
    public const string BG = "BG";

    /// <summary>The refresh overlay.</summary>
    public const string BlurBG = "BlurBG";

    /// <summary>The settings panel.</summary>
    public const string PanelSettings = "Panel_Settings";

    /// <summary>The credits panel.</summary>
    public const string PanelCredits = "Panel_Credits";

    /// <summary>The gifts panel's points line.</summary>
    public const string TxtPoints = "Txt_Points";

    /// <summary>The gifts panel's daily visit line.</summary>
    public const string TxtDaily = "Txt_Daily";

    /// <summary>The carousel of the companion cards.</summary>
    public const string PanelSwipe = "Panel_Swipe";

    /// <summary>The upcoming-matches block, filled when the league data arrives.</summary>
    public const string PanelUM = "Panel_UM";

    /// <summary>The first match's block inside the upcoming-matches block.</summary>
    public const string PanelT1 = "Panel_T1";

    /// <summary>The second match's block inside the upcoming-matches block.</summary>
    public const string PanelT2 = "Panel_T2";

    /// <summary>The object that carries the component filling the companion cards.</summary>
    public const string CWCData = "CWCData";

    /// <summary>Name of each companion card's share control.</summary>
    public const string BtnShareCard = "Btn_ShareCard";

    /// <summary>The leaderboard panel, which carries the leaderboard component.</summary>
    public const string PanelLB = "Panel_LB";

    /// <summary>The live-score strip, which carries the live-score component.</summary>
    public const string PanelLS = "Panel_LS";

    /// <summary>The live-score line.</summary>
    public const string TxtLS = "Txt_LS";

    /// <summary>How old the live-score line is.</summary>
    public const string TxtLSAge = "Txt_LSAge";

    /// <summary>The live-score line's share control.</summary>
    public const string BtnShareLS = "Btn_ShareLS";

    /// <summary>The mark saying the league data is the built-in demo season.</summary>
    public const string TxtDemoData = "Txt_DemoData";

    /// <summary>The scrolling advertising boards.</summary>
    public const string PanelBoards = "Panel_Boards";

    /// <summary>The more-games panel.</summary>
    public const string PanelMoreGames = "Panel_MoreGames";

    /// <summary>The settings panel's reduced-motion switch.</summary>
    public const string BtnReducedMotion = "Btn_ReducedMotion";

    /// <summary>The settings panel's music level, with its "Btn_MusicDown" and "Btn_MusicUp" buttons.</summary>
    public const string RowMusic = "Row_Music";

    /// <summary>The settings panel's effects level, with its "Btn_EffectsDown" and "Btn_EffectsUp" buttons.</summary>
    public const string RowEffects = "Row_Effects";
}

/// <summary>
/// Lays out "02_IntroScreen": the stadium behind, the top bar, the live line, the upcoming-matches card, the
/// play button and the companion entries, the carousel of league cards, the scrolling boards, and the
/// settings, credits, gifts, rate and notice pop-ups.
/// </summary>
public static class IntroScene
{
    /// <summary>Distance between two carousel cards.</summary>
    public const float CardSpacing = 5.3f;

    /// <summary>Real seconds of one carousel motion.</summary>
    public const float CarouselMoveSeconds = 0.4f;

    /// <summary>Number of advertising boards in the scrolling ring.</summary>
    public const int BoardCount = 8;

    /// <summary>What the code of this scene finds by name, with the tween events it plays.</summary>
    public static readonly SceneRef[] Contract =
    [
        new(SceneNames.UICamera),
        new(IntroObjects.BtnVol),
        new(IntroObjects.BGMusic),
        new(IntroObjects.TxtIC, "Hide"),
        new(IntroObjects.PopUpRate, "Show", "Hide"),
        new(IntroObjects.PanelGifts, "Show", "Hide"),
        new(IntroObjects.BG),
        new(IntroObjects.BlurBG, "Show"),
        new(IntroObjects.PanelSettings, "Show", "Hide"),
        new(IntroObjects.PanelLB, "Show", "Hide"),
        new(IntroObjects.PanelCredits, "Show", "Hide"),
        new(IntroObjects.PanelMoreGames, "Show", "Hide"),
        new(IntroObjects.TxtPoints),
        new(IntroObjects.TxtDaily),
        new(IntroObjects.PanelSwipe, "MoveLeft", "MoveRight"),
        new(HandleSwipe.SpriteArrows, "Show"),
        new(IntroObjects.PanelUM, "Show"),
        new(IntroObjects.PanelT1),
        new(IntroObjects.PanelT2),
        new(IntroObjects.CWCData),
        new(IntroObjects.PanelLS),
        new(IntroObjects.TxtLS),
        new(SceneNames.PanelNIC, "Show", "Hide"),
    ];

    private const float PanelDepth = -3f;

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(SceneContext scene)
    {
        var camera = Ui.Camera(scene);
        var intro = camera.AddComponent<IntroScreen>();
        camera.AddComponent<GPSManager>();
        camera.AddComponent<CommonStuff>();
        var persistent = scene.World.Find(SceneNames.PersistantObject);

        Ui.Stadium(scene);
        var backdrop = Ui.Root(scene, IntroObjects.BG, 0f, 0f, 0f);
        backdrop.Transform.LocalPosition = IntroScreen.BackdropClosed;
        Ui.Sprite(backdrop, MenuArt.Square, new Vector2(Ui.Width + 0.4f, 12.6f), Palette.Dim);
        backdrop.AddComponent<BoxCollider>().Size = new Vector2(Ui.Width + 0.4f, 12.6f);
        intro.BG = backdrop;

        MenuSound.AddEffects(scene);

        var cards = Ui.Root(scene, IntroObjects.CWCData, 0f, 0f, 0f).AddComponent<ShowCWCData>();
        BuildTopBar(scene, camera, intro);
        BuildUpcomingCard(scene, cards);
        BuildEntries(scene, camera);
        BuildCarousel(scene, cards);
        BuildBoards(scene);

        var blur = Ui.Root(scene, IntroObjects.BlurBG, 0f, 0f, -0.25f);
        Ui.Sprite(blur, MenuArt.Square, Ui.FullScreen, Palette.NightNavy.WithAlpha(0f));
        blur.AddComponent<BoxCollider>().Size = Ui.FullScreen;
        var spinner = Ui.Image(blur, "Img_Spinner", MenuArt.Ball, -1.75f, 2.22f, new Vector2(0.42f, 0.42f), Color.White, -0.2f);
        var spin = spinner.AddComponent<TweenEvents>();
        spin.PlayOnStart = "Spin";
        spin.Define(new TweenDefinition { EventName = "Spin", Property = TweenProperty.Rotation, From = Vector3.Zero, To = new Vector3(-360f, 0f, 0f), Duration = 1.2f, Ease = Ease.Linear, Loop = TweenLoop.Restart });
        blur.AddComponent<TweenEvents>().Define(new TweenDefinition
        {
            EventName = "Show",
            Property = TweenProperty.Alpha,
            From = Vector3.Zero,
            To = new Vector3(0.72f, 0f, 0f),
            Duration = 0.25f,
            ActivateOnStart = true,
        });
        blur.SetActive(false);
        intro.BlurBG = blur;

        intro.Panel_Settings = BuildSettings(scene, camera);
        intro.Panel_Credits = BuildCredits(scene, camera);
        BuildGifts(scene, camera, persistent);
        BuildLeaderboard(scene, camera);
        BuildMoreGames(scene, camera);
        BuildRate(scene, camera);
        NoticePopUp.Build(scene);
        FocusRing.AddTo(scene);
    }

    private static void BuildTopBar(SceneContext scene, GameObject camera, IntroScreen intro)
    {
        var top = Ui.Root(scene, "Panel_Top", 0f, 0f, 0f);
        const float y = 4.48f;
        const float d = 0.58f;
        Ui.IconButton(top, "Btn_Gifts", MenuArt.IconGift, -2.3f, y, d, nameof(IntroScreen.HandleGifts), camera, 1);
        Ui.IconButton(top, "Btn_Share", MenuArt.IconShare, -1.6f, y, d, nameof(IntroScreen.ShareThisGame), camera);
        Ui.IconButton(top, "Btn_Rate", MenuArt.IconStar, -0.9f, y, d, nameof(IntroScreen.HandleRateUs), camera, 1);
        Ui.IconButton(top, "Btn_Refresh", MenuArt.IconRefresh, 0.9f, y, d, nameof(IntroScreen.Refresh), camera);
        Ui.IconButton(top, IntroObjects.BtnVol, MenuArt.IconMusic, 1.6f, y, d, nameof(IntroScreen.HandleMusic), camera, 0, isBtnPanel: true);
        Ui.IconButton(top, "Btn_Settings", MenuArt.IconGear, 2.3f, y, d, nameof(IntroScreen.ShowHideSettings), camera, 1);
        Ui.Label(top, "Txt_Title", "CREASE RUSH", 0f, 3.82f, 0.5f, Palette.Gold);
        var demo = Ui.Label(top, IntroObjects.TxtDemoData, "DEMO DATA", 0f, y, 0.14f, Palette.Mist.WithAlpha(0.85f));
        demo.GameObject.SetActive(GameSettings.Current.IsDemoData);

        var live = Ui.Root(scene, IntroObjects.PanelLS, 0f, 3.22f, 0f);
        Ui.Image(live, "Img_Strip", MenuArt.Pill, 0f, 0f, new Vector2(4.9f, 0.5f), Palette.Card, 0.02f);
        var mark = Ui.Image(live, "Img_Live", MenuArt.LiveDot, -2.2f, 0f, new Vector2(0.16f, 0.16f), Color.White);
        Ui.Label(mark, "Txt_Live", "LIVE", 0.38f, 0f, 0.14f, Palette.Wicket);
        var ring1 = Ui.Image(live, "Img_LiveRing_1", MenuArt.LiveRing, -2.2f, 0f, new Vector2(0.26f, 0.26f), Color.White);
        var ring2 = Ui.Image(live, "Img_LiveRing_2", MenuArt.LiveRing, -2.2f, 0f, new Vector2(0.38f, 0.38f), Color.White.WithAlpha(0.6f));
        intro.LiveIndicator = [mark, ring1, ring2];
        foreach (var part in intro.LiveIndicator)
        {
            part.SetActive(false);
        }

        var score = live.AddComponent<HandleLiveScore>();
        score.Txt_LS = Fitted(Ui.Label(live, IntroObjects.TxtLS, "No live match right now", -0.15f, 0f, 0.15f, Palette.Mist, TextAlignment.Center, 2.6f), 2).GameObject;
        score.Txt_LSAge = Fitted(Ui.Label(live, IntroObjects.TxtLSAge, "", 1.6f, 0f, SmallestText, Palette.Mist, TextAlignment.Center, 0.8f), 2);
        Ui.IconButton(live, IntroObjects.BtnShareLS, MenuArt.IconShare, 2.2f, 0f, 0.36f, nameof(HandleLiveScore.ShareScore), live);
    }

    private static void BuildUpcomingCard(SceneContext scene, ShowCWCData cards)
    {
        var card = Ui.Root(scene, "Card_UM", 0f, 2.3f, 0f);
        Ui.Card(card, "Img_Card", MenuArt.CardStrip, 0f, 0f, new Vector2(4.9f, 1.25f));
        Ui.Label(card, "Txt_Head", "UPCOMING MATCHES", 0f, 0.47f, 0.15f, Palette.Gold);

        var info = Ui.Label(card, IntroObjects.TxtIC, "Upcoming matches show here once the league data comes online.", 0f, -0.08f, 0.17f, Color.White, TextAlignment.Center, 4.4f);
        info.GameObject.Transform.LocalPosition = new Vector3(0f, -0.08f, -0.3f);
        Ui.DefinePop(info.GameObject);

        var matches = Ui.Child(card, IntroObjects.PanelUM, 0f, 0.78f, -0.01f);
        Ui.DefinePop(matches);
        // One match alone moves to the blocks' middle, (0, -0.9), which centres it in the card.
        (cards.T11_Image, cards.T11_Name, cards.T1_MS, cards.T12_Name, cards.T12_Image) = AddMatchBlock(matches, IntroObjects.PanelT1, -0.6f, "T11", "T12", "T1_MS");
        (cards.T21_Image, cards.T21_Name, cards.T2_MS, cards.T22_Name, cards.T22_Image) = AddMatchBlock(matches, IntroObjects.PanelT2, -1.2f, "T21", "T22", "T2_MS");
        matches.SetActive(false);
    }

    // The emblems have no sprite until a side is set, so an unused block shows nothing through the card.
    private static (SpriteRenderer, TextLabel, TextLabel, TextLabel, SpriteRenderer) AddMatchBlock(GameObject parent, string name, float y, string first, string second, string line)
    {
        var block = Ui.Child(parent, name, 0f, y, 0f);
        var emblem = new Vector2(0.36f, 0.36f);
        var firstImage = Ui.Image(block, first + "_Image", "", -2.05f, 0f, emblem, Color.White);
        var firstName = Ui.Label(block, first + "_Name", "", -1.78f, 0f, 0.18f, Color.White, TextAlignment.Left);
        var text = Fitted(Ui.Label(block, line, "", 0f, 0f, 0.14f, Palette.Mist, TextAlignment.Center, 2.3f), 2);
        var secondName = Ui.Label(block, second + "_Name", "", 1.78f, 0f, 0.18f, Color.White, TextAlignment.Right);
        var secondImage = Ui.Image(block, second + "_Image", "", 2.05f, 0f, emblem, Color.White);
        return (firstImage.GetComponent<SpriteRenderer>()!, firstName, text, secondName, secondImage.GetComponent<SpriteRenderer>()!);
    }

    /// <summary>Smallest size a fitted text of the cards shrinks to: 12 px at 540x960.</summary>
    public const float SmallestText = 0.125f;

    // Long texts shrink to the smallest size, then end after a whole word with an ellipsis.
    private static TextLabel Fitted(TextLabel label, int lines)
    {
        label.MaxLines = lines;
        label.MinFontSize = SmallestText;
        return label;
    }

    private static void BuildEntries(SceneContext scene, GameObject camera)
    {
        var entries = Ui.Root(scene, "Panel_Entries", 0f, 0f, 0f);
        Ui.TextButton(entries, IntroObjects.BtnPlay, "PLAY", 0f, 1.22f, new Vector2(3.6f, 0.64f), MenuArt.Pill, Palette.Gold, Palette.NightNavy, 0.34f, nameof(IntroScreen.StartGame), camera);
        var size = new Vector2(1.28f, 0.5f);
        Ui.TextButton(entries, "Btn_Tournament", "CONTEST", -2.04f, 0.44f, size, MenuArt.PillShort, Palette.Button, Color.White, 0.16f, nameof(IntroScreen.ShowTM), camera);
        Ui.TextButton(entries, "Btn_PointsTable", "TABLE", -0.68f, 0.44f, size, MenuArt.PillShort, Palette.Button, Color.White, 0.16f, nameof(IntroScreen.ShowWPT), camera);
        Ui.TextButton(entries, "Btn_Schedule", "SCHEDULE", 0.68f, 0.44f, size, MenuArt.PillShort, Palette.Button, Color.White, 0.16f, nameof(IntroScreen.ShowWTT), camera);
        Ui.TextButton(entries, "Btn_Details", "MY PAGE", 2.04f, 0.44f, size, MenuArt.PillShort, Palette.Button, Color.White, 0.16f, nameof(IntroScreen.ShowDetailsScreen), camera);

        var slim = new Vector2(1.55f, 0.36f);
        Ui.TextButton(entries, "Btn_LB", "LEADERBOARDS", -1.67f, -0.08f, slim, MenuArt.PillShort, Palette.Button, Palette.Gold, 0.14f, nameof(IntroScreen.ShowHideLB), camera, 1);
        Ui.TextButton(entries, "Btn_Ach", "ACHIEVEMENTS", 0f, -0.08f, slim, MenuArt.PillShort, Palette.Button, Palette.Gold, 0.14f, nameof(CommonStuff.ShowAch), camera);
        Ui.TextButton(entries, "Btn_MoreGamesPanel", "MORE GAMES", 1.67f, -0.08f, slim, MenuArt.PillShort, Palette.Button, Palette.Gold, 0.14f, nameof(IntroScreen.ShowHideMoreGames), camera, 1);
    }

    private static void BuildCarousel(SceneContext scene, ShowCWCData data)
    {
        const float y = -1.85f;
        var carousel = Ui.Root(scene, IntroObjects.PanelSwipe, 0f, y, -0.1f);
        var target = data.GameObject;
        var cards = new[]
        {
            AwardCard(carousel, "Card_Runs", "LEADING RUN SCORER", "LRS", target, 2, out data.LRS_Image, out data.LRS_1, out data.LRS_2, out data.LRS_3),
            AwardCard(carousel, "Card_Sixes", "MAXIMUM SIXES", "MS", target, 3, out data.MS_Image, out data.MS_1, out data.MS_2, out data.MS_3),
            AwardCard(carousel, "Card_Wickets", "LEADING WICKET TAKER", "LWT", target, 4, out data.LWT_Image, out data.LWT_1, out data.LWT_2, out data.LWT_3),
            AwardCard(carousel, "Card_Bowling", "BEST BOWLING FIGURES", "BB", target, 5, out data.BB_Image, out data.BB_1, out data.BB_2, out data.BB_3),
            NewsCard(carousel, target, data),
            PostCard(carousel, data),
        };

        var swipe = carousel.AddComponent<HandleSwipe>();
        swipe.minSwipeDistX = 60f;
        swipe.minSwipeDistY = 60f;
        var pages = carousel.AddComponent<CarouselPages>();
        pages.Cards = cards;
        pages.Spacing = CardSpacing;
        var motion = carousel.AddComponent<TweenEvents>();
        motion.Define(Step("MoveLeft", -CardSpacing));
        motion.Define(Step("MoveRight", CardSpacing));

        var controls = Ui.Root(scene, "Panel_CarouselControls", 0f, 0f, -0.2f);
        Ui.IconButton(controls, "Btn_Left", MenuArt.IconLeft, -2.5f, y, 0.44f, nameof(HandleSwipe.HandleBtns), carousel, -1, isBtnPanel: true);
        Ui.IconButton(controls, "Btn_Right", MenuArt.IconRight, 2.5f, y, 0.44f, nameof(HandleSwipe.HandleBtns), carousel, 1, isBtnPanel: true);
        var dots = new SpriteRenderer[cards.Length];
        var left = -0.15f * (cards.Length - 1);
        for (var i = 0; i < cards.Length; i++)
        {
            var dot = Ui.Image(controls, "Img_Dot_" + (i + 1).ToString(CultureInfo.InvariantCulture), MenuArt.Circle, left + (0.3f * i), -3.6f, new Vector2(0.13f, 0.13f), Palette.Mist.WithAlpha(0.45f));
            dots[i] = dot.GetComponent<SpriteRenderer>()!;
        }

        pages.Dots = dots;

        var hint = Ui.Image(controls, HandleSwipe.SpriteArrows, MenuArt.SwipeHint, 1.9f, -3.6f, new Vector2(0.75f, 0.25f), Color.White.WithAlpha(0f));
        hint.AddComponent<TweenEvents>().Define(new TweenDefinition
        {
            EventName = "Show",
            Property = TweenProperty.Alpha,
            From = Vector3.Zero,
            To = new Vector3(0.85f, 0f, 0f),
            Duration = 0.8f,
            Ease = Ease.InOutQuad,
            Loop = TweenLoop.PingPong,
            ActivateOnStart = true,
        });
        hint.SetActive(false);
    }

    private static TweenDefinition Step(string name, float distance) => new()
    {
        EventName = name,
        Property = TweenProperty.LocalPosition,
        To = new Vector3(distance, 0f, 0f),
        Relative = true,
        Duration = CarouselMoveSeconds,
        Ease = Ease.OutCubic,
        OnComplete = nameof(HandleSwipe.FinishedTween),
    };

    private static GameObject CardBase(GameObject carousel, string name, string heading)
    {
        var index = carousel.Children.Count;
        var card = Ui.Child(carousel, name, index * CardSpacing, 0f, 0f);
        Ui.Card(card, "Img_Card", MenuArt.CardWide, 0f, 0f, new Vector2(4.6f, 3.05f));
        Ui.Label(card, "Txt_Head", heading, 0f, 1.22f, 0.2f, Palette.Gold);
        return card;
    }

    private static GameObject AwardCard(GameObject carousel, string name, string heading, string prefix, GameObject target, int board, out GameObject image, out TextLabel first, out TextLabel second, out TextLabel third)
    {
        var card = CardBase(carousel, name, heading);
        image = Ui.Image(card, prefix + "_Image", MenuArt.PhotoPlaceholder, -1.3f, 0.05f, new Vector2(1.5f, 1.5f), Color.White);
        first = Fitted(Ui.Label(card, prefix + "_1", "COMING UP", 0.95f, 0.5f, 0.2f, Color.White, TextAlignment.Center, 2.3f), 2);
        second = Fitted(Ui.Label(card, prefix + "_2", "The leader shows here", 0.95f, 0.02f, 0.16f, Palette.Mist, TextAlignment.Center, 2.3f), 2);
        third = Fitted(Ui.Label(card, prefix + "_3", "once the data is online", 0.95f, -0.42f, 0.16f, Palette.Mist, TextAlignment.Center, 2.3f), 2);
        ShareControl(card, target, board);
        return card;
    }

    private static GameObject NewsCard(GameObject carousel, GameObject target, ShowCWCData data)
    {
        var card = CardBase(carousel, "Card_News", "LEAGUE NEWS");
        data.CWC_News = Fitted(Ui.Label(card, "CWC_News", "League news shows here once the data comes online.", 0f, 0.05f, 0.2f, Color.White, TextAlignment.Center, 4.1f), 5);
        ShareControl(card, target, 6);
        return card;
    }

    private static GameObject PostCard(GameObject carousel, ShowCWCData data)
    {
        var card = CardBase(carousel, "Card_Post", "FEATURED POST");
        data.User_Image = Ui.Image(card, "User_Image", MenuArt.PhotoPlaceholder, -1.65f, 0.5f, new Vector2(0.8f, 0.8f), Color.White);
        data.User_Name = Fitted(Ui.Label(card, "User_Name", "CREASE RUSH", -1.05f, 0.5f, 0.2f, Palette.Gold, TextAlignment.Left, 3.0f), 1);
        data.User_Tweet = Fitted(Ui.Label(card, "User_Tweet", "The league's featured post shows here once the data comes online.", 0f, -0.4f, 0.17f, Color.White, TextAlignment.Center, 4.1f), 3);
        return card;
    }

    // A round share button in the card's top right corner; it sends the card's board number.
    private static void ShareControl(GameObject card, GameObject target, int board) =>
        Ui.IconButton(card, IntroObjects.BtnShareCard, MenuArt.IconShare, 1.9f, 1.2f, 0.44f, nameof(ShowCWCData.ShareScore), target, board);

    private static void BuildBoards(SceneContext scene)
    {
        var ring = Ui.Root(scene, IntroObjects.PanelBoards, 0f, -4.08f, -2f);
        // Each board carries a line on its left half and, on its right, a second line or the emblems of the sides it names.
        var names = GameConstants.TeamNames;
        (string Left, string Right, int FirstTeam, int LastTeam)[] boards =
        [
            ("CREASE RUSH", "T20 TAP CRICKET", 0, -1),
            (Join(names, 1, 5), "", 1, 5),
            (Join(names, 6, 10), "", 6, 10),
            (Join(names, 11, 14), "", 11, 14),
            ("TAP  ·  TIME  ·  SCORE", "SIXES WIN MATCHES", 0, -1),
            (Join(names, 15, 18), "", 15, 18),
            (Join(names, 19, 22), "", 19, 22),
            (Join(names, 23, 26), "", 23, 26),
        ];
        for (var i = 0; i < BoardCount; i++)
        {
            var (left, right, first, last) = boards[i];
            var board = Ui.Child(ring, "Board_" + (i + 1).ToString(CultureInfo.InvariantCulture), -40f + (10f * i), 0f, 0f);
            Ui.Sprite(board, MenuArt.Board, new Vector2(9.8f, 0.42f), Color.White);
            Ui.Label(board, "Txt_Board", left, -2.45f, 0f, 0.2f, Palette.Gold, TextAlignment.Center, 4.6f);
            if (first > 0)
            {
                var count = last - first + 1;
                for (var team = first; team <= last; team++)
                {
                    var x = 2.45f + ((team - first - ((count - 1) / 2f)) * 0.75f);
                    Ui.Image(board, "Img_Board_" + MenuArt.Emblem(team), MenuArt.Emblem(team), x, 0f, new Vector2(0.34f, 0.34f), Color.White, -0.01f);
                }
            }
            else
            {
                Ui.Label(board, "Txt_BoardRight", right, 2.45f, 0f, 0.2f, Color.White, TextAlignment.Center, 4.6f);
            }

            board.AddComponent<PanelScript>();
        }

        var scroll = ring.AddComponent<TweenEvents>();
        scroll.PlayOnStart = "Scroll";
        scroll.Define(new TweenDefinition
        {
            EventName = "Scroll",
            Property = TweenProperty.LocalPosition,
            To = new Vector3(-3600f, 0f, 0f),
            Relative = true,
            Duration = 3600f / 0.9f,
            Ease = Ease.Linear,
        });
    }

    private static string Join(string[] names, int first, int last)
    {
        var parts = new string[last - first + 1];
        Array.Copy(names, first, parts, 0, parts.Length);
        return string.Join("  ·  ", parts);
    }

    private static GameObject BuildSettings(SceneContext scene, GameObject camera)
    {
        var panel = PanelCard(scene, IntroObjects.PanelSettings, "SETTINGS", PanelDepth, nameof(IntroScreen.ShowHideSettings), camera);
        var size = new Vector2(3f, 0.46f);

        // Switches whose captions say their state.
        var hints = Ui.TextButton(panel, "Btn_TimingHints", "TIMING HINTS", 0f, 1.95f, size, MenuArt.Pill, Palette.Button, Color.White, 0.17f, nameof(TimingHintsSwitch.ToggleTimingHints), null);
        var hintsSwitch = hints.AddComponent<TimingHintsSwitch>();
        hintsSwitch.Caption = hints.Find("Txt_Caption")!.GetComponent<TextLabel>()!;
        hints.GetComponent<Button>()!.Target = hints;

        var motion = Ui.TextButton(panel, IntroObjects.BtnReducedMotion, "REDUCED MOTION", 0f, 1.42f, size, MenuArt.Pill, Palette.Button, Color.White, 0.17f, nameof(ReducedMotionSwitch.ToggleReducedMotion), null);
        motion.AddComponent<ReducedMotionSwitch>().Caption = motion.Find("Txt_Caption")!.GetComponent<TextLabel>()!;
        motion.GetComponent<Button>()!.Target = motion;

        SoundLevelRow(panel, IntroObjects.RowMusic, isMusic: true, 0.89f);
        SoundLevelRow(panel, IntroObjects.RowEffects, isMusic: false, 0.36f);

        // Two columns, then the restart alone.
        var half = new Vector2(2.05f, 0.46f);
        string[] captions = ["CREDITS", "RATE THE GAME", "PRIVACY POLICY", "DEVELOPER SITE"];
        string[] operations = [nameof(IntroScreen.ShowHideCredits), nameof(IntroScreen.RateThisGame), nameof(IntroScreen.LoadURL), nameof(IntroScreen.ShowWebSite)];
        string[] names = ["Btn_Credits", "Btn_RateGame", "Btn_Privacy", "Btn_WebSite"];
        int[] arguments = [1, 0, 7, 0];
        for (var i = 0; i < captions.Length; i++)
        {
            Ui.TextButton(panel, names[i], captions[i], i % 2 == 0 ? -1.08f : 1.08f, -0.22f - (0.53f * (i / 2)), half, MenuArt.Pill, Palette.Button, Color.White, 0.15f, operations[i], camera, arguments[i]);
        }

        Ui.TextButton(panel, "Btn_Restart", "RESTART THE GAME", 0f, -1.28f, size, MenuArt.Pill, Palette.Button, Color.White, 0.17f, nameof(IntroScreen.ReloadGame), camera);

        Ui.Label(panel, "Txt_More", "MORE FROM US", 0f, -1.86f, 0.17f, Palette.Mist);
        var small = new Vector2(1.02f, 0.42f);
        Ui.TextButton(panel, "Btn_Hueshift", "HUESHIFT", -1.6f, -2.42f, small, MenuArt.PillShort, Palette.Button, Color.White, 0.13f, nameof(IntroScreen.ShowGames), camera, 1);
        Ui.TextButton(panel, "Btn_Tallow", "TALLOW", -0.535f, -2.42f, small, MenuArt.PillShort, Palette.Button, Color.White, 0.13f, nameof(IntroScreen.ShowGames), camera, 2);
        Ui.TextButton(panel, "Btn_Kickabout", "KICKABOUT", 0.535f, -2.42f, small, MenuArt.PillShort, Palette.Button, Color.White, 0.13f, nameof(IntroScreen.ShowGames), camera, 3);
        Ui.TextButton(panel, "Btn_AllGames", "ALL GAMES", 1.6f, -2.42f, small, MenuArt.PillShort, Palette.Gold, Palette.NightNavy, 0.13f, nameof(IntroScreen.HandleMoreGames), camera, 0);
        return panel;
    }

    // A sound level: "-", its caption, "+". The buttons make no click of their own: an effects step plays its sample instead.
    private static void SoundLevelRow(GameObject panel, string name, bool isMusic, float y)
    {
        var row = Ui.Child(panel, name, 0f, y, -0.02f);
        Ui.Sprite(row, MenuArt.Tile, new Vector2(3f, 0.46f), Palette.Button);
        var control = row.AddComponent<SoundLevelControl>();
        control.IsMusic = isMusic;
        control.Caption = Ui.Label(row, "Txt_Level", isMusic ? "MUSIC" : "EFFECTS", 0f, -0.01f, 0.17f, Color.White);
        var step = new Vector2(0.56f, 0.4f);
        var prefix = isMusic ? "Btn_Music" : "Btn_Effects";
        var quieter = Ui.TextButton(row, prefix + "Down", "-", -1.18f, 0f, step, MenuArt.PillShort, Palette.Gold, Palette.NightNavy, 0.24f, nameof(SoundLevelControl.Quieter), row);
        var louder = Ui.TextButton(row, prefix + "Up", "+", 1.18f, 0f, step, MenuArt.PillShort, Palette.Gold, Palette.NightNavy, 0.24f, nameof(SoundLevelControl.Louder), row);
        quieter.GetComponent<Button>()!.IsBtnPanel = true;
        louder.GetComponent<Button>()!.IsBtnPanel = true;
    }

    private static GameObject BuildCredits(SceneContext scene, GameObject camera)
    {
        var panel = PanelCard(scene, IntroObjects.PanelCredits, "CREDITS", PanelDepth - 0.5f, nameof(IntroScreen.ShowHideCredits), camera);
        Ui.Label(panel, "Txt_Made", "Made by " + GameSettings.Current.PublisherName, 0f, 2.0f, 0.2f, Color.White);
        string[] captions =
        [
            "WEB SITE", "DEVELOPER ON FACEBOOK", "DEVELOPER ON TWITTER", "STUDIO ON INSTAGRAM",
            "STUDIO ON FACEBOOK", "STUDIO ON TWITTER", "PRIVACY POLICY", "GAME PAGE",
        ];
        // Two columns with a clear margin inside the card on both sides.
        var size = new Vector2(2.0f, 0.5f);
        for (var i = 0; i < captions.Length; i++)
        {
            var x = i % 2 == 0 ? -1.1f : 1.1f;
            var y = 1.2f - (0.75f * (i / 2));
            Ui.TextButton(panel, "Btn_Link_" + (i + 1).ToString(CultureInfo.InvariantCulture), captions[i], x, y, size, MenuArt.Pill, Palette.Button, Color.White, 0.13f, nameof(IntroScreen.LoadURL), camera, i + 1);
        }

        Ui.Label(panel, "Txt_Thanks", "Thanks for playing!", 0f, -2.1f, 0.2f, Palette.Gold);
        return panel;
    }

    private static void BuildGifts(SceneContext scene, GameObject camera, GameObject? persistent)
    {
        var panel = PanelCard(scene, IntroObjects.PanelGifts, "GIFTS", PanelDepth, nameof(IntroScreen.HandleGifts), camera);
        Ui.Label(panel, IntroObjects.TxtPoints, "YOUR POINTS", 0f, 2.0f, 0.24f, Palette.Gold);

        Ui.Label(panel, "Txt_VideoHead", "FREE POINTS", 0f, 1.2f, 0.2f, Color.White);
        Ui.Label(panel, "Txt_VideoBody", "Watch a short video to the end and get 100 points.", 0f, 0.75f, 0.16f, Palette.Mist, TextAlignment.Center, 4.2f);
        Ui.TextButton(panel, "Btn_Video", "WATCH VIDEO", 0f, 0.1f, new Vector2(3f, 0.6f), MenuArt.Pill, Palette.Gold, Palette.NightNavy, 0.2f, "ShowRewardedAd", persistent);

        Ui.Label(panel, "Txt_DailyHead", "DAILY VISIT", 0f, -0.75f, 0.2f, Color.White);
        Ui.Label(panel, IntroObjects.TxtDaily, "", 0f, -1.25f, 0.16f, Palette.Mist, TextAlignment.Center, 4.2f);

        Ui.Label(panel, "Txt_PromoHead", "FROM OUR STUDIO", 0f, -2.0f, 0.16f, Palette.Mist);
        Ui.TextButton(panel, "Btn_Promo", "TRY HUESHIFT", 0f, -2.5f, new Vector2(3f, 0.6f), MenuArt.Pill, Palette.Button, Color.White, 0.2f, nameof(IntroScreen.ShowTallow), camera);
    }

    // The player's points, both leaderboards' totals, the challenge, the video that earns points, and the full reports.
    private static void BuildLeaderboard(SceneContext scene, GameObject camera)
    {
        var panel = PanelCard(scene, IntroObjects.PanelLB, "LEADERBOARDS", PanelDepth, nameof(IntroScreen.ShowHideLB), camera);
        var board = panel.AddComponent<HandleLB>();
        Ui.Label(panel, "Txt_PointsHead", PointNames.Points, 0f, 2.0f, 0.18f, Palette.Mist);
        board.Txt_Points = Ui.Label(panel, "Txt_LBPoints", "0", 0f, 1.5f, 0.5f, Palette.Gold);

        board.Txt_NormalTotal = TotalRow(panel, "Row_Normal", PointNames.Points, 0.62f);
        board.Txt_ContestTotal = TotalRow(panel, "Row_Contest", PointNames.ContestPoints, -0.2f);

        var size = new Vector2(3.4f, 0.58f);
        Ui.TextButton(panel, "Btn_Challenge", "CHALLENGE A FRIEND", 0f, -1.05f, size, MenuArt.Pill, Palette.Gold, Palette.NightNavy, 0.19f, nameof(HandleLB.Share), panel);
        Ui.TextButton(panel, "Btn_LBVideo", "WATCH A VIDEO: +" + HandleNICPopUp.RewardPoints.ToString(CultureInfo.InvariantCulture) + " POINTS", 0f, -1.75f, size, MenuArt.Pill, Palette.Button, Color.White, 0.17f, nameof(HandleLB.ShowRewardedAd), panel);
        Ui.TextButton(panel, "Btn_AllScores", "EVERY REPORT", 0f, -2.45f, new Vector2(2.2f, 0.44f), MenuArt.PillShort, Palette.Button, Palette.Gold, 0.15f, nameof(CommonStuff.ShowLB), camera);
    }

    // One leaderboard: the points it ranks and what its figure is on the left, the figure on the right, on a tile of its own.
    private static TextLabel TotalRow(GameObject panel, string name, string title, float y)
    {
        var row = Ui.Child(panel, name, 0f, y, -0.03f);
        Ui.Sprite(row, MenuArt.Tile, new Vector2(4.3f, 0.68f), Palette.Button);
        Ui.Label(row, "Txt_Title", title, -1.95f, 0.1f, 0.18f, Color.White, TextAlignment.Left);
        Ui.Label(row, "Txt_Best", PointNames.HighestPosted, -1.95f, -0.16f, SmallestText, Palette.Mist, TextAlignment.Left);
        return Fitted(Ui.Label(row, "Txt_Total", "", 1.95f, 0f, 0.26f, Palette.Gold, TextAlignment.Right, 1.9f), 1);
    }

    private static void BuildMoreGames(SceneContext scene, GameObject camera)
    {
        var panel = PanelCard(scene, IntroObjects.PanelMoreGames, "MORE GAMES", PanelDepth, nameof(IntroScreen.ShowHideMoreGames), camera);
        panel.AddComponent<MoreGames>();
        CrossPromotionLayout.Build(panel, new Vector3(0f, 1.62f, -0.05f));

        var featured = Ui.Child(panel, "Card_Featured", 0f, 0.2f, -0.05f);
        var card = new Vector2(4.3f, 1.3f);
        Ui.Sprite(featured, MenuArt.CardWide, card, Color.FromBytes(0x4A, 0x14, 0x8C));
        Ui.Label(featured, "Txt_Name", "HUESHIFT", 0f, 0.33f, 0.26f, Palette.Gold);
        Ui.Label(featured, "Txt_Tagline", "Match the colours, keep the streak", 0f, -0.02f, 0.15f, Color.White, TextAlignment.Center, 4f);
        var play = Ui.Image(featured, "Img_Play", MenuArt.PillShort, 0f, -0.38f, new Vector2(1.3f, 0.34f), Palette.Gold, -0.01f);
        Ui.Label(play, "Txt_Play", "PLAY FREE", 0f, -0.01f, 0.14f, Palette.NightNavy).Outline = Color.Clear;
        featured.AddComponent<MoreGames>();
        Ui.MakeButton(featured, card, nameof(MoreGames.ShowGames), featured, 22);

        Ui.Label(panel, "Txt_Also", "ALSO FROM US", 0f, -0.82f, 0.16f, Palette.Mist);
        var size = new Vector2(1.35f, 0.5f);
        Ui.TextButton(panel, "Btn_GameHueshift", "HUESHIFT", -1.45f, -1.4f, size, MenuArt.PillShort, Palette.Button, Color.White, 0.15f, nameof(MoreGames.ShowGames), panel, 1);
        Ui.TextButton(panel, "Btn_GameTallow", "TALLOW", 0f, -1.4f, size, MenuArt.PillShort, Palette.Button, Color.White, 0.15f, nameof(MoreGames.ShowGames), panel, 2);
        Ui.TextButton(panel, "Btn_GameKickabout", "KICKABOUT", 1.45f, -1.4f, size, MenuArt.PillShort, Palette.Button, Color.White, 0.15f, nameof(MoreGames.ShowGames), panel, 5);
        Ui.TextButton(panel, "Btn_AllOurGames", "ALL OUR GAMES", 0f, -2.3f, new Vector2(3f, 0.55f), MenuArt.Pill, Palette.Gold, Palette.NightNavy, 0.18f, nameof(IntroScreen.HandleMoreGames), camera);
    }

    private static void BuildRate(SceneContext scene, GameObject camera)
    {
        var popUp = Ui.Panel(scene, IntroObjects.PopUpRate, 0f, PanelDepth);
        Ui.PanelCard(popUp, MenuArt.CardWide, new Vector2(4.8f, 3.2f));
        Ui.Label(popUp, "Txt_Head", "ENJOYING CREASE RUSH?", 0f, 1.05f, 0.26f, Palette.Gold);
        Ui.Label(popUp, "Txt_Body", "Rate us on the store, or take a break and come back for the next match.", 0f, 0.3f, 0.17f, Color.White, TextAlignment.Center, 4.2f);
        var size = new Vector2(1.3f, 0.52f);
        Ui.TextButton(popUp, "Btn_RateUs", "RATE", -1.5f, -0.8f, size, MenuArt.PillShort, Palette.Gold, Palette.NightNavy, 0.2f, nameof(IntroScreen.RateThisGame), camera);
        Ui.TextButton(popUp, "Btn_Exit", "EXIT", 0f, -0.8f, size, MenuArt.PillShort, Palette.Wicket, Color.White, 0.2f, nameof(IntroScreen.ExitGame), camera);
        Ui.TextButton(popUp, "Btn_Stay", "STAY", 1.5f, -0.8f, size, MenuArt.PillShort, Palette.Button, Color.White, 0.2f, nameof(IntroScreen.HandleRateUs), camera, 0);
    }

    private static GameObject PanelCard(SceneContext scene, string name, string heading, float depth, string closeOperation, GameObject camera)
    {
        var panel = Ui.Panel(scene, name, 0f, depth);
        Ui.PanelCard(panel, MenuArt.CardTall, new Vector2(4.9f, 6.1f));
        Ui.Label(panel, "Txt_Head", heading, 0f, 2.6f, 0.32f, Palette.Gold);
        Ui.IconButton(panel, "Btn_Close", MenuArt.IconClose, 2.05f, 2.6f, 0.46f, closeOperation, camera, 0);
        return panel;
    }
}
