using System.Globalization;
using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Game.Screens;
using CreaseRush.Game.Services;
using CreaseRush.Game.State;

namespace CreaseRush.Game.Match;

/// <summary>
/// Lays out "03_InGameScreen" in the portrait world: the night stadium with the pitch running up the screen, the
/// batsman and stumps at the bottom, the scoreboard at the top, and the panels and pop-ups over it all. Smaller z is
/// nearer: field 60..20, balls -2, scoreboard -3, pop-ups -3.5..-4, panels -5..-7, mute button -7.6, versus layout -8,
/// fireworks -9.5, waiting panel -12, notice pop-up -13.
/// </summary>
public static class InGameScene
{
    /// <summary>
    /// Top of the catching zone. A ball falling at 4 units a second reaches it about 0.13 s after its offer of 0
    /// appears, while the ball is still above the bottom banner advert (y -4.48), so a late tap hits the ball.
    /// </summary>
    public const float CatchingZoneTop = -4.5f;

    /// <summary>Bottom of the catching zone, just inside the screen.</summary>
    public const float CatchingZoneBottom = -5f;

    /// <summary>Tint that turns the day sky into the night sky.</summary>
    public static readonly Color NightSky = new(0.16f, 0.2f, 0.42f, 1f);

    /// <summary>World y of the status card while the match is on (opening, pause, end of over, innings break).</summary>
    public const float StatusY = -0.05f;

    /// <summary>World y of the status card over a result.</summary>
    public const float ResultStatusY = 1.3f;

    /// <summary>The status card's title, above its middle.</summary>
    public const float StatusTitleOffset = 0.5f;

    /// <summary>The status line, below the card's middle.</summary>
    public const float StatusLineOffset = -0.2f;

    /// <summary>World y of the emblems and "VS" over a result.</summary>
    public const float ResultVersusY = 2.9f;

    /// <summary>World z of the fireworks of a result: in front of the dimming layer, behind the cards.</summary>
    public const float FireworksResultZ = -5.5f;

    /// <summary>World y of the boundary rope at the far end: the field of play reaches up to it, under the scoreboard.</summary>
    public const float BoundaryRopeY = 3.47f;

    /// <summary>
    /// World y of the timing line: just under the scoreboard, where the outcome ribbon never reaches, drawn behind the
    /// balls so it never hides one.
    /// </summary>
    public const float HintY = 3.27f;

    /// <summary>World z of the timing line: in front of the field and the players, behind the balls (-2).</summary>
    public const float HintZ = -1f;

    /// <summary>Path of the timing line.</summary>
    public const string HintPath = "Panel_Scoreboard/Txt_TapHint";

    /// <summary>World y of the outcome ribbon: on the scoreboard, its lower edge above the highest point of a live ball.</summary>
    public const float RibbonY = 4.1f;

    /// <summary>Height of the result buttons' main row above their group's origin.</summary>
    public const float MainRowOffset = 0.27f;

    private const float MoveSeconds = 0.35f;
    private static readonly Vector2 FullScreen = new(6.6f, 12f);
    private static readonly Color Dim = new(0.02f, 0.04f, 0.1f, 0.7f);
    private static readonly Color CardNavy = Palette.CardTint(Palette.PanelCard);
    private static readonly Color ButtonText = Color.FromBytes(10, 18, 42);
    private const float BoardY = 4.27f;
    private const float BoardZ = -3f;
    private const float VersusY = 1.75f;
    private const float StatusCardHeight = 1.7f;
    private const float MainButtonY = -1.6f;
    private const float ButtonRowY = -2.5f;
    private static readonly Vector3 Team1Versus = new(-1.3f, VersusY, -8f);
    private static readonly Vector3 Team2Versus = new(1.3f, VersusY, -8f);
    private static readonly Vector3 Team1Result = new(-1.25f, ResultVersusY, -8f);
    private static readonly Vector3 Team2Result = new(1.25f, ResultVersusY, -8f);
    private static readonly Vector3 ResultScale = new(1.3f, 1.3f, 1f);
    private static readonly Vector3 Team1Board = new(-2.2f, 4.52f, -3.2f);
    private static readonly Vector3 Team2Board = new(2.2f, 4.52f, -3.2f);
    private static readonly Vector2 VersusScale = new(1.45f, 1.45f);
    private static readonly Vector3 BoardScale = new(0.92f, 0.92f, 1f);

