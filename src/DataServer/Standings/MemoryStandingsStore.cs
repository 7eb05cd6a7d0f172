namespace CreaseRush.DataServer.Standings;

/// <summary>The standings in this process only, lost when it ends: the demo service's stand-in when its file cannot be opened.</summary>
public sealed class MemoryStandingsStore : IStandingsStore
{
    private readonly Dictionary<int, Standing> sides = [];
    private readonly Lock gate = new();

    public MemoryStandingsStore(string why) => Describe = "memory (" + why + ")";

    public string Describe { get; }

    public Task InitializeAsync(IReadOnlyList<Standing> starting, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(starting);
        lock (gate)
        {
            foreach (var side in starting)
            {
                sides.TryAdd(side.Team, side);
            }
        }

        return Task.CompletedTask;
    }

    public Task<IReadOnlyList<Standing>> ReadAsync(CancellationToken cancel)
    {
        List<Standing> standings;
        lock (gate)
        {
            standings = [.. sides.Values];
        }

        standings.Sort(static (a, b) => a.Points != b.Points ? b.Points.CompareTo(a.Points) : a.Team.CompareTo(b.Team));
        return Task.FromResult<IReadOnlyList<Standing>>(standings);
    }

    public Task<bool> CreditAsync(int team, int points, CancellationToken cancel)
    {
        lock (gate)
        {
            if (!sides.TryGetValue(team, out var side))
            {
                return Task.FromResult(false);
            }

            sides[team] = side with { Points = side.Points + points };
            return Task.FromResult(true);
        }
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
