using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using CreaseRush.League;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;

namespace CreaseRush.DataServer;

/// <summary>
/// How often one client address may post and read. Results (and the tickets matches start with, counted apart) come at the pace a person plays (a short burst, then one
/// every <see cref="ResultEvery"/>, and at most <see cref="ResultsPerDay"/> a day, enough for a household behind one
/// address); reads are generous. A request over a limit is answered 429 with Retry-After.
/// </summary>
public sealed record ClientLimits
{
    /// <summary>Results an address may post at once before the pace applies.</summary>
    public int ResultBurst { get; init; } = 4;

    /// <summary>One more result may be posted each time this passes.</summary>
    public TimeSpan ResultEvery { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Results an address may post in a day.</summary>
    public int ResultsPerDay { get; init; } = 300;

    /// <summary>Reads an address may make at once before the pace applies.</summary>
    public int ReadBurst { get; init; } = 300;

    /// <summary>Reads an address may make each <see cref="ReadPeriod"/>, on average.</summary>
    public int ReadsPerPeriod { get; init; } = 10;

    /// <summary>The period <see cref="ReadsPerPeriod"/> counts over.</summary>
    public TimeSpan ReadPeriod { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>The limits a public service runs with.</summary>
    public static ClientLimits Standard { get; } = new();

    internal const string Rejected = "rate-limited requests";

    /// <summary>Adds the limiter to the service's web host; <paramref name="faults"/> counts what it refuses.</summary>
    internal void AddTo(IServiceCollection services, Func<RequestFaults?> faults)
    {
        var pace = PartitionedRateLimiter.Create<HttpContext, (IPAddress, bool)>(context => IsResultPost(context) || IsTicket(context)
            ? RateLimitPartition.GetTokenBucketLimiter((Address(context), IsTicket(context)), _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = ResultBurst,
                TokensPerPeriod = 1,
                ReplenishmentPeriod = ResultEvery,
                QueueLimit = 0,
                AutoReplenishment = true,
            })
            : RateLimitPartition.GetNoLimiter((IPAddress.None, false)));
        var daily = PartitionedRateLimiter.Create<HttpContext, (IPAddress, bool)>(context => IsResultPost(context) || IsTicket(context)
            ? RateLimitPartition.GetFixedWindowLimiter((Address(context), IsTicket(context)), _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = ResultsPerDay,
                Window = TimeSpan.FromDays(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            })
            : RateLimitPartition.GetNoLimiter((IPAddress.None, false)));
        var reads = PartitionedRateLimiter.Create<HttpContext, IPAddress>(context => IsFeedRead(context)
            ? RateLimitPartition.GetTokenBucketLimiter(Address(context), _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = ReadBurst,
                TokensPerPeriod = ReadsPerPeriod,
                ReplenishmentPeriod = ReadPeriod,
                QueueLimit = 0,
                AutoReplenishment = true,
            })
            : RateLimitPartition.GetNoLimiter(IPAddress.None));
        services.AddRateLimiter(limiter =>
        {
            limiter.GlobalLimiter = PartitionedRateLimiter.CreateChained(pace, daily, reads);
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.OnRejected = async (rejected, cancel) =>
            {
                var context = rejected.HttpContext;
                var wait = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : ResultEvery;
                var seconds = Math.Max(1, (long)Math.Ceiling(wait.TotalSeconds));
                context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
                context.Response.Headers.CacheControl = "no-store";
                faults()?.Record(Rejected, $"{Address(context)} {context.Request.Method} {context.Request.Path} over its limit");
                await context.Response.WriteAsync($"too many requests from this address, try again in {seconds} s\n", cancel).ConfigureAwait(false);
            };
        });
    }

    private static bool IsResultPost(HttpContext context) =>
        HttpMethods.IsPost(context.Request.Method) && context.Request.Path.Equals(LeagueFeeds.ContestResult, StringComparison.Ordinal);

    // A ticket is asked for once a match, as a result is posted once: the same pace, counted on its own.
    private static bool IsTicket(HttpContext context) =>
        HttpMethods.IsPost(context.Request.Method) && context.Request.Path.Equals(LeagueFeeds.ContestTicket, StringComparison.Ordinal);

    // The scorer's page and API are behind a token and are not limited here.
    private static bool IsFeedRead(HttpContext context) =>
        (HttpMethods.IsGet(context.Request.Method) || HttpMethods.IsHead(context.Request.Method))
        && !context.Request.Path.StartsWithSegments("/score", StringComparison.Ordinal);

    private static IPAddress Address(HttpContext context)
    {
        var address = context.Connection.RemoteIpAddress ?? IPAddress.None;
        return address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
    }
}
