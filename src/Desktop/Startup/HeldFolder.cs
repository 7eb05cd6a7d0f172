using CreaseRush.Engine.Storage;

namespace CreaseRush.Desktop.Startup;

/// <summary>
/// The data folder, found or made, and locked for this process; the process works from its screenshots folder
/// (Raylib takes the working directory as its window opens, and saves its own F12 captures there, so they land in
/// the data folder's screenshots/ instead of wherever the game was started, and out of a --shots-dir).
/// </summary>
internal sealed class HeldFolder : IDisposable
{
    private HeldFolder(string path, DataFolderLock folderLock, string? screenshotsProblem)
    {
        Path = path;
        Lock = folderLock;
        ScreenshotsProblem = screenshotsProblem;
    }

    public string Path { get; }

    public DataFolderLock Lock { get; }

    /// <summary>Why the screenshots folder cannot be worked from, for the log; null when it can.</summary>
    public string? ScreenshotsProblem { get; }

    /// <summary>Finds or makes the folder (<paramref name="asked"/>, or the user's data folder) and locks it.</summary>
    /// <exception cref="StartupRefused">The folder cannot be used, or another copy of the game holds it.</exception>
    public static HeldFolder Take(string? asked)
    {
        string path;
        try
        {
            path = DataFolder.Resolve(asked);
        }
        catch (DataFolderException error)
        {
            throw new StartupRefused(ExitCodes.DataFolderUnusable, error.Message);
        }

        var folderLock = DataFolderLock.Acquire(path);
        if (folderLock.Outcome == DataFolderLockOutcome.InUse)
        {
            folderLock.Dispose();
            throw new StartupRefused(ExitCodes.AlreadyRunning, $"the game is already running with the data folder {path}; close it first, or pass --data-dir DIR to play with another folder");
        }

        return new HeldFolder(path, folderLock, WorkInScreenshotsFolder(System.IO.Path.Combine(path, "screenshots")));
    }

    public void Dispose() => Lock.Dispose();

    private static string? WorkInScreenshotsFolder(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            Environment.CurrentDirectory = folder;
            return null;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return $"Screenshots folder {folder} cannot be used: {error.Message}";
        }
    }
}
