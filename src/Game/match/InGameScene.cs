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

    /// <summary>World y of the timing line on the scoreboard.</summary>
    public const float HintY = 4.12f;

    /// <summary>Path of the timing line.</summary>
    public const string HintPath = "Panel_Scoreboard/Txt_TapHint";

    /// <summary>World y of the outcome ribbon: on the scoreboard, its lower edge above the highest point of a live ball.</summary>
    public const float RibbonY = 4.1f;

    /// <summary>Height of the result buttons' main row above their group's origin.</summary>
    public const float MainRowOffset = 0.27f;

    private const float ShowSeconds = 0.32f;
    private const float HideSeconds = 0.25f;
    private const float MoveSeconds = 0.35f;
    private static readonly Vector2 FullScreen = new(6.6f, 12f);
    private static readonly Color Dim = new(0.02f, 0.04f, 0.1f, 0.7f);
    private static readonly Color CardNavy = Palette.CardTint(Palette.PanelCard);
    private static readonly Color ButtonText = Color.FromBytes(10, 18, 42);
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
    private static readonly Vector3 VersusScale = new(1.45f, 1.45f, 1f);
    private static readonly Vector3 BoardScale = new(0.92f, 0.92f, 1f);

    /// <summary>Registers the scene and the ball template.</summary>
    public static void Register(World world)
    {
        world.RegisterScene(SceneNames.InGameScreen, Build);
        world.RegisterTemplate(MatchNames.BallTemplate, BallTemplate.Build);
    }

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(SceneContext scene)
    {
        var uiCamera = scene.Create(MatchNames.UICamera);
        uiCamera.AddComponent<Camera>().Background = Palette.NightNavy;
        uiCamera.AddComponent<CameraShake>();
        var music = uiCamera.AddComponent<AudioSource>();
        music.Clip = MatchArt.MusicMatch;
        music.Loop = true;
        music.Volume = 0.6f;
        var game = uiCamera.AddComponent<Game>();
        var taps = uiCamera.AddComponent<InningsTaps>();
        uiCamera.AddComponent<CommonStuff>();

        BuildStadium(scene, game);
        var (mute, versus) = BuildScoreboard(scene, game, uiCamera);
        BuildPlayDisplays(scene, game);
        var (statusPanel, blur) = BuildStatusPanel(scene, game, uiCamera);
        BuildGameOverPanel(scene, game, uiCamera, statusPanel, versus, taps);
        mute.AddComponent<OverlayDimming>().Overlay = blur;
        BuildSound(scene);

        // Rewarded videos can be watched from the result panel, so the notice pop-up lives here too,
        // in front of the waiting panel.
        NoticePopUp.Build(scene, -13f);
        FocusRing.AddTo(scene);
    }

    private static void BuildStadium(SceneContext scene, Game game)
    {
        Sprite(scene.Create(MatchNames.Sky), MatchArt.Sky, new Vector3(0f, 0f, 60f), new Vector2(5.7f, 10.2f), NightSky);
        Sprite(scene.Create("BG_Stands"), MatchArt.Stands, new Vector3(0f, 4.45f, 55f), new Vector2(5.7f, 1.9f), Color.White);
        Sprite(scene.Create("Img_Tower_1"), MatchArt.FloodLightTower, new Vector3(-2.5f, 4.45f, 52f), new Vector2(0.6f, 1.9f), Color.White);
        Sprite(scene.Create("Img_Tower_2"), MatchArt.FloodLightTower, new Vector3(2.5f, 4.45f, 52f), new Vector2(0.6f, 1.9f), Color.White);
        Sprite(scene.Create("BG_Boards"), MatchArt.Boards, new Vector3(0f, 3.6f, 48f), new Vector2(5.7f, 0.34f), Color.White);
        Sprite(scene.Create("BG_Field"), MatchArt.Outfield, new Vector3(0f, -0.75f, 45f), new Vector2(5.7f, 8.5f), Color.White);
        Sprite(scene.Create("Pitch"), MatchArt.Pitch, new Vector3(0f, -1.05f, 40f), new Vector2(3.2f, 7.9f), Color.White);
        Sprite(scene.Create(MatchNames.PitchLines), MatchArt.PitchLines, new Vector3(0f, -1.05f, 39f), new Vector2(3.2f, 7.9f), Color.White);

        // The night's light on the field, in front of the grass and pitch, behind the players and the balls.
        Sprite(scene.Create(MatchNames.FloodLight1), MatchArt.FloodLightGlowLeft, new Vector3(0f, -0.75f, 30f), new Vector2(5.7f, 8.5f), Color.White).Enabled = false;
        Sprite(scene.Create(MatchNames.FloodLight2), MatchArt.FloodLightGlowRight, new Vector3(0f, -0.75f, 30f), new Vector2(5.7f, 8.5f), Color.White).Enabled = false;
        var bowler = Player(scene, Bowler.Figure, Bowler.Crease, Bowler.Size, MatchArt.BowlerPoses[0], out var bowlerLayers);
        bowler.AddComponent<Bowler>().Layers = bowlerLayers;
        var batsman = Player(scene, Batsman.Figure, Batsman.Guard, Batsman.Size, MatchArt.BatsmanPoses[0], out var batsmanLayers);
        batsman.AddComponent<Batsman>().Layers = batsmanLayers;
        var stumps = scene.Create(MatchNames.Stumps);
        Sprite(stumps, MatchArt.StumpsStanding, new Vector3(0f, -3.95f, 21f), new Vector2(0.5f, 1.0f), Color.White);
        game.Stumps = stumps;

        var zone = scene.Create(MatchNames.CatchingZone);
        zone.Transform.LocalPosition = new Vector3(0f, (CatchingZoneTop + CatchingZoneBottom) / 2f, 0f);
        var volume = zone.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector2(6f, CatchingZoneTop - CatchingZoneBottom);
    }

    // A player: one child sprite per layer of his kit, stacked kit, trim, the rest.
    private static GameObject Player(SceneContext scene, string figure, Vector3 at, Vector2 size, string pose, out SpriteRenderer[] layers)
    {
        var player = scene.Create(figure);
        player.Transform.LocalPosition = at;
        layers = new SpriteRenderer[3];
        for (var i = 0; i < layers.Length; i++)
        {
            var layer = player.AddChild("Img_" + (KitLayer)i);
            layer.Transform.LocalPosition = new Vector3(0f, 0f, -0.01f * i);
            layers[i] = layer.AddComponent<SpriteRenderer>();
            layers[i].Sprite = MatchArt.Layer(figure, pose, (KitLayer)i);
            layers[i].Size = size;
        }

        return player;
    }

    private static (GameObject Mute, GameObject Versus) BuildScoreboard(SceneContext scene, Game game, GameObject uiCamera)
    {
        var board = scene.Create("Panel_Scoreboard");
        Sprite(board, MatchArt.Scoreboard, new Vector3(0f, 4.27f, -3f), new Vector2(5.62f, 1.6f), Color.White);
        game.TeamScore = Label(board, MatchNames.TeamScore, "0", new Vector3(-0.12f, 4.67f, -3.1f), 0.55f, Color.White, TextAlignment.Right);
        Label(board, "Txt_Slash", "/", new Vector3(0f, 4.67f, -3.1f), 0.45f, Palette.Mist);
        game.TxtWickets = Label(board, MatchNames.TxtWickets, "0", new Vector3(0.12f, 4.67f, -3.1f), 0.55f, Color.White, TextAlignment.Left);
        Label(board, "Txt_OversCaption", "OVERS", new Vector3(-1.4f, 4.84f, -3.1f), 0.13f, Palette.Mist);
        game.TxtOvers = Label(board, MatchNames.TxtOvers, "0.0", new Vector3(-1.4f, 4.6f, -3.1f), 0.27f, Palette.Gold);
        Label(board, "Txt_TargetCaption", "TARGET", new Vector3(1.4f, 4.84f, -3.1f), 0.13f, Palette.Mist);
        Label(board, MatchNames.TxtTargetRuns, "", new Vector3(1.4f, 4.6f, -3.1f), 0.27f, Palette.Gold);

        // Under the score, the line that says what each tap caught (the outcome ribbon pops up over it).
        var hint = Label(board, "Txt_TapHint", "", new Vector3(0f, HintY, -3.1f), 0.16f, Palette.Mist, maxWidth: 3.3f);
        hint.AddComponent<TimingHint>();

        var marks = scene.Create(MatchNames.OvrBalls);
        marks.Transform.LocalPosition = new Vector3(0f, 3.67f, -3.1f);
        for (var i = 0; i < 6; i++)
        {
            var n = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var disc = marks.AddChild("Img_Mark_" + n);
            Sprite(disc, MatchArt.MarkDisc, new Vector3(-1.05f + (0.42f * i), 3.67f, -3.1f), new Vector2(0.3f, 0.3f), new Color(1f, 1f, 1f, 0.28f));
            Label(disc, MatchNames.TxtBallPrefix + n, "", new Vector3(-1.05f + (0.42f * i), 3.67f, -3.15f), 0.2f, ButtonText, outline: false);
        }

        DefinePop(marks, 0.6f, withHide: true);
        marks.SetActive(false);

        var pause = scene.Create(MatchNames.BtnPause);
        Sprite(pause, MatchArt.ButtonRound, new Vector3(2.3f, 3.69f, -3.2f), new Vector2(0.55f, 0.55f), Color.White);
        Sprite(pause.AddChild("Img_PauseIcon"), MatchArt.IconPause, new Vector3(2.3f, 3.69f, -3.25f), new Vector2(0.3f, 0.3f), Color.White);
        AddButton(pause, new Vector2(0.55f, 0.55f), uiCamera, nameof(Game.Pause)).Enabled = false;

        // The mute button stays within reach over the status and result panels.
        var mute = scene.Create(MatchNames.BtnMute);
        mute.Transform.LocalPosition = new Vector3(-2.3f, 3.69f, -7.6f);
        Sprite(mute.AddChild("Img_MuteBase"), MatchArt.ButtonRound, new Vector3(-2.3f, 3.69f, -7.5f), new Vector2(0.55f, 0.55f), Color.White);
        Sprite(mute.AddChild("Img_Speaker"), MatchArt.IconSpeaker, new Vector3(-2.3f, 3.69f, -7.55f), new Vector2(0.32f, 0.32f), Color.White);
        var muted = mute.AddComponent<SpriteRenderer>();
        muted.Sprite = MatchArt.IconMuted;
        muted.Size = new Vector2(0.42f, 0.42f);
        muted.Enabled = false;
        AddButton(mute, new Vector2(0.55f, 0.55f), uiCamera, nameof(Game.HandleMusic));

        // Emblems and "VS" start in the versus layout over the opening panel and move to the scoreboard for play.
        game.Team1 = Emblem(scene, MatchNames.Team1, Team1Versus, Team1Board, Team1Result);
        game.Team2 = Emblem(scene, MatchNames.Team2, Team2Versus, Team2Board, Team2Result);
        var versus = scene.Create(MatchNames.TxtVS);
        Label(versus, null, "VS", new Vector3(0f, VersusY, -8f), 0.55f, Palette.Gold);
        DefinePop(versus, 0.3f, withHide: true);
        return (mute, versus);
    }

    private static void BuildPlayDisplays(SceneContext scene, Game game)
    {
        var countdown = scene.Create(MatchNames.BallSC);
        Sprite(countdown, MatchArt.Ball, new Vector3(0f, 0.5f, -4f), new Vector2(1.5f, 1.5f), Color.White);
        Label(countdown, MatchNames.TxtBallSC, "", new Vector3(0f, 0.5f, -4.1f), 0.7f, Color.White);
        countdown.AddComponent<AudioSource>().Clip = MatchArt.ClipCountTick;
        var countdownTweens = countdown.AddComponent<TweenEvents>();
        countdownTweens.Define(new TweenDefinition
        {
            EventName = MatchNames.Show,
            Property = TweenProperty.Scale,
            From = new Vector3(0.3f, 0.3f, 1f),
            To = Vector3.One,
            Duration = ShowSeconds,
            Ease = Ease.OutBack,
            ActivateOnStart = true,
        });

        // "GO" stays readable for half a second before the ball shrinks away.
        countdownTweens.Define(new TweenDefinition
        {
            EventName = MatchNames.Hide,
            Property = TweenProperty.Scale,
            To = new Vector3(0.2f, 0.2f, 1f),
            Delay = 0.5f,
            Duration = HideSeconds,
            Ease = Ease.OutQuad,
            DeactivateOnEnd = true,
        });
        countdown.SetActive(false);

        // The outcome pops up on the scoreboard, over its overs and target, between the emblems: above the ball's
        // start, so it never hides a live ball.
        var popUp = scene.Create(MatchNames.PanelRuns);
        var popUpAt = new Vector3(0f, RibbonY, -3.5f);
        Sprite(popUp, MatchArt.PopUpRibbon, popUpAt, new Vector2(2.6f, 0.74f), Color.White);
        Label(popUp, MatchNames.TxtPanelRuns, "", new Vector3(0f, RibbonY + 0.02f, -3.6f), 0.4f, Palette.Gold);
        var popUpTweens = popUp.AddComponent<TweenEvents>();
        popUpTweens.Define(new TweenDefinition
        {
            EventName = MatchNames.Show,
            Property = TweenProperty.Scale,
            From = new Vector3(0.4f, 0.4f, 1f),
            To = Vector3.One,
            Duration = 0.25f,
            Ease = Ease.OutBack,
            ActivateOnStart = true,
        });
        popUpTweens.Define(new TweenDefinition
        {
            EventName = MatchNames.Show,
            Property = TweenProperty.LocalPosition,
            From = popUpAt,
            To = popUpAt,
            Duration = 0f,
        });

        // Played right after "Show": it waits, then drifts up and is gone (a different property, so the show runs).
        popUpTweens.Define(new TweenDefinition
        {
            EventName = MatchNames.Hide,
            Property = TweenProperty.LocalPosition,
            From = popUpAt,
            To = popUpAt + new Vector3(0f, 0.12f, 0f),
            Delay = 0.75f,
            Duration = HideSeconds,
            Ease = Ease.OutQuad,
            DeactivateOnEnd = true,
        });
        popUp.SetActive(false);

        // Sparks where a six is hit: the ball moves them to its place and plays "Burst"; transparent in between.
        var burst = scene.Create(MatchNames.SixBurst);
        Sprite(burst, MatchArt.SixBurst, new Vector3(0f, 0f, -2.5f), new Vector2(1.6f, 1.6f), new Color(1f, 1f, 1f, 0f));
        var burstTweens = burst.AddComponent<TweenEvents>();
        burstTweens.Define(new TweenDefinition
        {
            EventName = MatchNames.Burst,
            Property = TweenProperty.Scale,
            From = new Vector3(0.4f, 0.4f, 1f),
            To = new Vector3(1.4f, 1.4f, 1f),
            Duration = 0.45f,
            Ease = Ease.OutCubic,
            Clock = TweenClock.Game,
        });
        burstTweens.Define(new TweenDefinition
        {
            EventName = MatchNames.Burst,
            Property = TweenProperty.Alpha,
            From = new Vector3(1f, 0f, 0f),
            To = Vector3.Zero,
            Duration = 0.45f,
            Ease = Ease.InQuad,
            Clock = TweenClock.Game,
        });

        var fireworks = scene.Create(MatchNames.FireWorks);
        // During play the fifty's fireworks burst over the field behind the balls; a result brings them in front of the dimmed field.
        Sprite(fireworks, MatchArt.Fireworks, new Vector3(0f, 1.2f, 5f), new Vector2(5.6f, 4.6f), Color.White);
        fireworks.AddComponent<AudioSource>().Clip = MatchArt.ClipFireworks;
        var sparkle = fireworks.AddComponent<TweenEvents>();
        sparkle.PlayOnStart = "Pulse";
        sparkle.Define(new TweenDefinition
        {
            EventName = "Pulse",
            Property = TweenProperty.Scale,
            From = new Vector3(0.94f, 0.94f, 1f),
            To = new Vector3(1.06f, 1.06f, 1f),
            Duration = 0.6f,
            Ease = Ease.InOutQuad,
            Loop = TweenLoop.PingPong,
        });
        fireworks.SetActive(false);
        game.FireWorks = fireworks;
    }

    private static (GameObject Panel, SpriteRenderer Blur) BuildStatusPanel(SceneContext scene, Game game, GameObject uiCamera)
    {
        var blur = scene.Create(MatchNames.BlurBG);
        var blurSprite = Sprite(blur, MatchArt.Square, new Vector3(0f, 0f, -5f), FullScreen, Dim);
        var blurTweens = blur.AddComponent<TweenEvents>();
        blurTweens.Define(new TweenDefinition
        {
            EventName = MatchNames.Show,
            Property = TweenProperty.Alpha,
            From = Vector3.Zero,
            To = new Vector3(Dim.A, 0f, 0f),
            Duration = ShowSeconds,
            Ease = Ease.OutQuad,
            ActivateOnStart = true,
        });
        blurTweens.Define(new TweenDefinition
        {
            EventName = MatchNames.Hide,
            Property = TweenProperty.Alpha,
            To = Vector3.Zero,
            Duration = HideSeconds,
            Ease = Ease.OutQuad,
            DeactivateOnEnd = true,
        });

        var panel = scene.Create(MatchNames.PanelOver);
        panel.Transform.LocalPosition = new Vector3(0f, 0f, -6f);
        panel.AddComponent<BoxCollider>().Size = FullScreen;
        DefinePop(panel, 0.85f, withHide: true, hideCompletes: nameof(Game.ResumeGameFromTween));
        var card = panel.AddChild("Img_StatusCard");
        Sprite(card, MatchArt.Card, new Vector3(0f, StatusY, -6.05f), new Vector2(5.3f, StatusCardHeight), CardNavy);
        var title = Label(panel, "Txt_Title", "", new Vector3(0f, StatusY + StatusTitleOffset, -6.1f), 0.24f, Palette.Gold);
        game.Txt_Status = Label(panel, MatchNames.TxtStatus, "", new Vector3(0f, StatusY + StatusLineOffset, -6.1f), 0.28f, Color.White, maxWidth: 4.8f);

        var buttons = panel.AddChild(MatchNames.PanelGOBtns);
        buttons.Transform.Position = new Vector3(0f, MainButtonY - 0.4f, -6.1f);
        DefinePop(buttons, 0.8f, withHide: true);
        var main = WideButton(buttons, "Btn_Resume", "PLAY", new Vector3(0f, MainButtonY, -6.2f), new Vector2(2.6f, 0.78f), 0.34f, true, uiCamera, nameof(Game.HandleBtnResume));
        WideButton(buttons, "Btn_Restart", "RESTART", new Vector3(-0.8f, ButtonRowY, -6.2f), new Vector2(1.45f, 0.58f), 0.2f, false, uiCamera, nameof(Game.Restart));
        WideButton(buttons, "Btn_Menu", "MENU", new Vector3(0.8f, ButtonRowY, -6.2f), new Vector2(1.45f, 0.58f), 0.2f, false, uiCamera, nameof(Game.ShowIntroScreen));

        var chase = WideButton(panel, MatchNames.BtnStartChase, "START CHASE", new Vector3(0f, MainButtonY, -6.3f), new Vector2(2.8f, 0.82f), 0.32f, true, uiCamera, nameof(Game.HandleBtnResume));
        DefinePop(chase, 0.6f, withHide: false);
        chase.SetActive(false);

        var layout = panel.AddComponent<StatusPanel>();
        layout.Title = title.GetComponent<TextLabel>()!;
        layout.Card = card.Transform;
        layout.Status = game.Txt_Status.Transform;
        layout.MainCaption = main.Find("Txt_Caption")!.GetComponent<TextLabel>()!;
        return (panel, blurSprite);
    }

    // The result panel's lowest row stays above y -4.4, clear of the bottom banner advert; ResultPanel stacks its content.
    private static void BuildGameOverPanel(SceneContext scene, Game game, GameObject uiCamera, GameObject statusPanel, GameObject versus, InningsTaps taps)
    {
        var panel = scene.Create(MatchNames.PanelGO);
        panel.Transform.LocalPosition = new Vector3(0f, 0f, -7f);
        panel.AddComponent<BoxCollider>().Size = FullScreen;
        DefinePop(panel, 0.85f, withHide: false);
        var card = panel.AddChild("Img_GOCard");
        Sprite(card, MatchArt.Card, new Vector3(0f, -2f, -7.05f), new Vector2(5.3f, 4f), CardNavy);
        game.Txt_MatchResult = Label(panel, MatchNames.TxtMatchResult, "", new Vector3(0f, 0f, -7.1f), 0.3f, Palette.Gold, maxWidth: 4.8f);

        var points = Label(panel, MatchNames.TxtPoints, "0", new Vector3(0f, -0.6f, -7.1f), 0.5f, Color.White);
        Label(points, "Txt_PointsCaption", "POINTS", new Vector3(0f, -0.95f, -7.1f), 0.18f, Palette.Mist);
        points.SetActive(false);
        game.Txt_Points = points;
        game.ContestNotice = Label(panel, MatchNames.TxtContestNotice, "", new Vector3(0f, -0.45f, -7.1f), 0.16f, Palette.Mist, maxWidth: 4.8f);
        game.ContestNotice.SetActive(false);

        // The innings' taps, as marks like the over's.
        var strip = panel.AddChild("Panel_Taps");
        strip.Transform.Position = new Vector3(0f, -1.3f, -7.1f);
        var tapStrip = strip.AddComponent<TapStrip>();
        tapStrip.Taps = taps;
        tapStrip.Discs = new SpriteRenderer[TapStrip.Capacity];
        tapStrip.Marks = new TextLabel[TapStrip.Capacity];
        for (var i = 0; i < TapStrip.Capacity; i++)
        {
            var disc = strip.AddChild("Img_Tap_" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            tapStrip.Discs[i] = Sprite(disc, MatchArt.MarkDisc, new Vector3(TapStrip.Spacing * i, -1.3f, -7.12f), new Vector2(0.25f, 0.25f), Color.White);
            tapStrip.Marks[i] = Label(disc, "Txt_Tap", "", new Vector3(TapStrip.Spacing * i, -1.3f, -7.14f), 0.14f, ButtonText, outline: false).GetComponent<TextLabel>()!;
        }

        tapStrip.Earlier = Label(strip, "Txt_Earlier", "", new Vector3(0f, -1.3f, -7.12f), 0.14f, Palette.Mist).GetComponent<TextLabel>()!;

        var persistent = scene.World.Find(SceneNames.PersistantObject);
        var video = WideButton(panel, MatchNames.BtnVid, "+100 POINTS", new Vector3(0.1f, -2f, -7.2f), new Vector2(1.85f, 0.58f), 0.18f, false, persistent, "ShowRewardedAd");
        Sprite(video.AddChild("Img_VideoIcon"), MatchArt.IconVideo, new Vector3(-0.62f, -2f, -7.3f), new Vector2(0.26f, 0.26f), Color.White);
        DefinePop(video, 0.6f, withHide: false);
        video.SetActive(false);
        game.BtnVid = video;

        var results = panel.AddChild(MatchNames.PanelWinBtns);
        const float main = -3f;
        results.Transform.Position = new Vector3(0f, main - MainRowOffset, -7.1f);
        const float small = main - 0.6f;
        DefinePop(results, 0.8f, withHide: false);
        WideButton(results, "Btn_PlayAgain", "REPLAY", new Vector3(-1.6f, main, -7.2f), new Vector2(1.45f, 0.56f), 0.2f, true, uiCamera, nameof(Game.PlayAgain));
        WideButton(results, "Btn_Home", "MENU", new Vector3(0f, main, -7.2f), new Vector2(1.45f, 0.56f), 0.2f, false, uiCamera, nameof(Game.ShowIntroScreen));
        WideButton(results, "Btn_ModeSelect", "MODES", new Vector3(1.6f, main, -7.2f), new Vector2(1.45f, 0.56f), 0.2f, false, uiCamera, nameof(Game.ShowModeSelectScreen))
            .SetActive(!GameConstants.TMode);
        WideButton(results, "Btn_TS", "CONTEST", new Vector3(1.6f, main, -7.2f), new Vector2(1.45f, 0.56f), 0.2f, false, uiCamera, nameof(Game.ShowTS))
            .SetActive(GameConstants.TMode);
        WideButton(results, "Btn_Share", "SHARE", new Vector3(-1.95f, small, -7.2f), new Vector2(1.22f, 0.44f), 0.15f, false, uiCamera, nameof(Game.ShareThisGame));
        WideButton(results, "Btn_Rate", "RATE", new Vector3(-0.65f, small, -7.2f), new Vector2(1.22f, 0.44f), 0.15f, false, uiCamera, nameof(Game.RateThisGame));
        WideButton(results, "Btn_MoreGames", "MORE GAMES", new Vector3(0.65f, small, -7.2f), new Vector2(1.22f, 0.44f), 0.15f, false, uiCamera, nameof(Game.ShowMoreGames));
        WideButton(results, MatchNames.BtnWatchReplay, "WATCH REPLAY", new Vector3(1.95f, small, -7.2f), new Vector2(1.22f, 0.44f), 0.13f, false, uiCamera, nameof(Game.WatchReplay));

        // The leaderboard and the achievements flank the video button in its row (ResultPanel places them).
        var board = WideButton(results, "Btn_LB", "LEADERBOARD", new Vector3(-1.75f, -2f, -7.2f), new Vector2(1.5f, 0.5f), 0.14f, false, uiCamera, nameof(CommonStuff.ShowLB));
        var achievements = WideButton(results, "Btn_Ach", "ACHIEVEMENTS", new Vector3(1.75f, -2f, -7.2f), new Vector2(1.5f, 0.5f), 0.14f, false, uiCamera, nameof(CommonStuff.ShowAch));
        results.SetActive(false);

        var layout = panel.AddComponent<ResultPanel>();
        layout.Card = card.GetComponent<SpriteRenderer>()!;
        layout.Headline = game.Txt_MatchResult.Transform;
        layout.Points = points;
        layout.Notice = game.ContestNotice;
        layout.Taps = strip;
        layout.Video = video.Transform;
        layout.VideoRow = [board.Transform, achievements.Transform];
        layout.Buttons = results.Transform;
        layout.StatusPanel = statusPanel;
        layout.Versus = versus.Transform;
        layout.FireWorks = game.FireWorks.Transform;
        panel.SetActive(false);

        // Waiting for the interstitial: a card of its own, low over the dimmed buttons, clear of every line of the result.
        var wait = scene.Create(MatchNames.PanelWaitForAd);
        Sprite(wait, MatchArt.Square, new Vector3(0f, 0f, -12f), FullScreen, Dim);
        wait.AddComponent<BoxCollider>().Size = FullScreen;
        Sprite(wait.AddChild("Img_WaitCard"), MatchArt.Card, new Vector3(0f, -3.8f, -12.05f), new Vector2(3.9f, 1.05f), CardNavy);
        var spinner = wait.AddChild("Img_WaitBall");
        Sprite(spinner, MatchArt.Ball, new Vector3(-1.2f, -3.8f, -12.1f), new Vector2(0.5f, 0.5f), Color.White);
        var spin = spinner.AddComponent<TweenEvents>();
        spin.PlayOnStart = "Spin";
        spin.Define(new TweenDefinition { EventName = "Spin", Property = TweenProperty.Rotation, From = Vector3.Zero, To = new Vector3(-360f, 0f, 0f), Duration = 1.2f, Ease = Ease.Linear, Loop = TweenLoop.Restart });
        Label(wait, "Txt_WaitForAd", "PLEASE WAIT...", new Vector3(0.3f, -3.8f, -12.1f), 0.3f, Color.White);
        wait.SetActive(false);
        game.PanelWaitForAd = wait;
    }

    private static void BuildSound(SceneContext scene)
    {
        var effects = scene.Create(MatchNames.AudioManager);
        effects.AddComponent<AudioSource>();
        effects.AddComponent<AudioManager>();

        scene.Create(MatchNames.BooSound).AddComponent<AudioSource>().Clip = MatchArt.ClipBoo;
    }

    private static GameObject Emblem(SceneContext scene, string name, Vector3 versus, Vector3 board, Vector3 result)
    {
        var emblem = scene.Create(name);
        Sprite(emblem, MatchArt.TeamPrefix + "00", versus, Vector2.One, Color.White);
        emblem.Transform.LocalScale = VersusScale;
        var tweens = emblem.AddComponent<TweenEvents>();
        Move(tweens, MatchNames.Move, board, BoardScale);
        Move(tweens, MatchNames.Move1, result, ResultScale);
        return emblem;
    }

    private static void Move(TweenEvents tweens, string eventName, Vector3 position, Vector3 scale)
    {
        tweens.Define(new TweenDefinition { EventName = eventName, Property = TweenProperty.LocalPosition, To = position, Duration = MoveSeconds, Ease = Ease.OutCubic });
        tweens.Define(new TweenDefinition { EventName = eventName, Property = TweenProperty.Scale, To = scale, Duration = MoveSeconds, Ease = Ease.OutCubic });
    }

    // "Show" pops the object in from a smaller scale with a little overshoot; "Hide" shrinks it away, faster.
    private static TweenEvents DefinePop(GameObject target, float from, bool withHide, string? hideCompletes = null)
    {
        var tweens = target.GetComponent<TweenEvents>() ?? target.AddComponent<TweenEvents>();
        tweens.Define(new TweenDefinition
        {
            EventName = MatchNames.Show,
            Property = TweenProperty.Scale,
            From = new Vector3(from, from, 1f),
            To = Vector3.One,
            Duration = ShowSeconds,
            Ease = Ease.OutBack,
            ActivateOnStart = true,
        });
        if (withHide)
        {
            tweens.Define(new TweenDefinition
            {
                EventName = MatchNames.Hide,
                Property = TweenProperty.Scale,
                To = new Vector3(from, from, 1f),
                Duration = HideSeconds,
                Ease = Ease.OutQuad,
                DeactivateOnEnd = true,
                OnComplete = hideCompletes,
                OnCompleteTarget = hideCompletes is null ? null : MatchNames.UICamera,
            });
        }

        return tweens;
    }

    private static SpriteRenderer Sprite(GameObject target, string sprite, Vector3 worldPosition, Vector2 size, Color color)
    {
        target.Transform.Position = worldPosition;
        var renderer = target.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.Size = size;
        renderer.Color = color;
        return renderer;
    }

    private static GameObject Label(
        GameObject parent,
        string? name,
        string text,
        Vector3 worldPosition,
        float size,
        Color color,
        TextAlignment alignment = TextAlignment.Center,
        float maxWidth = 0f,
        bool outline = true)
    {
        var target = name is null ? parent : parent.AddChild(name);
        target.Transform.Position = worldPosition;
        var label = target.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        label.MaxWidth = maxWidth;
        if (outline)
        {
            label.Outline = Palette.Shadow;
        }

        return target;
    }

    private static Button AddButton(GameObject target, Vector2 size, GameObject? receiver, string operation)
    {
        target.AddComponent<BoxCollider>().Size = size;
        var button = target.AddComponent<Button>();
        button.Target = receiver;
        button.Operation = operation;
        return button;
    }

    private static GameObject WideButton(
        GameObject parent,
        string name,
        string caption,
        Vector3 worldPosition,
        Vector2 size,
        float fontSize,
        bool primary,
        GameObject? receiver,
        string operation)
    {
        var button = parent.AddChild(name);
        Sprite(button, primary ? MatchArt.ButtonPrimary : MatchArt.ButtonSecondary, worldPosition, size, Color.White);
        Label(button, "Txt_Caption", caption, worldPosition + new Vector3(0f, 0f, -0.05f), fontSize, primary ? ButtonText : Color.White, outline: !primary);
        AddButton(button, size, receiver, operation);
        return button;
    }
}
