using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Engine.Hosting;
using CreaseRush.Engine.Platform;
using CreaseRush.Engine.Storage;
using CreaseRush.Engine.Web;
using CreaseRush.Game.Match;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using Xunit;
using Controller = CreaseRush.Game.Match.Game;

namespace CreaseRush.Game.Tests.Match;

/// <summary>
/// A fresh headless world with the game installed, a probe on the persistent object and, while the real one is
/// missing, a loading scene that opens <see cref="GameConstants.SceneToLoad"/> on its next frame. Balls are followed
/// from the frame they are created, so a test can time a tap into any offer window.
/// </summary>
public abstract class MatchTest : IDisposable
{
    private const int FrameGuard = 60 * 60;
    private readonly Queue<Ball> arrivals = new();
    private readonly HashSet<Ball> seen = [];

    protected MatchTest()
        : this(null, null)
    {
    }

    /// <summary>A world whose data client talks to <paramref name="dataServer"/> through <paramref name="web"/>.</summary>
    protected MatchTest(string? dataServer, IWebClient? web)
    {
        GameSettings.Current = new GameSettings { DataServer = dataServer ?? "" };
        Boot(Store, web);
    }

    protected MemoryPreferenceStore Store { get; } = new();

    protected HeadlessHost Host { get; private set; } = null!;

    protected World World => Host.World;

    protected PersistentProbe Persistent { get; private set; } = null!;

    /// <summary>A fresh process's state: the game installed anew in a new headless world on <paramref name="preferences"/>.</summary>
    protected void Boot(IPreferenceStore preferences, IWebClient? web = null)
    {
        GameConstants.RestoreDefaults();
        Host = new HeadlessHost(seed: 1, preferences: preferences, web: web);
        GameBoot.Install(Host.World);
        if (!Host.World.HasScene(SceneNames.LoadingScreen))
        {
            Host.World.RegisterScene(SceneNames.LoadingScreen, ImmediateLoadingScene.Build);
        }

        Persistent = Host.World.Find(SceneNames.PersistantObject)!.AddComponent<PersistentProbe>();
        ForgetBalls();
    }

    protected RecordingGameServices GameServices => Host.Platform.GameServices;

    protected Controller Game => World.Find(MatchNames.UICamera)?.GetComponent<Controller>() ?? throw new InvalidOperationException("not in the match scene");

    protected string Status => Host.Label(MatchNames.TxtStatus);

    protected bool PanelShown => World.Find(MatchNames.PanelOver)!.ActiveSelf;

    public void Dispose()
    {
        GameSettings.Current = new GameSettings();
        GameConstants.RestoreDefaults();
        GameConstants.Bind(new MemoryPreferenceStore(), new RecordingReachability());
        DailyChase.Clock = TimeProvider.System;
        GC.SuppressFinalize(this);
    }

    /// <summary>Starts the match scene directly, as the command line does.</summary>
    protected void StartMatch(int seed = 1)
    {
        World.Random.Reseed(seed);
        GameBoot.Start(World, SceneNames.InGameScreen);
        ForgetBalls();
    }

    /// <summary>A chase of <paramref name="overs"/> overs against a fixed target (a length the controller draws no target for).</summary>
    protected void StartChase(int overs, int target, int myTeam = 1, int opponent = 2, int seed = 1)
    {
        GameConstants.TotalOvers = overs;
        GameConstants.TargetRuns = target;
        GameConstants.MyTeam = myTeam;
        GameConstants.Opponent = opponent;
        StartMatch(seed);
    }

    /// <summary>The first innings of a two-player match.</summary>
    protected void StartTwoPlayer(int overs, int player1 = 1, int player2 = 2, int seed = 1)
    {
        GameConstants.GameMode = 2;
        GameConstants.CurrGameMode = 2;
        GameConstants.Player1_team = player1;
        GameConstants.Player2_team = player2;
        GameConstants.TotalOvers = overs;
        StartMatch(seed);
    }

    /// <summary>Steps until the scene <paramref name="name"/> has been loaded anew (through the loading scene when asked).</summary>
    protected void WaitForScene(string name)
    {
        StepUntil(() => World.CurrentSceneName != name, "the scene to be left");
        StepUntil(() => World.CurrentSceneName == name, "scene " + name);
        ForgetBalls();
    }

    /// <summary>Presses the status panel's main button (start, resume, next over, start the chase).</summary>
    protected void PressMain()
    {
        var chase = World.Find(MatchNames.BtnStartChasePath);
        Tap(chase is not null && chase.ActiveInHierarchy ? MatchNames.BtnStartChasePath : MatchNames.BtnResumePath);
    }

    /// <summary>Presses start and runs the countdown until balls are being bowled.</summary>
    protected void BeginPlay()
    {
        PressMain();
        StepUntil(() => GameConstants.IsGameStarted, "the countdown to end");
    }

    protected void Tap(string path)
    {
        Host.Tap(path);
        Scan();
    }

