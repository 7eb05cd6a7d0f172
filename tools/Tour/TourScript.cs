/*
 * Drives the running game as a lazy sequence of steps: timed waits, conditions to wait for, and
 * pictures to take. ScreenTour pulls the next step just before a game frame, so the code between
 * two yields sees the world as the last frame left it. Inner methods pass their steps up through
 * foreach, since an iterator that is called but not enumerated does nothing. Taps are aimed by
 * object path or ball position, while match setups are written into the static GameConstants
 * before the scene loads. Load relies on the scene counter kept by Stops, and PlayDue keeps its
 * ball plans from frame to frame.
 */
using System.Numerics;
using CreaseRush.Desktop.Platform;
using CreaseRush.Engine;
using CreaseRush.Game.League;
using CreaseRush.Game.Match;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using Controller = CreaseRush.Game.Match.Game;

namespace CreaseRush.Tour;

/// <summary>
/// The stops of the screen tour, in order: the front end with each of its panels, the league screens, then matches played by tapping
/// the balls as a player would (each stroke, the end of an over, a pause, a win, a loss with its interstitial, both
/// innings of a two-player match, a notice, a day match), the daily chase before and after its innings with the text it
/// shares, then any registered scene not yet seen.
/// </summary>
internal sealed class TourScript(World world, HouseAdverts adverts)
{
    /// <summary>
    /// Seconds of game time given to a screen or panel to come to rest before its picture; at the
    /// tour's step of 1/60 s that is about 60 frames.
    /// </summary>
    private const float Settle = 1f;
    /// <summary>
    /// Seconds between tapping a ball and picturing the stroke, about ten frames (0.16 × 60 = 9.6),
    /// so the picture shows the stroke's effect while it is still on screen.
    /// </summary>
    private const float StrokeMoment = 0.16f;

    /// <summary>
    /// Names of the scenes loaded so far, whether by the tour or by the game itself; the last loop
    /// of Stops skips them.
    /// </summary>
    private readonly HashSet<string> visited = new(StringComparer.Ordinal);
    /// <summary>
    /// The stroke planned for each ball that has been seen but not yet tapped. It must outlive one
    /// PlayDue call, because a ball may need many frames before its offer fits the plan.
    /// </summary>
    private readonly Dictionary<Ball, Stroke> plans = [];
    /// <summary>
    /// Count of scene loads, raised by the handler in Stops. Load compares it with an earlier
    /// reading to tell that a new load has happened.
    /// </summary>
    private int loads;

    /// <summary>
    /// What a ball is to be tapped for. Choose or PlayMatch's caller picks the value, IsDue turns
    /// it into the moment to tap, and the lower-case member name ends the picture's file name, as
    /// in match_stroke_six.
    /// </summary>
    private enum Stroke
    {
        Six,
        Four,
        Single,
        Out,
        /// <summary>
        /// The plan for a ball with no stroke left to show: it is still tapped, so that play moves
        /// on, but no picture is taken of it.
        /// </summary>
        Any,
    }

    /// <summary>
    /// Being an iterator, this runs nothing until the first step is asked for, and it is meant to
    /// be enumerated once: a second run on the same instance would add the handler again and count
    /// each load twice.
    /// </summary>
    public IEnumerable<TourStep> Stops()
    {
        // The handler has to be in place before the first Load. Without it the counter would stay
        // still, each Load would wait out its full five seconds, and no scene would count as
        // visited.
        world.SceneLoaded += name =>
        {
            loads++;
            visited.Add(name);
        };

        foreach (var step in FrontEnd())
        {
            yield return step;
        }

        foreach (var step in League())
        {
            yield return step;
        }

        foreach (var step in Matches())
        {
            yield return step;
        }

        // Scenes registered later (and so not driven above) still get their picture and their lint.
        foreach (var scene in world.SceneNames.Order(StringComparer.Ordinal).ToArray())
        {
            // Checked as each scene's turn comes, not up front, so a scene that the game opened
            // while an earlier one was being pictured is skipped too.
            if (visited.Contains(scene))
            {
                continue;
            }

            foreach (var step in Load(scene))
            {
                yield return step;
            }

            yield return TourStep.Wait(1.5f);
            yield return TourStep.Shoot(scene);
        }
    }

