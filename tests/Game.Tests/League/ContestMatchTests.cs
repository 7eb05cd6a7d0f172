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
        Tap(TournamentScreen.SlotName(slot));
        Tap(TournamentScene.BtnPlay);
        WaitForScene(SceneNames.InGameScreen);

        Assert.Equal((side, 5, true), (GameConstants.MyTeam, GameConstants.TotalOvers, GameConstants.TMode));
        var opponent = GameConstants.Opponent;
        var credited = outcome == Outcome.Loss ? opponent : side;
        var before = PointsOf(credited);

        // The match draws its target; a fixed one makes each outcome certain. A tie comes from the last ball of the
        // fifth over, a wicket, with the target set to the runs scored before it.
        GameConstants.TargetRuns = outcome == Outcome.Tie ? int.MaxValue : 0;
        BeginPlay();
        switch (outcome)
        {
            case Outcome.Win:
                PlayBalls("H");
                break;
            case Outcome.Tie:
                PlayBalls(new string('H', 29));
                GameConstants.TargetRuns = GameConstants.TotalRuns;
                PlayBalls("W");
                break;
            default:
                PlayBalls(new string('W', 10));
                break;
        }

        Assert.True(GameConstants.IsGameOver);
        if (outcome == Outcome.Tie)
        {
            Assert.Equal("Match Tied..!!!", Status);
        }

        Assert.Equal(outcome != Outcome.Loss, Host.Label(MatchNames.TxtMatchResult) == "YOUR TEAM WON..!!!");
        Assert.Equal("UpdateTS:" + credited.ToString(CultureInfo.InvariantCulture), Assert.Single(Persistent.Received, m => m.StartsWith("UpdateTS", StringComparison.Ordinal)));
        StepUntil(() => PointsOf(credited) == before + LeagueService.PointsPerResult, "the standings to take the result");

        Host.AdvanceReal(1f);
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

        public Service() => Web = new SettledWebClient(http);

        public string BaseUrl => league?.BaseUrl ?? throw new InvalidOperationException("the service has not started");

        public IWebClient Web { get; }

        /// <summary>Posts a contest result for <paramref name="team"/> from outside the game, as another player would.</summary>
        public void Credit(int team)
        {
            var post = http.PostForm(BaseUrl + CreaseRush.League.LeagueFeeds.ContestResult, [new("TeamNo", team.ToString(CultureInfo.InvariantCulture))]);
            SettledWebClient.WaitFor(post);
        }

        public async ValueTask InitializeAsync() => league = await LoopbackLeague.StartAsync(folder);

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
    private sealed class SettledWebClient(IWebClient inner) : IWebClient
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

        public WebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields) => Settled(inner.PostForm(url, fields));

        public WebRequest GetPicture(string url) => Settled(inner.GetPicture(url));

        private static WebRequest Settled(WebRequest request)
        {
            WaitFor(request);
            return request;
        }
    }
}
