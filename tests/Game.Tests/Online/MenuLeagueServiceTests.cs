/*
 * Checks what the main menu shows while a real league service feeds it: cards, pictures, the live
 * score line and the upcoming list. Two clocks are in play. SeasonClock decides what the service
 * answers, while stepping frames moves the host's time, which triggers the polls; a test therefore
 * moves the season first and then steps past PollSeconds to see the change. LiveFixture and
 * FirstUpcoming turn the labels on screen into match numbers, so the tests follow what a player
 * would read.
 */
using CreaseRush.DataServer;
using CreaseRush.Engine;
using CreaseRush.Game.Online;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using CreaseRush.Game.Tests.Screens;
using Xunit;

namespace CreaseRush.Game.Tests.Online;

/// <summary>The main menu as a companion, against the real league service on a loopback socket.</summary>
public sealed class MenuLeagueServiceTests : LeagueServiceTest
{
    [Fact]
    public async Task The_menu_shows_every_card_with_its_picture_and_shares_each_as_the_service_sent_it()
    {
        await using var service = await StartAsync();
        Boot(service.BaseUrl, SceneNames.IntroScreen);
        StepUntil(() => GameConstants.AreTexturesLoaded, realSeconds: 10f);
        Step();

        var data = GameConstants.IPL_Data;
        Assert.Equal(data[0, 3], Host.Label("T1_MS"));
        // The cell holds the team as a number in text form, which serves as the index into
        // TeamNames.
        Assert.Equal(GameConstants.TeamNames[int.Parse(data[0, 1]!, System.Globalization.CultureInfo.InvariantCulture)], Host.Label("T11_Name"));
        (string Holder, int Row, string[] Lines)[] boards =
        [
            ("LRS_Image", 1, ["LRS_1", "LRS_2", "LRS_3"]),
            ("MS_Image", 2, ["MS_1", "MS_2", "MS_3"]),
            ("LWT_Image", 3, ["LWT_1", "LWT_2", "LWT_3"]),
            ("BB_Image", 4, ["BB_1", "BB_2", "BB_3"]),
            ("User_Image", 6, ["User_Name", "User_Tweet"]),
        ];
        foreach (var (holder, row, lines) in boards)
        {
            var picture = World.Find(holder)!.GetComponent<SpriteRenderer>()!.MainTexture;
            // The pattern rejects a missing texture as well as one a single pixel wide.
            Assert.True(picture is { Width: > 1 }, $"{holder} shows no picture");
            for (var i = 0; i < lines.Length; i++)
            {
                // Text lines start at column 1, so LWT_2, the second line of row 3, is compared
                // with data[3, 2].
                Assert.Equal(data[row, i + 1], Host.Label(lines[i]));
            }
        }

        Assert.Equal(data[5, 0], Host.Label("CWC_News"));
        World.SendTo(IntroObjects.CWCData, "ShareScore", 4);
        // The number in the message is one above the card's row: 4 shares row 3, the wickets card.
        Assert.Equal($"Leading Wicket Taker\n{data[3, 1]}\n{data[3, 2]}\n{data[3, 3]}{ShowCWCData.ShareLine}{new GameSettings().ShareLink}", Host.Shared[^1]);
    }

    [Fact]
    public async Task The_live_score_moves_ball_by_ball_with_the_live_mark_once_and_a_fresh_age()
    {
        await using var service = await StartAsync();
        Boot(service.BaseUrl, SceneNames.IntroScreen);
        Step();
        var first = Host.Label(IntroObjects.TxtLS);
        Assert.StartsWith("Match 38: ", first, StringComparison.Ordinal);
        Assert.True(GameConstants.IsLiveScoreLoaded);

        var lines = new HashSet<string> { first };
        for (var poll = 0; poll < 4; poll++)
        {
            // Three seconds are one ball. The extra 0.1 second of host time carries the frames
            // past the moment the next poll is due.
            SeasonClock.Now += TimeSpan.FromSeconds(3);
            StepSeconds(HandleLiveScore.PollSeconds + 0.1f);
            lines.Add(Host.Label(IntroObjects.TxtLS));
            Assert.Equal("updated\n0 s ago", Host.Label(IntroObjects.TxtLSAge));
        }

        // A set drops repeats, so five entries mean that the first line and the four polled ones
        // all differ.
        Assert.Equal(5, lines.Count);
        Assert.True(World.Find(IntroObjects.PanelLS + "/Img_Live")!.ActiveSelf);
        // One request for the first line and one for each of the four polls; a double poll would
        // show up here.
        Assert.Equal(5, Web.CountOf(CreaseRush.League.LeagueFeeds.LiveScore));
    }