    // The match's own looks: its labels, its buttons (the primary one in dark ink without an outline), its cards.
    private static readonly TextStyle HintStyle = new TextStyle(0.22f, Color.White).Wrap(5.3f);
    private static readonly TextStyle Mark = new(0.2f, ButtonText) { Outline = Color.Clear };
    private static readonly ButtonStyle Primary = Wide(MatchArt.ButtonPrimary, new(2.6f, 0.78f), 0.34f, primary: true);
    private static readonly ButtonStyle Secondary = Wide(MatchArt.ButtonSecondary, new(1.45f, 0.58f), 0.2f, primary: false);
    private static readonly ButtonStyle Result = Secondary with { Size = new(1.45f, 0.56f) };
    private static readonly ButtonStyle ResultSmall = Wide(MatchArt.ButtonSecondary, new(1.22f, 0.44f), 0.15f, primary: false);
    private static readonly ButtonStyle ResultSide = Wide(MatchArt.ButtonSecondary, new(1.5f, 0.5f), 0.14f, primary: false);

    /// <summary>Registers the scene and the ball template.</summary>
    public static void Register(World world)
    {
        // Only hands over the two build methods under their names; nothing is created until the
        // world calls them.
        world.RegisterScene(SceneNames.InGameScreen, Build);
        world.RegisterTemplate(MatchNames.BallTemplate, BallTemplate.Build);
    }

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(SceneContext scene)
    {
        var game = new Game();
        var taps = new InningsTaps();
        var uiCamera = new GroupNode
        {
            Name = MatchNames.UICamera,
            Components =
            [
                new Camera { Background = Palette.NightNavy },
                new CameraShake(),
                new AudioSource { Clip = MatchArt.MusicMatch, Loop = true, Volume = 0.6f },
                game,
                taps,
                new CommonStuff(),
            ],
        }.AddTo(scene);

        // Far to near: the stadium and its field, the players and the stumps; the catching zone at the bat.
        Stadium(game).AddTo(scene);

        // The scoreboard across the top, the over's marks under it, pause on the right and mute on the left.
        Scoreboard(game).AddTo(scene);
        OverMarks().AddTo(scene);
        new ImageNode
        {
            Name = MatchNames.BtnPause,
            At = new(2.3f, 3.69f),
            Z = -3.2f,
            Sprite = MatchArt.ButtonRound,
            Size = new(0.55f, 0.55f),
            Children = [new ImageNode { Name = "Img_PauseIcon", Z = -0.05f, Sprite = MatchArt.IconPause, Size = new(0.3f, 0.3f) }],
            Tap = new TapNode { Size = new(0.55f, 0.55f), Operation = nameof(Game.Pause), Target = uiCamera },
            Then = o => o.Get<Button>().Enabled = false,
        }.AddTo(scene);

        // The mute button stays within reach over the status and result panels: the muted mark on its base and speaker.
        var mute = new ImageNode
        {
            Name = MatchNames.BtnMute,
            At = new(-2.3f, 3.69f),
            Z = -7.6f,
            Sprite = MatchArt.IconMuted,
            Size = new(0.42f, 0.42f),
            Off = true,
            Children =
            [
                new ImageNode { Name = "Img_MuteBase", Z = 0.1f, Sprite = MatchArt.ButtonRound, Size = new(0.55f, 0.55f) },
                new ImageNode { Name = "Img_Speaker", Z = 0.05f, Sprite = MatchArt.IconSpeaker, Size = new(0.32f, 0.32f) },
            ],
            Tap = new TapNode { Size = new(0.55f, 0.55f), Operation = nameof(Game.HandleMusic), Target = uiCamera },
        }.AddTo(scene);

        // Emblems and "VS" start in the versus layout over the opening panel and move to the scoreboard for play.
        game.Team1 = Emblem(MatchNames.Team1, Team1Versus, Team1Board, Team1Result).AddTo(scene);
        game.Team2 = Emblem(MatchNames.Team2, Team2Versus, Team2Board, Team2Result).AddTo(scene);
        var versus = new LabelNode { Name = MatchNames.TxtVS, At = new(0f, VersusY), Z = -8f, Text = "VS", Style = new(0.55f, Palette.Gold), Components = [Motion.MatchPop(0.3f, withHide: true)] }.AddTo(scene);

        // Over the field in play: the countdown in the middle, the outcome ribbon on the scoreboard, a six's sparks, the fireworks.
        Countdown().AddTo(scene);
        OutcomeRibbon().AddTo(scene);
        SixBurst().AddTo(scene);
        game.FireWorks = Fireworks().AddTo(scene);

        // The panels, back to front: the dimming layer, the status card with its buttons, the result, the wait for an advert.
        var blur = new ImageNode
        {
            Name = MatchNames.BlurBG,
            Z = -5f,
            Sprite = MatchArt.Square,
            Size = FullScreen,
            Color = Dim,
            Components = [Motion.Events(Motion.FadeIn(Dim.A, Motion.MatchShowSeconds), Motion.FadeOut(Motion.MatchHideSeconds))],
        }.AddTo(scene);
        var statusPanel = StatusPanel(game, uiCamera).AddTo(scene);
        GameOverPanel(game, uiCamera, scene.World.Find(SceneNames.PersistantObject), statusPanel, versus, taps).AddTo(scene);
        WaitForAd(game).AddTo(scene);
        mute.AddComponent<OverlayDimming>().Overlay = blur.Get<SpriteRenderer>();

        new GroupNode { Name = MatchNames.AudioManager, Components = [new AudioSource(), new AudioManager()] }.AddTo(scene);
        new GroupNode { Name = MatchNames.BooSound, Components = [new AudioSource { Clip = MatchArt.ClipBoo }] }.AddTo(scene);

        // Rewarded videos can be watched from the result panel, so the notice pop-up lives here too,
        // in front of the waiting panel.
        NoticePopUp.Build(scene, -13f);
        FocusRing.AddTo(scene);
    }

