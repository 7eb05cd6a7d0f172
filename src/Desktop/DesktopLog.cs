using System.Globalization;
using CreaseRush.Engine;

namespace CreaseRush.Desktop;

/// <summary>The log's sink on the desktop: each line, time-stamped, to a file in the data folder and to stderr.</summary>
internal sealed class DesktopLog : IDisposable
{
    public const string FileName = "crease-rush.log";

    /// <summary>A log that has grown past this is moved to crease-rush.log.1, at start-up or as soon as a line takes it past, so it never grows without end.</summary>
    public const long RollBytes = 4 * 1024 * 1024;

    private readonly object gate = new();
    private readonly string path;
    private readonly long rollBytes;
    private StreamWriter? file;

    private DesktopLog(string path, StreamWriter? file, long rollBytes)
    {
        this.path = path;
        this.file = file;
        this.rollBytes = rollBytes;
    }

    /// <summary>Opens the log file; when it cannot be opened the log goes to stderr only, with a line saying why.</summary>
    public static DesktopLog Open(string folder) => Open(folder, RollBytes);

    /// <summary>As <see cref="Open(string)"/>, rolling at <paramref name="rollBytes"/>.</summary>
    internal static DesktopLog Open(string folder, long rollBytes)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            return new DesktopLog(path, OpenFile(path, rollBytes), rollBytes);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Log file {path} cannot be opened ({error.Message}); logging to stderr only");
            return new DesktopLog(path, null, rollBytes);
        }
    }

    private static StreamWriter OpenFile(string path, long rollBytes)
    {
        var info = new FileInfo(path);
        if (info.Exists && info.Length > rollBytes)
        {
            File.Move(path, path + ".1", overwrite: true);
        }

        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        return new StreamWriter(stream) { AutoFlush = true };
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
                if (file is not null && file.BaseStream.Position > rollBytes)
                {
                    // Rolled in the session too, so a flood of lines (from the demo service, say) cannot fill the disk.
                    file.Dispose();
                    file = null;
                    file = OpenFile(path, rollBytes);
                }
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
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