    [Fact]
    public async Task When_the_live_fixture_changes_the_upcoming_list_moves_on_with_it_and_the_live_mark_only_beside_a_live_line()
    {
        await using var service = await StartAsync();
        Boot(service.BaseUrl, SceneNames.IntroScreen);
        StepUntil(() => GameConstants.IsDataLoaded && GameConstants.IsLiveScoreLoaded, realSeconds: 10f);
        StepSeconds(HandleLiveScore.PollSeconds + 0.1f);
        Assert.Equal(38, LiveFixture());
        Assert.True(LiveMark.ActiveSelf);
        Assert.Equal(39, FirstUpcoming());

        // Match 38 is played out a minute of the season at a time: the frame whose line says no match is live has no mark.
        for (var poll = 0; poll < 100 && LiveFixture() == 38; poll++)
        {
            SeasonClock.Now += TimeSpan.FromSeconds(60);
            // Frames are stepped singly rather than with StepSeconds, so a mark left beside the
            // wrong line for even one frame is caught. The mark and the text must change together.
            for (var frame = 0; frame < (int)((HandleLiveScore.PollSeconds + 0.1f) / Engine.Hosting.HeadlessHost.FixedDelta); frame++)
            {
                Step();
                Assert.False(LiveMark.ActiveSelf && !Host.Label(IntroObjects.TxtLS).StartsWith("Match ", StringComparison.Ordinal), "the live mark beside " + Host.Label(IntroObjects.TxtLS));
            }
        }

        // Also fails if the loop used up its 100 polls with Match 38 still live.
        Assert.StartsWith("No live match. Next: ", Host.Label(IntroObjects.TxtLS), StringComparison.Ordinal);
        StepSeconds(1f);
        // Between matches nothing new is live yet, so Match 39 still heads the list.
        Assert.Equal(39, FirstUpcoming());

        // Later visits of the menu, until Match 39 is live: the list then starts after it.
        var visits = 0;
        // LiveFixture is -1 during the break, which keeps the loop going. The limit of 3000
        // visits, a minute of the season each, allows 50 hours before the test gives up.
        for (; visits < 3000 && LiveFixture() != 39; visits++)
        {
            SeasonClock.Now += TimeSpan.FromSeconds(60);
            World.LoadScene(SceneNames.IntroScreen);
            Step(3);
        }

        Assert.Equal(39, LiveFixture());
        // The list is fetched again only after the live line has changed, so it may trail by some
        // frames and has to be waited for.
        StepUntil(() => FirstUpcoming() == 40, realSeconds: 10f, what: $"the upcoming list still starts at Match {FirstUpcoming()} with Match 39 live (after {visits} visits)");
        Assert.DoesNotContain("Match 39 ", Host.Label("T1_MS") + " " + Host.Label("T2_MS"), StringComparison.Ordinal);
        Assert.True(World.Log.Contains("Live score: the fixture moved on; the upcoming matches are fetched again"));
        StepSeconds(HandleLiveScore.PollSeconds + 0.1f);
        Assert.True(LiveMark.ActiveSelf);
    }

    /// <summary>
    /// Looked up anew at each use, because loading the scene again replaces the menu's objects.
    /// </summary>
    private GameObject LiveMark => World.Find(IntroObjects.PanelLS + "/Img_Live")!;

    private int LiveFixture() => MatchNumber(Host.Label(IntroObjects.TxtLS));

    private int FirstUpcoming() => MatchNumber(Host.Label("T1_MS"));

    // The number after a line's leading "Match ", or -1.
    private static int MatchNumber(string line)
    {
        if (!line.StartsWith("Match ", StringComparison.Ordinal))
        {
            return -1;
        }

        // Scanning starts at 6, the length of "Match ". For "Match 38: " it stops at 8, and the
        // two characters between give 38. With no digit there the span is empty, parsing fails and
        // the result is -1.
        var digits = 6;
        while (digits < line.Length && char.IsAsciiDigit(line[digits]))
        {
            digits++;
        }

        return int.TryParse(line.AsSpan(6, digits - 6), System.Globalization.CultureInfo.InvariantCulture, out var number) ? number : -1;
    }
}
