/*
 * Checks what a preferences database holds after the process writing it is killed. Each test
 * starts a child writer on its own temporary folder, waits for a line on its standard output,
 * kills it, then opens the same database here. The first test expects the values announced before
 * the kill; the second kills during repeated table copies and expects cells from a single copy.
 * The finally blocks end the child before deleting its folder.
 */
using CreaseRush.Engine;
using CreaseRush.Engine.Storage;
using CreaseRush.Game.State;
using CreaseRush.Tests.Shared;
using Xunit;

namespace CreaseRush.Game.Tests.State;

public sealed class CrashDurabilityTests : GameStateTest
{
    [Fact]
    public async Task A_value_survives_the_process_being_killed_right_after_its_setter_returned()
    {
        var cancel = TestContext.Current.CancellationToken;
        var folder = Path.Combine(Path.GetTempPath(), "crease-rush-tests", Guid.NewGuid().ToString("N"));
        var path = Path.Combine(folder, DataFolder.PreferencesFileName);
        using var writer = ChildTool.Start(typeof(CrashDurabilityTests).Assembly, "CrashWriter", ["written", folder]);
        try
        {
            // Reading starts before the wait on standard output, so a child with much to report
            // cannot block on a full error pipe.
            var errors = writer.StandardError.ReadToEndAsync(cancel);
            string? said;
            try
            {
                // A guard against a hung child, not a timing check.
                said = await writer.StandardOutput.ReadLineAsync(cancel).AsTask().WaitAsync(TimeSpan.FromMinutes(2), cancel);
            }
            catch (TimeoutException)
            {
                said = null;
            }

            if (said != "written")
            {
                // The error text completes only when the child's stream closes, so the kill has to
                // come before awaiting it.
                writer.Kill();
                Assert.Fail($"the writer said '{said}'; its errors: {await errors}");
            }

            writer.Kill();
            await writer.WaitForExitAsync(cancel);
            if (!OperatingSystem.IsWindows())
            {
                // On Unix, .NET reports death by a signal as 128 plus its number; SIGKILL is 9, so
                // 137 proves the kill ended the child, not a normal exit.
                Assert.Equal(128 + 9, writer.ExitCode);
            }

            // Killed before a clean close: the committed values are still in the -wal.
            Assert.True(File.Exists(path + "-wal"));

            var log = new Log();
            using var reopened = SqlitePreferenceStore.Open(path, log);
            GameConstants.Bind(reopened, Network);
            Assert.Equal(7, GameConstants.TotalSixes);
            Assert.Equal("x", GameConstants.PlayerName);
            Assert.Empty(log.Lines);
            // The static state must let go of the reopened store before it is disposed at the end
            // of this block.
            GameConstants.Bind(Store, Network);
        }
        finally
        {
            if (!writer.HasExited)
            {
                writer.Kill();
                writer.WaitForExit();
            }

            // The test does not create the folder itself, so a child that failed early may have
            // left none.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    [Fact]
    public async Task A_process_killed_while_copying_the_league_table_leaves_one_whole_table()
    {
        var cancel = TestContext.Current.CancellationToken;
        var folder = Path.Combine(Path.GetTempPath(), "crease-rush-tests", Guid.NewGuid().ToString("N"));
        using var writer = ChildTool.Start(typeof(CrashDurabilityTests).Assembly, "CrashWriter", ["points-table", folder]);
        try
        {
            var errors = writer.StandardError.ReadToEndAsync(cancel);
            var said = await writer.StandardOutput.ReadLineAsync(cancel).AsTask().WaitAsync(TimeSpan.FromMinutes(2), cancel);
            // Errors are awaited only from a child that has exited; from a live one the read would
            // not finish.
            Assert.True(said == "filling", $"the writer said '{said}'; its errors: {(writer.HasExited ? await errors : "")}");

            // Let it copy many tables, then kill it wherever it is.
            await Task.Delay(300, cancel);
            writer.Kill();
            await writer.WaitForExitAsync(cancel);

            var log = new Log();
            using var reopened = SqlitePreferenceStore.Open(Path.Combine(folder, DataFolder.PreferencesFileName), log);
            var marks = new HashSet<char>();
            for (var row = 0; row < 8; row++)
            {
                for (var column = 0; column < 9; column++)
                {
                    var cell = reopened.GetString($"PRX1_PT{row}{column}");
                    // Row 3, column 4 must hold one mark character followed by "34"; an empty cell
                    // fails at the slice.
                    Assert.Equal($"{row}{column}", cell[1..]);
                    marks.Add(cell[0]);
                }
            }

            // Two different marks would mean that the kill left cells of two copies mixed.
            Assert.Single(marks);
        }
        finally
        {
            if (!writer.HasExited)
            {
                writer.Kill();
                writer.WaitForExit();
            }

            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }
}