    private IEnumerable<TourStep> FrontEnd()
    {
        foreach (var step in Load(SceneNames.SplashScreen))
        {
            yield return step;
        }

        // The two waits add up: the title is caught partway at about 0.7 s, and the full splash at
        // about 2.3 s after the load.
        yield return TourStep.Wait(0.7f);
        yield return TourStep.Shoot("splash_title_fading_in");
        yield return TourStep.Wait(1.6f);
        yield return TourStep.Shoot("splash");

        // Set before the loading screen is loaded, since this names the scene that screen goes on
        // to. The tour does not load the menu itself here; it pictures the loading screen and then
        // waits for the menu to become current.
        GameConstants.SceneToLoad = SceneNames.IntroScreen;
        foreach (var step in Load(SceneNames.LoadingScreen))
        {
            yield return step;
        }

        yield return TourStep.Wait(1.4f);
        yield return TourStep.Shoot("loading");
        yield return TourStep.WaitUntil(() => world.CurrentSceneName == SceneNames.IntroScreen, 10f);
        yield return TourStep.Wait(2.5f);
        yield return TourStep.Shoot("menu");

        foreach (var step in PanelStop("Btn_Settings", "menu_settings", IntroObjects.PanelSettings + "/Btn_Close"))
        {
            yield return step;
        }

        // The credits button lies inside the settings panel, which the stop before has closed, so
        // settings must be opened again before its path can be tapped.
        foreach (var step in Tap("Btn_Settings"))
        {
            yield return step;
        }

        yield return TourStep.Wait(0.5f);
        // The close paths are tapped in the order given: credits first, then the settings panel it
        // was opened from, which leaves the bare menu for the next stop.
        foreach (var step in PanelStop(IntroObjects.PanelSettings + "/Btn_Credits", "menu_credits", IntroObjects.PanelCredits + "/Btn_Close", IntroObjects.PanelSettings + "/Btn_Close"))
        {
            yield return step;
        }

        foreach (var step in PanelStop("Btn_Gifts", "menu_gifts", IntroObjects.PanelGifts + "/Btn_Close"))
        {
            yield return step;
        }

        // The first press of LEADERBOARDS on a profile asks for the player's name in the settings panel; the second opens the board.
        foreach (var step in PanelStop("Btn_LB", "menu_name_ask", IntroObjects.PanelSettings + "/Btn_Close"))
        {
            yield return step;
        }

        foreach (var step in PanelStop("Btn_LB", "menu_leaderboards", IntroObjects.PanelLB + "/Btn_Close"))
        {
            yield return step;
        }

        foreach (var step in PanelStop("Btn_MoreGamesPanel", "menu_more_games", IntroObjects.PanelMoreGames + "/Btn_Close"))
        {
            yield return step;
        }

        foreach (var step in PanelStop("Btn_Rate", "menu_rate", IntroObjects.PopUpRate + "/Btn_Stay"))
        {
            yield return step;
        }

        // The notice is raised by a message to its panel instead of a tap, so its picture does not
        // depend on the state of the network. It is then dismissed so that the carousel's taps
        // reach the menu.
        world.SendTo(SceneNames.PanelNIC, "HandleNIC", "NoInternet");
        yield return TourStep.Wait(Settle);
        yield return TourStep.Shoot("menu_notice");
        foreach (var step in Tap(SceneNames.PanelNIC + "/Btn_OK"))
        {
            yield return step;
        }

        foreach (var step in Carousel())
        {
            yield return step;
        }

        foreach (var step in Load(SceneNames.ModeSelectScreen))
        {
            yield return step;
        }

        yield return TourStep.Wait(Settle);
        yield return TourStep.Shoot("modes");
        foreach (var step in Tap("Btn_Mode1"))
        {
            yield return step;
        }

        yield return TourStep.Wait(Settle);
        yield return TourStep.Shoot("modes_sides");
        foreach (var step in Tap(ModeSelectScreen.TeamButtonName(1)))
        {
            yield return step;
        }

        // One side picked: the keyboard focus has moved on to the next side, apart from the chosen card's outline.
        yield return TourStep.Wait(Settle);
        yield return TourStep.Shoot("modes_side_picked_focus");
        foreach (var step in Tap(ModeSelectScreen.TeamButtonName(2)))
        {
            yield return step;
        }

        yield return TourStep.Wait(Settle);
        yield return TourStep.Shoot("modes_overs_day");
        foreach (var step in Tap(ModeSelectScreen.BtnDN))
        {
            yield return step;
        }

        yield return TourStep.Wait(0.5f);
        yield return TourStep.Shoot("modes_overs_night");

        foreach (var step in Load(SceneNames.DetailsScreen))
        {
            yield return step;
        }

        yield return TourStep.Wait(Settle);
        yield return TourStep.Shoot("details");
    }

