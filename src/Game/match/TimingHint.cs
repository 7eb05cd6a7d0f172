using System.Globalization;
using CreaseRush.Engine;
using CreaseRush.Game.State;

namespace CreaseRush.Game.Match;

/// <summary>
/// The line on the scoreboard that teaches the rhythm: after each tap, what it caught and how near the offer was to
/// its next step ("4 — 0.06 s before 3"), or how late a 0 came ("0 — 0.21 s after 1"); a ball that got through says
/// so. Hidden when the player has switched timing hints off in the settings.
/// </summary>
public sealed class TimingHint : Component
{
    /// <summary>The line before the first tap.</summary>
    public const string Opening = "Tap early for a six";

    /// <summary>The line after a ball reached the batsman untapped.</summary>
    public const string Missed = "Missed — tap before it reaches the bat";

    private TextLabel? label;

    /// <summary>What a tap caught at step <paramref name="step"/> of the offer (0: the opening 6 or W) and <paramref name="seconds"/> into it, from its first step-down after <paramref name="firstDelay"/> and later ones every <paramref name="stepDelay"/>.</summary>
    public static string Describe(bool wicket, int step, float seconds, float firstDelay, float stepDelay = Ball.StepDelay)
    {
        var runs = GameConstants.RunsArray;
        var caught = wicket ? "W" : (step == 0 ? 6 : runs[step]).ToString(CultureInfo.InvariantCulture);
        if (step >= runs.Length - 1)
        {
            var late = seconds - (firstDelay + (stepDelay * (runs.Length - 2)));
            return caught + " — " + Seconds(late) + " after " + runs[step - 1].ToString(CultureInfo.InvariantCulture);
        }

        var left = firstDelay + (stepDelay * step) - seconds;
        return caught + " — " + Seconds(left) + " before " + runs[step + 1].ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Shows what a tap caught.</summary>
    public void ShowTap(bool wicket, int step, float seconds, float firstDelay, float stepDelay = Ball.StepDelay) => Show(Describe(wicket, step, seconds, firstDelay, stepDelay));

    /// <summary>Shows that a ball got through untapped.</summary>
    public void ShowMissed() => Show(Missed);

    /// <inheritdoc/>
    protected override void Awake() => label = GameObject.GetComponent<TextLabel>();

    /// <inheritdoc/>
    protected override void Start() => Show(Opening);

    private void Show(string text)
    {
        if (label is null)
        {
            return;
        }

        label.Enabled = GameConstants.ShowTimingHints;
        label.SetText(text);
    }

    private static string Seconds(float value) => MathF.Max(0f, value).ToString("0.00", CultureInfo.InvariantCulture) + " s";
}
