using System.Collections;
using CreaseRush.Engine;
using CreaseRush.Game.Online;
using CreaseRush.Game.Services;
using CreaseRush.Game.State;

namespace CreaseRush.Game.Match;

public sealed partial class Game
{
    /// <summary>Game seconds from the result to the interstitial request.</summary>
    public const float InterstitialDelaySeconds = 2f;

    /// <summary>Game seconds the waiting panel stays after the request.</summary>
    public const float WaitPanelAfterSeconds = 1f;

    private static readonly WaitForSeconds InterstitialDelay = new(InterstitialDelaySeconds);
    private static readonly WaitForSeconds WaitPanelAfter = new(WaitPanelAfterSeconds);
    /// <summary>
    /// Drops the outcome of a leaderboard report, so a failed one is neither shown nor retried
    /// here.
    /// </summary>
    private static readonly Action<bool> IgnoreResult = static _ => { };

    /// <summary>
    /// Needed because being all out with the scores level leaves TotalRuns equal to TargetRuns,
    /// which a comparison of runs can't tell from a tie. Update reads it too, to hold back the
    /// points count-up.
    /// </summary>
    private bool isChaseLost;

    /// <summary>True once the chase is decided against the batting side (ten down with the scores level included).</summary>
    internal bool IsChaseLost => isChaseLost || GameConstants.TotalRuns < GameConstants.TargetRuns;

    /// <summary>Result rules of a chase, after every ball.</summary>
    public void CheckWinLose()
    {
        var names = GameConstants.TeamNames;
        var runs = GameConstants.TotalRuns;
        var target = GameConstants.TargetRuns;
        var overs = GameConstants.TotalOvers;
        // The target is the score to pass: with 20, a total of 21 wins. Testing this first lets a
        // winning hit off the very last ball count before the overs run out.
        if (runs > target)
        {
            ShowGameStatusPanel(false, names[GameConstants.MyTeam] + " BEATS " + names[GameConstants.Opponent] + " WITH " + Number(10 - NmbrOfWickets) + " WICKETS IN HAND..!!");
            SetGameOverButtons();
        }
        else if (OverCounter == overs && runs == target)
        {
            ShowGameStatusPanel(false, "Match Tied..!!!");
            SetGameOverButtons();
        }
        else if (NmbrOfWickets < 10 && OverCounter != overs)
        {
            // Mid-over nothing is decided, so play continues without a panel.
            if (BallCounter != 0)
            {
                return;
            }

            // Resume starts the next over only while this flag is set.
            isOverBreak = true;
            // One run more than the gap is needed to pass the target: 20 against 12 asks for 9.
            ShowGameStatusPanel(false, names[GameConstants.MyTeam] + " NEEDS " + Number(target - runs + 1) + " RUNS TO WIN FROM " + Number(overs - OverCounter) + " OVERS!");
        }
        else
        {
            // Reached with the target not passed and either ten wickets down or the overs used up
            // short of it. The margin is the plain gap, so 12 against 20 loses by 8.
            isChaseLost = true;
            ShowGameStatusPanel(false, names[GameConstants.MyTeam] + " LOST TO " + names[GameConstants.Opponent] + " BY " + Number(target - runs) + " RUNS..!!");
            SetGameOverButtons();
        }
    }

    /// <summary>Result rules of the first innings of a two-player match, after every ball.</summary>
    public void CheckWinLoseMode2()
    {
        var overs = GameConstants.TotalOvers;
        if (OverCounter != overs && NmbrOfWickets <= 9)
        {
            if (BallCounter != 0)
            {
                return;
            }

            isOverBreak = true;
            ShowGameStatusPanel(false, "ONLY " + Number(overs - OverCounter) + "." + "0" + " OVERS TO GO..!!");
            return;
        }

        var names = GameConstants.TeamNames;
        ShowGameStatusPanel(false, names[GameConstants.MyTeam] + " SET A TARGET OF " + Number(GameConstants.TotalRuns + 1) + " RUNS AGAINST " + names[GameConstants.Opponent] + "..!!");
        GameConstants.IsFirstInningsOver = true;
        btnStartChase.PlayTween(MatchNames.Show);
        btnResumeVal = 3;

        // Ten wickets can fall mid-over: the rest of the over is not bowled and the balls still out stay put,
        // so nothing is counted behind the panel.
        NmbrOfBalls = 7;
        isOverBreak = false;
        StopDeliveries();
        FreezeBalls();
        InningsOver();
    }

