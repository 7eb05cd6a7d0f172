using System.Collections;
using System.Globalization;
using CreaseRush.Engine;
using CreaseRush.Engine.Web;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using CreaseRush.League;

namespace CreaseRush.Game.Online;

/// <summary>
/// The client of the league data service, on the persistent object: fetches the data feed and its pictures,
/// the contest standings, the league table, the fixture list and the cross-promotion feed into the shared state,
/// copies the table and the results into the preference store, and posts contest results. A reply is checked
/// whole before anything of it is written; a feed that cannot be reached is retried with a growing pause.
/// </summary>
public sealed class HandleCWCData : Component
{
    /// <summary>The first pause before a retry, in seconds; it doubles with every failure in a row.</summary>
    public const float FirstRetrySeconds = 1f;

    /// <summary>The longest pause before a retry, in seconds.</summary>
    public const float LongestRetrySeconds = 60f;

    /// <summary>How far a pause may stray either way from its nominal length, as a fraction of it.</summary>
    public const float RetryJitter = 0.2f;

    private const string DataFeedName = "data feed";
    private const string StandingsName = "contest standings";
    private const string FixturesName = "fixture list";
    private const string TableName = "league table";
    private const string PromotionName = "cross-promotion feed";
    private const int TooManyRequests = 429;

    private static readonly (int Row, int Column)[] PictureCells = [(1, 0), (2, 0), (3, 0), (4, 0), (6, 0)];

    private string URL_CWC_MATCHES = "";
    private readonly string?[,] CWC_TempData = new string?[LeagueFeeds.DataFeedGrid.Rows, LeagueFeeds.DataFeedGrid.Columns];
    private string URL_IPL_ShowTS = "";
    private readonly string?[,] IPL_TempData = new string?[LeagueFeeds.StandingsGrid.Rows, LeagueFeeds.StandingsGrid.Columns];
    private string URL_IPL_Sched = "";
    private readonly string?[,] IPL_Sched_TempData = new string?[LeagueFeeds.FixtureGrid.Rows, LeagueFeeds.FixtureGrid.Columns];
    private string URL_IPL_PT = "";
    private readonly string?[,] IPL_PT_TempData = new string?[LeagueFeeds.TableGrid.Rows, LeagueFeeds.TableGrid.Columns];
    private string URL_IPL_UpdateTS = "";
    private string URL_IPL_CPGameAds = "";
    private string URL_IPL_Ticket = "";

    private readonly HashSet<string> failingFeeds = new(StringComparer.Ordinal);
    private GameRandom? jitter;
    private bool addressesFormed;
    private bool hasServer;

    /// <summary>False when no data service is set, or while it is still starting: then nothing is fetched and the stored data stays as it is.</summary>
    public bool HasServer
    {
        get
        {
            FormAddresses();
            return hasServer;
        }
    }

    /// <summary>Starts the five loads side by side: the data feed with <paramref name="val"/>, the cross-promotion feed, then the standings, the table and the fixtures in the background.</summary>
    public void RefreshIPLData(int val)
    {
        if (!HasServer)
        {
            return;
        }

        StartRoutine(LoadCWCData(val));
        StartRoutine(LoadCPGame());
        StartRoutine(LoadTeamStats(0));
        StartRoutine(LoadPointsTable(0));
        StartRoutine(LoadSchedTable(0));
    }

    /// <summary>Loads the data feed again (the upcoming matches, boards and pictures), reloading no screen: the live fixture moved on.</summary>
    public void LoadUpcoming(int val)
    {
        if (HasServer)
        {
            StartRoutine(LoadCWCData(0));
        }
    }

    /// <summary>Starts a contest standings load; with 1 the contest screen is loaded again when it succeeds.</summary>
    public void LoadTS(int val)
    {
        if (HasServer)
        {
            StartRoutine(LoadTeamStats(val));
        }
    }

    /// <summary>Starts a league table load; with 1 the points table screen is loaded again when it succeeds.</summary>
    public void LoadPT(int val)
    {
        if (HasServer)
        {
            StartRoutine(LoadPointsTable(val));
        }
    }

