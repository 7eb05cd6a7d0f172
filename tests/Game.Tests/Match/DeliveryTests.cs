/*
 * Drives single deliveries in a headless match and checks what a tap, a miss, a second tap, the
 * Space key and a pause do to the score, the labels, the sounds and the ball itself. The tests
 * follow one path: StartChase sets up the match, BeginPlay runs the countdown, and NextBall hands
 * over balls in the order they were created. The loops that look for particular kinds press the
 * main button whenever an over break is up, because they wait for further balls. Scores are read
 * from static GameConstants and from the controller, so a test takes its "before" values just
 * ahead of the action.
 */
using CreaseRush.Engine;
using CreaseRush.Game.Match;
using CreaseRush.Game.State;
using Xunit;

namespace CreaseRush.Game.Tests.Match;

public sealed class DeliveryTests : MatchTest
{
    /// <summary>
    /// Bounds the search for the six kinds, so a kind that does not come fails an assertion instead
    /// of looping on. Sixty balls are ten overs, within the twenty of the chase.
    /// </summary>
    private const int MaxBalls = 60;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_tap_in_each_offer_window_scores_that_offer_for_every_kind(int stepDowns)
    {
        // The target is out of reach on purpose: sixty sixes make only 360, so the chase cannot be
        // won while kinds are still being looked for.
        StartChase(overs: 20, target: 1000);
        BeginPlay();
        var checkedKinds = new HashSet<int>();
        var taps = 0;
        for (var i = 0; i < MaxBalls && checkedKinds.Count < 6; i++)
        {
            if (Game.IsOverBreak)
            {
                PressMain();
            }

            var ball = NextBall();
            taps++;
            // A kind already checked is still played, for the most it can give, so that the over
            // moves on. That play is one tap too, which is why taps is raised before this branch.
            if (!checkedKinds.Add(ball.CurrBall))
            {
                Play(ball, 'H');
                continue;
            }

            var runsBefore = GameConstants.TotalRuns;
            var wicketsBefore = Game.NmbrOfWickets;
            var wicketBall = IsWicketKind(ball);

            // A wicket ball falls faster and is lost before it would offer 0.
            var expectsWicket = wicketBall && stepDowns is 0 or 5;
            // TapAfter throws when a ball is lost before the asked step-down, so this case lets
            // the ball fall. No tap is made, and the count raised above is taken back to keep it
            // equal to the number of flashes.
            if (wicketBall && stepDowns == 5)
            {
                taps--;
                LetFall(ball);
            }
            else
            {
                TapAfter(ball, stepDowns);
            }

            // The step-down count is the index of the offer in RunsArray, the same array in which
            // Play looks up a run digit to learn how long to wait.
            var runs = GameConstants.RunsArray[stepDowns];
            var kind = "kind " + ball.CurrBall;
            Assert.True(expectsWicket ? Game.NmbrOfWickets == wicketsBefore + 1 : Game.NmbrOfWickets == wicketsBefore, kind);
            Assert.Equal(expectsWicket ? 0 : runs, GameConstants.TotalRuns - runsBefore);
            Assert.Equal(expectsWicket ? "Out" : Ball.RunsWord(runs), Host.Label(MatchNames.TxtPanelRuns));
            // The counter is back at 0 once the sixth ball is played, so 0 means mark 6; a counter
            // of 3 means mark 3.
            var mark = MatchNames.TxtBallPrefix + (Game.BallCounter == 0 ? 6 : Game.BallCounter);
            Assert.Equal(expectsWicket ? "W" : runs.ToString(), Host.Label(mark));
        }

        Assert.Equal(6, checkedKinds.Count);
        // Counts over the whole run, repeated kinds included: one burst for each six the
        // controller counted, and one flash for each tap made here.
        Assert.Equal(Game.sixCounter, Host.TweensPlayed.Count(t => t == (MatchNames.SixBurst, MatchNames.Burst)));
        Assert.Equal(taps, Host.TweensPlayed.Count(t => t.EventName == BallTemplate.FlashEvent));
    }