    protected void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Step();
            Scan();
        }
    }

    protected void Advance(float gameSeconds)
    {
        var target = World.Time.Time + gameSeconds - 1e-6;
        while (World.Time.Time < target)
        {
            Step();
        }
    }

    protected void StepUntil(Func<bool> condition, string what)
    {
        for (var i = 0; i < FrameGuard; i++)
        {
            if (condition())
            {
                return;
            }

            Step();
        }

        var game = World.Find(MatchNames.UICamera)?.GetComponent<Controller>();
        var state = game is null
            ? World.CurrentSceneName
            : $"{GameConstants.TotalRuns}/{game.NmbrOfWickets} in {game.OverCounter}.{game.BallCounter}, over {GameConstants.IsGameOver}, status '{Host.Label(MatchNames.TxtStatus)}'";
        throw new Xunit.Sdk.XunitException($"timed out waiting for {what} ({state})");
    }

    protected void PressKey(Key key)
    {
        World.Input.QueueKey(key, true);
        Step();
        World.Input.QueueKey(key, false);
        Step();
    }

    /// <summary>The next ball still in play that the delivery loop creates (or has created since the last one was taken).</summary>
    protected Ball NextBall()
    {
        while (true)
        {
            StepUntil(() => arrivals.Count > 0, "the next ball");
            var ball = arrivals.Dequeue();
            if (!ball.IsTapped)
            {
                return ball;
            }
        }
    }

    /// <summary>Takes a ball that has already been created, if any.</summary>
    protected bool TryTakeBall(out Ball ball) => arrivals.TryDequeue(out ball!);

    protected void ForgetBalls()
    {
        arrivals.Clear();
        seen.Clear();
        Scan();
    }

    /// <summary>Taps the ball where it is drawn, through the same hit test as a pointer: a press made just after this frame.</summary>
    protected void TapBall(Ball ball)
    {
        var p = ball.Transform.Position;
        Host.PressAt(new Vector2(p.X, p.Y), 0f);
        Step();
    }

    /// <summary>Taps the ball once its offer has stepped down <paramref name="stepDowns"/> times (0: at once).</summary>
    protected void TapAfter(Ball ball, int stepDowns)
    {
        if (ball.CurrRuns > stepDowns)
        {
            throw new Xunit.Sdk.XunitException($"the kind-{ball.CurrBall} ball is already past step-down {stepDowns}");
        }

        StepUntil(() => ball.CurrRuns >= stepDowns || ball.IsTapped, $"step-down {stepDowns}");
        if (ball.IsTapped)
        {
            throw new Xunit.Sdk.XunitException($"the kind-{ball.CurrBall} ball was lost before step-down {stepDowns}");
        }

        TapBall(ball);
    }

    /// <summary>Lets the ball fall untapped until it is lost.</summary>
    protected void LetFall(Ball ball) => StepUntil(() => ball.IsDestroyed, "the ball to be lost");

    protected static bool IsWicketKind(Ball ball) => ball.CurrBall is 3 or 5;

    /// <summary>
    /// Plays one ball for an outcome: '6', '4', '3', '2', '1', '0' runs, 'W' a wicket (a "W" still showing is tapped,
    /// otherwise the ball is left to the catching zone), 'H' the most the ball can still give.
    /// </summary>
    protected void Play(Ball ball, char outcome)
    {
        switch (outcome)
        {
            case 'W' when ball.WicketText == "W":
                TapBall(ball);
                break;
            case 'W':
                LetFall(ball);
                break;
            case 'H':
                TapAfter(ball, Math.Max(ball.CurrRuns, ball.WicketText == "W" ? 1 : 0));
                break;
            case '6':
                Assert.False(IsWicketKind(ball), "a six needs a ball that opens with 6");
                TapBall(ball);
                break;
            default:
                TapAfter(ball, Array.IndexOf(GameConstants.RunsArray, outcome - '0'));
                break;
        }
    }

    /// <summary>Plays the outcomes in order, going on to the next over whenever the end-of-over panel is up.</summary>
    protected void PlayBalls(string outcomes)
    {
        foreach (var outcome in outcomes)
        {
            if (Game.IsOverBreak)
            {
                PressMain();
            }

            Play(NextBall(), outcome);
        }
    }

    /// <summary>Plays every ball for <paramref name="outcome"/> until the innings is decided.</summary>
    protected void PlayUntilDecided(char outcome)
    {
        while (!GameConstants.IsGameOver && !GameConstants.IsFirstInningsOver)
        {
            PlayBalls(outcome.ToString());
        }
    }

    private void Scan()
    {
        var uiCamera = World.Find(MatchNames.UICamera);
        var game = uiCamera?.GetComponent<Controller>();
        if (game is null)
        {
            return;
        }

        foreach (var ball in game.LiveBalls)
        {
            if (seen.Add(ball))
            {
                arrivals.Enqueue(ball);
            }
        }
    }
}

/// <summary>Stands in for the ad manager and data client on the persistent object: records what reaches it.</summary>
public sealed class PersistentProbe : Component
{
    public List<string> Received { get; } = [];

    public List<double> InterstitialTimes { get; } = [];

    public void ShowInterstitialAd()
    {
        Received.Add("ShowInterstitialAd");
        InterstitialTimes.Add(World.Time.Time);
    }

    public void UpdateTS(int team) => Received.Add("UpdateTS:" + team);

    public void ShowRewardedAd() => Received.Add("ShowRewardedAd");
}

/// <summary>A loading scene for tests only: it opens the stored scene on its first frame.</summary>
internal static class ImmediateLoadingScene
{
    public static void Build(SceneContext scene) => scene.Create("Loader").AddComponent<Loader>();

    private sealed class Loader : Component
    {
        protected override void Update() => World.LoadScene(GameConstants.SceneToLoad ?? SceneNames.IntroScreen);
    }
}
