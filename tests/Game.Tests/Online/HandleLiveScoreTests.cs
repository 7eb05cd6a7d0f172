/*
 * Checks the polling of the live score on the main menu, with a loopback server scripted per test.
 * Menu boots into the menu scene, where the first poll is made, and attaches a MenuProbe to the UI
 * camera to record the indicator message. Tests then step game time past multiples of the
 * five-second interval and compare the label, its age text, the GameConstants fields and the
 * request times. A leading 1 in a reply keeps the polling going; a leading 0 or a reply of fewer
 * than two fields ends it.
 */
using CreaseRush.Engine;
using CreaseRush.Game.Online;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using CreaseRush.League;
using Xunit;

namespace CreaseRush.Game.Tests.Online;

/// <summary>The main menu's live score against a loopback server that answers what each test gives it.</summary>
public sealed class HandleLiveScoreTests : OnlineTest
{
    private readonly ScriptedFeeds feeds = new();

    public override void Dispose()
    {
        feeds.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Gives the start times of the live-score requests. The list is built anew at each access, so
    /// a test that indexes it takes a copy first.
    /// </summary>
    private List<double> Polls => [.. Web.Made.Where(m => m.Url.EndsWith(LeagueFeeds.LiveScore, StringComparison.Ordinal)).Select(m => m.At)];

    private bool MarkShown => World.Find(IntroObjects.PanelLS + "/Img_Live")!.ActiveSelf;

    [Fact]
    public void A_reply_with_no_match_live_shows_its_line_and_ends_the_polling_without_the_live_mark()
    {
        feeds.Answer(LeagueFeeds.LiveScore, "0|No live match. Next: MI v CSK");
        Menu();
        // At five-second intervals 21 s would hold four more polls, so the single one below proves
        // that the chain ended.
        StepSeconds(21f);

        Assert.Equal("No live match. Next: MI v CSK", Host.Label(IntroObjects.TxtLS));
        Assert.Equal("No live match. Next: MI v CSK", GameConstants.TXT_LiveScore);
        Assert.False(GameConstants.IsLiveScoreLoaded);
        Assert.Single(Polls);
        Assert.Empty(Indicators);
        Assert.False(MarkShown);
        Assert.Equal("", Host.Label(IntroObjects.TxtLSAge));
    }

    [Fact]
    public void A_live_match_is_polled_every_five_seconds_the_line_follows_it_and_the_menu_is_told_once_five_seconds_after_the_first()
    {
        // Three live replies and a final one starting with 0 allow exactly four polls, at about 0,
        // 5, 10 and 15 s.
        feeds.Sequence(LeagueFeeds.LiveScore, "1|MI 10/0 (1 ov)", "1|MI 17/1 (2 ov)", "1|MI 25/1 (3 ov)", "0|MI won by 4 wickets");
        Menu();

        Assert.Equal("MI 10/0 (1 ov)", Host.Label(IntroObjects.TxtLS));
        Assert.True(GameConstants.IsLiveScoreLoaded);
        // Stops at 4.8 s, just short of the second poll; the 0.4 s stepped next passes it. The
        // indicator must come between the two.
        StepSeconds(HandleLiveScore.PollSeconds - 0.2f);
        Assert.Empty(Indicators);
        Assert.False(MarkShown);

        StepSeconds(0.4f);
        Assert.Single(Indicators);
        Assert.True(MarkShown);
        Assert.Equal("MI 17/1 (2 ov)", Host.Label(IntroObjects.TxtLS));

        // Brings the time to about 17 s, past the fourth poll, whose reply ends the match.
        StepSeconds(12f);
        Assert.Single(Indicators);
        Assert.Equal("MI won by 4 wickets", Host.Label(IntroObjects.TxtLS));
        Assert.False(GameConstants.IsLiveScoreLoaded);
        Host.AdvanceReal(1.6f);
        Assert.False(MarkShown);

        StepSeconds(10f);
        var polls = Polls;
        Assert.Equal(4, polls.Count);
        for (var i = 1; i < polls.Count; i++)
        {
            // A gap is never shorter than the interval, and may run over by up to 0.1 s because a
            // poll starts on a frame.
            Assert.InRange(polls[i] - polls[i - 1], HandleLiveScore.PollSeconds, HandleLiveScore.PollSeconds + 0.1);
        }
    }

    [Fact]
    public void A_feed_that_fails_is_tried_every_five_seconds_the_label_keeps_its_text_and_sharing_shares_the_game()
    {
        feeds.Fail(LeagueFeeds.LiveScore, status: 503);
        Menu();
        StepSeconds(22f);

        // Polls at 0, 5, 10, 15 and 20 s make five. The pause does not grow after failures as it
        // does for the league feeds.
        Assert.Equal(5, Polls.Count);
        Assert.Equal("No live match right now", Host.Label(IntroObjects.TxtLS));
        Assert.Equal(("0", false), (GameConstants.TXT_LiveScore, GameConstants.IsLiveScoreLoaded));
        Assert.Empty(Indicators);
        Assert.Single(World.Log.Lines, line => line == "Live score unreachable (HTTP 503); trying again every 5 s");

        Host.Tap(IntroObjects.PanelLS + "/" + IntroObjects.BtnShareLS);
        Assert.Equal([GameConstants.ShareText], Host.Shared);

        feeds.Answer(LeagueFeeds.LiveScore, "1|KKR 50/2 (6 ov)");
        StepSeconds(5.5f);
        Assert.Equal("KKR 50/2 (6 ov)", Host.Label(IntroObjects.TxtLS));
        Assert.Contains("Live score reachable again", World.Log.Lines);
        Host.Tap(IntroObjects.PanelLS + "/" + IntroObjects.BtnShareLS);
        Assert.Equal("KKR 50/2 (6 ov)" + HandleLiveScore.ShareLine + new GameSettings().ShareLink, Host.Shared[^1]);
    }

    [Theory]
    [InlineData("1")]
    [InlineData("")]
    public void A_reply_of_fewer_than_two_fields_ends_the_polling_and_changes_nothing(string reply)
    {
        // The match is live when the short reply comes, so the label, the text and the loaded flag
        // must all keep their values from the first reply although the polling is over.
        feeds.Sequence(LeagueFeeds.LiveScore, "1|RR 80/3 (10 ov)", reply);
        Menu();
        StepSeconds(15f);

        Assert.Equal(2, Polls.Count);
        Assert.Equal(("RR 80/3 (10 ov)", "RR 80/3 (10 ov)", true), (Host.Label(IntroObjects.TxtLS), GameConstants.TXT_LiveScore, GameConstants.IsLiveScoreLoaded));
        Assert.Contains("Live score reply refused (fewer than two fields); polling stops", World.Log.Lines);
    }

    [Fact]
    public void Beside_a_live_line_its_age_counts_up_and_turns_to_a_warning_once_polls_are_missed()
    {
        feeds.Sequence(LeagueFeeds.LiveScore, "1|SRH 99/4 (12 ov)");
        Menu();
        Assert.Equal("updated\n0 s ago", Host.Label(IntroObjects.TxtLSAge));

        feeds.Fail(LeagueFeeds.LiveScore);
        // The extra 0.02 s carries the age safely past the twelfth second. The polls at 5 and 10 s
        // have failed by then and the colour is still the normal one; at 16 s, with a third poll
        // missed, it is the warning.
        StepSeconds(12.02f);
        Assert.Equal("updated\n12 s ago", Host.Label(IntroObjects.TxtLSAge));
        Assert.Equal(Palette.Mist, Host.ColorOf(IntroObjects.TxtLSAge));

        StepSeconds(4f);
        Assert.Equal("updated\n16 s ago", Host.Label(IntroObjects.TxtLSAge));
        Assert.Equal(Palette.Wicket, Host.ColorOf(IntroObjects.TxtLSAge));
        Assert.Equal("SRH 99/4 (12 ov)", Host.Label(IntroObjects.TxtLS));
    }

    /// <summary>
    /// The units round down: 59 s stays in seconds, 60 becomes 1 min, and 3599 is still 59 min, one
    /// second short of an hour.
    /// </summary>
    [Theory]
    [InlineData(0, "updated\n0 s ago")]
    [InlineData(59, "updated\n59 s ago")]
    [InlineData(60, "updated\n1 min ago")]
    [InlineData(3599, "updated\n59 min ago")]
    [InlineData(7200, "updated\n2 h ago")]
    public void The_age_is_told_in_seconds_then_minutes_then_hours(int seconds, string text) =>
        Assert.Equal(text, HandleLiveScore.AgeText(seconds));

    [Fact]
    public void Each_visit_starts_a_new_chain_showing_the_last_line_with_its_age_and_leaving_ends_the_old_one()
    {
        feeds.Answer(LeagueFeeds.LiveScore, "1|GL 140/6 (18 ov)");
        Menu();
        StepSeconds(7f);
        Assert.Single(Indicators);
        feeds.Fail(LeagueFeeds.LiveScore);

        World.LoadScene(SceneNames.ModeSelectScreen);
        Step(2);
        // Counted once the menu is gone. The 12 s that follow would hold at least two polls if the
        // old chain were still running.
        var pollsAway = Polls.Count;
        StepSeconds(12f);
        Assert.Equal(pollsAway, Polls.Count);

        World.LoadScene(SceneNames.IntroScreen);
        Step(2);
        Assert.Equal("GL 140/6 (18 ov)", Host.Label(IntroObjects.TxtLS));
        // The last good reply came about 5 s into the first visit and 12 s were spent away, so the
        // age lies in the teens. Matching only its first digit leaves room for a few frames.
        Assert.StartsWith("updated\n1", Host.Label(IntroObjects.TxtLSAge), StringComparison.Ordinal);
        // The reloaded scene has a new camera without a probe. The new probe starts empty, so the
        // one message found below belongs to the second visit; it comes even though the feed is
        // failing by now.
        Probe();
        StepSeconds(5.5f);
        Assert.Single(Indicators);
        Assert.Equal(pollsAway + 2, Polls.Count);
    }

    private List<string> Indicators => World.Find(SceneNames.UICamera)!.GetComponent<MenuProbe>()!.Received;

    /// <summary>
    /// The probe is attached after the first frame, in time for the indicator, which comes no
    /// sooner than five seconds after the first reply.
    /// </summary>
    private void Menu()
    {
        Boot(feeds.BaseUrl, SceneNames.IntroScreen);
        Step();
        Probe();
    }

    private void Probe()
    {
        var camera = World.Find(SceneNames.UICamera)!;
        // With two probes on one camera a message would be recorded twice, so one already there is
        // kept.
        if (camera.GetComponent<MenuProbe>() is null)
        {
            camera.AddComponent<MenuProbe>();
        }
    }

    /// <summary>Records the live-score messages that reach the menu.</summary>
    public sealed class MenuProbe : Component
    {
        public List<string> Received { get; } = [];

        /// <summary>
        /// The message is delivered by method name, so this name has to stay the one that the live
        /// score sends.
        /// </summary>
        public void ShowLSIndicator() => Received.Add("ShowLSIndicator");
    }
}