    [Fact]
    public void An_untapped_ball_lives_through_its_offer_then_is_lost_in_the_catching_zone()
    {
        StartChase(overs: 20, target: 1000);
        BeginPlay();
        // Maps a ball kind to the runs it offered in the last frame before it was lost.
        var lastOffer = new Dictionary<int, int>();
        var vibrations = 0;
        for (var i = 0; i < MaxBalls && lastOffer.Count < 6; i++)
        {
            if (Game.IsOverBreak)
            {
                PressMain();
            }

            var ball = NextBall();
            if (lastOffer.ContainsKey(ball.CurrBall))
            {
                Play(ball, 'H');
                continue;
            }

            var wickets = Game.NmbrOfWickets;
            var boos = Host.SoundsPlayed.Count(c => c == MatchArt.ClipBoo);
            var offer = ball.RunsScored;
            // Losing a ball sets IsTapped as well, which ends the loop without a tap. The offer is
            // read before each step, so the value kept is the one from before the loss.
            while (!ball.IsTapped)
            {
                offer = ball.RunsScored;
                Step();
            }

            lastOffer[ball.CurrBall] = offer;
            // Raised for lost balls only. The device total is compared with it below, so a
            // vibration from any ball played with a tap would fail the test.
            vibrations++;
            Assert.False(ball.GameObject.ActiveSelf);
            Assert.Equal(wickets + 1, Game.NmbrOfWickets);
            Assert.Equal("Out", Host.Label(MatchNames.TxtPanelRuns));
            Assert.Equal(MatchArt.StumpsBroken, Host.Sprite(MatchNames.Stumps));
            Assert.Equal(boos + 1, Host.SoundsPlayed.Count(c => c == MatchArt.ClipBoo));
            Assert.Equal(vibrations, Host.Platform.Device.Vibrations);
            // At 96 pixels to a unit the advert's 50 pixels are about 0.52, so the next check
            // wants the ball's centre above about -4.28 when it is lost.
            Assert.True(World.Find(MatchNames.CatchingZone)!.GetComponent<BoxCollider>()!.WorldBounds().Min.Y >= -5f);

            // The bottom banner advert covers the lowest 50 of 960 pixels; a ball is lost before its centre reaches it.
            Assert.True(ball.Transform.Position.Y > -5f + (50f / 96f) + 0.2f);

            // The lost ball is hidden at once but destroyed a frame later; the wicket count is
            // read again to show that the removal does not count it twice.
            Step();
            Assert.True(ball.IsDestroyed);
            Assert.Equal(wickets + 1, Game.NmbrOfWickets);

            // Balls already bowled are played; the stumps stand again when the next ball is bowled.
            while (TryTakeBall(out var early))
            {
                Assert.Equal(MatchArt.StumpsBroken, Host.Sprite(MatchNames.Stumps));
                Play(early, 'H');
            }

            if (Game.IsOverBreak)
            {
                PressMain();
            }

            Assert.Equal(MatchArt.StumpsBroken, Host.Sprite(MatchNames.Stumps));
            // This ball is played without being entered in lastOffer, so if its kind is new, that
            // kind must come round again to be recorded.
            var next = NextBall();
            Assert.Equal(MatchArt.StumpsStanding, Host.Sprite(MatchNames.Stumps));
            Play(next, 'H');
        }

        // Kinds 3 and 5 are the wicket kinds: they are lost while still offering 1, whereas the
        // others get down to 0.
        Assert.Equal(new Dictionary<int, int> { [1] = 0, [2] = 0, [3] = 1, [4] = 0, [5] = 1, [6] = 0 }, lastOffer);
    }

    [Theory]
    [InlineData(1, 0f, -4f)]
    [InlineData(2, -1f, -4f)]
    [InlineData(3, 0f, -4.8f)]
    [InlineData(4, 1f, -4f)]
    [InlineData(5, 0f, -4.8f)]
    [InlineData(6, 0f, -4f)]
    public void Each_kind_falls_at_its_speed_and_the_swinging_kinds_first_drift_to_opposite_sides(int kind, float drift, float speed)
    {
        StartChase(overs: 20, target: 1000);
        BeginPlay();
        for (var i = 0; i < MaxBalls; i++)
        {
            if (Game.IsOverBreak)
            {
                PressMain();
            }

            var ball = NextBall();
            if (ball.CurrBall != kind)
            {
                // A ball of another kind is tapped at once, whatever it gives, only to clear it
                // away.
                TapBall(ball);
                continue;
            }

            // The fall is measured from the end of the throw-in, when the ball must stand at the
            // height of ballPos.
            StepUntil(() => ball.IsBallMoved, "the throw-in to end");
            Assert.Equal(GameConstants.ballPos.Y, ball.Transform.Position.Y, 3);
            var before = ball.Transform.Position;
            Step();
            var after = ball.Transform.Position;
            // One step is a sixtieth of a second, so -4 units a second is about -0.0667 a frame
            // and -4.8 is -0.08. Of the sideways drift only the direction is compared.
            Assert.Equal(speed / 60f, after.Y - before.Y, 4);
            Assert.Equal(drift, MathF.Sign(after.X - before.X));
            return;
        }

        Assert.Fail($"no kind-{kind} ball came");
    }

