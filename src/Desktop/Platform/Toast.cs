namespace CreaseRush.Desktop.Platform;

/// <summary>A short message the host draws over the game for a moment, such as "Copied to clipboard".</summary>
internal sealed class Toast
{
    public const float ShowSeconds = 2.2f;
    public const float FadeSeconds = 0.35f;

    private float remaining;
    private float shownFor = ShowSeconds;

    /// <summary>The message; changes only when a new toast is shown, so drawing never builds text.</summary>
    public string Text { get; private set; } = "";

    /// <summary>Increases with every new message, so the host lays its text out once per message.</summary>
    public int Version { get; private set; }

    public bool IsVisible => remaining > 0f;

    /// <summary>0 to 1: fades in quickly and out at the end.</summary>
    public float Opacity
    {
        get
        {
            if (remaining <= 0f)
            {
                return 0f;
            }

            var shown = shownFor - remaining;
            var fadeIn = MathF.Min(1f, shown / 0.12f);
            var fadeOut = MathF.Min(1f, remaining / FadeSeconds);
            return MathF.Min(fadeIn, fadeOut);
        }
    }

    /// <summary>True for a notice drawn near the top of the screen, clear of the buttons and labels lower down.</summary>
    public bool AtTop { get; private set; }

    public void Show(string text, float seconds = ShowSeconds, bool atTop = false)
    {
        AtTop = atTop;
        if (!ReferenceEquals(text, Text) || !IsVisible)
        {
            Text = text;
            Version++;
        }

        shownFor = seconds;
        remaining = seconds;
    }

    /// <summary>Fades the message out now if message <paramref name="version"/> is still the one shown.</summary>
    public void Hide(int version)
    {
        if (version == Version && remaining > FadeSeconds)
        {
            remaining = FadeSeconds;
        }
    }

    public void Step(float realDelta)
    {
        if (remaining > 0f)
        {
            remaining = MathF.Max(0f, remaining - realDelta);
        }
    }
}
