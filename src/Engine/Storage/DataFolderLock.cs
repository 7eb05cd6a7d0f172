namespace CreaseRush.Engine.Storage;

/// <summary>How taking the data folder's lock went.</summary>
public enum DataFolderLockOutcome
{
    /// <summary>This process holds the lock until it is disposed.</summary>
    Held,

    /// <summary>Another process holds it: another copy of the game is using the folder.</summary>
    InUse,

    /// <summary>No lock file can be made (a read-only folder); nothing can be written there either, so no copy can overwrite another.</summary>
    Unavailable,
}

/// <summary>
/// An exclusive lock on a lock file in the data folder, held for the life of the process, so two copies of
/// the game never keep two copies of the saved profile and overwrite each other's progress.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>File name of the lock file inside the data folder.</summary>
    public const string FileName = "crease-rush.lock";

    private readonly FileStream? file;

    private DataFolderLock(DataFolderLockOutcome outcome, FileStream? file, string detail)
    {
        Outcome = outcome;
        this.file = file;
        Detail = detail;
    }

    /// <summary>Whether the lock is held, held by another process, or cannot be taken.</summary>
    public DataFolderLockOutcome Outcome { get; }

    /// <summary>For <see cref="DataFolderLockOutcome.Unavailable"/>, why there is no lock.</summary>
    public string Detail { get; }

    /// <summary>Takes the lock on <paramref name="folder"/> without waiting.</summary>
    public static DataFolderLock Acquire(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            return new DataFolderLock(DataFolderLockOutcome.Held, new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None), "");
        }
        catch (UnauthorizedAccessException error)
        {
            return ReadOnlyLock(path, error.Message);
        }
        catch (IOException) when (File.Exists(path))
        {
            return new DataFolderLock(DataFolderLockOutcome.InUse, null, "");
        }
        catch (IOException error)
        {
            return new DataFolderLock(DataFolderLockOutcome.Unavailable, null, error.Message);
        }
    }

    /// <summary>Releases the lock.</summary>
    public void Dispose() => file?.Dispose();

    // A folder that refuses writing can still hold a lock file from an earlier run, which can be locked read-only.
    private static DataFolderLock ReadOnlyLock(string path, string reason)
    {
        if (!File.Exists(path))
        {
            return new DataFolderLock(DataFolderLockOutcome.Unavailable, null, reason);
        }

        try
        {
            return new DataFolderLock(DataFolderLockOutcome.Held, new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None), "");
        }
        catch (UnauthorizedAccessException error)
        {
            return new DataFolderLock(DataFolderLockOutcome.Unavailable, null, error.Message);
        }
        catch (IOException)
        {
            return new DataFolderLock(DataFolderLockOutcome.InUse, null, "");
        }
    }
}
