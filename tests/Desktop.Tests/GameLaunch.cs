using System.Diagnostics;
using Xunit;

namespace CreaseRush.Desktop.Tests;

/// <summary>How a run of the game ended; <see cref="Report"/> makes a failure message that carries its stderr and log.</summary>
internal sealed record GameRun(int ExitCode, string Stderr, string Log)
{
    public string Report(string problem) => GameProcess.Describe(problem, Stderr, Log);
}

/// <summary>What the window tests share: the skip-or-fail rule, starting the built game, and reading its pictures.</summary>
internal static class GameLaunch
{
    /// <summary>Skips when a window test cannot run here; fails instead when CREASE_REQUIRE_WINDOW=1 (as CI sets it).</summary>
    public static void RequireOrSkip(bool available, string reason)
    {
        if (available)
        {
            return;
        }

        if (Environment.GetEnvironmentVariable("CREASE_REQUIRE_WINDOW") == "1")
        {
            Assert.Fail($"CREASE_REQUIRE_WINDOW=1 but the window test cannot run: {reason}");
        }

        Assert.Skip(reason);
    }

    /// <summary>The display to use, or a skip (or failure) with the reason there is none.</summary>
    public static string RequireDisplay(TestDisplay display)
    {
        RequireOrSkip(display.Name is not null, display.Reason);
        return display.Name!;
    }

    /// <summary>A start of the built game (the Desktop project is referenced, so it sits next to the tests).</summary>
    public static ProcessStartInfo StartInfo(string? display, IEnumerable<string> args)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "CreaseRush.dll");
        Assert.True(File.Exists(game), $"CreaseRush.dll was not found in {AppContext.BaseDirectory}");
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "CreaseRush.runtimeconfig.json")), "CreaseRush.runtimeconfig.json is missing next to the tests");
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(game);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
        }

        start.Environment.Remove("CREASE_RUSH_DATA_DIR");

        // The games of the tests share one cache of their own rather than the user's.
        start.Environment[Rendering.AtlasCache.FolderVariable] = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "crease-rush-tests-cache");
        return start;
    }

    /// <summary>
    /// Runs the game to its end (its log is read from the --data-dir among <paramref name="args"/>); a run past
    /// <paramref name="timeout"/> fails with the tails of its stderr and log.
    /// </summary>
    public static GameRun Run(string? display, TimeSpan timeout, params string[] args)
    {
        using var game = GameProcess.Start(display, DataDirOf(args), args);
        return Finish(game, timeout);
    }

    /// <summary>Runs the game as <paramref name="start"/> has it to its end, as <see cref="Run(string?, TimeSpan, string[])"/> does.</summary>
    public static GameRun Run(ProcessStartInfo start, TimeSpan timeout)
    {
        using var game = GameProcess.Start(start, DataDirOf([.. start.ArgumentList]));
        return Finish(game, timeout);
    }

    private static GameRun Finish(GameProcess game, TimeSpan timeout)
    {
        if (!game.WaitForExit(timeout))
        {
            var report = game.Report($"the game did not exit within {timeout.TotalSeconds} s");
            game.Kill();
            Assert.Fail(report);
        }

        return new GameRun(game.ExitCode, game.Stderr, game.ReadLog());
    }

    /// <summary>Runs <paramref name="checks"/>; a failed assertion gets the game's stderr and log tails (from <paramref name="report"/>) added.</summary>
    public static void Check(Func<string, string> report, Action checks)
    {
        try
        {
            checks();
        }
        catch (Exception error) when (error is Xunit.Sdk.IAssertionException && !error.Message.Contains(GameProcess.LogMarker, StringComparison.Ordinal))
        {
            throw new Xunit.Sdk.XunitException(report(error.Message), error);
        }
    }

    /// <summary>The value of --data-dir in <paramref name="args"/>, or null.</summary>
    public static string? DataDirOf(IReadOnlyList<string> args)
    {
        for (var i = 0; i + 1 < args.Count; i++)
        {
            if (args[i] == "--data-dir")
            {
                return args[i + 1];
            }
        }

        return null;
    }

    /// <summary>Distinct RGB colours in an RGBA picture.</summary>
    public static int DistinctColours(byte[] rgba)
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < rgba.Length; i += 4)
        {
            seen.Add(rgba[i] | (rgba[i + 1] << 8) | (rgba[i + 2] << 16));
        }

        return seen.Count;
    }

    /// <summary>artifacts/screenshots/<paramref name="subfolder"/> under the repository, created; null outside a checkout.</summary>
    public static string? ArtefactFolder(string subfolder = "")
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "CreaseRush.sln")))
        {
            folder = folder.Parent;
        }

        if (folder is null)
        {
            return null;
        }

        var target = Path.Combine(folder.FullName, "artifacts", "screenshots", subfolder);
        Directory.CreateDirectory(target);
        return target;
    }
}

/// <summary>A fresh data folder for one run of the game, removed afterwards.</summary>
internal sealed class TempDataDir(string tag) : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory($"crease-rush-{tag}-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
        }
    }
}
