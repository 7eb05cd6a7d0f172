using System.Collections;
using System.Globalization;
using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Game.Online;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using CreaseRush.League;

namespace CreaseRush.Game.Match;

/// <summary>
/// The match controller on "UICamera": sets the innings up from <see cref="GameConstants"/>, runs the countdown and
/// bowls six balls an over, one a second. Scoring, the result rules and pause and leaving live in the other parts.
/// </summary>
public sealed partial class Game : Component
{
    /// <summary>Seconds between countdown steps and between deliveries.</summary>
    public const float StepSeconds = 1f;

    private static readonly WaitForSeconds OneSecond = new(StepSeconds);
    private static readonly Color CountdownRed = new(1f, 0f, 0f, 1f);
    private static readonly Color CountdownYellow = new(1f, 0.921568632f, 0.0156862754f, 1f);
    private static readonly Color CountdownGreen = new(0f, 1f, 0f, 1f);
    private static readonly Color CountdownWhite = new(1f, 1f, 1f, 1f);

    /// <summary>Emblem of the batting side ("Move" to the scoreboard, "Move_1" back).</summary>
    public GameObject Team1 = null!;

    /// <summary>Emblem of the other side.</summary>
    public GameObject Team2 = null!;

    /// <summary>Wickets label.</summary>
    public GameObject TxtWickets = null!;

    /// <summary>Overs and balls label ("2.3").</summary>
    public GameObject TxtOvers = null!;

    /// <summary>Runs label.</summary>
    public GameObject TeamScore = null!;

    /// <summary>Stumps sprite.</summary>
    public GameObject Stumps = null!;

    /// <summary>Status line on "Panel_Over".</summary>
    public GameObject Txt_Status = null!;

    /// <summary>Rewarded-video button of the game-over panel.</summary>
    public GameObject BtnVid = null!;

    /// <summary>Points earned; hidden until a win.</summary>
    public GameObject Txt_Points = null!;

    /// <summary>Result line of the game-over panel.</summary>
    public GameObject Txt_MatchResult = null!;

    /// <summary>Fireworks with their own sound source; inactive at start.</summary>
    public GameObject FireWorks = null!;

    /// <summary>Waiting panel while an interstitial is due.</summary>
    public GameObject PanelWaitForAd = null!;

    /// <summary>The result panel's note that a contest match played without a ticket is not counted; inactive otherwise.</summary>
    public GameObject? ContestNotice;

    /// <summary>A fifty celebration has fired and not been re-armed.</summary>
    public bool IsCelebrationStarted;

    /// <summary>Balls completed in the current over, 0 to 5 between balls.</summary>
    public int BallCounter;

    /// <summary>Overs completed.</summary>
    public int OverCounter;

    /// <summary>Balls bowled in the current over by the delivery loop; above 6 once the over's loop has ended, 7 after the result.</summary>
    public int NmbrOfBalls;

    /// <summary>Wickets lost.</summary>
    public int NmbrOfWickets;

    /// <summary>The target as decimal text.</summary>
    public string TxtTarget = "";

    /// <summary>Sixes hit in this innings.</summary>
    public int sixCounter;

    /// <summary>Fours hit in this innings.</summary>
    public int fourCounter;

    /// <summary>Points shown so far by the count-up.</summary>
    public float scoreCounter;

    /// <summary>The count-up has reached the final points.</summary>
    public bool DoneShowingScore;

    /// <summary>State of the panel's main button: 0 before the match, 1 countdown, 2 in play, 3 first innings over.</summary>
    public int btnResumeVal;

    /// <summary>Points earned by a win.</summary>
    public int finalScore;

    /// <summary>The persistent object.</summary>
    public GameObject? PersistantObject;

