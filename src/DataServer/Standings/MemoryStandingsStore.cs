/*
 * Keeps the standings, counted results, season, entries and scorers in plain collections, all
 * guarded by the single lock `gate`. Each method does its whole work inside that lock and returns
 * a finished task, so the lock plays the part that a transaction plays in a database. Callers'
 * delegates (`choose`, `decide`, `make`) run while the lock is held and before anything is
 * changed, so one that throws leaves the store as it was. InitializeAsync must run before points
 * are credited, because only teams already in `sides` can receive them.
 */
namespace CreaseRush.DataServer.Standings;

/// <summary>The standings in this process only, lost when it ends: the demo service's stand-in when its file cannot be opened.</summary>
public sealed class MemoryStandingsStore : IStandingsStore
{
    private readonly Dictionary<int, Standing> sides = [];
    /// <summary>
    /// Kept in ascending Sequence, since WriteAsync only appends; the last element therefore holds
    /// the highest number.
    /// </summary>
    private readonly List<StoredEntry> entries = [];
    private readonly Dictionary<string, ScorerRecord> scorers = new(StringComparer.Ordinal);
    private readonly HashSet<string> resultIds = new(StringComparer.Ordinal);
    /// <summary>
    /// Tickets spent by counted results. A ticket pays for one result only, even when another
    /// result id arrives with it.
    /// </summary>
    private readonly HashSet<string> tickets = new(StringComparer.Ordinal);
    private readonly Lock gate = new();
    private byte[]? ticketKey;
    private StoredSeason? season;

    public MemoryStandingsStore(string why) => Describe = "memory (" + why + ")";

    public string Describe { get; }

