using System.Globalization;
using CreaseRush.DataServer.Standings;

namespace CreaseRush.DataServer;

/// <summary>Parses the league service's flags; "--flag value" and "--flag=value" both work.</summary>
public static class ServiceCommandLine
{
    /// <summary>The flag that ends the service when its standard input ends, for a program that starts it as its child.</summary>
    public const string ExitWithStdin = "--exit-with-stdin";

    /// <summary>The flag that prints the demo season's file and stops.</summary>
    public const string PrintDemoSeason = "--print-demo-season";

    /// <summary>The flag that keeps the standings in memory when their SQLite file cannot be opened, as the game's demo wants.</summary>
    public const string MemoryFallback = "--standings-fallback-memory";

    /// <summary>The flag that lifts the per-address limits (a load bench, or a proxy in front that limits by itself).</summary>
    public const string NoRateLimits = "--no-rate-limits";

    /// <summary>The flag that counts contest results posted as "TeamNo" alone, with no replay to check.</summary>
    public const string AcceptUnverified = "--accept-unverified";

    public const string Usage = """
        Usage: CreaseRush.DataServer [options]

          --urls URLS            where to listen (default http://127.0.0.1:5080)
          --public-url URL       the address clients use, for picture links (default: the first --urls address)
          --database CONNECTION  keep the standings in PostgreSQL ("Host=...;Database=...;Username=...")
                                 so several instances share them (default: the SQLite file below)
          --standings-file FILE  the SQLite file of the standings
                                 (default $XDG_DATA_HOME/crease-rush-league/standings.db)
          --season FILE          serve the season in FILE (JSON; checked whole first, each fault a line,
                                 exit code 2); without it the season the store holds, or the demo
          --add-scorer NAME      make a scorer's token for NAME (a new one if NAME has one), print it once
                                 on standard output and stop; the store keeps only its hash
          --revoke-scorer NAME   revoke NAME's token and stop
          --print-demo-season    write the demo season's file (for --seed) to standard output and stop
          --seed N               seed of the demo season (default 2026); another seed than the
                                 stored demo's starts a new demo
          --season-step N        start the demo afresh at step N (fixture n starts at (n - 1) x 250);
                                 without it the stored demo carries on by its stored clock
          --ball-seconds S       real seconds per ball of the live fixture (default 3)
          --promo-link URL       the link of the cross-promotion banner
          --standings-fallback-memory
                                 when the standings file cannot be opened, keep the standings in memory
                                 (not saved) instead of failing to start
          --no-rate-limits       lift the per-address limits (by default an address may post a result
                                 every 30 s after a burst of 4, 300 a day, and read 10 a second after
                                 a burst of 300; over them the answer is 429 with Retry-After)
          --trusted-proxy ADDR   a proxy in front (an IP address; give it once per proxy): the limits count
                                 the client address it names in X-Forwarded-For, which no one else may name
          --accept-unverified    count a contest result posted as TeamNo alone (the one-field form older
                                 clients send), within the rate limit; by default a result needs its
                                 replay, result id and ticket, and the referee plays it again
          --ticket-key-file FILE sign contest tickets with the key in FILE (at least 16 bytes; every
                                 instance of one store needs the same); by default a key is made once
                                 and kept in the standings store
          --referee-threads N    threads that play posted innings again (default 1); each loads the
                                 game's rules when it is first needed
          --referee-queue N      innings that may wait for a referee (default 64); beyond them a post
                                 is answered 503 with Retry-After
          --exit-with-stdin      stop when standard input ends (for a program that starts the service)
          --help                 show this help

        Once it listens, the first line on standard output is
        "crease-rush-league-service url=URL step=N standings=WHERE" (a space in WHERE is written %20);
        the log goes to standard error.
        A start that fails says why in one line on standard error and exits with 2 (a bad command line
        or season file), 3 (the address cannot be listened on) or 4 (the store cannot be reached or
        refuses the service).
        """;

    private static readonly HashSet<string> Known = new(StringComparer.Ordinal)
    {
        "--urls", "--public-url", "--database", "--standings-file", "--season", "--add-scorer", "--revoke-scorer", "--seed", "--season-step", "--ball-seconds", "--promo-link", "--trusted-proxy", "--ticket-key-file", "--referee-threads", "--referee-queue",
    };

