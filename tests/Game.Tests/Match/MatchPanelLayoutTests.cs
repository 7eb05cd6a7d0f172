/*
 * Checks what the match's panels say and how the result card is laid out, by playing real innings
 * to the state wanted and then reading labels and world positions. Waits after a panel opens use
 * real time, so they also pass when game time is stopped. The layout tests end in
 * AssertResultLaidOut, which gathers the shown items through Collect and compares their edges with
 * the card, the banner and one another.
 */
using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Game.Match;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using Xunit;
using Controller = CreaseRush.Game.Match.Game;

namespace CreaseRush.Game.Tests.Match;

public sealed class MatchPanelLayoutTests : MatchTest
{
    // The bottom banner advert's top edge.
    private const float BannerTop = -4.48f;

    private string Title => Host.Label("Panel_Over/Txt_Title");

    private string MainCaption => Host.Label(MatchNames.BtnResumePath + "/Txt_Caption");

    [Fact]
    public void Each_state_of_the_status_panel_has_its_own_title_and_main_button()
    {
        StartChase(overs: 3, target: 200);
        Step();
        Assert.Equal(("THE CHASE", "PLAY"), (Title, MainCaption));

        BeginPlay();
        // Ones are used because each kind of ball offers a 1 before it is lost; with three overs
        // to play, six of them end the over but not the innings.
        PlayBalls("111111");
        Host.AdvanceReal(0.5f);
        Assert.Equal(("END OF OVER 1", "NEXT OVER"), (Title, MainCaption));

        PressMain();
        // A ball of the second over is played first, so the pause comes in the middle of an over.
        Play(NextBall(), '1');
        Tap(MatchNames.BtnPause);
        Host.AdvanceReal(0.5f);
        Assert.Equal(("PAUSED", "RESUME"), (Title, MainCaption));
        Assert.True(World.Find(MatchNames.PanelOver)!.ActiveSelf);

        // The mute button is dimmed with the field under the panel, and still takes its tap.
        Assert.InRange(Host.ColorOf(MatchNames.BtnMute + "/Img_Speaker").R, 0f, 0.4f);
        // Only a change is asserted, so the test does not depend on the setting the match starts
        // with.
        var sound = GameConstants.IsSoundEnabled;
        Tap(MatchNames.BtnMute);
        Assert.NotEqual(sound, GameConstants.IsSoundEnabled);
    }

    [Fact]
    public void A_two_player_match_names_whose_innings_it_is_and_the_break_between_them()
    {
        StartTwoPlayer(overs: 1);
        Step();
        Assert.Equal("PLAYER 1 BATS FIRST", Title);

        BeginPlay();
        PlayUntilDecided('1');
        Host.AdvanceReal(0.5f);
        Assert.Equal("INNINGS BREAK", Title);

        PressMain();
        // The second innings loads the scene of the same name again. WaitForScene first waits for
        // that scene to be left, so the old one is not taken for the new.
        WaitForScene(SceneNames.InGameScreen);
        Step();
        Assert.Equal("PLAYER 2 CHASES", Title);
    }

    [Theory]
    [InlineData('H', 2, 9)]
    [InlineData('W', 2, 90)]
    [InlineData('1', 2, 5)]
    public void A_result_card_holds_its_lines_and_buttons_without_gaps_and_clear_of_the_banner(char outcome, int overs, int target)
    {
        // A win needs one run more than the target. 'H' must make 10, ones reach 6 on the sixth
        // ball against 5, and twelve balls lost cannot make 91, so both wins and a defeat are laid
        // out.
        StartChase(overs, target);
        BeginPlay();
        PlayUntilDecided(outcome);
        Host.AdvanceReal(1f);
        AssertResultLaidOut();
    }

    [Fact]
    public void The_result_of_a_two_player_chase_is_laid_out_for_its_longer_line()
    {
        StartTwoPlayer(overs: 1);
        BeginPlay();
        PlayUntilDecided('1');
        PressMain();
        WaitForScene(SceneNames.InGameScreen);
        BeginPlay();
        // The first innings of six ones sets 6 to beat, which the best offers pass within the
        // over.
        PlayUntilDecided('H');
        Host.AdvanceReal(1f);
        // This line has 32 characters, over the 24 at which Collect reckons with two lines of
        // text.
        Assert.Equal("SHARE YOUR VICTORY WITH FRIENDS!", Host.Label(MatchNames.TxtMatchResult));
        AssertResultLaidOut();
    }

