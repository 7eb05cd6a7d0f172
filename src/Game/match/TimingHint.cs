using System.Globalization;
using CreaseRush.Engine;
using CreaseRush.Game.State;

namespace CreaseRush.Game.Match;

/// <summary>
/// The line under the scoreboard that teaches the rhythm, in words a first-timer follows: after each tap, what it
/// caught and how near the offer was to its next step ("4 — tapped 0.06 s before it dropped to 3"), how long a W
/// still had to show ("Out — W was showing for 0.12 s more"), or how late a 0 came; a ball that got through says so.
/// Hidden when the player has switched timing hints off in the settings.
/// </summary>
public sealed class TimingHint : Component
{
    /// <summary>The line before the first tap.</summary>
    public const string Opening = "Tap early for a six";

    /// <summary>The line after a ball reached the batsman untapped.</summary>
    public const string Missed = "Out — tap a ball before it reaches the bat";

    private TextLabel? label;

    /// <summary>What a tap caught at step <paramref name="step"/> of the offer (0: the opening 6 or W) and <paramref name="seconds"/> into it, from its first step-down after <paramref name="firstDelay"/> and later ones every <paramref name="stepDelay"/>.</summary>
    public static string Describe(bool wicket, int step, float seconds, float firstDelay, float stepDelay = Ball.StepDelay)
    {
        var runs = GameConstants.RunsArray;
        if (step >= runs.Length - 1)
        {
            var late = seconds - (firstDelay + (stepDelay * (runs.Length - 2)));
            return "0 — tapped " + Seconds(late) + " after it dropped to 0";
        }

        var left = firstDelay + (stepDelay * step) - seconds;
        if (wicket)
        {
            return "Out — W was showing for " + Seconds(left) + " more";
        }

        var caught = step == 0 ? 6 : runs[step];
        return Number(caught) + " — tapped " + Seconds(left) + " before it dropped to " + Number(runs[step + 1]);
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

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Seconds(float value) => MathF.Max(0f, value).ToString("0.00", CultureInfo.InvariantCulture) + " s";
}
