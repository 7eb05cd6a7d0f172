using System.Collections;
using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Game.State;

namespace CreaseRush.Game.Match;

/// <summary>
/// One delivery: thrown in to <see cref="GameConstants.ballPos"/>, then falling toward the batsman while its offer steps
/// down 6, 4, 3, 2, 1, 0. A tap scores the offer (or is out while a "W" shows); reaching the catching zone untapped is out.
/// </summary>
public sealed class Ball : Component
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

    private const string NotOut = "NotOut";
    private const string Wicket = "W";
    private static readonly WaitForSeconds ShortFirst = new(ShortFirstDelay);
    private static readonly WaitForSeconds LongFirst = new(LongFirstDelay);
    private static readonly WaitForSeconds Step = new(StepDelay);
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

    /// <summary>Completion of the throw-in: the fall begins.</summary>
    public void setTrue() => IsBallMoved = true;

    /// <summary>One step of the offer after <paramref name="Delay"/> game seconds, then every 0.3 s down to 0.</summary>
    public IEnumerator ChangeRuns(float Delay)
    {
        var wait = Delay == ShortFirstDelay ? ShortFirst : Delay == LongFirstDelay ? LongFirst : Delay == StepDelay ? Step : new WaitForSeconds(Delay);
        while (true)
        {
            yield return wait;
            if (IsTapped)
            {
                yield break;
            }

            CurrRuns++;
            RunsScored = GameConstants.RunsArray[CurrRuns];
            Runs.Text = RunsText(RunsScored);
            Runs.Commit();
            WicketText = NotOut;
            if (WicketRing is not null)
            {
                WicketRing.Enabled = false;
            }

            if (CurrRuns > 4)
            {
                yield break;
            }

            wait = Step;
        }
    }

    /// <summary>The tap: scores the offer, or a wicket while "W" shows. A second tap changes nothing.</summary>
    public void PlayTween()
    {
        if (IsTapped)
        {
            return;
        }

        IsTapped = true;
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

        hint?.ShowTap(WicketText == Wicket, CurrRuns, (float)(World.Time.Time - bornAt), CurrBall is 1 or 6 ? ShortFirstDelay : LongFirstDelay);

        // The batsman plays the stroke of the outcome; the ball meets his bat, then flies where the stroke sends it.
        stroke = Batsman.StrokeFor(RunsScored, WicketText == Wicket);
        if (batsman is not null)
        {
            batsman.PlayStroke(stroke);
            World.Tweens.MoveTo(GameObject, batsman.ContactPoint, BallTemplate.ApproachSeconds, nameof(Strike), ease: Ease.InQuad);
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
        bornAt = world.Time.Time;
        game = UICamera.GetComponent<Game>();
        game?.Register(this);

        CurrBall = world.Random.Int(1, 6);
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

        StartRoutine(ChangeRuns(CurrBall is 1 or 6 ? ShortFirstDelay : LongFirstDelay));
        var x = world.Random.Float(-2f, 2f);
        GameConstants.ballPos = new Vector3(x, ThrowInHeight, -2f);
        myTransform = Transform;
        GameObject.PlayTween(MatchNames.TweenThrowIn);
        world.Tweens.MoveTo(GameObject, GameConstants.ballPos, ThrowInSeconds, nameof(setTrue));
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (IsTapped || GameConstants.IsGamePaused || GameConstants.IsGameOver || !IsBallMoved)
        {
            return;
        }

        switch (CurrBall)
        {
            case 3:
            case 5:
                xPos = 0f;
                yPos = -0.12f;
                break;
            case 2:
            case 4:
                tempVal += 0.02f;
                yPos = -0.1f;
                xPos = (CurrBall == 2 ? 1f : -1f) * 0.2f * MathF.Sin(10f * tempVal);
                break;
            default:
                xPos = 0f;
                yPos = -0.1f;
                break;
        }

        var dt = World.Time.DeltaTime;
        myTransform.Translate(new Vector3(xPos * dt * 20f, yPos * dt * 40f, 0f));
        ShowDepth();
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
