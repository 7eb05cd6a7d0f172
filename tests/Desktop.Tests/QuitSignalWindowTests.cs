/*
 * Sends real Unix signals through libc's kill and checks the quit that follows. The theory
 * launches the game on a test display, waits for its league data, changes the window, signals the
 * process, then judges the exit code, the log and the stored preferences. The other test registers
 * QuitSignals inside the test process and signals itself, so the forced exit arrives as a code in
 * a callback instead of ending the run. Signals are handled asynchronously, so each test waits for
 * an effect before it goes on.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using CreaseRush.Engine;
using CreaseRush.Engine.Storage;
using Xunit;

namespace CreaseRush.Desktop.Tests;

/// <summary>The built game in a real window asked to quit by a signal, as a desktop session that logs out or a closed terminal asks it.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed partial class QuitSignalWindowTests
{
    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(60);

    [Theory]
    [InlineData("SIGTERM", 15)]
    [InlineData("SIGINT", 2)]
    [InlineData("SIGHUP", 1)]
    public void A_termination_signal_quits_as_closing_the_window_does(string name, int signal)
    {
        using var display = TestDisplay.Acquire();
        var displayName = GameLaunch.RequireDisplay(display);
        GameLaunch.RequireOrSkip(X.FindOnPath("xdotool") is not null, "xdotool is not on PATH (apt-get install xdotool)");
        using var dataDir = new TempDataDir("signal");
        using var game = GameProcess.Start(displayName, dataDir.Path, "--data-dir", dataDir.Path, "--scene", "02_IntroScreen", "--quit-after", "150", "--seed", "5");
        game.WaitForLog("the league data", log => log.Contains("GCons IPL Data = 2", StringComparison.Ordinal), StepTimeout);
        // The id is needed after the service is gone, so it is read from the log now; without a
        // matching line the group is empty and int.Parse throws.
        var service = int.Parse(ServiceProcess().Match(game.ReadLog()).Groups["id"].Value, CultureInfo.InvariantCulture);

        // Changes made just before the signal: the window's place and size, and fullscreen.
        var window = X.GameWindow(displayName);
        X.Tool(displayName, StepTimeout, "windowsize", "--sync", window, "600", "800");
        X.Tool(displayName, StepTimeout, "windowmove", "--sync", window, "100", "50");
        // Fullscreen comes after the resize and the move, so the place expected below is the
        // windowed one, 600x800 at (100, 50), with fullscreen kept beside it.
        X.Tool(displayName, StepTimeout, "key", "--window", window, "F11");
        game.WaitForLog("fullscreen", log => log.Contains("Fullscreen on (", StringComparison.Ordinal), StepTimeout);

        Assert.Equal(0, Kill(game.Id, signal));
        Assert.True(game.WaitForExit(StepTimeout), game.Report($"the game did not exit after {name}"));
        GameLaunch.Check(game.Report, () =>
        {
            Assert.Equal(0, game.ExitCode);
            var log = game.ReadLog();
            Assert.Contains($"Quitting on {name}, as closing the window does", log, StringComparison.Ordinal);
            Assert.Contains("Window kept for the next start: 600x800 at (100, 50), fullscreen", log, StringComparison.Ordinal);
            Assert.Contains("JIT profile: kept in ", log, StringComparison.Ordinal);
            Assert.Contains("League data: the demo service stopped (exit code 0)", log, StringComparison.Ordinal);
            Assert.Contains("Crease Rush stopped", log, StringComparison.Ordinal);
            // A process id can be reused after its process ends, so a live id counts as a leftover
            // only if its command line names the data server.
            Assert.False(File.Exists($"/proc/{service}/cmdline") && File.ReadAllText($"/proc/{service}/cmdline").Contains("CreaseRush.DataServer", StringComparison.Ordinal), $"the demo service (process {service}) still runs");
            using var store = SqlitePreferenceStore.Open(DataFolder.PreferencesPath(dataDir.Path), new Log());
            Assert.Equal((100, 50, 1), (store.GetInt(WindowPlacement.XKey), store.GetInt(WindowPlacement.YKey), store.GetInt(WindowPlacement.FullscreenKey)));
            Assert.Equal("01", store.GetString("PRX1_PT00"));
        });
    }

    [Fact]
    public void A_second_signal_while_quitting_ends_the_process_at_once_with_the_signals_code()
    {
        const int Hangup = 1;
        using var ended = new ManualResetEventSlim();
        var code = 0;
        // Registered before the first kill: SIGHUP's default action would end the test run itself.
        using (var signals = QuitSignals.Register(exit =>
        {
            code = exit;
            ended.Set();
        }))
        {
            Assert.Equal(0, Kill(Environment.ProcessId, Hangup));
            // Two pending signals of the same number can merge into one, so the second is sent
            // only after the first has been seen.
            Assert.True(SpinWait.SpinUntil(() => signals.Requested, StepTimeout), "the first signal was not handled");
            Assert.Equal("SIGHUP", signals.Name);
            Assert.False(ended.IsSet);

            Assert.Equal(0, Kill(Environment.ProcessId, Hangup));
            Assert.True(ended.Wait(StepTimeout, TestContext.Current.CancellationToken), "the second signal did not end the process");
        }

        // The shell's convention for death by a signal: 128 + 1 = 129 for SIGHUP.
        Assert.Equal(128 + Hangup, code);
    }

    [GeneratedRegex(@"League data: starting the demo service \(process (?<id>\d+):")]
    private static partial Regex ServiceProcess();

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