    private static ButtonStyle Wide(string sprite, Vector2 size, float textSize, bool primary) =>
        new(sprite, size, Color.White, primary ? ButtonText : Color.White, textSize)
        {
            Caption = new TextStyle(textSize, primary ? ButtonText : Color.White) { Outline = primary ? Color.Clear : Palette.Shadow },
            CaptionPlace = new Vector3(0f, 0f, -0.05f),
        };

    private static ImageNode Scenery(string name, string sprite, Vector3 at, Vector2 size) =>
        new() { Name = name, At = new(at.X, at.Y), Z = at.Z, Sprite = sprite, Size = size };

    private static Node[] Stadium(Game game) =>
    [
        Scenery(MatchNames.Sky, MatchArt.Sky, new(0f, 0f, 60f), new(5.7f, 10.2f)) with { Color = NightSky },
        Scenery("BG_Stands", MatchArt.Stands, new(0f, 4.45f, 55f), new(5.7f, 1.9f)),
        .. Layout.CentredRow(
            new(0f, 4.45f),
            5f,
            Scenery("Img_Tower_1", MatchArt.FloodLightTower, new(0f, 0f, 52f), new(0.6f, 1.9f)),
            Scenery("Img_Tower_2", MatchArt.FloodLightTower, new(0f, 0f, 52f), new(0.6f, 1.9f))),
        Scenery("BG_Boards", MatchArt.Boards, new(0f, 3.6f, 48f), new(5.7f, 0.34f)),
        Scenery("BG_Field", MatchArt.Outfield, new(0f, -0.75f, 45f), new(5.7f, 8.5f)),
        Scenery("Pitch", MatchArt.Pitch, new(0f, -1.05f, 40f), new(3.2f, 7.9f)),
        Scenery(MatchNames.PitchLines, MatchArt.PitchLines, new(0f, -1.05f, 39f), new(3.2f, 7.9f)),

        // The night's light on the field, in front of the grass and pitch, behind the players and the balls.
        Scenery(MatchNames.FloodLight1, MatchArt.FloodLightGlowLeft, new(0f, -0.75f, 30f), new(5.7f, 8.5f)) with { Off = true },
        Scenery(MatchNames.FloodLight2, MatchArt.FloodLightGlowRight, new(0f, -0.75f, 30f), new(5.7f, 8.5f)) with { Off = true },
        Player(Bowler.Figure, Bowler.Crease, Bowler.Size, MatchArt.BowlerPoses[0], new Bowler(), (b, layers) => b.Layers = layers),
        Player(Batsman.Figure, Batsman.Guard, Batsman.Size, MatchArt.BatsmanPoses[0], new Batsman(), (b, layers) => b.Layers = layers),
        Scenery(MatchNames.Stumps, MatchArt.StumpsStanding, new(0f, -3.95f, 21f), new(0.5f, 1.0f)) with { Then = o => game.Stumps = o },
        new GroupNode
        {
            Name = MatchNames.CatchingZone,
            At = new(0f, (CatchingZoneTop + CatchingZoneBottom) / 2f),
            Components = [new BoxCollider { IsTrigger = true, Size = new(6f, CatchingZoneTop - CatchingZoneBottom) }],
        },
    ];