    [Fact]
    public void The_result_pops_in_again_when_the_interstitial_over_it_closes()
    {
        // The advert stays open until CloseHeld, which lets the test count the panel's shows
        // before and after it closes.
        Host.Platform.Adverts.HoldOpen = true;
        GameConstants.AdCounter = 1;
        StartChase(overs: 2, target: 9);
        BeginPlay();
        PlayUntilDecided('H');
        Advance(Controller.InterstitialDelaySeconds + 0.1f);
        Assert.Contains(Engine.Platform.AdvertKind.Interstitial, Host.AdvertsShown);
        Host.AdvanceReal(1f);
        var shows = ShowsOfResult();

        Host.Platform.Adverts.CloseHeld();
        Step();
        Assert.Equal(shows + 1, ShowsOfResult());
        // Only the last four tweens are searched, so an earlier show of the panel does not count,
        // while the order among those four is left open.
        Assert.Contains((MatchNames.PanelOver, MatchNames.Show), Host.TweensPlayed.Skip(Host.TweensPlayed.Count - 4));
    }

    private int ShowsOfResult() => Host.TweensPlayed.Count(t => t == (MatchNames.PanelGO, MatchNames.Show));

    // Every shown line and button of the result panel lies inside its card, the card ends above the banner, and no
    // more than a row's gap separates one item from the next.
    private void AssertResultLaidOut()
    {
        var panel = World.Find(MatchNames.PanelGO)!;
        var card = panel.Find("Img_GOCard")!.GetComponent<SpriteRenderer>()!;
        var cardTop = card.Transform.Position.Y + (card.Size.Y / 2f);
        var cardBottom = card.Transform.Position.Y - (card.Size.Y / 2f);
        // BannerTop is -5 + 50/96 rounded, the height of a 50-pixel banner at 96 pixels to a unit.
        Assert.True(cardBottom > BannerTop, $"the result card ends at {cardBottom}, over the banner");

        var items = new List<(string Name, float Top, float Bottom)>();
        Collect(panel, items);
        // Makes sure the result line was gathered at all, since an item that is not shown would
        // otherwise pass unnoticed.
        Assert.Contains(items, i => i.Name.EndsWith(MatchNames.TxtMatchResult, StringComparison.Ordinal));
        foreach (var (name, top, bottom) in items)
        {
            Assert.True(top <= cardTop + 0.01f && bottom >= cardBottom - 0.01f, $"{name} ({top:F2} to {bottom:F2}) lies outside the card ({cardTop:F2} to {cardBottom:F2})");
        }

        // Going from the top down, reached holds the lowest edge so far. Overlapping items give a
        // negative gap and pass.
        var sorted = items.OrderByDescending(i => i.Top).ToList();
        var reached = sorted[0].Bottom;
        Assert.True(cardTop - sorted[0].Top < 0.5f, $"{cardTop - sorted[0].Top:F2} of empty card above {sorted[0].Name}");
        foreach (var (name, top, bottom) in sorted.Skip(1))
        {
            Assert.True(reached - top < 0.5f, $"a gap of {reached - top:F2} above {name}");
            // The minimum matters for items side by side: after bottoms of -2 and -1.8 the next
            // gap is still measured from -2.
            reached = Math.Min(reached, bottom);
        }

        Assert.True(reached - cardBottom < 0.5f, $"{reached - cardBottom:F2} of empty card below the last row");
    }

    /// <summary>
    /// Adds the top and bottom of each shown item under obj, parents before children. A hidden
    /// object ends the descent, so nothing below it counts.
    /// </summary>
    private static void Collect(GameObject obj, List<(string, float, float)> items)
    {
        if (!obj.ActiveSelf)
        {
            return;
        }

        var y = obj.Transform.Position.Y;
        var label = obj.GetComponent<TextLabel>();
        var button = obj.GetComponent<Button>();
        if (button is not null)
        {
            // A button counts with its tap area, and the return keeps its caption from being added
            // as a separate item.
            var (min, max) = obj.GetComponent<BoxCollider>()!.WorldBounds();
            items.Add((obj.Path, max.Y, min.Y));
            return;
        }

        if (label is not null && label.CommittedText.Length > 0)
        {
            // Two lines for the long line of a two-player result.
            var lines = label.CommittedText.Length > 24 ? 2 : 1;
            // Estimates the height from the font size: 0.5 with two lines gives 0.56 above and
            // below the centre.
            var half = label.FontSize * lines * 0.56f;
            items.Add((obj.Path, y + half, y - half));
        }

        foreach (var child in obj.Children)
        {
            Collect(child, items);
        }
    }
}