    // Every companion card once the league data and its pictures are in, each just after its motion ends; then every
    // card again with the longest texts the league could send, which must shrink or end in an ellipsis inside it.
    private IEnumerable<TourStep> Carousel()
    {
        // Waits up to 15 s of game time for the pictures. If they do not come, ScreenTour logs the
        // wait that ran out and the cards are shot as they are.
        yield return TourStep.WaitUntil(() => GameConstants.AreTexturesLoaded, 15f);
        foreach (var step in CardStops("menu_"))
        {
            yield return step;
        }

        // Filled only after the first pass has pictured the ordinary texts, and before the menu is
        // loaded again, so that the second pass shows cards made with the long ones.
        FillLongTexts();
        foreach (var step in Load(SceneNames.IntroScreen))
        {
            yield return step;
        }

        yield return TourStep.Wait(Settle);
        foreach (var step in CardStops("menu_long_"))
        {
            yield return step;
        }
    }

    /// <summary>
    /// Overwrites cells of the shared league table in place; the cells not named here keep their
    /// values. The table must already have at least seven rows and seven columns. The samples cover
    /// long phrases that can break at spaces as well as a 34-letter word that cannot.
    /// </summary>
    private static void FillLongTexts()
    {
        const string Place = "Match 60 · Sunday 28 May 2026 · 7:30 PM · The Grand Riverside Cricket Stadium and Sports Complex";
        const string Name = "Christopher Abernathy-Worthington (KXIP)";
        const string Long = "1,234 runs in 16 innings at a strike rate of 187.45, best 158 not out";
        const string Word = "Supercalifragilisticexpialidocious";
        var data = GameConstants.IPL_Data;
        (data[0, 0], data[0, 1], data[0, 2], data[0, 3], data[0, 4], data[0, 5], data[0, 6]) = ("2", "10", "26", Place, "25", "11", Place);
        for (var row = 1; row <= 4; row++)
        {
            (data[row, 1], data[row, 2], data[row, 3]) = (Name, Long, Word + " " + Word);
        }

        data[5, 0] = string.Join(' ', Enumerable.Repeat("Match 59, KKR v RCB: KKR won by 8 wickets with 14 balls to spare after a record stand of 187.", 4));
        (data[6, 1], data[6, 2]) = ("Alexandria Konstantinopoulou-Featherstonehaugh", string.Join(' ', Enumerable.Repeat("What a night at the Grand Riverside! Six sixes in the last two overs and the crowd on its feet.", 4)));
        // Marks the league data as present even when nothing has been fetched, so the menu has
        // these texts to show on an offline tour as well.
        GameConstants.IsDataLoaded = true;
    }