    // A player: one child sprite per layer of his kit, stacked kit, trim, the rest.
    private static GroupNode Player<T>(string figure, Vector3 at, Vector2 size, string pose, T figureScript, Action<T, SpriteRenderer[]> hand)
        where T : Component => new()
        {
            Name = figure,
            At = new(at.X, at.Y),
            Z = at.Z,
            Children = Layout.Series(3, i => new ImageNode { Name = "Img_" + (KitLayer)i, Z = -0.01f * i, Sprite = MatchArt.Layer(figure, pose, (KitLayer)i), Size = size }),
            Components = [figureScript],
            Then = o => hand(figureScript, [.. o.Children.Select(c => c.Get<SpriteRenderer>())]),
        };

    // The runs, the overs on the left, the target on the right, and under the board the line that says what each tap
    // caught (the outcome ribbon pops up over the board's middle, above that line).
    private static ImageNode Scoreboard(Game game)
    {
        var score = new TextStyle(0.55f, Color.White);
        var figure = new TextStyle(0.27f, Palette.Gold);
        var caption = new TextStyle(0.13f, Palette.Mist);
        return new ImageNode
        {
            Name = "Panel_Scoreboard",
            At = new(0f, BoardY),
            Z = BoardZ,
            Sprite = MatchArt.Scoreboard,
            Size = new(5.62f, 1.6f),
            Children =
            [
                Text(MatchNames.TeamScore, "0", new(-0.12f, 0.4f), score.Right(), o => game.TeamScore = o),
                Text("Txt_Slash", "/", new(0f, 0.4f), new(0.45f, Palette.Mist)),
                Text(MatchNames.TxtWickets, "0", new(0.12f, 0.4f), score.Left(), o => game.TxtWickets = o),
                Text("Txt_OversCaption", "OVERS", new(-1.4f, 0.57f), caption),
                Text(MatchNames.TxtOvers, "0.0", new(-1.4f, 0.33f), figure, o => game.TxtOvers = o),
                Text("Txt_TargetCaption", "TARGET", new(1.4f, 0.57f), caption),
                Text(MatchNames.TxtTargetRuns, "", new(1.4f, 0.33f), figure),
                Text("Txt_TapHint", "", new(0f, HintY - BoardY), HintStyle) with { Z = HintZ - BoardZ, Components = [new TimingHint()] },
            ],
        };
    }

    // A label on the scoreboard's or a panel's face, a little in front of it.
    private static LabelNode Text(string name, string text, Vector2 at, TextStyle style, Action<GameObject>? hand = null) =>
        new() { Name = name, Text = text, At = at, Z = -0.1f, Style = style, Then = hand };

    // The six balls of the over, as discs that get their marks.
    private static GroupNode OverMarks() => new()
    {
        Name = MatchNames.OvrBalls,
        At = new(0f, 3.67f),
        Z = -3.1f,
        Hidden = true,
        Children = Layout.Row(
            new(-1.05f, 0f),
            0.42f,
            Layout.Series(6, i =>
            {
                var n = (i + 1).ToString(CultureInfo.InvariantCulture);
                return new ImageNode
                {
                    Name = "Img_Mark_" + n,
                    Sprite = MatchArt.MarkDisc,
                    Size = new(0.3f, 0.3f),
                    Color = new Color(1f, 1f, 1f, 0.28f),
                    Children = [new LabelNode { Name = MatchNames.TxtBallPrefix + n, Z = -0.05f, Style = Mark }],
                };
            })),
        Components = [Motion.MatchPop(0.6f, withHide: true)],
    };

