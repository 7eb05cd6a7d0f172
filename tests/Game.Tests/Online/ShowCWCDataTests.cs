/*
 * Checks how the menu's cards show the league data, how they behave while data or pictures are
 * missing, and what their share controls send. Each test scripts the feeds, boots the game against
 * them and reads labels, sprites and positions from the scene. Most go through
 * OpenMenuAfterTheData, which loads everything before the menu opens; others open the menu first
 * or reload it with some pictures removed. The downloaded grid, pictures and loaded flags are
 * static in GameConstants, so they outlive a scene load, and several tests change them directly.
 * Answers that differ from the default league must be set before the boot that requests them.
 */
using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Game.Online;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using CreaseRush.League;
using Xunit;

namespace CreaseRush.Game.Tests.Online;

/// <summary>The main menu's companion cards, fed by the data client from a loopback server that answers what each test gives it.</summary>
public sealed class ShowCWCDataTests : OnlineTest
{
    /// <summary>
    /// Built from fresh default settings, so the expected link follows the default and is not
    /// repeated here.
    /// </summary>
    private static readonly string ShareTail = ShowCWCData.ShareLine + new GameSettings().ShareLink;

    private readonly ScriptedFeeds feeds = new();

    public override void Dispose()
    {
        // Disposing the feeds opens any gate still closed, so no request is left waiting while the
        // base class takes the game down.
        feeds.Dispose();
        base.Dispose();
    }

    [Fact]
    public void With_two_matches_announced_both_blocks_are_filled_where_the_scene_put_them()
    {
        OpenMenuAfterTheData();

        Assert.True(World.Find(IntroObjects.PanelUM)!.ActiveSelf);
        Assert.Contains((IntroObjects.TxtIC, "Hide"), TweensPlayed());
        // The feed's first row is 2|1|8|First match line|9|3|Second match line: teams 1 and 8 fill
        // the first block, 9 and 3 the second.
        Assert.Equal(("MI", "Team_01", "DD", "Team_08", "First match line"), Block("T11", "T12", "T1_MS"));
        Assert.Equal(("RPS", "Team_09", "RCB", "Team_03", "Second match line"), Block("T21", "T22", "T2_MS"));
        Assert.Equal(new Vector3(0f, -0.6f, 0f), Local(IntroObjects.PanelT1));
        Assert.Equal(new Vector3(0f, -1.2f, 0f), Local(IntroObjects.PanelT2));
        Assert.Contains("GameConstants.IPL_Data [0, 1] = 1", World.Log.Lines);
    }

    [Fact]
    public void With_one_match_announced_it_sits_in_the_middle_of_the_card_and_the_second_block_is_left_alone_behind_it()
    {
        // Only the leading count cell changes. The second match's teams and line are still in the
        // row, so the empty second block shows that the count decides and not the presence of
        // cells.
        feeds.Answer(LeagueFeeds.DataFeed, feeds.DataFeed("0"));
        OpenMenuAfterTheData();

        Assert.Equal(("MI", "Team_01", "DD", "Team_08", "First match line"), Block("T11", "T12", "T1_MS"));
        Assert.Equal(("", "", "", "", ""), Block("T21", "T22", "T2_MS"));
        Assert.Equal(ShowCWCData.OneMatchFirstBlock, Local(IntroObjects.PanelT1));
        Assert.Equal(ShowCWCData.OneMatchSecondBlock, Local(IntroObjects.PanelT2));

        // The lone block's middle is the middle of the card below its heading; the unused block is drawn behind the card.
        Host.AdvanceReal(0.5f);
        var card = World.Find("Card_UM/Img_Card")!;
        var top = World.Find("Card_UM/Txt_Head")!.Transform.Position.Y - 0.12f;
        // The card's position is its centre, so half its height below that is its lower edge.
        var bottom = card.Transform.Position.Y - (card.GetComponent<SpriteRenderer>()!.Size.Y / 2f);
        Assert.InRange(World.Find(IntroObjects.PanelT1)!.Transform.Position.Y, ((top + bottom) / 2f) - 0.05f, ((top + bottom) / 2f) + 0.05f);
        // A larger Z lies further back, which puts the unused block behind the card.
        Assert.True(World.Find(IntroObjects.PanelT2)!.Transform.Position.Z > card.Transform.Position.Z);
    }

