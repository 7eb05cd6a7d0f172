using System.Diagnostics;
using CreaseRush.DataServer;
using CreaseRush.League;
using CreaseRush.Tests.Shared;

namespace CreaseRush.Bench;

/// <summary>
/// The contest referee's cost: genuine five-over contest innings (the game plays them on tickets of its own), each
/// judged again by the referee as the service judges it (the game's rules in their own load context). Reports the
/// milliseconds of CPU per innings judged on one thread, the verifications a second a core makes of that, and the
/// verifications a second of the service's bounded queue with --threads referee threads. Options: --innings N (60 of
/// each kind: won, tied, lost), --rounds N (5 passes over them), --threads N (the machine's cores).
/// </summary>
public static class RefereeBench
{
    public static void Run(string[] args)
    {
        var each = PreferenceWriteBench.IntOption(args, "--innings", 60);
        var rounds = PreferenceWriteBench.IntOption(args, "--rounds", 5);
        var threads = PreferenceWriteBench.IntOption(args, "--threads", Environment.ProcessorCount);
        var random = new Random(2026);
        var kinds = new Dictionary<ContestAim, List<InningsReplay>>();
        foreach (var aim in new[] { ContestAim.Win, ContestAim.Tie, ContestAim.Loss })
        {
            kinds[aim] = [.. Enumerable.Range(0, each).Select(i => aim == ContestAim.Tie
                ? ContestInnings.PlayTie(() => new ContestTicketReply("bench", random.Next()), 1 + (i % 10)).Record
                : ContestInnings.Play(new ContestTicketReply("bench", random.Next()), 1 + (i % 10), aim).Record)];
        }

        var referee = ContestReferee.LoadReferee();
        foreach (var record in kinds.Values.SelectMany(k => k).Take(20))
        {
            referee.Judge(record);
        }

        Console.WriteLine($"referee: {each} innings of each kind, {rounds} rounds, on one thread");
        var all = new List<InningsReplay>();
        foreach (var (aim, records) in kinds)
        {
            var balls = records.Average(r => r.Outcome!.Balls.Count);
            var (cpu, wall) = Judge(referee, records, rounds);
            Console.WriteLine($"  {aim,-4} ({balls:F1} balls): {cpu:F2} ms CPU and {wall:F2} ms elapsed per innings, {1000 / cpu:F0} verifications/s per core");
            all.AddRange(records);
        }

        var (allCpu, allWall) = Judge(referee, all, rounds);
        Console.WriteLine($"  all kinds: {allCpu:F2} ms CPU and {allWall:F2} ms elapsed per innings, {1000 / allCpu:F0} verifications/s per core");

        // The service's own path: a bounded queue and referee threads, each with its own copy of the rules.
        using var queue = new ContestReferee(threads, 1024, _ => { });
        var warm = all.Take(threads * 4).Select(r => queue.TryJudge(r)!).ToArray();
        Task.WaitAll(warm);
        var clock = Stopwatch.StartNew();
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var judged = 0;
        for (var round = 0; round < rounds; round++)
        {
            var pending = new List<Task<RefereeVerdict>>();
            foreach (var record in all)
            {
                Task<RefereeVerdict>? job;
                while ((job = queue.TryJudge(record)) is null)
                {
                    Task.WaitAny([.. pending]);
                    pending.RemoveAll(t => t.IsCompleted);
                }

                pending.Add(job);
            }

            Task.WaitAll([.. pending]);
            judged += all.Count;
        }

        var seconds = clock.Elapsed.TotalSeconds;
        var cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalMilliseconds;
        Console.WriteLine($"  queue with {threads} referee threads: {judged / seconds:F0} verifications/s, {cpuMs / judged:F2} ms CPU per innings ({Environment.ProcessorCount} cores here)");
    }

    private static (double CpuMs, double WallMs) Judge(CreaseRush.League.IInningsReferee referee, List<InningsReplay> records, int rounds)
    {
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        for (var round = 0; round < rounds; round++)
        {
            foreach (var record in records)
            {
                var verdict = referee.Judge(record);
                if (verdict.Fault is not null || !verdict.Outcome.Balls.SequenceEqual(record.Outcome!.Balls))
                {
                    throw new InvalidOperationException("a genuine innings did not verify: " + verdict.Fault);
                }
            }
        }

        var count = rounds * records.Count;
        return ((Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalMilliseconds / count, clock.Elapsed.TotalMilliseconds / count);
    }
}