    /// <summary>Starts a fixture list load; with 1 the schedule screen is loaded again when it succeeds.</summary>
    public void LoadSched(int val)
    {
        if (HasServer)
        {
            StartRoutine(LoadSchedTable(val));
        }
    }

    /// <summary>
    /// Posts a contest result crediting side <paramref name="teamNo"/> with the finished innings' replay and ticket,
    /// then loads the standings again. A match played without a ticket is not posted: one log line says so.
    /// </summary>
    public void UpdateTS(int teamNo)
    {
        if (!HasServer)
        {
            return;
        }

        var entry = ContestEntry.TakeFinished();
        if (entry?.Ticket is not { } ticket)
        {
            World.Log.Write($"League contest result for side {teamNo.ToString(CultureInfo.InvariantCulture)} not counted: the match had no ticket ({ContestEntry.NoTicketReason ?? "it was not started from the contest screen"})");
            StartRoutine(LoadTeamStats(0));
            return;
        }

        StartRoutine(UpdateTeamStats(teamNo, ticket, entry.Record));
    }

    /// <summary>Asks the league service for the ticket of a contest match about to start.</summary>
    public void GetContestTicket(int val)
    {
        var request = ContestEntry.Ask();
        if (HasServer)
        {
            StartRoutine(RequestTicket(request));
        }
        else
        {
            ContestEntry.Failed(request, "no league service is set");
        }
    }

    /// <summary>The ticket request: a ticket that comes after its match has started is dropped.</summary>
    public IEnumerator RequestTicket(int request)
    {
        var post = World.Web.PostForm(URL_IPL_Ticket, []);
        post.LogsFailure = false;
        yield return post;
        if (post.Error is not null)
        {
            ContestEntry.Failed(request, post.StatusCode == TooManyRequests ? "too many tickets asked from this address" : "the league service could not be reached: " + post.Error);
        }
        else if (ContestTicketReply.Parse(post.Text) is { } reply)
        {
            ContestEntry.Arrived(request, reply);
        }
        else
        {
            ContestEntry.Failed(request, "the league service's answer is not a ticket");
        }
    }

    /// <summary>The data feed, then its five pictures one after the other; with 1 the main menu is loaded again after the last.</summary>
    public IEnumerator LoadCWCData(int val)
    {
        var retry = new Backoff(this, DataFeedName);
        yield return retry.Fetch(URL_CWC_MATCHES);
        var request = retry.Reply!;

        var reply = ParseTable(request, LeagueFeeds.DataFeedGrid, out var fault);
        if (reply is null)
        {
            Reject(DataFeedName, fault!);
            yield break;
        }

        Merge(reply, CWC_TempData);
        GameConstants.IPL_Data = CWC_TempData;
        GameConstants.IPL_DataVersion++;
        GameConstants.IsDataLoaded = true;
        World.Log.Write("GCons IPL Data = " + GameConstants.IPL_Data[0, 0]);

        foreach (var (row, column) in PictureCells)
        {
            var url = GameConstants.IPL_Data[row, column];
            if (string.IsNullOrEmpty(url))
            {
                continue;
            }

            var picture = World.Web.GetPicture(url);
            yield return picture;
            if (picture.Picture is { } arrived)
            {
                StorePicture(row, arrived);
            }
        }

        GameConstants.AreTexturesLoaded = true;
        ReloadIfStillOn(val, SceneNames.IntroScreen);
    }

    /// <summary>The contest standings; a failed request is retried as a background load, which reloads no screen.</summary>
    public IEnumerator LoadTeamStats(int val)
    {
        var retry = new Backoff(this, StandingsName);
        yield return retry.Fetch(URL_IPL_ShowTS);
        var request = retry.Reply!;

        // A refresh that needed a retry completes in the background, reloading no screen.
        if (retry.Failures > 0)
        {
            val = 0;
        }

        var reply = ParseTable(request, LeagueFeeds.StandingsGrid, out var fault);
        if (reply is null)
        {
            Reject(StandingsName, fault!);
            yield break;
        }

        Merge(reply, IPL_TempData);
        GameConstants.Team_Stats = IPL_TempData;
        ReloadIfStillOn(val, SceneNames.TournamentScreen);
    }