    private IEnumerable<TourStep> CardStops(string prefix)
    {
        // Looked up once, after the menu has loaded; with no carousel in the scene the loop below
        // makes no stops.
        var pages = world.Find(IntroObjects.PanelSwipe)?.GetComponent<CarouselPages>();
        for (var i = 0; pages is not null && i < pages.Cards.Length; i++)
        {
            // Read the flag by its use here, not by its name: the tour takes false as the sign
            // that the carousel is ready for another tap.
            yield return TourStep.WaitUntil(() => !GameConstants.IsTweenCompleted, 5f);
            foreach (var step in Tap("Btn_Left"))
            {
                yield return step;
            }

            // The tap comes before the picture, so the opening card is not the first one shot; one
            // tap per card brings the carousel round to it at the end. The extra 0.3 s lets the
            // move finish.
            yield return TourStep.Wait(IntroScene.CarouselMoveSeconds + 0.3f);
            // The page is read after the move, so the file is named after the card now showing
            // rather than after the loop's index.
            yield return TourStep.Shoot(prefix + pages.Cards[pages.CurrentPage].Name.ToLowerInvariant());
        }
    }

    // The contest with its tutorial and with a side chosen, the table, the schedule and its play-offs.
    private IEnumerable<TourStep> League()
    {
        foreach (var step in Load(SceneNames.TournamentScreen))
        {
            yield return step;
        }

        // The first row has no side until its value is other than 0; shooting earlier would
        // picture the contest without its rows filled.
        yield return TourStep.WaitUntil(() => TournamentScreen.SideInRow(0) != 0, 10f);
        yield return TourStep.Wait(Settle);
        yield return TourStep.Shoot("contest_tutorial");
        foreach (var step in Tap(TournamentScene.PopUpTut + "/Btn_GotIt"))
        {
            yield return step;
        }

        yield return TourStep.Wait(0.5f);
        foreach (var step in Tap(TournamentScreen.SlotName(3)))
        {
            yield return step;
        }

        yield return TourStep.Wait(Settle);
        yield return TourStep.Shoot("contest_chosen");

        foreach (var step in Load(SceneNames.PointsTable))
        {
            yield return step;
        }

        yield return TourStep.Wait(Settle);
        yield return TourStep.Shoot("table");

        foreach (var step in Load(SceneNames.Schedule))
        {
            yield return step;
        }

        yield return TourStep.Wait(Settle);
        yield return TourStep.Shoot("schedule");
        // Press and release are queued in separate frames, as for a tap, so the game sees the key
        // held for one frame before it goes up.
        world.Input.QueueKey(Key.End, true);
        yield return TourStep.NextFrame;
        world.Input.QueueKey(Key.End, false);
        yield return TourStep.Wait(Settle);
        yield return TourStep.Shoot("schedule_play_offs");
    }

