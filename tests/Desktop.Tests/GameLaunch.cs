using System.Diagnostics;
using Xunit;

namespace CreaseRush.Desktop.Tests;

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
        return start;
    }

    /// <summary>Runs the game to its end and returns its exit code and stderr; a run past <paramref name="timeout"/> fails.</summary>
    public static (int ExitCode, string Stderr) Run(string? display, TimeSpan timeout, params string[] args)
    {
        using var process = Process.Start(StartInfo(display, args))!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"the game did not exit within {timeout.TotalSeconds} s\n--- stderr ---\n{stderr.Result}");
        }

        process.WaitForExit();
        _ = stdout.Result;
        return (process.ExitCode, stderr.Result);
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
