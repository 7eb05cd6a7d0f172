using System.Runtime.InteropServices;

namespace CreaseRush.Desktop;

/// <summary>
/// SIGTERM (a desktop session logging out), SIGINT (Ctrl+C) and SIGHUP (its terminal closing) ask the game to quit as
/// closing its window does: the frame loop ends, the stores are flushed, the window's place is kept and the league
/// child is stopped. A second one while that quit runs ends the process at once, with the code a shell gives a
/// process killed by that signal.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private static readonly (PosixSignal Signal, string Name, int Number)[] Handled =
    [
        (PosixSignal.SIGTERM, "SIGTERM", 15),
        (PosixSignal.SIGINT, "SIGINT", 2),
        (PosixSignal.SIGHUP, "SIGHUP", 1),
    ];

    private readonly List<PosixSignalRegistration> registrations = [];
    private readonly Action<int> endNow;
    private int first = -1;

    private QuitSignals(Action<int> endNow) => this.endNow = endNow;

    /// <summary>True once one of the signals has asked the game to quit.</summary>
    public bool Requested => Volatile.Read(ref first) >= 0;

    /// <summary>The name of the signal that asked the game to quit, or null.</summary>
    public string? Name
    {
        get
        {
            var index = Volatile.Read(ref first);
            return index >= 0 ? Handled[index].Name : null;
        }
    }

    /// <summary>Starts handling the three signals; where they cannot be handled (Windows), the game goes on without.</summary>
    public static QuitSignals Register() => Register(code => Environment.Exit(code));

    /// <summary>As <see cref="Register()"/>, with what ends the process on a second signal.</summary>
    internal static QuitSignals Register(Action<int> endNow)
    {
        var signals = new QuitSignals(endNow);
        if (OperatingSystem.IsWindows())
        {
            return signals;
        }

        for (var i = 0; i < Handled.Length; i++)
        {
            var index = i;
            signals.registrations.Add(PosixSignalRegistration.Create(Handled[i].Signal, context => signals.Handle(context, index)));
        }

        return signals;
    }

    public void Dispose()
    {
        foreach (var registration in registrations)
        {
            registration.Dispose();
        }

        registrations.Clear();
    }

    private void Handle(PosixSignalContext context, int index)
    {
        context.Cancel = true;
        if (Interlocked.CompareExchange(ref first, index, -1) == -1)
        {
            return;
        }

        var (_, name, number) = Handled[index];
        Console.Error.WriteLine($"crease-rush: {name} while quitting; ending at once");
        endNow(128 + number);
    }
}