    /// <summary>
    /// The order of the matches matters. The advert counter is set to 0 before the won chase so
    /// that the interstitial falls on the lost one; another decided match put between them would
    /// move it.
    /// </summary>
    private IEnumerable<TourStep> Matches()
    {
        // A long chase: the opening panel, the countdown, a delivery, each stroke, the end of an over and a pause.
        SetUpChase(overs: 3, target: 90, myTeam: 1, opponent: 2, night: true);
        foreach (var step in Load(SceneNames.InGameScreen))
        {
            yield return step;
        }

        yield return TourStep.Wait(Settle);
        yield return TourStep.Shoot("match_opening");
        foreach (var step in Tap(MatchNames.BtnResumePath))
        {
            yield return step;
        }

        yield return TourStep.Wait(1.3f);
        yield return TourStep.Shoot("match_countdown");
        yield return TourStep.WaitUntil(() => GameConstants.IsGameStarted, 10f);
        // Waiting for a live ball and then only 0.05 s, about three frames, catches the ball just
        // after its release; the next picture shows it half a second further on.
        yield return TourStep.WaitUntil(() => LiveBallCount() > 0, 5f);
        yield return TourStep.Wait(0.05f);
        yield return TourStep.Shoot("match_release");
        yield return TourStep.Wait(0.5f);
        yield return TourStep.Shoot("match_ball_falling");

        // Every stroke once (a ball is given the stroke its offer can still make), with the end of the first over between.
        var wanted = new List<Stroke> { Stroke.Six, Stroke.Four, Stroke.Single, Stroke.Out };
        var overShot = false;
        // Play goes on until both goals are met, all four strokes planned and one over break
        // pictured, or until the game ends. The target of 90 leaves room for that: a six, a four
        // and a single make only 11 runs.
        while ((wanted.Count > 0 || !overShot) && !GameConstants.IsGameOver)
        {
            if (OverBreak())
            {
                // Only the first break is pictured; later ones are just resumed, as play stands
                // still until the button is tapped.
                if (!overShot)
                {
                    overShot = true;
                    yield return TourStep.Wait(Settle);
                    yield return TourStep.Shoot("match_end_of_over");
                }

                foreach (var step in Tap(MatchNames.BtnResumePath))
                {
                    yield return step;
                }

                continue;
            }

            foreach (var step in PlayDue(ball => Choose(ball, wanted), shootStrokes: true))
            {
                yield return step;
            }
        }

        // Makes sure a ball is on its way before pausing, so the pause panel is pictured over a
        // match in play.
        yield return TourStep.WaitUntil(() => LiveBallCount() > 0, 5f);
        yield return TourStep.Wait(0.4f);
        foreach (var step in Tap(MatchNames.BtnPause))
        {
            yield return step;
        }

        yield return TourStep.Wait(Settle);
        yield return TourStep.Shoot("match_pause");

        // A won chase: the first decided match of the run, so no interstitial follows.
        GameConstants.AdCounter = 0;
        // Two sixes are enough: 6 runs fall short of 9 and 12 pass it, so the match is decided
        // after a few balls, well inside the two overs.
        SetUpChase(overs: 2, target: 9, myTeam: 3, opponent: 6, night: true);
        foreach (var step in PlayMatch(Stroke.Six))
        {
            yield return step;
        }

        yield return TourStep.Wait(3f);
        yield return TourStep.Shoot("match_won");

        // A lost chase, the second decided match: the waiting panel, the interstitial, then the result again.
        SetUpChase(overs: 1, target: 0, myTeam: 4, opponent: 8, night: true);
        foreach (var step in PlayMatch(Stroke.Single))
        {
            yield return step;
        }

        yield return TourStep.Wait(0.6f);
        yield return TourStep.Shoot("match_lost_please_wait");
        // The panel before this is shot early, at 0.6 s, because the advert then covers it. The
        // wait ends with the first overlay shown, and 0.3 s more lets it appear fully.
        yield return TourStep.WaitUntil(() => adverts.Overlay != HouseOverlay.None, 6f);
        yield return TourStep.Wait(0.3f);
        yield return TourStep.Shoot("match_interstitial");
        foreach (var step in CloseAdvert())
        {
            yield return step;
        }

        yield return TourStep.Wait(Settle);
        yield return TourStep.Shoot("match_lost");
        // This notice is left open, since the next PlayMatch loads the match scene again.
        world.SendTo(SceneNames.PanelNIC, "HandleNIC", "NoRewarded");
        yield return TourStep.Wait(Settle);
        yield return TourStep.Shoot("match_notice");

        // Two players: player 1's innings sets the target, player 2's chase decides it.
        GameConstants.GameMode = 2;
        GameConstants.CurrGameMode = 2;
        GameConstants.TMode = false;
        GameConstants.Player1_team = 5;
        GameConstants.Player2_team = 9;
        GameConstants.TotalOvers = 1;
        // The fields are set by hand because SetUpChase would force mode 1. Clearing the
        // second-innings flag and the first score makes the match start with player 1 batting.
        GameConstants.IsSecondInningsStarted = false;
        GameConstants.FirstInningsScore = 0;
        foreach (var step in PlayMatch(Stroke.Four))
        {
            yield return step;
        }

        yield return TourStep.Wait(Settle);
        yield return TourStep.Shoot("match_first_innings_over");
        foreach (var step in Tap(MatchNames.BtnStartChasePath))
        {
            yield return step;
        }

        // The scene name alone would not do: the match scene is already current when the button is
        // tapped. The opening panel being active shows that the new innings is ready to be
        // resumed.
        yield return TourStep.WaitUntil(() => world.CurrentSceneName == SceneNames.InGameScreen && world.Find(MatchNames.PanelOver) is { ActiveSelf: true }, 15f);
        // The game has already loaded the scene for this innings, so PlayMatch must only play it.
        foreach (var step in PlayMatch(Stroke.Six, load: false))
        {
            yield return step;
        }

        yield return TourStep.Wait(3f);
        yield return TourStep.Shoot("match_two_player_result");

        // The day look, mid-over.
        GameConstants.GameMode = 1;
        GameConstants.CurrGameMode = 1;
        SetUpChase(overs: 2, target: 60, myTeam: 7, opponent: 11, night: false);
        foreach (var step in Load(SceneNames.InGameScreen))
        {
            yield return step;
        }

        yield return TourStep.Wait(Settle);
        foreach (var step in Tap(MatchNames.BtnResumePath))
        {
            yield return step;
        }

        yield return TourStep.WaitUntil(() => GameConstants.IsGameStarted, 10f);
        yield return TourStep.Wait(1.6f);
        yield return TourStep.Shoot("match_day");

        // The daily chase on a fixed Sunday evening: its screen before, the innings through the match, its screen after
        // with the result, streak and days, and the text SHARE hands on.
        DailyChase.Clock = new TourClock(new DateTimeOffset(2027, 3, 7, 18, 47, 0, TimeSpan.Zero));
        foreach (var step in Load(SceneNames.DailyScreen))
        {
            yield return step;
        }

        yield return TourStep.Wait(Settle);
        yield return TourStep.Shoot("daily_before");
        foreach (var step in Tap(DailyScene.BtnPlay))
        {
            yield return step;
        }

        yield return TourStep.WaitUntil(() => world.CurrentSceneName == SceneNames.InGameScreen && world.Find(MatchNames.PanelOver) is { ActiveSelf: true }, 15f);
        foreach (var step in PlayMatch(Stroke.Six, load: false))
        {
            yield return step;
        }

        yield return TourStep.Wait(4f);
        // An advert may or may not follow this match; CloseAdvert makes no step when none is
        // showing, so the call fits both cases.
        foreach (var step in CloseAdvert())
        {
            yield return step;
        }

        yield return TourStep.Wait(Settle);
        yield return TourStep.Shoot("daily_match_result");
        foreach (var step in Tap(MatchNames.BtnDailyPath))
        {
            yield return step;
        }

        yield return TourStep.WaitUntil(() => world.CurrentSceneName == SceneNames.DailyScreen, 10f);
        yield return TourStep.Wait(Settle);
        yield return TourStep.Shoot("daily_after");
        foreach (var step in Tap(DailyScene.BtnShare))
        {
            yield return step;
        }

        yield return TourStep.Wait(Settle);
        yield return TourStep.Shoot("daily_shared");
        foreach (var step in Tap(DailyScene.PanelShared + "/Btn_OK"))
        {
            yield return step;
        }

        // The clock is static and would otherwise stay fixed for the remaining scenes that Stops
        // pictures after the matches.
        DailyChase.Clock = TimeProvider.System;
    }

