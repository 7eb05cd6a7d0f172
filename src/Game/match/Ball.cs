using System.Collections;
using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Game.State;

namespace CreaseRush.Game.Match;

/// <summary>
/// One delivery: thrown in to <see cref="GameConstants.ballPos"/>, then falling toward the batsman while its offer steps
/// down 6, 4, 3, 2, 1, 0. A tap scores the offer (or is out while a "W" shows); reaching the catching zone untapped is out.
/// Its place, its offer and its loss are functions of its game-time age, so a tap is judged by the age at the press,
/// whatever the frame rate; each frame draws that function at the frame's time.
/// </summary>
public sealed class Ball : Component, IPosedInTime
{
    /// <summary>Seconds of the throw-in.</summary>
    public const float ThrowInSeconds = 0.2f;

    /// <summary>First step-down of kinds 1 and 6.</summary>
    public const float ShortFirstDelay = 0.65f;

    /// <summary>First step-down of kinds 2 to 5.</summary>
    public const float LongFirstDelay = 0.7f;

    /// <summary>Every later step-down.</summary>
    public const float StepDelay = 0.3f;

    /// <summary>Seconds a played ball stays before it is removed.</summary>
    public const float RemoveAfterSeconds = 2f;

    /// <summary>Height the throw-in reaches.</summary>
    public const float ThrowInHeight = 3.2f;

    /// <summary>Scale the ball grows from during its throw-in.</summary>
    public const float ThrowInStartScale = 0.25f;

    /// <summary>Game seconds of one swing step: the swing's phase advances 0.02 (0.2 radians) per 1/60 s.</summary>
    public const float SwingStepSeconds = 1f / 60f;

    private const string NotOut = "NotOut";
    private const string Wicket = "W";
    private static readonly WaitForSeconds RemoveDelay = new(RemoveAfterSeconds);
    private static readonly string[] Digits = ["0", "1", "2", "3", "4", "5", "6"];

    /// <summary>The ball's own transform.</summary>
    public Transform myTransform = null!;

    /// <summary>Label showing the offer; set in the template.</summary>
    public TextLabel Runs = null!;

    /// <summary>Played or lost: no longer moves or changes.</summary>
    public bool IsTapped;

    /// <summary>Position reached in <see cref="GameConstants.RunsArray"/>.</summary>
    public int CurrRuns;

    /// <summary>Runs a tap scores now.</summary>
    public int RunsScored = 6;

    /// <summary>Sideways step of the current frame.</summary>
    public float xPos;

    /// <summary>Downward step of the current frame.</summary>
    public float yPos;

    /// <summary>Phase of the swing.</summary>
    public float tempVal = 1f;

    /// <summary>Kind of delivery, 1 to 6.</summary>
    public int CurrBall;

    /// <summary>"W" while a wicket ball shows its "W", else "NotOut".</summary>
    public string WicketText = NotOut;

    /// <summary>Outcome pop-up.</summary>
    public GameObject Panel_Runs = null!;

    /// <summary>Label of the outcome pop-up.</summary>
    public TextLabel Txt_Panel_Runs = null!;

    /// <summary>The throw-in has finished and the fall has begun.</summary>
    public bool IsBallMoved;

    /// <summary>The match controller's object.</summary>
    public GameObject UICamera = null!;

    /// <summary>The crowd's boo.</summary>
    public AudioSource BooSound = null!;

    /// <summary>The stumps sprite.</summary>
    public SpriteRenderer Stumps = null!;

    /// <summary>Ring drawn while the ball offers "W" (set in the template), so a wicket ball is told by shape as well as by letter.</summary>
    public SpriteRenderer? WicketRing;

    /// <summary>Drawn part of the ball (set in the template); it grows as the ball nears the batsman.</summary>
    public Transform? Visual;

    /// <summary>The ball's own sprite (set in the template); a played ball's is dimmed.</summary>
    public SpriteRenderer? Body;

    /// <summary>Shadow under the ball (set in the template); it tightens as the ball nears the ground.</summary>
    public SpriteRenderer? Shadow;

    /// <summary>White flash over the ball (set in the template), played in the frame of the tap.</summary>
    public GameObject? Flash;

