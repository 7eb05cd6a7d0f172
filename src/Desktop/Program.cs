using System.Diagnostics;
using CreaseRush.Desktop.Rendering;
using CreaseRush.Game;

namespace CreaseRush.Desktop;

/// <summary>Entry point of the desktop game.</summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        var startedAt = Stopwatch.GetTimestamp();
        MemoryReport.StartupBegan(startedAt);

        // From the start: a termination signal asks for the quit that closing the window makes.
        using var quitSignals = QuitSignals.Register();

        // First of all, so that the runtime compiles what the start-up will call on other cores from the start.
        using var jitProfile = StartupJitProfile.Begin(AtlasCache.DefaultFolder());
        var (options, error) = CommandLine.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine($"crease-rush: {error}");
            Console.Error.WriteLine("Try --help for the options.");
            return ExitCodes.BadCommandLine;
        }

        if (options.Help)
        {
            CommandLine.WriteHelp(Console.Out);
            return ExitCodes.Ok;
        }

        return Launch(options, startedAt, quitSignals, jitProfile);
    }

    /// <summary>
    /// Runs the game as <paramref name="options"/> ask, from the deployment settings to the window's close; returns the
    /// exit code. A tool that plays the game by itself (tools/Tour) enters here with its <paramref name="script"/>.
    /// </summary>
    public static int Launch(DesktopOptions options, long startedAt, QuitSignals? quitSignals, StartupJitProfile? jitProfile, Func<FrameScriptContext, IFrameScript>? script = null)
    {
        var (settings, settingsError) = DeploymentSettings.Resolve(options.Settings, Environment.GetEnvironmentVariables());
        if (settings is null)
        {
            Console.Error.WriteLine($"crease-rush: {settingsError}");
            return ExitCodes.BadCommandLine;
        }

        GameSettings.Current = settings;
        if (options.ReplayFile is { } replayFile)
        {
            var (replay, fault) = ReplayFiles.Load(replayFile);
            if (replay is null)
            {
                Console.Error.WriteLine($"crease-rush: {fault}");
                return ExitCodes.BadCommandLine;
            }

            options = options with { Replay = replay };
        }

        // The host later works from the screenshots folder (see HeldFolder), so paths are fixed now.
        options = options with
        {
            DataDir = FullPath(options.DataDir),
            ScreenshotPath = FullPath(options.ScreenshotPath),
            ShotsDir = FullPath(options.ShotsDir),
        };
        return new DesktopHost(options, startedAt) { JitProfile = jitProfile, Signals = quitSignals, Script = script }.Run();
    }

    private static string? FullPath(string? path) => path is null ? null : Path.GetFullPath(path);
}