    /// <summary>
    /// Writes a one-player chase into the static settings; call it before loading the match scene,
    /// which reads them. Mode, innings flag and floodlights are set on each call, so that nothing
    /// carries over from a match set up differently, such as the two-player one.
    /// </summary>
    private static void SetUpChase(int overs, int target, int myTeam, int opponent, bool night)
    {
        GameConstants.GameMode = 1;
        GameConstants.CurrGameMode = 1;
        GameConstants.TMode = false;
        GameConstants.IsSecondInningsStarted = false;
        GameConstants.TotalOvers = overs;
        GameConstants.TargetRuns = target;
        GameConstants.MyTeam = myTeam;
        GameConstants.Opponent = opponent;
        GameConstants.FLoodLights = night ? 1 : 0;
    }

    // Starts the match scene (unless it is already loaded) and plays every ball for the stroke until the innings ends.
    private IEnumerable<TourStep> PlayMatch(Stroke stroke, bool load = true)
    {
        if (load)
        {
            foreach (var step in Load(SceneNames.InGameScreen))
            {
                yield return step;
            }
        }

        yield return TourStep.Wait(Settle);
        // Drops plans for balls of an earlier match, which would otherwise be checked again on
        // each frame of this one.
        plans.Clear();
        foreach (var step in Tap(MatchNames.BtnResumePath))
        {
            yield return step;
        }

        yield return TourStep.WaitUntil(() => GameConstants.IsGameStarted, 10f);
        // An innings ends on either flag: game over for a chase, first innings over for player 1
        // of two. Both must be false by now, as a flag left true would end the loop before a ball
        // is tapped.
        while (!GameConstants.IsGameOver && !GameConstants.IsFirstInningsOver)
        {
            if (OverBreak())
            {
                yield return TourStep.Wait(0.5f);
                foreach (var step in Tap(MatchNames.BtnResumePath))
                {
                    yield return step;
                }

                continue;
            }

            foreach (var step in PlayDue(_ => stroke, shootStrokes: false))
            {
                yield return step;
            }
        }
    }