    private readonly List<Ball> liveBalls = new(8);
    private readonly GameObject[] ballLabels = new GameObject[6];
    private GameObject floodLight1 = null!;
    private GameObject floodLight2 = null!;
    private GameObject sky = null!;
    private GameObject txtTargetRuns = null!;
    private GameObject txtVS = null!;
    private GameObject ovrBalls = null!;
    private GameObject panelOver = null!;
    private GameObject blurBG = null!;
    private GameObject ballSC = null!;
    private GameObject txtBallSC = null!;
    private GameObject pitchLines = null!;
    private Button btnPause = null!;
    private Button btnResume = null!;
    private GameObject btnStartChase = null!;
    private GameObject audioManager = null!;
    private FocusRing? focusRing;
    private Routine? deliveryLoop;
    private bool isOverBreak;
    private readonly List<ReplayPress> presses = new(256);
    private readonly List<int> ballOutcomes = new(128);
    private ReplayPlayer? replayPlayer;
    private double inningsOrigin;
    private bool keyboardTapping;
    private InningsReplay? replay;
    private GameRandom cosmeticRandom = null!;
    private bool replayPressing;
    private double keyPressTime = double.NaN;
    private ReplaySettings inningsSettings = new();
    private double replayPressTime;
    private ContestTicketReply? contestTicket;
    private DailyInnings? daily;

    /// <summary>The seed of this innings' own random source, drawn when the innings is set up (or taken from its replay).</summary>
    public int InningsSeed { get; private set; }

    /// <summary>How much faster than the standard pace this innings' balls fall and their offers step down.</summary>
    public float Pace { get; private set; } = 1f;

    /// <summary>The daily chase this innings plays for the record, or null (any other match, or a replay).</summary>
    public DailyInnings? Daily => daily;

    /// <summary>The innings' own random source: ball kinds and places, the drawn target and opponent; nothing cosmetic.</summary>
    public GameRandom InningsRandom { get; private set; } = null!;

    /// <summary>The replay this innings plays, or null when it is played live.</summary>
    internal InningsReplay? Replay => replay;

    /// <summary>True while the innings is a replay: nothing it does is counted or stored.</summary>
    internal bool IsReplay => replay is not null;

    /// <summary>True when a tap at <paramref name="gameTime"/> may play a ball: always live, in a replay only the replay's own.</summary>
    internal bool TakesTapAt(double gameTime) => replayPlayer is null || replayPlayer.Made(gameTime);

    /// <summary>The presses of the innings so far, with their game times since the innings' scene started.</summary>
    internal IReadOnlyList<ReplayPress> Presses => presses;

    /// <summary>Game time at which the innings' scene started: the origin of its presses' times.</summary>
    internal double InningsOrigin => inningsOrigin;

    /// <summary>Balls on the field, oldest first (played ones until they are removed).</summary>
    internal IReadOnlyList<Ball> LiveBalls => liveBalls;

    /// <summary>Game time at which the delivery loop creates its next ball; negative when none is due (the bowler runs in to it).</summary>
    internal double NextDeliveryAt { get; private set; } = -1d;

    /// <summary>Game time at which the last ball was created; negative before the first.</summary>
    internal double LastDeliveryAt { get; private set; } = -1d;

    /// <summary>True while the end-of-over status is up and the next over waits for the main button.</summary>
    internal bool IsOverBreak => isOverBreak;

    /// <summary>Draws the opponent of a tournament fixture: 1 to 8, never the batting side.</summary>
    public void PickOppTeam()
    {
        int pick;
        do
        {
            pick = InningsRandom.Int(1, 8);
        }
        while (pick == GameConstants.MyTeam);

        GameConstants.Opponent = pick;
    }

    /// <summary>Sets the target for an innings of <paramref name="overs"/> overs, then the match data.</summary>
    public void SetTotalOvers(int overs)
    {
        if (GameConstants.CurrGameMode != 1 || GameConstants.IsSecondInningsStarted)
        {
            GameConstants.TargetRuns = GameConstants.IsSecondInningsStarted ? GameConstants.FirstInningsScore : 0;
        }
        else
        {
            var random = InningsRandom;
            switch (overs)
            {
                case 1:
                    GameConstants.TargetRuns = random.Int(18, 24);
                    break;
                case 5:
                    GameConstants.TargetRuns = random.Int(80, 109);
                    break;
                case 10:
                    GameConstants.TargetRuns = random.Int(180, 229);
                    break;
                case 20:
                    GameConstants.TargetRuns = random.Int(340, 449);
                    break;
            }
        }

        TxtTarget = Number(GameConstants.TargetRuns);
        SetMatchData();
    }

