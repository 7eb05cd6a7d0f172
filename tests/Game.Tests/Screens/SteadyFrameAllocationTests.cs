using System.Numerics;
using CreaseRush.Bench.Shared;
using CreaseRush.Engine;
using CreaseRush.Game.League;
using CreaseRush.Game.Match;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using CreaseRush.Game.Tests.Online;
using Xunit;
using MatchGame = CreaseRush.Game.Match.Game;

namespace CreaseRush.Game.Tests.Screens;

/// <summary>
/// Every registered scene, against the real league service, allocates no managed memory in a steady frame: one in which
/// no web request starts or is picked up and no scene loads (in a match also no ball is bowled, played or removed and no
/// panel shows). Each case also checks that the scene was busy meanwhile, so the figure is not that of an idle screen.
/// </summary>
public sealed class SteadyFrameAllocationTests : LeagueServiceTest
{
    /// <summary>
    /// 780 frames as an upper limit: the loop ends early once a scene loads, and the splash screen
    /// gets 180 instead.
    /// </summary>
    private const int Frames = 60 * 13;

    public static TheoryData<string> Scenes => new(
        SceneNames.SplashScreen, SceneNames.LoadingScreen, SceneNames.IntroScreen, SceneNames.ModeSelectScreen,
        SceneNames.DetailsScreen, SceneNames.InGameScreen, SceneNames.TournamentScreen, SceneNames.PointsTable, SceneNames.Schedule,
        SceneNames.DailyScreen);

    [Theory]
    [MemberData(nameof(Scenes))]
    public async Task A_steady_frame_allocates_nothing(string scene)
    {
        await using var service = await StartAsync();
        var match = scene == SceneNames.InGameScreen;
        if (match)
        {
            MatchPlayer.ConfigureLongMatch(night: true);
        }

        // The daily screen reads the wall clock every second: here one that runs with the world, far from a minute's turn.
        DailyChase.Clock = new RunningClock(new DateTimeOffset(2027, 3, 7, 10, 0, 5, TimeSpan.Zero), () => World.Time.RealTime);
        Boot(service.BaseUrl, scene == SceneNames.LoadingScreen ? SceneNames.SplashScreen : scene);
        if (scene == SceneNames.LoadingScreen)
        {
            StepUntil(() => World.CurrentSceneName == SceneNames.LoadingScreen, realSeconds: 10f);
        }

        var busy = Busy(scene);
        MatchPlayer? player = null;
        MatchGame? game = null;
        if (match)
        {
            Host.Tap(MatchNames.BtnResumePath);
            player = new MatchPlayer(World);
            game = World.Find(MatchNames.UICamera)!.GetComponent<MatchGame>()!;
            for (var i = 0; i < 60 * 10; i++)
            {
                player.BeforeFrame();
                Step();
            }
        }
        else
        {
            // Long enough for the menu's carousel to have turned once: what a first turn sets up is not steady.
            Step(scene switch
            {
                SceneNames.LoadingScreen => 2,
                SceneNames.SplashScreen => 60,
                _ => 60 * 8,
            });
        }

        var loads = 0;
        World.SceneLoaded += _ => loads++;
        var scroller = scene == SceneNames.Schedule ? Component<HandleScroll>() : null;
        var steady = 0;
        var allocating = new List<string>();
        var madeBefore = Web.Made.Count;
        var frames = scene == SceneNames.SplashScreen ? 60 * 3 : Frames;
        for (var i = 0; i < frames && loads == 0; i++)
        {
            if (scroller is not null && i % 20 == 0)
            {
                World.Input.QueueScroll(new Vector2(World.ScreenWidth / 2f, World.ScreenHeight / 2f), (i / 300) % 2 == 0 ? -1f : 1f);
            }

            var eventful = false;
            var roots = World.Roots.Count;
            var balls = 0;
            if (player is not null && game is not null)
            {
                player.BeforeFrame();
                eventful = player.TappedBall || player.PanelShown;
                balls = game.BallCounter + (game.OverCounter * 6) + (game.NmbrOfBalls * 1000);
            }

            Web.Settle();
            var made = Web.Made.Count;
            var pickedUp = PickedUp();
            var before = GC.GetAllocatedBytesForCurrentThread();
            Host.Step();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

            if (player is not null && game is not null)
            {
                eventful |= balls != game.BallCounter + (game.OverCounter * 6) + (game.NmbrOfBalls * 1000) || roots != World.Roots.Count || player.PanelShown;
            }

            // A reply is picked up in the frame after its request was made, and so one made in the last frame before
            // the first measured one is picked up in that.
            eventful |= Web.Made.Count != made || made != madeBefore || PickedUp() != pickedUp || loads > 0;
            madeBefore = made;
            if (!eventful)
            {
                steady++;
                if (bytes > 0)
                {
                    allocating.Add($"frame {i}: {bytes} B");
                }
            }

            if (loads == 0)
            {
                busy.Observe();
            }
        }

        Assert.True(steady > 120, $"only {steady} frames were steady");

        Assert.True(allocating.Count == 0, $"{scene}: {allocating.Count} of {steady} steady frames allocated: {string.Join(", ", allocating.Take(10))}");
        busy.Check();
    }

    private sealed class RunningClock(DateTimeOffset start, Func<double> seconds) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => start.AddSeconds(seconds());
    }

    private int PickedUp() => Web.Requests.Count(request => request.IsDone);

    // What each scene is doing while it is measured.
    private Activity Busy(string scene) => scene switch
    {
        SceneNames.SplashScreen => new Activity("the splash counts its seconds", () => World.Time.RealTime),
        SceneNames.LoadingScreen => new Activity("the bar moves", () => World.Find("Panel_Top/" + LoadingScene.TxtPercentage)!.GetComponent<TextLabel>()!.Version),
        SceneNames.IntroScreen => new Activity("the carousel turns and the live line is polled", () => Component<CarouselPages>()!.CurrentPage * 1000 + Web.Made.Count),
        SceneNames.InGameScreen => new Activity("balls are played", () => World.Find(MatchNames.UICamera)!.GetComponent<MatchGame>()!.BallCounter),
        SceneNames.Schedule => new Activity("the fixtures scroll", () => Component<HandleScroll>()!.Target),
        SceneNames.DailyScreen => new Activity("the clock is read", () => DailyChase.Clock.GetUtcNow().ToUnixTimeSeconds()),
        _ => new Activity("frames run", () => World.Time.RealTime),
    };

    /// <summary>
    /// Searches the root objects in order, children included, and returns the first match or null.
    /// </summary>
    private T? Component<T>()
        where T : Component
    {
        foreach (var root in World.Roots)
        {
            if (root.GetComponentInChildren<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private sealed class Activity(string what, Func<double> state)
    {
        /// <summary>
        /// Holds distinct values, so a state that comes back adds nothing. The menu's page 2 with
        /// 15 requests gives 2015, and a change of either part gives a new state.
        /// </summary>
        private readonly HashSet<double> seen = [];

        public void Observe() => seen.Add(state());

        /// <summary>
        /// At least three different states are needed; a value that changed once gives two and
        /// fails.
        /// </summary>
        public void Check() => Assert.True(seen.Count > 2, $"{what}: it did not ({seen.Count} states seen)");
    }
}
