using System.Data.Common;
using System.Diagnostics;
using CreaseRush.DataServer.Standings;

namespace CreaseRush.DataServer;

/// <summary>
/// The season as the store holds it, kept in step with the store: before anything is served, the entries other
/// instances (or this one, earlier) stored are read and entered into this instance's score book, and for the demo
/// the simulated scorer enters what the stored clock says is due. Every feed is built from the book at one stored
/// sequence, so every instance serves the same text, and the same ETag, for the same state.
/// </summary>
internal sealed class LiveSeason : IDisposable
{
    private readonly IStandingsStore store;
    private readonly TimeProvider clock;
    private readonly Action<string> log;
    private readonly SemaphoreSlim gate = new(1, 1);
    private readonly Dictionary<string, Built> feeds = new(StringComparer.Ordinal);
    private StoredSeason stored;
    private ScoreBook book;
    private long lastSyncStarted;
    private bool storeDown;
    private bool dirty;

    private LiveSeason(IStandingsStore store, StoredSeason stored, Season season, TimeProvider clock, Action<string> log)
    {
        this.store = store;
        this.stored = stored;
        this.clock = clock;
        this.log = log;
        Season = season;
        Demo = stored.DemoSeed is { } seed ? new DemoSeason(seed) : null;
        book = new ScoreBook(season);
    }

    public Season Season { get; }

    /// <summary>The demo season whose simulated scorer enters the balls; null for a season a real scorer enters.</summary>
    public DemoSeason? Demo { get; }

    /// <summary>The step the demo's stored clock is at now (0 for a real season).</summary>
    public int ClockStep
    {
        get
        {
            if (Demo is null)
            {
                return 0;
            }

            var elapsed = clock.GetUtcNow().ToUnixTimeMilliseconds() - stored.ClockStartMs;
            return (int)Math.Clamp(elapsed < 0 ? 0 : elapsed / stored.BallMs, 0, DemoSeason.SeasonSteps);
        }
    }

    /// <summary>
    /// Puts the season to serve in the store, or keeps the one there, and reads it. A season file replaces a stored
    /// season only while nothing has been entered for it; the demo keeps its clock across starts, and starts afresh
    /// when its seed or its step is asked for anew.
    /// </summary>
    public static async Task<LiveSeason> OpenAsync(IStandingsStore store, LeagueServiceOptions options, Season? fromFile, Action<string> log, CancellationToken cancel)
    {
        var now = options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        var ballMs = Math.Max(1, (long)Math.Round(options.BallSeconds * 1000));
        var demoText = fromFile is null ? Season.DemoText(options.Seed) : null;
        var placed = await store.PlaceSeasonAsync(
            (existing, entries) =>
            {
                if (fromFile is not null)
                {
                    if (existing is not null && existing.Text == fromFile.Text)
                    {
                        return (existing, false);
                    }

                    if (existing is not null && existing.DemoSeed is null && entries > 0)
                    {
                        throw new ServiceStartException(ServiceStartException.BadInput, $"the store holds another season with {entries} entries made for it; it is kept (give the same file, or an empty store)");
                    }

                    return (new StoredSeason(0, fromFile.Text, null, now, ballMs, -1), true);
                }

                if (existing is { DemoSeed: null })
                {
                    return (existing, false);
                }

                var over = existing is not null && (now - existing.ClockStartMs) / existing.BallMs >= DemoSeason.SeasonSteps + StepsOfRest(existing.BallMs);
                if (existing is not null && existing.DemoSeed == options.Seed && existing.Text == demoText && options.StartStep is null && !over)
                {
                    return existing.BallMs == ballMs ? (existing, false) : (Rebased(existing, now, ballMs), false);
                }

                // A demo season over for a day starts again from its first match, so a player coming back finds a league under way.
                var step = options.StartStep ?? (over ? 0 : LeagueServiceOptions.DefaultStartStep);
                return (new StoredSeason(0, demoText!, options.Seed, now - (step * ballMs), ballMs, -1), true);
            },
            cancel).ConfigureAwait(false);
        var season = Season.Parse(placed.Text, out var faults)
            ?? throw new ServiceStartException(ServiceStartException.StoreUnusable, "the season the store holds is not a season: " + string.Join("; ", faults));
        var live = new LiveSeason(store, placed, season, options.Clock, log);
        await live.RefreshAsync(cancel).ConfigureAwait(false);
        return live;
    }