    /// <summary>Assigns the sides and writes the opening texts.</summary>
    public void SetMatchData()
    {
        SetTextVal(txtTargetRuns, TxtTarget);
        var status = ChaseStatus();
        if (GameConstants.CurrGameMode == 2)
        {
            if (GameConstants.IsSecondInningsStarted)
            {
                GameConstants.IsFirstInningsOver = false;
                GameConstants.MyTeam = GameConstants.Player2_team;
                GameConstants.Opponent = GameConstants.Player1_team;
                GameConstants.CurrGameMode = 1;
                status = ChaseStatus();
            }
            else
            {
                GameConstants.MyTeam = GameConstants.Player1_team;
                GameConstants.Opponent = GameConstants.Player2_team;
                status = "FIRST INNINGS...!!!";
            }
        }

        SetSprite(Team1, EmblemOf(GameConstants.MyTeam));
        SetSprite(Team2, EmblemOf(GameConstants.Opponent));
        SetTextVal(Txt_Status, status);
    }

    /// <summary>The panel's main button: start, resume or start the chase, by <see cref="btnResumeVal"/>.</summary>
    public void HandleBtnResume()
    {
        // A replay bowls its own overs; the player may still pause it and go on watching.
        if (IsReplay && !replayPressing && (btnResumeVal != 2 || isOverBreak))
        {
            if (btnResumeVal == 3)
            {
                ShowIntroScreen();
            }

            return;
        }

        switch (btnResumeVal)
        {
            case 0:
                RecordMain();
                StartGame();
                btnResumeVal = 1;
                break;
            case 2:
                // The panel's buttons are on their way out once the match is decided.
                if (!GameConstants.IsGameOver)
                {
                    Resume();
                }

                break;
            case 3:
                GameConstants.IsSecondInningsStarted = true;
                GameConstants.FirstInningsScore = GameConstants.TotalRuns;
                GameConstants.FirstInningsSeed = InningsSeed;
                GameConstants.SceneToLoad = SceneNames.InGameScreen;
                World.LoadScene(SceneNames.LoadingScreen);
                break;
        }
    }

    /// <summary>Leaves the opening display and starts the countdown.</summary>
    public void StartGame()
    {
        txtVS.PlayTween(MatchNames.Hide);
        ovrBalls.PlayTween(MatchNames.Show);
        Team1.PlayTween(MatchNames.Move);
        Team2.PlayTween(MatchNames.Move);
        panelOver.PlayTween(MatchNames.Hide);
        blurBG.PlayTween(MatchNames.Hide);

        // The countdown counts from the press itself, not from the frame that read it.
        World.Routines.Start(this, StartCountdown(), PressTime);
    }

    /// <summary>The countdown "3", "2", "1", "GO", a second apart; then the first over.</summary>
    public IEnumerator StartCountdown()
    {
        ballSC.PlayTween(MatchNames.Show);
        SetCountDownData(CountdownRed, "3");
        CountdownBeat(MatchArt.ClipCountTick);
        yield return OneSecond;
        SetCountDownData(CountdownYellow, "2");
        CountdownBeat(MatchArt.ClipCountTick);
        yield return OneSecond;
        SetCountDownData(CountdownGreen, "1");
        CountdownBeat(MatchArt.ClipCountTick);
        yield return OneSecond;
        SetCountDownData(CountdownWhite, "GO");
        CountdownBeat(MatchArt.ClipCountGo);
        ballSC.PlayTween(MatchNames.Hide);
        if (btnResumeVal == 1)
        {
            btnResumeVal = 2;
            btnPause.Enabled = true;
            GameConstants.IsGameStarted = true;
            StartDeliveries();
        }
    }