    private Game? game;
    private GameObject? sixBurst;
    private Batsman? batsman;
    private TimingHint? hint;
    private Stroke stroke;
    private double bornAt;
    private float firstDelay = LongFirstDelay;
    private float stepDelay = StepDelay;
    private float pace = 1f;
    private Vector3 throwFrom;
    private Vector3 throwTo;
    private double lostAt = double.PositiveInfinity;
    private double playedAt = double.NaN;
    private float shadowAlphaAtPlay;

    /// <summary>Completion of the throw-in: the fall begins.</summary>
    public void setTrue() => IsBallMoved = true;

    /// <summary>Game time at which the ball was bowled: its age counts from here.</summary>
    public double BornAt => bornAt;

    /// <summary>The point the ball was thrown in to, drawn when it was bowled.</summary>
    internal Vector3 ThrowTo => throwTo;

    /// <summary>Game time at which the ball, untapped, reaches the catching zone and is lost.</summary>
    public double LostAt => lostAt;

    /// <summary>True once a tap has played the ball (not when it was lost or frozen): it shows as a played ball from then on.</summary>
    public bool IsPlayed => !double.IsNaN(playedAt);

    /// <summary>
    /// Position in <see cref="GameConstants.RunsArray"/> at <paramref name="age"/> game seconds after creation, for a
    /// first step-down after <paramref name="firstDelay"/> and later ones every <paramref name="stepDelay"/>. Ages are
    /// taken to the microsecond, so two runs of an innings whose clocks differ only by rounding judge a press on a step
    /// the same way.
    /// </summary>
    public static int OfferStepAt(double age, float firstDelay, float stepDelay = StepDelay)
    {
        var micros = Micros(age);
        var first = Micros(firstDelay);
        if (micros < first)
        {
            return 0;
        }

        var steps = 1 + ((micros - first) / Micros(stepDelay));
        return (int)Math.Min(steps, GameConstants.RunsArray.Length - 1);
    }

    /// <summary>True when the ball, untapped, has reached the catching zone by <paramref name="gameTime"/>.</summary>
    public bool IsLostBy(double gameTime) => Micros(gameTime - bornAt) >= Micros(lostAt - bornAt);

    /// <summary>
    /// The offer's steps, drawn at each frame's time: the first step-down <paramref name="Delay"/> game seconds after
    /// creation, then one every 0.3 s down to 0.
    /// </summary>
    public IEnumerator ChangeRuns(float Delay)
    {
        firstDelay = Delay;
        while (!IsTapped && CurrRuns < GameConstants.RunsArray.Length - 1)
        {
            ShowOfferAt(World.Time.Time);
            yield return null;
        }
    }

    /// <summary>The tap, judged at the press's game time: scores the offer, or a wicket while "W" shows. A second tap changes nothing.</summary>
    public void PlayTween() => PlayTweenAt(World.Input.PressGameTime);

    /// <summary>
    /// The tap of a press made at <paramref name="gameTime"/> (within this frame): the offer, "W" or loss as they stood
    /// then. A press after the ball reached the catching zone finds it lost.
    /// </summary>
    public void PlayTweenAt(double gameTime)
    {
        if (IsTapped || IsLostBy(gameTime) || game is { } g && !g.TakesTapAt(gameTime))
        {
            return;
        }

        // A ball that reached the zone before this press is lost first, so outcomes come in the order they happened.
        game?.LoseBallsBy(gameTime);
        if (IsTapped)
        {
            return;
        }

        // The press may come from before this frame's offer step (a host can show a press a frame late): the offer
        // is the one of its own moment.
        SetOfferStep(OfferStepAt(gameTime - bornAt, firstDelay, stepDelay));
        IsTapped = true;
        game?.RecordTap(this, gameTime);
        ShowAsPlayed();
        var tweens = MatchNames.TapTweens;
        for (var i = 0; i < tweens.Length; i++)
        {
            GameObject.PlayTween(tweens[i]);
        }

        if (!GameConstants.ReducedMotion)
        {
            Flash?.PlayTween(BallTemplate.FlashEvent);
        }

        if (RunsScored == 6 && WicketText != Wicket && sixBurst is not null)
        {
            var at = myTransform.Position;
            sixBurst.Transform.Position = new Vector3(at.X, at.Y, sixBurst.Transform.Position.Z);
            sixBurst.PlayTween(MatchNames.Burst);
        }

        // A played ball takes no more taps, so it never swallows one meant for a live ball it passes on its way.
        var collider = GameObject.GetComponent<BoxCollider>();
        if (collider is not null)
        {
            collider.Enabled = false;
        }

        hint?.ShowTap(WicketText == Wicket, CurrRuns, (float)(gameTime - bornAt), firstDelay, stepDelay);

        // The batsman plays the stroke of the outcome; the ball streaks to his bat at a steady speed (from far away
        // in a few frames, never in one jump), then flies where the stroke sends it.
        stroke = Batsman.StrokeFor(RunsScored, WicketText == Wicket);
        if (batsman is not null)
        {
            var contact = batsman.ContactPoint;
            var from = myTransform.Position;
            var approach = BallTemplate.ApproachSecondsFor(Vector2.Distance(new Vector2(from.X, from.Y), new Vector2(contact.X, contact.Y)));
            batsman.PlayStroke(stroke, approach);
            World.Tweens.MoveTo(GameObject, new Vector3(contact.X, contact.Y, BallTemplate.PlayedZ), approach, nameof(Strike));
        }

        if (WicketText == Wicket)
        {
            LostWicket(false);
        }
        else
        {
            GameConstants.TotalRuns += RunsScored;
            UICamera.SendMessage("SetRuns", RunsScored);
            ShowRunsPanel(RunsWord(RunsScored));
        }

        CurrRuns = 0;
        tempVal = 1f;
        StartRoutine(DestroyGO());
    }

