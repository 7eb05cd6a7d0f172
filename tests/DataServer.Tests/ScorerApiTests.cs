/*
 * Runs the league service over HTTP and enters scores as a scorer's client would, then reads the
 * feeds to see what changed. StartWithScorerAsync has to come first: it writes the season file,
 * adds a scorer to the store and only then starts the service on that same store, handing back the
 * token. EnterAsync posts one command and returns the status with the JSON answer. One test
 * follows an over into the feeds; the other tries bad and revoked tokens and then searches the log
 * and the store's files for the token.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using CreaseRush.League;
using Xunit;

namespace CreaseRush.DataServer.Tests;

/// <summary>The scorer's API on a real socket: tokens, ball numbers, and the feeds following what is entered.</summary>
public sealed class ScorerApiTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets a folder and a
    /// standings file of its own.
    /// </summary>
    private readonly TempFolder folder = new();

    private string StandingsFile => Path.Combine(folder.Path, "standings.db");

    public void Dispose() => folder.Dispose();

    /// <summary>A service serving a real season (the demo's fixtures, no simulated scorer), and a scorer's token for it.</summary>
    internal static async Task<(TestService Service, string Token)> StartWithScorerAsync(string standingsFile, string folder, string? postgres = null, string? publicUrl = null)
    {
        var season = Path.Combine(folder, "season.json");
        await File.WriteAllTextAsync(season, ScoreBookTests.RealSeason().Text, TestContext.Current.CancellationToken);
        // The scorer is added to the same standings file or PostgreSQL database that the service
        // is given next; with a different store the service would not know the token. The token is
        // taken here because the store keeps its hash and not its text.
        var token = await LeagueService.ManageScorerAsync(new LeagueServiceOptions { StandingsFile = standingsFile, Postgres = postgres, AddScorer = "Pat Scorer" }, TestContext.Current.CancellationToken);
        var service = await TestService.StartAsync(standingsFile, postgres: postgres, seasonFile: season, publicUrl: publicUrl);
        return (service, token!);
    }

    /// <summary>
    /// A null token sends no Authorization header at all, while an empty one still sends the Bearer
    /// scheme, so the two are separate cases. The body is read as JSON whatever the status, which
    /// means refusals must answer in JSON too.
    /// </summary>
    internal static async Task<(HttpStatusCode Status, JsonElement Answer)> EnterAsync(HttpClient http, string? token, object command)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, ScorerApi.Enter) { Content = JsonContent.Create(command) };
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        using var response = await http.SendAsync(request, TestContext.Current.CancellationToken);
        return (response.StatusCode, await response.Content.ReadFromJsonAsync<JsonElement>(TestContext.Current.CancellationToken));
    }

    /// <summary>
    /// The property names are the JSON names the API reads, so renaming one here changes the
    /// request. The striker and bowler stay the same, which lets a ball sent again with equal runs
    /// and wicket count as a repeat.
    /// </summary>
    private static object Ball(int number, int runs = 0, string? wicket = null) =>
        new { kind = "ball", match = 1, innings = 1, ball = number, runs, wicket, striker = "R. Opener", bowler = "S. Swing" };

    [Fact]
    public async Task An_over_entered_ball_by_ball_is_in_every_feed_and_a_repeat_counts_once()
    {
        var (started, token) = await StartWithScorerAsync(StandingsFile, folder.Path);
        await using var service = started;

        Assert.Equal(HttpStatusCode.OK, (await EnterAsync(service.Http, token, new { kind = "start-innings", match = 1, innings = 1, batting = "MI" })).Status);
        // These add up to 13, and the fifth ball is also a wicket. Six legal balls make one over,
        // hence 13/1 (1 ov) below.
        int[] runs = [1, 0, 4, 6, 0, 2];
        for (var i = 0; i < runs.Length; i++)
        {
            var (status, answer) = await EnterAsync(service.Http, token, Ball(i + 1, runs[i], i == 4 ? "caught" : null));
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal("entered", answer.GetProperty("result").GetString());
        }

        // Ball 3 was entered with 4 runs, so this is an exact repeat and answers 200. Ball 9 skips
        // past 7, and ball 2 was entered with 0 runs, not 1, so both of those answer 409.
        var repeat = await EnterAsync(service.Http, token, Ball(3, 4));
        Assert.Equal((HttpStatusCode.OK, "repeat"), (repeat.Status, repeat.Answer.GetProperty("result").GetString()));
        var gap = await EnterAsync(service.Http, token, Ball(9, 1));
        Assert.Equal(HttpStatusCode.Conflict, gap.Status);
        Assert.Contains("the next is 7", gap.Answer.GetProperty("reason").GetString(), StringComparison.Ordinal);
        var clash = await EnterAsync(service.Http, token, Ball(2, 1));
        Assert.Equal(HttpStatusCode.Conflict, clash.Status);

        const string Line = "Match 1: MI 13/1 (1 ov) v DD, R. Opener on strike";
        // The live feed puts a 1 before the line while a match is on; with none on it starts with
        // 0.
        Assert.Equal("1|" + Line, await service.GetAsync(LeagueFeeds.LiveScore));
        // Sending the last ball again gives back the unchanged line, so a client that lost an
        // answer can safely ask by repeating.
        Assert.Equal(Line, (await EnterAsync(service.Http, token, Ball(6, 2))).Answer.GetProperty("line").GetString());
        var fixtures = TableReply.Parse(await service.GetAsync(LeagueFeeds.FixtureList), LeagueFeeds.FixtureGrid, out _)!;
        Assert.Equal(["1", "0", "Match in progress", "1"], fixtures.Rows[0][..4]);
        // The page itself is fetched without a token, unlike the state and the commands.
        using var page = await service.Http.GetAsync(ScorerApi.Page, TestContext.Current.CancellationToken);
        Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
    }

    [Fact]
    public async Task A_wrong_revoked_or_missing_token_is_refused_and_no_token_is_in_the_log_or_the_store()
    {
        var (service, token) = await StartWithScorerAsync(StandingsFile, folder.Path);
        await using (service)
        {
            var before = await service.GetAsync(LeagueFeeds.LiveScore);
            var start = new { kind = "start-innings", match = 1, innings = 1, batting = "MI" };
            // The third token differs from the real one in its last character alone, with A and B
            // swapped so that it is sure to differ, and the fourth has one character too many. A
            // comparison of prefixes would let one of them in.
            foreach (var wrong in new[] { null, "", token[..^1] + (token[^1] == 'A' ? "B" : "A"), token + "x" })
            {
                var (status, _) = await EnterAsync(service.Http, wrong, start);
                Assert.Equal(HttpStatusCode.Unauthorized, status);
            }

            using var state = new HttpRequestMessage(HttpMethod.Get, ScorerApi.State);
            Assert.Equal(HttpStatusCode.Unauthorized, (await service.Http.SendAsync(state, TestContext.Current.CancellationToken)).StatusCode);
            Assert.Equal(before, await service.GetAsync(LeagueFeeds.LiveScore));

            // The scorer is revoked in the store while the service is running, so the next request
            // must already be refused, without a restart.
            await LeagueService.ManageScorerAsync(new LeagueServiceOptions { StandingsFile = StandingsFile, RevokeScorer = "Pat Scorer" }, TestContext.Current.CancellationToken);
            Assert.Equal(HttpStatusCode.Unauthorized, (await EnterAsync(service.Http, token, start)).Status);
            Assert.Equal(before, await service.GetAsync(LeagueFeeds.LiveScore));
            // Looks for the first 12 characters, so that a shortened token in the log is caught as
            // well.
            Assert.DoesNotContain(service.Log, line => line.Contains(token[..12], StringComparison.Ordinal));
        }

        // Read after the service is disposed, so its files are closed. The pattern also takes in
        // files the database keeps beside the main one, and Latin-1 turns each byte into one
        // character, so plain text can be found among binary data.
        var stored = string.Concat(Directory.GetFiles(folder.Path, "standings.db*").Select(file => System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(file))));
        Assert.DoesNotContain(token, stored, StringComparison.Ordinal);
        // Finding the hash also proves that the search reads the scorer's record; without it the
        // check above would pass on an empty store.
        Assert.Contains(ScorerTokens.Hash(token), stored, StringComparison.Ordinal);
    }
}
