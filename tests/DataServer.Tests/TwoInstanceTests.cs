using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.RegularExpressions;
using CreaseRush.League;
using CreaseRush.Tests.Shared;
using Xunit;

namespace CreaseRush.DataServer.Tests;

/// <summary>
/// Two service processes on one PostgreSQL, a scorer entering a whole match through one while the feeds are read
/// through both; each is killed (SIGKILL) mid-match and started again.
/// </summary>
public sealed partial class TwoInstanceTests : IDisposable
{
    private const string PublicUrl = "http://league.test";

    // Seconds from an innings' last press to its result, at most: the balls still in the air come down.
    private const double InningsSettle = 10;

    private static readonly string[] Feeds = [LeagueFeeds.LiveScore, LeagueFeeds.FixtureList, LeagueFeeds.LeagueTable, LeagueFeeds.DataFeed];

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public async Task Both_serve_the_same_body_and_etag_the_live_line_never_goes_back_and_a_kill_loses_no_acknowledged_ball()
    {
        await using var database = await TestPostgres.CreateAsync();
        var season = Path.Combine(folder.Path, "season.json");
        await File.WriteAllTextAsync(season, ScoreBookTests.RealSeason().Text, TestContext.Current.CancellationToken);
        var token = await LeagueService.ManageScorerAsync(new LeagueServiceOptions { Postgres = database.ConnectionString, AddScorer = "Pat Scorer" }, TestContext.Current.CancellationToken);
        // Both instances are polled far faster than a person reads, from one address.
        string[] args = ["--urls", "http://127.0.0.1:0", "--database", database.ConnectionString, "--season", season, "--public-url", PublicUrl, ServiceCommandLine.NoRateLimits];
        var instances = new[] { await ServiceProcess.StartAsync(args), await ServiceProcess.StartAsync(args) };
        using var http = new HttpClient();
        http.DefaultRequestHeaders.Authorization = new("Bearer", token);

        // A whole match as a scorer enters it: the demo's simulated match 1, every entry in order.
        var match = new DemoSeason(7).Timeline.Select(t => t.Command).Where(c => c.Match == 1).ToList();
        var acknowledged = 0;
        var progress = (Innings: 0, Balls: 0, Runs: 0);
        try
        {
            for (var i = 0; i < match.Count; i++)
            {
                var resent = false;
                if (i == match.Count / 3)
                {
                    // The instance the scorer does not use dies and comes back on the same store.
                    instances[1].Kill();
                    instances[1] = await ServiceProcess.StartAsync(args);
                }
                else if (i == 2 * match.Count / 3)
                {
                    // The scorer's instance dies with an entry in flight; the scorer sends it again to the new one.
                    var inFlight = http.PostAsync(instances[0].Url + ScorerApi.Enter, Entry(match[i]), TestContext.Current.CancellationToken);
                    instances[0].Kill();
                    try
                    {
                        (await inFlight).Dispose();
                    }
                    catch (HttpRequestException)
                    {
                        // Cut off by the kill: not acknowledged.
                    }

                    instances[0] = await ServiceProcess.StartAsync(args);
                    resent = true;
                }

                using var posted = await http.PostAsync(instances[0].Url + ScorerApi.Enter, Entry(match[i]), TestContext.Current.CancellationToken);
                var answer = await posted.Content.ReadFromJsonAsync<JsonElement>(TestContext.Current.CancellationToken);
                Assert.True(posted.StatusCode == HttpStatusCode.OK, $"entry {i}: {posted.StatusCode} {answer}");
                Assert.Contains(answer.GetProperty("result").GetString(), (string[])(resent ? ["entered", "repeat"] : ["entered"]));
                acknowledged++;

                foreach (var feed in Feeds)
                {
                    using var one = await http.GetAsync(instances[0].Url + feed, TestContext.Current.CancellationToken);
                    using var two = await http.GetAsync(instances[1].Url + feed, TestContext.Current.CancellationToken);
                    var body = await one.Content.ReadAsStringAsync(TestContext.Current.CancellationToken);
                    Assert.Equal(body, await two.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
                    Assert.Equal(one.Headers.ETag, two.Headers.ETag);
                    if (feed == LeagueFeeds.LiveScore && LiveProgress().Match(body) is { Success: true } live)
                    {
                        // Innings, legal balls and runs of the live line: never less than at the sample before.
                        var now = (live.Groups[5].Success ? 2 : 1, (Number(live, 3) * 6) + Number(live, 4), Number(live, 1));
                        Assert.True(now.CompareTo(progress) >= 0, $"the live line went back at entry {i}: {body}");
                        progress = now;
                    }
                }
            }

            // Every acknowledged entry is in the store once: the book made from it ends with the match's result.
            var demo = new DemoSeason(7);
            var fixtures = TableReply.Parse(await http.GetStringAsync(instances[1].Url + LeagueFeeds.FixtureList, TestContext.Current.CancellationToken), LeagueFeeds.FixtureGrid, out _)!;
            Assert.Equal(demo.Fixtures[0].Result, fixtures.Rows[0][2]);
            Assert.Equal(match.Count, acknowledged);
            Assert.Equal(match.Count, await CountEntriesAsync(database.ConnectionString));
        }
        finally
        {
            foreach (var instance in instances)
            {
                instance.Kill();
            }
        }
    }

    [Fact]
    public async Task Fifty_clients_posting_verified_results_to_two_instances_count_each_exactly_once_when_one_is_killed()
    {
        const int Clients = 50;
        const int PostsEach = 6;
        const int KillAfter = Clients * PostsEach / 3;
        await using var database = await TestPostgres.CreateAsync();
        string[] args = ["--urls", "http://127.0.0.1:0", "--database", database.ConnectionString, "--public-url", PublicUrl, ServiceCommandLine.NoRateLimits, "--referee-threads", "2"];
        var instances = new[] { await ServiceProcess.StartAsync(args), await ServiceProcess.StartAsync(args) };
        try
        {
            using var reader = new HttpClient();
            var before = ServiceLoad.PointsIn(await reader.GetStringAsync(instances[0].Url + LeagueFeeds.ContestStandings, TestContext.Current.CancellationToken)).Values.Sum();

            // Every result is a contest innings the game played on a ticket from one of the two, posted once it could have been played.
            var tickets = new List<ContestTicketReply>();
            for (var i = 0; i < Clients * PostsEach; i++)
            {
                using var reply = await reader.PostAsync(instances[i % 2].Url + LeagueFeeds.ContestTicket, null, TestContext.Current.CancellationToken);
                tickets.Add(ContestTicketReply.Parse(await reply.Content.ReadAsStringAsync(TestContext.Current.CancellationToken))!.Value);
            }

            var issued = Stopwatch.StartNew();
            var results = tickets.Select((ticket, i) => (Ticket: ticket, Innings: ContestInnings.Play(ticket, side: 1 + (i % 10), i % 3 == 0 ? ContestAim.Win : ContestAim.Loss))).ToList();
            var longest = TimeSpan.FromSeconds(results.Max(r => r.Innings.Record.Presses[^1].Time) + InningsSettle);
            if (issued.Elapsed < longest)
            {
                await Task.Delay(longest - issued.Elapsed, TestContext.Current.CancellationToken);
            }

            int acknowledged = 0, resent = 0, sent = 0, killed = 0;
            await Parallel.ForAsync(0, Clients, new ParallelOptions { MaxDegreeOfParallelism = Clients, CancellationToken = TestContext.Current.CancellationToken }, async (client, token) =>
            {
                using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1 });
                var target = client % 2;
                for (var i = 0; i < PostsEach; i++)
                {
                    var (ticket, (record, credited)) = results[(client * PostsEach) + i];
                    var text = record.ToText();
                    if (Interlocked.Increment(ref sent) == KillAfter && Interlocked.Exchange(ref killed, 1) == 0)
                    {
                        instances[1].Kill();
                    }

                    // A post whose answer is lost is sent again, to the instance still up, until one is answered.
                    for (var attempt = 0; ; attempt++)
                    {
                        Assert.True(attempt < 50, $"client {client}'s result {i} was never acknowledged");
                        try
                        {
                            using var form = new FormUrlEncodedContent([new(LeagueFeeds.TeamNoField, credited.ToString(CultureInfo.InvariantCulture)), new(LeagueFeeds.ReplayField, text), new(LeagueFeeds.ResultIdField, ContestResultId.Of(text)), new(LeagueFeeds.TicketField, ticket.Ticket)]);
                            using var reply = await http.PostAsync(instances[target].Url + LeagueFeeds.ContestResult, form, token);
                            var body = await reply.Content.ReadAsStringAsync(token);
                            if (reply.StatusCode == HttpStatusCode.OK && body == "1")
                            {
                                Interlocked.Increment(ref acknowledged);
                                break;
                            }

                            Assert.True(reply.StatusCode == HttpStatusCode.ServiceUnavailable, $"client {client}'s result {i}: {reply.StatusCode} {body}");
                        }
                        catch (HttpRequestException)
                        {
                            // Cut off or refused by the dead instance: unknown, so the same result goes to the other one.
                            target = 0;
                        }

                        Interlocked.Increment(ref resent);
                        await Task.Delay(50, token);
                    }
                }
            });

            var after = ServiceLoad.PointsIn(await reader.GetStringAsync(instances[0].Url + LeagueFeeds.ContestStandings, TestContext.Current.CancellationToken)).Values.Sum();
            Assert.Equal(1, killed);
            Assert.True(resent > 0, "the kill cut no post off");
            Assert.Equal(Clients * PostsEach, acknowledged);
            // Every result counted once: none lost with its instance, none twice for being sent again.
            Assert.Equal(Clients * PostsEach * LeagueService.PointsPerResult, after - before);
        }
        finally
        {
            foreach (var instance in instances)
            {
                instance.Kill();
            }
        }
    }

    private static JsonContent Entry(ScoreCommand command) => JsonContent.Create(JsonDocument.Parse(command.ToJson()).RootElement);

    private static int Number(Match match, int group) =>
        match.Groups[group].Success ? int.Parse(match.Groups[group].Value, System.Globalization.CultureInfo.InvariantCulture) : 0;

    [GeneratedRegex(@"^1\|Match 1: \S+ (\d+)/(\d+) \((\d+)(?:\.(\d))? ov\)(, need)?")]
    private static partial Regex LiveProgress();

    private static async Task<long> CountEntriesAsync(string connectionString)
    {
        await using var connection = new Npgsql.NpgsqlConnection(connectionString);
        await connection.OpenAsync(TestContext.Current.CancellationToken);
        await using var count = new Npgsql.NpgsqlCommand("SELECT COUNT(*) FROM score_entries", connection);
        return (long)(await count.ExecuteScalarAsync(TestContext.Current.CancellationToken))!;
    }

    /// <summary>The service as its own process, as it is deployed; its address from its first line.</summary>
    private sealed class ServiceProcess
    {
        private readonly Process process;

        private ServiceProcess(Process process, string url)
        {
            this.process = process;
            Url = url;
        }

        public string Url { get; }

        public static async Task<ServiceProcess> StartAsync(IEnumerable<string> args)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "CreaseRush.DataServer.dll"));
            foreach (var arg in args)
            {
                start.ArgumentList.Add(arg);
            }

            var process = Process.Start(start)!;
            var first = await process.StandardOutput.ReadLineAsync(TestContext.Current.CancellationToken).AsTask().WaitAsync(TimeSpan.FromSeconds(60), TestContext.Current.CancellationToken);
            // The announcement names the public address; the log line after it names the socket.
            var said = await process.StandardError.ReadLineAsync(TestContext.Current.CancellationToken).AsTask().WaitAsync(TimeSpan.FromSeconds(60), TestContext.Current.CancellationToken) ?? "";
            var listening = Regex.Match(said, @"\(listening on (http://127\.0\.0\.1:\d+)\)");
            if (first is null || ServiceAnnouncement.Parse(first) is null || !listening.Success)
            {
                process.Kill();
                Assert.Fail($"the service did not start: {first} {said}");
            }

            _ = process.StandardError.ReadToEndAsync(CancellationToken.None);
            _ = process.StandardOutput.ReadToEndAsync(CancellationToken.None);
            return new ServiceProcess(process, listening.Groups[1].Value);
        }

        /// <summary>SIGKILL: no shutdown, nothing flushed.</summary>
        public void Kill()
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit();
            }
        }
    }
}