    /// <summary>The ball meets the bat (completion of its approach): it flies off as the stroke sends it.</summary>
    public void Strike() => GameObject.PlayTween(BallTemplate.FlightOf(stroke));

    /// <summary>A wicket falls; <paramref name="val"/> true removes the ball at once.</summary>
    public void LostWicket(bool val)
    {
        if (GameConstants.IsSoundEnabled)
        {
            BooSound.Play();
        }

        IsTapped = true;
        Stumps.Sprite = MatchArt.StumpsBroken;
        CurrRuns = 0;
        tempVal = 1f;
        UICamera.SendMessage("SetRuns", -1);
        World.Platform.Device.Vibrate();
        ShowRunsPanel("Out");
        if (val)
        {
            // Beaten: the ball reached him untapped.
            batsman?.PlayStroke(Stroke.Out);
            hint?.ShowMissed();

            // Gone from view and from taps now; the object itself goes next frame, outside the trigger pass.
            GameObject.SetActive(false);
            StartRoutine(DestroyNextFrame());
        }
    }

    /// <summary>Announces the outcome on the pop-up.</summary>
    public void ShowRunsPanel(string runsText)
    {
        Txt_Panel_Runs.Text = runsText;
        Txt_Panel_Runs.Commit();
        Panel_Runs.PlayTween(MatchNames.Show);
        Panel_Runs.PlayTween(MatchNames.Hide);
    }

    /// <summary>Removes the ball 2 game seconds later.</summary>
    public IEnumerator DestroyGO()
    {
        yield return RemoveDelay;
        World.Destroy(GameObject);
    }

    /// <summary>Stops the ball where it is, untouchable, when the innings ends with it still on the field.</summary>
    internal void Freeze()
    {
        IsTapped = true;
        World.Tweens.Kill(GameObject);
    }

    internal static string RunsWord(int runs) => runs switch
    {
        0 => "Zero",
        1 => "One",
        2 => "Two",
        3 => "Three",
        4 => "Four",
        _ => "Six",
    };

