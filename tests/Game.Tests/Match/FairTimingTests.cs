/*
 * Drives whole innings through the headless host with scripted presses, and compares what the
 * match made of each press with a table or with an earlier run of the same innings. RunFrames is
 * the engine of the tests: before each frame it hands the script that frame's span of game time,
 * so a press can be queued at its exact offset, then it steps the host and lets the script judge.
 * PlayScriptedInnings makes a record, PlayPresses feeds its presses in again as live input, and
 * Replay lets the match play them itself. The tests share the static GameConstants, which must
 * hold the overs and teams before an innings starts, and MatchReplays.Last, from which the
 * finished record is read.
 */
using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Game.Match;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using CreaseRush.League;
using Xunit;

namespace CreaseRush.Game.Tests.Match;

/// <summary>
/// An innings is decided by its seed and its presses' moments: the offer a press meets is the table's at the press's
/// age of the ball, and a recorded innings plays out the same at any frame length.
/// </summary>
public sealed class FairTimingTests : MatchTest
{
    /// <summary>
    /// One millisecond in seconds, the unit of ball ages and game time: the distance kept from a
    /// step-down edge on either side.
    /// </summary>
    private const double Ms = 0.001;

    /// <summary>Frame lengths in seconds; 0 stands for 1/60 s frames each off by up to 40 % either way, from a seed.</summary>
    public static TheoryData<float> FrameLengthTable => [1f / 30f, 1f / 50f, 1f / 60f, 0.0166f, 0.021f, 1f / 75f, 1f / 120f, 1f / 144f, 1f / 165f, 1f / 240f, 0f];

    /// <summary>
    /// Each live ball is given the next unmet age of its own kind, pressed at that age, and judged
    /// after the frame that took the press. The 50 overs and the target of 5000 leave room for
    /// every age to come up before the innings can end.
    /// </summary>
    [Theory]
    [MemberData(nameof(FrameLengthTable))]
    public void A_press_meets_the_offer_the_table_gives_at_its_age_of_the_ball_on_both_sides_of_every_step(float frame)
    {
        var lengths = Lengths(frame, seed: 40);
        GameConstants.IsSoundEnabled = false;
        StartChase(overs: 50, target: 5000);

        // Every kind, every step-down edge, a millisecond either side; a wicket ball is lost before its last edge.
        var wanted = new Dictionary<int, Queue<double>>();
        // Four kinds have five edges and kinds 3 and 5 have four, with two ages for each edge: 4 x
        // 10 + 2 x 8 = 56 presses, the number demanded at the end.
        for (var kind = 1; kind <= 6; kind++)
        {
            var first = kind is 1 or 6 ? Ball.ShortFirstDelay : Ball.LongFirstDelay;
            var ages = new Queue<double>();
            for (var edge = 0; edge < (kind is 3 or 5 ? 4 : 5); edge++)
            {
                // Edge 0 is the end of the first offer and each later edge comes 0.3 s after the
                // one before, so edge 2 is tried at first + 0.599 and first + 0.601.
                ages.Enqueue(first + (0.3 * edge) - Ms);
                ages.Enqueue(first + (0.3 * edge) + Ms);
            }

            wanted[kind] = ages;
        }

        // The age chosen for each ball stays here until its press has been judged, so a ball is
        // planned once and the run cannot finish with a press still open.
        var plan = new Dictionary<Ball, double>();
        var checkedPresses = 0;
        PressMainNow(lengths);
        RunFrames(lengths, () => wanted.Values.All(q => q.Count == 0) && plan.Count == 0, (start, end) =>
        {
            foreach (var ball in Game.LiveBalls)
            {
                if (!ball.IsTapped && !plan.ContainsKey(ball))
                {
                    // A kind whose edges are all met is played safely at 0.4 s: a six, or for a wicket ball past its "W".
                    var ages = wanted[ball.CurrBall];
                    // Balls keep coming in an order the test does not choose, so a kind with
                    // nothing left to prove still has to be played while others wait. A wicket
                    // ball is left until 0.1 s after its first edge, as an earlier press would
                    // cost a wicket.
                    plan[ball] = ages.Count > 0 ? ages.Dequeue() : (ball.CurrBall is 3 or 5 ? Ball.LongFirstDelay + 0.1 : 0.4);
                }
            }

            // Several balls can be in the air at once, so the presses of one frame are queued by
            // their moment and not by the order the balls were planned.
            foreach (var (ball, age) in plan.OrderBy(p => p.Key.BornAt + p.Value).ToList())
            {
                var at = ball.BornAt + age;
                // The span is open at its start and closed at its end, so a moment on the border
                // of two frames belongs to the earlier one and is not pressed twice.
                if (at > start && at <= end)
                {
                    PressBallAt(ball, at, start);
                }
            }
        }, after: () =>
        {
            // The loop runs over a copy because judged balls are removed from the plan inside it.
            foreach (var (ball, age) in plan.ToList())
            {
                if (!ball.IsTapped)
                {
                    continue;
                }

                plan.Remove(ball);
                var first = ball.CurrBall is 1 or 6 ? Ball.ShortFirstDelay : Ball.LongFirstDelay;
                var expected = TableOffer(age, first);
                // Kinds 3 and 5 are out when pressed before their first edge. RunsScored is still
                // compared in that case and must be 6, the table's first offer, beside the "W".
                var wicket = ball.CurrBall is 3 or 5 && age < first;
                Assert.True(ball.GameObject.ActiveSelf, $"kind {ball.CurrBall} at {age:F3}: the press found it lost");
                Assert.Equal(wicket ? "W" : "NotOut", ball.WicketText);
                Assert.True(expected == ball.RunsScored, $"kind {ball.CurrBall} pressed at {age:F4} s offered {ball.RunsScored}, the table {expected}");
                checkedPresses++;
            }

            // An over break would stall the script, since no ball falls until the main button is
            // pressed.
            if (Game.IsOverBreak)
            {
                PressMainNow(lengths);
            }
        });

        // RunFrames also returns quietly when the innings ends, so this count is what proves that
        // every planned age was met. Filler presses are counted too, hence "at least".
        Assert.True(checkedPresses >= 56, $"only {checkedPresses} presses were judged");
    }