    private static ImageNode Emblem(string name, Vector3 versus, Vector3 board, Vector3 result) => new()
    {
        Name = name,
        At = new(versus.X, versus.Y),
        Z = versus.Z,
        Scale = VersusScale,
        Sprite = MatchArt.TeamPrefix + "00",
        Components = [Motion.Events([.. Move(MatchNames.Move, board, BoardScale), .. Move(MatchNames.Move1, result, ResultScale)])],
    };

    private static TweenDefinition[] Move(string eventName, Vector3 position, Vector3 scale) =>
    [
        new() { EventName = eventName, Property = TweenProperty.LocalPosition, To = position, Duration = MoveSeconds, Ease = Ease.OutCubic },
        new() { EventName = eventName, Property = TweenProperty.Scale, To = scale, Duration = MoveSeconds, Ease = Ease.OutCubic },
    ];

    // 3-2-1-GO on a ball in the middle; "GO" stays readable for half a second before the ball shrinks away.
    private static ImageNode Countdown() => new()
    {
        Name = MatchNames.BallSC,
        At = new(0f, 0.5f),
        Z = -4f,
        Sprite = MatchArt.Ball,
        Size = new(1.5f, 1.5f),
        Hidden = true,
        Children = [new LabelNode { Name = MatchNames.TxtBallSC, Z = -0.1f, Style = new(0.7f, Color.White) }],
        Components =
        [
            new AudioSource { Clip = MatchArt.ClipCountTick },
            Motion.Events(
                new TweenDefinition { EventName = MatchNames.Show, Property = TweenProperty.Scale, From = new Vector3(0.3f, 0.3f, 1f), To = Vector3.One, Duration = Motion.MatchShowSeconds, Ease = Ease.OutBack, ActivateOnStart = true },
                new TweenDefinition { EventName = MatchNames.Hide, Property = TweenProperty.Scale, To = new Vector3(0.2f, 0.2f, 1f), Delay = 0.5f, Duration = Motion.MatchHideSeconds, Ease = Ease.OutQuad, DeactivateOnEnd = true }),
        ],
    };

    // The outcome pops up on the scoreboard, over its overs and target, between the emblems: above the ball's start,
    // so it never hides a live ball. "Hide" is played right after "Show": it waits, then drifts up and is gone (a
    // different property, so the show runs).
    private static ImageNode OutcomeRibbon()
    {
        var at = new Vector3(0f, RibbonY, -3.5f);
        return new ImageNode
        {
            Name = MatchNames.PanelRuns,
            At = new(at.X, at.Y),
            Z = at.Z,
            Sprite = MatchArt.PopUpRibbon,
            Size = new(2.6f, 0.74f),
            Hidden = true,
            Children = [new LabelNode { Name = MatchNames.TxtPanelRuns, At = new(0f, 0.02f), Z = -0.1f, Style = new(0.4f, Palette.Gold) }],
            Components =
            [
                Motion.Events(
                    new TweenDefinition { EventName = MatchNames.Show, Property = TweenProperty.Scale, From = new Vector3(0.4f, 0.4f, 1f), To = Vector3.One, Duration = 0.25f, Ease = Ease.OutBack, ActivateOnStart = true },
                    new TweenDefinition { EventName = MatchNames.Show, Property = TweenProperty.LocalPosition, From = at, To = at, Duration = 0f },
                    new TweenDefinition { EventName = MatchNames.Hide, Property = TweenProperty.LocalPosition, From = at, To = at + new Vector3(0f, 0.12f, 0f), Delay = 0.75f, Duration = Motion.MatchHideSeconds, Ease = Ease.OutQuad, DeactivateOnEnd = true }),
            ],
        };
    }

