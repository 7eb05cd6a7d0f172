using System.Globalization;

namespace CreaseRush.Desktop;

/// <summary>What the command line asked for.</summary>
internal sealed record DesktopOptions
{
    public string? DataDir { get; init; }

    public bool Offline { get; init; }

    public int? Seed { get; init; }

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

    /// <summary>Folder for the screen tour's pictures: every scene and panel state, a contact sheet and the label lint.</summary>
    public string? TourDir { get; init; }

    /// <summary>Settings named on the command line (--data-server, --set Name=Value), in order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Settings { get; init; } = [];

    public bool Help { get; init; }
}

/// <summary>Parses the desktop executable's flags; "--flag value" and "--flag=value" both work.</summary>
internal static class CommandLine
{
    public const string Usage = """
        Usage: CreaseRush [options]

          --data-dir DIR        keep preferences, logs and analytics in DIR
                                (default: $CREASE_RUSH_DATA_DIR, else the user's data folder)
          --offline             report the network as not reachable; no league data is fetched
          --data-server URL     fetch the league data from URL (https, or http on this machine
                                only); default: $CREASE_RUSH_DATA_SERVER, else the demo league
                                service started inside the game on a free loopback port
          --set NAME=VALUE      replace a deployment setting (ShareLink, GameStoreId, ...);
                                each also comes from $CREASE_RUSH_<NAME> (SHARE_LINK, ...)
          --seed N              seed the random source with N (default: from the clock)
          --scene NAME          start in scene NAME instead of the splash screen
          --replay FILE         play the innings recorded in FILE (the data folder's replays/
                                keeps the last 50); a damaged file or one of other rules is refused
          --quit-after SECONDS  quit cleanly after SECONDS of real time (automated runs)
          --screenshot FILE     write a PNG of the game screen to FILE just before quitting
          --shots-dir DIR       write a PNG of the game screen into DIR a second after every
                                scene loads, and on F12 (default for F12: the data folder's
                                screenshots/)
          --uncapped            no vsync and no frame cap (for measuring frame cost)
          --tour DIR            walk through every scene and panel state, write a picture
                                of each, a contact sheet and the label lint into DIR, quit
          --help                show this help

        Exit codes: 0 quit cleanly, 1 an unexpected fault (see the log), 2 a bad command line,
        3 no display, 4 already running with this data folder, 5 the data folder cannot be made.
        """;

    /// <summary>The options, or an error message for a bad command line.</summary>
    public static (DesktopOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inlineValue = null;
            var equals = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 2)
            {
                inlineValue = arg[(equals + 1)..];
                arg = arg[..equals];
            }

            switch (arg)
            {
                case "--help" or "-h":
                    if (inlineValue is not null)
                    {
                        return Fail($"{arg} takes no value");
                    }

                    options = options with { Help = true };
                    break;
                case "--offline":
                    if (inlineValue is not null)
                    {
                        return Fail($"{arg} takes no value");
                    }

                    options = options with { Offline = true };
                    break;
                case "--uncapped":
                    if (inlineValue is not null)
                    {
                        return Fail($"{arg} takes no value");
                    }

                    options = options with { Uncapped = true };
                    break;
                case "--data-dir":
                    {
                        if (!TakeValue(args, ref i, inlineValue, arg, out var value, out var error))
                        {
                            return Fail(error);
                        }

                        options = options with { DataDir = value };
                        break;
                    }

                case "--seed":
                    {
                        if (!TakeValue(args, ref i, inlineValue, arg, out var value, out var error))
                        {
                            return Fail(error);
                        }

                        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                        {
                            return Fail(System.Numerics.BigInteger.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)
                                ? $"--seed {value} is out of range: it must be from {int.MinValue} to {int.MaxValue}"
                                : $"--seed wants a whole number, not '{value}'");
                        }

                        options = options with { Seed = seed };
                        break;
                    }

                case "--quit-after":
                    {
                        if (!TakeValue(args, ref i, inlineValue, arg, out var value, out var error))
                        {
                            return Fail(error);
                        }

                        if (!double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds)
                            || !(seconds > 0) || double.IsInfinity(seconds))
                        {
                            return Fail($"--quit-after wants a positive number of seconds, not '{value}'");
                        }

                        options = options with { QuitAfterSeconds = seconds };
                        break;
                    }

                case "--replay":
                    {
                        if (!TakeValue(args, ref i, inlineValue, arg, out var value, out var error))
                        {
                            return Fail(error);
                        }

                        options = options with { ReplayFile = value };
                        break;
                    }

                case "--scene":
                    {
                        if (!TakeValue(args, ref i, inlineValue, arg, out var value, out var error))
                        {
                            return Fail(error);
                        }

                        options = options with { Scene = value };
                        break;
                    }

                case "--screenshot":
                    {
                        if (!TakeValue(args, ref i, inlineValue, arg, out var value, out var error))
                        {
                            return Fail(error);
                        }

                        options = options with { ScreenshotPath = value };
                        break;
                    }

                case "--data-server":
                    {
                        if (!TakeValue(args, ref i, inlineValue, arg, out var value, out var error))
                        {
                            return Fail(error);
                        }

                        options = options with { Settings = [.. options.Settings, new("DataServer", value)] };
                        break;
                    }

                case "--set":
                    {
                        if (!TakeValue(args, ref i, inlineValue, arg, out var value, out var error))
                        {
                            return Fail(error);
                        }

                        var split = value.IndexOf('=', StringComparison.Ordinal);
                        if (split <= 0 || split == value.Length - 1)
                        {
                            return Fail($"--set wants NAME=VALUE, not '{value}'");
                        }

                        options = options with { Settings = [.. options.Settings, new(value[..split], value[(split + 1)..])] };
                        break;
                    }

                case "--shots-dir":
                    {
                        if (!TakeValue(args, ref i, inlineValue, arg, out var value, out var error))
                        {
                            return Fail(error);
                        }

                        options = options with { ShotsDir = value };
                        break;
                    }

                case "--tour":
                    {
                        if (!TakeValue(args, ref i, inlineValue, arg, out var value, out var error))
                        {
                            return Fail(error);
                        }

                        options = options with { TourDir = value };
                        break;
                    }

                default:
                    return Fail(arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'");
            }
        }

        return (options, null);
    }

    private static (DesktopOptions?, string?) Fail(string error) => (null, error);

    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string? inlineValue, string flag, out string value, out string error)
    {
        error = "";
        if (inlineValue is not null)
        {
            value = inlineValue;
        }
        else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = args[++i];
        }
        else
        {
            value = "";
            error = $"{flag} needs a value";
            return false;
        }

        if (value.Trim().Length == 0)
        {
            error = $"{flag} needs a non-empty value";
            return false;
        }

        return true;
    }
}