    internal static string RunsText(int runs) => runs >= 0 && runs < Digits.Length ? Digits[runs] : runs.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <inheritdoc/>
    protected override void Awake()
    {
        var world = World;
        UICamera = world.Find(MatchNames.UICamera)!;
        BooSound = world.Find(MatchNames.BooSound)!.GetComponent<AudioSource>()!;
        Stumps = world.Find(MatchNames.Stumps)!.GetComponent<SpriteRenderer>()!;
        Panel_Runs = world.Find(MatchNames.PanelRuns)!;
        Txt_Panel_Runs = world.Find(MatchNames.TxtPanelRuns)!.GetComponent<TextLabel>()!;
        sixBurst = world.Find(MatchNames.SixBurst);
        batsman = world.Find(Batsman.Figure)?.GetComponent<Batsman>();
        hint = world.Find(InGameScene.HintPath)?.GetComponent<TimingHint>();
        // Bowled when the delivery loop's wait fell due, which may be a little before this frame's time.
        bornAt = world.Time.DueTime;
        game = UICamera.GetComponent<Game>();
        game?.Register(this);

        var rules = game?.InningsRandom ?? world.Random;
        CurrBall = rules.Int(1, 6);
        var isWicketBall = CurrBall is 3 or 5;
        if (isWicketBall)
        {
            Runs.Text = Wicket;
            Runs.Commit();
            WicketText = Wicket;
        }

        if (WicketRing is not null)
        {
            WicketRing.Enabled = isWicketBall;
        }

        // A faster innings (a daily chase later in the week) falls faster and steps its offer down sooner alike.
        pace = game?.Pace ?? 1f;
        stepDelay = StepDelay / pace;
        firstDelay = (CurrBall is 1 or 6 ? ShortFirstDelay : LongFirstDelay) / pace;
        StartRoutine(ChangeRuns(firstDelay));
        var x = rules.Float(-2f, 2f);
        GameConstants.ballPos = new Vector3(x, ThrowInHeight, BallTemplate.LiveZ);
        myTransform = Transform;
        throwFrom = myTransform.LocalPosition;

        // The shared point is the newest ball's; each ball keeps its own.
        throwTo = GameConstants.ballPos;
        yPos = CurrBall is 3 or 5 ? -0.12f : -0.1f;
        GameObject.PlayTween(MatchNames.TweenThrowIn);
        lostAt = bornAt + ThrowInSeconds + (FallSecondsToZone(world) / pace);
        PoseAt(world.Time.Time);
    }

