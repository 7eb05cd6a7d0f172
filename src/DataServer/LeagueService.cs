using System.Data.Common;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using CreaseRush.DataServer.Standings;
using CreaseRush.League;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Primitives;

namespace CreaseRush.DataServer;

/// <summary>How to run the league service.</summary>
public sealed record LeagueServiceOptions
{
    /// <summary>The season that seeds the default standings and the demo season.</summary>
    public const int DefaultSeed = 2026;

    /// <summary>Where to listen ("http://127.0.0.1:0" picks a free loopback port).</summary>
    public string Urls { get; init; } = "http://127.0.0.1:5080";

    /// <summary>The address clients reach the service by, used in the picture URLs; null: the first address listened on.</summary>
    public string? PublicUrl { get; init; }

    /// <summary>A PostgreSQL connection string ("Host=..."); null keeps the standings in <see cref="StandingsFile"/>.</summary>
    public string? Postgres { get; init; }

    /// <summary>The SQLite file of the standings when no PostgreSQL is given.</summary>
    public string StandingsFile { get; init; } = DefaultStandingsFile();

    /// <summary>Seed of the demo season: the same seed plays the same season.</summary>
    public int Seed { get; init; } = DefaultSeed;

    /// <summary>The demo's step on a store that has no demo yet: a third of the way into fixture 38.</summary>
    public static readonly int DefaultStartStep = DemoSeason.StartStep(38) + 80;

    /// <summary>
    /// The demo's step to start at afresh; null carries on with the demo the store holds (or starts a new one at
    /// <see cref="DefaultStartStep"/>).
    /// </summary>
    public int? StartStep { get; init; }

    /// <summary>Make a token for this scorer instead of serving.</summary>
    public string? AddScorer { get; init; }

    /// <summary>Revoke this scorer's token instead of serving.</summary>
    public string? RevokeScorer { get; init; }

    /// <summary>A season file to serve instead of the demo; null serves the season the store holds, or the demo on an empty store.</summary>
    public string? SeasonFile { get; init; }

    /// <summary>Real seconds per step of the season, that is per ball of the live fixture.</summary>
    public double BallSeconds { get; init; } = 3;

    /// <summary>The link the cross-promotion banner opens.</summary>
    public string PromoLink { get; init; } = "market://details?id=com.creaserush.tallow";

    /// <summary>The clock the season runs on.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Where the service's own log lines go (warnings and errors of the web host too); null writes to the console.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>When the SQLite standings file cannot be opened, keep the standings in memory instead of failing (the demo a game starts).</summary>
    public bool MemoryStandingsFallback { get; init; }

    /// <summary>Started inside another program: the service leaves Ctrl+C and termination signals to it.</summary>
    public bool Embedded { get; init; }

    /// <summary>
    /// How long the first contest result of a batch waits for others before they are written together (zero: a batch is
    /// what arrived while the previous one was written).
    /// </summary>
    public TimeSpan CreditWindow { get; init; } = TimeSpan.Zero;

    /// <summary>
    /// The addresses of the proxies in front of the service; a request from one of them is counted against the client
    /// address it names in X-Forwarded-For. From any other address that header is ignored.
    /// </summary>
    public IReadOnlyList<System.Net.IPAddress> TrustedProxies { get; init; } = [];

    /// <summary>How often one client address may post results and read feeds; null sets no limit (a load bench, a test).</summary>
    public ClientLimits? Limits { get; init; } = ClientLimits.Standard;

    /// <summary>Count a contest result posted as "TeamNo" alone, with no replay to check (peers of the one-field form).</summary>
    public bool AcceptUnverified { get; init; }

    /// <summary>A file holding the key contest tickets are signed with; null keeps a key in the standings store (made there when missing).</summary>
    public string? TicketKeyFile { get; init; }

    /// <summary>Threads that play posted innings again; each loads its own copy of the game's rules when it is first needed.</summary>
    public int RefereeThreads { get; init; } = 1;

    /// <summary>Innings that may wait for a referee; a post beyond them is answered 503 with Retry-After.</summary>
    public int RefereeQueue { get; init; } = 64;

