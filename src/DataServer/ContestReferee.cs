using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.Loader;
using CreaseRush.League;

namespace CreaseRush.DataServer;

/// <summary>
/// Plays posted innings again with the game's own rules, off the request threads: a bounded queue and a few referee
/// threads, each with its own copy of the game loaded apart (the game keeps its match state process-wide, so copies
/// in separate load contexts can play side by side, and none touches a game the process may run itself). Nothing of
/// the game is loaded until the first innings is judged.
/// </summary>
internal sealed class ContestReferee : IDisposable
{
    /// <summary>The referee's entry point in the game's assembly.</summary>
    public const string RefereeType = "CreaseRush.Game.Match.InningsReferee";

    private readonly BlockingCollection<Job> queue;
    private readonly int threads;
    private readonly Action<string> log;
    private readonly Func<IInningsReferee> load;
    private readonly Lock gate = new();
    private readonly List<Thread> workers = [];
    private bool disposed;

    public ContestReferee(int threads, int queueLength, Action<string> log, Func<IInningsReferee>? load = null)
    {
        this.load = load ?? LoadReferee;
        ArgumentOutOfRangeException.ThrowIfLessThan(threads, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(queueLength, 1);
        this.threads = threads;
        this.log = log;
        queue = new BlockingCollection<Job>(new ConcurrentQueue<Job>(), queueLength);
    }

    /// <summary>Innings judged so far.</summary>
    public long Judged => Interlocked.Read(ref judged);

    private long judged;

    /// <summary>Queues <paramref name="record"/> for judging; null when the queue is full.</summary>
    public Task<RefereeVerdict>? TryJudge(InningsReplay record)
    {
        StartWorkers();
        var job = new Job(record, new TaskCompletionSource<RefereeVerdict>(TaskCreationOptions.RunContinuationsAsynchronously));
        return queue.TryAdd(job) ? job.Done.Task : null;
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
        }

        queue.CompleteAdding();
        foreach (var worker in workers)
        {
            worker.Join();
        }

        queue.Dispose();
    }

    /// <summary>A referee in a load context of its own, with the game's assemblies read from beside the service's.</summary>
    internal static IInningsReferee LoadReferee()
    {
        var context = new RulesContext(AppContext.BaseDirectory);
        var game = context.LoadFromAssemblyName(new AssemblyName(RulesContext.GameAssembly));
        var type = game.GetType(RefereeType, throwOnError: true)!;
        return (IInningsReferee)Activator.CreateInstance(type)!;
    }

    private void StartWorkers()
    {
        if (workers.Count == threads)
        {
            return;
        }

        lock (gate)
        {
            while (!disposed && workers.Count < threads)
            {
                var worker = new Thread(Work) { IsBackground = true, Name = "Contest referee " + (workers.Count + 1) };
                workers.Add(worker);
                worker.Start();
            }
        }
    }

    private void Work()
    {
        IInningsReferee? referee = null;
        foreach (var job in queue.GetConsumingEnumerable())
        {
            try
            {
                if (referee is null)
                {
                    referee = load();
                    log($"Contest referee on {Thread.CurrentThread.Name}: the game's rules are loaded");
                }

                job.Done.TrySetResult(referee.Judge(job.Record));
                Interlocked.Increment(ref judged);
            }
            catch (Exception error)
            {
                // A record the rules choke on is refused, not the service brought down; the next one gets fresh rules.
                referee = null;
                job.Done.TrySetResult(new RefereeVerdict { Fault = $"the rules could not play it ({error.GetType().Name}: {error.Message})" });
            }
        }
    }

    private sealed record Job(InningsReplay Record, TaskCompletionSource<RefereeVerdict> Done);

    /// <summary>Loads the game and the engine on their own; everything else (the shared formats, the framework) comes from the service's context.</summary>
    private sealed class RulesContext(string folder) : AssemblyLoadContext("contest referee")
    {
        public const string GameAssembly = "CreaseRush.Game";

        protected override Assembly? Load(AssemblyName assemblyName)
        {
            if (assemblyName.Name is GameAssembly or "CreaseRush.Engine")
            {
                return LoadFromAssemblyPath(Path.Combine(folder, assemblyName.Name + ".dll"));
            }

            return null;
        }
    }
}