    [Fact]
    public void A_second_tap_on_a_played_ball_changes_nothing()
    {
        StartChase(overs: 20, target: 1000);
        BeginPlay();
        var ball = NextBall();
        // One step-down is waited for because a wicket kind opens with "W"; after it, any kind
        // scores runs.
        TapAfter(ball, 1);
        var runs = GameConstants.TotalRuns;
        var balls = Game.BallCounter;

        TapBall(ball);
        // The first repeat goes through the pointer's hit test; this one calls the tap method on
        // the ball directly, so the ball itself has to ignore it.
        ball.GameObject.SendMessage(nameof(Ball.PlayTween));

        Assert.Equal(runs, GameConstants.TotalRuns);
        Assert.Equal(balls, Game.BallCounter);
        Advance(Ball.RemoveAfterSeconds);
        Assert.True(ball.IsDestroyed);
    }

    [Fact]
    public void Two_balls_fall_at_once_and_each_is_scored_as_it_is_played()
    {
        StartChase(overs: 20, target: 1000);
        BeginPlay();
        var older = NextBall();
        var newer = NextBall();
        Assert.False(older.IsTapped);
        Assert.True(older.Transform.Position.Y < newer.Transform.Position.Y);

        // The offer has to be read before the tap, as it is what the mark on the over display must
        // show afterwards.
        var newerMark = newer.WicketText == "W" ? "W" : newer.RunsScored.ToString();
        TapBall(newer);
        Assert.False(older.IsTapped);
        Assert.Equal(1, Game.BallCounter);

        var olderMark = older.WicketText == "W" ? "W" : older.RunsScored.ToString();
        TapBall(older);
        Assert.Equal(2, Game.BallCounter);
        // Marks are filled in the order of play, not of bowling: the newer ball was tapped first
        // and takes mark 1.
        Assert.Equal(newerMark, Host.Label(MatchNames.TxtBallPrefix + "1"));
        Assert.Equal(olderMark, Host.Label(MatchNames.TxtBallPrefix + "2"));
    }

    [Fact]
    public void Space_taps_the_ball_nearest_the_batsman_and_Space_on_the_status_panel_presses_its_main_button()
    {
        StartChase(overs: 20, target: 1000);
        GameConstants.IsSoundEnabled = false;
        // The status panel is up before play, so this press works its main button and starts the
        // countdown.
        Space();
        Assert.Equal(1, Game.btnResumeVal);
        StepUntil(() => GameConstants.IsGameStarted, "the countdown");

        var lower = NextBall();
        var upper = NextBall();
        Space();
        Assert.True(lower.IsTapped);
        Assert.False(upper.IsTapped);
        Assert.Equal(1, Game.BallCounter);

        PressKey(Key.P);
        Assert.True(GameConstants.IsGamePaused);
        var runs = GameConstants.TotalRuns;
        TapBall(upper);
        Assert.False(upper.IsTapped);
        Assert.Equal(runs, GameConstants.TotalRuns);

        // Enter must not resume the match. The wait is in real time, since Advance counts game
        // time and would not end while that stands still.
        World.Input.QueueKey(Key.Enter, true);
        Step();
        World.Input.QueueKey(Key.Enter, false);
        Host.AdvanceReal(0.5f);
        Assert.True(GameConstants.IsGamePaused);
        Assert.True(PanelShown);

        Space();
        Host.AdvanceReal(0.5f);
        Assert.False(GameConstants.IsGamePaused);
        Assert.Equal(1f, World.Time.TimeScale);
        // The press that resumed play must not also tap the ball under it.
        Assert.False(upper.IsTapped);
    }

    [Fact]
    public void While_paused_the_balls_the_offers_and_the_delivery_loop_stand_still()
    {
        StartChase(overs: 20, target: 1000);
        BeginPlay();
        var falling = NextBall();
        var thrown = NextBall();
        var offers = (falling.RunsScored, thrown.RunsScored);
        var bowled = Game.NmbrOfBalls;

        PressKey(Key.P);
        // Positions are taken after the key press, which itself runs two frames.
        var frozen = (falling.Transform.Position, thrown.Transform.Position);
        // Balls come a second apart in play, so three real seconds would show a delivery loop that
        // went on running.
        Host.AdvanceReal(3f);
        Step();

        Assert.Equal(frozen, (falling.Transform.Position, thrown.Transform.Position));
        Assert.Equal(offers, (falling.RunsScored, thrown.RunsScored));
        Assert.Equal(bowled, Game.NmbrOfBalls);
        Assert.False(falling.IsTapped);

        PressMain();
        Host.AdvanceReal(0.5f);
        Assert.False(GameConstants.IsGamePaused);
        Step(3);
        Assert.True(falling.Transform.Position.Y < frozen.Item1.Y);
    }

    /// <summary>
    /// Press and release each get a frame of their own, so that two calls in a row count as two
    /// presses.
    /// </summary>
    private void Space()
    {
        World.Input.QueueKey(Key.Space, true);
        Step();
        World.Input.QueueKey(Key.Space, false);
        Step();
    }
}