    /// <summary>
    /// Uses frames of 0.1 s, long enough for one frame to hold both the press and the loss of the
    /// ball. If the frame were resolved only at its end, the ball would already be gone.
    /// </summary>
    [Fact]
    public void A_press_made_before_the_ball_reached_the_zone_counts_though_the_frame_that_reads_it_finds_the_ball_past_it()
    {
        GameConstants.IsSoundEnabled = false;
        StartChase(overs: 20, target: 1000);
        const float frame = 0.1f;
        Func<float> lengths = () => frame;
        PressMainNow(lengths);
        Ball? ball = null;
        // Takes the first ball seen that is no wicket kind, so that an unchanged wicket count
        // later shows the press was accepted and not punished.
        RunFrames(lengths, () => ball is not null, (_, _) => ball = Game.LiveBalls.FirstOrDefault(b => b.CurrBall is 1 or 2 or 4 or 6), after: () => { });
        var lostAt = ball!.LostAt;
        // Stops at the last frame start from which one more frame reaches the loss of the ball.
        while (World.Time.Time + frame < lostAt)
        {
            Host.StepFrame(frame);
        }

        // The press falls 5 ms before the ball is lost, in a frame that ends well past the zone.
        var wickets = Game.NmbrOfWickets;
        PressBallAt(ball, lostAt - 0.005, World.Time.Time);
        Host.StepFrame(frame);
        // Checks the setup and not the game: the frame must have ended more than 50 ms past the
        // loss, or the test would prove nothing about late frames.
        Assert.True(World.Time.Time > lostAt + 0.05);
        Assert.True(ball.IsTapped);
        Assert.Equal(wickets, Game.NmbrOfWickets);
        Assert.Equal("Zero", Host.Label(MatchNames.TxtPanelRuns));
    }