    /// <summary>Posts "TeamNo" with the innings' replay, its result id and its ticket; whatever the outcome, the standings are loaded again.</summary>
    internal IEnumerator UpdateTeamStats(int teamNo, ContestTicketReply ticket, InningsReplay record)
    {
        var team = teamNo.ToString(CultureInfo.InvariantCulture);
        var replay = record.ToText();
        var post = World.Web.PostForm(URL_IPL_UpdateTS,
        [
            new(LeagueFeeds.TeamNoField, team),
            new(LeagueFeeds.ReplayField, replay),
            new(LeagueFeeds.ResultIdField, ContestResultId.Of(replay)),
            new(LeagueFeeds.TicketField, ticket.Ticket),
        ]);
        post.LogsFailure = false;
        yield return post;
        if (post.StatusCode is >= 400 and < 500 and not TooManyRequests)
        {
            World.Log.Write($"League contest result for side {team} was refused by the league service (HTTP {post.StatusCode.ToString(CultureInfo.InvariantCulture)}); loading the standings anyway");
        }
        else if (post.StatusCode == TooManyRequests)
        {
            // Refused for its pace, not lost in transit: sending it again would only be refused again.
            World.Log.Write($"League contest result for side {team} was refused: too many results from this address (HTTP 429); loading the standings anyway");
        }
        else if (post.Error is not null)
        {
            World.Log.Write($"League contest result for side {team} was not taken ({post.Error}); loading the standings anyway");
        }

        StartRoutine(LoadTeamStats(0));
    }

    /// <summary>The league table, copied into the preference store in one transaction.</summary>
    public IEnumerator LoadPointsTable(int val)
    {
        var retry = new Backoff(this, TableName);
        yield return retry.Fetch(URL_IPL_PT);
        var request = retry.Reply!;

        var reply = ParseTable(request, LeagueFeeds.TableGrid, out var fault);
        if (reply is null)
        {
            Reject(TableName, fault!);
            yield break;
        }

        Merge(reply, IPL_PT_TempData);
        GameConstants.PT_Stats = IPL_PT_TempData;
        FillPointsTable();
        GameConstants.IsPTLoaded = true;
        ReloadIfStillOn(val, SceneNames.PointsTable);
    }

    /// <summary>The fixture list with its play-off row, copied into the preference store in one transaction.</summary>
    public IEnumerator LoadSchedTable(int val)
    {
        var retry = new Backoff(this, FixturesName);
        yield return retry.Fetch(URL_IPL_Sched);
        var request = retry.Reply!;

        var reply = ParseTable(request, LeagueFeeds.FixtureGrid, out var fault, playOffRowLast: true);
        fault ??= CheckPlayOffRow(reply!, IPL_Sched_TempData);
        if (fault is not null)
        {
            Reject(FixturesName, fault);
            yield break;
        }

        GameConstants.Sched_Stats_Length = reply!.PieceCount;
        Merge(reply, IPL_Sched_TempData);
        GameConstants.Sched_Stats = IPL_Sched_TempData;
        FillSchedTable();
        GameConstants.IsSchedLoaded = true;
        ReloadIfStillOn(val, SceneNames.Schedule);
    }

    /// <summary>The cross-promotion feed, then its picture.</summary>
    public IEnumerator LoadCPGame()
    {
        var retry = new Backoff(this, PromotionName);
        yield return retry.Fetch(URL_IPL_CPGameAds);
        var request = retry.Reply!;

        var fault = Unreadable(request);
        var fields = fault is null ? LineReply.Parse(request.Text, out fault) : null;
        if (fields is null)
        {
            Reject(PromotionName, fault!);
            yield break;
        }

        GameConstants.CP_URL = fields[1];
        if (fields[0].Length > 0)
        {
            var picture = World.Web.GetPicture(fields[0]);
            yield return picture;
            if (picture.Picture is { } arrived)
            {
                GameConstants.CP_IMG = arrived;
            }
        }

        GameConstants.IsCPAdLoaded = true;
    }

