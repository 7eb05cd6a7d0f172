using System.Globalization;
using CreaseRush.Engine;

namespace CreaseRush.Desktop;

/// <summary>The log's sink on the desktop: each line, time-stamped, to a file in the data folder and to stderr.</summary>
internal sealed class DesktopLog : IDisposable
{
    public const string FileName = "crease-rush.log";

    // A log that has grown past this is moved to crease-rush.log.1 at start-up, so it never grows without end.
    private const long RollBytes = 4 * 1024 * 1024;

    private readonly object gate = new();
    private StreamWriter? file;

    private DesktopLog(StreamWriter? file) => this.file = file;

    /// <summary>Opens the log file; when it cannot be opened the log goes to stderr only, with a line saying why.</summary>
    public static DesktopLog Open(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > RollBytes)
            {
                File.Move(path, path + ".1", overwrite: true);
            }

            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            return new DesktopLog(new StreamWriter(stream) { AutoFlush = true });
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Log file {path} cannot be opened ({error.Message}); logging to stderr only");
            return new DesktopLog(null);
        }
    }

    /// <summary>Writes one time-stamped line; control characters are escaped here too, for lines that come straight from the demo league service's process.</summary>
    public void Write(string line)
    {
        var stamped = string.Concat(DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture), " ", Log.Escape(line));
        lock (gate)
        {
            try
            {
                file?.WriteLine(stamped);
            }
            catch (IOException)
            {
                file = null;
            }

            Console.Error.WriteLine(stamped);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