    /// <summary>The first of the ';'-separated addresses that Kestrel could not listen on as written, or null.</summary>
    private static string? BadUrl(string urls)
    {
        foreach (var part in urls.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var plain = part.Replace("://+", "://0.0.0.0", StringComparison.Ordinal).Replace("://*", "://0.0.0.0", StringComparison.Ordinal);
            if (!Uri.TryCreate(plain, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                return part;
            }
        }

        return urls.Trim().Length == 0 ? urls : null;
    }

    /// <summary>The options, or an error message for a bad command line.</summary>
    public static (LeagueServiceOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new LeagueServiceOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? value = null;
            var equals = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 2)
            {
                value = arg[(equals + 1)..];
                arg = arg[..equals];
            }

            if (arg is "--help" or "-h" or ExitWithStdin or PrintDemoSeason)
            {
                continue;
            }

            if (arg == MemoryFallback)
            {
                options = options with { MemoryStandingsFallback = true };
                continue;
            }

            if (arg == AcceptUnverified)
            {
                options = options with { AcceptUnverified = true };
                continue;
            }

            if (arg == NoRateLimits)
            {
                options = options with { Limits = null };
                continue;
            }

            if (!Known.Contains(arg))
            {
                return (null, arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'");
            }

            if (value is null)
            {
                if (i + 1 >= args.Count)
                {
                    return (null, $"{arg} needs a value");
                }

                value = args[++i];
            }

            switch (arg)
            {
                case "--urls":
                    if (BadUrl(value) is { } bad)
                    {
                        return (null, $"--urls wants http or https addresses separated by ';', not '{bad}'");
                    }

                    options = options with { Urls = value };
                    break;
                case "--public-url":
                    if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                    {
                        return (null, $"--public-url wants an http or https address, not '{value}'");
                    }

                    options = options with { PublicUrl = value };
                    break;
                case "--database":
                    if (!PostgresStandingsStore.IsConnectionString(value))
                    {
                        return (null, "--database wants a PostgreSQL connection string with a Host (Host=...;Database=...)");
                    }

                    options = options with { Postgres = value };
                    break;
                case "--season":
                    options = options with { SeasonFile = value };
                    break;
                case "--add-scorer" or "--revoke-scorer":
                    if (!ScorerTokens.IsName(value))
                    {
                        return (null, $"{arg} wants a scorer's name of 1 to 40 letters, digits, spaces, '.', '-' or '_', not '{value}'");
                    }

                    options = arg == "--add-scorer" ? options with { AddScorer = value } : options with { RevokeScorer = value };
                    break;
                case "--standings-file":
                    options = options with { StandingsFile = value };
                    break;
                case "--seed":
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                    {
                        return (null, $"--seed wants a whole number, not '{value}'");
                    }

                    options = options with { Seed = seed };
                    break;
                case "--season-step":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var step) || step > DemoSeason.SeasonSteps)
                    {
                        return (null, $"--season-step wants a step from 0 to {DemoSeason.SeasonSteps}, not '{value}'");
                    }

                    options = options with { StartStep = step };
                    break;
                case "--ball-seconds":
                    if (!double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds) || !(seconds > 0) || double.IsInfinity(seconds))
                    {
                        return (null, $"--ball-seconds wants a positive number, not '{value}'");
                    }

                    options = options with { BallSeconds = seconds };
                    break;
                case "--trusted-proxy":
                    if (!System.Net.IPAddress.TryParse(value, out var proxy))
                    {
                        return (null, $"--trusted-proxy wants an IP address, not '{value}'");
                    }

                    options = options with { TrustedProxies = [.. options.TrustedProxies, proxy] };
                    break;
                case "--ticket-key-file":
                    options = options with { TicketKeyFile = value };
                    break;
                case "--referee-threads" or "--referee-queue":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count is < 1 or > 4096)
                    {
                        return (null, $"{arg} wants a whole number from 1 to 4096, not '{value}'");
                    }

                    options = arg == "--referee-threads" ? options with { RefereeThreads = count } : options with { RefereeQueue = count };
                    break;
                case "--promo-link":
                    options = options with { PromoLink = value };
                    break;
                default:
                    return (null, arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'");
            }
        }

        return (options, null);
    }
}