    /// <summary>Shows the status panel with <paramref name="statusText"/>; <paramref name="status"/> is not used.</summary>
    public void ShowGameStatusPanel(bool status, string statusText)
    {
        audioManager.SendMessage("PlayClip", "PopUpTone");
        // Pausing stays off until Resume enables the button again.
        btnPause.Enabled = false;
        SetTextVal(Txt_Status, statusText);
        panelOver.PlayTween(MatchNames.Show);
        blurBG.PlayTween(MatchNames.Show);
    }

    /// <summary>The game-over step: the result display, the records, the leaderboards and the interstitial pacing.</summary>
    public void SetGameOverButtons()
    {
        World.Log.Write("Match over: " + (Txt_Status.GetComponent<TextLabel>()?.CommittedText ?? ""));
        NmbrOfBalls = 7;
        GameConstants.IsGameOver = true;
        isOverBreak = false;
        FreezeBalls();

        panelGOBtns.PlayTween(MatchNames.Hide);
        panelWinBtns.PlayTween(MatchNames.Show);
        ovrBalls.PlayTween(MatchNames.Hide);
        txtVS.PlayTween(MatchNames.Show);
        Team1.PlayTween(MatchNames.Move1);
        Team2.PlayTween(MatchNames.Move1);
        panelGO.PlayTween(MatchNames.Show);
        BtnVid.PlayTween(MatchNames.Show);

        // Ten wickets down with the scores level is the loss the status line announces, not a tie. A replay shows
        // the result as it was and counts nothing again: no records, points, leaderboards, contest post or advert.
        var services = World.Platform.GameServices;
        var counts = !IsReplay;
        var lost = isChaseLost || GameConstants.TotalRuns < GameConstants.TargetRuns;
        if (GameConstants.TMode)
        {
            if (lost)
            {
                SetTextVal(Txt_MatchResult, LoseText());
                if (counts)
                {
                    GameConstants.TotalMatchesLost++;
                    PostContestResult(GameConstants.Opponent);
                }
            }
            else
            {
                Txt_Points.SetActive(true);
                HandleFireWorks();
                SetTextVal(Txt_MatchResult, "YOUR TEAM WON..!!!");
                finalScore = PointsOfWin();
                if (counts)
                {
                    GameConstants.TournamentScore += 10;
                    GameConstants.TotalMatchesWon++;
                    PostContestResult(GameConstants.MyTeam);
                    services.ReportScore(GameConstants.TournamentScore, GameServiceIds.leaderboard_tournament_mode, IgnoreResult);
                    CheckForAch();
                }
            }
        }
        else if (lost || GameConstants.GameMode != 1)
        {
            if (GameConstants.GameMode == 2)
            {
                SetTextVal(Txt_MatchResult, "SHARE YOUR VICTORY WITH FRIENDS!");
            }
            else
            {
                SetTextVal(Txt_MatchResult, LoseText());
                if (counts)
                {
                    GameConstants.TotalMatchesLost++;
                }
            }
        }
        else
        {
            Txt_Points.SetActive(true);
            SetTextVal(Txt_MatchResult, "YOUR TEAM WON..!!!");
            finalScore = PointsOfWin();
            if (counts)
            {
                GameConstants.TotalMatchesWon++;
                GameConstants.PlayerScore += finalScore;
                services.ReportScore(GameConstants.PlayerScore, GameServiceIds.leaderboard_normal_mode, IgnoreResult);
            }

            HandleFireWorks();
            if (counts)
            {
                CheckForAch();
            }
        }

        InningsOver();
        if (!counts)
        {
            PanelWaitForAd.SetActive(false);
        }
        else if (GameConstants.AdCounter >= 1)
        {
            PanelWaitForAd.SetActive(true);
            StartRoutine(ShowIntAd());
            GameConstants.AdCounter = 0;
        }
        else
        {
            PanelWaitForAd.SetActive(false);
            GameConstants.AdCounter++;
        }
    }