    /// <summary>
    /// A feed's reply at the stored state as it is now: the store is read first (and the demo's due balls entered), and
    /// the reply is built once per state. When the store cannot be reached, the last state read is served.
    /// </summary>
    /// <summary>Reads the book as the store has it now (as <see cref="FeedAsync"/> does), under this instance's lock.</summary>
    public async Task<T> ReadAsync<T>(Func<ScoreBook, T> read, CancellationToken cancel)
    {
        var arrived = Stopwatch.GetTimestamp();
        await gate.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            await RefreshLockedAsync(arrived, cancel).ConfigureAwait(false);
            return read(book);
        }
        finally
        {
            gate.Release();
        }
    }

    public async Task<(byte[] Body, string ETag)> FeedAsync(string path, Func<SeasonMoment, string> build, CancellationToken cancel)
    {
        var arrived = Stopwatch.GetTimestamp();
        await gate.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            await RefreshLockedAsync(arrived, cancel).ConfigureAwait(false);
            var version = (stored.Revision, book.Sequence);
            if (feeds.TryGetValue(path, out var built) && built.Version == version)
            {
                return (built.Body, built.ETag);
            }

            var body = System.Text.Encoding.UTF8.GetBytes(build(new SeasonMoment(book)));
            var etag = LeagueService.ETagOf(body);
            feeds[path] = new Built(version, body, etag);
            return (body, etag);
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>
    /// Enters a scorer's command: checked against the book as the store has it, under the store's write lock, and
    /// acknowledged only once it is committed. A repeat changes nothing; a refusal says why.
    /// </summary>
    public async Task<(Verdict Verdict, string Reason, string Line)> SubmitAsync(ScoreCommand command, CancellationToken cancel)
    {
        await gate.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            (Verdict, string) verdict = (Verdict.Refused, "");
            await WriteLockedAsync(
                (row, newer) =>
                {
                    EnterStored(newer);
                    verdict = book.Enter(command);
                    return new WriteDecision(verdict.Item1 == Verdict.Accepted ? [command.ToJson()] : [], null);
                },
                cancel).ConfigureAwait(false);
            var line = command.Match >= 1 && command.Match <= book.Fixtures.Count ? SeasonFeeds.ScoreLine(book, book.Fixtures[command.Match - 1]) : "";
            return (verdict.Item1, verdict.Item2, line);
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>Reads what is stored (and enters the demo's due balls) now.</summary>
    public async Task RefreshAsync(CancellationToken cancel)
    {
        await gate.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            await RefreshLockedAsync(long.MaxValue, cancel).ConfigureAwait(false);
        }
        finally
        {
            gate.Release();
        }
    }

    public void Dispose() => gate.Dispose();

    /// <summary>Steps in a day at <paramref name="ballMs"/> per step.</summary>
    private static long StepsOfRest(long ballMs) => TimeSpan.FromDays(1).Ticks / TimeSpan.TicksPerMillisecond / ballMs;

    private static StoredSeason Rebased(StoredSeason existing, long now, long ballMs)
    {
        var step = Math.Max(0, (now - existing.ClockStartMs) / existing.BallMs);
        return existing with { ClockStartMs = now - (step * ballMs), BallMs = ballMs };
    }

    private async Task RefreshLockedAsync(long arrived, CancellationToken cancel)
    {
        var due = ClockStep;
        // A read that began after this request came sees everything acknowledged before it: no need for another.
        if (lastSyncStarted > arrived && (Demo is null || stored.EnteredStep >= due))
        {
            return;
        }

        lastSyncStarted = Stopwatch.GetTimestamp();
        try
        {
            if (dirty)
            {
                await ReloadLockedAsync(cancel).ConfigureAwait(false);
            }

            if (Demo is { } demo && stored.EnteredStep < due)
            {
                await WriteLockedAsync(
                    (row, newer) =>
                    {
                        EnterStored(newer);
                        var entries = new List<string>();
                        if (row.EnteredStep < due)
                        {
                            foreach (var command in demo.CommandsThrough(row.EnteredStep, due))
                            {
                                var (verdict, reason) = book.Enter(command);
                                if (verdict == Verdict.Accepted)
                                {
                                    entries.Add(command.ToJson());
                                }
                                else if (verdict == Verdict.Refused)
                                {
                                    log($"The demo scorer's {command.Kind} for match {command.Match} was refused: {reason}");
                                }
                            }
                        }

                        stored = row with { EnteredStep = Math.Max(row.EnteredStep, due) };
                        return new WriteDecision(entries, stored.EnteredStep);
                    },
                    cancel).ConfigureAwait(false);
            }
            else
            {
                EnterStored(await store.ReadEntriesAsync(book.Sequence, cancel).ConfigureAwait(false));
            }

            if (storeDown)
            {
                storeDown = false;
                log($"Season store {store.Describe} answers again");
            }
        }
        catch (Exception error) when (IsStoreFault(error) && !cancel.IsCancellationRequested)
        {
            if (!storeDown)
            {
                storeDown = true;
                log($"Season store {store.Describe} unavailable, serving the season as last read until it answers: {error.GetType().Name}: {error.Message}");
            }
        }
    }

    /// <summary>A write under the store's lock; a write that fails leaves the book to be read afresh from the store.</summary>
    private async Task WriteLockedAsync(Func<StoredSeason, IReadOnlyList<StoredEntry>, WriteDecision> decide, CancellationToken cancel)
    {
        if (dirty)
        {
            await ReloadLockedAsync(cancel).ConfigureAwait(false);
        }

        try
        {
            var (_, last) = await store.WriteAsync(book.Sequence, decide, cancel).ConfigureAwait(false);
            book.Sequence = last;
        }
        catch
        {
            // The book may hold what was not committed: it is served as it is until it can be read afresh.
            dirty = true;
            throw;
        }
    }

    /// <summary>Reads the whole book afresh from the store; the one served stays until the new one is whole.</summary>
    private async Task ReloadLockedAsync(CancellationToken cancel)
    {
        var row = await store.ReadSeasonAsync(cancel).ConfigureAwait(false) ?? throw new StandingsUnavailableException("the store holds no season");
        var entries = await store.ReadEntriesAsync(0, cancel).ConfigureAwait(false);
        var served = book;
        book = new ScoreBook(Season);
        try
        {
            EnterStored(entries);
        }
        catch
        {
            book = served;
            throw;
        }

        stored = row;
        dirty = false;
    }

    private void EnterStored(IReadOnlyList<StoredEntry> entries)
    {
        foreach (var entry in entries)
        {
            if (ScoreCommand.FromJson(entry.Payload) is not { } command)
            {
                log($"Stored entry {entry.Sequence} is not a score command; passed over");
            }
            else if (book.Enter(command).Verdict == Verdict.Refused)
            {
                log($"Stored entry {entry.Sequence} ({command.Kind} for match {command.Match}) does not fit the book; passed over");
            }

            book.Sequence = entry.Sequence;
        }
    }

    internal static bool IsStoreFault(Exception error) =>
        error is DbException or StandingsUnavailableException or TimeoutException or IOException;

    private sealed record Built((long Revision, long Sequence) Version, byte[] Body, string ETag);
}