    // Sparks where a six is hit: the ball moves them to its place and plays "Burst"; transparent in between.
    private static ImageNode SixBurst() => new()
    {
        Name = MatchNames.SixBurst,
        Z = -2.5f,
        Sprite = MatchArt.SixBurst,
        Size = new(1.6f, 1.6f),
        Color = new Color(1f, 1f, 1f, 0f),
        Components =
        [
            Motion.Events(
                new TweenDefinition { EventName = MatchNames.Burst, Property = TweenProperty.Scale, From = new Vector3(0.4f, 0.4f, 1f), To = new Vector3(1.4f, 1.4f, 1f), Duration = 0.45f, Ease = Ease.OutCubic, Clock = TweenClock.Game },
                new TweenDefinition { EventName = MatchNames.Burst, Property = TweenProperty.Alpha, From = new Vector3(1f, 0f, 0f), To = Vector3.Zero, Duration = 0.45f, Ease = Ease.InQuad, Clock = TweenClock.Game }),
        ],
    };

    // During play the fifty's fireworks burst over the field behind the balls; a result brings them in front of the dimmed field.
    private static ImageNode Fireworks() => new()
    {
        Name = MatchNames.FireWorks,
        At = new(0f, 1.2f),
        Z = 5f,
        Sprite = MatchArt.Fireworks,
        Size = new(5.6f, 4.6f),
        Hidden = true,
        Components =
        [
            new AudioSource { Clip = MatchArt.ClipFireworks },
            Motion.Events("Pulse", new TweenDefinition { EventName = "Pulse", Property = TweenProperty.Scale, From = new Vector3(0.94f, 0.94f, 1f), To = new Vector3(1.06f, 1.06f, 1f), Duration = 0.6f, Ease = Ease.InOutQuad, Loop = TweenLoop.PingPong }),
        ],
    };

    // The status card: its title over its line, then PLAY over RESTART and MENU; START CHASE takes PLAY's place before a chase.
    private static GroupNode StatusPanel(Game game, GameObject uiCamera)
    {
        var layout = new StatusPanel();
        const float buttonsY = MainButtonY - 0.4f;
        return new GroupNode
        {
            Name = MatchNames.PanelOver,
            Z = -6f,
            Children =
            [
                new ImageNode { Name = "Img_StatusCard", At = new(0f, StatusY), Z = -0.05f, Sprite = MatchArt.Card, Size = new(5.3f, StatusCardHeight), Color = CardNavy, Then = o => layout.Card = o.Transform },
                Text("Txt_Title", "", new(0f, StatusY + StatusTitleOffset), new(0.24f, Palette.Gold), o => layout.Title = o.Get<TextLabel>()),
                Text(MatchNames.TxtStatus, "", new(0f, StatusY + StatusLineOffset), new TextStyle(0.28f, Color.White).Wrap(4.8f), o => (game.Txt_Status, layout.Status) = (o, o.Transform)),
                new GroupNode
                {
                    Name = MatchNames.PanelGOBtns,
                    At = new(0f, buttonsY),
                    Z = -0.1f,
                    Children =
                    [
                        new ButtonNode { Name = "Btn_Resume", Caption = "PLAY", At = new(0f, MainButtonY - buttonsY), Z = -0.1f, Style = Primary, Operation = nameof(Game.HandleBtnResume), Target = uiCamera, Then = o => layout.MainCaption = o.Find("Txt_Caption")!.Get<TextLabel>() },
                        .. Layout.CentredRow(
                            new(0f, ButtonRowY - buttonsY),
                            1.6f,
                            new ButtonNode { Name = "Btn_Restart", Caption = "RESTART", Z = -0.1f, Style = Secondary, Operation = nameof(Game.Restart), Target = uiCamera },
                            new ButtonNode { Name = "Btn_Menu", Caption = "MENU", Z = -0.1f, Style = Secondary, Operation = nameof(Game.ShowIntroScreen), Target = uiCamera }),
                    ],
                    Components = [Motion.MatchPop(0.8f, withHide: true)],
                },
                new ButtonNode
                {
                    Name = MatchNames.BtnStartChase, Caption = "START CHASE", At = new(0f, MainButtonY), Z = -0.3f, Style = Primary with { Size = new(2.8f, 0.82f), TextSize = 0.32f, Caption = Primary.Caption! with { Size = 0.32f } },
                    Operation = nameof(Game.HandleBtnResume), Target = uiCamera, Hidden = true, Components = [Motion.MatchPop(0.6f, withHide: false)],
                },
            ],
            Components = [new BoxCollider { Size = FullScreen }, Motion.MatchPop(0.85f, withHide: true, nameof(Game.ResumeGameFromTween)), layout],
        };
    }