    // The countdown beats through its own source, so it never changes the effects player's selected clip.
    private void CountdownBeat(string clip)
    {
        if (GameConstants.IsSoundEnabled && ballSC.GetComponent<AudioSource>() is { } beat)
        {
            beat.Clip = clip;
            beat.Play();
        }
    }

    /// <summary>One countdown step: the text on "Txt_BallSC" and the colour of "Pitch_Lines".</summary>
    public void SetCountDownData(Color clr, string str)
    {
        SetTextVal(txtBallSC, str);
        var lines = pitchLines.GetComponent<SpriteRenderer>();
        if (lines is not null)
        {
            lines.Color = clr;
        }
    }

    /// <summary>The delivery loop: every <paramref name="Delay"/> game seconds one ball, until the over's six are out.</summary>
    public IEnumerator SendBalls(int Delay)
    {
        var wait = Delay == 1 ? OneSecond : new WaitForSeconds(Delay);
        while (true)
        {
            NextDeliveryAt = NmbrOfBalls < 6 ? World.Time.DueTime + Delay : -1d;
            yield return wait;
            NmbrOfBalls++;
            if (NmbrOfBalls > 6)
            {
                btnPause.Enabled = false;
                deliveryLoop = null;
                NextDeliveryAt = -1d;
                yield break;
            }

            ResetStumps();
            LastDeliveryAt = World.Time.DueTime;
            World.Instantiate(MatchNames.BallTemplate);
        }
    }

    /// <summary>Closes the status panel; at the end of an over, starts the next one.</summary>
    public void Resume()
    {
        // A replay's overs are started by the replay alone.
        if (IsReplay && !replayPressing && isOverBreak)
        {
            return;
        }

        panelOver.PlayTween(MatchNames.Hide);
        blurBG.PlayTween(MatchNames.Hide);

        // The next over starts once the over's six balls have been played and the player goes on, even if the
        // loop's last second has not run out yet or the match was paused on top of the end-of-over panel.
        if (isOverBreak && !GameConstants.IsGameOver && !GameConstants.IsFirstInningsOver)
        {
            RecordMain();
            isOverBreak = false;
            GameConstants.IsGamePaused = false;
            World.Time.TimeScale = 1f;
            for (var i = 0; i < ballLabels.Length; i++)
            {
                SetBallMark(i + 1, "");
            }

            NmbrOfBalls = 0;
            StartDeliveries();
        }

        btnPause.Enabled = true;
    }

    /// <summary>Writes <paramref name="txt"/> to the text label on <paramref name="txtObject"/> and commits it.</summary>
    public void SetTextVal(GameObject txtObject, string txt)
    {
        var label = txtObject.GetComponent<TextLabel>();
        if (label is null)
        {
            World.Log.Write($"'{txtObject.Path}' has no text label");
            return;
        }

        label.Text = txt;
        label.Commit();
    }

    internal void Register(Ball ball) => liveBalls.Add(ball);

    /// <summary>A replay's press of the panel's main button, made at <paramref name="gameTime"/> (within this frame).</summary>
    internal void PressMainAt(double gameTime)
    {
        LoseBallsBy(gameTime);
        replayPressing = true;
        replayPressTime = gameTime;
        try
        {
            HandleBtnResume();
        }
        finally
        {
            replayPressing = false;
        }
    }

    /// <summary>The replay record of this innings as it stands, with its outcome once it is over.</summary>
    internal InningsReplay RecordOfInnings(bool withOutcome)
    {
        return new InningsReplay
        {
            Seed = InningsSeed,
            Settings = inningsSettings,
            Presses = [.. presses],
            Outcome = withOutcome
                ? new ReplayOutcome
                {
                    Runs = GameConstants.TotalRuns,
                    Wickets = NmbrOfWickets,
                    Balls = [.. ballOutcomes],
                    Result = Txt_Status.GetComponent<TextLabel>()?.CommittedText ?? "",
                }
                : null,
        };
    }

