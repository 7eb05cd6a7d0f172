namespace CreaseRush.Desktop.Startup;

/// <summary>A phase that cannot give what it gives ends the start-up: <see cref="Exception.Message"/> goes to stderr, the process exits with <see cref="ExitCode"/>.</summary>
internal sealed class StartupRefused(int exitCode, string message) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}