    /// <summary>The standings file in the user's data folder: $XDG_DATA_HOME/crease-rush-league/standings.db.</summary>
    public static string DefaultStandingsFile()
    {
        var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        }

        return Path.Combine(home, "crease-rush-league", "standings.db");
    }
}

/// <summary>Why the service did not start, with the exit code its program ends with.</summary>
public sealed class ServiceStartException(int exitCode, string message, Exception? inner = null) : Exception(message, inner)
{
    /// <summary>The command line or the season file is wrong.</summary>
    public const int BadInput = 2;

    /// <summary>The address cannot be listened on (taken, not this machine's, not an address).</summary>
    public const int CannotListen = 3;

    /// <summary>The standings store cannot be reached or refuses the service.</summary>
    public const int StoreUnusable = 4;

    /// <summary>The exit code that says this reason.</summary>
    public int ExitCode { get; } = exitCode;
}

/// <summary>
/// The league service: the seven endpoints over the demo season and the contest standings. Feeds that are the
/// same for every player carry an ETag and Cache-Control and answer If-None-Match with 304.
/// </summary>
public sealed class LeagueService : IAsyncDisposable
{
    /// <summary>Points a side gains for each contest result posted for it.</summary>
    public const int PointsPerResult = 1;

    private const string TextType = "text/plain; charset=utf-8";
    private const string FeedCaching = "public, max-age=10";
    private const string LiveCaching = "public, max-age=2";
    private const string StandingsCaching = "public, max-age=5";
    private const string PictureCaching = "public, max-age=86400";
    private const string StoreRetrySeconds = "2";
    private const string RefereeRetrySeconds = "5";

    private static readonly string[] ReadMethods = [HttpMethods.Get, HttpMethods.Head];

    private readonly WebApplication app;
    private readonly LeagueServiceOptions options;
    private readonly IStandingsStore store;
    private readonly Portraits portraits;
    private readonly LiveSeason live;
    private readonly RequestFaults faults;
    private readonly CreditBatcher credits;
    private readonly ContestTickets tickets;
    private readonly ContestReferee referee;
    private string? baseUrl;
    private int storeDown;

    private LeagueService(WebApplication app, LeagueServiceOptions options, IStandingsStore store, LiveSeason live, StrongBox<RequestFaults?> faultsBox, byte[] ticketKey)
    {
        tickets = new ContestTickets(ticketKey, options.Clock);
        referee = new ContestReferee(options.RefereeThreads, options.RefereeQueue, Write);
        this.app = app;
        this.options = options;
        this.store = store;
        this.live = live;
        portraits = new Portraits(live.Season.DemoSeed ?? 0, static id => id % 100 != 0 && LeagueSides.IsContestSide(id / 100));
        faults = faultsBox.Value = new RequestFaults(options.Clock, Write);
        credits = new CreditBatcher(store, options.CreditWindow, Write);
    }

    /// <summary>The address the replies' picture URLs start with, with no trailing slash.</summary>
    public string BaseUrl => baseUrl ??= ChooseBaseUrl();

    /// <summary>The first address the service listens on (which may differ from <see cref="BaseUrl"/>).</summary>
    public string ListeningUrl => ListeningUri().GetLeftPart(UriPartial.Authority);

    /// <summary>Where the standings are kept, for the log.</summary>
    public string StandingsDescription => store.Describe;

    /// <summary>The demo season's step by the stored clock (0 for a season a real scorer enters).</summary>
    public int CurrentStep => live.ClockStep;

    /// <summary>The season being served.</summary>
    internal Season Season => live.Season;

    /// <summary>The season's state as stored now.</summary>
    internal LiveSeason Live => live;

    /// <summary>Builds, fills the standings store and starts listening.</summary>
    public static async Task<LeagueService> StartAsync(LeagueServiceOptions options, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(options.BallSeconds, 0);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.CreditWindow, TimeSpan.Zero);
        var fromFile = options.SeasonFile is { } file ? ReadSeasonFile(file) : null;
        var keyFromFile = options.TicketKeyFile is { } keyFile ? ReadTicketKey(keyFile) : null;
        IStandingsStore store;
        try
        {
            store = StandingsStores.Open(options.Postgres, options.StandingsFile);
        }
        catch (Exception error) when (error is ArgumentException or IOException or NotSupportedException or System.Security.SecurityException)
        {
            throw new ServiceStartException(ServiceStartException.StoreUnusable, $"the standings store cannot be opened: {Reason(error)}", error);
        }

