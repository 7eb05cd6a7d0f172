using System.Diagnostics;
using StbImageSharp;
using Xunit;

namespace CreaseRush.Desktop.Tests;

/// <summary>Runs the built game in a real window (under Xvfb when there is no display) and checks what it drew.</summary>
public sealed class WindowTests
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(60);

    [Fact]
    public void The_game_opens_its_window_draws_the_splash_and_quits_cleanly()
    {
        using var display = TestDisplay.Acquire();
        if (display.Name is null)
        {
            if (Environment.GetEnvironmentVariable("CREASE_REQUIRE_WINDOW") == "1")
            {
                Assert.Fail($"CREASE_REQUIRE_WINDOW=1 but no window can be opened: {display.Reason}");
            }

            Assert.Skip(display.Reason);
        }

        var dataDir = Directory.CreateTempSubdirectory("crease-rush-window-").FullName;
        try
        {
            var shot = Path.Combine(dataDir, "shot.png");
            var run = RunGame(display.Name, "--data-dir", dataDir, "--quit-after", "3", "--screenshot", shot, "--seed", "1");
            Assert.True(run.ExitCode == 0, $"the game exited with {run.ExitCode}\n--- stderr ---\n{run.Stderr}");

            Assert.True(File.Exists(shot), $"no screenshot was written\n--- stderr ---\n{run.Stderr}");
            KeepArtefact(shot, "splash.png");
            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((540, 960), (image.Width, image.Height));
            Assert.True(DistinctColours(image.Data) > 16, "the screenshot is (nearly) a single colour");

            var log = File.ReadAllText(Path.Combine(dataDir, "crease-rush.log"));
            Assert.Contains("Scene loaded: 01_SplashScreen", log, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Theory]
    [InlineData("--no-such-flag")]
    [InlineData("--seed", "many")]
    [InlineData("--quit-after")]
    public void A_bad_command_line_exits_with_code_2_before_any_window(params string[] args)
    {
        // No display is needed: the flags are checked before the window opens.
        var run = RunGame(null, args);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("crease-rush:", run.Stderr, StringComparison.Ordinal);
    }

    private static (int ExitCode, string Stderr) RunGame(string? display, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(GameAssembly());
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
        }

        start.Environment.Remove("CREASE_RUSH_DATA_DIR");
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(RunTimeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"the game did not exit within {RunTimeout.TotalSeconds} s\n--- stderr ---\n{stderr.Result}");
        }

        process.WaitForExit();
        _ = stdout.Result;
        return (process.ExitCode, stderr.Result);
    }

    // The Desktop project is referenced, so the game is built next to the tests.
    private static string GameAssembly()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "CreaseRush.dll");
        Assert.True(File.Exists(path), $"CreaseRush.dll was not found in {AppContext.BaseDirectory}");
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "CreaseRush.runtimeconfig.json")), "CreaseRush.runtimeconfig.json is missing next to the tests");
        return path;
    }

    private static int DistinctColours(byte[] rgba)
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < rgba.Length; i += 4)
        {
            seen.Add(rgba[i] | (rgba[i + 1] << 8) | (rgba[i + 2] << 16));
        }

        return seen.Count;
    }

    private static void KeepArtefact(string file, string name)
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "CreaseRush.sln")))
        {
            folder = folder.Parent;
        }

        if (folder is null)
        {
            return;
        }

        var target = Path.Combine(folder.FullName, "artifacts", "screenshots");
        Directory.CreateDirectory(target);
        File.Copy(file, Path.Combine(target, name), overwrite: true);
    }
}
