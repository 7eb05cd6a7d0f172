using System.Globalization;
using System.Text;
using CreaseRush.Game.State;
using CreaseRush.League;
using Xunit;

namespace CreaseRush.Game.Tests.Online;

/// <summary>The data client against a league service that answers badly on purpose, over a real loopback socket.</summary>
public sealed class HostileServiceTests : OnlineTest
{
    private static readonly string[] FeedPaths = [LeagueFeeds.DataFeed, LeagueFeeds.ContestStandings, LeagueFeeds.FixtureList, LeagueFeeds.LeagueTable, LeagueFeeds.CrossPromotion];

    private readonly ScriptedFeeds feeds = new();

    public override void Dispose()
    {
        feeds.Dispose();
        base.Dispose();
    }

    /// <summary>Each malformed reply kind, the feed that gets it, and the reason logged. The bodies are built in <see cref="Body"/>.</summary>
    public static TheoryData<string, string, string> Malformed() => new()
    {
        { "too many rows", LeagueFeeds.DataFeed, "11 rows where the grid holds 10" },
        { "too many rows", LeagueFeeds.ContestStandings, "11 rows where the grid holds 10" },
        { "too many rows", LeagueFeeds.LeagueTable, "11 rows where the grid holds 10" },
        { "too many rows", LeagueFeeds.FixtureList, "101 rows where the grid holds 100" },
        { "too many fields", LeagueFeeds.DataFeed, "row 1 has 17 fields where the grid holds 16" },
        { "too many fields", LeagueFeeds.LeagueTable, "row 7 has 11 fields where the grid holds 10" },
        { "too many fields", LeagueFeeds.FixtureList, "row 60 has 11 fields where the grid holds 10" },
        { "single line without a bar", LeagueFeeds.CrossPromotion, "fewer than two fields" },
        { "non-integer play-off cell", LeagueFeeds.FixtureList, "play-off slot 5 is '2.5', not an integer" },
        { "binary garbage", LeagueFeeds.DataFeed, "not UTF-8 text" },
        { "binary garbage", LeagueFeeds.LeagueTable, "not UTF-8 text" },
        { "binary garbage", LeagueFeeds.CrossPromotion, "not UTF-8 text" },
        { "control bytes", LeagueFeeds.ContestStandings, "binary data" },
        { "control bytes", LeagueFeeds.FixtureList, "binary data" },
        { "empty body", LeagueFeeds.DataFeed, "empty reply" },
        { "empty body", LeagueFeeds.ContestStandings, "empty reply" },
        { "empty body", LeagueFeeds.LeagueTable, "empty reply" },
        { "empty body", LeagueFeeds.FixtureList, "empty reply" },
        { "empty body", LeagueFeeds.CrossPromotion, "empty reply" },
        { "text with no row", LeagueFeeds.LeagueTable, "no rows" },
        { "text with no row", LeagueFeeds.DataFeed, "no rows" },
        { "invalid UTF-8", LeagueFeeds.LeagueTable, "not UTF-8 text" },
        { "invalid UTF-8", LeagueFeeds.ContestStandings, "not UTF-8 text" },
        { "invalid UTF-8", LeagueFeeds.CrossPromotion, "not UTF-8 text" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_reply_sets_no_flag_writes_no_cell_and_changes_no_stored_key(string kind, string path, string reason)
    {
        SeedStoredLeague();
        var stored = StoredLeague();
        foreach (var other in FeedPaths)
        {
            feeds.Fail(other, status: 503);
        }

        feeds.Answer(path, Body(kind, path));
        Boot(feeds.BaseUrl);
        var (length, link) = (GameConstants.Sched_Stats_Length, GameConstants.CP_URL);
        var feed = FeedName(path);
        StepUntil(() => World.Log.Lines.Any(line => line == $"League {feed} rejected, nothing of it stored: {reason}"), what: $"no rejection of the {feed} was logged: {string.Join(" / ", World.Log.Lines)}");
        StepSeconds(5f);

        Assert.False(GameConstants.IsDataLoaded || GameConstants.AreTexturesLoaded || GameConstants.IsPTLoaded || GameConstants.IsSchedLoaded || GameConstants.IsCPAdLoaded);
        Assert.All(new[] { GameConstants.IPL_Data, GameConstants.Team_Stats, GameConstants.PT_Stats, GameConstants.Sched_Stats }, grid => Assert.All(grid.Cast<string?>(), Assert.Null));
        Assert.Equal((length, link), (GameConstants.Sched_Stats_Length, GameConstants.CP_URL));
        Assert.Equal(stored, StoredLeague());
        Assert.Equal(1, feeds.Served(path));
        Assert.DoesNotContain(World.Log.Lines, line => line.Contains("' failed: ", StringComparison.Ordinal));
    }

    private static byte[] Body(string kind, string path)
    {
        var grid = path switch
        {
            LeagueFeeds.DataFeed => LeagueFeeds.DataFeedGrid,
            LeagueFeeds.ContestStandings => LeagueFeeds.StandingsGrid,
            LeagueFeeds.FixtureList => LeagueFeeds.FixtureGrid,
            _ => LeagueFeeds.TableGrid,
        };
        var table = path switch
        {
            LeagueFeeds.DataFeed => "2|1|8|First|9|3|Second#x|a|b|c#",
            LeagueFeeds.ContestStandings => "7|1200|KKR#1|1100|MI#",
            LeagueFeeds.FixtureList => ScriptedFeeds.FixtureList(60, "1|9|3|4|0|0|0|0"),
            LeagueFeeds.LeagueTable => ScriptedFeeds.LeagueTable("01"),
            _ => "https://promo.example/p.png|https://promo.example/",
        };
        var random = new Random(7);
        return kind switch
        {
            "too many rows" => Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("1|2#", grid.Rows + 1))),
            "too many fields" => Encoding.UTF8.GetBytes(WidenRow(table, path == LeagueFeeds.DataFeed ? 1 : path == LeagueFeeds.FixtureList ? 60 : 7, grid.Columns + 1)),
            "single line without a bar" => "https://promo.example/p.png"u8.ToArray(),
            "non-integer play-off cell" => Encoding.UTF8.GetBytes(ScriptedFeeds.FixtureList(60, "1|9|3|4|0|2.5|0|0")),
            "binary garbage" => [0x89, (byte)'P', (byte)'N', (byte)'G', .. Enumerable.Range(0, 4000).Select(_ => (byte)random.Next(256))],
            "control bytes" => Encoding.UTF8.GetBytes(table.Insert(3, "\0\u0001\u001b")),
            "empty body" => [],
            "text with no row" => "<html><body>Service moved</body></html>"u8.ToArray(),
            "invalid UTF-8" => [.. Encoding.UTF8.GetBytes(table[..5]), 0xC3, 0x28, .. Encoding.UTF8.GetBytes(table[5..])],
            _ => throw new ArgumentException(kind),
        };
    }

    private static string WidenRow(string table, int row, int fields)
    {
        var rows = table.Split('#');
        rows[row] = string.Join('|', Enumerable.Range(0, fields).Select(i => i.ToString(CultureInfo.InvariantCulture)));
        return string.Join('#', rows);
    }

    private static string FeedName(string path) => path switch
    {
        LeagueFeeds.DataFeed => "data feed",
        LeagueFeeds.ContestStandings => "contest standings",
        LeagueFeeds.FixtureList => "fixture list",
        LeagueFeeds.LeagueTable => "league table",
        _ => "cross-promotion feed",
    };

    /// <summary>A league table and fixture results stored by an earlier session.</summary>
    private void SeedStoredLeague()
    {
        foreach (var key in StoredLeague().Keys)
        {
            if (key.StartsWith("PRX1_QT", StringComparison.Ordinal))
            {
                Store.SetInt(key, 5);
            }
            else
            {
                Store.SetString(key, "stored " + key);
            }
        }
    }
}
