/*
 * Runs the benchmark named by the first argument, found in a table from name to method without
 * regard to case, and hands it the remaining arguments.
 */
using CreaseRush.Bench;

// Add a benchmark with one line here.
var benchmarks = new Dictionary<string, Action<string[]>>(StringComparer.OrdinalIgnoreCase)
{
    ["prefs"] = PreferenceWriteBench.Run,
    ["frames"] = FrameLoopBench.Run,
    ["match"] = MatchFrameBench.Run,
    ["league-parse"] = LeagueBench.Parse,
    ["league-copy"] = LeagueBench.Copy,
    ["league-refresh"] = LeagueBench.Refresh,
    ["league-rps"] = LeagueBench.RequestsPerSecond,
    ["locked-store"] = LockedStoreBench.Run,
    ["hostile-service"] = HostileServiceBench.Run,
    ["service-load"] = ServiceLoadBench.Run,
    ["scorer-load"] = ScorerLoadBench.Run,
    ["cache-proxy"] = CacheProxyBench.Run,
    ["referee"] = RefereeBench.Run,
};

// TryGetValue also sets run for the call below; a missing or unknown name lists the known ones and
// exits with 2.
if (args.Length == 0 || !benchmarks.TryGetValue(args[0], out var run))
{
    Console.Error.WriteLine($"usage: dotnet run -c Release --project bench/Bench -- <{string.Join("|", benchmarks.Keys)}> [options]");
    return 2;
}

run(args[1..]);
return 0;
