namespace CreaseRush.Tour;

/// <summary>What a stop of the screen tour waits for before its script goes on: a time, a condition, or the shot of the next frame.</summary>
internal readonly record struct TourStep(float Seconds, Func<bool>? Until, string? Shot)
{
    /// <summary>Goes on after <paramref name="seconds"/> of game frames (at the tour's fixed step).</summary>
    public static TourStep Wait(float seconds) => new(seconds, null, null);

    /// <summary>Goes on once <paramref name="condition"/> holds, or after <paramref name="timeoutSeconds"/>.</summary>
    public static TourStep WaitUntil(Func<bool> condition, float timeoutSeconds = 20f) => new(timeoutSeconds, condition, null);

    /// <summary>Writes the next drawn frame as the stop's picture <paramref name="name"/>.</summary>
    public static TourStep Shoot(string name) => new(0f, null, name);

    /// <summary>Lets one frame run.</summary>
    public static TourStep NextFrame => new(ScreenTour.StepSeconds / 2f, null, null);
}
