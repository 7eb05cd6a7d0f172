/*
 * Runs one endless routine from Start that waits, advances an index and writes that tip into the
 * TextLabel on the same object. The index lives in the component and wraps after the last tip.
 */
using System.Collections;
using CreaseRush.Engine;

namespace CreaseRush.Game.Screens;

/// <summary>Rotates its text label through the eight tips, one every 6 seconds.</summary>
public sealed class Tips : Component
{
    /// <summary>Seconds each tip stays.</summary>
    public const float TipSeconds = 6f;

    private static readonly WaitForSeconds Wait = new(TipSeconds);

    private static readonly string[] TipTexts =
    [
        "STAY CONNECTED TO INTERNET FOR ALL WORLD T20 AND IPL UPDATES...!!!",
        "CHECK WORLD T20 AND IPL TIME TABLE AND MATCH SCHEDULES...!!!",
        "CHALLANGE YOUR FRIENDS IN TWO PLAYER MODE...!!!",
        "CHASE CRAZY TARGETS AND WIN MATCHES...!!!",
        "BEAT YOUR OPPONENTS AND STAY ON TOP OF LEADERBOARD...!!!",
        "CONCENTRATE HARD ON THE INCOMING BALLS AND TIME YOUR TAP TO SCORE MORE...!!!",
        "THE QUICK YOU REACT,THE MORE YOU SCORE...!!!",
        "CHECK OUT SOME OTHER COOL GAMES IN MORE GAMES TAB...!!!",
    ];

    private readonly string[] currTip = (string[])TipTexts.Clone();
    /// <summary>
    /// Index of the tip last shown. It is raised before use, so the first tip written is number 1,
    /// and number 0 first appears after a full round.
    /// </summary>
    private int tipNo;

    /// <summary>The eight tips in their order.</summary>
    public static IReadOnlyList<string> Texts => TipTexts;

    /// <inheritdoc/>
    protected override void Start() => StartRoutine(SetTips());

    private IEnumerator SetTips()
    {
        var label = GameObject.GetComponent<TextLabel>();
        while (true)
        {
            // Waiting comes first, so the label keeps its scene text for the first 6 seconds.
            yield return Wait;
            tipNo++;
            // Without a label the index still advances, but nothing is written.
            if (label is not null)
            {
                label.Text = currTip[tipNo];
                label.Commit();
            }

            // After index 7, the last of eight, -1 makes the next increment give 0, keeping the
            // lookup within 0 to 7. Adding or removing a tip means changing this bound too.
            if (tipNo > 6)
            {
                tipNo = -1;
            }
        }
    }
}