    /// <summary>Stores cells (0..7, 0..8) of the league table, all in one transaction.</summary>
    public void FillPointsTable() => GameConstants.StoreTogether(static () =>
    {
        for (var row = 0; row < 8; row++)
        {
            for (var column = 0; column < 9; column++)
            {
                GameConstants.ptRow = row;
                GameConstants.ptCol = column;
                GameConstants.PointsTable = GameConstants.PT_Stats[row, column] ?? "";
            }
        }
    });

    /// <summary>Stores the losing side and result of the 60 fixtures and the eight play-off slots, all in one transaction.</summary>
    public void FillSchedTable() => GameConstants.StoreTogether(static () =>
    {
        var playOffRow = GameConstants.Sched_Stats_Length - 2;
        for (var i = 0; i < SeasonFixtures.Count; i++)
        {
            GameConstants.mNo = i;
            GameConstants.LostTeam = GameConstants.Sched_Stats[i, 1] ?? "";
            GameConstants.MatchResult = GameConstants.Sched_Stats[i, 2] ?? "";
            if (i < SeasonFixtures.PlayOffSlots)
            {
                GameConstants.qtNo = i;
                GameConstants.QualTeams = int.Parse(GameConstants.Sched_Stats[playOffRow, i]!, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            }
        }
    });

    /// <inheritdoc/>
    protected override void Awake() => jitter = new GameRandom(unchecked(World.Seed * 31) + 8);

    /// <inheritdoc/>
    protected override void Start() => StartRoutine(FirstRefresh());

    /// <summary>The first refresh, in the first frame rather than as the first scene is built, and once the host knows its data service.</summary>
    private IEnumerator FirstRefresh()
    {
        do
        {
            yield return null;
        }
        while (GameSettings.Current.DataServerStarting);

        if (!HasServer)
        {
            World.Log.Write("League data: no data service is set, so nothing is fetched; screens show the stored data");
            yield break;
        }

        RefreshIPLData(0);
    }

    /// <summary>Forms the addresses, once, from the data service setting in force when they are first needed once it is known, not when the component is made.</summary>
    private void FormAddresses()
    {
        if (addressesFormed || GameSettings.Current.DataServerStarting)
        {
            return;
        }

        addressesFormed = true;
        var server = GameSettings.Current.DataServer.TrimEnd('/');
        hasServer = server.Length > 0;
        URL_CWC_MATCHES = server + LeagueFeeds.DataFeed;
        URL_IPL_ShowTS = server + LeagueFeeds.ContestStandings;
        URL_IPL_Sched = server + LeagueFeeds.FixtureList;
        URL_IPL_PT = server + LeagueFeeds.LeagueTable;
        URL_IPL_UpdateTS = server + LeagueFeeds.ContestResult;
        URL_IPL_Ticket = server + LeagueFeeds.ContestTicket;
        URL_IPL_CPGameAds = server + LeagueFeeds.CrossPromotion;
    }

    /// <summary>
    /// The reply as a table for <paramref name="grid"/>, or null with the fault: text that is not a table reply at all,
    /// more rows or fields than the grid holds, or no row (the fixture list's rows are judged by its play-off row).
    /// </summary>
    private static TableReply? ParseTable(WebRequest request, GridSize grid, out string? fault, bool playOffRowLast = false)
    {
        fault = Unreadable(request);
        var reply = fault is null ? TableReply.Parse(request.Text, grid, out fault) : null;
        if (reply is not null && reply.Rows.Count == 0 && !playOffRowLast)
        {
            fault = "no rows";
            return null;
        }

        return reply;
    }

    /// <summary>Null when the reply is text; otherwise why it cannot be a reply of any feed: empty, not UTF-8, or binary.</summary>
    private static string? Unreadable(WebRequest request)
    {
        var text = request.Text;
        if (text.Length == 0)
        {
            return "empty reply";
        }

        if (!request.TextIsUtf8)
        {
            return "not UTF-8 text";
        }

        foreach (var c in text)
        {
            if (c < ' ' && c is not ('\t' or '\r' or '\n'))
            {
                return "binary data";
            }
        }

        return null;
    }

    /// <summary>
    /// The play-off row is read from the grid as it will stand once the reply is written: its first eight cells must be
    /// integers. Null when they are.
    /// </summary>
    private static string? CheckPlayOffRow(TableReply reply, string?[,] grid)
    {
        var row = reply.PieceCount - 2;
        if (row < 0)
        {
            return "no play-off row";
        }

        var fields = row < reply.Rows.Count ? reply.Rows[row] : [];
        for (var i = 0; i < SeasonFixtures.PlayOffSlots; i++)
        {
            var cell = i < fields.Length ? fields[i] : grid[row, i];
            if (!int.TryParse(cell, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
            {
                return $"play-off slot {i.ToString(CultureInfo.InvariantCulture)} is '{cell}', not an integer";
            }
        }

        return null;
    }

    /// <summary>Writes every field of the reply into its cell; cells the reply does not reach keep what they held.</summary>
    private static void Merge(TableReply reply, string?[,] grid)
    {
        for (var i = 0; i < reply.Rows.Count; i++)
        {
            var fields = reply.Rows[i];
            for (var j = 0; j < fields.Length; j++)
            {
                grid[i, j] = fields[j];
            }
        }
    }

    private static void StorePicture(int row, Picture picture)
    {
        switch (row)
        {
            case 1:
                GameConstants.OrangeCap = picture;
                break;
            case 2:
                GameConstants.MaxSixes = picture;
                break;
            case 3:
                GameConstants.PurpleCap = picture;
                break;
            case 4:
                GameConstants.BestFigures = picture;
                break;
            default:
                GameConstants.UserImage = picture;
                break;
        }
    }

    private void Reject(string feed, string reason) => World.Log.Write($"League {feed} rejected, nothing of it stored: {reason}");

    /// <summary>Loads <paramref name="scene"/> again for a refresh asked with 1, but only while the player is still on it.</summary>
    private void ReloadIfStillOn(int val, string scene)
    {
        if (val == 1 && World.CurrentSceneName == scene)
        {
            World.LoadScene(scene);
        }
    }

    /// <summary>The retry chain of one load: a pause that doubles from 1 s to 60 s with jitter, and one log line when the feed starts failing and one when it recovers.</summary>
    private sealed class Backoff(HandleCWCData client, string feed)
    {
        private int failures;

        /// <summary>Failed requests of this chain so far.</summary>
        public int Failures => failures;

        /// <summary>The request that succeeded, once <see cref="Fetch"/> has ended.</summary>
        public WebRequest? Reply { get; private set; }

        /// <summary>A routine step that GETs <paramref name="url"/> until a request succeeds, pausing between attempts.</summary>
        public IEnumerator Fetch(string url)
        {
            while (true)
            {
                var request = client.World.Web.Get(url);
                request.LogsFailure = false;
                yield return request;
                if (Succeeded(request))
                {
                    Reply = request;
                    yield break;
                }

                yield return Pause();
            }
        }

        private bool Succeeded(WebRequest request)
        {
            if (request.Error is null)
            {
                if (client.failingFeeds.Remove(feed))
                {
                    client.World.Log.Write($"League {feed} reachable again");
                }

                return true;
            }

            failures++;
            if (client.failingFeeds.Add(feed))
            {
                client.World.Log.Write($"League {feed} unreachable ({request.Error}); retrying, waiting longer each time up to {LongestRetrySeconds:0} s");
            }

            return false;
        }

        private WaitForRealSeconds Pause()
        {
            var nominal = MathF.Min(LongestRetrySeconds, FirstRetrySeconds * MathF.Pow(2f, Math.Min(failures - 1, 16)));
            var spread = client.jitter!.Float(1f - RetryJitter, 1f + RetryJitter);
            return new WaitForRealSeconds(MathF.Min(LongestRetrySeconds, nominal * spread));
        }
    }
}
