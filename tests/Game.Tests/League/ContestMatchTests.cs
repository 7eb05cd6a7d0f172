using System.Diagnostics;
using System.Globalization;
using CreaseRush.DataServer;
using CreaseRush.Engine;
using CreaseRush.Engine.Platform;
using CreaseRush.Engine.Web;
using CreaseRush.Game.League;
using CreaseRush.Game.Match;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using CreaseRush.Game.Tests.Match;
using CreaseRush.Game.Tests.Screens;
using Xunit;

namespace CreaseRush.Game.Tests.League;

/// <summary>
/// A contest match from the contest screen against the real league service on a loopback socket: the side the result
/// goes to is posted, and the standings the screen shows next have moved.
/// </summary>
public sealed class ContestMatchTests(ContestMatchTests.Service service) : MatchTest(service.BaseUrl, service.Web), IClassFixture<ContestMatchTests.Service>
{
    public enum Outcome
    {
        Win,
        Tie,
        Loss,
    }

    [Theory]
    [InlineData(Outcome.Win, 3)]
    [InlineData(Outcome.Tie, 6)]
    [InlineData(Outcome.Loss, 9)]
    public void A_finished_contest_match_credits_its_side_and_the_contest_screen_shows_the_standings_moved(Outcome outcome, int slot)
    {
        OpenContest();
        var side = TournamentScreen.SideInRow(slot - 1);
        int credited, before, total;
        for (var attempt = 0; ; attempt++)
        {
            Tap(TournamentScreen.SlotName(SlotOf(side)));
            Tap(TournamentScene.BtnPlay);
            WaitForScene(SceneNames.InGameScreen);

            Assert.Equal((side, 5, true), (GameConstants.MyTeam, GameConstants.TotalOvers, GameConstants.TMode));
            var opponent = GameConstants.Opponent;
            credited = outcome == Outcome.Loss ? opponent : side;
            before = PointsOf(credited);
            total = TotalPoints();

            // The match is played on its ticket against the target its seed draws, as the service's referee plays it
            // again; the service's clock moves on as long as the innings takes a person.
            service.Clock.Now += TimeSpan.FromMinutes(10);
            BeginPlay();
            switch (outcome)
            {
                case Outcome.Win:
                    PlayUntilDecided('H');
                    break;
                case Outcome.Tie:
                    // The target's runs spread over the thirty balls, so the last levels the scores.
                    while (!GameConstants.IsGameOver)
                    {
                        if (Game.IsOverBreak)
                        {
                            PressMain();
                        }

                        var ball = NextBall();
                        Play(ball, TieBall(ball, GameConstants.TargetRuns - GameConstants.TotalRuns, 30 - ((6 * Game.OverCounter) + Game.BallCounter)));
                    }

                    break;
                default:
                    PlayBalls(new string('W', 10));
                    break;
            }

            if (outcome != Outcome.Tie || Status == "Match Tied..!!!")
            {
                break;
            }

            // Some seeds' balls do not let the script level the scores: that result counts as it came out, and the
            // next match, on a new ticket, tries again.
            Assert.True(attempt < 30, "thirty contest matches in a row did not tie");
            LetTheResultSettle();
            Tap(MatchNames.BtnTSPath);
            WaitForScene(SceneNames.TournamentScreen);
            Persistent.Received.Clear();
        }

        Assert.True(GameConstants.IsGameOver);
        if (outcome == Outcome.Tie)
        {
            Assert.Equal("Match Tied..!!!", Status);
        }

        Assert.Equal(outcome != Outcome.Loss, Host.Label(MatchNames.TxtMatchResult) == "YOUR TEAM WON..!!!");
        Assert.Equal("UpdateTS:" + credited.ToString(CultureInfo.InvariantCulture), Assert.Single(Persistent.Received, m => m.StartsWith("UpdateTS", StringComparison.Ordinal)));
        StepUntil(() => PointsOf(credited) == before + LeagueService.PointsPerResult, "the standings to take the result");
        Assert.Equal(total + LeagueService.PointsPerResult, TotalPoints());
        Assert.DoesNotContain(World.Log.Lines, line => line.Contains("League contest result", StringComparison.Ordinal));

        LetTheResultSettle();
        Tap(MatchNames.BtnTSPath);
        WaitForScene(SceneNames.TournamentScreen);
        var shownSlot = SlotOf(credited);
        Assert.Equal((before + LeagueService.PointsPerResult).ToString(CultureInfo.InvariantCulture), Host.Label(TournamentScreen.PointsPath(shownSlot)));
    }

    [Fact]
    public void The_contest_screens_refresh_loads_the_standings_and_builds_the_screen_again()
    {
        OpenContest();
        var screen = World.Find(SceneNames.UICamera);
        var leader = TournamentScreen.SideInRow(0);
        var before = PointsOf(leader);
        service.Credit(leader);

        Tap("Btn_Refresh");
        StepUntil(() => screen!.IsDestroyed, "the screen to be built again");
        Step();

        Assert.Equal(SceneNames.TournamentScreen, World.CurrentSceneName);
        Assert.Equal((before + LeagueService.PointsPerResult).ToString(CultureInfo.InvariantCulture), Host.Label(TournamentScreen.PointsPath(1)));
    }

