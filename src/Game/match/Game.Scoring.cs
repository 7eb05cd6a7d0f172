using System.Collections;
using CreaseRush.Engine;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;

namespace CreaseRush.Game.Match;

public sealed partial class Game
{
    /// <summary>Seconds the fireworks of a fifty burn.</summary>
    public const float CelebrationSeconds = 3f;

    private const string WicketMark = "W";
    private static readonly WaitForSeconds CelebrationWait = new(CelebrationSeconds);
    private static readonly Color MarkEmpty = new(1f, 1f, 1f, 0.28f);
    private static readonly Color MarkRuns = Color.White;
    private static readonly Color MarkBoundary = Palette.Gold;
    private static readonly Color MarkWicket = Palette.Wicket;

    private Routine? stopCelebration;
    private int pointsShown = -1;

    /// <summary>A ball's outcome: 0, 1, 2, 3, 4 or 6 runs, or -1 for a wicket. <see cref="GameConstants.TotalRuns"/> already holds the runs.</summary>
    public void SetRuns(int currRuns)
    {
        ballOutcomes.Add(currRuns);
        if (currRuns != -1 && GameConstants.IsSoundEnabled)
        {
            audioManager.SendMessage("PlayClip", "PlayShot");

            // The crowd cheers a boundary over the crack, which plays on beneath it.
            if (currRuns is 4 or 6)
            {
                audioManager.SendMessage("PlayClip", "ClapSound");
            }
        }

        HandleOvers(currRuns);
        var total = GameConstants.TotalRuns;
        SetTextVal(TeamScore, Number(total));
        var m = total % 50;
        if (total >= 50 && m <= 6 && !IsCelebrationStarted)
        {
            IsCelebrationStarted = true;
            StartCelebration();
        }

        if (m >= 7 && IsCelebrationStarted)
        {
            IsCelebrationStarted = false;
        }
    }

    /// <summary>Counts the ball, its mark, the over, and runs the result rules.</summary>
    public void HandleOvers(int currRuns)
    {
        BallCounter++;
        string mark;
        if (currRuns == -1)
        {
            NmbrOfWickets++;
            SetTextVal(TxtWickets, Number(NmbrOfWickets));
            mark = WicketMark;
        }
        else
        {
            if (currRuns == 4)
            {
                fourCounter++;
                if (!IsReplay)
                {
                    GameConstants.TotalFours++;
                }
            }
            else if (currRuns == 6)
            {
                sixCounter++;
                if (!IsReplay)
                {
                    GameConstants.TotalSixes++;
                }
            }

            mark = Ball.RunsText(currRuns);
        }

        SetBallMark(BallCounter, mark);
        if (BallCounter == 6)
        {
            BallCounter = 0;
            OverCounter++;
        }

        if (GameConstants.CurrGameMode == 1)
        {
            CheckWinLose();
        }
        else if (GameConstants.CurrGameMode == 2)
        {
            CheckWinLoseMode2();
        }

        SetTextVal(TxtOvers, Number(OverCounter) + "." + Number(BallCounter));
    }

    /// <summary>The fireworks of a fifty, for three seconds; with reduced motion only a win fires them.</summary>
    public void StartCelebration()
    {
        if (GameConstants.ReducedMotion)
        {
            return;
        }

        IgniteFireWorks();
        stopCelebration?.Stop();
        stopCelebration = StartRoutine(StopCelebration());
    }

    /// <summary>Puts the fifty's fireworks out after three game seconds.</summary>
    public IEnumerator StopCelebration()
    {
        yield return CelebrationWait;
        FireWorks.SetActive(false);
        stopCelebration = null;
    }

    /// <summary>The fireworks of a win; they burn until the scene is left.</summary>
    public void HandleFireWorks()
    {
        // A fifty's timer must not put out the fireworks of the win.
        stopCelebration?.Stop();
        stopCelebration = null;
        IgniteFireWorks();
    }

    /// <summary>One frame of the points count-up after a win; ends on exactly <see cref="finalScore"/>.</summary>
    public void SetScore()
    {
        if (scoreCounter < finalScore)
        {
            scoreCounter += World.Time.DeltaTime * finalScore * 0.5f;
        }
        else
        {
            // Also on an exact landing, which would otherwise keep the count-up running.
            DoneShowingScore = true;
            scoreCounter = finalScore;
        }

        // The frame that overshoots shows no more than the final points.
        var shown = Math.Min((int)MathF.Floor(scoreCounter), finalScore);
        if (shown != pointsShown)
        {
            pointsShown = shown;
            SetTextVal(Txt_Points, Number(shown));
        }
    }

    private void IgniteFireWorks()
    {
        FireWorks.SetActive(true);
        var sound = FireWorks.GetComponent<AudioSource>();
        if (sound is not null && GameConstants.IsSoundEnabled)
        {
            sound.Play();
        }
    }

    // Writes a mark of the over and tints its disc: dim when empty, gold for a boundary, red for a wicket.
    private void SetBallMark(int ball, string mark)
    {
        var label = ballLabels[ball - 1];
        SetTextVal(label, mark);
        var disc = label.Parent?.GetComponent<SpriteRenderer>();
        if (disc is not null)
        {
            disc.Color = mark.Length == 0 ? MarkEmpty : mark == WicketMark ? MarkWicket : mark is "4" or "6" ? MarkBoundary : MarkRuns;
        }
    }
}