    // The result: the headline, the points, the innings' taps, the video for points between the leaderboard and the
    // achievements, then the main row and the small row. The lowest row stays above y -4.4, clear of the bottom banner
    // advert; ResultPanel stacks the content as the result needs.
    private static GroupNode GameOverPanel(Game game, GameObject uiCamera, GameObject? persistent, GameObject statusPanel, GameObject versus, InningsTaps taps)
    {
        var layout = new ResultPanel { StatusPanel = statusPanel, Versus = versus.Transform };
        var strip = new TapStrip { Taps = taps, Discs = new SpriteRenderer[TapStrip.Capacity], Marks = new TextLabel[TapStrip.Capacity] };
        const float main = -3f;
        const float buttonsY = main - MainRowOffset;
        const float small = main - 0.6f - buttonsY;
        var tapMark = new TextStyle(0.14f, ButtonText) { Outline = Color.Clear };
        return new GroupNode
        {
            Name = MatchNames.PanelGO,
            Z = -7f,
            Hidden = true,
            Children =
            [
                new ImageNode { Name = "Img_GOCard", At = new(0f, -2f), Z = -0.05f, Sprite = MatchArt.Card, Size = new(5.3f, 4f), Color = CardNavy, Then = o => layout.Card = o.Get<SpriteRenderer>() },
                Text(MatchNames.TxtMatchResult, "", Vector2.Zero, new TextStyle(0.3f, Palette.Gold).Wrap(4.8f), o => (game.Txt_MatchResult, layout.Headline) = (o, o.Transform)),
                Text(MatchNames.TxtContestNotice, "", new(0f, -0.45f), new TextStyle(0.16f, Palette.Mist).Wrap(4.8f), o => (game.ContestNotice, layout.Notice) = (o, o)) with { Hidden = true },
                Text(MatchNames.TxtPoints, "0", new(0f, -0.6f), new(0.5f, Color.White), o => (game.Txt_Points, layout.Points) = (o, o)) with
                {
                    Hidden = true,
                    Children = [new LabelNode { Name = "Txt_PointsCaption", Text = "POINTS", At = new(0f, -0.35f), Z = 0f, Style = new(0.18f, Palette.Mist) }],
                },

                // The innings' taps, as marks like the over's.
                new GroupNode
                {
                    Name = "Panel_Taps",
                    At = new(0f, -1.3f),
                    Z = -0.1f,
                    Children =
                    [
                        .. Layout.Row(
                            Vector2.Zero,
                            TapStrip.Spacing,
                            Layout.Series(TapStrip.Capacity, i => new ImageNode
                            {
                                Name = "Img_Tap_" + (i + 1).ToString(CultureInfo.InvariantCulture),
                                Z = -0.02f,
                                Sprite = MatchArt.MarkDisc,
                                Size = new(0.25f, 0.25f),
                                Children = [new LabelNode { Name = "Txt_Tap", Z = -0.02f, Style = tapMark }],
                                Then = o => (strip.Discs[i], strip.Marks[i]) = (o.Get<SpriteRenderer>(), o.Find("Txt_Tap")!.Get<TextLabel>()),
                            })),
                        new LabelNode { Name = "Txt_Earlier", Z = -0.02f, Style = new(0.14f, Palette.Mist), Then = o => strip.Earlier = o.Get<TextLabel>() },
                    ],
                    Components = [strip],
                    Then = o => layout.Taps = o,
                },
                new ButtonNode
                {
                    Name = MatchNames.BtnVid, Caption = "+100 POINTS", At = new(0.1f, -2f), Z = -0.2f, Style = Wide(MatchArt.ButtonSecondary, new(1.85f, 0.58f), 0.18f, primary: false),
                    Operation = "ShowRewardedAd", Target = persistent, Hidden = true,
                    Children = [new ImageNode { Name = "Img_VideoIcon", At = new(-0.72f, 0f), Z = -0.1f, Sprite = MatchArt.IconVideo, Size = new(0.26f, 0.26f) }],
                    Components = [Motion.MatchPop(0.6f, withHide: false)],
                    Then = o => (game.BtnVid, layout.Video) = (o, o.Transform),
                },
                new GroupNode
                {
                    Name = MatchNames.PanelWinBtns,
                    At = new(0f, buttonsY),
                    Z = -0.1f,
                    Hidden = true,
                    Children =
                    [
                        .. Layout.CentredRow(
                            new(0f, MainRowOffset),
                            1.6f,
                            Button("Btn_PlayAgain", "REPLAY", Result with { Sprite = MatchArt.ButtonPrimary, Caption = Primary.Caption! with { Size = Result.TextSize } }, nameof(Game.PlayAgain), uiCamera),
                            Button("Btn_Home", "MENU", Result, nameof(Game.ShowIntroScreen), uiCamera),
                            Button("Btn_ModeSelect", "MODES", Result, nameof(Game.ShowModeSelectScreen), uiCamera) with { Hidden = GameConstants.TMode }),
                        Button("Btn_TS", "CONTEST", Result, nameof(Game.ShowTS), uiCamera) with { At = new(1.6f, MainRowOffset), Hidden = !GameConstants.TMode },
                        Button("Btn_Daily", "DAILY", Result, nameof(Game.ShowDailyScreen), uiCamera) with { At = new(1.6f, MainRowOffset), Hidden = true },
                        .. Layout.CentredRow(
                            new(0f, small),
                            1.3f,
                            Button("Btn_Share", "SHARE", ResultSmall, nameof(Game.ShareThisGame), uiCamera),
                            Button("Btn_Rate", "RATE", ResultSmall, nameof(Game.RateThisGame), uiCamera),
                            Button("Btn_MoreGames", "MORE GAMES", ResultSmall, nameof(Game.ShowMoreGames), uiCamera),
                            Button(MatchNames.BtnWatchReplay, "WATCH REPLAY", ResultSmall with { TextSize = 0.13f, Caption = ResultSmall.Caption! with { Size = 0.13f } }, nameof(Game.WatchReplay), uiCamera)),

                        // The leaderboard and the achievements flank the video button in its row (ResultPanel places them).
                        .. Layout.CentredRow(
                            new(0f, -2f - buttonsY),
                            3.5f,
                            Button("Btn_LB", "LEADERBOARD", ResultSide, nameof(CommonStuff.ShowLB), uiCamera),
                            Button("Btn_Ach", "ACHIEVEMENTS", ResultSide, nameof(CommonStuff.ShowAch), uiCamera)),
                    ],
                    Components = [Motion.MatchPop(0.8f, withHide: false)],
                    Then = o => (layout.Buttons, layout.VideoRow) = (o.Transform, [o.Find("Btn_LB")!.Transform, o.Find("Btn_Ach")!.Transform]),
                },
            ],
            Components = [new BoxCollider { Size = FullScreen }, Motion.MatchPop(0.85f, withHide: false), layout],
            Then = _ => layout.FireWorks = game.FireWorks.Transform,
        };
    }