    /// <summary>
    /// Digits alone are accepted, with or without a leading zero, up to 26. A sign, a space, a
    /// letter, nothing at all, or 27 gives side 0, the empty side.
    /// </summary>
    [Theory]
    [InlineData("07", 7)]
    [InlineData("7", 7)]
    [InlineData("26", 26)]
    [InlineData("", 0)]
    [InlineData("x", 0)]
    [InlineData("-3", 0)]
    [InlineData(" 7", 0)]
    [InlineData("27", 0)]
    public void A_team_index_cell_is_read_as_a_decimal_number_and_anything_else_shows_the_empty_side_with_one_log_line(string cell, int side)
    {
        feeds.Answer(LeagueFeeds.DataFeed, WithMatches($"2|{cell}|3|Line one|4|5|Line two"));
        OpenMenuAfterTheData();

        Assert.Equal((GameConstants.TeamNames[side], MenuArt.Emblem(side)), (Host.Label("T11_Name"), Host.Sprite("T11_Image")));
        // The neighbouring cells, 3 and 4, must still be read as RCB and SRH, so one bad cell does
        // not spoil the rest of the row.
        Assert.Equal(("RCB", "Team_03", "SRH", "Team_04"), (Host.Label("T12_Name"), Host.Sprite("T12_Image"), Host.Label("T21_Name"), Host.Sprite("T21_Image")));
        var complaints = World.Log.Lines.Count(line => line.StartsWith("Upcoming match: cell (0, 1)", StringComparison.Ordinal));
        Assert.Equal(side == 0 ? 1 : 0, complaints);
    }

    [Fact]
    public void The_boards_the_news_and_the_post_show_the_pictures_as_main_textures_and_the_lines_as_sent()
    {
        OpenMenuAfterTheData();

        Assert.Equal(
            new[] { GameConstants.OrangeCap, GameConstants.MaxSixes, GameConstants.PurpleCap, GameConstants.BestFigures, GameConstants.UserImage },
            new[] { "LRS_Image", "MS_Image", "LWT_Image", "BB_Image", "User_Image" }.Select(Picture));
        // The comparison above would also hold if both sides were null, so two of the pictures are
        // checked to exist.
        Assert.All(new[] { GameConstants.OrangeCap, GameConstants.UserImage }, Assert.NotNull);
        Assert.Equal(["Runs one", "Runs two", "Runs three"], Labels("LRS_1", "LRS_2", "LRS_3"));
        Assert.Equal(["Figures one", "Figures two", "Figures three"], Labels("BB_1", "BB_2", "BB_3"));
        Assert.Equal(["The news line", "A Fan", "A post"], Labels("CWC_News", "User_Name", "User_Tweet"));
    }

    [Fact]
    public void Data_without_pictures_fills_every_line_and_leaves_the_picture_holders_as_drawn()
    {
        // The picture cells are empty but their bars remain, as in |R1|R2|R3, so the text keeps
        // its column. The news row has no picture cell.
        feeds.Answer(LeagueFeeds.DataFeed, "2|1|8|First match line|9|3|Second match line#|R1|R2|R3#|S1|S2|S3#|W1|W2|W3#|B1|B2|B3#News#|Fan|Post#");
        OpenMenuAfterTheData();

        Assert.All(new[] { "LRS_Image", "MS_Image", "LWT_Image", "BB_Image", "User_Image" }, path =>
        {
            Assert.Null(Picture(path));
            Assert.Equal(MenuArt.PhotoPlaceholder, Host.Sprite(path));
        });
        Assert.Equal(["R1", "W3", "News", "Fan", "Post"], Labels("LRS_1", "LWT_3", "CWC_News", "User_Name", "User_Tweet"));
        Assert.Equal("First match line", Host.Label("T1_MS"));
        // The cross-promotion banner is a separate feed and is still fetched, so it is left out of
        // the count.
        Assert.Equal(0, Web.Made.Count(m => m.Method == "PICTURE" && !m.Url.EndsWith("banner.png", StringComparison.Ordinal)));
    }