    /// <summary>The interstitial two seconds after the result; the waiting panel goes a second later.</summary>
    public IEnumerator ShowIntAd()
    {
        yield return InterstitialDelay;
        // Without the persistent object no request is made, yet the waiting panel still closes on
        // time.
        if (PersistantObject is not null)
        {
            PersistantObject.SendMessage("ShowInterstitialAd");
        }

        yield return WaitPanelAfter;
        PanelWaitForAd.SetActive(false);
    }

    /// <summary>Unlocks every win achievement whose threshold the persisted matches won has reached.</summary>
    public void CheckForAch()
    {
        // The checks are independent, so 25 wins request the first three unlocks again, not just
        // the newest.
        var won = GameConstants.TotalMatchesWon;
        if (won >= 1)
        {
            Achievements.UnlockAch(Achievements.ACH_FirstWin);
        }

        if (won >= 10)
        {
            Achievements.UnlockAch(Achievements.ACH_Win10);
        }

        if (won >= 25)
        {
            Achievements.UnlockAch(Achievements.ACH_Win25);
        }

        if (won >= 50)
        {
            Achievements.UnlockAch(Achievements.ACH_Win50);
        }

        if (won >= 100)
        {
            Achievements.UnlockAch(Achievements.ACH_Win100);
        }
    }

    /// <summary>The text of the result panel's note on a contest match that had no ticket.</summary>
    public const string NotCountedText = "NOT COUNTED: NO CONTEST TICKET";

    // The record goes with the result post; a match that had no ticket says on the panel that it does not count.
    private void PostContestResult(int side)
    {
        ContestEntry.Finish(contestTicket, RecordOfInnings(withOutcome: true));
        if (contestTicket is null && ContestNotice is not null)
        {
            SetTextVal(ContestNotice, NotCountedText);
            ContestNotice.SetActive(true);
        }

        PersistantObject?.SendMessage("UpdateTS", side);
    }

    /// <summary>
    /// Boundaries count on top of the runs they already added: 52 runs with 2 sixes and 3 fours
    /// give 52 + 12 + 12 + 100 = 176.
    /// </summary>
    private int PointsOfWin() => GameConstants.TotalRuns + (6 * sixCounter) + (4 * fourCounter) + 100;

    private string LoseText()
    {
        var texts = GameConstants.TxtLose;
        return texts[cosmeticRandom.Int(0, texts.Length - 1)];
    }

    // The innings is decided: a live one is kept as a replay; a replay says whether it came out as recorded.
    private void InningsOver()
    {
        if (!IsReplay)
        {
            var record = RecordOfInnings(withOutcome: true);
            MatchReplays.Finished(World, record);
            if (daily is not null)
            {
                var outcome = GameConstants.TotalRuns > GameConstants.TargetRuns ? DailyOutcome.Won : isChaseLost ? DailyOutcome.Lost : DailyOutcome.Tied;
                DailyMatch.Finished(World, daily, record, outcome);
            }

            return;
        }

        var recorded = replay!.Outcome;
        var now = RecordOfInnings(withOutcome: true).Outcome!;
        if (recorded is null)
        {
            World.Log.Write("Replay played: " + now.Result);
        }
        else if (recorded.Runs == now.Runs && recorded.Wickets == now.Wickets && recorded.Result == now.Result && recorded.Balls.SequenceEqual(now.Balls))
        {
            World.Log.Write("Replay played as recorded: " + now.Result);
        }
        else
        {
            World.Log.Write("Replay came out otherwise than recorded: " + now.Result + " (recorded: " + recorded.Result + ")");
        }
    }

    private void FreezeBalls()
    {
        for (var i = 0; i < liveBalls.Count; i++)
        {
            // A ball already tapped is left to finish its course.
            if (!liveBalls[i].IsTapped)
            {
                liveBalls[i].Freeze();
            }
        }
    }
}