    /// <summary>
    /// Puts the ball where it is at <paramref name="gameTime"/>: on its throw-in to <see cref="GameConstants.ballPos"/>
    /// for the first 0.2 s, then falling at 4 units a game second (4.8 for kinds 3 and 5), kinds 2 and 4 swinging.
    /// </summary>
    public void PoseAt(double gameTime)
    {
        if (IsTapped || GameConstants.IsGameOver)
        {
            return;
        }

        var age = Math.Max(0d, gameTime - bornAt);
        var target = throwTo;
        Vector3 at;
        if (age < ThrowInSeconds)
        {
            // The throw-in's growth is posed here too, so a press during it meets the box as it was then.
            var share = (float)(age / ThrowInSeconds);
            at = Vector3.Lerp(throwFrom, target, share);
            var grown = ThrowInStartScale + ((1f - ThrowInStartScale) * TweenRunner.Evaluate(Ease.OutQuad, share));
            myTransform.LocalScale = new Vector3(grown, grown, 1f);
        }
        else
        {
            IsBallMoved = true;
            var falling = (age - ThrowInSeconds) * pace;
            at = new Vector3(target.X + SwingOffset(falling), target.Y + (float)(yPos * 40d * falling), target.Z);
        }

        myTransform.LocalPosition = at;
        ShowDepth();
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (IsPlayed)
        {
            ShowPlayedLook(World.Time.Time);
            return;
        }

        if (IsTapped || GameConstants.IsGamePaused || GameConstants.IsGameOver)
        {
            return;
        }

        var now = World.Time.Time;
        PoseAt(now);
        if (IsLostBy(now))
        {
            game?.LoseBallsBy(now);
            if (!IsTapped)
            {
                LostWicket(true);
            }
        }
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(BoxCollider other)
    {
        if (other.GameObject.Name == MatchNames.CatchingZone && !IsTapped)
        {
            LostWicket(true);
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => game?.Unregister(this);

    private static long Micros(double seconds) => double.IsPositiveInfinity(seconds) ? long.MaxValue : (long)Math.Round(seconds * 1e6);

    // Sets the offer fields and the label to what they are at gameTime; the offer only ever steps down.
    private void ShowOfferAt(double gameTime)
    {
        var step = OfferStepAt(gameTime - bornAt, firstDelay, stepDelay);
        if (step > CurrRuns)
        {
            SetOfferStep(step);
        }
    }

    private void SetOfferStep(int step)
    {
        if (step == CurrRuns)
        {
            return;
        }

        CurrRuns = step;
        RunsScored = GameConstants.RunsArray[CurrRuns];
        var wicket = step == 0 && CurrBall is 3 or 5;
        WicketText = wicket ? Wicket : NotOut;
        Runs.Text = wicket ? Wicket : RunsText(RunsScored);
        Runs.Commit();
        if (WicketRing is not null)
        {
            WicketRing.Enabled = wicket;
        }
    }

    // The swing of kinds 2 and 4 as the 60-steps-a-second path it was made for: step k moves s x 0.2 x sin(10 x (1 +
    // 0.02k)) x 20/60 sideways, and between steps the ball goes straight, so every frame rate draws the same path.
    private float SwingOffset(double falling)
    {
        if (CurrBall is not (2 or 4))
        {
            xPos = 0f;
            return 0f;
        }

        var side = CurrBall == 2 ? 1d : -1d;
        var steps = falling / SwingStepSeconds;
        var whole = Math.Floor(steps);
        var n = (int)whole;
        const double phase = 10d;
        const double step = 0.2d;
        const double perStep = 0.2d * 20d / 60d;
        var sum = n <= 0 ? 0d : Math.Sin(phase + ((n + 1) * step / 2d)) * Math.Sin(n * step / 2d) / Math.Sin(step / 2d);
        var next = Math.Sin(phase + ((n + 1) * step));
        tempVal = 1f + (0.02f * (float)steps);
        xPos = (float)(side * 0.2d * next);
        return (float)(side * perStep * (sum + ((steps - whole) * next)));
    }

    // Game seconds from the end of the throw-in until the ball's box meets the catching zone's.
    private float FallSecondsToZone(World world)
    {
        var zone = world.Find(MatchNames.CatchingZone)?.GetComponent<BoxCollider>();
        var box = GameObject.GetComponent<BoxCollider>();
        if (zone is null || box is null)
        {
            return float.PositiveInfinity;
        }

        // The throw-in has grown the ball to its full size by then.
        var half = MathF.Abs(box.Size.Y) * 0.5f;
        var bottom = throwTo.Y + box.Offset.Y - half;
        return Math.Max(0f, (bottom - zone.WorldBounds().Max.Y) / (-yPos * 40f));
    }

    // A played ball, from the frame of its tap: behind every ball still in play, with no number or ring, dimmed.
    private void ShowAsPlayed()
    {
        playedAt = World.Time.Time;
        var at = myTransform.Position;
        myTransform.Position = new Vector3(at.X, at.Y, BallTemplate.PlayedZ);
        Runs.Enabled = false;
        if (WicketRing is not null)
        {
            WicketRing.Enabled = false;
        }

        shadowAlphaAtPlay = Shadow?.Color.A ?? 0f;
        ShowPlayedLook(playedAt);
    }

    // It fades as it flies off, its shadow with it.
    private void ShowPlayedLook(double now)
    {
        var share = Math.Clamp((float)((now - playedAt) / BallTemplate.HitSeconds), 0f, 1f);
        var tint = BallTemplate.PlayedTint;
        if (Body is not null)
        {
            Body.Color = tint.WithAlpha(tint.A + ((BallTemplate.PlayedEndAlpha - tint.A) * share));
        }

        if (Shadow is not null)
        {
            Shadow.Color = Shadow.Color.WithAlpha(shadowAlphaAtPlay * (1f - share));
        }
    }

    private IEnumerator DestroyNextFrame()
    {
        yield return null;
        World.Destroy(GameObject);
    }

    // The 2.5D look: nearer the batsman the ball is drawn larger and its shadow tighter and darker.
    private void ShowDepth()
    {
        var near = Math.Clamp((ThrowInHeight - myTransform.LocalPosition.Y) / 7.6f, 0f, 1f);
        if (Visual is not null)
        {
            var scale = 0.9f + (0.28f * near);
            Visual.LocalScale = new Vector3(scale, scale, 1f);
        }

        if (Shadow is not null)
        {
            var shadow = Shadow.Transform;
            shadow.LocalPosition = new Vector3(0.05f, -0.5f + (0.22f * near), 0.05f);
            var width = 1.1f - (0.3f * near);
            shadow.LocalScale = new Vector3(width, width, 1f);
            Shadow.Color = Shadow.Color.WithAlpha(0.22f + (0.3f * near));
        }
    }
}