    private static ButtonNode Button(string name, string caption, ButtonStyle style, string operation, GameObject uiCamera) =>
        new() { Name = name, Caption = caption, Z = -0.1f, Style = style, Operation = operation, Target = uiCamera };

    // Waiting for the interstitial: a card of its own, low over the dimmed buttons, clear of every line of the result.
    private static ImageNode WaitForAd(Game game) => new()
    {
        Name = MatchNames.PanelWaitForAd,
        Z = -12f,
        Sprite = MatchArt.Square,
        Size = FullScreen,
        Color = Dim,
        Hidden = true,
        Children =
        [
            new ImageNode { Name = "Img_WaitCard", At = new(0f, -3.8f), Z = -0.05f, Sprite = MatchArt.Card, Size = new(3.9f, 1.05f), Color = CardNavy },
            new ImageNode { Name = "Img_WaitBall", At = new(-1.2f, -3.8f), Z = -0.1f, Sprite = MatchArt.Ball, Size = new(0.5f, 0.5f), Components = [Motion.Spin(-360f, 1.2f)] },
            Text("Txt_WaitForAd", "PLEASE WAIT...", new(0.3f, -3.8f), new(0.3f, Color.White)),
        ],
        Components = [new BoxCollider { Size = FullScreen }],
        Then = o => game.PanelWaitForAd = o,
    };
}