        Action<string> log = options.Log ?? Console.Error.WriteLine;
        // The store gets ready while the web host is built (each takes tens of milliseconds); nothing listens before both are done.
        var storeReady = Task.Run(() => StandingsStores.InitializeAsync(store, StartingStandings(options.Seed), options.MemoryStandingsFallback, log, cancel), CancellationToken.None);
        WebApplication? app = null;
        LeagueService? service = null;
        try
        {
            var faultsBox = new StrongBox<RequestFaults?>();
            app = Build(options, () => faultsBox.Value);
            LiveSeason season;
            byte[] ticketKey;
            try
            {
                store = await storeReady.ConfigureAwait(false);
                season = await LiveSeason.OpenAsync(store, options, fromFile, line => Write(options, line), cancel).ConfigureAwait(false);
                ticketKey = keyFromFile ?? await store.TicketKeyAsync(ContestTickets.MakeKey, cancel).ConfigureAwait(false);
            }
            catch (Exception error) when (error is not ServiceStartException && !cancel.IsCancellationRequested)
            {
                throw new ServiceStartException(ServiceStartException.StoreUnusable, $"the standings store ({store.Describe}) cannot be used: {Reason(error)}", error);
            }

            service = new LeagueService(app, options, store, season, faultsBox, ticketKey);
            service.Map();
            try
            {
                await service.app.StartAsync(cancel).ConfigureAwait(false);
            }
            catch (Exception error) when (!cancel.IsCancellationRequested)
            {
                throw new ServiceStartException(ServiceStartException.CannotListen, $"cannot listen on {options.Urls}: {Reason(error)}", error);
            }

            _ = service.BaseUrl;
            return service;
        }
        catch
        {
            try
            {
                store = await storeReady.ConfigureAwait(false);
            }
            catch (Exception)
            {
                // Its fault is the one rethrown below, or comes after it.
            }

            if (service is not null)
            {
                await service.DisposeAsync().ConfigureAwait(false);
            }
            else
            {
                if (app is not null)
                {
                    await app.DisposeAsync().ConfigureAwait(false);
                }

                await store.DisposeAsync().ConfigureAwait(false);
            }

            throw;
        }
    }

    /// <summary>
    /// Adds (<see cref="LeagueServiceOptions.AddScorer"/>) or revokes a scorer in the store the options name. Gives the
    /// new token, which is nowhere else: only its hash is stored.
    /// </summary>
    public static async Task<string?> ManageScorerAsync(LeagueServiceOptions options, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        IStandingsStore store;
        try
        {
            store = StandingsStores.Open(options.Postgres, options.StandingsFile);
        }
        catch (Exception error) when (error is ArgumentException or IOException or NotSupportedException)
        {
            throw new ServiceStartException(ServiceStartException.StoreUnusable, $"the standings store cannot be opened: {Reason(error)}", error);
        }

        await using (store.ConfigureAwait(false))
        {
            try
            {
                await store.InitializeAsync(StartingStandings(options.Seed), cancel).ConfigureAwait(false);
                if (options.AddScorer is { } name)
                {
                    var token = ScorerTokens.Make();
                    await store.AddScorerAsync(name, ScorerTokens.Hash(token), cancel).ConfigureAwait(false);
                    return token;
                }

                if (options.RevokeScorer is { } revoked && !await store.RevokeScorerAsync(revoked, cancel).ConfigureAwait(false))
                {
                    throw new ServiceStartException(ServiceStartException.BadInput, $"there is no scorer named '{revoked}' in {store.Describe}");
                }

                return null;
            }
            catch (Exception error) when (error is not ServiceStartException && !cancel.IsCancellationRequested)
            {
                throw new ServiceStartException(ServiceStartException.StoreUnusable, $"the standings store ({store.Describe}) cannot be used: {Reason(error)}", error);
            }
        }
    }

    /// <summary>The season in <paramref name="file"/>, checked whole; every fault is a line of the refusal.</summary>
    internal static Season ReadSeasonFile(string file)
    {
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ServiceStartException(ServiceStartException.BadInput, $"the season file {file} cannot be read: {error.Message}", error);
        }

        return Season.Parse(text, out var faults)
            ?? throw new ServiceStartException(ServiceStartException.BadInput, string.Join("\n", faults.Select(fault => $"season file {file}, {fault}")));
    }

    /// <summary>The ticket key in <paramref name="file"/>: its bytes as they stand, at least <see cref="ContestTickets.ShortestKey"/> of them.</summary>
    internal static byte[] ReadTicketKey(string file)
    {
        byte[] key;
        try
        {
            key = File.ReadAllBytes(file);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ServiceStartException(ServiceStartException.BadInput, $"the ticket key file {file} cannot be read: {error.Message}", error);
        }

        return key.Length >= ContestTickets.ShortestKey
            ? key
            : throw new ServiceStartException(ServiceStartException.BadInput, $"the ticket key file {file} holds {key.Length} bytes; a key needs at least {ContestTickets.ShortestKey}");
    }

    /// <summary>A fault's message for one line: its own and its inner faults' messages, without line breaks.</summary>
    internal static string Reason(Exception error)
    {
        var parts = new List<string>();
        for (var fault = error; fault is not null && parts.Count < 3; fault = fault.InnerException)
        {
            var message = fault.Message.ReplaceLineEndings(" ").Trim().TrimEnd('.');
            if (message.Length > 0 && !parts.Exists(part => part.Contains(message, StringComparison.OrdinalIgnoreCase)))
            {
                parts.Add(message);
            }
        }

        return string.Join(": ", parts);
    }

    private static WebApplication Build(LeagueServiceOptions options, Func<RequestFaults?> faults)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ApplicationName = typeof(LeagueService).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = 16 * 1024;
        });
        builder.Logging.ClearProviders();
        // A host that fails to start is said once, by the caller, with the reason and the exit code.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        if (options.Log is { } sink)
        {
            builder.Logging.AddProvider(new LineLoggerProvider(sink));
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
        }
        else
        {
            builder.Logging.AddSimpleConsole(console => console.SingleLine = true);
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
        }

        if (options.Embedded)
        {
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        }

        options.Limits?.AddTo(builder.Services, faults);
        var app = builder.Build();
        if (options.TrustedProxies.Count > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
            forwarded.KnownIPNetworks.Clear();
            forwarded.KnownProxies.Clear();
            foreach (var proxy in options.TrustedProxies)
            {
                forwarded.KnownProxies.Add(proxy);
            }

            app.UseForwardedHeaders(forwarded);
        }

        if (options.Limits is not null)
        {
            app.UseRateLimiter();
        }

        return app;
    }

    /// <summary>Ends when the host is asked to stop (Ctrl+C or a termination signal when run on its own).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancel = default) => app.WaitForShutdownAsync(cancel);

    /// <summary>Stops listening and closes the standings store.</summary>
    public async ValueTask DisposeAsync()
    {
        try
        {
            await app.StopAsync().ConfigureAwait(false);
        }
        finally
        {
            await app.DisposeAsync().ConfigureAwait(false);
            faults.Flush();
            await credits.DisposeAsync().ConfigureAwait(false);
            referee.Dispose();
            live.Dispose();
            await store.DisposeAsync().ConfigureAwait(false);
        }
    }

    /// <summary>The standings a new store starts with: every contest side with points drawn from the seed.</summary>
    internal static List<Standing> StartingStandings(int seed)
    {
        var random = new Random(unchecked(seed ^ 0x5EED));
        var standings = new List<Standing>(LeagueSides.ContestSides.Count);
        foreach (var team in LeagueSides.ContestSides)
        {
            standings.Add(new Standing(team, LeagueSides.ClubNames[team], 600 + random.Next(1200)));
        }

        return standings;
    }

    internal static string ETagOf(ReadOnlySpan<byte> body)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(body, hash);
        return "\"" + Convert.ToHexStringLower(hash[..12]) + "\"";
    }

    internal static bool Matches(StringValues ifNoneMatch, string etag)
    {
        foreach (var header in ifNoneMatch)
        {
            foreach (var part in (header ?? "").Split(','))
            {
                var tag = part.Trim();
                if (tag == "*" || tag == etag || (tag.StartsWith("W/", StringComparison.Ordinal) && tag[2..] == etag))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static async Task SendAsync(HttpContext context, Cached reply, string caching)
    {
        var response = context.Response;
        response.Headers.ETag = reply.ETag;
        response.Headers.CacheControl = caching;
        if (Matches(context.Request.Headers.IfNoneMatch, reply.ETag))
        {
            response.StatusCode = StatusCodes.Status304NotModified;
            return;
        }

        response.ContentType = reply.ContentType;
        response.ContentLength = reply.Body.Length;
        if (HttpMethods.IsHead(context.Request.Method))
        {
            return;
        }

        await response.Body.WriteAsync(reply.Body, context.RequestAborted).ConfigureAwait(false);
    }

    private static Cached Text(string text)
    {
        var body = Encoding.UTF8.GetBytes(text);
        return new Cached(body, ETagOf(body), TextType);
    }

    private static int? PictureId(string file)
    {
        if (!file.EndsWith(".png", StringComparison.Ordinal))
        {
            return null;
        }

        return int.TryParse(file.AsSpan(0, file.Length - 4), NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : null;
    }

    private void Map()
    {
        MapFeed(LeagueFeeds.DataFeed, FeedCaching, static feeds => feeds.DataFeed());
        MapFeed(LeagueFeeds.FixtureList, FeedCaching, static feeds => feeds.FixtureList());
        MapFeed(LeagueFeeds.LeagueTable, FeedCaching, static feeds => feeds.LeagueTable());
        MapFeed(LeagueFeeds.LiveScore, LiveCaching, static feeds => feeds.LiveScore());
        MapFeed(LeagueFeeds.CrossPromotion, FeedCaching, static feeds => feeds.CrossPromotion());
        MapRead(LeagueFeeds.ContestStandings, ServeStandingsAsync);
        app.MapPost(LeagueFeeds.ContestResult, PostResultAsync);
        app.MapPost(LeagueFeeds.ContestTicket, IssueTicketAsync);
        MapRead(PicturePaths.Players + "{file}", (HttpContext context, string file) => ServePicture(context, PictureId(file) is { } id ? portraits.Player(id) : null));
        MapRead(PicturePaths.Fans + "{file}", (HttpContext context, string file) => ServePicture(context, PictureId(file) is { } id ? portraits.Fan(id) : null));
        MapRead(PicturePaths.Banner, (HttpContext context) => ServePicture(context, portraits.Banner()));
        new ScorerApi(live, store, faults, Write).Map(app, MapRead);
        MapRead("/", () => Results.Text(live.Demo is null ? $"Crease Rush league service: {live.Season.Name}\n" : $"Crease Rush league service: {live.Season.Name}, step {CurrentStep} of {DemoSeason.SeasonSteps}\n", TextType));
    }

    /// <summary>A route answered to GET and to HEAD (the same headers, no body).</summary>
    private void MapRead(string path, Delegate handler) => app.MapMethods(path, ReadMethods, handler);

    private void MapFeed(string path, string caching, Func<SeasonFeeds, string> build) =>
        MapRead(path, async (HttpContext context) =>
        {
            var (body, etag) = await live.FeedAsync(path, moment => build(new SeasonFeeds(moment, BaseUrl, options.PromoLink)), context.RequestAborted).ConfigureAwait(false);
            await SendAsync(context, new Cached(body, etag, TextType), caching).ConfigureAwait(false);
        });

    private async Task ServeStandingsAsync(HttpContext context)
    {
        var (reached, standings) = await ReachStoreAsync(context, store.ReadAsync).ConfigureAwait(false);
        if (!reached)
        {
            return;
        }

        var rows = new List<IReadOnlyList<string>>(standings.Count);
        foreach (var side in standings)
        {
            rows.Add([side.Team.ToString(CultureInfo.InvariantCulture), side.Points.ToString(CultureInfo.InvariantCulture), side.Name]);
        }

        await SendAsync(context, Text(TableReply.Format(rows)), StandingsCaching).ConfigureAwait(false);
    }

    private async Task IssueTicketAsync(HttpContext context)
    {
        context.Response.Headers.CacheControl = "no-store";
        context.Response.ContentType = TextType;
        await context.Response.WriteAsync(tickets.Issue().Format(), context.RequestAborted).ConfigureAwait(false);
    }

    private async Task PostResultAsync(HttpContext context)
    {
        context.Response.Headers.CacheControl = "no-store";
        int team = 0;
        IFormCollection? form = null;
        if (context.Request.HasFormContentType)
        {
            try
            {
                form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
            }
            catch (Exception error) when (BadBody(error) is { } refusal && !context.RequestAborted.IsCancellationRequested)
            {
                faults.Record(refusal.Kind, refusal.Reason);
                context.Response.StatusCode = refusal.Status;
                await context.Response.WriteAsync(refusal.Answer, context.RequestAborted).ConfigureAwait(false);
                return;
            }

            var field = form[LeagueFeeds.TeamNoField];
            if (field.Count == 1 && int.TryParse(field[0], NumberStyles.None, CultureInfo.InvariantCulture, out var parsed))
            {
                team = parsed;
            }
        }

        if (!LeagueSides.IsContestSide(team))
        {
            await RefuseSideAsync(context).ConfigureAwait(false);
            return;
        }

        var replay = form?[LeagueFeeds.ReplayField] ?? StringValues.Empty;
        if (replay.Count == 0)
        {
            if (!options.AcceptUnverified)
            {
                await RefuseResultAsync(context, StatusCodes.Status400BadRequest, "a contest result needs its replay, result id and ticket").ConfigureAwait(false);
                return;
            }

            await CreditAsync(context, async () => await credits.CreditAsync(team, PointsPerResult).ConfigureAwait(false) ? Credit.Counted : Credit.NoSide).ConfigureAwait(false);
            return;
        }

        var (result, status, why) = await VerifyAsync(context, team, form!).ConfigureAwait(false);
        if (result is not { } verified)
        {
            if (status == StatusCodes.Status503ServiceUnavailable)
            {
                context.Response.StatusCode = status;
                context.Response.Headers.RetryAfter = RefereeRetrySeconds;
                faults.Record("results over the referee's queue", why!);
                await context.Response.WriteAsync(why + "\n", context.RequestAborted).ConfigureAwait(false);
                return;
            }

            await RefuseResultAsync(context, status, why!).ConfigureAwait(false);
            return;
        }

        await CreditAsync(context, () => credits.CountAsync(verified)).ConfigureAwait(false);
    }

    /// <summary>Checks a result with its replay: the result id, the ticket, then the innings played again by the referee.</summary>
    private async Task<(VerifiedResult? Result, int Status, string? Refusal)> VerifyAsync(HttpContext context, int team, IFormCollection form)
    {
        const int Bad = StatusCodes.Status400BadRequest;
        var replay = form[LeagueFeeds.ReplayField];
        var id = form[LeagueFeeds.ResultIdField];
        var ticketField = form[LeagueFeeds.TicketField];
        if (replay.Count != 1 || id.Count != 1 || replay[0] is not { } text)
        {
            return (null, Bad, "a contest result needs one replay and one result id");
        }

        var resultId = ContestResultId.Of(text);
        if (!string.Equals(id[0], resultId, StringComparison.Ordinal))
        {
            return (null, Bad, "the result id is not the hash of the replay");
        }

        if (ticketField.Count != 1 || string.IsNullOrEmpty(ticketField[0]))
        {
            return (null, Bad, "the result has no ticket");
        }

        if (tickets.Read(ticketField[0], out var ticketFault) is not { } ticket)
        {
            return (null, Bad, ticketFault!);
        }

        var now = options.Clock.GetUtcNow();
        if (now - ticket.Issued > ContestTickets.Lifetime)
        {
            return (null, Bad, "the ticket is more than a day old");
        }

        if (InningsReplay.Parse(text, out var replayFault) is not { } record)
        {
            return (null, Bad, replayFault!);
        }

        if (record.Seed != ticket.Seed)
        {
            return (null, Bad, "the replay was not played on its ticket's seed");
        }

        if (!record.Settings.Contest || record.Settings.Mode != 1 || record.Settings.Pace != 1f || record.Settings.Daily != 0 || record.Outcome is null)
        {
            return (null, Bad, record.Outcome is null ? "the replay has no result" : "the replay is not a contest match");
        }

        if (referee.TryJudge(record) is not { } judging)
        {
            return (null, StatusCodes.Status503ServiceUnavailable, "the referee is busy, try again shortly");
        }

        var verdict = await judging.WaitAsync(context.RequestAborted).ConfigureAwait(false);
        var recorded = record.Outcome;
        if (verdict.Fault is { } fault)
        {
            return (null, Bad, "the replay does not play to a result: " + fault);
        }

        if (!verdict.Contest || !LeagueSides.IsContestSide(verdict.Team))
        {
            return (null, Bad, "the replay is not a contest match");
        }

        if (verdict.Outcome.Runs != recorded.Runs || verdict.Outcome.Wickets != recorded.Wickets || verdict.Outcome.Result != recorded.Result || !verdict.Outcome.Balls.SequenceEqual(recorded.Balls))
        {
            return (null, Bad, string.Create(CultureInfo.InvariantCulture, $"the replay's presses give {verdict.Outcome.Runs}/{verdict.Outcome.Wickets}, not the {recorded.Runs}/{recorded.Wickets} it records"));
        }

        if (verdict.Credited != team)
        {
            return (null, Bad, string.Create(CultureInfo.InvariantCulture, $"the replay's result credits side {verdict.Credited}, not side {team}"));
        }

        if (now + ContestTickets.ClockSlack < ticket.Issued + TimeSpan.FromSeconds(verdict.Seconds))
        {
            return (null, Bad, string.Create(CultureInfo.InvariantCulture, $"the result came sooner than its innings of {verdict.Seconds:F0} s could be played"));
        }

        return (new VerifiedResult(resultId, ticket.Id, team, PointsPerResult), 0, null);
    }

    private async Task CreditAsync(HttpContext context, Func<Task<Credit>> credit)
    {
        var (reached, answer) = await ReachStoreAsync(context, _ => credit()).ConfigureAwait(false);
        if (!reached)
        {
            return;
        }

        switch (answer)
        {
            case Credit.NoSide:
                await RefuseSideAsync(context).ConfigureAwait(false);
                return;
            case Credit.TicketUsed:
                await RefuseResultAsync(context, StatusCodes.Status409Conflict, "the ticket was used for another result").ConfigureAwait(false);
                return;
            default:
                await context.Response.WriteAsync("1", context.RequestAborted).ConfigureAwait(false);
                return;
        }
    }

    /// <summary>Refuses a contest result with its reason; the refusals are logged by kind, at most a line a minute with a count.</summary>
    private async Task RefuseResultAsync(HttpContext context, int status, string reason)
    {
        faults.Record("unverified contest results", reason);
        context.Response.StatusCode = status;
        await context.Response.WriteAsync("result refused: " + reason + "\n", context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>How to answer a request body that cannot be read, or null for a fault that is not the body's.</summary>
    internal static BodyRefusal? BadBody(Exception error) => error switch
    {
        BadHttpRequestException { StatusCode: StatusCodes.Status413PayloadTooLarge } => new(StatusCodes.Status413PayloadTooLarge, "oversize posts", "body too large\n", error.Message),
        BadHttpRequestException { StatusCode: StatusCodes.Status408RequestTimeout } => new(StatusCodes.Status408RequestTimeout, "slow posts", "body too slow\n", error.Message),
        BadHttpRequestException => new(StatusCodes.Status400BadRequest, "malformed posts", "malformed body\n", error.Message),
        InvalidDataException or FormatException or DecoderFallbackException => new(StatusCodes.Status400BadRequest, "malformed posts", "malformed body\n", error.Message),
        IOException => new(StatusCodes.Status400BadRequest, "broken posts", "body ended early\n", error.Message),
        _ => null,
    };

    private static async Task RefuseSideAsync(HttpContext context)
    {
        context.Response.StatusCode = StatusCodes.Status400BadRequest;
        await context.Response.WriteAsync("unknown side\n", context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the standings store; when the store cannot be reached, answers 503 with a
    /// Retry-After and gives false, so a client retries instead of being handed a table that may be wrong.
    /// </summary>
    private async Task<(bool Reached, T Value)> ReachStoreAsync<T>(HttpContext context, Func<CancellationToken, Task<T>> work)
    {
        try
        {
            var result = await work(context.RequestAborted).ConfigureAwait(false);
            if (Interlocked.Exchange(ref storeDown, 0) == 1)
            {
                Write($"Standings store {store.Describe} answers again");
            }

            return (true, result);
        }
        catch (Exception error) when (error is (DbException or StandingsUnavailableException or TimeoutException or IOException) && !context.RequestAborted.IsCancellationRequested)
        {
            if (Interlocked.Exchange(ref storeDown, 1) == 0)
            {
                Write($"Standings store {store.Describe} unavailable, answering 503 until it answers: {error.GetType().Name}: {error.Message}");
            }

            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            context.Response.Headers.RetryAfter = StoreRetrySeconds;
            context.Response.Headers.CacheControl = "no-store";
            await context.Response.WriteAsync("standings unavailable, try again shortly\n", context.RequestAborted).ConfigureAwait(false);
            return (false, default!);
        }
    }

    private Task ServePicture(HttpContext context, byte[]? png)
    {
        if (png is null)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }

        return SendAsync(context, new Cached(png, ETagOf(png), "image/png"), PictureCaching);
    }

    private string ChooseBaseUrl()
    {
        if (!string.IsNullOrWhiteSpace(options.PublicUrl))
        {
            return options.PublicUrl.TrimEnd('/');
        }

        var uri = ListeningUri();
        if (uri.Host != new Uri(FirstAddress()).Host)
        {
            Write($"Listening on every address; picture links use {uri.GetLeftPart(UriPartial.Authority)} (give --public-url for other machines)");
        }

        return uri.GetLeftPart(UriPartial.Authority);
    }

    private string FirstAddress()
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        var first = addresses?.FirstOrDefault() ?? options.Urls.Split(';')[0];
        return first.Replace("://+", "://0.0.0.0", StringComparison.Ordinal).Replace("://*", "://0.0.0.0", StringComparison.Ordinal);
    }

    private Uri ListeningUri()
    {
        var uri = new Uri(FirstAddress());
        return uri.Host is "0.0.0.0" or "[::]" or "::" ? new UriBuilder(uri) { Host = "127.0.0.1" }.Uri : uri;
    }

    private void Write(string line) => Write(options, line);

    private static void Write(LeagueServiceOptions options, string line)
    {
        if (options.Log is { } sink)
        {
            sink(line);
        }
        else
        {
            Console.Error.WriteLine(line);
        }
    }

    internal sealed record BodyRefusal(int Status, string Kind, string Answer, string Reason);

    private sealed record Cached(byte[] Body, string ETag, string ContentType);

    /// <summary>A host lifetime that leaves Ctrl+C and the termination signals to the program the service runs in.</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>Sends the web host's log lines, one per message, to a sink.</summary>
    private sealed class LineLoggerProvider(Action<string> sink) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new LineLogger(sink, categoryName);

        public void Dispose()
        {
        }

        private sealed class LineLogger(Action<string> sink, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state)
                where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                if (IsEnabled(logLevel))
                {
                    sink($"League service {logLevel.ToString().ToLowerInvariant()} ({category}): {formatter(state, exception)}{(exception is null ? "" : " " + exception.Message)}");
                }
            }
        }
    }
}
