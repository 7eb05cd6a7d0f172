/*
 * Answers a scorer's HTTP requests, turning what the live season and the store give back into
 * status codes and small JSON replies. Map binds the routes, and the entry and state handlers both
 * begin with ScorerAsync, which gives a scorer's name or has already written the refusal itself.
 * An entry is then parsed and passed to live.SubmitAsync, whose verdict picks the status; a state
 * request has Describe project the book through live.ReadAsync. The page handler asks for no token
 * and only sends fixed bytes. Headers have to be set before a body is written, because the first
 * write starts the response.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using CreaseRush.DataServer.Standings;
using CreaseRush.League;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace CreaseRush.DataServer;

/// <summary>
/// The scorer's HTTP API. Every request carries a scorer's token ("Authorization: Bearer TOKEN"); without a live one
/// it is answered 401 and changes nothing. POST /score/api/enter takes one command as JSON; GET /score/api/state gives
/// every fixture as the book stands, with the score line the game shows. The page at /score is built on these.
/// </summary>
internal sealed class ScorerApi(LiveSeason live, IStandingsStore store, RequestFaults faults, Action<string> log)
{
    public const string Enter = "/score/api/enter";
    public const string State = "/score/api/state";
    public const string Page = "/score";

    /// <summary>
    /// Shapes replies only, since entries are parsed with ScoreJson's own metadata. Nulls are left
    /// out, so a reply without a score line has no "line" property at all, and a reader must treat
    /// a missing property as null.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public void Map(IEndpointRouteBuilder app, Action<string, Delegate> mapRead)
    {
        app.MapPost(Enter, EnterAsync);
        // The caller chooses how read routes are bound. Both handlers given to it skip the body on
        // HEAD, so it can bind that method as well as GET.
        mapRead(State, StateAsync);
        mapRead(Page, ServePageAsync);
    }

    private static async Task ServePageAsync(HttpContext context)
    {
        var response = context.Response;
        response.ContentType = "text/html; charset=utf-8";
        response.Headers.CacheControl = "no-cache";
        // Everything is denied unless listed here. The inline allowances are needed because the
        // page carries its style and script within the HTML, and connect-src 'self' lets that
        // script call the API. An asset from another host would be blocked by the browser until
        // its source is added.
        response.Headers["Content-Security-Policy"] = "default-src 'none'; script-src 'self' 'unsafe-inline'; style-src 'unsafe-inline'; connect-src 'self'; img-src 'self'; form-action 'none'; frame-ancestors 'none'";
        response.Headers["X-Content-Type-Options"] = "nosniff";
        response.Headers["Referrer-Policy"] = "no-referrer";
        var page = ScorerPage.Bytes;
        // Set ahead of the HEAD check, so HEAD reports the same length as GET although no bytes
        // follow.
        response.ContentLength = page.Length;
        if (!HttpMethods.IsHead(context.Request.Method))
        {
            await response.Body.WriteAsync(page, context.RequestAborted).ConfigureAwait(false);
        }
    }

    private async Task EnterAsync(HttpContext context)
    {
        context.Response.Headers.CacheControl = "no-store";
        // Null means the reply is already written, so nothing more may be sent.
        if (await ScorerAsync(context).ConfigureAwait(false) is not { } scorer)
        {
            return;
        }

        ScoreCommand? command;
        try
        {
            command = await JsonSerializer.DeserializeAsync(context.Request.Body, ScoreJson.Default.ScoreCommand, context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception error) when (error is JsonException or NotSupportedException || LeagueService.BadBody(error) is not null)
        {
            // BadBody recognises failures that have a status and kind of their own; where it gives
            // null, the defaults of 400 and "malformed score entries" apply. The reply text is the
            // same either way, and the exception's message goes only to the fault record.
            var refusal = LeagueService.BadBody(error);
            faults.Record(refusal?.Kind ?? "malformed score entries", error.Message);
            await AnswerAsync(context, refusal?.Status ?? StatusCodes.Status400BadRequest, new Answer("malformed", "the body is not a score entry in JSON", null)).ConfigureAwait(false);
            return;
        }

        // A body holding the JSON literal null parses without an exception and arrives here as
        // null.
        if (command is null)
        {
            await AnswerAsync(context, StatusCodes.Status400BadRequest, new Answer("malformed", "the body is not a score entry in JSON", null)).ConfigureAwait(false);
            return;
        }

        try
        {
            var (verdict, reason, line) = await live.SubmitAsync(command, context.RequestAborted).ConfigureAwait(false);
            // A repeat is answered 200 like an accepted entry, so a client that sends the same
            // command twice sees success both times and can tell them apart by the result word.
            // Any verdict besides these two becomes 409.
            var (status, result) = verdict switch
            {
                Verdict.Accepted => (StatusCodes.Status200OK, "entered"),
                Verdict.Repeat => (StatusCodes.Status200OK, "repeat"),
                _ => (StatusCodes.Status409Conflict, "refused"),
            };
            if (verdict == Verdict.Refused)
            {
                faults.Record("refused score entries", $"{scorer}: {command.Kind} for match {command.Match}: {reason}");
            }

            // Only an accepted entry has its reason blanked; a repeat keeps the one SubmitAsync
            // gave.
            await AnswerAsync(context, status, new Answer(result, verdict == Verdict.Accepted ? "" : reason, line)).ConfigureAwait(false);
        }
        catch (Exception error) when (LiveSeason.IsStoreFault(error) && !context.RequestAborted.IsCancellationRequested)
        {
            // Reached only while the client is still waiting. If the request was aborted, the
            // filter lets the exception pass, as there is nobody to answer.
            await UnavailableAsync(context, error).ConfigureAwait(false);
        }
    }

    private async Task StateAsync(HttpContext context)
    {
        context.Response.Headers.CacheControl = "no-store";
        if (await ScorerAsync(context).ConfigureAwait(false) is null)
        {
            return;
        }

        // Describe copies the book into records before any output starts, so the serialiser never
        // walks the book itself.
        var state = await live.ReadAsync(Describe, context.RequestAborted).ConfigureAwait(false);
        context.Response.ContentType = "application/json; charset=utf-8";
        if (!HttpMethods.IsHead(context.Request.Method))
        {
            await JsonSerializer.SerializeAsync(context.Response.Body, state, Json, context.RequestAborted).ConfigureAwait(false);
        }
    }

    private static SeasonState Describe(ScoreBook book)
    {
        var fixtures = new List<FixtureState>(book.Fixtures.Count);
        foreach (var fixture in book.Fixtures)
        {
            var (first, second) = book.SidesOf(fixture.Number);
            // ToList runs the projection now; left lazy, it would read the innings later, during
            // serialisation. Overs is worked out from LegalBalls, while the ball count takes in
            // all of i.Balls, so the two need not agree.
            var innings = fixture.Innings.Select(i => new InningsState(
                LeagueSides.ClubNames[i.BattingSide],
                i.Runs,
                i.Wickets,
                SeasonFeeds.Overs(i.LegalBalls),
                i.Balls.Count,
                i.Closed,
                i.Target)).ToList();
            // The state travels as the enum member's name in lower case, such as "live" or
            // "complete", so renaming a member changes what clients receive.
            fixtures.Add(new FixtureState(
                fixture.Number,
                book.Season.Get(fixture.Number).Details,
                LeagueSides.ClubNames[first],
                LeagueSides.ClubNames[second],
                fixture.State.ToString().ToLowerInvariant(),
                SeasonFeeds.ScoreLine(book, fixture),
                innings));
        }

        return new SeasonState(book.Season.Name, book.Sequence, fixtures);
    }

    /// <summary>The scorer the request's token names; otherwise answers 401 (or 503 when the store is out of reach) and gives null.</summary>
    private async Task<string?> ScorerAsync(HttpContext context)
    {
        var header = context.Request.Headers.Authorization.ToString();
        // A missing header or another scheme leaves the token null, which Find refuses and the
        // fault record below counts as "no token".
        var token = header.StartsWith("Bearer ", StringComparison.Ordinal) ? header["Bearer ".Length..].Trim() : null;
        IReadOnlyList<ScorerRecord> scorers;
        try
        {
            // Asked for on each request and not kept here, so this class holds no list that could
            // go stale after a token is revoked.
            scorers = await store.ReadScorersAsync(context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception error) when (LiveSeason.IsStoreFault(error) && !context.RequestAborted.IsCancellationRequested)
        {
            await UnavailableAsync(context, error).ConfigureAwait(false);
            return null;
        }

        if (ScorerTokens.Find(scorers, token) is { } scorer)
        {
            return scorer;
        }

        // Counted, never with the token: the log must not hold one.
        faults.Record("refused scorer tokens", token is null ? "no token" : "a token that is wrong or revoked");
        context.Response.Headers.WWWAuthenticate = "Bearer";
        await AnswerAsync(context, StatusCodes.Status401Unauthorized, new Answer("unauthorized", "a scorer's token is needed: missing, wrong or revoked", null)).ConfigureAwait(false);
        return null;
    }

    /// <summary>
    /// Shared by the token check and the entry handler. Retry-After is in seconds and must be set
    /// before AnswerAsync starts the response.
    /// </summary>
    private async Task UnavailableAsync(HttpContext context, Exception error)
    {
        faults.Record("scorer requests the store could not take", $"{error.GetType().Name}: {error.Message}");
        context.Response.Headers.RetryAfter = "2";
        await AnswerAsync(context, StatusCodes.Status503ServiceUnavailable, new Answer("unavailable", "the store cannot be reached; try again shortly", null)).ConfigureAwait(false);
        _ = log;
    }

    private static async Task AnswerAsync(HttpContext context, int status, Answer answer)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        await JsonSerializer.SerializeAsync(context.Response.Body, answer, Json, context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// Result is the fixed word a client can branch on, while Reason is text for people.
    /// </summary>
    private sealed record Answer(string Result, string Reason, string? Line);

    /// <summary>
    /// Property names of these records become the JSON names in camel case, so a rename here
    /// changes the reply. Target is null when the innings has none and is then omitted.
    /// </summary>
    private sealed record InningsState(string Batting, int Runs, int Wickets, string Overs, int Balls, bool Closed, int? Target);

    /// <summary>
    /// Inside this class the name hides the FixtureState that SeasonFeeds switches on.
    /// </summary>
    private sealed record FixtureState(int Match, string Details, string First, string Second, string State, string Line, List<InningsState> Innings);

    private sealed record SeasonState(string Name, long Sequence, List<FixtureState> Fixtures);
}
