using System.Buffers.Binary;
using System.IO.Hashing;
using System.Runtime;

namespace CreaseRush.Desktop;

/// <summary>
/// The runtime's start-up profile of the methods it compiled, kept in the game's cache folder: a later start hands it
/// to the runtime, which compiles those methods on other cores ahead of need instead of on the main thread as each is
/// first called. These are the methods precompiled code cannot hold (the framework's generic collections over the
/// game's own value types, vector code).
/// The runtime reads and rewrites a profile by name, and a damaged one can bring the process down, so it never sees
/// the kept file itself: each start checks the kept file (a checksum over it) and gives the runtime a copy of its own,
/// named after the process; a game that ran well wraps what the runtime wrote and renames it over the kept file, so
/// games that start or stop together never write one file, and a reader never sees half a file.
/// </summary>
internal sealed class StartupJitProfile : IDisposable
{
    public const string FileName = "jit-profile.bin";

    private const string RunPrefix = "jit-profile.";
    private const string RunExtension = ".run";
    private const int HeaderSize = 16;
    private const long MaxFileBytes = 16L * 1024 * 1024;
    private static readonly TimeSpan StaleAfter = TimeSpan.FromHours(1);
    private static readonly byte[] Magic = "CRJITPF1"u8.ToArray();

    private readonly string? folder;
    private readonly string? runPath;
    private bool recording;

    private StartupJitProfile(string? folder, string? runPath, string outcome)
    {
        this.folder = folder;
        this.runPath = runPath;
        recording = runPath is not null;
        Outcome = outcome;
    }

    /// <summary>What became of the kept profile at start, for the log.</summary>
    public string Outcome { get; }

    /// <summary>The kept profile's path; null without a cache folder.</summary>
    public string? KeptPath => folder is null ? null : Path.Combine(folder, FileName);

    /// <summary>
    /// Hands the kept profile in <paramref name="cacheFolder"/> to the runtime and starts recording this run's. Never
    /// throws: without a folder, or with one that cannot be written, the game starts as it would without a profile.
    /// </summary>
    public static StartupJitProfile Begin(string? cacheFolder)
    {
        if (cacheFolder is null)
        {
            return new StartupJitProfile(null, null, "JIT profile: no cache folder; compiling on first call");
        }

        var kept = Path.Combine(cacheFolder, FileName);
        var runName = $"{RunPrefix}{Environment.ProcessId}{RunExtension}";
        var runPath = Path.Combine(cacheFolder, runName);
        string outcome;
        try
        {
            Directory.CreateDirectory(cacheFolder);
            var (profile, problem) = Read(kept);
            if (profile.Length > 0)
            {
                File.WriteAllBytes(runPath, profile);
            }
            else
            {
                File.Delete(runPath);
            }

            outcome = problem is null ? $"JIT profile: read from {kept} ({profile.Length} bytes)" : $"JIT profile: none used ({problem}); recording one";
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return new StartupJitProfile(null, null, $"JIT profile: cannot be used in {cacheFolder} ({error.Message}); compiling on first call");
        }

        ProfileOptimization.SetProfileRoot(cacheFolder);
        ProfileOptimization.StartProfile(runName);
        return new StartupJitProfile(cacheFolder, runPath, outcome);
    }

    /// <summary>
    /// Stops recording and keeps what was recorded for the next start; returns the line for the log. Called once the
    /// game has run well, so that a start that failed early leaves the kept profile as it was.
    /// </summary>
    public string Keep()
    {
        if (!StopRecording() || folder is null || runPath is null)
        {
            return "JIT profile: nothing recorded to keep";
        }

        var kept = Path.Combine(folder, FileName);
        var staging = runPath + ".new";
        try
        {
            var recorded = File.ReadAllBytes(runPath);
            if (recorded.Length == 0)
            {
                return "JIT profile: the runtime recorded nothing; the kept one stays";
            }

            File.WriteAllBytes(staging, Wrap(recorded));
            File.Move(staging, kept, overwrite: true);
            RemoveStaleRuns(folder);
            return $"JIT profile: kept in {kept} for the next start ({recorded.Length} bytes)";
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return $"JIT profile: could not be kept in {folder} ({error.Message})";
        }
        finally
        {
            Delete(staging);
            Delete(runPath);
        }
    }

    /// <summary>Stops recording; a profile not kept is not left behind.</summary>
    public void Dispose()
    {
        StopRecording();
        if (runPath is not null)
        {
            Delete(runPath);
        }
    }

    // Stopping makes the runtime write this run's file.
    private bool StopRecording()
    {
        if (!recording)
        {
            return false;
        }

        recording = false;
        ProfileOptimization.StartProfile(null);
        return true;
    }

    /// <summary>A kept file: the runtime's profile behind a header that carries its checksum.</summary>
    internal static byte[] Wrap(ReadOnlySpan<byte> profile)
    {
        var file = new byte[HeaderSize + profile.Length];
        Magic.CopyTo(file, 0);
        BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(Magic.Length), XxHash64.HashToUInt64(profile));
        profile.CopyTo(file.AsSpan(HeaderSize));
        return file;
    }

    /// <summary>The runtime's profile inside a kept file, or none (the runtime then records afresh) with the reason.</summary>
    internal static (byte[] Profile, string? Problem) Read(string path)
    {
        byte[] file;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return ([], "none yet");
            }

            if (info.Length > MaxFileBytes)
            {
                return ([], $"{path} is {info.Length} bytes, too large");
            }

            file = File.ReadAllBytes(path);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return ([], $"{path} cannot be read: {error.Message}");
        }

        if (file.Length <= HeaderSize || !file.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        {
            return ([], $"{path} is not a kept profile");
        }

        var profile = file[HeaderSize..];
        return BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan(Magic.Length)) == XxHash64.HashToUInt64(profile)
            ? (profile, null)
            : ([], $"{path} is damaged: its checksum does not match");
    }

    // A game that was killed leaves its run's file; one older than any start-up is nobody's.
    private static void RemoveStaleRuns(string folder)
    {
        foreach (var path in Directory.EnumerateFiles(folder, RunPrefix + "*" + RunExtension))
        {
            if (DateTime.UtcNow - File.GetLastWriteTimeUtc(path) > StaleAfter)
            {
                Delete(path);
            }
        }
    }

    private static void Delete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // Left for the next run that keeps a profile to remove.
        }
    }
}
