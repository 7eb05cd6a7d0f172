/*
 * Checks what a player sees on the main menu when its data comes from the real service. One test
 * compares the card labels, pictures and shared text with the loaded IPL_Data table; the other
 * moves the season clock and the host's frames together to follow the live score. The two times
 * are separate: the season clock decides what the service answers, while host frames decide when
 * the menu asks.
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
        // One more frame after the textures arrive, so the menu can show them before its labels
        // are read.
        Step();

        var data = GameConstants.IPL_Data;
        Assert.Equal(data[0, 3], Host.Label("T1_MS"));
        // The feed holds the side as a number in text, which indexes TeamNames.
        Assert.Equal(GameConstants.TeamNames[int.Parse(data[0, 1]!, System.Globalization.CultureInfo.InvariantCulture)], Host.Label("T11_Name"));
        (string Holder, int Row, string[] Lines)[] boards =
        [
            ("LRS_Image", 1, ["LRS_1", "LRS_2", "LRS_3"]),
            ("MS_Image", 2, ["MS_1", "MS_2", "MS_3"]),
            ("LWT_Image", 3, ["LWT_1", "LWT_2", "LWT_3"]),
            ("BB_Image", 4, ["BB_1", "BB_2", "BB_3"]),
            ("User_Image", 6, ["User_Name", "User_Tweet"]),
        ];
        // Row 5 is left out of the boards because it carries only the news line, checked on its
        // own below.
        foreach (var (holder, row, lines) in boards)
        {
            var picture = World.Find(holder)!.GetComponent<SpriteRenderer>()!.MainTexture;
            Assert.True(picture is { Width: > 1 }, $"{holder} shows no picture");
            for (var i = 0; i < lines.Length; i++)
            {
                // Labels start at column 1, so LRS_1 shows data[1, 1].
                Assert.Equal(data[row, i + 1], Host.Label(lines[i]));
            }
        }

        Assert.Equal(data[5, 0], Host.Label("CWC_News"));
        // Card numbers run one ahead of the rows: 4 shares row 3.
        World.SendTo(IntroObjects.CWCData, "ShareScore", 4);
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
            // Moves on one ball before the frames run, so the next poll finds a new score. The
            // extra 0.1 seconds below carries the menu just past one poll.
            SeasonClock.Now += TimeSpan.FromSeconds(3);
            StepSeconds(HandleLiveScore.PollSeconds + 0.1f);
            lines.Add(Host.Label(IntroObjects.TxtLS));
            Assert.Equal("updated\n0 s ago", Host.Label(IntroObjects.TxtLSAge));
        }

        // The first line plus four polls gives five; a repeated text would leave the set smaller.
        Assert.Equal(5, lines.Count);
        Assert.True(World.Find(IntroObjects.PanelLS + "/Img_Live")!.ActiveSelf);
        Assert.Equal(5, Web.CountOf(CreaseRush.League.LeagueFeeds.LiveScore));
    }
}
