using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace CreaseRush.Desktop.Tests;

/// <summary>
/// An X display for window tests: a private Xvfb that chooses its own free display number (race-free with
/// -displayfd) and is stopped on dispose, so no two games ever share a display; where Xvfb is missing, the
/// session's DISPLAY, which tests then take in turns (two games on one display steal each other's focus).
/// <see cref="Name"/> is null (with a <see cref="Reason"/>) when neither is possible.
/// </summary>
internal sealed class TestDisplay : IDisposable
{
    private static readonly SemaphoreSlim SharedDisplay = new(1, 1);

    private readonly Process? server;
    private bool holdsShared;

    private TestDisplay(string? name, string reason, Process? server, bool holdsShared = false)
    {
        Name = name;
        Reason = reason;
        this.server = server;
        this.holdsShared = holdsShared;
    }

    public string? Name { get; }

    public string Reason { get; }

    public static TestDisplay Acquire()
    {
        var xvfb = OperatingSystem.IsLinux() ? X.FindOnPath("Xvfb") : null;
        var own = xvfb is null ? null : StartXvfb(xvfb);
        if (own is not null)
        {
            return own;
        }

        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current))
        {
            SharedDisplay.Wait();
            return new TestDisplay(current, "DISPLAY is set and no private Xvfb could be started", null, holdsShared: true);
        }

        return new TestDisplay(
            null,
            xvfb is null
                ? "no display and no Xvfb: DISPLAY is unset and Xvfb is not on PATH (apt-get install xvfb)"
                : "Xvfb is on PATH but no display could be started, and DISPLAY is unset",
            null);
    }

    private static TestDisplay? StartXvfb(string xvfb)
    {
        // Xvfb picks a free display number itself and writes it to the given descriptor once it
        // listens, so two tests starting servers at once can never both claim the same display.
        var start = new ProcessStartInfo(xvfb)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();

        var announced = process.StandardOutput.ReadLineAsync();
        if (announced.Wait(TimeSpan.FromSeconds(15)) && int.TryParse(announced.Result?.Trim(), out var number)
            && !process.HasExited && Accepts($"/tmp/.X11-unix/X{number}"))
        {
            return new TestDisplay($":{number}", $"own Xvfb on :{number}", process);
        }

        Stop(process);
        return null;
    }

    public void Dispose()
    {
        if (server is not null)
        {
            Stop(server);
        }

        if (holdsShared)
        {
            holdsShared = false;
            SharedDisplay.Release();
        }
    }

    // SIGTERM, so the server removes its lock and socket; a killed one would leave them behind.
    private static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                _ = SendSignal(process.Id, SigTerm);
                if (!process.WaitForExit(5000))
                {
                    process.Kill();
                    process.WaitForExit(5000);
                }
            }
        }
        catch (InvalidOperationException)
        {
        }

        process.Dispose();
    }

    // True once an X server listens on the socket (a stale socket file accepts nothing).
    private static bool Accepts(string socketPath)
    {
        if (!File.Exists(socketPath))
        {
            return false;
        }

        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(socketPath));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private const int SigTerm = 15;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);
}
