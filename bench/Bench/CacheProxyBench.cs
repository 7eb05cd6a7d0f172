/*
 * Starts two league service instances, then an nginx configured with their addresses, then the
 * simulated pollers, and at the end sets the pollers' own counts against nginx's access log. Run
 * checks the options and owns the temporary folder; RunAsync owns the processes and connections.
 * Pollers share one HttpClient and one array of status counts, while each keeps its own ETags and
 * latencies. The log is read only after nginx has stopped, and the folder is deleted only after
 * RunAsync has closed everything that uses it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using CreaseRush.DataServer;
using CreaseRush.League;

namespace CreaseRush.Bench;

/// <summary>
/// A caching reverse proxy (Debian's nginx with proxy_cache) in front of two league service instances sharing one
/// PostgreSQL, all on loopback, polled by a few thousand simulated players: each polls the live score every
/// --period seconds with If-None-Match, and every sixth poll also the contest standings and the league table. The
/// proxy's own log says which requests it served from its cache and which reached an instance. Options: --database
/// "Host=..." (required), --pollers N (3000), --seconds S (30, at most 120), --period S (5), --nginx PATH.
/// </summary>
public static class CacheProxyBench
{
    /// <summary>
    /// Read in turn: a poller's first occasional read is the standings, its second the table, its
    /// third the standings again.
    /// </summary>
    private static readonly string[] Occasional = [LeagueFeeds.ContestStandings, LeagueFeeds.LeagueTable];

    public static void Run(string[] args)
    {
        var database = PreferenceWriteBench.StringOption(args, "--database");
        if (database is null)
        {
            Console.Error.WriteLine("cache-proxy wants --database \"Host=...\": two instances share the season only through PostgreSQL");
            return;
        }

        // Out-of-range options are pulled to the nearest limit instead of refused: --seconds 500
        // runs for 120, --pollers 0 runs one.
        var pollers = Math.Clamp(PreferenceWriteBench.IntOption(args, "--pollers", 3000), 1, 20_000);
        var seconds = Math.Clamp(PreferenceWriteBench.IntOption(args, "--seconds", 30), 1, 120);
        var period = TimeSpan.FromSeconds(Math.Max(1, PreferenceWriteBench.IntOption(args, "--period", 5)));
        var nginx = PreferenceWriteBench.StringOption(args, "--nginx") ?? "/usr/sbin/nginx";
        if (!File.Exists(nginx))
        {
            Console.Error.WriteLine($"no nginx at {nginx}: apt-get install nginx-light (or give --nginx PATH)");
            return;
        }

        // A fresh folder per run means the access log and cache start empty, so the log lines
        // counted later belong to this run alone.
        var folder = Path.Combine(Path.GetTempPath(), "crease-rush-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            RunAsync(database, pollers, TimeSpan.FromSeconds(seconds), period, nginx, folder).GetAwaiter().GetResult();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task RunAsync(string database, int pollers, TimeSpan duration, TimeSpan period, string nginx, string folder)
    {
        // The port is picked before the instances start, because they are told the proxy's public
        // URL while nginx, which needs their addresses, does not exist yet.
        var port = FreePort();
        var publicUrl = $"http://127.0.0.1:{port}";
        var instances = new List<LeagueService>();
        Process? proxy = null;
        try
        {
            for (var i = 0; i < 2; i++)
            {
                // The proxy is the instances' one client address, so the per-address limits belong in front of it.
                instances.Add(await LeagueService.StartAsync(new LeagueServiceOptions
                {
                    AcceptUnverified = true,
                    Urls = "http://127.0.0.1:0",
                    Postgres = database,
                    PublicUrl = publicUrl,
                    Embedded = true,
                    Limits = null,
                    Log = line => Console.WriteLine($"service {i}: {line}"),
                }));
            }

            var config = Path.Combine(folder, "nginx.conf");
            await File.WriteAllTextAsync(config, Config(folder, port, instances.Select(static s => s.ListeningUrl)));
            // Standard error is redirected so that WaitListeningAsync can quote nginx's own
            // message when it exits early.
            proxy = Process.Start(new ProcessStartInfo(nginx, ["-p", folder, "-c", config, "-e", Path.Combine(folder, "error.log")]) { RedirectStandardError = true })
                ?? throw new InvalidOperationException("nginx did not start");
            await WaitListeningAsync(port, proxy);

            // Indexed by HTTP status code; slot 0 counts requests that got no reply.
            var statuses = new int[600];
            // One list per poller, so latencies are added without a lock; they are merged only
            // after the pollers have finished.
            var latencies = new List<double>[pollers];
            var clock = Stopwatch.StartNew();
            // Requests beyond 512 at once wait inside the handler, and that wait is part of the
            // measured latency.
            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 512, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
            using var http = new HttpClient(handler) { BaseAddress = new Uri(publicUrl), Timeout = TimeSpan.FromSeconds(30) };
            // The degree must equal the number of pollers: with a lower one, the remaining pollers
            // would not start until earlier ones had run their whole duration.
            await Parallel.ForAsync(0, pollers, new ParallelOptions { MaxDegreeOfParallelism = pollers }, async (poller, _) =>
            {
                var random = new Random(17 + poller);
                var mine = latencies[poller] = new List<double>(64);
                var etags = new Dictionary<string, EntityTagHeaderValue>();
                // Spreads the first polls over one period, so the pollers do not all ask at the
                // same moment. With a 5 s period, a draw of 0.3 starts a poller after 1.5 s.
                await Task.Delay(TimeSpan.FromMilliseconds(random.NextDouble() * period.TotalMilliseconds));
                for (var poll = 0; clock.Elapsed < duration; poll++)
                {
                    // Taken before the requests, so their time comes out of the wait: after 0.2 s
                    // of requests in a 5 s period the poller waits 4.8 s. If they outlast the
                    // period, the next poll follows at once.
                    var next = clock.Elapsed + period;
                    await GetAsync(http, LeagueFeeds.LiveScore, etags, statuses, mine);
                    // The remainder staggers the occasional reads between pollers. Poller 8 makes
                    // them on polls 2, 8 and 14, where poll / 6 gives 0, 1 and 2 and so picks
                    // standings, table, standings.
                    if (poll % 6 == poller % 6)
                    {
                        await GetAsync(http, Occasional[poll / 6 % Occasional.Length], etags, statuses, mine);
                    }

                    var wait = next - clock.Elapsed;
                    if (wait > TimeSpan.Zero)
                    {
                        await Task.Delay(wait);
                    }
                }
            });
            // Rates divide by this measured time, not by --seconds, because pollers sleep out
            // their last period before they look at the clock again.
            var took = clock.Elapsed;

            // Must come before the log is read, since nginx writes out its remaining lines as it
            // ends. The second call in the finally block then returns at once.
            StopProxy(proxy);
            var log = await File.ReadAllLinesAsync(Path.Combine(folder, "access.log"));
            var byCache = log.Select(static line => line.Split(' ')[0]).GroupBy(static s => s).ToDictionary(static g => g.Key, static g => g.Count());
            // Background refreshes are subrequests: logged too, with no client behind them.
            var reached = log.Count(static line => line.Split(' ')[1] != "-");
            // GetAsync records a latency for failures too, so this counts every request the
            // pollers made, and leaves out nginx's own background refreshes.
            var total = latencies.Sum(static l => l.Count);
            // Only lines marked HIT enter the ratio; replies served under another cache status
            // appear in the breakdown alone. With no such line the count is 0.
            var hits = byCache.GetValueOrDefault("HIT");
            var all = latencies.SelectMany(static l => l).Order().ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{pollers} pollers, one live-score poll each {period.TotalSeconds:F0} s (and a standings or table read every sixth), {took.TotalSeconds:F1} s, through nginx proxy_cache to 2 instances on {instances[0].StandingsDescription}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"requests {total} = {total / took.TotalSeconds:F0}/s; answered 200: {statuses[200]}, 304: {statuses[304]}, other: {total - statuses[200] - statuses[304]}; latency median {Percentile(all, 0.5):F2} ms, p99 {Percentile(all, 0.99):F2} ms"));
            Console.WriteLine($"proxy cache: {string.Join(", ", byCache.OrderByDescending(static p => p.Value).Select(static p => $"{p.Key} {p.Value}"))}");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"hit ratio {(double)hits / Math.Max(1, total):P2} of the pollers' requests; requests reaching the instances (refreshes included) {reached} = {reached / took.TotalSeconds:F1}/s, {(double)reached / Math.Max(1, total):P3} of the pollers' {total}"));
        }
        finally
        {
            // The proxy goes before the instances, so it is never left forwarding to closed ones.
            // It is null when an instance failed to start.
            if (proxy is not null)
            {
                StopProxy(proxy);
                proxy.Dispose();
            }

            foreach (var instance in instances)
            {
                await instance.DisposeAsync();
            }
        }
    }

    /// <summary>
    /// Sends one conditional GET and records its latency and status. The ETag dictionary and
    /// latency list belong to one poller, which awaits its calls in turn; the status array is
    /// shared, hence the interlocked increments.
    /// </summary>
    private static async Task GetAsync(HttpClient http, string path, Dictionary<string, EntityTagHeaderValue> etags, int[] statuses, List<double> latencies)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (etags.TryGetValue(path, out var etag))
        {
            request.Headers.IfNoneMatch.Add(etag);
        }

        var started = Stopwatch.GetTimestamp();
        try
        {
            using var reply = await http.SendAsync(request);
            await reply.Content.ReadAsByteArrayAsync();
            latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            Interlocked.Increment(ref statuses[Math.Min((int)reply.StatusCode, statuses.Length - 1)]);
            if (reply.Headers.ETag is { } fresh)
            {
                // Kept for the next poll of the same path; a reply without an ETag leaves the
                // earlier one in place.
                etags[path] = fresh;
            }
        }
        catch (Exception error) when (error is HttpRequestException or TaskCanceledException)
        {
            // HttpClient reports a timeout as TaskCanceledException, so a request that timed out
            // enters the latencies at about 30,000 ms.
            latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            Interlocked.Increment(ref statuses[0]);
        }
    }

    /// <summary>
    /// In this raw string, doubled braces are C# values and single braces are nginx's own. The log
    /// format's field order must match the splitting in RunAsync: cache status first, upstream
    /// address second, "-" where no instance was asked. The foreground setting keeps nginx as the
    /// process that was started, which StopProxy signals by its id.
    /// </summary>
    private static string Config(string folder, int port, IEnumerable<string> instances) => $$"""
        daemon off;
        master_process on;
        worker_processes 2;
        pid {{folder}}/nginx.pid;
        events { worker_connections 8192; }
        http {
            log_format bench '$upstream_cache_status $upstream_addr $status';
            access_log {{folder}}/access.log bench;
            log_subrequest on;
            client_body_temp_path {{folder}}/body;
            proxy_temp_path {{folder}}/proxy;
            fastcgi_temp_path {{folder}}/fastcgi;
            uwsgi_temp_path {{folder}}/uwsgi;
            scgi_temp_path {{folder}}/scgi;
            proxy_cache_path {{folder}}/cache levels=1:2 keys_zone=feeds:10m max_size=100m inactive=10m use_temp_path=off;
            upstream league {
        {{string.Join("\n", instances.Select(static url => $"        server {new Uri(url).Authority};"))}}
                keepalive 32;
            }
            server {
                listen 127.0.0.1:{{port}} backlog=8192;
                location / {
                    proxy_pass http://league;
                    proxy_http_version 1.1;
                    proxy_set_header Connection "";
                    proxy_cache feeds;
                    proxy_cache_revalidate on;
                    proxy_cache_lock on;
                    proxy_cache_use_stale updating error timeout;
                    proxy_cache_background_update on;
                }
            }
        }
        """;

    private static void StopProxy(Process proxy)
    {
        if (proxy.HasExited)
        {
            return;
        }

        // SIGQUIT: nginx finishes its requests and writes its log out before it ends.
        Process.Start("kill", ["-QUIT", proxy.Id.ToString(CultureInfo.InvariantCulture)])?.WaitForExit();
        // After 10 s without an exit the whole process tree is killed, so the worker processes do
        // not outlive the master.
        if (!proxy.WaitForExit(10_000))
        {
            proxy.Kill(entireProcessTree: true);
            proxy.WaitForExit();
        }
    }

    private static async Task WaitListeningAsync(int port, Process proxy)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            // Checked before each attempt, so a rejected configuration ends the wait at once with
            // nginx's message instead of after 10 s.
            if (proxy.HasExited)
            {
                throw new InvalidOperationException($"nginx ended at once: {await proxy.StandardError.ReadToEndAsync()}");
            }

            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                await Task.Delay(50);
            }
        }

        throw new InvalidOperationException("nginx did not listen within 10 s");
    }

    private static int FreePort()
    {
        // Port 0 makes the system choose an unused port; disposing the listener on return releases
        // it for nginx to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Nearest-rank percentile over ascending values; share must be above 0. With 200 values, 0.99
    /// gives rank 198, index 197; with 5 values, 0.5 gives index 2, the middle one. No values give
    /// 0.
    /// </summary>
    private static double Percentile(double[] sorted, double share) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(share * sorted.Length) - 1)];
}
