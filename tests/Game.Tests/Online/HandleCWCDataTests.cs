/*
 * Runs the league data client in a headless world against scripted replies and checks what reaches
 * the GameConstants grids, the store, the log and the screen. A test sets any special reply on
 * feeds, calls Boot with the server address, and steps frames until a flag or value shows that the
 * reply has landed. Further loads are started by messages to the persistent object, or by running
 * a Client routine directly. Requests are counted on both sides, by Web.Made and by feeds.Served,
 * so the tests can also show that nothing was fetched twice, or at all.
 */
using CreaseRush.Engine;
using CreaseRush.Engine.Hosting;
using CreaseRush.Game.Online;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using CreaseRush.League;
using Xunit;

namespace CreaseRush.Game.Tests.Online;

/// <summary>The data client against a loopback server that answers what each test gives it.</summary>
public sealed class HandleCWCDataTests : OnlineTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the scripted replies and
    /// request counts start afresh every time.
    /// </summary>
    private readonly ScriptedFeeds feeds = new();

    public override void Dispose()
    {
        feeds.Dispose();
        base.Dispose();
    }

    [Fact]
    public void The_first_frame_fetches_every_feed_once_into_its_grid_its_flags_and_the_store()
    {
        Boot(feeds.BaseUrl);
        StepUntil(() => GameConstants.AreTexturesLoaded && GameConstants.IsSchedLoaded && GameConstants.IsPTLoaded && GameConstants.IsCPAdLoaded);

        Assert.True(GameConstants.IsDataLoaded);
        Assert.Equal("Second match line", GameConstants.IPL_Data[0, 6]);
        Assert.Contains("GCons IPL Data = 2", World.Log.Lines);
        Assert.Equal("KKR", GameConstants.Team_Stats[0, 2]);
        Assert.Equal(62, GameConstants.Sched_Stats_Length);
        // The keys join a prefix, the row and the column, both counted from 0: PT37 is row 3,
        // column 7 of the league table. In the same way MR59 holds the result of the sixtieth
        // fixture.
        Assert.Equal("+0.300", Store.GetString("PRX1_PT37"));
        Assert.Equal("Result 60", Store.GetString("PRX1_MR59"));
        Assert.Equal("1", Store.GetString("PRX1_LT0"));
        Assert.Equal([1, 9, 3, 4, 0, 0, 0, 0], Enumerable.Range(0, 8).Select(i => Store.GetInt("PRX1_QT" + i)));
        Assert.Equal((3, 3), (GameConstants.OrangeCap!.Width, GameConstants.UserImage!.Width));
        Assert.NotNull(GameConstants.CP_IMG);
        Assert.Equal("market://details?id=com.example.promo", GameConstants.CP_URL);

        // Runs on after everything has loaded, so that a second fetch of a feed would show up in
        // the counts below.
        StepSeconds(3f);
        string[] feedPaths = [LeagueFeeds.DataFeed, LeagueFeeds.ContestStandings, LeagueFeeds.FixtureList, LeagueFeeds.LeagueTable, LeagueFeeds.CrossPromotion];
        Assert.All(feedPaths, path => Assert.Equal(1, Web.CountOf(path)));
        Assert.DoesNotContain(World.Log.Lines, line => line.Contains("rejected", StringComparison.Ordinal) || line.Contains("unreachable", StringComparison.Ordinal));
    }

    /// <summary>
    /// The false row is the reverse case: the client is booted with an address that is cleared
    /// before the first frame, and then nothing may be fetched. Both rows show that the setting is
    /// read at the first fetch, not when the splash is built.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_data_service_set_once_the_splash_is_built_is_the_one_fetched_from(bool serverLearnedLate)
    {
        // A host may learn its data service's address after the splash is built.
        Boot(serverLearnedLate ? "" : feeds.BaseUrl, SceneNames.SplashScreen, beforeFirstFrame: () => GameSettings.Current = new GameSettings { DataServer = serverLearnedLate ? feeds.BaseUrl : "" });
        Step(3);

        Assert.Equal(serverLearnedLate ? 1 : 0, feeds.Served(LeagueFeeds.DataFeed));
        Assert.Equal(serverLearnedLate, World.Find(SceneNames.PersistantObject)!.GetComponent<HandleCWCData>()!.HasServer);
    }

    /// <summary>
    /// DataServerStarting tells the client to wait: it neither fetches nor logs that no service is
    /// set. Once the settings are replaced without that flag, it either fetches from the new
    /// address or, if there is none, writes the log line it had held back.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void While_the_data_service_starts_nothing_is_fetched_and_the_first_refresh_follows_its_address(bool started)
    {
        Boot("", SceneNames.SplashScreen, beforeFirstFrame: () => GameSettings.Current = new GameSettings { DataServerStarting = true });
        Step(10);
        var client = World.Find(SceneNames.PersistantObject)!.GetComponent<HandleCWCData>()!;
        Assert.False(client.HasServer);
        Assert.Equal(0, feeds.Served(LeagueFeeds.DataFeed));
        Assert.DoesNotContain(World.Log.Lines, line => line.StartsWith("League data: no data service is set", StringComparison.Ordinal));

        GameSettings.Current = new GameSettings { DataServer = started ? feeds.BaseUrl : "" };
        Step(3);

        Assert.Equal(started ? 1 : 0, feeds.Served(LeagueFeeds.DataFeed));
        Assert.Equal(started, client.HasServer);
        Assert.Equal(!started, World.Log.Lines.Any(line => line.StartsWith("League data: no data service is set", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A hash ends a row and a bar parts its cells. In "a|b#c|d" the piece after the hash has no
    /// hash of its own, so row 1 stays null. An empty cell is stored as an empty string, as in
    /// "a||b#", whereas null means that the cell was never written.
    /// </summary>
    [Theory]
    [InlineData("a|b#", 0, "a", "b", null)]
    [InlineData("a||b#", 0, "a", "", "b")]
    [InlineData("a|b#c|d", 1, null, null, null)]
    [InlineData("a|b|#", 0, "a", "b", "")]
    public void A_table_reply_lands_cell_by_cell_nothing_trimmed_and_a_row_without_its_hash_is_lost(string reply, int row, string? c0, string? c1, string? c2)
    {
        feeds.Answer(LeagueFeeds.ContestStandings, reply);
        Boot(feeds.BaseUrl);
        // The server counts a request before the client has read the reply, so the wait also needs
        // the first cell to have arrived.
        StepUntil(() => feeds.Served(LeagueFeeds.ContestStandings) == 1 && GameConstants.Team_Stats[0, 0] == "a");

        Assert.Equal((c0, c1, c2), (GameConstants.Team_Stats[row, 0], GameConstants.Team_Stats[row, 1], GameConstants.Team_Stats[row, 2]));
    }

    [Fact]
    public void A_shorter_data_feed_leaves_the_cells_of_the_longer_one_before_it()
    {
        Boot(feeds.BaseUrl);
        StepUntil(() => GameConstants.AreTexturesLoaded);
        var grid = GameConstants.IPL_Data;

        feeds.Answer(LeagueFeeds.DataFeed, "0|5|6#" + feeds.Server.Url("/pic/1.png") + "|New runs#");
        Client.StartRoutine(Client.LoadCWCData(0));
        StepUntil(() => GameConstants.IPL_Data[0, 0] == "0");

        // The client writes into the existing array and touches only the cells the reply has.
        // Three fields replace columns 0 to 2 of row 0, and columns 3 and 4 keep the earlier
        // values; row 5 is not in the reply at all and stays whole.
        Assert.Same(grid, GameConstants.IPL_Data);
        Assert.Equal(["0", "5", "6", "First match line", "9"], Enumerable.Range(0, 5).Select(j => GameConstants.IPL_Data[0, j]));
        Assert.Equal(("New runs", "Runs two"), (GameConstants.IPL_Data[1, 1], GameConstants.IPL_Data[1, 2]));
        Assert.Equal("The news line", GameConstants.IPL_Data[5, 0]);
    }

    [Theory]
    [InlineData(60, 60)]
    [InlineData(3, 3)]
    public void The_play_off_slots_come_from_the_row_before_the_last_piece(int fixtures, int playOffRow)
    {
        feeds.Answer(LeagueFeeds.FixtureList, ScriptedFeeds.FixtureList(fixtures, "10|7|5|8|1|2|3|4"));
        Boot(feeds.BaseUrl);
        StepUntil(() => GameConstants.IsSchedLoaded);

        // The length counts the fixtures, the play-off row and the last piece. Three fixtures give
        // 5, and the play-off row is at 5 - 2 = 3, so its place follows from the reply's length
        // and is not fixed at 60.
        Assert.Equal(fixtures + 2, GameConstants.Sched_Stats_Length);
        Assert.Equal("10", GameConstants.Sched_Stats[playOffRow, 0]);
        Assert.Equal([10, 7, 5, 8, 1, 2, 3, 4], Enumerable.Range(0, 8).Select(i => Store.GetInt("PRX1_QT" + i)));
    }

    [Fact]
    public void A_one_digit_team_index_in_the_league_table_is_stored_as_it_stands()
    {
        feeds.Answer(LeagueFeeds.LeagueTable, ScriptedFeeds.LeagueTable("7"));
        Boot(feeds.BaseUrl);
        StepUntil(() => GameConstants.IsPTLoaded);

        // The index is kept as text, neither padded to "07" nor stripped of a leading zero, as
        // "02" in the next row shows.
        Assert.Equal("7", Store.GetString("PRX1_PT01"));
        Assert.Equal("02", Store.GetString("PRX1_PT11"));
    }

    /// <summary>
    /// The number sent with the message says whether the screen should be loaded again when the
    /// data is in: 1 for a refresh the player asked for on that screen, 0 for a quiet one.
    /// </summary>
    [Theory]
    [InlineData("RefreshIPLData", SceneNames.IntroScreen)]
    [InlineData("LoadTS", SceneNames.TournamentScreen)]
    [InlineData("LoadPT", SceneNames.PointsTable)]
    [InlineData("LoadSched", SceneNames.Schedule)]
    public void A_load_asked_with_one_reloads_its_screen_and_with_zero_does_not(string message, string scene)
    {
        Boot(feeds.BaseUrl, scene);
        StepSeconds(2f);
        // Forgets the scene loads of the boot, which would otherwise satisfy the wait or break the
        // empty check.
        ScenesLoaded.Clear();

        World.SendTo(SceneNames.PersistantObject, message, 0);
        // An absence cannot be waited for, so two seconds are given for a wrong reload to show
        // itself.
        StepSeconds(2f);
        Assert.Empty(ScenesLoaded);

        World.SendTo(SceneNames.PersistantObject, message, 1);
        StepUntil(() => ScenesLoaded.Count > 0, what: $"{message}(1) never reloaded {scene}");
        Assert.Equal([scene], ScenesLoaded);
    }

    [Fact]
    public void A_menu_refresh_reloads_the_menu_only_after_all_five_pictures_have_arrived()
    {
        Boot(feeds.BaseUrl, SceneNames.IntroScreen);
        StepSeconds(2f);
        ScenesLoaded.Clear();
        var pictures = Web.Made.Count(m => m.Method == "PICTURE");

        World.SendTo(SceneNames.PersistantObject, "RefreshIPLData", 1);
        StepUntil(() => ScenesLoaded.Count > 0);

        // Counted at the moment the reload is seen: six picture requests have been made since the
        // message.
        Assert.Equal(pictures + 6, Web.Made.Count(m => m.Method == "PICTURE"));
        // The boot requested the same picture and feed, so the last entry of each is compared. The
        // picture's must come after the feed's, which proves that it belongs to this refresh.
        var lastPicture = Web.Made.FindLastIndex(m => m.Url.EndsWith("/pic/6.png", StringComparison.Ordinal));
        var feed = Web.Made.FindLastIndex(m => m.Url.EndsWith(LeagueFeeds.DataFeed, StringComparison.Ordinal));
        Assert.True(lastPicture > feed);
    }

    [Fact]
    public void A_refresh_whose_screen_was_left_completes_in_the_background_without_bringing_the_player_back()
    {
        Boot(feeds.BaseUrl, SceneNames.IntroScreen);
        StepSeconds(2f);
        feeds.Answer(LeagueFeeds.DataFeed, feeds.DataFeed("new"));

        World.SendTo(SceneNames.PersistantObject, "RefreshIPLData", 1);
        // The scene changes while the refresh is still under way. The client sits on the
        // persistent object, so its routine survives the change and still fills the grid, but it
        // must not load the menu over the new screen.
        World.LoadScene(SceneNames.ModeSelectScreen);
        StepUntil(() => GameConstants.IPL_Data[0, 0] == "new");
        StepSeconds(3f);

        Assert.Equal(SceneNames.ModeSelectScreen, World.CurrentSceneName);
        Assert.True(GameConstants.AreTexturesLoaded);
    }

    [Fact]
    public void A_contest_refresh_that_fails_once_updates_the_standings_on_the_retry_without_reloading_the_screen()
    {
        Boot(feeds.BaseUrl, SceneNames.TournamentScreen);
        StepSeconds(2f);
        ScenesLoaded.Clear();
        feeds.Fail(LeagueFeeds.ContestStandings, times: 1, then: "3|1500|RCB#");

        World.SendTo(SceneNames.PersistantObject, "LoadTS", 1);
        // The first pause before a retry is about one second, so five are enough for the second
        // attempt to arrive. The message asked for a reload, yet one that comes late, on a retry,
        // is dropped.
        StepUntil(() => GameConstants.Team_Stats[0, 0] == "3", realSeconds: 5f);
        StepSeconds(2f);

        Assert.Empty(ScenesLoaded);
        Assert.Equal("1500", GameConstants.Team_Stats[0, 1]);
    }

    /// <summary>
    /// An empty expected text means that no line may be logged. The other rows show that the
    /// wording depends on the status: 429 is told apart from a plain refusal such as 400, and 500
    /// counts as not taken.
    /// </summary>
    [Theory]
    [InlineData(200, "")]
    [InlineData(500, "League contest result for side 7 was not taken (HTTP 500)")]
    [InlineData(429, "League contest result for side 7 was refused: too many results from this address (HTTP 429)")]
    [InlineData(400, "League contest result for side 7 was refused by the league service (HTTP 400)")]
    public void A_contest_result_posts_its_side_replay_result_id_and_ticket_and_a_failed_post_is_one_log_line_and_still_reloads_the_standings(int status, string logged)
    {
        Boot(feeds.BaseUrl);
        StepSeconds(2f);
        // The boot has already fetched the standings, so the wait below looks for one request more
        // than this.
        var standings = feeds.Served(LeagueFeeds.ContestStandings);
        if (status != 200)
        {
            feeds.Fail(LeagueFeeds.ContestResult, status: status);
        }

        var record = new InningsReplay { Seed = 41, Settings = new ReplaySettings { Contest = true, Overs = 5, Team = 7, Opponent = 2 }, Outcome = new ReplayOutcome { Runs = 90, Result = "Match Tied..!!!" } };
        // Finish has to come before the UpdateTS message, because it hands over the ticket and the
        // replay that the message then posts.
        ContestEntry.Finish(new ContestTicketReply("1.41.5.abc.def", 41), record);
        World.SendTo(SceneNames.PersistantObject, "UpdateTS", 7);
        StepUntil(() => feeds.Served(LeagueFeeds.ContestStandings) == standings + 1);

        var post = Assert.Single(feeds.Server.Requests, r => r.Method == "POST");
        Assert.Equal(LeagueFeeds.ContestResult, post.Path);
        // Parsing undoes the form encoding, so the replay's text can be compared exactly as ToText
        // gives it. The result id is worked out from that same text.
        var fields = System.Web.HttpUtility.ParseQueryString(post.Body);
        Assert.Equal(new string?[] { "TeamNo", "Replay", "ResultId", "Ticket" }, fields.AllKeys);
        Assert.Equal(("7", record.ToText(), ContestResultId.Of(record.ToText()), "1.41.5.abc.def"), (fields["TeamNo"], fields["Replay"], fields["ResultId"], fields["Ticket"]));
        if (logged.Length == 0)
        {
            Assert.DoesNotContain(World.Log.Lines, line => line.Contains("League contest result", StringComparison.Ordinal));
        }
        else
        {
            Assert.Single(World.Log.Lines, line => line.Contains("League contest result", StringComparison.Ordinal));
            Assert.Contains(World.Log.Lines, line => line.StartsWith(logged, StringComparison.Ordinal));
        }

        // Unlike a failed feed, a failed post is not tried again: after five more seconds the
        // server has still seen just one.
        StepSeconds(5f);
        Assert.Equal(1, feeds.Served(LeagueFeeds.ContestResult));
    }

    [Fact]
    public void A_contest_match_played_without_a_ticket_is_not_posted_one_line_says_why_and_the_standings_are_still_loaded()
    {
        feeds.Fail(LeagueFeeds.ContestTicket, status: 503);
        Boot(feeds.BaseUrl);
        StepSeconds(2f);
        // The request gets the 503 set above. TakeTicket then gives a reply without a usable
        // ticket, and the reason it carries ends up in the log line checked below.
        World.SendTo(SceneNames.PersistantObject, nameof(HandleCWCData.GetContestTicket), 0);
        StepSeconds(1f);
        var standings = feeds.Served(LeagueFeeds.ContestStandings);
        ContestEntry.Finish(ContestEntry.TakeTicket(), new InningsReplay());

        World.SendTo(SceneNames.PersistantObject, "UpdateTS", 7);
        StepUntil(() => feeds.Served(LeagueFeeds.ContestStandings) == standings + 1);

        Assert.Equal(0, feeds.Served(LeagueFeeds.ContestResult));
        var line = Assert.Single(World.Log.Lines, l => l.Contains("League contest result", StringComparison.Ordinal));
        Assert.StartsWith("League contest result for side 7 not counted: the match had no ticket (the league service could not be reached", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_feed_that_keeps_failing_is_retried_after_pauses_doubling_from_one_second_to_a_minute_with_one_log_line()
    {
        feeds.Fail(LeagueFeeds.LeagueTable, status: 503);
        Boot(feeds.BaseUrl);
        StepSeconds(300f);

        var attempts = Web.Made.Where(m => m.Url.EndsWith(LeagueFeeds.LeagueTable, StringComparison.Ordinal)).Select(m => m.At).ToList();
        // Each pause is twice the one before until the cap: after 32 comes 60, not 64. The nine
        // pauses need ten attempts and add up to 243 s, which fits in the 300 s stepped above.
        float[] nominal = [1, 2, 4, 8, 16, 32, 60, 60, 60];
        Assert.True(attempts.Count >= nominal.Length + 1, $"only {attempts.Count} attempts");
        for (var i = 0; i < nominal.Length; i++)
        {
            var gap = attempts[i + 1] - attempts[i];
            var low = Math.Min(60, nominal[i] * (1 - HandleCWCData.RetryJitter));
            // Jitter moves a pause either way, but the cap applies after it, so a nominal 60 can
            // only get shorter. Three frames are allowed on top for the request itself to run its
            // course.
            var high = Math.Min(60, nominal[i] * (1 + HandleCWCData.RetryJitter)) + (3 * HeadlessHost.FixedDelta);
            Assert.InRange(gap, low, high);
        }

        Assert.Single(World.Log.Lines, line => line.StartsWith("League league table unreachable (HTTP 503)", StringComparison.Ordinal));
        Assert.DoesNotContain(Log.Lines, line => line.Contains(LeagueFeeds.LeagueTable, StringComparison.Ordinal));

        feeds.Answer(LeagueFeeds.LeagueTable, ScriptedFeeds.LeagueTable("01"));
        // The next attempt may be a full 60 s away, so the wait has to be longer than the longest
        // pause.
        StepUntil(() => GameConstants.IsPTLoaded, realSeconds: 75f);
        Assert.Single(World.Log.Lines, line => line == "League league table reachable again");
    }

    /// <summary>
    /// Each row gives the feed's path, the bad reply and the end of the expected log line. The size
    /// cases go just past a limit, such as 101 rows for a grid of 100. Rows, fields and slots are
    /// counted from 0, so in "1|9|3|x" the x is slot 3.
    /// </summary>
    public static TheoryData<string, string, string> Malformed() => new()
    {
        { LeagueFeeds.LeagueTable, ScriptedFeeds.LeagueTable("01") + "a#b#c#", "league table rejected, nothing of it stored: 11 rows where the grid holds 10" },
        { LeagueFeeds.LeagueTable, "01|02|3|4|5|6|7|8|9|10|11#", "league table rejected, nothing of it stored: row 0 has 11 fields where the grid holds 10" },
        { LeagueFeeds.FixtureList, ScriptedFeeds.FixtureList(60, "1|9|3|x|0|0|0|0"), "fixture list rejected, nothing of it stored: play-off slot 3 is 'x', not an integer" },
        { LeagueFeeds.FixtureList, "", "fixture list rejected, nothing of it stored: empty reply" },
        { LeagueFeeds.FixtureList, "no rows at all", "fixture list rejected, nothing of it stored: no play-off row" },
        { LeagueFeeds.FixtureList, string.Concat(Enumerable.Repeat("1|0|Result|0#", 101)), "fixture list rejected, nothing of it stored: 101 rows where the grid holds 100" },
        { LeagueFeeds.DataFeed, "2|1|2|3|4|5|6|7|8|9|10|11|12|13|14|15|16#", "data feed rejected, nothing of it stored: row 0 has 17 fields where the grid holds 16" },
        { LeagueFeeds.ContestStandings, string.Concat(Enumerable.Repeat("1|2|MI#", 11)), "contest standings rejected, nothing of it stored: 11 rows where the grid holds 10" },
        { LeagueFeeds.CrossPromotion, "https://only-a-picture.example/p.png", "cross-promotion feed rejected, nothing of it stored: fewer than two fields" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_reply_is_refused_whole_leaving_every_grid_cell_and_stored_key_as_it_was(string path, string reply, string logged)
    {
        Boot(feeds.BaseUrl);
        StepUntil(() => GameConstants.AreTexturesLoaded && GameConstants.IsSchedLoaded && GameConstants.IsPTLoaded && GameConstants.IsCPAdLoaded);
        var stored = StoredLeague();
        // The grids are filled in place, so keeping references would compare each array with
        // itself; the cells have to be copied before the bad reply comes.
        var grids = Copy(GameConstants.IPL_Data, GameConstants.Team_Stats, GameConstants.PT_Stats, GameConstants.Sched_Stats);
        var (length, link) = (GameConstants.Sched_Stats_Length, GameConstants.CP_URL);

        feeds.Answer(path, reply);
        World.SendTo(SceneNames.PersistantObject, "RefreshIPLData", 0);
        StepUntil(() => World.Log.Lines.Any(line => line.EndsWith(logged, StringComparison.Ordinal)), what: "no rejection was logged");
        StepSeconds(3f);

        Assert.Equal(stored, StoredLeague());
        Assert.Equal(grids, Copy(GameConstants.IPL_Data, GameConstants.Team_Stats, GameConstants.PT_Stats, GameConstants.Sched_Stats));
        Assert.Equal((length, link), (GameConstants.Sched_Stats_Length, GameConstants.CP_URL));
        // One request from the boot and one from the refresh: a rejected reply is not retried as
        // an unreachable feed is, or the three seconds above would show a third.
        Assert.Equal(2, feeds.Served(path));
    }

    [Fact]
    public void A_picture_that_fails_leaves_the_previous_one_and_the_rest_still_arrive()
    {
        Boot(feeds.BaseUrl);
        StepUntil(() => GameConstants.AreTexturesLoaded);
        var sixes = GameConstants.MaxSixes;
        var wickets = GameConstants.PurpleCap;
        feeds.Fail("/pic/2.png", status: 404);
        // This one arrives with status 200 but is no picture, so it fails on decoding and not on
        // the request as the 404 does. Both must leave the old texture in place.
        feeds.Server.Route("/pic/3.png", _ => (200, "image/png", "not a picture"u8.ToArray()));
        feeds.Picture("/pic/4.png", 9);
        // The flag is still set from the boot; without clearing it the wait below would end before
        // the new pictures came.
        GameConstants.AreTexturesLoaded = false;

        Client.StartRoutine(Client.LoadCWCData(0));
        StepUntil(() => GameConstants.AreTexturesLoaded);

        Assert.Same(sixes, GameConstants.MaxSixes);
        Assert.Same(wickets, GameConstants.PurpleCap);
        Assert.Equal(9, GameConstants.BestFigures!.Width);
        // Once for the boot and once for this load, so the failures earlier in the sequence did
        // not stop the last picture.
        Assert.Equal(2, feeds.Served("/pic/6.png"));
    }

    [Fact]
    public void A_share_text_sent_to_the_persistent_object_reaches_the_share_sheet_as_it_stands()
    {
        Boot("");

        World.SendTo(SceneNames.PersistantObject, "ShareScreenshotWithText", "MI vs DD\nMatch 1\nAvailable at: x");
        // An empty text is passed on as well, not dropped, and the order of the calls is kept.
        World.SendTo(SceneNames.PersistantObject, "ShareScreenshotWithText", "");

        Assert.Equal(["MI vs DD\nMatch 1\nAvailable at: x", ""], Host.Shared);
    }

    [Fact]
    public void With_no_data_service_set_nothing_is_requested_and_the_log_says_so()
    {
        Boot("");
        World.SendTo(SceneNames.PersistantObject, "RefreshIPLData", 1);
        // UpdateTS covers the posting side: with no address neither the feeds nor a contest result
        // may cause a request.
        World.SendTo(SceneNames.PersistantObject, "UpdateTS", 3);
        StepSeconds(2f);

        Assert.Empty(Web.Made);
        Assert.Contains(World.Log.Lines, line => line.StartsWith("League data: no data service is set", StringComparison.Ordinal));
    }

    /// <summary>
    /// Flattens the grids into one list of rows, in argument order, with null cells kept, so that a
    /// plain Assert.Equal compares them cell by cell. The strings themselves cannot change, so
    /// copying the references is enough.
    /// </summary>
    private static List<string?[]> Copy(params string?[][,] grids)
    {
        var copy = new List<string?[]>();
        foreach (var grid in grids)
        {
            var rows = grid.GetLength(0);
            var columns = grid.GetLength(1);
            for (var i = 0; i < rows; i++)
            {
                var row = new string?[columns];
                for (var j = 0; j < columns; j++)
                {
                    row[j] = grid[i, j];
                }

                copy.Add(row);
            }
        }

        return copy;
    }
}