    [Fact]
    public void Data_that_arrives_while_the_menu_is_open_shows_as_it_arrives_without_a_reload()
    {
        // The gate holds the answer back, so the menu is certain to open before the data and the
        // hidden panel can be observed.
        var data = feeds.Withhold(LeagueFeeds.DataFeed, feeds.DataFeed("2"));
        Boot(feeds.BaseUrl, SceneNames.IntroScreen);
        Assert.False(World.Find(IntroObjects.PanelUM)!.ActiveSelf);
        data.Set();
        StepUntil(() => GameConstants.AreTexturesLoaded);
        Step();

        // A single entry shows that the menu filled in place and was not loaded a second time.
        Assert.Equal([SceneNames.IntroScreen], ScenesLoaded);
        Assert.True(World.Find(IntroObjects.PanelUM)!.ActiveSelf);
        Assert.Equal("First match line", Host.Label("T1_MS"));
        Assert.Same(GameConstants.UserImage, Picture("User_Image"));
        Assert.Equal(["Runs one", "The news line", "A post"], Labels("LRS_1", "CWC_News", "User_Tweet"));
    }

    [Fact]
    public void Before_the_pictures_the_boards_keep_the_scene_s_content_and_each_picture_brings_its_board_when_it_arrives()
    {
        OpenMenuAfterTheData();
        var sceneText = ("COMING UP", "COMING UP", "League news shows here once the data comes online.");
        // The grid stays filled from the first load; only the flag and two pictures are taken
        // away. Loading the scene again then gives a menu whose text is ready but whose pictures
        // are partly missing.
        GameConstants.AreTexturesLoaded = false;
        GameConstants.MaxSixes = null;
        GameConstants.UserImage = null;
        World.LoadScene(SceneNames.IntroScreen);
        Step(2);

        // The four pictures that are there show; the missing two boards keep what the scene drew, the news waits for the end.
        Assert.Equal("First match line", Host.Label("T1_MS"));
        Assert.Equal(["Runs one", "Wickets one", "Figures one"], Labels("LRS_1", "LWT_1", "BB_1"));
        Assert.Equal((sceneText.Item2, sceneText.Item3), (Host.Label("MS_1"), Host.Label("CWC_News")));
        Assert.Null(Picture("MS_Image"));

        // Four bytes for each of the 2 x 2 pixels make the 16.
        var sixes = new Picture(2, 2, new byte[16]);
        GameConstants.MaxSixes = sixes;
        Step();
        Assert.Same(sixes, Picture("MS_Image"));
        Assert.Equal(["Sixes one", "Sixes two", "Sixes three"], Labels("MS_1", "MS_2", "MS_3"));
        // The flag is still false here, so the sixes board has filled by its own picture while the
        // news keeps the scene's text.
        Assert.Equal(sceneText.Item3, Host.Label("CWC_News"));

        GameConstants.AreTexturesLoaded = true;
        Step();
        Assert.Equal(["The news line", "A Fan"], Labels("CWC_News", "User_Name"));
        Assert.NotEqual(sceneText.Item1, Host.Label("LRS_1"));
    }

    [Fact]
    public void Without_data_nothing_is_filled_the_card_keeps_its_status_text_and_sharing_shares_the_placeholders()
    {
        // With no follow-up text given, Fail answers every request with status 500, so a retry
        // cannot succeed either.
        feeds.Fail(LeagueFeeds.DataFeed);
        Boot(feeds.BaseUrl, SceneNames.IntroScreen);
        StepSeconds(2f);

        Assert.False(World.Find(IntroObjects.PanelUM)!.ActiveSelf);
        Assert.DoesNotContain((IntroObjects.TxtIC, "Hide"), TweensPlayed());
        World.SendTo(IntroObjects.CWCData, "ShareScore", 2);
        Assert.Equal("Leading Run Scorer\nCOMING UP\nThe leader shows here\nonce the data is online" + ShareTail, Host.Shared[^1]);
    }

