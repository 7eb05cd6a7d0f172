using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using CreaseRush.CommandLineParsing;

namespace CreaseRush.Desktop;

/// <summary>What the command line asked for.</summary>
internal sealed record DesktopOptions
{
    /// <summary>
    /// Null means the flag was not given; Parse refuses blank values, so it does not store an empty
    /// path here.
    /// </summary>
    public string? DataDir { get; init; }

    public bool Offline { get; init; }

    /// <summary>
    /// Null when no seed was named, which keeps an explicit seed of 0 distinct from none.
    /// </summary>
    public int? Seed { get; init; }

    /// <summary>
    /// When set by Parse, a finite number above zero.
    /// </summary>
    public double? QuitAfterSeconds { get; init; }

    public string? Scene { get; init; }

    /// <summary>A replay file to play instead of the splash screen.</summary>
    public string? ReplayFile { get; init; }

    /// <summary>The replay read from <see cref="ReplayFile"/>, once it has been accepted.</summary>
    public CreaseRush.League.InningsReplay? Replay { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>Folder for a screenshot about a second after every scene load, and for F12's.</summary>
    public string? ShotsDir { get; init; }

    /// <summary>No vsync and no frame cap, so frame times measure the work (benchmarks).</summary>
    public bool Uncapped { get; init; }

    /// <summary>Arguments for the demo league service after its own (a tool holds its season still with them); none from the command line.</summary>
    public IReadOnlyList<string> DemoServiceArguments { get; init; } = [];

    /// <summary>Settings named on the command line (--data-server, --set Name=Value), in order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Settings { get; init; } = [];

    public bool Help { get; init; }
}

/// <summary>The desktop executable's flags; "--flag value" and "--flag=value" both work, the last of a repeated flag wins.</summary>
internal static class CommandLine
{
    private const string Epilogue = """
        Exit codes: 0 quit cleanly, 1 an unexpected fault (see the log), 2 a bad command line,
        3 no display, 4 already running with this data folder, 5 the data folder cannot be made.
        """;

    private static readonly Option<string> DataDir = CommandLineKit.Text("--data-dir", "DIR",
        "keep preferences, logs and analytics in DIR (default: $CREASE_RUSH_DATA_DIR, else the user's data folder)");

    private static readonly Option<string> Offline = CommandLineKit.Flag("--offline",
        "report the network as not reachable; no league data is fetched");

    private static readonly Option<string> DataServer = CommandLineKit.Text("--data-server", "URL",
        "fetch the league data from URL (https, or http on this machine only); default: $CREASE_RUSH_DATA_SERVER, else the demo league service started inside the game on a free loopback port");

    private static readonly Option<string> Set = CommandLineKit.Text("--set", "NAME=VALUE",
        "replace a deployment setting (ShareLink, GameStoreId, ...); each also comes from $CREASE_RUSH_<NAME> (SHARE_LINK, ...)",
        value =>
        {
            var split = value.IndexOf('=', StringComparison.Ordinal);
            return split <= 0 || split == value.Length - 1 ? $"--set wants NAME=VALUE, not '{value}'" : null;
        });

    private static readonly Option<string> Seed = CommandLineKit.Text("--seed", "N",
        "seed the random source with N (default: from the clock)",
        value => SeedOf(value) is not null ? null
            : System.Numerics.BigInteger.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)
                ? $"--seed {value} is out of range: it must be from {int.MinValue} to {int.MaxValue}"
                : $"--seed wants a whole number, not '{value}'");

    private static readonly Option<string> Scene = CommandLineKit.Text("--scene", "NAME",
        "start in scene NAME instead of the splash screen");

    private static readonly Option<string> Replay = CommandLineKit.Text("--replay", "FILE",
        "play the innings recorded in FILE (the data folder's replays/ keeps the last 50); a damaged file or one of other rules is refused");

    private static readonly Option<string> QuitAfter = CommandLineKit.Text("--quit-after", "SECONDS",
        "quit cleanly after SECONDS of real time (automated runs)",
        value => SecondsOf(value) is not null ? null : $"--quit-after wants a positive number of seconds, not '{value}'");

    private static readonly Option<string> Screenshot = CommandLineKit.Text("--screenshot", "FILE",
        "write a PNG of the game screen to FILE just before quitting");

    private static readonly Option<string> ShotsDir = CommandLineKit.Text("--shots-dir", "DIR",
        "write a PNG of the game screen into DIR a second after every scene loads, and on F12 (default for F12: the data folder's screenshots/)");

    private static readonly Option<string> Uncapped = CommandLineKit.Flag("--uncapped",
        "no vsync and no frame cap (for measuring frame cost)");

    private static readonly Option<string> HelpFlag = CommandLineKit.Help();

    private static readonly Command Root = CommandLineKit.Root("CreaseRush", "Crease Rush, a cricket batting game on tap timing.", Epilogue,
        DataDir, Offline, DataServer, Set, Seed, Scene, Replay, QuitAfter, Screenshot, ShotsDir, Uncapped, HelpFlag);

    /// <summary>Every option's name, in the order the help lists them.</summary>
    public static IEnumerable<string> OptionNames => Root.Options.Select(option => option.Name);

    /// <summary>The options, or an error message for a bad command line.</summary>
    public static (DesktopOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var result = CommandLineKit.Parse(Root, args, out var error);
        if (error is not null)
        {
            return (null, error);
        }

        // --data-server and --set name the same settings, so their order across both flags is kept.
        var settings = new List<KeyValuePair<string, string>>();
        CommandLineKit.ForEachValue(result, [DataServer, Set], (option, value) =>
        {
            if (option == DataServer)
            {
                settings.Add(new("DataServer", value));
            }
            else
            {
                var split = value.IndexOf('=', StringComparison.Ordinal);
                settings.Add(new(value[..split], value[(split + 1)..]));
            }
        });

        return (new DesktopOptions
        {
            DataDir = result.GetValue(DataDir),
            Offline = CommandLineKit.IsGiven(result, Offline),
            Seed = result.GetValue(Seed) is { } seed ? SeedOf(seed) : null,
            QuitAfterSeconds = result.GetValue(QuitAfter) is { } seconds ? SecondsOf(seconds) : null,
            Scene = result.GetValue(Scene),
            ReplayFile = result.GetValue(Replay),
            ScreenshotPath = result.GetValue(Screenshot),
            ShotsDir = result.GetValue(ShotsDir),
            Uncapped = CommandLineKit.IsGiven(result, Uncapped),
            Settings = settings.Count == 0 ? Array.Empty<KeyValuePair<string, string>>() : settings,
            Help = CommandLineKit.IsGiven(result, HelpFlag),
        }, null);
    }

    private static int? SeedOf(string value) =>
        int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed) ? seed : null;

    private static double? SecondsOf(string value) =>
        double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds) && seconds > 0 && !double.IsInfinity(seconds) ? seconds : null;

    /// <summary>Writes the generated help: every option with its meaning and default, then the exit codes.</summary>
    public static void WriteHelp(TextWriter output) => CommandLineKit.WriteHelp(Root, output);
}