    /// <summary>
    /// A key press carries a moment but no position, so this covers the path where the game itself
    /// finds the ball to play.
    /// </summary>
    [Fact]
    public void The_keyboard_tap_plays_the_ball_as_it_stood_at_the_key_s_press()
    {
        GameConstants.IsSoundEnabled = false;
        const float frame = 1f / 30f;
        Func<float> lengths = () => frame;
        Ball? ball = null;
        // Tries seeds 1, 2, 3 and so on until the first ball is of kind 1 or 6, the kinds whose
        // first edge is at ShortFirstDelay.
        for (var seed = 1; ball is null; seed++)
        {
            StartChase(overs: 20, target: 1000, seed: seed);
            PressMainNow(lengths);
            RunFrames(lengths, () => Game.LiveBalls.Count > 0, (_, _) => { }, after: () => { });
            ball = Game.LiveBalls[0].CurrBall is 1 or 6 ? Game.LiveBalls[0] : null;
        }

        // 1 ms before the first step-down, in a frame that ends 30 ms after it: still a six.
        var at = ball!.BornAt + Ball.ShortFirstDelay - Ms;
        // Leaves the clock at the start of the frame that contains the press, so the offset given
        // to the host lies within that frame.
        while (World.Time.Time + frame < at)
        {
            Host.StepFrame(frame);
        }

        Host.PressKeyAt(Key.Space, (float)(at - World.Time.Time));
        Host.StepFrame(frame);
        Assert.True(ball.IsTapped);
        Assert.Equal(6, ball.RunsScored);
        Assert.Equal(6, GameConstants.TotalRuns);
    }

    /// <summary>
    /// Here the press is older than the frame that delivers it. It must be judged by its own time
    /// stamp, and the 4 already on the label must not count.
    /// </summary>
    [Fact]
    public void A_press_the_host_shows_a_frame_late_meets_the_offer_of_its_own_moment_though_the_label_has_stepped_since()
    {
        GameConstants.IsSoundEnabled = false;
        const float frame = 1f / 30f;
        Func<float> lengths = () => frame;
        Ball? ball = null;
        for (var seed = 1; ball is null; seed++)
        {
            StartChase(overs: 20, target: 1000, seed: seed);
            PressMainNow(lengths);
            RunFrames(lengths, () => Game.LiveBalls.Count > 0, (_, _) => { }, after: () => { });
            ball = Game.LiveBalls[0].CurrBall is 1 or 6 ? Game.LiveBalls[0] : null;
        }

        var at = ball.BornAt + Ball.ShortFirstDelay - Ms;
        // Runs until the label takes its first step, which puts the press moment just behind the
        // clock.
        while (ball.CurrRuns == 0)
        {
            Host.StepFrame(frame);
        }

        // The frame just run showed the 4; the press, made 1 ms before that step, reaches the game only now.
        Assert.Equal("4", ball.Runs.CommittedText);
        // The press is less than one frame old, so it was made during the frame just run.
        Assert.True(at > World.Time.Time - frame);
        // The moment is before the current time, so the offset handed to the host is negative,
        // between about -1 ms and -33 ms.
        PressBallAt(ball, at, World.Time.Time);
        Host.StepFrame(frame);
        Assert.True(ball.IsTapped);
        Assert.Equal(6, ball.RunsScored);
        Assert.Equal(6, GameConstants.TotalRuns);
        Assert.Equal("Six", Host.Label(MatchNames.TxtPanelRuns));
    }

