using System.Diagnostics;

namespace CreaseRush.Desktop.Tests;

/// <summary>
/// An X display for window tests: the session's own when DISPLAY is set, else a private Xvfb
/// started on a free display number and stopped on dispose. <see cref="Name"/> is null (with a
/// <see cref="Reason"/>) when neither is possible.
/// </summary>
internal sealed class TestDisplay : IDisposable
{
    private readonly Process? server;

    private TestDisplay(string? name, string reason, Process? server)
    {
        Name = name;
        Reason = reason;
        this.server = server;
    }

    public string? Name { get; }

    public string Reason { get; }

    public static TestDisplay Acquire()
    {
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current))
        {
            return new TestDisplay(current, "DISPLAY is set", null);
        }

        if (!OperatingSystem.IsLinux())
        {
            return new TestDisplay(null, "no DISPLAY on a system without Xvfb support", null);
        }

        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            return new TestDisplay(null, "no display and no Xvfb: DISPLAY is unset and Xvfb is not on PATH (apt-get install xvfb)", null);
        }

        for (var number = 90; number < 160; number++)
        {
            var socket = $"/tmp/.X11-unix/X{number}";
            if (File.Exists(socket) || File.Exists($"/tmp/.X{number}-lock"))
            {
                continue;
            }

            var start = new ProcessStartInfo(xvfb)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var arg in new[] { $":{number}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
            {
                start.ArgumentList.Add(arg);
            }

            var process = Process.Start(start)!;
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();

            var deadline = Stopwatch.StartNew();
            while (deadline.Elapsed < TimeSpan.FromSeconds(15) && !process.HasExited && !File.Exists(socket))
            {
                Thread.Sleep(50);
            }

            if (!process.HasExited && File.Exists(socket))
            {
                return new TestDisplay($":{number}", $"own Xvfb on :{number}", process);
            }

            // Lost a race for that number (or the server failed): try the next one.
            Stop(process);
        }

        return new TestDisplay(null, "Xvfb is on PATH but no display could be started", null);
    }

    public void Dispose()
    {
        if (server is not null)
        {
            Stop(server);
        }
    }

    private static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }

        process.Dispose();
    }

    private static string? FindOnPath(string name)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