    [Fact]
    public void A_contest_match_started_while_the_service_is_unreachable_plays_on_and_says_on_its_result_that_it_is_not_counted()
    {
        OpenContest();
        var side = TournamentScreen.SideInRow(0);
        Tap(TournamentScreen.SlotName(1));
        service.Unreachable = true;
        Tap(TournamentScene.BtnPlay);
        WaitForScene(SceneNames.InGameScreen);
        service.Unreachable = false;
        var before = TotalPoints();

        BeginPlay();
        PlayBalls(new string('W', 10));

        Assert.True(GameConstants.IsGameOver);
        Assert.Equal(CreaseRush.Game.Match.Game.NotCountedText, Host.Label(MatchNames.TxtContestNotice));
        Assert.True(World.Find(MatchNames.TxtContestNotice)!.ActiveSelf);
        var line = Assert.Single(World.Log.Lines, l => l.Contains("League contest result", StringComparison.Ordinal));
        Assert.Contains("not counted: the match had no ticket", line, StringComparison.Ordinal);
        Host.AdvanceReal(1f);
        Assert.Equal(before, TotalPoints());
        Assert.NotEqual(0, side);
    }

    // A ball for a tie: the most it gives that leaves a run or more for each ball after it and no more than 4 (what a
    // wicket ball gives at most), so the last of the fifth over can level the scores.
    private static char TieBall(CreaseRush.Game.Match.Ball ball, int need, int ballsLeft)
    {
        var most = need - (ballsLeft - 1);
        var wicketKind = ball.CurrBall is 3 or 5;
        if (!wicketKind && most >= 6 && need - 6 <= 4 * (ballsLeft - 1))
        {
            return '6';
        }

        // A wicket ball is played only for its early offers; else it falls.
        if (wicketKind)
        {
            return most >= 3 ? (char)('0' + Math.Min(most, 4)) : 'W';
        }

        return (char)('0' + Math.Clamp(most, 1, 4));
    }

    // Every second decided match is followed by an interstitial, and the result pops in again when it closes.
    private void LetTheResultSettle()
    {
        StepUntil(() => !Game.PanelWaitForAd.ActiveSelf, "the advert's wait to end");
        Host.AdvanceReal(1f);
    }

    private static int TotalPoints()
    {
        var sum = 0;
        for (var row = 0; row < TournamentScreen.Slots; row++)
        {
            sum += int.Parse(GameConstants.Team_Stats[row, 1]!, CultureInfo.InvariantCulture);
        }

        return sum;
    }

    private void OpenContest()
    {
        TournamentScreen.IsTutorialShown = true;
        Host.Platform.Reachability.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Step();
        StepUntil(() => TournamentScreen.SideInRow(9) != 0, "the first standings");
        GameBoot.Start(World, SceneNames.TournamentScreen);
        Step();
    }

    private static int PointsOf(int team)
    {
        var row = SlotOf(team) - 1;
        return int.Parse(GameConstants.Team_Stats[row, 1]!, CultureInfo.InvariantCulture);
    }

    private static int SlotOf(int team)
    {
        for (var row = 0; row < TournamentScreen.Slots; row++)
        {
            if (TournamentScreen.SideInRow(row) == team)
            {
                return row + 1;
            }
        }

        throw new InvalidOperationException($"side {team} is not in the standings");
    }

    /// <summary>The league service on a loopback port for the class, and a web client whose every transfer has ended by the time the game waits on it.</summary>
    public sealed class Service : IAsyncLifetime
    {
        private readonly string folder = Path.Combine(Path.GetTempPath(), "crease-rush-tests", Guid.NewGuid().ToString("N"));
        private readonly HttpWebClient http = new(new Log());
        private LeagueService? league;

        public Service() => Web = new SettledWebClient(http, this);

        /// <summary>The service's clock, moved on by a test as time passes for a person playing.</summary>
        public FixedClock Clock { get; } = new(new DateTimeOffset(2026, 5, 1, 19, 30, 0, TimeSpan.Zero));

        /// <summary>While true, every request fails as if the service were down.</summary>
        public bool Unreachable { get; set; }

        public string BaseUrl => league?.BaseUrl ?? throw new InvalidOperationException("the service has not started");

        public IWebClient Web { get; }

        /// <summary>Posts a contest result for <paramref name="team"/> from outside the game, as another player would.</summary>
        public void Credit(int team)
        {
            var post = http.PostForm(BaseUrl + CreaseRush.League.LeagueFeeds.ContestResult, [new("TeamNo", team.ToString(CultureInfo.InvariantCulture))]);
            SettledWebClient.WaitFor(post);
        }

        // Other players' results may come in the one-field form of older clients; the game's own carry their replays.
        public async ValueTask InitializeAsync() => league = await LoopbackLeague.StartAsync(folder, Clock, acceptUnverified: true);

        public async ValueTask DisposeAsync()
        {
            if (league is not null)
            {
                await league.DisposeAsync();
            }

            http.Dispose();
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    /// <summary>Hands every request back only once its transfer has ended, so the game picks the reply up in the next frame however loaded the machine is.</summary>
    private sealed class SettledWebClient(IWebClient inner, Service service) : IWebClient
    {
        public static void WaitFor(WebRequest request)
        {
            var clock = Stopwatch.StartNew();
            while (!request.HasArrived)
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"the request to {request.Url} never ended");
                Thread.Sleep(1);
            }
        }

        public WebRequest Get(string url) => Settled(inner.Get(url));

        public WebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields) =>
            service.Unreachable ? WebRequest.FromError(url, "connection refused") : Settled(inner.PostForm(url, fields));

        public WebRequest GetPicture(string url) => Settled(inner.GetPicture(url));

        private static WebRequest Settled(WebRequest request)
        {
            WaitFor(request);
            return request;
        }
    }
}
