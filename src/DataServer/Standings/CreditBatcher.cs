using System.Data.Common;
using System.Threading.Channels;

namespace CreaseRush.DataServer.Standings;

/// <summary>
/// Combines the contest credits of one service instance: the posts that arrive within <c>window</c> of the first one
/// waiting, or while the previous batch is being written, are added up per side and written in one transaction, so
/// many posts take the ten hot rows' locks once instead of once each. Each post is answered only when its batch has
/// committed. A batch whose commit answer was lost is looked up in the store before its posts are failed, so a post
/// that did count is not answered as failed (and then retried and counted again).
/// </summary>
internal sealed class CreditBatcher : IAsyncDisposable
{
    /// <summary>The most posts waiting at once; more are answered as the store being unavailable.</summary>
    public const int MostWaiting = 20_000;

    private static readonly TimeSpan[] LookupPauses = [TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(250), TimeSpan.FromSeconds(1)];

    private readonly IStandingsStore store;
    private readonly TimeSpan window;
    private readonly Action<string> log;
    private readonly Channel<Pending> waiting = Channel.CreateBounded<Pending>(new BoundedChannelOptions(MostWaiting) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    private readonly Task writer;

    public CreditBatcher(IStandingsStore store, TimeSpan window, Action<string> log)
    {
        this.store = store;
        this.window = window;
        this.log = log;
        writer = Task.Run(WriteAsync);
    }

    /// <summary>Adds <paramref name="points"/> to <paramref name="team"/> with the next batch; false when the side has no line.</summary>
    public async Task<bool> CreditAsync(int team, int points) => await Enqueue(team, points, null).ConfigureAwait(false) == Credit.Counted;

    /// <summary>Stores <paramref name="result"/> and adds its points with the next batch, unless it was counted before or its ticket was used.</summary>
    public Task<Credit> CountAsync(VerifiedResult result) => Enqueue(result.Team, result.Points, result);

    private Task<Credit> Enqueue(int team, int points, VerifiedResult? result)
    {
        var pending = new Pending(team, points, result, new TaskCompletionSource<Credit>(TaskCreationOptions.RunContinuationsAsynchronously));
        if (!waiting.Writer.TryWrite(pending))
        {
            throw new StandingsUnavailableException("too many contest results are waiting to be written");
        }

        return pending.Done.Task;
    }

    public async ValueTask DisposeAsync()
    {
        waiting.Writer.TryComplete();
        await writer.ConfigureAwait(false);
    }

    private async Task WriteAsync()
    {
        var reader = waiting.Reader;
        var batch = new List<Pending>();
        var points = new Dictionary<int, long>();
        var results = new List<VerifiedResult>();
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            if (window > TimeSpan.Zero)
            {
                await Task.Delay(window).ConfigureAwait(false);
            }

            batch.Clear();
            points.Clear();
            results.Clear();
            while (batch.Count < MostWaiting && reader.TryRead(out var pending))
            {
                batch.Add(pending);
                if (pending.Result is { } result)
                {
                    results.Add(result);
                }
                else
                {
                    points[pending.Team] = points.GetValueOrDefault(pending.Team) + pending.Points;
                }
            }

            if (results.Count == 0)
            {
                await WriteBatchAsync(batch, points).ConfigureAwait(false);
            }
            else
            {
                await WriteResultsAsync(batch, results, points).ConfigureAwait(false);
            }
        }
    }

    private async Task WriteBatchAsync(List<Pending> batch, Dictionary<int, long> points)
    {
        var id = Guid.NewGuid();
        IReadOnlySet<int> credited;
        try
        {
            credited = await store.CreditAllAsync(points, id, CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception error)
        {
            if (await CommittedAfterAllAsync(id).ConfigureAwait(false))
            {
                log($"A batch of {batch.Count} contest results committed though its answer was lost ({error.GetType().Name}: {error.Message}); answered as counted");
                credited = points.Keys.ToHashSet();
            }
            else
            {
                foreach (var pending in batch)
                {
                    pending.Done.TrySetException(error);
                }

                return;
            }
        }

        foreach (var pending in batch)
        {
            pending.Done.TrySetResult(credited.Contains(pending.Team) ? Credit.Counted : Credit.NoSide);
        }
    }

    private async Task WriteResultsAsync(List<Pending> batch, List<VerifiedResult> results, Dictionary<int, long> points)
    {
        var id = Guid.NewGuid();
        var counts = new Dictionary<string, Credit>(StringComparer.Ordinal);
        IReadOnlySet<int> credited;
        try
        {
            var counted = await store.CountResultsAsync(results, points, id, CancellationToken.None).ConfigureAwait(false);
            credited = counted.Credited;
            for (var i = 0; i < results.Count; i++)
            {
                // A result posted twice in one batch is counted by its first post; the second finds it a repeat.
                counts.TryAdd(results[i].Id, counted.Results[i] switch
                {
                    ResultCount.Counted => Credit.Counted,
                    ResultCount.Repeat => Credit.Repeat,
                    _ => Credit.TicketUsed,
                });
            }
        }
        catch (Exception error)
        {
            IReadOnlySet<string>? stored = null;
            if (await CommittedAfterAllAsync(id).ConfigureAwait(false))
            {
                stored = await StoredAfterAllAsync(results).ConfigureAwait(false);
            }

            if (stored is null)
            {
                foreach (var pending in batch)
                {
                    pending.Done.TrySetException(error);
                }

                return;
            }

            log($"A batch of {batch.Count} contest results committed though its answer was lost ({error.GetType().Name}: {error.Message}); answered by the results it stored");
            credited = batch.Select(p => p.Team).ToHashSet();
            foreach (var result in results)
            {
                counts[result.Id] = stored.Contains(result.Id) ? Credit.Counted : Credit.TicketUsed;
            }
        }

        foreach (var pending in batch)
        {
            var answer = pending.Result is { } result ? counts[result.Id] : Credit.Counted;
            pending.Done.TrySetResult(answer == Credit.Counted && !credited.Contains(pending.Team) ? Credit.NoSide : answer);
        }
    }

    private async Task<IReadOnlySet<string>?> StoredAfterAllAsync(List<VerifiedResult> results)
    {
        foreach (var pause in LookupPauses)
        {
            try
            {
                return await store.StoredResultsAsync([.. results.Select(r => r.Id)], CancellationToken.None).ConfigureAwait(false);
            }
            catch (Exception error) when (error is DbException or StandingsUnavailableException or TimeoutException or IOException)
            {
                await Task.Delay(pause).ConfigureAwait(false);
            }
        }

        return null;
    }

    // Asks the store, a few times over a second or so, whether the batch's transaction stands after all.
    private async Task<bool> CommittedAfterAllAsync(Guid id)
    {
        foreach (var pause in LookupPauses)
        {
            try
            {
                return await store.BatchCommittedAsync(id, CancellationToken.None).ConfigureAwait(false);
            }
            catch (Exception error) when (error is DbException or StandingsUnavailableException or TimeoutException or IOException)
            {
                await Task.Delay(pause).ConfigureAwait(false);
            }
        }

        return false;
    }

    private sealed record Pending(int Team, int Points, VerifiedResult? Result, TaskCompletionSource<Credit> Done);
}

/// <summary>How a contest post came out in the store.</summary>
internal enum Credit
{
    /// <summary>Counted now.</summary>
    Counted,

    /// <summary>Counted by an earlier post of the same result.</summary>
    Repeat,

    /// <summary>Not counted: another result was counted on its ticket.</summary>
    TicketUsed,

    /// <summary>Not counted: the side has no line in the standings.</summary>
    NoSide,
}
