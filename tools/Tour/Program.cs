using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using CreaseRush.CommandLineParsing;
using CreaseRush.Desktop;

namespace CreaseRush.Tour;

/// <summary>
/// Tours the game: starts it in its window as a player would, walks it through every scene and panel state at a fixed
/// step, writes a picture of each into the folder with a contact sheet of them all and the label lint's findings, and quits.
/// </summary>
internal static class Program
{
    /// <summary>The random seed of a tour started without --seed, so that two tours picture the same balls.</summary>
    public const int DefaultSeed = 5;

    private const string Epilogue = """
        Exit codes are the game's: 0 the tour ran and quit cleanly, 1 an unexpected fault (see the log),
        2 a bad command line, 3 no display, 4 already running with this data folder, 5 the data folder cannot be made.
        """;

    private static readonly Argument<string> Folder = new("DIR")
    {
        Description = "the folder for the pictures (the PNG files already in it are deleted first)",
        Arity = ArgumentArity.ZeroOrOne,
    };

    private static readonly Option<string> DataDir = CommandLineKit.Text("--data-dir", "DIR",
        "the game's data folder (default: $CREASE_RUSH_DATA_DIR, else the user's data folder); a fresh one gives the same pictures every time");

    private static readonly Option<string> Seed = CommandLineKit.Text("--seed", "N",
        $"seed the random source with N (default {DefaultSeed})",
        value => int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _) ? null : $"--seed wants a whole number, not '{value}'");

    private static readonly Option<string> Offline = CommandLineKit.Flag("--offline",
        "report the network as not reachable; no league data is fetched");

    private static readonly Option<string> HelpFlag = CommandLineKit.Help();

    private static readonly Command Root = MakeRoot();

    public static int Main(string[] args)
    {
        var startedAt = Stopwatch.GetTimestamp();
        MemoryReport.StartupBegan(startedAt);
        using var quitSignals = QuitSignals.Register();
        var result = CommandLineKit.Parse(Root, args, out var error);
        if (error is null && !CommandLineKit.IsGiven(result, HelpFlag) && result.GetValue(Folder) is null)
        {
            error = "the folder for the pictures is missing (CreaseRush.Tour DIR [options])";
        }

        if (error is not null)
        {
            Console.Error.WriteLine($"crease-rush-tour: {error}");
            Console.Error.WriteLine("Try --help for the options.");
            return ExitCodes.BadCommandLine;
        }

        if (CommandLineKit.IsGiven(result, HelpFlag))
        {
            CommandLineKit.WriteHelp(Root, Console.Out);
            return ExitCodes.Ok;
        }

        var folder = Path.GetFullPath(result.GetValue(Folder)!);
        var options = new DesktopOptions
        {
            DataDir = result.GetValue(DataDir),
            Seed = result.GetValue(Seed) is { } seed ? int.Parse(seed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture) : DefaultSeed,
            Offline = CommandLineKit.IsGiven(result, Offline),
            // The demo's live fixture moves a ball every few seconds of wall time; held at its start, every tour
            // pictures the same scores however long it takes.
            DemoServiceArguments = ["--ball-seconds", "1000000"],
        };
        return Desktop.Program.Launch(options, startedAt, quitSignals, jitProfile: null, game => new ScreenTour(game, folder));
    }

    private static Command MakeRoot()
    {
        var root = CommandLineKit.Root("CreaseRush.Tour", "Pictures every scene and panel state of Crease Rush.", Epilogue, DataDir, Seed, Offline, HelpFlag);
        root.Arguments.Add(Folder);
        return root;
    }
}
