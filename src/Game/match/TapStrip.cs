using System.Globalization;
using CreaseRush.Engine;
using CreaseRush.Game.Screens;

namespace CreaseRush.Game.Match;

/// <summary>
/// The strip of the innings' taps on the result panel: the latest balls as marks like the over's (6 and 4 in gold, W
/// in red), oldest on the left, with how many earlier ones there were when they do not all fit.
/// </summary>
public sealed class TapStrip : Component
{
    /// <summary>Marks the strip holds.</summary>
    public const int Capacity = 16;

    /// <summary>Distance between two marks, in world units.</summary>
    public const float Spacing = 0.27f;

    /// <summary>The marks' discs, left to right.</summary>
    public SpriteRenderer[] Discs = [];

    /// <summary>The marks' labels, left to right.</summary>
    public TextLabel[] Marks = [];

    /// <summary>"+N" for the balls before the first mark.</summary>
    public TextLabel Earlier = null!;

    /// <summary>Where the outcomes come from.</summary>
    public InningsTaps? Taps;

    private int shown = -1;

    /// <inheritdoc/>
    protected override void Update()
    {
        var outcomes = Taps?.Outcomes;
        var count = outcomes?.Count ?? 0;
        if (count == shown)
        {
            return;
        }

        shown = count;
        var first = Math.Max(0, count - Capacity);
        var marks = count - first;

        // The marks centred on the strip, the "+N" of earlier balls just left of them.
        var left = -Spacing * (marks - 1) / 2f;
        Earlier.SetText(first > 0 ? "+" + first.ToString(CultureInfo.InvariantCulture) : "");
        Earlier.Transform.LocalPosition = Earlier.Transform.LocalPosition with { X = left - (Spacing * 1.3f) };
        for (var i = 0; i < Discs.Length; i++)
        {
            var index = first + i;
            var on = index < count;
            Discs[i].Enabled = on;
            Marks[i].Enabled = on;
            if (!on)
            {
                continue;
            }

            var disc = Discs[i].Transform;
            disc.LocalPosition = disc.LocalPosition with { X = left + (Spacing * i) + (first > 0 ? Spacing * 0.6f : 0f) };

            var outcome = outcomes![index];
            Marks[i].SetText(outcome < 0 ? "W" : Ball.RunsText(outcome));
            Discs[i].Color = outcome < 0 ? Palette.Wicket : outcome is 4 or 6 ? Palette.Gold : Color.White;
        }
    }
}
