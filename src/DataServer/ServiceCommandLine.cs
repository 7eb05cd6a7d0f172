/*
 * Turns the league service's arguments into a LeagueServiceOptions record, or into one error text.
 * Each option is a static field pairing its help text with an optional check that yields null for
 * a good value and a message for a bad one. The fields are gathered into one root command, which
 * serves both parsing and the help, so the two list the same flags. Parse lets the checks run
 * first and then converts the surviving texts with the same helpers the checks used; what was not
 * given keeps the record's own default. No file is opened and no address or store is tried here.
 */
using System.CommandLine;
using System.Globalization;
using System.Net;
using CreaseRush.CommandLineParsing;
using CreaseRush.DataServer.Standings;

namespace CreaseRush.DataServer;

/// <summary>The league service's flags; "--flag value" and "--flag=value" both work, the last of a repeated flag wins.</summary>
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

    /// <summary>
    /// The indentation of the closing quotes is stripped from every line, so the help shows this
    /// text flush left. Nothing here derives it from the startup code: a change to the ready line
    /// or to an exit code has to be repeated in it.
    /// </summary>
    private const string Epilogue = """
        Once it listens, the first line on standard output is
        "crease-rush-league-service url=URL step=N standings=WHERE" (a space in WHERE is written %20);
        the log goes to standard error.
        A start that fails says why in one line on standard error and exits with 2 (a bad command line
        or season file), 3 (the address cannot be listened on) or 4 (the store cannot be reached or
        refuses the service).
        """;

    /// <summary>
    /// BadUrl hands back the one address at fault, so with several addresses the message quotes
    /// only that one.
    /// </summary>
    private static readonly Option<string> Urls = Text("--urls", "URLS",
        "where to listen (default http://127.0.0.1:5080)",
        value => BadUrl(value) is { } bad ? $"--urls wants http or https addresses separated by ';', not '{bad}'" : null);

    private static readonly Option<string> PublicUrl = Text("--public-url", "URL",
        "the address clients use, for picture links (default: the first --urls address)",
        value => Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? null
            : $"--public-url wants an http or https address, not '{value}'");

    /// <summary>
    /// Unlike the other checks, this refusal does not quote the value, because a connection string
    /// can carry a password. When the option is given, StandingsStores.Open picks PostgreSQL and
    /// the SQLite path is not used.
    /// </summary>
    private static readonly Option<string> Database = Text("--database", "CONNECTION",
        "keep the standings in PostgreSQL (\"Host=...;Database=...;Username=...\") so several instances share them (default: the SQLite file below)",
        value => PostgresStandingsStore.IsConnectionString(value) ? null : "--database wants a PostgreSQL connection string with a Host (Host=...;Database=...)");

    private static readonly Option<string> StandingsFile = Text("--standings-file", "FILE",
        "the SQLite file of the standings (default $XDG_DATA_HOME/crease-rush-league/standings.db)");

    /// <summary>
    /// There is no check here, so the path goes into the options unread and a missing or faulty
    /// file only shows up when the season is loaded.
    /// </summary>
    private static readonly Option<string> SeasonFile = Text("--season", "FILE",
        "serve the season in FILE (JSON; checked whole first, each fault a line, exit code 2); without it the season the store holds, or the demo");

    private static readonly Option<string> AddScorer = Text("--add-scorer", "NAME",
        "make a scorer's token for NAME (a new one if NAME has one), print it once on standard output and stop; the store keeps only its hash",
        value => ScorerName("--add-scorer", value));

    private static readonly Option<string> RevokeScorer = Text("--revoke-scorer", "NAME",
        "revoke NAME's token and stop",
        value => ScorerName("--revoke-scorer", value));

    /// <summary>
    /// Parse accepts this flag but puts nothing about it in the options, so a caller that acts on
    /// it has to look for the public constant in the arguments itself. The same holds for the flag
    /// that ends the service with its input.
    /// </summary>
    private static readonly Option<string> PrintDemo = CommandLineKit.Flag(PrintDemoSeason,
        "write the demo season's file (for --seed) to standard output and stop");

    private static readonly Option<string> Seed = Text("--seed", "N",
        $"seed of the demo season (default {LeagueServiceOptions.DefaultSeed}); another seed than the stored demo's starts a new demo",
        value => SeedOf(value) is not null ? null : $"--seed wants a whole number, not '{value}'");

    /// <summary>
    /// By the rule in the help text, fixture 3 starts at (3 - 1) x 250 = step 500. Step 0 is a real
    /// request to start afresh, which is why an absent option must stay null in the options and not
    /// become 0.
    /// </summary>
    private static readonly Option<string> SeasonStep = Text("--season-step", "N",
        "start the demo afresh at step N (fixture n starts at (n - 1) x 250); without it the stored demo carries on by its stored clock",
        value => StepOf(value) is not null ? null : $"--season-step wants a step from 0 to {DemoSeason.SeasonSteps}, not '{value}'");

    private static readonly Option<string> BallSeconds = Text("--ball-seconds", "S",
        "real seconds per ball of the live fixture (default 3)",
        value => SecondsOf(value) is not null ? null : $"--ball-seconds wants a positive number, not '{value}'");

    private static readonly Option<string> PromoLink = Text("--promo-link", "URL",
        "the link of the cross-promotion banner");

    /// <summary>
    /// Matters only for an SQLite store: StandingsStores.InitializeAsync ignores the fallback for
    /// any other, so with a PostgreSQL connection a failed start still fails.
    /// </summary>
    private static readonly Option<string> Fallback = CommandLineKit.Flag(MemoryFallback,
        "when the standings file cannot be opened, keep the standings in memory (not saved) instead of failing to start");

    /// <summary>
    /// The figures are plain text, not read from the default limits, so they must be edited
    /// together with them.
    /// </summary>
    private static readonly Option<string> NoLimits = CommandLineKit.Flag(NoRateLimits,
        "lift the per-address limits (by default an address may post a result every 30 s after a burst of 4, 300 a day, and read 10 a second after a burst of 300; over them the answer is 429 with Retry-After)");

    /// <summary>
    /// Each occurrence is checked on its own and must be a literal address; a host name or a
    /// network range is refused.
    /// </summary>
    private static readonly Option<string> TrustedProxy = Text("--trusted-proxy", "ADDR",
        "a proxy in front (an IP address; give it once per proxy): the limits count the client address it names in X-Forwarded-For, which no one else may name",
        value => IPAddress.TryParse(value, out _) ? null : $"--trusted-proxy wants an IP address, not '{value}'");

    private static readonly Option<string> Unverified = CommandLineKit.Flag(AcceptUnverified,
        "count a contest result posted as TeamNo alone (the one-field form older clients send), within the rate limit; by default a result needs its replay, result id and ticket, and the referee plays it again");

    private static readonly Option<string> TicketKeyFile = Text("--ticket-key-file", "FILE",
        "sign contest tickets with the key in FILE (at least 16 bytes; every instance of one store needs the same); by default a key is made once and kept in the standings store");

    private static readonly Option<string> RefereeThreads = Text("--referee-threads", "N",
        "threads that play posted innings again (default 1); each loads the game's rules when it is first needed",
        value => CountOf(value) is not null ? null : $"--referee-threads wants a whole number from 1 to 4096, not '{value}'");

    private static readonly Option<string> RefereeQueue = Text("--referee-queue", "N",
        "innings that may wait for a referee (default 64); beyond them a post is answered 503 with Retry-After",
        value => CountOf(value) is not null ? null : $"--referee-queue wants a whole number from 1 to 4096, not '{value}'");

    private static readonly Option<string> ExitWithInput = CommandLineKit.Flag(ExitWithStdin,
        "stop when standard input ends (for a program that starts the service)");

    /// <summary>
    /// Must stay below the option fields: static initializers run in textual order, so placed above
    /// them it would collect nulls. A new option has to be added here too, or it is neither parsed
    /// nor shown in the help.
    /// </summary>
    private static readonly Command Root = CommandLineKit.Root("CreaseRush.DataServer", "The Crease Rush league service.", Epilogue,
        Urls, PublicUrl, Database, StandingsFile, SeasonFile, AddScorer, RevokeScorer, PrintDemo, Seed, SeasonStep, BallSeconds, PromoLink,
        Fallback, NoLimits, TrustedProxy, Unverified, TicketKeyFile, RefereeThreads, RefereeQueue, ExitWithInput, CommandLineKit.Help());

    /// <summary>Every option's name, in the order the help lists them.</summary>
    public static IEnumerable<string> OptionNames => Root.Options.Select(option => option.Name);

    /// <summary>Writes the generated help: every option with its meaning and default, then what the service prints and its exit codes.</summary>
    public static void WriteHelp(TextWriter output) => CommandLineKit.WriteHelp(Root, output);

    /// <summary>The options, or an error message for a bad command line.</summary>
    public static (LeagueServiceOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var result = CommandLineKit.Parse(Root, args, out var error);
        // Returning here is what makes the forced conversions further down hold, since a value its
        // check refused never reaches them.
        if (error is not null)
        {
            return (null, error);
        }

        var proxies = new List<IPAddress>();
        // Reads all occurrences, where GetValue would give a single one, so two proxies given as
        // two flags both end up in the list.
        CommandLineKit.ForEachValue(result, [TrustedProxy], (_, value) => proxies.Add(IPAddress.Parse(value)));
        var options = new LeagueServiceOptions();
        // An absent option reads as null, and then either the default stays or, where the property
        // is nullable, null itself means "not given". The "!.Value" conversions rely on the
        // option's check having called the same helper, so a check and its conversion must change
        // together. Limits works the other way round: null there means no limits at all.
        options = options with
        {
            Urls = result.GetValue(Urls) ?? options.Urls,
            PublicUrl = result.GetValue(PublicUrl),
            Postgres = result.GetValue(Database),
            StandingsFile = result.GetValue(StandingsFile) ?? options.StandingsFile,
            SeasonFile = result.GetValue(SeasonFile),
            AddScorer = result.GetValue(AddScorer),
            RevokeScorer = result.GetValue(RevokeScorer),
            Seed = result.GetValue(Seed) is { } seed ? SeedOf(seed)!.Value : options.Seed,
            StartStep = result.GetValue(SeasonStep) is { } step ? StepOf(step) : null,
            BallSeconds = result.GetValue(BallSeconds) is { } seconds ? SecondsOf(seconds)!.Value : options.BallSeconds,
            PromoLink = result.GetValue(PromoLink) ?? options.PromoLink,
            MemoryStandingsFallback = CommandLineKit.IsGiven(result, Fallback),
            Limits = CommandLineKit.IsGiven(result, NoLimits) ? null : options.Limits,
            TrustedProxies = proxies.Count == 0 ? options.TrustedProxies : proxies,
            AcceptUnverified = CommandLineKit.IsGiven(result, Unverified),
            TicketKeyFile = result.GetValue(TicketKeyFile),
            RefereeThreads = result.GetValue(RefereeThreads) is { } threads ? CountOf(threads)!.Value : options.RefereeThreads,
            RefereeQueue = result.GetValue(RefereeQueue) is { } queue ? CountOf(queue)!.Value : options.RefereeQueue,
        };
        return (options, null);
    }

    // The service takes an empty value as written (an empty --promo-link, say); its own checks say what is wrong with one.
    private static Option<string> Text(string name, string helpName, string description, Func<string, string?>? check = null) =>
        CommandLineKit.Text(name, helpName, description, check, refuseEmpty: false);

    /// <summary>
    /// Takes an optional sign and digits only, in the invariant culture: "-7" gives -7, while " 7",
    /// "1,000" and anything outside the int range give null.
    /// </summary>
    private static int? SeedOf(string value) =>
        int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed) ? seed : null;

    /// <summary>
    /// With no number styles allowed a sign is refused, so the result cannot be negative and only
    /// the upper bound needs a test; the last step itself is accepted.
    /// </summary>
    private static int? StepOf(string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var step) && step <= DemoSeason.SeasonSteps ? step : null;

    /// <summary>
    /// "2.5" gives 2.5 whatever the machine's culture, while "2,5", "-1" and "1e3" give null. Zero
    /// and NaN fail the comparison with 0, and infinity needs its own test because it passes that
    /// comparison.
    /// </summary>
    private static double? SecondsOf(string value) =>
        double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds) && seconds > 0 && !double.IsInfinity(seconds) ? seconds : null;

    /// <summary>
    /// Shared by the referee's thread and queue counts, so both have the same range; "0", "+4" and
    /// "4097" give null. The bounds are written out again in both error messages.
    /// </summary>
    private static int? CountOf(string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var count) && count is >= 1 and <= 4096 ? count : null;

    /// <summary>
    /// Takes the flag's name so that the message names the one the user typed, as adding and
    /// revoking share the rule.
    /// </summary>
    private static string? ScorerName(string flag, string value) =>
        ScorerTokens.IsName(value) ? null : $"{flag} wants a scorer's name of 1 to 40 letters, digits, spaces, '.', '-' or '_', not '{value}'";

    /// <summary>The first of the ';'-separated addresses that Kestrel could not listen on as written, or null.</summary>
    private static string? BadUrl(string urls)
    {
        foreach (var part in urls.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var plain = part.Replace("://+", "://0.0.0.0", StringComparison.Ordinal).Replace("://*", "://0.0.0.0", StringComparison.Ordinal);
            if (!Uri.TryCreate(plain, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                // Gives the part as the user wrote it, not the rewritten form, so the message can
                // be matched to the command line.
                return part;
            }
        }

        // A blank value yields no parts and passes the loop untested, so it is reported here as
        // its own fault.
        return urls.Trim().Length == 0 ? urls : null;
    }
}
