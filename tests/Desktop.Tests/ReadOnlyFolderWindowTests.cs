/*
 * Takes write permission away from temp folders, runs the game on them and checks from its stderr
 * and the folders' contents that it carries on without writing there. One test gives it a saved
 * profile and a read-only cache folder, the other an empty data folder and the demo league. Both
 * build their launch with StartUnprivileged, which changes the command only when the test runs as
 * root. Permissions are restored in a finally block, which runs before the temp folders declared
 * outside it are disposed.
 */
using System.Runtime.InteropServices;
using CreaseRush.Engine;
using CreaseRush.Engine.Storage;
using Xunit;

namespace CreaseRush.Desktop.Tests;

/// <summary>
/// The built game on a saved game in a folder it may not write. Root writes anywhere, so under root the game
/// runs as the unprivileged user "nobody" (setpriv), from a copy of the build that user can read.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ReadOnlyFolderWindowTests
{
    /// <summary>
    /// Passed to setpriv as both the user id and the group id.
    /// </summary>
    private const int Nobody = 65534;
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(60);

    [Fact]
    public void A_read_only_data_folder_and_cache_folder_load_the_saved_game_play_on_and_say_once_that_progress_cannot_be_saved()
    {
        using var display = TestDisplay.Acquire();
        var displayName = GameLaunch.RequireDisplay(display);
        var asRoot = GetEffectiveUserId() == 0;
        // Null has two meanings here, not root or setpriv not found; the next check skips the test
        // for the second, so from there on null means not root.
        var setpriv = asRoot ? X.FindOnPath("setpriv") : null;
        GameLaunch.RequireOrSkip(!asRoot || setpriv is not null, "running as root without setpriv (util-linux), so no user is refused writing");

        using var dataDir = new TempDataDir("read-only");
        // Created under the same condition that lets setpriv be non-null, which is what
        // StartUnprivileged relies on when it uses the build folder without a null check.
        using var build = asRoot ? new TempDataDir("build") : null;
        using var cacheDir = new TempDataDir("read-only-cache");
        var database = DataFolder.PreferencesPath(dataDir.Path);
        try
        {
            // The profile has to be written while the folder still allows it. The bytes and the
            // file list are then taken before the game starts, as the baseline for the comparisons
            // after its exit.
            SaveProfile(database);
            var before = File.ReadAllBytes(database);
            var files = Directory.GetFileSystemEntries(dataDir.Path).Order(StringComparer.Ordinal).ToArray();
            MakeReadOnly(dataDir.Path);
            MakeReadOnly(cacheDir.Path);

            var start = StartUnprivileged(displayName, setpriv, build, ["--data-dir", dataDir.Path, "--quit-after", "3", "--seed", "5"]);
            // The variable is set on the launched process; setpriv hands its environment on to the
            // game, so it works under root too.
            start.Environment[Rendering.AtlasCache.FolderVariable] = cacheDir.Path;
            using var run = GameProcess.Start(start, null);
            Assert.True(run.WaitForExit(RunTimeout), run.Report("the game did not exit"));
            GameLaunch.Check(run.Report, () =>
            {
                Assert.True(run.ExitCode == 0, $"the game exited with {run.ExitCode}");
                var stderr = run.Stderr;
                // Six is the number of values SaveProfile stores; change both together.
                Assert.Contains("loaded its 6 values read-only", stderr, StringComparison.Ordinal);
                Assert.Contains("Scene loaded: 01_SplashScreen", stderr, StringComparison.Ordinal);
                // Single fails on a repeated notice as well as on a missing one, which is how "say
                // once" is checked.
                Assert.Single(stderr.Split('\n'), line => line.EndsWith($"Notice shown: Progress can't be saved: {dataDir.Path} is read-only", StringComparison.Ordinal));
                Assert.Equal(before, File.ReadAllBytes(database));
                // Equal database bytes alone would miss a journal or temporary file left beside
                // it, so the folder's listing is compared too, sorted because the file system
                // promises no order.
                Assert.Equal(files, Directory.GetFileSystemEntries(dataDir.Path).Order(StringComparer.Ordinal).ToArray());
                Assert.Contains($"Atlas: could not be kept in {cacheDir.Path}", stderr, StringComparison.Ordinal);
                Assert.Contains($"JIT profile: could not be kept in {cacheDir.Path}", stderr, StringComparison.Ordinal);
                Assert.Empty(Directory.GetFileSystemEntries(cacheDir.Path));
            });
        }
        finally
        {
            MakeWritable(dataDir.Path);
            MakeWritable(cacheDir.Path);
        }
    }

    [Fact]
    public void On_a_read_only_data_folder_the_demo_league_keeps_its_standings_in_memory_and_the_menu_has_league_content()
    {
        using var display = TestDisplay.Acquire();
        var displayName = GameLaunch.RequireDisplay(display);
        GameLaunch.RequireOrSkip(X.FindOnPath("xdotool") is not null, "xdotool is not on PATH (apt-get install xdotool)");
        var asRoot = GetEffectiveUserId() == 0;
        var setpriv = asRoot ? X.FindOnPath("setpriv") : null;
        GameLaunch.RequireOrSkip(!asRoot || setpriv is not null, "running as root without setpriv (util-linux), so no user is refused writing");

        using var dataDir = new TempDataDir("read-only-league");
        using var build = asRoot ? new TempDataDir("build") : null;
        try
        {
            MakeReadOnly(dataDir.Path);
            var start = StartUnprivileged(displayName, setpriv, build, ["--data-dir", dataDir.Path, "--scene", "02_IntroScreen", "--quit-after", "150", "--seed", "5"]);
            using var run = GameProcess.Start(start, null);
            // The window is closed only after the cards are filled; closing it earlier could end
            // the game before the league lines checked below are logged.
            run.WaitForStderr("the companion cards filled from the demo service", errors => errors.Contains("Companion cards filled", StringComparison.Ordinal), RunTimeout);
            X.Close(displayName, X.GameWindow(displayName));
            Assert.True(run.WaitForExit(RunTimeout), run.Report("the game did not exit after its window was closed"));
            GameLaunch.Check(run.Report, () =>
            {
                Assert.Equal(0, run.ExitCode);
                var stderr = run.Stderr;
                Assert.Single(stderr.Split('\n'), line => line.Contains("League service: Standings file ", StringComparison.Ordinal) && line.Contains("the standings are kept in memory for this run and not saved", StringComparison.Ordinal));
                Assert.Contains("League data: demo service started at http://127.0.0.1:", stderr, StringComparison.Ordinal);
                Assert.Contains("GCons IPL Data = 2", stderr, StringComparison.Ordinal);
                Assert.DoesNotContain("unreachable", stderr, StringComparison.Ordinal);
                Assert.DoesNotContain("rejected", stderr, StringComparison.Ordinal);
                Assert.Contains("League data: the demo service stopped (exit code 0)", stderr, StringComparison.Ordinal);
                // The folder started empty, so any entry would mean that something was written
                // despite the permissions.
                Assert.Empty(Directory.GetFileSystemEntries(dataDir.Path));
            });
        }
        finally
        {
            MakeWritable(dataDir.Path);
        }
    }

    // The built game with these arguments; under root, run as nobody from a copy of the build in the temp folder.
    private static System.Diagnostics.ProcessStartInfo StartUnprivileged(string displayName, string? setpriv, TempDataDir? build, string[] args)
    {
        var start = GameLaunch.StartInfo(displayName, args);
        // Without root the folder's permission bits already bind the current user, so the ordinary
        // launch will do.
        if (setpriv is null)
        {
            return start;
        }

        AssertNobodyCanRunDotnet(setpriv);
        CopyBuild(AppContext.BaseDirectory, build!.Path);
        // The first argument is the path of the built game; it must be read before the list is
        // cleared, since its file name is needed to find the copy.
        var game = start.ArgumentList[0];
        start.FileName = setpriv;
        start.ArgumentList.Clear();
        // Gives, for example, setpriv --reuid 65534 --regid 65534 --clear-groups -- dotnet
        // <copy>/<game file> --data-dir ... The "--" ends setpriv's own options, and clearing the
        // groups drops root's supplementary ones, which could otherwise still grant access.
        foreach (var arg in (string[])["--reuid", $"{Nobody}", "--regid", $"{Nobody}", "--clear-groups", "--", "dotnet", Path.Combine(build.Path, Path.GetFileName(game)), .. args])
        {
            start.ArgumentList.Add(arg);
        }

        start.WorkingDirectory = build.Path;
        // Root's home may be closed to this user, so HOME points to the temp folder instead.
        start.Environment["HOME"] = Path.GetTempPath();
        return start;
    }

    // A dotnet installed under /root cannot be run by another user; that machine cannot run this test.
    private static void AssertNobodyCanRunDotnet(string setpriv)
    {
        var check = new System.Diagnostics.ProcessStartInfo(setpriv) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "--reuid", $"{Nobody}", "--regid", $"{Nobody}", "--clear-groups", "--", "dotnet", "--list-runtimes" })
        {
            check.ArgumentList.Add(arg);
        }

        check.Environment["HOME"] = Path.GetTempPath();
        using var process = System.Diagnostics.Process.Start(check)!;
        // Both streams are read while the process runs: if one pipe filled up with nobody reading
        // it, the process would block and WaitForExit would never return.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        // A zero exit code is not enough, as dotnet can start and still list no runtime that could
        // run the game.
        if (process.ExitCode != 0 || !output.Result.Contains("Microsoft.NETCore.App", StringComparison.Ordinal))
        {
            Assert.Skip($"the user nobody cannot run dotnet here (exit {process.ExitCode}: {errors.Result.Trim()})");
        }
    }

    /// <summary>
    /// Disposing the store on return closes the database, so the caller can read the file's bytes
    /// and change its mode.
    /// </summary>
    private static void SaveProfile(string database)
    {
        using var store = SqlitePreferenceStore.Open(database, new Log());
        store.SetInt("PRX4_NewPlayer", 1);
        store.SetString("IPL_PlayerName", "Asha");
        store.SetInt("IPL_PlayerScore", 450);
        store.SetInt("QVL_TotalSixes", 12);
        store.SetInt("IPL_TotalMatchesWon", 3);
        store.SetInt("PRX1_IsSoundEnabled", 0);
    }

    /// <summary>
    /// Files become 0444 and the folder 0555: it can still be entered and listed, but nothing can
    /// be created, renamed or deleted in it. Only files directly in the folder are changed, not
    /// those in subfolders.
    /// </summary>
    private static void MakeReadOnly(string folder)
    {
        foreach (var file in Directory.GetFiles(folder))
        {
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }

        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
    }

    /// <summary>
    /// Restoring the folder alone is enough for cleanup, because deleting a file needs write
    /// permission on its folder, not on the file.
    /// </summary>
    private static void MakeWritable(string folder)
    {
        if (Directory.Exists(folder))
        {
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    // The build folder may sit where another user cannot reach (under /root); a copy in the temp folder can be read by all.
    private static void CopyBuild(string from, string to)
    {
        // This is mode 0755. It is set explicitly on each copy because the process's umask or the
        // source's mode could leave other users without access.
        const UnixFileMode everyoneReads = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
            | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        File.SetUnixFileMode(to, everyoneReads);
        // Folders are created first, since File.Copy does not create missing ones. Relative paths
        // keep the layout: a/b.dll under the source lands at a/b.dll under the copy.
        foreach (var folder in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(to, Path.GetRelativePath(from, folder));
            Directory.CreateDirectory(copy);
            File.SetUnixFileMode(copy, everyoneReads);
        }

        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(to, Path.GetRelativePath(from, file));
            File.Copy(file, copy);
            File.SetUnixFileMode(copy, everyoneReads);
        }
    }

    /// <summary>
    /// The effective id is what the kernel's permission checks go by; 0 is root.
    /// </summary>
    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetEffectiveUserId();
}