    public Task InitializeAsync(IReadOnlyList<Standing> starting, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(starting);
        lock (gate)
        {
            foreach (var side in starting)
            {
                // TryAdd keeps a side that is already there, so a second call does not reset its
                // points, and the first of two entries for one team wins.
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

        // Sorts the private copy outside the lock: most points first, ties by lower team number.
        // Teams 3 and 1 with 10 points and team 2 with 12 come out as 2, 1, 3.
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

    /// <summary>
    /// Teams without a side are skipped and missing from the returned set, which is how the caller
    /// learns of them. The batch id is not recorded.
    /// </summary>
    public Task<IReadOnlySet<int>> CreditAllAsync(IReadOnlyDictionary<int, long> points, Guid batch, CancellationToken cancel)
    {
        var credited = new HashSet<int>();
        lock (gate)
        {
            foreach (var (team, added) in points)
            {
                if (sides.TryGetValue(team, out var side))
                {
                    sides[team] = side with { Points = side.Points + added };
                    credited.Add(team);
                }
            }
        }

        return Task.FromResult<IReadOnlySet<int>>(credited);
    }

    /// <summary>
    /// No batch ids are kept here, so the answer is false for every batch, even one that was
    /// credited.
    /// </summary>
    public Task<bool> BatchCommittedAsync(Guid batch, CancellationToken cancel) => Task.FromResult(false);

    public Task<CountedBatch> CountResultsAsync(IReadOnlyList<VerifiedResult> results, IReadOnlyDictionary<int, long> unverified, Guid batch, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(results);
        lock (gate)
        {
            var counts = new ResultCount[results.Count];
            for (var i = 0; i < results.Count; i++)
            {
                var result = results[i];
                // The id is tested first because tickets.Add also spends the ticket. For A with
                // ticket t1, A with t1 again, then B with t1, the outcomes are Counted, Repeat and
                // TicketUsed; B's id is not stored.
                counts[i] = resultIds.Contains(result.Id) ? ResultCount.Repeat : !tickets.Add(result.Ticket) ? ResultCount.TicketUsed : ResultCount.Counted;
                if (counts[i] == ResultCount.Counted)
                {
                    resultIds.Add(result.Id);
                }
            }

            var credited = new HashSet<int>();
            foreach (var (team, added) in ResultsSql.Points(results, counts, unverified))
            {
                if (sides.TryGetValue(team, out var side))
                {
                    sides[team] = side with { Points = side.Points + added };
                    credited.Add(team);
                }
            }

            return Task.FromResult(new CountedBatch(counts, credited));
        }
    }

    public Task<IReadOnlySet<string>> StoredResultsAsync(IReadOnlyCollection<string> ids, CancellationToken cancel)
    {
        lock (gate)
        {
            // ToHashSet runs the query before the lock is released; a lazy result would read
            // `resultIds` later, unguarded.
            return Task.FromResult<IReadOnlySet<string>>(ids.Where(resultIds.Contains).ToHashSet(StringComparer.Ordinal));
        }
    }

    public Task<byte[]> TicketKeyAsync(Func<byte[]> make, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(make);
        lock (gate)
        {
            // `make` runs only until a key exists. Every caller gets the same array, so none may
            // change its contents.
            return Task.FromResult(ticketKey ??= make());
        }
    }

    public Task<StoredSeason?> ReadSeasonAsync(CancellationToken cancel)
    {
        lock (gate)
        {
            return Task.FromResult(season);
        }
    }

    public Task<StoredSeason> PlaceSeasonAsync(Func<StoredSeason?, long, (StoredSeason Season, bool ClearEntries)> choose, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(choose);
        lock (gate)
        {
            var (chosen, clear) = choose(season, entries.Count);
            // Compares references, not values: an equal copy still counts as a new season and
            // raises the revision.
            if (!ReferenceEquals(chosen, season))
            {
                if (clear)
                {
                    entries.Clear();
                }

                // The revision that `choose` supplied is overwritten: 1 for the first season, 5
                // when the stored one had 4.
                season = chosen with { Revision = (season?.Revision ?? 0) + 1 };
            }

            return Task.FromResult(season!);
        }
    }

    public Task<IReadOnlyList<StoredEntry>> ReadEntriesAsync(long after, CancellationToken cancel)
    {
        lock (gate)
        {
            return Task.FromResult<IReadOnlyList<StoredEntry>>(entries.FindAll(entry => entry.Sequence > after));
        }
    }

    public Task<(IReadOnlyList<StoredEntry> Read, long LastAdded)> WriteAsync(long after, Func<StoredSeason, IReadOnlyList<StoredEntry>, WriteDecision> decide, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(decide);
        lock (gate)
        {
            var stored = season ?? throw new StandingsUnavailableException("the store holds no season");
            var read = entries.FindAll(entry => entry.Sequence > after);
            var decision = decide(stored, read);
            // Numbering continues from the last entry in the whole store, not from `read`. With
            // entries 1 to 5 and `after` 3, `decide` sees 4 and 5, two additions become 6 and 7,
            // and LastAdded is 7. After a clear, numbering starts at 1 again.
            var last = entries.Count > 0 ? entries[^1].Sequence : 0;
            foreach (var entry in decision.Entries)
            {
                entries.Add(new StoredEntry(++last, entry));
            }

            if (decision.EnteredStep is { } step)
            {
                // Only the step changes; the revision stays, since this is still the same season.
                season = stored with { EnteredStep = step };
            }

            // With an empty store and nothing added, `last` is 0, so the caller gets its own
            // `after` back and its position never moves backwards.
            return Task.FromResult<(IReadOnlyList<StoredEntry>, long)>((read, Math.Max(last, after)));
        }
    }

    public Task AddScorerAsync(string name, string tokenHash, CancellationToken cancel)
    {
        lock (gate)
        {
            // Replaces the whole record, so a known name gets the new hash and is no longer
            // revoked.
            scorers[name] = new ScorerRecord(name, tokenHash, Revoked: false);
        }

        return Task.CompletedTask;
    }

    public Task<bool> RevokeScorerAsync(string name, CancellationToken cancel)
    {
        lock (gate)
        {
            if (!scorers.TryGetValue(name, out var scorer))
            {
                return Task.FromResult(false);
            }

            scorers[name] = scorer with { Revoked = true };
            return Task.FromResult(true);
        }
    }

    public Task<IReadOnlyList<ScorerRecord>> ReadScorersAsync(CancellationToken cancel)
    {
        lock (gate)
        {
            return Task.FromResult<IReadOnlyList<ScorerRecord>>([.. scorers.Values]);
        }
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