    /// <summary>
    /// Values 2 to 6 each name a card. 1 and 7 lie just outside and share a single space before the
    /// link, so a value without a card still opens a share.
    /// </summary>
    [Theory]
    [InlineData(1, " ")]
    [InlineData(2, "Leading Run Scorer\nRuns one\nRuns two\nRuns three")]
    [InlineData(3, "Maximum Sixes\nSixes one\nSixes two\nSixes three")]
    [InlineData(4, "Leading Wicket Taker\nWickets one\nWickets two\nWickets three")]
    [InlineData(5, "Best Bowling Fig\nFigures one\nFigures two\nFigures three")]
    [InlineData(6, "IPL Updates\nThe news line")]
    [InlineData(7, " ")]
    public void Sharing_a_board_or_the_news_sends_its_heading_and_lines_followed_by_the_game_s_link(int val, string text)
    {
        OpenMenuAfterTheData();

        World.SendTo(IntroObjects.CWCData, "ShareScore", val);

        Assert.Equal([text + ShareTail], Host.Shared);
    }

    [Fact]
    public void The_shared_text_is_what_the_labels_show_not_what_the_grid_holds()
    {
        OpenMenuAfterTheData();
        // Row 5, column 0 is the news cell. It is changed after the label was filled, so the two
        // sources differ and the shared text tells which one was read.
        GameConstants.IPL_Data[5, 0] = "Changed since";

        World.SendTo(IntroObjects.CWCData, "ShareScore", 6);

        Assert.Equal("IPL Updates\nThe news line" + ShareTail, Host.Shared[^1]);
    }

    [Fact]
    public void Each_card_s_share_control_shares_that_card_once_the_carousel_brings_it_to_the_front()
    {
        OpenMenuAfterTheData();
        var pages = World.Find(IntroObjects.PanelSwipe)!.GetComponent<CarouselPages>()!;
        (string Card, string Heading)[] cards =
            [("Card_Runs", "Leading Run Scorer"), ("Card_Sixes", "Maximum Sixes"), ("Card_Wickets", "Leading Wicket Taker"), ("Card_Bowling", "Best Bowling Fig"), ("Card_News", "IPL Updates")];

        // Each round shares the front card, then moves the carousel on. The wait is slightly
        // longer than the move, so the next tap meets a card that has settled.
        for (var i = 0; i < cards.Length; i++)
        {
            Assert.Equal(i, pages.CurrentPage);
            Host.Tap(cards[i].Card + "/" + IntroObjects.BtnShareCard);
            Assert.StartsWith(cards[i].Heading + "\n", Host.Shared[^1], StringComparison.Ordinal);
            Host.Tap("Btn_Left");
            Host.AdvanceReal(IntroScene.CarouselMoveSeconds + 0.1f);
        }

        Assert.Equal(cards.Length, Host.Shared.Count);
        Assert.Null(World.Find("Card_Post/" + IntroObjects.BtnShareCard));
    }

    private string WithMatches(string row)
    {
        // Swaps the first row and keeps everything from the first # on, that sign included, so the
        // given row must not end in one.
        var feed = feeds.DataFeed("2");
        return row + feed[feed.IndexOf('#', StringComparison.Ordinal)..];
    }

    /// <summary>The data and its pictures arrive first; then the menu opens, as after the splash.</summary>
    private void OpenMenuAfterTheData()
    {
        Boot(feeds.BaseUrl);
        // Both flags are awaited because the league pictures and the cross-promotion picture load
        // separately; the step after the menu opens lets its components fill the cards.
        StepUntil(() => GameConstants.AreTexturesLoaded && GameConstants.IsCPAdLoaded);
        GameBoot.Start(World, SceneNames.IntroScreen);
        Step();
    }

    private (string, string, string, string, string) Block(string first, string second, string line) =>
        (Host.Label(first + "_Name"), Host.Sprite(first + "_Image"), Host.Label(second + "_Name"), Host.Sprite(second + "_Image"), Host.Label(line));

    private Vector3 Local(string path) => World.Find(path)!.Transform.LocalPosition;

    /// <summary>
    /// A downloaded picture is set as the main texture over the drawn sprite, so null means the
    /// holder still shows what the scene gave it, whatever Host.Sprite reports.
    /// </summary>
    private Picture? Picture(string path) => World.Find(path)!.GetComponent<SpriteRenderer>()!.MainTexture;

    private string[] Labels(params string[] paths) => [.. paths.Select(Host.Label)];

    private List<(string, string)> TweensPlayed() => [.. World.Tweens.Played.Select(t => (t.Target.Name, t.EventName))];
}
