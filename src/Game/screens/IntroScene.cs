/*
 * Builds the main menu scene as a tree of layout nodes and wires each button to the component that
 * answers it. Build, which FrontEndScenes registers for the scene, puts the screen's components on
 * the camera, then adds the menu, the carousel and the pop-ups in an order that matters, because
 * some builders read objects made just before them. Buttons carry a method name and a receiver:
 * the camera for screen actions, or their own object or parent for local controls. Components are
 * created before their nodes, and the nodes' Then callbacks store the finished labels and pictures
 * in the components' fields. Other code reaches the objects by the names in IntroObjects, and
 * Contract lists those names with the tween events that must exist on them.
 */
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

    /// <summary>The settings panel's row that shows and edits the player's name.</summary>
    public const string BtnPlayerName = "Btn_PlayerName";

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

    /// <summary>
    /// Lower z is nearer the viewer. At -3 the pop-ups cover the menu and the scrolling boards at
    /// -2, yet stay behind the focus mark at FocusRing.Depth, -9. A menu layer placed below -3
    /// would show through an open panel.
    /// </summary>
    private const float PanelDepth = -3f;

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(SceneContext scene)
    {
        // This object is the receiver of most buttons below, and ExitScript sends it
        // "HandleRateUs" for the back key by its fixed name. A component whose methods are named
        // in a button's Operation with the camera as Target has to be added here.
        var camera = Ui.Camera(scene);
        // Kept in a variable because the builders fill its fields while they run: BG, BlurBG,
        // LiveIndicator, Panel_Settings and Panel_Credits. A builder left out of Build leaves its
        // field unset.
        var intro = camera.AddComponent<IntroScreen>();
        camera.AddComponent<GPSManager>();
        // Answers ShowAch from the achievements entry and ShowLB from the leaderboard panel's
        // report button. Both buttons target the camera, so the component has to share the object
        // with IntroScreen.
        camera.AddComponent<CommonStuff>();
        // May be null when the world holds no such object. The scene is still built then; the
        // value is used only as the receiver of the gifts panel's video button.
        var persistent = scene.World.Find(SceneNames.PersistantObject);

        Ui.Stadium(scene);
        // The builder also stores the finished object in intro.BG, so the screen has it without a
        // search by name.
        Backdrop(intro).AddTo(scene);

        MenuSound.AddEffects(scene);

        // Created first and attached on the next line, because Carousel reads its GameObject at
        // once as the receiver of the share buttons. Adding the group after the carousel would
        // leave those buttons without that receiver. UpcomingCard needs only the component itself,
        // whose fields its callbacks fill.
        var cards = new ShowCWCData();
        new GroupNode { Name = IntroObjects.CWCData, Components = [cards] }.AddTo(scene);
        // The top bar decides here, from GameSettings.Current.IsDemoData, whether the demo mark
        // starts hidden. The setting is read once while the node is made, so a later change of it
        // does not by itself show or hide the mark.
        TopBar(camera).AddTo(scene);
        LiveStrip(intro).AddTo(scene);
        UpcomingCard(cards).AddTo(scene);
        // The entries that open a panel send 1 to the same method that the panel's close button
        // calls without an argument. One method therefore serves both directions, and a new panel
        // entry has to send the 1 as well.
        Entries(camera).AddTo(scene);
        // AddTo has to finish before the controls are built: the carousel's Then callback fills
        // CarouselPages.Cards only once the cards exist, and the next line needs that array's
        // length to make one dot per card.
        var carousel = Carousel(cards).AddTo(scene);
        CarouselControls(carousel).AddTo(scene);
        // The boards sit at z -2, in front of the cards and entries but behind the panels, so an
        // open panel covers them.
        Boards().AddTo(scene);

        // The overlay starts hidden and fully transparent, and its "Show" tween darkens it. Its
        // collider spans the whole screen, so the picture takes the taps in its area along with
        // the view while a refresh runs.
        BlurOverlay(intro).AddTo(scene);

        // AddTo returns the built object, which the screen keeps as a direct reference. The name
        // is still part of Contract, so renaming the panel affects both that list and any lookup
        // by name.
        intro.Panel_Settings = Settings(camera).AddTo(scene);
        // Built with a depth half a unit nearer than the settings panel, because its button lies
        // on that panel and both can be open together.
        intro.Panel_Credits = Credits(camera).AddTo(scene);
        // The persistent object is passed on as the receiver of the video button; the panel's
        // other buttons go to the camera.
        Gifts(camera, persistent).AddTo(scene);
        Leaderboard(camera).AddTo(scene);
        MoreGamesPanel(camera).AddTo(scene);
        Rate(camera).AddTo(scene);
        NoticePopUp.Build(scene);
        // Buttons need no registration with the ring. On each move it walks the scene's roots,
        // keeps the buttons that are active, on the screen and hit by a test at their centre, and
        // sorts them by row and then from left to right. A button covered by another collider is
        // left out, which keeps the focus off whatever an open panel or the backdrop covers.
        FocusRing.AddTo(scene);
    }

    // The dimming layer a panel brings in front of the menu; it waits behind the stadium while none is open.
    private static ImageNode Backdrop(IntroScreen intro)
    {
        // Shared by the picture and its collider, so the area that takes taps is exactly the
        // dimmed area. It is 0.4 wider than the screen, 0.2 on either side, which leaves no bright
        // strip at the edges.
        var size = new Vector2(Ui.Width + 0.4f, 12.6f);
        // Starts at IntroScreen.BackdropClosed, the same resting place the screen knows, so the
        // closed position is written down only once. Because it has a collider, moving it in front
        // of the menu stops taps and keyboard focus from reaching the buttons behind it.
        return new ImageNode
        {
            Name = IntroObjects.BG,
            At = new(IntroScreen.BackdropClosed.X, IntroScreen.BackdropClosed.Y),
            Z = IntroScreen.BackdropClosed.Z,
            Sprite = MenuArt.Square,
            Size = size,
            Color = Palette.Dim,
            Components = [new BoxCollider { Size = size }],
            Then = o => intro.BG = o,
        };
    }

    // The refresh's overlay: it darkens in over everything, a ball spinning in its corner.
    private static ImageNode BlurOverlay(IntroScreen intro) => new()
    {
        Name = IntroObjects.BlurBG,
        Z = -0.25f,
        Sprite = MenuArt.Square,
        Size = Ui.FullScreen,
        Color = Palette.NightNavy.WithAlpha(0f),
        Hidden = true,
        Children =
        [
            new ImageNode { Name = "Img_Spinner", At = new(-1.75f, 2.22f), Z = -0.2f, Sprite = MenuArt.Ball, Size = new(0.42f, 0.42f), Components = [Motion.Spin(-360f, 1.2f)] },
        ],
        Components = [new BoxCollider { Size = Ui.FullScreen }, Motion.Events(Motion.FadeIn(0.72f, 0.25f))],
        Then = o => intro.BlurBG = o,
    };

    /// <summary>
    /// Shared by both icon rows and the demo mark so that they stay on one line. With a step of 0.7
    /// the left icons stand at x -2.3, -1.6 and -0.9 and the right ones at 0.9, 1.6 and 2.3, a
    /// mirror image that leaves the middle free for the mark.
    /// </summary>
    private const float TopY = 4.48f;

    // Three icons either side of the title, the demo mark between them.
    private static GroupNode TopBar(GameObject camera) => new()
    {
        Name = "Panel_Top",
        Children =
        [
            ..Layout.Row(
                new(-2.3f, TopY),
                0.7f,
                new IconButtonNode { Name = "Btn_Gifts", Icon = MenuArt.IconGift, Operation = nameof(IntroScreen.HandleGifts), Target = camera, Argument = 1 },
                new IconButtonNode { Name = "Btn_Share", Icon = MenuArt.IconShare, Operation = nameof(IntroScreen.ShareThisGame), Target = camera },
                new IconButtonNode { Name = "Btn_Rate", Icon = MenuArt.IconStar, Operation = nameof(IntroScreen.HandleRateUs), Target = camera, Argument = 1 }),
            ..Layout.Row(
                new(0.9f, TopY),
                0.7f,
                new IconButtonNode { Name = "Btn_Refresh", Icon = MenuArt.IconRefresh, Operation = nameof(IntroScreen.Refresh), Target = camera },
                new IconButtonNode { Name = IntroObjects.BtnVol, Icon = MenuArt.IconMusic, Operation = nameof(IntroScreen.HandleMusic), Target = camera, IsBtnPanel = true },
                new IconButtonNode { Name = "Btn_Settings", Icon = MenuArt.IconGear, Operation = nameof(IntroScreen.ShowHideSettings), Target = camera, Argument = 1 }),
            new LabelNode { Name = "Txt_Title", Text = "CREASE RUSH", At = new(0f, 3.82f), Style = Style.Title },
            new LabelNode { Name = IntroObjects.TxtDemoData, Text = "DEMO DATA", At = new(0f, TopY), Style = Style.Tiny.In(Palette.Mist.WithAlpha(0.85f)), Hidden = !GameSettings.Current.IsDemoData },
        ],
    };

    // The live line on a strip: the live mark and its pulse rings, the line and its age, and its share button.
    private static GroupNode LiveStrip(IntroScreen intro)
    {
        // Made ahead of the nodes so that their callbacks can hand it the score line and the age
        // label. It is attached to the strip itself, which is why the share button targets its
        // parent; nesting that button one level deeper would send ShareScore to the wrong object.
        var score = new HandleLiveScore();
        // Collects the dot and its two rings through their Then callbacks. The strip's own Then
        // copies the list into intro.LiveIndicator, which relies on the children being finished
        // before their parent. The word LIVE is not collected, because it is a child of the dot
        // and goes with it.
        var parts = new List<GameObject>();
        // One centre for the dot of 0.16 and the rings of 0.26 and 0.38, so the three stay
        // concentric when the mark is moved.
        var mark = new Vector2(-2.2f, 0f);
        // The three live parts start hidden and the line starts with the text for no live match,
        // so the strip reads correctly before any score has arrived.
        return new GroupNode
        {
            Name = IntroObjects.PanelLS,
            At = new(0f, 3.22f),
            Children =
            [
                new ImageNode { Name = "Img_Strip", Z = 0.02f, Sprite = MenuArt.Pill, Size = new(4.9f, 0.5f), Color = Palette.Card },
                new ImageNode
                {
                    Name = "Img_Live", At = mark, Sprite = MenuArt.LiveDot, Size = new(0.16f, 0.16f), Hidden = true, Then = parts.Add,
                    Children = [new LabelNode { Name = "Txt_Live", Text = "LIVE", At = new(0.38f, 0f), Style = Style.Tiny.In(Palette.Wicket) }],
                },
                new ImageNode { Name = "Img_LiveRing_1", At = mark, Sprite = MenuArt.LiveRing, Size = new(0.26f, 0.26f), Hidden = true, Then = parts.Add },
                new ImageNode { Name = "Img_LiveRing_2", At = mark, Sprite = MenuArt.LiveRing, Size = new(0.38f, 0.38f), Color = Color.White.WithAlpha(0.6f), Hidden = true, Then = parts.Add },
                new LabelNode { Name = IntroObjects.TxtLS, Text = "No live match right now", At = new(-0.15f, 0f), Style = Style.Caption.In(Palette.Mist).Wrap(2.6f).Fit(2), Then = o => score.Txt_LS = o },
                new LabelNode { Name = IntroObjects.TxtLSAge, At = new(1.6f, 0f), Style = Style.Smallest.Wrap(0.8f).Fit(2), Then = o => score.Txt_LSAge = o.Get<TextLabel>() },
                new IconButtonNode { Name = IntroObjects.BtnShareLS, At = new(2.2f, 0f), Icon = MenuArt.IconShare, Diameter = Style.IconStrip, Operation = nameof(HandleLiveScore.ShareScore), Target = Receiver.Parent },
            ],
            Components = [score],
            Then = _ => intro.LiveIndicator = [.. parts],
        };
    }

    /// <summary>
    /// The information text and the match block occupy the same space: the text is visible at first
    /// and the block hidden, and their "Hide" and "Show" events swap them. The block's offset of
    /// 0.78 and the column's rows at -0.6 and -1.2 put the matches at 0.18 and -0.42 from the
    /// card's centre, inside its half height of 0.625. Each callback assigns its five parts in the
    /// order MatchBlock passes them: emblem, name, line, name, emblem.
    /// </summary>
    private static GroupNode UpcomingCard(ShowCWCData cards) => new()
    {
        Name = "Card_UM",
        At = new(0f, 2.3f),
        Children =
        [
            new CardNode { Name = "Img_Card", Sprite = MenuArt.CardStrip, Size = new(4.9f, 1.25f) },
            new LabelNode { Name = "Txt_Head", Text = "UPCOMING MATCHES", At = new(0f, 0.47f), Style = Style.Caption.In(Palette.Gold) },
            new LabelNode
            {
                Name = IntroObjects.TxtIC,
                Text = "Upcoming matches show here once the league data comes online.",
                At = new(0f, -0.08f),
                Z = -0.3f,
                Style = Style.Body.Wrap(4.4f),
                Components = [Motion.Pop()],
            },

            // One match alone moves to the blocks' middle, (0, -0.9), which centres it in the card.
            new GroupNode
            {
                Name = IntroObjects.PanelUM,
                At = new(0f, 0.78f),
                Z = -0.01f,
                Hidden = true,
                Children =
                [
                    ..Layout.Column(
                        new(0f, -0.6f),
                        0.6f,
                        MatchBlock(IntroObjects.PanelT1, "T11", "T12", "T1_MS", (i, n, l, n2, i2) => (cards.T11_Image, cards.T11_Name, cards.T1_MS, cards.T12_Name, cards.T12_Image) = (i, n, l, n2, i2)),
                        MatchBlock(IntroObjects.PanelT2, "T21", "T22", "T2_MS", (i, n, l, n2, i2) => (cards.T21_Image, cards.T21_Name, cards.T2_MS, cards.T22_Name, cards.T22_Image) = (i, n, l, n2, i2))),
                ],
                Components = [Motion.Pop()],
            },
        ],
    };

    // The emblems have no sprite until a side is set, so an unused block shows nothing through the card.
    private static GroupNode MatchBlock(string name, string first, string second, string line, Action<SpriteRenderer, TextLabel, TextLabel, TextLabel, SpriteRenderer> hand)
    {
        // Used for both emblems, so the two sides of a match stay the same size.
        var emblem = new Vector2(0.36f, 0.36f);
        // Child names come from the prefixes, so "T11" gives "T11_Image" and "T11_Name", while the
        // line's name is used whole. The callback looks the parts up by the same names, and a name
        // changed in one place only makes the build fail on a null object. The names start at
        // -1.78 and 1.78 and grow inwards; the line wraps at 2.3, from -1.15 to 1.15, which leaves
        // each name about 0.63.
        return new GroupNode
        {
            Name = name,
            Children =
            [
                new ImageNode { Name = first + "_Image", At = new(-2.05f, 0f), Size = emblem },
                new LabelNode { Name = first + "_Name", At = new(-1.78f, 0f), Style = Style.Medium.Left() },
                new LabelNode { Name = line, Style = Style.Tiny.In(Palette.Mist).Wrap(2.3f).Fit(2) },
                new LabelNode { Name = second + "_Name", At = new(1.78f, 0f), Style = Style.Medium.Right() },
                new ImageNode { Name = second + "_Image", At = new(2.05f, 0f), Size = emblem },
            ],
            Then = o => hand(
                o.Find(first + "_Image")!.Get<SpriteRenderer>(),
                o.Find(first + "_Name")!.Get<TextLabel>(),
                o.Find(line)!.Get<TextLabel>(),
                o.Find(second + "_Name")!.Get<TextLabel>(),
                o.Find(second + "_Image")!.Get<SpriteRenderer>()),
        };
    }

    // The main action, the four companion entries, then three slim ones.
    private static GroupNode Entries(GameObject camera) => new()
    {
        Name = "Panel_Entries",
        Children =
        [
            new ButtonNode { Name = IntroObjects.BtnPlay, Caption = "PLAY", At = new(0f, 1.22f), Style = Style.PillPlay, Operation = nameof(IntroScreen.StartGame), Target = camera },
            ..Layout.CentredRow(
                new(0f, 0.44f),
                1.36f,
                new ButtonNode { Name = "Btn_Tournament", Caption = "CONTEST", Style = Style.PillEntry, Operation = nameof(IntroScreen.ShowTM), Target = camera },
                new ButtonNode { Name = "Btn_PointsTable", Caption = "TABLE", Style = Style.PillEntry, Operation = nameof(IntroScreen.ShowWPT), Target = camera },
                new ButtonNode { Name = "Btn_Schedule", Caption = "SCHEDULE", Style = Style.PillEntry, Operation = nameof(IntroScreen.ShowWTT), Target = camera },
                new ButtonNode { Name = "Btn_Details", Caption = "MY PAGE", Style = Style.PillEntry, Operation = nameof(IntroScreen.ShowDetailsScreen), Target = camera }),
            ..Layout.CentredRow(
                new(0f, -0.08f),
                1.67f,
                new ButtonNode { Name = "Btn_LB", Caption = "LEADERBOARDS", Style = Style.PillSlim, Operation = nameof(IntroScreen.ShowHideLB), Target = camera, Argument = 1 },
                new ButtonNode { Name = "Btn_Ach", Caption = "ACHIEVEMENTS", Style = Style.PillSlim, Operation = nameof(CommonStuff.ShowAch), Target = camera },
                new ButtonNode { Name = "Btn_MoreGamesPanel", Caption = "MORE GAMES", Style = Style.PillSlim, Operation = nameof(IntroScreen.ShowHideMoreGames), Target = camera, Argument = 1 }),
        ],
    };

    /// <summary>
    /// Shared by the moving cards and the arrows, which belong to different groups. The cards are
    /// 3.05 high, so they reach from -3.375 to -0.325, inside the -4.3 to 0 band that
    /// HandleSwipe.InSwipeArea accepts. Moving the carousel out of that band would make swipes on
    /// the cards count for nothing.
    /// </summary>
    private const float CarouselY = -1.85f;

    // The league cards side by side, one card spacing apart; the carousel moves them a spacing at a time.
    private static GroupNode Carousel(ShowCWCData data)
    {
        // Read immediately rather than in a callback, so the component must already be attached to
        // its object when this method is called.
        var target = data.GameObject;
        // Takes the same spacing as the cards' row and the tween steps. All three use CardSpacing,
        // since a step of another length would leave a card off centre.
        var pages = new CarouselPages { Spacing = CardSpacing };
        // The six cards start at x 0, 5.3, 10.6 and so on up to 26.5, with the first one centred.
        // The group's z has to stay below 0, because HandleSwipe.MoveSwipePanel starts a motion
        // only while Position.Z is negative. The share buttons carry the numbers 2 to 6 to
        // ShowCWCData.ShareScore; the featured post has no share button. The Then callback lists
        // the children as pages in row order, so a child that is not a card must not be added to
        // this group.
        return new GroupNode
        {
            Name = IntroObjects.PanelSwipe,
            At = new(0f, CarouselY),
            Z = -0.1f,
            Children =
            [
                ..Layout.Row(
                    Vector2.Zero,
                    CardSpacing,
                    AwardCard("Card_Runs", "LEADING RUN SCORER", "LRS", target, 2, (i, a, b, c) => (data.LRS_Image, data.LRS_1, data.LRS_2, data.LRS_3) = (i, a, b, c)),
                    AwardCard("Card_Sixes", "MAXIMUM SIXES", "MS", target, 3, (i, a, b, c) => (data.MS_Image, data.MS_1, data.MS_2, data.MS_3) = (i, a, b, c)),
                    AwardCard("Card_Wickets", "LEADING WICKET TAKER", "LWT", target, 4, (i, a, b, c) => (data.LWT_Image, data.LWT_1, data.LWT_2, data.LWT_3) = (i, a, b, c)),
                    AwardCard("Card_Bowling", "BEST BOWLING FIGURES", "BB", target, 5, (i, a, b, c) => (data.BB_Image, data.BB_1, data.BB_2, data.BB_3) = (i, a, b, c)),
                    Card("Card_News", "LEAGUE NEWS",
                        new LabelNode { Name = "CWC_News", Text = "League news shows here once the data comes online.", At = new(0f, 0.05f), Style = Style.Large.Wrap(4.1f).Fit(5), Then = o => data.CWC_News = o.Get<TextLabel>() },
                        ShareControl(target, 6)),
                    Card("Card_Post", "FEATURED POST",
                        new ImageNode { Name = "User_Image", At = new(-1.65f, 0.5f), Sprite = MenuArt.PhotoPlaceholder, Size = new(0.8f, 0.8f), Then = o => data.User_Image = o },
                        new LabelNode { Name = "User_Name", Text = "CREASE RUSH", At = new(-1.05f, 0.5f), Style = Style.CardTitle.Left().Wrap(3.0f).Fit(1), Then = o => data.User_Name = o.Get<TextLabel>() },
                        new LabelNode { Name = "User_Tweet", Text = "The league's featured post shows here once the data comes online.", At = new(0f, -0.4f), Style = Style.Body.Wrap(4.1f).Fit(3), Then = o => data.User_Tweet = o.Get<TextLabel>() })),
            ],
            Components =
            [
                new HandleSwipe { minSwipeDistX = 60f, minSwipeDistY = 60f },
                pages,
                Motion.Events(Step("MoveLeft", -CardSpacing), Step("MoveRight", CardSpacing)),
            ],
            Then = o => pages.Cards = [.. o.Children],
        };
    }

    // The arrows either side of the cards, the page dots under them and the swipe hint.
    private static GroupNode CarouselControls(GameObject carousel)
    {
        // Present because Carousel attached it, and its Cards array is already filled. With six
        // cards this gives six dots, and an added card gets its dot without a change here.
        var pages = carousel.Get<CarouselPages>();
        // Just below the cards, whose lower edge is at -1.85 - 1.525 = -3.375. The dots and the
        // swipe hint share the height.
        const float dotsY = -3.6f;
        // A group of its own, because the arrows and dots must stand still while the carousel's
        // object slides. The arrows send -1 and 1 to HandleBtns, which takes a value above 0 as
        // right. The hint starts hidden and transparent until HandleSwipe plays its "Show" once
        // the pictures are loaded. The Then callback picks the dots by the "Img_Dot_" prefix, as
        // the arrows and the hint are children too; renaming the dots without changing the prefix
        // there would leave Dots empty.
        return new()
        {
            Name = "Panel_CarouselControls",
            Z = -0.2f,
            Children =
            [
                new IconButtonNode { Name = "Btn_Left", At = new(-2.5f, CarouselY), Icon = MenuArt.IconLeft, Diameter = Style.IconSmall, Operation = nameof(HandleSwipe.HandleBtns), Target = carousel, Argument = -1, IsBtnPanel = true },
                new IconButtonNode { Name = "Btn_Right", At = new(2.5f, CarouselY), Icon = MenuArt.IconRight, Diameter = Style.IconSmall, Operation = nameof(HandleSwipe.HandleBtns), Target = carousel, Argument = 1, IsBtnPanel = true },
                ..Layout.CentredRow(
                    new(0f, dotsY),
                    0.3f,
                    Layout.Series(pages.Cards.Length, i => new ImageNode { Name = "Img_Dot_" + (i + 1).ToString(CultureInfo.InvariantCulture), Sprite = MenuArt.Circle, Size = new(0.13f, 0.13f), Color = Palette.Mist.WithAlpha(0.45f) })),
                new ImageNode
                {
                    Name = HandleSwipe.SpriteArrows,
                    At = new(1.9f, dotsY),
                    Sprite = MenuArt.SwipeHint,
                    Size = new(0.75f, 0.25f),
                    Color = Color.White.WithAlpha(0f),
                    Hidden = true,
                    Components = [Motion.Events(Motion.FadeIn(0.85f, 0.8f, Ease.InOutQuad, TweenLoop.PingPong))],
                },
            ],
            Then = o => pages.Dots = [.. o.Children.Where(c => c.Name.StartsWith("Img_Dot_", StringComparison.Ordinal)).Select(c => c.Get<SpriteRenderer>())],
        };
    }

    /// <summary>
    /// The motion is relative, so it works from any card: "MoveLeft" from x 0 ends at -5.3, which
    /// brings the second card, at 5.3 in the group, to the middle. The event names must match the
    /// strings HandleSwipe plays. FinishedTween is required at the end, since it clears the flag
    /// that blocks further motions; without it the carousel would move once and then refuse.
    /// </summary>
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

    /// <summary>
    /// Positions of the content count from the card's centre, whose edges lie at 2.3 to each side
    /// and 1.525 above and below. At a spacing of 5.3 a neighbour's near edge is at 3.0, which
    /// leaves a gap of 0.7 between two cards.
    /// </summary>
    private static GroupNode Card(string name, string heading, params Node[] content) => new()
    {
        Name = name,
        Children =
        [
            new CardNode { Name = "Img_Card", Sprite = MenuArt.CardWide, Size = new(4.6f, 3.05f) },
            new LabelNode { Name = "Txt_Head", Text = heading, At = new(0f, 1.22f), Style = Style.CardTitle },
            .. content,
        ],
    };

    // An award's holder: the photo on the left, three lines beside it, and the share control.
    private static GroupNode AwardCard(string name, string heading, string prefix, GameObject target, int board, Action<GameObject, TextLabel, TextLabel, TextLabel> hand)
    {
        // One style for the second and third lines, so they wrap and shrink by the same rule.
        var line = Style.Small.In(Palette.Mist).Wrap(2.3f).Fit(2);
        // Card returns a node without a Then, and the with expression makes a copy that has one,
        // so nothing is overwritten. The callback finds the parts by prefix, for example "LRS_1",
        // and passes the photo as a whole object but the lines as labels. The photo ends at x
        // -0.55 and the text, 2.3 wide around 0.95, begins at -0.2, so the two do not overlap.
        return Card(
            name,
            heading,
            new ImageNode { Name = prefix + "_Image", At = new(-1.3f, 0.05f), Sprite = MenuArt.PhotoPlaceholder, Size = new(1.5f, 1.5f) },
            new LabelNode { Name = prefix + "_1", Text = "COMING UP", At = new(0.95f, 0.5f), Style = Style.Large.Wrap(2.3f).Fit(2) },
            new LabelNode { Name = prefix + "_2", Text = "The leader shows here", At = new(0.95f, 0.02f), Style = line },
            new LabelNode { Name = prefix + "_3", Text = "once the data is online", At = new(0.95f, -0.42f), Style = line },
            ShareControl(target, board)) with
        {
            Then = o => hand(o.Find(prefix + "_Image")!, o.Find(prefix + "_1")!.Get<TextLabel>(), o.Find(prefix + "_2")!.Get<TextLabel>(), o.Find(prefix + "_3")!.Get<TextLabel>()),
        };
    }

    // A round share button in the card's top right corner; it sends the card's board number.
    private static IconButtonNode ShareControl(GameObject target, int board) =>
        new() { Name = IntroObjects.BtnShareCard, At = new(1.9f, 1.2f), Icon = MenuArt.IconShare, Diameter = Style.IconSmall, Operation = nameof(ShowCWCData.ShareScore), Target = target, Argument = board };

    // A ring of boards, one board's width apart, scrolling left for ever.
    private static GroupNode Boards()
    {
        // The boards use indexes 1 to 26 and never 0, so the array needs at least 27 entries; with
        // fewer, the copy in Join throws and the scene is not built. A FirstTeam of 0 marks a
        // board that has text on its right half instead of emblems. The table needs at least
        // BoardCount rows, as each board takes the row at its index.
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
        // Eight boards stand 10 apart from x -40 to 30, and each is 9.8 wide, which leaves a gap
        // of 0.2. The tween travels 3600 units in 3600 / 0.9 = 4000 seconds, a steady 0.9 units a
        // second, so one board passes in about 11 seconds. Change the speed through the 0.9; if
        // the distance changes, change it in To and in Duration alike.
        return new GroupNode
        {
            Name = IntroObjects.PanelBoards,
            At = new(0f, -4.08f),
            Z = -2f,
            Children =
            [
                ..Layout.Row(
                    new(-40f, 0f),
                    10f,
                    Layout.Series(BoardCount, i => Board(i + 1, boards[i]))),
            ],
            Components =
            [
                Motion.Events("Scroll", new TweenDefinition
                {
                    EventName = "Scroll",
                    Property = TweenProperty.LocalPosition,
                    To = new Vector3(-3600f, 0f, 0f),
                    Relative = true,
                    Duration = 3600f / 0.9f,
                    Ease = Ease.Linear,
                }),
            ],
        };
    }

    // A board: its line on its left half and, on its right, its second line or its sides' emblems.
    private static ImageNode Board(int number, (string Left, string Right, int FirstTeam, int LastTeam) board)
    {
        // The distance from the board's centre to the middle of either half, a quarter of the 9.8
        // width. It has to follow the board's size.
        const float half = 2.45f;
        // For a board with sides the right text is not used, because a first team above 0 selects
        // the emblems.
        var (left, right, first, last) = board;
        // Sides 6 to 10 give 10 - 6 + 1 = 5 emblems, 0.75 apart around x 2.45, so their centres
        // run from 0.95 to 3.95 and stay on the right half, which ends at 4.9. The number in the
        // name is one above the board's index in the table.
        return new ImageNode
        {
            Name = "Board_" + number.ToString(CultureInfo.InvariantCulture),
            Sprite = MenuArt.Board,
            Size = new(9.8f, 0.42f),
            Children =
            [
                new LabelNode { Name = "Txt_Board", Text = left, At = new(-half, 0f), Style = Style.CardTitle.Wrap(4.6f) },
                ..(first > 0
                    ? Layout.CentredRow(new(half, 0f), 0.75f, Layout.Series(last - first + 1, t => new ImageNode { Name = "Img_Board_" + MenuArt.Emblem(first + t), Z = -0.01f, Sprite = MenuArt.Emblem(first + t), Size = new(0.34f, 0.34f) }))
                    : [new LabelNode { Name = "Txt_BoardRight", Text = right, At = new(half, 0f), Style = Style.Large.Wrap(4.6f) }]),
            ],
            Components = [new PanelScript()],
        };
    }

    /// <summary>
    /// Both ends are included. Callers must pass last no smaller than first and within the array;
    /// the text boards, marked 0 and -1, do not come through here.
    /// </summary>
    private static string Join(string[] names, int first, int last)
    {
        // The added 1 counts the last side itself: 11 to 14 gives 4 names, not 3.
        var parts = new string[last - first + 1];
        // Reading starts at index first and writing at 0, so the result has no empty entries that
        // would show up as doubled separators.
        Array.Copy(names, first, parts, 0, parts.Length);
        return string.Join("  ·  ", parts);
    }

    /// <summary>
    /// Mixes two kinds of receiver: the switches and the name row act on a component on the button
    /// itself, while the links and the restart go to the camera. TallPanel adds the card, the
    /// heading and the close button; the positions given here count from the panel's centre on a
    /// card of 4.9 by 6.1.
    /// </summary>
    private static PanelNode Settings(GameObject camera)
    {
        // This switch and the next two components are created before their buttons, because each
        // button both carries its component and, once built, hands it the caption label to
        // rewrite. Created inline in Components, they could not be reached from the Then callback.
        var hints = new TimingHintsSwitch();
        var motion = new ReducedMotionSwitch();
        var name = new PlayerNameField();
        // The column's five rows run from 2.05 down to 0.05 in steps of 0.5, and the grid follows
        // with rows at -0.5 and -1.0. The restart at -1.5 keeps the same step, so an added row
        // means moving everything beneath it. The privacy button sends 7 to LoadURL, the same
        // number that the seventh caption of the credits panel sends.
        return TallPanel(
            IntroObjects.PanelSettings,
            "SETTINGS",
            PanelDepth,
            nameof(IntroScreen.ShowHideSettings),
            camera,
            [
                // The player's name, switches whose captions say their state, then the two sound levels.
                ..Layout.Column(
                    new(0f, 2.05f),
                    0.5f,
                    new ButtonNode { Name = IntroObjects.BtnPlayerName, Caption = "NAME: " + GameConstants.DefaultPlayerName, Style = Style.PillRow, Operation = nameof(PlayerNameField.EditName), Target = Receiver.Self, Components = [name], Then = o => name.Caption = Caption(o) },
                    new ButtonNode { Name = "Btn_TimingHints", Caption = "TIMING HINTS", Style = Style.PillRow, Operation = nameof(TimingHintsSwitch.ToggleTimingHints), Target = Receiver.Self, Components = [hints], Then = o => hints.Caption = Caption(o) },
                    new ButtonNode { Name = IntroObjects.BtnReducedMotion, Caption = "REDUCED MOTION", Style = Style.PillRow, Operation = nameof(ReducedMotionSwitch.ToggleReducedMotion), Target = Receiver.Self, Components = [motion], Then = o => motion.Caption = Caption(o) },
                    SoundLevelRow(IntroObjects.RowMusic, isMusic: true),
                    SoundLevelRow(IntroObjects.RowEffects, isMusic: false)),

                // Two columns, then the restart alone.
                ..Layout.Grid(
                    new(-1.08f, -0.5f),
                    new(2.16f, 0.5f),
                    2,
                    new ButtonNode { Name = "Btn_Credits", Caption = "CREDITS", Style = Style.PillHalf, Operation = nameof(IntroScreen.ShowHideCredits), Target = camera, Argument = 1 },
                    new ButtonNode { Name = "Btn_RateGame", Caption = "RATE THE GAME", Style = Style.PillHalf, Operation = nameof(IntroScreen.RateThisGame), Target = camera },
                    new ButtonNode { Name = "Btn_Privacy", Caption = "PRIVACY POLICY", Style = Style.PillHalf, Operation = nameof(IntroScreen.LoadURL), Target = camera, Argument = 7 },
                    new ButtonNode { Name = "Btn_WebSite", Caption = "DEVELOPER SITE", Style = Style.PillHalf, Operation = nameof(IntroScreen.ShowWebSite), Target = camera }),
                new ButtonNode { Name = "Btn_Restart", Caption = "RESTART THE GAME", At = new(0f, -1.5f), Style = Style.PillRow, Operation = nameof(IntroScreen.ReloadGame), Target = camera },

                // Our other games; the pills sit a little closer at the middle than at the ends.
                new LabelNode { Name = "Txt_More", Text = "MORE FROM US", At = new(0f, -2.0f), Style = Style.Body.In(Palette.Mist) },
                new ButtonNode { Name = "Btn_Hueshift", Caption = "HUESHIFT", At = new(-1.6f, -2.5f), Style = Style.PillSmall, Operation = nameof(IntroScreen.ShowGames), Target = camera, Argument = 1 },
                new ButtonNode { Name = "Btn_Tallow", Caption = "TALLOW", At = new(-0.535f, -2.5f), Style = Style.PillSmall, Operation = nameof(IntroScreen.ShowGames), Target = camera, Argument = 2 },
                new ButtonNode { Name = "Btn_Kickabout", Caption = "KICKABOUT", At = new(0.535f, -2.5f), Style = Style.PillSmall, Operation = nameof(IntroScreen.ShowGames), Target = camera, Argument = 3 },
                new ButtonNode { Name = "Btn_AllGames", Caption = "ALL GAMES", At = new(1.6f, -2.5f), Style = Style.PillSmall.In(Palette.Gold, Palette.NightNavy), Operation = nameof(IntroScreen.HandleMoreGames), Target = camera },
            ]);
    }

    /// <summary>
    /// Relies on the button node naming its label "Txt_Caption". It must be given a finished
    /// button, which is why it is called from Then callbacks; without that child it fails on null
    /// instead of leaving a switch without a caption.
    /// </summary>
    private static TextLabel Caption(GameObject button) => button.Find("Txt_Caption")!.Get<TextLabel>();

    // A sound level: "-", its caption, "+". The buttons make no click of their own: an effects step plays its sample instead.
    private static ImageNode SoundLevelRow(string name, bool isMusic)
    {
        // One component type serves both levels, and IsMusic tells it which one it changes. It
        // sits on the row, so both steppers reach it through Receiver.Parent and must stay direct
        // children of the row.
        var control = new SoundLevelControl { IsMusic = isMusic };
        // Completed with "Down" and "Up" below, which gives "Btn_MusicDown" and the other names
        // that IntroObjects documents for the two rows.
        var prefix = isMusic ? "Btn_Music" : "Btn_Effects";
        // The row takes the size of PillRow, so it lines up with the button rows above it in the
        // settings column even though it is a plain picture and not itself a button.
        return new ImageNode
        {
            Name = name,
            Z = -0.02f,
            Sprite = MenuArt.Tile,
            Size = Style.PillRow.Size,
            Color = Palette.Button,
            Children =
            [
                new LabelNode { Name = "Txt_Level", Text = isMusic ? "MUSIC" : "EFFECTS", At = new(0f, -0.01f), Style = Style.Body, Then = o => control.Caption = o.Get<TextLabel>() },
                new ButtonNode { Name = prefix + "Down", Caption = "-", At = new(-1.18f, 0f), Style = Style.Stepper, Operation = nameof(SoundLevelControl.Quieter), Target = Receiver.Parent, IsBtnPanel = true },
                new ButtonNode { Name = prefix + "Up", Caption = "+", At = new(1.18f, 0f), Style = Style.Stepper, Operation = nameof(SoundLevelControl.Louder), Target = Receiver.Parent, IsBtnPanel = true },
            ],
            Components = [control],
        };
    }

    /// <summary>
    /// Opened from the settings panel, hence a depth of -3.5 against that panel's -3; at an equal
    /// depth the two cards would compete for the same place in front.
    /// </summary>
    private static PanelNode Credits(GameObject camera)
    {
        // The order is part of the wiring: the caption at index i sends i + 1 to
        // IntroScreen.LoadURL, so the first sends 1 and the last 8. Inserting or swapping a
        // caption changes the page that the later buttons ask for, unless LoadURL changes with it.
        string[] captions =
        [
            "WEB SITE", "DEVELOPER ON FACEBOOK", "DEVELOPER ON TWITTER", "STUDIO ON INSTAGRAM",
            "STUDIO ON FACEBOOK", "STUDIO ON TWITTER", "PRIVACY POLICY", "GAME PAGE",
        ];
        // Eight links in two columns make four rows, at 1.2, 0.45, -0.3 and -1.05, which keeps
        // clear of the closing line at -2.1. The grid takes its count from the captions, and a
        // ninth would start a row at -1.8, close to that line.
        return TallPanel(
            IntroObjects.PanelCredits,
            "CREDITS",
            PanelDepth - 0.5f,
            nameof(IntroScreen.ShowHideCredits),
            camera,
            [
                new LabelNode { Name = "Txt_Made", Text = "Made by " + GameSettings.Current.PublisherName, At = new(0f, 2.0f), Style = Style.Large },

                // Two columns with a clear margin inside the card on both sides.
                ..Layout.Grid(
                    new(-1.1f, 1.2f),
                    new(2.2f, 0.75f),
                    2,
                    Layout.Series(captions.Length, i => new ButtonNode { Name = "Btn_Link_" + (i + 1).ToString(CultureInfo.InvariantCulture), Caption = captions[i], Style = Style.PillLink, Operation = nameof(IntroScreen.LoadURL), Target = camera, Argument = i + 1 })),
                new LabelNode { Name = "Txt_Thanks", Text = "Thanks for playing!", At = new(0f, -2.1f), Style = Style.CardTitle },
            ]);
    }

    /// <summary>
    /// The points and daily lines are only placed here; they are in Contract because code fills
    /// them by name. The video's receiver is the persistent object, and its method is written as
    /// plain text, so a rename of that method is not caught by the compiler. The sentence about 100
    /// points repeats the value of HandleNICPopUp.RewardPoints by hand and has to be changed along
    /// with it.
    /// </summary>
    private static PanelNode Gifts(GameObject camera, GameObject? persistent) => TallPanel(
        IntroObjects.PanelGifts,
        "GIFTS",
        PanelDepth,
        nameof(IntroScreen.HandleGifts),
        camera,
        [
            new LabelNode { Name = IntroObjects.TxtPoints, Text = "YOUR POINTS", At = new(0f, 2.0f), Style = Style.Big.In(Palette.Gold) },

            new LabelNode { Name = "Txt_VideoHead", Text = "FREE POINTS", At = new(0f, 1.2f), Style = Style.Large },
            new LabelNode { Name = "Txt_VideoBody", Text = "Watch a short video to the end and get 100 points.", At = new(0f, 0.75f), Style = Style.Small.In(Palette.Mist).Wrap(4.2f) },
            new ButtonNode { Name = "Btn_Video", Caption = "WATCH VIDEO", At = new(0f, 0.1f), Style = Style.PillLargeGold, Operation = "ShowRewardedAd", Target = persistent },

            new LabelNode { Name = "Txt_DailyHead", Text = "DAILY VISIT", At = new(0f, -0.75f), Style = Style.Large },
            new LabelNode { Name = IntroObjects.TxtDaily, At = new(0f, -1.25f), Style = Style.Small.In(Palette.Mist).Wrap(4.2f) },

            new LabelNode { Name = "Txt_PromoHead", Text = "FROM OUR STUDIO", At = new(0f, -2.0f), Style = Style.Small.In(Palette.Mist) },
            new ButtonNode { Name = "Btn_Promo", Caption = "TRY HUESHIFT", At = new(0f, -2.5f), Style = Style.PillLarge, Operation = nameof(IntroScreen.ShowTallow), Target = camera },
        ]);

    // The player's points, both leaderboards' totals, the challenge, the video that earns points, and the full reports.
    private static PanelNode Leaderboard(GameObject camera)
    {
        // Passed to TallPanel as the panel's own component, which makes it the parent that the
        // challenge and video buttons address. The callbacks store the points label and both
        // totals in it.
        var board = new HandleLB();
        // The video caption is made from RewardPoints, so it reads "+100" now and follows the
        // constant. The two total rows are 0.82 apart and their tiles 0.68 high, which leaves 0.14
        // between them. The report button is the exception among the three: its method belongs to
        // CommonStuff, so it targets the camera.
        return TallPanel(
            IntroObjects.PanelLB,
            "LEADERBOARDS",
            PanelDepth,
            nameof(IntroScreen.ShowHideLB),
            camera,
            [
                new LabelNode { Name = "Txt_PointsHead", Text = PointNames.Points, At = new(0f, 2.0f), Style = Style.Medium.In(Palette.Mist) },
                new LabelNode { Name = "Txt_LBPoints", Text = "0", At = new(0f, 1.5f), Style = Style.Title, Then = o => board.Txt_Points = o.Get<TextLabel>() },

                TotalRow("Row_Normal", PointNames.Points, 0.62f, o => board.Txt_NormalTotal = o),
                TotalRow("Row_Contest", PointNames.ContestPoints, -0.2f, o => board.Txt_ContestTotal = o),

                new ButtonNode { Name = "Btn_Challenge", Caption = "CHALLENGE A FRIEND", At = new(0f, -1.05f), Style = Style.PillBoard.In(Palette.Gold, Palette.NightNavy) with { TextSize = 0.19f }, Operation = nameof(HandleLB.Share), Target = Receiver.Parent },
                new ButtonNode { Name = "Btn_LBVideo", Caption = "WATCH A VIDEO: +" + HandleNICPopUp.RewardPoints.ToString(CultureInfo.InvariantCulture) + " POINTS", At = new(0f, -1.75f), Style = Style.PillBoard, Operation = nameof(HandleLB.ShowRewardedAd), Target = Receiver.Parent },
                new ButtonNode { Name = "Btn_AllScores", Caption = "EVERY REPORT", At = new(0f, -2.45f), Style = new(MenuArt.PillShort, new(2.2f, 0.44f), Palette.Button, Palette.Gold, 0.15f), Operation = nameof(CommonStuff.ShowLB), Target = camera },
            ],
            board);
    }

    // One leaderboard: the points it ranks and what its figure is on the left, the figure on the right, on a tile of its own.
    private static ImageNode TotalRow(string name, string title, float y, Action<TextLabel> hand) => new()
    {
        Name = name,
        At = new(0f, y),
        Z = -0.03f,
        Sprite = MenuArt.Tile,
        Size = new(4.3f, 0.68f),
        Color = Palette.Button,
        Children =
        [
            new LabelNode { Name = "Txt_Title", Text = title, At = new(-1.95f, 0.1f), Style = Style.Medium.Left() },
            new LabelNode { Name = "Txt_Best", Text = PointNames.HighestPosted, At = new(-1.95f, -0.16f), Style = Style.Smallest.Left() },
            new LabelNode { Name = "Txt_Total", At = new(1.95f, 0f), Style = Style.Heading.Right().Wrap(1.9f).Fit(1), Then = o => hand(o.Get<TextLabel>()) },
        ],
    };

    /// <summary>
    /// Two separate MoreGames components answer here: one on the featured card, which takes its own
    /// tap, and one on the panel for the row of pills, which target their parent.
    /// </summary>
    private static PanelNode MoreGamesPanel(GameObject camera)
    {
        // Used for the picture and for its tap area, so the whole card reacts and nothing outside
        // it does.
        var card = new Vector2(4.3f, 1.3f);
        // The first group exists only as a parent: its callback lets CrossPromotionLayout build
        // its own objects under it. The numbers sent to MoreGames.ShowGames are not those of
        // IntroScreen.ShowGames: the last pill sends 5 here, while the button with the same
        // caption in the settings panel sends 3. Do not copy an argument from one panel to the
        // other. The button for all games goes to the camera instead, since HandleMoreGames
        // belongs to IntroScreen.
        return TallPanel(
            IntroObjects.PanelMoreGames,
            "MORE GAMES",
            PanelDepth,
            nameof(IntroScreen.ShowHideMoreGames),
            camera,
            [
                new GroupNode { Then = o => CrossPromotionLayout.Build(o, new Vector3(0f, 1.62f, -0.05f)) },
                new ImageNode
                {
                    Name = "Card_Featured",
                    At = new(0f, 0.2f),
                    Z = -0.05f,
                    Sprite = MenuArt.CardWide,
                    Size = card,
                    Color = Color.FromBytes(0x4A, 0x14, 0x8C),
                    Children =
                    [
                        new LabelNode { Name = "Txt_Name", Text = "HUESHIFT", At = new(0f, 0.33f), Style = Style.Heading },
                        new LabelNode { Name = "Txt_Tagline", Text = "Match the colours, keep the streak", At = new(0f, -0.02f), Style = Style.Caption.Wrap(4f) },
                        new ImageNode
                        {
                            Name = "Img_Play", At = new(0f, -0.38f), Z = -0.01f, Sprite = MenuArt.PillShort, Size = new(1.3f, 0.34f), Color = Palette.Gold,
                            Children = [new LabelNode { Name = "Txt_Play", Text = "PLAY FREE", At = new(0f, -0.01f), Style = Style.Tiny.In(Palette.NightNavy) with { Outline = Color.Clear } }],
                        },
                    ],
                    Components = [new MoreGames()],
                    Tap = new TapNode { Size = card, Operation = nameof(MoreGames.ShowGames), Target = Receiver.Self, Argument = 22 },
                },

                new LabelNode { Name = "Txt_Also", Text = "ALSO FROM US", At = new(0f, -0.82f), Style = Style.Small.In(Palette.Mist) },
                ..Layout.CentredRow(
                    new(0f, -1.4f),
                    1.45f,
                    new ButtonNode { Name = "Btn_GameHueshift", Caption = "HUESHIFT", Style = Style.PillGame, Operation = nameof(MoreGames.ShowGames), Target = Receiver.Parent, Argument = 1 },
                    new ButtonNode { Name = "Btn_GameTallow", Caption = "TALLOW", Style = Style.PillGame, Operation = nameof(MoreGames.ShowGames), Target = Receiver.Parent, Argument = 2 },
                    new ButtonNode { Name = "Btn_GameKickabout", Caption = "KICKABOUT", Style = Style.PillGame, Operation = nameof(MoreGames.ShowGames), Target = Receiver.Parent, Argument = 5 }),
                new ButtonNode { Name = "Btn_AllOurGames", Caption = "ALL OUR GAMES", At = new(0f, -2.3f), Style = Style.PillLargeGold with { Size = new(3f, 0.55f), TextSize = 0.18f }, Operation = nameof(IntroScreen.HandleMoreGames), Target = camera },
            ],
            new MoreGames());
    }

    /// <summary>
    /// Built without TallPanel because it has a wide card and no close icon; STAY closes it by
    /// calling HandleRateUs without an argument, where the star in the top bar sends 1. ExitScript
    /// uses the same method for the back key, sending 0 when the prompt is already shown and 1
    /// otherwise, which is why the exit choice stands beside the rating. The three choices stand at
    /// x -1.5, 0 and 1.5.
    /// </summary>
    private static PanelNode Rate(GameObject camera) => new()
    {
        Name = IntroObjects.PopUpRate,
        Z = PanelDepth,
        Children =
        [
            CardNode.Panel(MenuArt.CardWide, new(4.8f, 3.2f)),
            new LabelNode { Name = "Txt_Head", Text = "ENJOYING CREASE RUSH?", At = new(0f, 1.05f), Style = Style.Heading },
            new LabelNode { Name = "Txt_Body", Text = "Rate us on the store, or take a break and come back for the next match.", At = new(0f, 0.3f), Style = Style.Body.Wrap(4.2f) },
            ..Layout.CentredRow(
                new(0f, -0.8f),
                1.5f,
                new ButtonNode { Name = "Btn_RateUs", Caption = "RATE", Style = Style.PillChoice.In(Palette.Gold, Palette.NightNavy), Operation = nameof(IntroScreen.RateThisGame), Target = camera },
                new ButtonNode { Name = "Btn_Exit", Caption = "EXIT", Style = Style.PillChoice.In(Palette.Wicket, Color.White), Operation = nameof(IntroScreen.ExitGame), Target = camera },
                new ButtonNode { Name = "Btn_Stay", Caption = "STAY", Style = Style.PillChoice, Operation = nameof(IntroScreen.HandleRateUs), Target = camera }),
        ],
    };

    // A tall pop-up panel: its card, its heading and its close button, then what it holds.
    private static PanelNode TallPanel(string name, string heading, float depth, string closeOperation, GameObject camera, Node[] content, params Component[] components) => new()
    {
        Name = name,
        Z = depth,
        Children =
        [
            CardNode.Panel(MenuArt.CardTall, new(4.9f, 6.1f)),
            new LabelNode { Name = "Txt_Head", Text = heading, At = new(0f, 2.6f), Style = Style.PanelHeading },
            new IconButtonNode { Name = "Btn_Close", At = new(2.05f, 2.6f), Icon = MenuArt.IconClose, Diameter = Style.IconClose, Operation = closeOperation, Target = camera },
            .. content,
        ],
        Components = components,
    };
}
