using System.Diagnostics;
using Xunit;

namespace CreaseRush.Tests.Shared;

/// <summary>
/// A small filesystem of its own (tmpfs with a size limit, mounted as root) that a test can fill to the last byte
/// and free again, so a full disk is a real one. Where nothing can be mounted the test is skipped with the reason;
/// under CI=true (or CREASE_REQUIRE_MOUNT=1, or CREASE_REQUIRE_WINDOW=1 for a window test) that is a failure instead.
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    private SmallDisk(string path) => Path = path;

    /// <summary>Where the filesystem is mounted.</summary>
    public string Path { get; }

    private string Filler => System.IO.Path.Combine(Path, "filler");

    public static SmallDisk Mount(int mebibytes, bool windowTest = false)
    {
        var path = Directory.CreateTempSubdirectory("crease-rush-disk-").FullName;
        var why = OperatingSystem.IsLinux() ? Run("mount", "-t", "tmpfs", "-o", $"size={mebibytes}m,mode=0755", "tmpfs", path) : "only Linux has tmpfs";
        if (why is null)
        {
            return new SmallDisk(path);
        }

        Directory.Delete(path);
        var required = Environment.GetEnvironmentVariable("CI") == "true" || Environment.GetEnvironmentVariable("CREASE_REQUIRE_MOUNT") == "1"
            || (windowTest && Environment.GetEnvironmentVariable("CREASE_REQUIRE_WINDOW") == "1");
        var reason = $"a small filesystem cannot be mounted here to fill ({why}); it takes root, or a machine that lets root mount";
        if (required)
        {
            Assert.Fail(reason);
        }

        Assert.Skip(reason);
        throw new InvalidOperationException(reason);
    }

    /// <summary>Writes a filler file until the filesystem refuses another byte.</summary>
    public void Fill()
    {
        var chunk = new byte[4096];
        using var filler = new FileStream(Filler, FileMode.Append, FileAccess.Write, FileShare.None, 1);
        try
        {
            while (true)
            {
                filler.Write(chunk);
            }
        }
        catch (IOException)
        {
        }

        // Under memory pressure tmpfs can refuse a page before its size is reached; a few more rounds take the rest.
        for (var round = 0; round < 100 && new DriveInfo(Path).AvailableFreeSpace > 0; round++)
        {
            for (var size = chunk.Length; size > 0; size /= 2)
            {
                try
                {
                    filler.Write(chunk, 0, size);
                }
                catch (IOException)
                {
                }
            }
        }

        Assert.Equal(0, new DriveInfo(Path).AvailableFreeSpace);
    }

    /// <summary>Removes the filler.</summary>
    public void Free() => File.Delete(Filler);

    public void Dispose()
    {
        Run("umount", "--lazy", Path);
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // Null when the command succeeded; otherwise what it said.
    private static string? Run(string command, params string[] arguments)
    {
        var start = new ProcessStartInfo(command) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        try
        {
            using var process = Process.Start(start)!;
            var errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0 ? null : errors.Trim();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return e.Message;
        }
    }
}