    private static Stroke Choose(Ball ball, List<Stroke> wanted)
    {
        // Each limit keeps to strokes the ball has not yet passed, matching the thresholds in
        // IsDue. With a six already planned, a ball at CurrRuns 0 or 1 gets Four; with four
        // planned too, one at up to 4 gets Single. A wicket ball is used only for Out, or else for
        // Any.
        var stroke = ball.WicketText == "W" ? (wanted.Contains(Stroke.Out) ? Stroke.Out : Stroke.Any)
            : ball.CurrRuns == 0 && wanted.Contains(Stroke.Six) ? Stroke.Six
            : ball.CurrRuns <= 1 && wanted.Contains(Stroke.Four) ? Stroke.Four
            : ball.CurrRuns <= 4 && wanted.Contains(Stroke.Single) ? Stroke.Single
            : Stroke.Any;
        // Taken off when planned, not when tapped, so that two balls in flight are not given the
        // same wanted stroke. Any is not in the list, so removing it changes nothing.
        wanted.Remove(stroke);
        return stroke;
    }

    // One frame of play: new balls get their stroke from the plan, and a ball whose moment has come is tapped.
    private IEnumerable<TourStep> PlayDue(Func<Ball, Stroke> plan, bool shootStrokes)
    {
        foreach (var root in world.Roots)
        {
            var ball = root.GetComponent<Ball>();
            // A ball is planned once, and only after it has started to move. A plan can fall due
            // in this same call, as when a moving ball without a wicket is given Six.
            if (ball is not null && !ball.IsTapped && !ball.IsDestroyed && ball.IsBallMoved && !plans.ContainsKey(ball))
            {
                plans[ball] = plan(ball);
            }
        }

        foreach (var (ball, stroke) in plans)
        {
            if (ball.IsTapped || ball.IsDestroyed || !IsDue(ball, stroke))
            {
                continue;
            }

            // Removing during the loop is fine because the loop is left after this ball: one call
            // taps at most one, and another that is due waits for the next call.
            plans.Remove(ball);
            foreach (var step in TapBall(ball))
            {
                yield return step;
            }

            if (shootStrokes && stroke != Stroke.Any)
            {
                yield return TourStep.Wait(StrokeMoment);
                yield return TourStep.Shoot("match_stroke_" + stroke.ToString().ToLowerInvariant());
            }

            yield break;
        }

        // With nothing due, a frame must still pass; without this step the callers' while loops
        // would spin forever inside one frame.
        yield return TourStep.NextFrame;
    }

