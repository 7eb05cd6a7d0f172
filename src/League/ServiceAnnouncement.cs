using System.Globalization;

namespace CreaseRush.League;

/// <summary>What the league service tells the program that started it, once it listens.</summary>
/// <param name="Url">Where it answers, with no trailing slash.</param>
/// <param name="Step">The season's step as it started.</param>
/// <param name="Standings">Where its standings are kept, for a log line.</param>
public sealed record ServiceAnnouncement(string Url, int Step, string Standings)
{
    private const string Lead = "crease-rush-league-service url=";
    private const string StepKey = " step=";
    private const string StandingsKey = " standings=";

    /// <summary>
    /// The first line of the service's standard output: "crease-rush-league-service url=URL step=N standings=TEXT",
    /// with every space in TEXT written %20 (and % as %25), so the line splits on spaces into its three values.
    /// </summary>
    public string Format() => string.Create(CultureInfo.InvariantCulture, $"{Lead}{Url}{StepKey}{Step}{StandingsKey}{Encode(Standings)}");

    /// <summary>The announcement in <paramref name="line"/>, or null when the line is not one.</summary>
    public static ServiceAnnouncement? Parse(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (!line.StartsWith(Lead, StringComparison.Ordinal))
        {
            return null;
        }

        var stepAt = line.IndexOf(StepKey, Lead.Length, StringComparison.Ordinal);
        var standingsAt = stepAt < 0 ? -1 : line.IndexOf(StandingsKey, stepAt, StringComparison.Ordinal);
        if (standingsAt < 0)
        {
            return null;
        }

        var url = line[Lead.Length..stepAt];
        var step = line.AsSpan(stepAt + StepKey.Length, standingsAt - stepAt - StepKey.Length);
        if (url.Length == 0 || url.Contains(' ', StringComparison.Ordinal) || !int.TryParse(step, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            return null;
        }

        return new ServiceAnnouncement(url, number, Decode(line[(standingsAt + StandingsKey.Length)..]));
    }

    private static string Encode(string text) => text.Replace("%", "%25", StringComparison.Ordinal).Replace(" ", "%20", StringComparison.Ordinal);

    private static string Decode(string text) => text.Replace("%20", " ", StringComparison.Ordinal).Replace("%25", "%", StringComparison.Ordinal);
}
