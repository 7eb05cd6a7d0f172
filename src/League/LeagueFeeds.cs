namespace CreaseRush.League;

/// <summary>The league service's endpoints: fixed paths under the service's base address, and the one form field.</summary>
public static class LeagueFeeds
{
    /// <summary>Upcoming matches, award boards, news and the featured post (a table reply).</summary>
    public const string DataFeed = "/Games/PRX1/PRX1_Data.php";

    /// <summary>The contest standings of the ten contest sides (a table reply).</summary>
    public const string ContestStandings = "/Games/PRX1/PRX1_ShowTS.php";

    /// <summary>Results of the 60 fixtures, the live mark and the play-off slots (a table reply).</summary>
    public const string FixtureList = "/Games/PRX1/PRX1_ShowSched.php";

    /// <summary>The eight-side league table (a table reply).</summary>
    public const string LeagueTable = "/Games/PRX1/IPL_PT.php";

    /// <summary>
    /// The contest result post: a form with <see cref="TeamNoField"/>, and from this game also <see cref="ReplayField"/>,
    /// <see cref="ResultIdField"/> and <see cref="TicketField"/>.
    /// </summary>
    public const string ContestResult = "/Games/PRX1/PRX1_UpdateTS.php";

    /// <summary>A contest match's ticket: POST (no fields needed), answered with a single line "ticket|seed".</summary>
    public const string ContestTicket = "/Games/PRX1/PRX1_Ticket.php";

    /// <summary>The cross-promotion banner: picture URL and link (a single-line reply).</summary>
    public const string CrossPromotion = "/Games/PRX1/IPL_CPGameAdsNew.php";

    /// <summary>The live score line: status and text (a single-line reply).</summary>
    public const string LiveScore = "/Games/PRX1/scoreTest.php";

    /// <summary>The contest result post's only field: the credited side's team index in decimal.</summary>
    public const string TeamNoField = "TeamNo";

    /// <summary>The contest result's replay record (its JSON document).</summary>
    public const string ReplayField = "Replay";

    /// <summary>The contest result's id: <see cref="ContestResultId.Of"/> of the replay field.</summary>
    public const string ResultIdField = "ResultId";

    /// <summary>The ticket the contest match was started with.</summary>
    public const string TicketField = "Ticket";

    /// <summary>Rows and columns of the data feed's grid.</summary>
    public static readonly GridSize DataFeedGrid = new(10, 16);

    /// <summary>Rows and columns of the contest standings' grid.</summary>
    public static readonly GridSize StandingsGrid = new(10, 10);

    /// <summary>Rows and columns of the fixture list's grid.</summary>
    public static readonly GridSize FixtureGrid = new(100, 10);

    /// <summary>Rows and columns of the league table's grid.</summary>
    public static readonly GridSize TableGrid = new(10, 10);
}

/// <summary>The size of a feed's grid of text cells.</summary>
public readonly record struct GridSize(int Rows, int Columns);