    // The offer the stroke needs is showing (a wicket ball that should score waits for its first step-down).
    private static bool IsDue(Ball ball, Stroke stroke)
    {
        // The tests are lower bounds, so a ball whose offer has moved past the exact value is
        // still tapped. A ball planned as Single at CurrRuns 1 is left alone until it reaches 4;
        // one planned as Six waits only while it shows "W".
        var wicket = ball.WicketText == "W";
        return stroke switch
        {
            Stroke.Out => true,
            Stroke.Six => !wicket,
            Stroke.Four => ball.CurrRuns >= 1,
            Stroke.Single => ball.CurrRuns >= 4,
            _ => ball.CurrRuns >= 2,
        };
    }

    private int LiveBallCount()
    {
        var count = 0;
        foreach (var root in world.Roots)
        {
            // Looks at root objects only, and counts a ball even before it has started to move,
            // which PlayDue would not yet plan.
            if (root.GetComponent<Ball>() is { IsTapped: false, IsDestroyed: false })
            {
                count++;
            }
        }

        return count;
    }

    private bool OverBreak()
    {
        var game = world.Find(MatchNames.UICamera)?.GetComponent<Controller>();
        // The same panel also opens a match and the same button may serve a pause, so all of these
        // conditions together mark the break between overs. A scene without the controller gives
        // false.
        return game is not null && game.btnResumeVal == 2 && world.Find(MatchNames.PanelOver) is { ActiveSelf: true } && !GameConstants.IsGamePaused;
    }

    /// <summary>
    /// Opens a panel, lets it settle, pictures it and taps the close paths in order, half a second
    /// apart. With no close path the panel stays open.
    /// </summary>
    private IEnumerable<TourStep> PanelStop(string open, string shot, params string[] close)
    {
        foreach (var step in Tap(open))
        {
            yield return step;
        }

        yield return TourStep.Wait(Settle);
        yield return TourStep.Shoot(shot);
        foreach (var path in close)
        {
            foreach (var step in Tap(path))
            {
                yield return step;
            }

            yield return TourStep.Wait(0.5f);
        }
    }

    private IEnumerable<TourStep> Load(string scene)
    {
        // A count works where comparing names would not: loading the scene that is already
        // current, as the matches do, would satisfy a name check at once.
        var before = loads;
        world.LoadScene(scene);
        yield return TourStep.WaitUntil(() => loads > before, 5f);
    }

    private IEnumerable<TourStep> Tap(string path)
    {
        var target = world.Find(path);
        if (target is null)
        {
            // A missing object is logged and the tour goes on, so the following picture shows the
            // screen without that tap.
            world.Log.Write($"Tour: nothing at '{path}' to tap");
            yield break;
        }

        foreach (var step in TapAt(target.Transform.Position))
        {
            yield return step;
        }
    }

    private IEnumerable<TourStep> TapBall(Ball ball) => TapAt(ball.Transform.Position);

    private IEnumerable<TourStep> TapAt(Vector3 position)
    {
        // The point is worked out once and used for both press and release, so a ball that moves
        // on in the frame between is still released where it was pressed.
        var at = world.WorldToScreen(position);
        world.Input.QueuePointerDown(at);
        yield return TourStep.NextFrame;
        world.Input.QueuePointerUp(at);
        yield return TourStep.NextFrame;
    }

    private IEnumerable<TourStep> CloseAdvert()
    {
        if (adverts.Overlay == HouseOverlay.None)
        {
            yield break;
        }

        var at = HouseAdverts.CloseButton.Centre;
        // The advert is handed its input directly, at the centre of its own close button, instead
        // of through the world's queue that TapAt uses. The two calls are a frame apart, like a
        // press and its release.
        adverts.TakeInput(new AdvertInputFrame(at, true, false, false, false), world.Input);
        yield return TourStep.NextFrame;
        adverts.TakeInput(new AdvertInputFrame(at, false, true, false, false), world.Input);
        yield return TourStep.NextFrame;
    }
}

/// <summary>A wall clock that stands still, so two tours picture the same day.</summary>
internal sealed class TourClock(DateTimeOffset now) : TimeProvider
{
    /// <summary>
    /// Only the UTC time stands still. GetLocalNow applies the machine's time zone to it, and the
    /// provider's timestamps and timers keep running.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => now;
}
