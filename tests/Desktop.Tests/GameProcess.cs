using System.Diagnostics;
using System.Text;
using Xunit;

namespace CreaseRush.Desktop.Tests;

/// <summary>The built game running (on a display or not), with its stderr kept and its log file at hand for failure messages.</summary>
internal sealed class GameProcess : IDisposable
{
    /// <summary>The heading of the log's tail in a failure message.</summary>
    public const string LogMarker = "--- log (tail) ---";

    private const int TailLines = 40;

    private readonly Process process;
    private readonly string? logPath;
    private readonly StringBuilder stderr = new();

    private GameProcess(Process process, string? logPath)
    {
        this.process = process;
        this.logPath = logPath;
    }

    public int ExitCode => process.ExitCode;

    /// <summary>The game's process id (the dotnet host running it).</summary>
    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    /// <summary>Everything the game wrote to stderr so far.</summary>
    public string Stderr
    {
        get
        {
            lock (stderr)
            {
                return stderr.ToString();
            }
        }
    }

    /// <summary>Starts the game; its log is read from <paramref name="dataDir"/> (none when null).</summary>
    public static GameProcess Start(string? display, string? dataDir, params string[] args) =>
        Start(GameLaunch.StartInfo(display, args), dataDir);

    /// <summary>Starts a prepared start of the game.</summary>
    public static GameProcess Start(ProcessStartInfo start, string? dataDir)
    {
        var process = Process.Start(start)!;
        var running = new GameProcess(process, dataDir is null ? null : Path.Combine(dataDir, "crease-rush.log"));
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (running.stderr)
                {
                    running.stderr.AppendLine(e.Data);
                }
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return running;
    }

    public string ReadLog()
    {
        if (logPath is null)
        {
            return "";
        }

        try
        {
            using var stream = new FileStream(logPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }
        catch (Exception error) when (error is FileNotFoundException or DirectoryNotFoundException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    /// <summary>Polls the log until <paramref name="reached"/> holds; fails with the game's output if the game ends or time runs out first.</summary>
    public void WaitForLog(string what, Func<string, bool> reached, TimeSpan timeout) => WaitFor(what, ReadLog, reached, timeout);

    /// <summary>As <see cref="WaitForLog"/>, on what the game wrote to stderr (a game with no log file writes only there).</summary>
    public void WaitForStderr(string what, Func<string, bool> reached, TimeSpan timeout) => WaitFor(what, () => Stderr, reached, timeout);

    private void WaitFor(string what, Func<string> read, Func<string, bool> reached, TimeSpan timeout)
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            if (reached(read()))
            {
                return;
            }

            if (process.HasExited)
            {
                Assert.Fail(Report($"the game exited ({process.ExitCode}) while waiting for {what}"));
            }

            if (waited.Elapsed > timeout)
            {
                Assert.Fail(Report($"waited {timeout.TotalSeconds} s for {what}"));
            }

            Thread.Sleep(50);
        }
    }

    /// <summary>True when the game ended within <paramref name="timeout"/>; its output has then been read to the end.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            return false;
        }

        process.WaitForExit();
        return true;
    }

    /// <summary><paramref name="problem"/> followed by the tails of the game's stderr and log.</summary>
    public string Report(string problem) => Describe(problem, Stderr, ReadLog());

    /// <summary><paramref name="problem"/> followed by the tails of a game's stderr and log.</summary>
    public static string Describe(string problem, string errors, string log) =>
        $"{problem}\n--- stderr (tail) ---\n{Tail(errors)}\n{LogMarker}\n{Tail(log)}";

    public void Kill()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }

    private static string Tail(string text)
    {
        var all = text.Split('\n');
        return string.Join('\n', all[Math.Max(0, all.Length - TailLines)..]);
    }
}