    /// <summary>
    /// One innings is played live at 60 Hz, then replayed from its record at three steady frame
    /// lengths and one uneven. The stored totals are read after the live innings and must stay
    /// there through all four replays.
    /// </summary>
    [Fact]
    public void A_recorded_innings_replays_to_the_same_balls_score_and_result_at_any_frame_length_and_counts_nothing_again()
    {
        GameConstants.IsSoundEnabled = false;
        GameConstants.TotalOvers = 5;
        GameConstants.MyTeam = 3;
        GameConstants.Opponent = 7;
        var record = PlayScriptedInnings(Lengths(1f / 60f, 0), new Random(5), startSeed: 11);
        Assert.NotNull(record.Outcome);
        Assert.True(record.Outcome!.Balls.Count >= 6);
        // A wicket is held as -1 in the list of balls, so the two ways of counting wickets must
        // agree.
        Assert.Equal(record.Outcome.Balls.Count(b => b == -1), record.Outcome.Wickets);
        var stored = StoredTotals();

        foreach (var frame in new[] { 1f / 30f, 1f / 60f, 1f / 144f, 0f })
        {
            var replayed = Replay(record, Lengths(frame, seed: 3));
            Assert.Equal(record.Outcome.Balls, replayed.Balls);
            Assert.Equal((record.Outcome.Runs, record.Outcome.Wickets, record.Outcome.Result), (replayed.Runs, replayed.Wickets, replayed.Result));
            Assert.Equal(record.Outcome.Result, Host.Label(MatchNames.TxtStatus));
            Assert.Equal(stored, StoredTotals());
            Assert.Contains(Host.LogLines, l => l.StartsWith("Replay played as recorded", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Unlike a replay, these innings are live and do count, so the test compares how much each one
    /// adds to the stored totals.
    /// </summary>
    [Fact]
    public void The_same_presses_played_live_at_30_60_144_hertz_and_uneven_frames_count_the_same_totals()
    {
        GameConstants.IsSoundEnabled = false;
        GameConstants.TotalOvers = 5;
        GameConstants.MyTeam = 3;
        GameConstants.Opponent = 7;
        var record = PlayScriptedInnings(Lengths(1f / 60f, 0), new Random(8), startSeed: 21);
        var firstDelta = default(Totals);

        string? result = null;
        // The 1/30 entry must stay first: its gain becomes the yardstick, and the comparison in
        // the loop would otherwise be made against zeros.
        foreach (var frame in new[] { 1f / 30f, 1f / 60f, 1f / 144f, 0f })
        {
            var before = StoredTotals();
            var again = PlayPresses(record, Lengths(frame, seed: 9), startSeed: 21);
            var delta = StoredTotals().Minus(before);
            Assert.Equal(record.Outcome!.Balls, again.Outcome!.Balls);
            Assert.Equal(record.Outcome.Runs, again.Outcome.Runs);
            Assert.Equal(record.Outcome.Wickets, again.Outcome.Wickets);
            result ??= Host.Label(MatchNames.TxtMatchResult);
            Assert.Equal(record.Outcome.Result, again.Outcome.Result);
            Assert.Equal(result, Host.Label(MatchNames.TxtMatchResult));
            if (frame == 1f / 30f)
            {
                firstDelta = delta;
            }

            Assert.Equal(firstDelta, delta);
        }

        // Equal gains would mean nothing if no innings had counted at all, so the common gain must
        // not be empty.
        Assert.NotEqual(default, firstDelta);
    }

    /// <summary>
    /// Each record goes through ToText and Parse before it is replayed, so the text form is tested
    /// along with the replay. Live frames last 0.05 s and replay frames 0.1 s.
    /// </summary>
    [Fact]
    public void A_thousand_seeded_innings_replayed_from_their_records_reproduce_every_outcome()
    {
        GameConstants.IsSoundEnabled = false;
        // One source serves all the innings in turn, so the presses of innings i depend on every
        // innings before it, and running it alone gives other presses.
        var random = new Random(1000);
        for (var i = 0; i < 1000; i++)
        {
            GameConstants.TotalOvers = 1;
            // Both teams run through 1 to 10 and stay three apart around the circle, so they never
            // meet themselves: i = 8 gives team 9 against 2.
            GameConstants.MyTeam = 1 + (i % 10);
            GameConstants.Opponent = 1 + ((i + 3) % 10);
            GameConstants.TMode = i % 4 == 0;
            var record = PlayScriptedInnings(Lengths(1f / 20f, seed: i), random, startSeed: i);
            var parsed = InningsReplay.Parse(record.ToText(), out var fault);
            Assert.True(parsed is not null, fault);
            var replayed = Replay(parsed!, Lengths(0.1f, seed: i + 1));
            Assert.True(record.Outcome!.Balls.SequenceEqual(replayed.Balls), $"innings {i} (seed {record.Seed}) came out otherwise");
            Assert.Equal(record.Outcome.Result, replayed.Result);
            GameConstants.TMode = false;
        }
    }

    [Fact]
    public void WATCH_REPLAY_plays_the_innings_again_from_its_record_and_the_player_s_own_taps_do_not_count()
    {
        GameConstants.IsSoundEnabled = false;
        GameConstants.TotalOvers = 1;
        GameConstants.MyTeam = 5;
        GameConstants.Opponent = 2;
        var record = PlayScriptedInnings(Lengths(1f / 60f, 0), new Random(77), startSeed: 4);
        var stored = StoredTotals();
        var result = Host.Label(MatchNames.TxtMatchResult);
        // The live innings must have saved exactly one replay, with the same text as the record in
        // memory.
        Assert.Single(Host.Platform.Replays.Names);
        Assert.Equal(record.ToText(), Host.Platform.Replays.Read(Host.Platform.Replays.Names[0]));

        Host.Step(60);
        Tap(MatchNames.BtnWatchReplayPath);
        WaitForScene(SceneNames.InGameScreen);
        Assert.True(Game.IsReplay);
        Assert.Equal(record.Seed, Game.InningsSeed);

        // The player's tap on a falling ball is not taken: only the record's are.
        var tried = false;
        // Taps once, 1 ms into a frame, on the first untapped ball that is moving. Had the tap
        // been taken, the balls or the result compared below could differ from the record.
        RunFrames(Lengths(1f / 60f, 0), () => GameConstants.IsGameOver, (start, _) =>
        {
            var ball = Game.LiveBalls.FirstOrDefault(b => !b.IsTapped && b.IsBallMoved);
            if (!tried && ball is not null)
            {
                tried = true;
                PressBallAt(ball, start + 0.001, start);
            }
        }, after: () => { });

        Assert.True(tried);
        Assert.Equal(record.Outcome!.Balls, Game.RecordOfInnings(withOutcome: true).Outcome!.Balls);
        Assert.Equal(record.Outcome.Result, Host.Label(MatchNames.TxtStatus));
        Assert.Equal(result, Host.Label(MatchNames.TxtMatchResult));
        Assert.Equal(stored, StoredTotals());
        // Watching must neither save a second replay nor put a new record in place of the last
        // one.
        Assert.Single(Host.Platform.Replays.Names);
        Assert.Same(record, MatchReplays.Last);
    }

    [Fact]
    public void A_replay_of_other_rules_or_a_damaged_one_is_refused_with_one_line()
    {
        // The text is well formed and differs from a playable one in its rules version, so the
        // refusal must come from that check and not from parsing.
        var other = new InningsReplay { Rules = InningsReplay.CurrentRules + 1, Settings = new ReplaySettings { Overs = 1, Team = 1, Opponent = 2 } };
        Assert.Null(MatchReplays.Read(other.ToText(), World.Log));
        Assert.Contains(World.Log.Lines, l => l == $"Replay refused: the replay was played under rules version {InningsReplay.CurrentRules + 1}; this game plays version {InningsReplay.CurrentRules}");
        Assert.Null(MatchReplays.Read("{\"format\":\"crease-rush-replay\",\"version\":1,", World.Log));
        Assert.Contains(World.Log.Lines, l => l.StartsWith("Replay refused: the replay is damaged", StringComparison.Ordinal));
    }

    /// <summary>
    /// The arms are tried from the top and the first that holds wins, so an age exactly on an edge
    /// already gets the lower offer. At first + 0.599 the answer is 3, at first + 0.601 it is 2.
    /// The 0.3 s steps are written out here and in the edges of the first test, and both must
    /// change together.
    /// </summary>
    private static int TableOffer(double age, float first) => age switch
    {
        _ when age < first => 6,
        _ when age < first + 0.3 => 4,
        _ when age < first + 0.6 => 3,
        _ when age < first + 0.9 => 2,
        _ when age < first + 1.2 => 1,
        _ => 0,
    };

    /// <summary>
    /// A positive length gives steady frames and ignores the seed. Zero gives 1/60 s times 0.6 to
    /// 1.4, about 10 to 23 ms, in an order the seed repeats.
    /// </summary>
    private static Func<float> Lengths(float frame, int seed)
    {
        if (frame > 0f)
        {
            return () => frame;
        }

        var random = new Random(seed);
        return () => (float)(1d / 60d * (0.6d + (0.8d * random.NextDouble())));
    }

    // Steps frames of the given lengths until done, letting the script queue presses inside each frame before it runs.
    private void RunFrames(Func<float> lengths, Func<bool> done, Action<double, double> before, Action after)
    {
        // The guard turns a script that never ends into a failed assertion instead of a hang.
        for (var guard = 0; guard < 400_000 && !done(); guard++)
        {
            var length = lengths();
            var start = World.Time.Time;
            // The end of the frame is in game time, so the length is scaled by TimeScale before
            // the script compares ball moments with it.
            before(start, start + (length * World.Time.TimeScale));
            Host.StepFrame(length);
            after();
            // Ends without checking the condition, after the last frame has been judged. A caller
            // that needs its condition met has to assert it itself.
            if (GameConstants.IsGameOver)
            {
                return;
            }
        }

        Assert.True(done(), "the script never finished");
    }

    // A press on the ball where it stands at game time `at`, which falls inside the frame that starts at `start`.
    private void PressBallAt(Ball ball, double at, double start)
    {
        var now = World.Time.Time;
        // Moves the ball to where it is at the press, reads that point, then puts it back, so the
        // coming frame starts from an undisturbed ball. A moment before the start is allowed and
        // gives a negative offset.
        ball.PoseAt(at);
        var p = ball.Transform.Position;
        ball.PoseAt(now);
        Host.PressAt(new Vector2(p.X, p.Y), (float)(at - start));
    }

    // The main button, pressed 2 ms into the next frame.
    private void PressMainNow(Func<float> lengths)
    {
        PressMain(0.002);
        // This frame runs outside RunFrames, so no script sees it, and it uses up one length of an
        // uneven sequence.
        Host.StepFrame(lengths());
    }

    private void PressMain(double intoNextFrame)
    {
        var button = World.Find(MatchNames.BtnResumePath)!.GetComponent<BoxCollider>()!;
        // Aims at the middle of the collider's bounds, wherever the button stands at the time of
        // the call.
        var (min, max) = button.WorldBounds();
        Host.PressAt((min + max) * 0.5f, (float)intoNextFrame);
    }

    // One innings played live: the main button when due, and each ball pressed at a random age (now and then a miss).
    private InningsReplay PlayScriptedInnings(Func<float> lengths, Random random, int startSeed)
    {
        StartMatch(startSeed);
        var plan = new Dictionary<Ball, double>();
        // NaN means that no press of the main button is due. Comparisons with NaN are false, so
        // the check in the script then passes it by.
        var mainAt = double.NaN;
        PressMainNow(lengths);
        RunFrames(lengths, () => GameConstants.IsGameOver, (start, end) =>
        {
            // The next over once the status panel has popped in.
            if (mainAt > start && mainAt <= end)
            {
                PressMain(mainAt - start);
                mainAt = double.NaN;
            }

            foreach (var ball in Game.LiveBalls)
            {
                if (!ball.IsTapped && !plan.ContainsKey(ball))
                {
                    // One ball in eight gets an age of 9 s, which stands for the miss; the others
                    // are pressed between 0.05 and 2.15 s.
                    plan[ball] = random.Next(8) == 0 ? 9d : 0.05 + (random.NextDouble() * 2.1);
                }
            }

            // Presses come in the order they are made.
            foreach (var (ball, age) in plan.OrderBy(p => p.Key.BornAt + p.Value).ToList())
            {
                var at = ball.BornAt + age;
                if (!ball.IsTapped && at > start && at <= end)
                {
                    plan.Remove(ball);
                    PressBallAt(ball, at, start);
                }
            }
        }, after: () =>
        {
            // The moment is drawn once per break, 0.5 to 1 s ahead. Without the NaN test it would
            // be put off again on each frame and never arrive.
            if (Game.IsOverBreak && double.IsNaN(mainAt))
            {
                mainAt = World.Time.Time + 0.5 + (random.NextDouble() * 0.5);
            }
        });
        Assert.True(GameConstants.IsGameOver);
        return MatchReplays.Last!;
    }

    // The record's presses made live again, stamped at their own moments, at other frame lengths (counted).
    private InningsReplay PlayPresses(InningsReplay record, Func<float> lengths, int startSeed)
    {
        MatchReplays.ApplySettings(record.Settings);
        StartMatch(startSeed);
        // The caller must pass the start seed the record was made with; otherwise the presses
        // would meet other balls.
        Assert.Equal(record.Seed, Game.InningsSeed);
        // Recorded times count from the start of the innings, so they are shifted by this run's
        // own origin: with origin 12.0, a press at 3.5 falls at 15.5.
        var origin = Game.InningsOrigin;
        var next = 0;
        var presses = record.Presses;
        RunFrames(lengths, () => GameConstants.IsGameOver, (start, end) =>
        {
            // There is no lower bound, so a press at or before the start of the frame is still
            // delivered and none is dropped. This relies on the presses being in order of time.
            while (next < presses.Count && origin + presses[next].Time <= end)
            {
                var press = presses[next++];
                var into = (float)(origin + press.Time - start);
                switch (press.Kind)
                {
                    // The main button's presses come from the record too, which is why this method
                    // makes none of its own at the start.
                    case ReplayPressKind.Main:
                        PressMain(into);
                        break;
                    case ReplayPressKind.Tap:
                        Host.PressAt(new Vector2(press.X, press.Y), into);
                        break;
                    default:
                        Host.PressKeyAt(Key.Space, into);
                        break;
                }
            }
        }, after: () => { });
        return MatchReplays.Last!;
    }

    private ReplayOutcome Replay(InningsReplay record, Func<float> lengths)
    {
        // The record is handed over before the scene loads, and the assertion below checks that
        // the new match took it up.
        MatchReplays.Prepare(record);
        World.LoadSceneNow(SceneNames.InGameScreen);
        ForgetBalls();
        Assert.True(Game.IsReplay);
        RunFrames(lengths, () => GameConstants.IsGameOver, (_, _) => { }, after: () => { });
        // The outcome is read from the match itself, because watching a replay leaves
        // MatchReplays.Last on the earlier record.
        return Game.RecordOfInnings(withOutcome: true).Outcome!;
    }

    private static Totals StoredTotals() => new(GameConstants.TotalFours, GameConstants.TotalSixes, GameConstants.TotalMatchesWon, GameConstants.TotalMatchesLost, GameConstants.PlayerScore, GameConstants.TournamentScore);

    /// <summary>
    /// A record struct compares by value, so one assertion covers all the stored counters at once.
    /// </summary>
    private readonly record struct Totals(int Fours, int Sixes, int Won, int Lost, int Points, int ContestPoints)
    {
        public Totals Minus(Totals other) => new(Fours - other.Fours, Sixes - other.Sixes, Won - other.Won, Lost - other.Lost, Points - other.Points, ContestPoints - other.ContestPoints);
    }
}