    /// <summary>Loses, in the order they reached it, the balls that reached the catching zone by <paramref name="gameTime"/>.</summary>
    internal void LoseBallsBy(double gameTime)
    {
        while (true)
        {
            Ball? first = null;
            for (var i = 0; i < liveBalls.Count; i++)
            {
                var ball = liveBalls[i];
                if (!ball.IsTapped && !ball.IsDestroyed && ball.IsLostBy(gameTime) && (first is null || ball.LostAt < first.LostAt))
                {
                    first = ball;
                }
            }

            if (first is null)
            {
                return;
            }

            first.LostWicket(true);
        }
    }

    /// <summary>Keeps a tap that played <paramref name="ball"/> at <paramref name="gameTime"/> for the innings' replay.</summary>
    internal void RecordTap(Ball ball, double gameTime)
    {
        var at = World.Input.PointerWorldPosition;
        presses.Add(keyboardTapping
            ? new ReplayPress(ReplayPressKind.Key, gameTime - inningsOrigin)
            : new ReplayPress(ReplayPressKind.Tap, gameTime - inningsOrigin, at.X, at.Y));
    }

    internal void Unregister(Ball ball) => liveBalls.Remove(ball);

    /// <inheritdoc/>
    protected override void Awake()
    {
        // Each innings draws what the rules decide from a source of its own; the world's source keeps the cosmetic draws.
        // The chase of a two-player match faces the first innings' balls again, so timing alone decides it.
        replay = MatchReplays.TakePending();
        // The world's source moves on as it always has, so what it draws after this innings stays the same. A contest
        // match is played on its ticket's seed, so the service can tell it was played after it asked.
        var drawn = replay is null ? World.Random.Int(0, int.MaxValue) : 0;
        var chaseOfTwo = GameConstants.GameMode == 2 && GameConstants.IsSecondInningsStarted;

        // A daily chase is taken once: any later load of the scene plays an ordinary match unless it is prepared again.
        daily = replay is null ? GameConstants.DailyInPlay : null;
        GameConstants.DailyInPlay = null;
        contestTicket = replay is null && daily is null && GameConstants.TMode ? ContestEntry.TakeTicket() : null;
        InningsSeed = replay?.Seed ?? daily?.Seed ?? contestTicket?.Seed ?? (chaseOfTwo ? GameConstants.FirstInningsSeed : drawn);
        Pace = replay?.Settings.Pace ?? daily?.Pace ?? 1f;
        InningsRandom = new GameRandom(InningsSeed);
        cosmeticRandom = new GameRandom(unchecked((InningsSeed * 31) + 17));
        if (replay is not null)
        {
            replayPlayer = GameObject.AddComponent<ReplayPlayer>();
        }

        if (GameConstants.TMode)
        {
            PickOppTeam();
        }
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        var world = World;
        world.Time.TimeScale = 1f;
        inningsOrigin = world.Time.Time;
        GameConstants.ResetVariables();
        PersistantObject = world.Find(SceneNames.PersistantObject);
        FindSceneObjects(world);
        ForetellPressSounds();
        if (GameConstants.FLoodLights == 1)
        {
            EnableRenderers(floodLight1);
            EnableRenderers(floodLight2);
        }
        else
        {
            var skySprite = sky.GetComponent<SpriteRenderer>();
            if (skySprite is not null)
            {
                skySprite.Color = Color.White;
            }
        }

        var firstInningsOfTwo = GameConstants.CurrGameMode == 2 && !GameConstants.IsSecondInningsStarted;
        SetTotalOvers(GameConstants.TotalOvers);
        inningsSettings = new ReplaySettings
        {
            Mode = GameConstants.GameMode,
            Contest = GameConstants.TMode,
            Overs = GameConstants.TotalOvers,
            Team = GameConstants.MyTeam,
            Opponent = GameConstants.Opponent,
            Player1 = GameConstants.GameMode == 2 ? GameConstants.Player1_team : 0,
            Player2 = GameConstants.GameMode == 2 ? GameConstants.Player2_team : 0,
            Chase = GameConstants.GameMode == 2 && !firstInningsOfTwo,
            Target = GameConstants.TargetRuns,
            Pace = Pace,
            Daily = replay?.Settings.Daily ?? daily?.Number ?? 0,
        };
        ShowDailyWayOut(daily is not null);
        SetMusic();
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (GameConstants.IsGameOver && !DoneShowingScore && GameConstants.TotalRuns >= GameConstants.TargetRuns && GameConstants.GameMode == 1 && !isChaseLost)
        {
            SetScore();
        }

        var input = World.Input;
        if (input.GetKeyDown(Key.P) && btnPause.IsActiveAndEnabled)
        {
            btnPause.Click();
        }
        else if (input.GetKeyDown(Key.P) && GameConstants.IsGamePaused && btnResumeVal == 2 && btnResume.IsActiveAndEnabled)
        {
            // P toggles: a second press resumes as the panel's main button does.
            btnResume.Click();
        }

        // A pad's confirm presses the focused button when one takes it, else it is Space.
        if (input.GetKeyDown(Key.Space) || (input.GetKeyDown(Key.Confirm) && !FocusTakesEnter()))
        {
            KeyboardTap(pressesMainButton: true, input.KeyDownGameTime(Key.Space));
        }
        else if (input.GetKeyDown(Key.Enter))
        {
            KeyboardTap(pressesMainButton: false, input.KeyDownGameTime(Key.Enter));
        }
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string EmblemOf(int team) => MatchArt.TeamPrefix + team.ToString("00", CultureInfo.InvariantCulture);

    private static string ChaseStatus() =>
        GameConstants.TeamNames[GameConstants.MyTeam] + " NEEDS " + Number(GameConstants.TargetRuns + 1) + " RUNS TO WIN THE MATCH...!!!";

    private static void SetSprite(GameObject target, string sprite)
    {
        var renderer = target.GetComponent<SpriteRenderer>();
        if (renderer is not null)
        {
            renderer.Sprite = sprite;
        }
    }

    private static void EnableRenderers(GameObject target)
    {
        foreach (var component in target.Components)
        {
            if (component is Renderer renderer)
            {
                renderer.Enabled = true;
            }
        }
    }

    // The over's first second counts from when the step or the press that starts it fell due.
    private void StartDeliveries()
    {
        deliveryLoop?.Stop();
        deliveryLoop = World.Routines.Start(this, SendBalls(1), Math.Min(World.Time.DueTime, PressTime));
    }

    private void StopDeliveries()
    {
        deliveryLoop?.Stop();
        deliveryLoop = null;
        NextDeliveryAt = -1d;
    }

    // Space or Enter taps the ball nearest the batsman through the same hit test as the pointer, so whatever covers
    // the ball takes the tap instead. While the status panel is up, Space presses its main button; Enter is left to
    // the buttons' own keyboard focus.
    private void KeyboardTap(bool pressesMainButton, double pressedAt)
    {
        if (panelOver.ActiveInHierarchy)
        {
            if (!pressesMainButton)
            {
                return;
            }

            // The over goes on from the key's own press, as it would from the button's.
            keyPressTime = pressedAt;
            var chase = btnStartChase.GetComponent<Button>();
            if (chase is not null && chase.IsActiveAndEnabled)
            {
                chase.Click();
            }
            else if (btnResume.IsActiveAndEnabled)
            {
                btnResume.Click();
            }

            keyPressTime = double.NaN;
            return;
        }

        if (!pressesMainButton && FocusTakesEnter())
        {
            return;
        }

        // The balls stand where they were at the key's press, and the one nearest the batsman then takes it.
        World.PoseAt(pressedAt);
        var hit = KeyTapTarget(pressedAt);
        if (hit is not null)
        {
            keyboardTapping = true;
            var ball = hit.GetComponent<Ball>();
            var touch = hit.GetComponent<TouchTarget>()!;
            if (ball is not null)
            {
                ball.PlayTweenAt(pressedAt);
            }
            else
            {
                hit.SendMessage(touch.Operation);
            }

            keyboardTapping = false;
        }

        World.PoseAt(World.Time.Time);
    }

    // What a key's tap at gameTime reaches, the balls posed then: whatever takes a tap where the ball nearest the
    // batsman stands (that ball, or what covers it), or null.
    private GameObject? KeyTapTarget(double gameTime)
    {
        Ball? nearest = null;
        for (var i = 0; i < liveBalls.Count; i++)
        {
            var ball = liveBalls[i];
            if (!ball.IsTapped && ball.GameObject.ActiveInHierarchy && !ball.IsLostBy(gameTime) &&
                (nearest is null || ball.Transform.Position.Y < nearest.Transform.Position.Y))
            {
                nearest = ball;
            }
        }

        if (nearest is null)
        {
            return null;
        }

        var p = nearest.Transform.Position;
        var hit = World.HitTest(new Vector2(p.X, p.Y));
        var touch = hit?.GameObject.GetComponent<TouchTarget>();
        return touch is not null && touch.IsActiveAndEnabled && touch.Operation.Length > 0 ? hit!.GameObject : null;
    }

    // Enter presses a focused button that a tap could reach; only otherwise does it tap a ball.
    private bool FocusTakesEnter()
    {
        var focused = focusRing?.Focused;
        var collider = focused?.GameObject.GetComponent<BoxCollider>();
        if (focused is null || collider is null || !focused.IsActiveAndEnabled || !collider.IsActiveAndEnabled)
        {
            return false;
        }

        var (min, max) = collider.WorldBounds();
        return World.HitTest((min + max) * 0.5f) == collider;
    }

    private void FindSceneObjects(World world)
    {
        focusRing = world.Find(FocusRing.ObjectName)?.GetComponent<FocusRing>();
        floodLight1 = Require(world, MatchNames.FloodLight1);
        floodLight2 = Require(world, MatchNames.FloodLight2);
        sky = Require(world, MatchNames.Sky);
        txtTargetRuns = Require(world, MatchNames.TxtTargetRuns);
        txtVS = Require(world, MatchNames.TxtVS);
        ovrBalls = Require(world, MatchNames.OvrBalls);
        panelOver = Require(world, MatchNames.PanelOver);
        blurBG = Require(world, MatchNames.BlurBG);
        ballSC = Require(world, MatchNames.BallSC);
        txtBallSC = Require(world, MatchNames.TxtBallSC);
        pitchLines = Require(world, MatchNames.PitchLines);
        btnPause = Require(world, MatchNames.BtnPause).GetComponent<Button>()!;
        btnResume = Require(world, MatchNames.BtnResumePath).GetComponent<Button>()!;
        btnStartChase = Require(world, MatchNames.BtnStartChase);
        audioManager = Require(world, MatchNames.AudioManager);
        btnMute = Require(world, MatchNames.BtnMute);
        bgMusic = Require(world, MatchNames.BGMusic);
        panelGO = Require(world, MatchNames.PanelGO);
        panelWinBtns = Require(world, MatchNames.PanelWinBtns);
        panelGOBtns = Require(world, MatchNames.PanelGOBtns);
        for (var i = 0; i < ballLabels.Length; i++)
        {
            ballLabels[i] = Require(world, MatchNames.TxtBallPrefix + Number(i + 1));
        }
    }

    // When the press that moves the innings on happened: a replay's recorded time, else the press being delivered.
    private double PressTime => replayPressing ? replayPressTime : double.IsNaN(keyPressTime) ? World.Input.PressGameTime : keyPressTime;

    private void RecordMain() => presses.Add(new ReplayPress(ReplayPressKind.Main, PressTime - inningsOrigin));

    private static GameObject Require(World world, string nameOrPath) =>
        world.Find(nameOrPath) ?? throw new InvalidOperationException($"the match scene has no '{nameOrPath}'");
}
