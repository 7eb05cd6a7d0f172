using CreaseRush.Engine;

namespace CreaseRush.Game.Match;

/// <summary>
/// The innings' outcomes in the order they came (runs, or -1 for a wicket), heard from the same "SetRuns" message the
/// controller counts them by; the result panel shows them as a strip.
/// </summary>
public sealed class InningsTaps : Component
{
    private readonly List<int> outcomes = new(128);

    /// <summary>Every outcome so far.</summary>
    public IReadOnlyList<int> Outcomes => outcomes;

    /// <summary>Handler of "SetRuns" beside the controller's: one more ball of the innings.</summary>
    public void SetRuns(int currRuns) => outcomes.Add(currRuns);
}
