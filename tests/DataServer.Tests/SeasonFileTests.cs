/*
 * Checks how a season file is read, refused and served. The tests start from the demo season's
 * JSON and change it, then hand the text to Season.Parse or, written to a file, to a running
 * service. For the refusals, a label from Faults picks one change, and the single fault that comes
 * back must name the place and a line in the text. The last test serves an edited season and then
 * starts a second service on the same store without the file.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using CreaseRush.League;
using Xunit;

namespace CreaseRush.DataServer.Tests;

/// <summary>The season file: checked whole, each fault a line at its place, and a good one served as it says.</summary>
public sealed class SeasonFileTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void The_demo_season_file_gives_the_games_own_fixture_table()
    {
        // Ties the demo file to the tables built into the game: a change to the fixtures or sides
        // in one has to be made in the other.
        var season = Season.Demo(LeagueServiceOptions.DefaultSeed);

        Assert.Equal(SeasonFixtures.All, season.Fixtures);
        Assert.Equal(LeagueSides.SeasonSides, season.LeagueSides);
        Assert.Equal(LeagueSides.ContestSides, season.ContestSides);
        Assert.Equal(LeagueServiceOptions.DefaultSeed, season.DemoSeed);
    }

    /// <summary>
    /// The label picks the change made in the test's switch, and the text is the place, a colon and
    /// the message. Indexes count from 0 and match and team numbers from 1, so fixtures[5] given
    /// match 4 repeats the number of fixtures[3].
    /// </summary>
    public static TheoryData<string, string> Faults() => new()
    {
        { "unknown side", "fixtures[3].first: XYZ is not one of the league's sides" },
        { "55 fixtures", "fixtures: wants 56 league fixtures, not 55" },
        { "a fixture twice", "fixtures[5].match: match 4 is in the list twice" },
        { "a venue missing", "fixtures[2]: 'venue' is missing" },
        { "a venue not listed", "fixtures[2].venue: Moon Base is not one of the venues" },
        { "a date that is not a date", "fixtures[7].date: '2023-02-30' is not a date (YYYY-MM-DD)" },
        { "a side under another's name", "leagueSides[2].name: team 3 is RCB in the game, not CSK" },
        { "three play-offs", "playOffs: wants the four play-offs in order" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_season_file_with_a_fault_is_refused_with_one_line_naming_its_place(string how, string expected)
    {
        var json = Demo();
        var fixtures = json["fixtures"]!.AsArray();
        // Each case spoils one thing, since the test wants exactly one fault back.
        switch (how)
        {
            case "unknown side":
                fixtures[3]!["first"] = "XYZ";
                break;
            case "55 fixtures":
                // Index 55 is the last of the 56 league fixtures, so the ones before it keep their
                // places.
                fixtures.RemoveAt(55);
                break;
            case "a fixture twice":
                fixtures[5]!["match"] = 4;
                break;
            case "a venue missing":
                fixtures[2]!.AsObject().Remove("venue");
                break;
            case "a venue not listed":
                fixtures[2]!["venue"] = "Moon Base";
                break;
            case "a date that is not a date":
                fixtures[7]!["date"] = "2023-02-30";
                break;
            case "a side under another's name":
                json["leagueSides"]![2]!["name"] = "CSK";
                break;
            // The three play-offs case lands here, and so would a new label that has no case of
            // its own.
            default:
                json["playOffs"]!.AsArray().RemoveAt(3);
                break;
        }

        // Indenting gives each value a line of its own. Written compactly the file would be one
        // line, and the line number in the fault would prove nothing.
        var text = json.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        var season = Season.Parse(text, out var faults);

        Assert.Null(season);
        var fault = Assert.Single(faults);
        Assert.Contains(expected, fault, StringComparison.Ordinal);
        // A fault starts with "line N:", so the number lies between that word and the first colon.
        // The expected text is cut at its own first colon in the same way, which leaves a place
        // such as fixtures[3].first.
        var line = int.Parse(fault["line ".Length..fault.IndexOf(':', StringComparison.Ordinal)], System.Globalization.CultureInfo.InvariantCulture);
        var place = expected[..expected.IndexOf(':', StringComparison.Ordinal)];
        var lines = text.Split('\n');
        Assert.InRange(line, 1, lines.Length);
        // These three leave a bad value in the text, so the reported line must hold it. The other
        // faults are checked only for a line number that lies within the file.
        if (how is "unknown side" or "a date that is not a date" or "a venue not listed")
        {
            // The end of the place tells which bad value to look for: first means "XYZ", date
            // means 2023-02-30, and what remains is the venue.
            Assert.Contains(place.EndsWith("first", StringComparison.Ordinal) ? "\"XYZ\"" : place.EndsWith("date", StringComparison.Ordinal) ? "2023-02-30" : "Moon Base", lines[line - 1], StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_file_that_is_not_json_is_refused_at_the_line_where_it_breaks()
    {
        var text = Season.DemoText(1);
        var lines = text.Split('\n');
        lines[40] = lines[40].Replace("\"", "", StringComparison.Ordinal);

        Assert.Null(Season.Parse(string.Join('\n', lines), out var faults));
        Assert.StartsWith("line 41: not JSON", Assert.Single(faults), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_good_season_file_is_served_as_it_says_and_kept_in_the_store_for_an_instance_without_it()
    {
        var json = Demo();
        // Without demoSeed there is no simulated scorer, so no match has a result and the zeros
        // expected below hold.
        json.AsObject().Remove("demoSeed");
        json["name"] = "Coastal league";
        // The ground has to be in the venues list before a fixture may name it; otherwise the file
        // is refused as in the venue case of Faults.
        json["venues"]!.AsArray().Add("Lighthouse Oval");
        var first = json["fixtures"]![0]!;
        first["first"] = "RCB";
        first["second"] = "GL";
        first["date"] = "2024-03-22";
        first["time"] = "20:00";
        first["venue"] = "Lighthouse Oval";
        json["playOffs"]![3]!["date"] = "2024-05-26";
        var file = Path.Combine(folder.Path, "season.json");
        await File.WriteAllTextAsync(file, json.ToJsonString(), TestContext.Current.CancellationToken);
        var standings = Path.Combine(folder.Path, "standings.db");

        // The block disposes this service before the second one opens the same standings file.
        await using (var service = await TestService.StartAsync(standings, seasonFile: file))
        {
            var upcoming = Parse(await service.GetAsync(LeagueFeeds.DataFeed), LeagueFeeds.DataFeedGrid).Rows[0];
            // 22 March 2024 is a Friday and 20:00 is shown as 8:00 PM. Match 2 is left as the demo
            // has it, so its details can come from SeasonFixtures.
            Assert.Equal(["2", "3", "10", "Match 1 · Fri 22 Mar · 8:00 PM · Lighthouse Oval", "7", "9", SeasonFixtures.Get(2).Details], upcoming[..7]);
            var table = Parse(await service.GetAsync(LeagueFeeds.LeagueTable), LeagueFeeds.TableGrid);
            Assert.Equal(["01", "09", "03", "04", "05", "10", "07", "08"], table.Rows.Select(row => row[1]));
            // The first two cells are skipped because they differ from row to row; the rest must
            // be zero, with the net run rate written to three places.
            Assert.All(table.Rows, row => Assert.Equal(["0", "0", "0", "0", "0", "0.000", "0"], row[2..]));
            var fixtures = Parse(await service.GetAsync(LeagueFeeds.FixtureList), LeagueFeeds.FixtureGrid);
            // The 56 league fixtures and four play-offs make 60 matches, and the list holds one
            // row more, which the next check leaves out.
            Assert.Equal(61, fixtures.Rows.Count);
            Assert.All(fixtures.Rows.Take(60), row => Assert.Equal(["0", "Result", "0"], row[1..4]));
            Assert.Equal("0|No live match. Next: RCB v GL, Match 1 · Fri 22 Mar · 8:00 PM · Lighthouse Oval", await service.GetAsync(LeagueFeeds.LiveScore));
        }

        // No season file is given this time, so RCB v GL can only have come from what the first
        // service stored.
        await using var without = await TestService.StartAsync(standings);
        Assert.StartsWith("0|No live match. Next: RCB v GL, ", await without.GetAsync(LeagueFeeds.LiveScore), StringComparison.Ordinal);
    }

    /// <summary>
    /// Parses afresh on each call, so a test may change the nodes without touching another test's
    /// copy.
    /// </summary>
    private static JsonNode Demo() => JsonNode.Parse(Season.DemoText(LeagueServiceOptions.DefaultSeed))!;

    private static TableReply Parse(string text, GridSize grid) =>
        TableReply.Parse(text, grid, out var fault) ?? throw new InvalidOperationException(fault);
}
