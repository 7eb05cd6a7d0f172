/*
 * Picks one font file path by platform and returns null when no candidate passes, which GameFont
 * answers by using Raylib's own font. Windows and macOS go straight to a fixed list. Any other
 * system asks fc-match first and tries its list only if that yields nothing. Whatever the source,
 * a path must pass the same file check before it is returned.
 */
using System.Diagnostics;

namespace CreaseRush.Desktop.Text;

/// <summary>Finds a bold sans font on the system: fontconfig on Linux, well-known paths on Windows and macOS.</summary>
internal static class FontLocator
{
    /// <summary>
    /// Order is preference, since the first usable file wins.
    /// </summary>
    private static readonly string[] LinuxPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
    ];

    private static readonly string[] MacPaths =
    [
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "/System/Library/Fonts/Supplemental/Verdana Bold.ttf",
    ];

    /// <summary>A TrueType or OpenType file, or null when none is found.</summary>
    public static string? Find(Action<string> log)
    {
        if (OperatingSystem.IsWindows())
        {
            var fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            return FirstExisting([Path.Combine(fonts, "segoeuib.ttf"), Path.Combine(fonts, "arialbd.ttf"), Path.Combine(fonts, "verdanab.ttf")]);
        }

        if (OperatingSystem.IsMacOS())
        {
            return FirstExisting(MacPaths);
        }

        var matched = FontconfigMatch(log);
        if (matched is not null)
        {
            return matched;
        }

        return FirstExisting(LinuxPaths);
    }

    private static string? FontconfigMatch(Action<string> log)
    {
        var start = new ProcessStartInfo("fc-match")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add("-f");
        // Prints only the matched file's path, so the whole output can be taken as the path.
        start.ArgumentList.Add("%{file}");
        start.ArgumentList.Add("sans:bold");
        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                return null;
            }

            // Both pipes are drained while the process runs; a full one would block fc-match until
            // the wait below times out.
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(3000))
            {
                process.Kill();
                log("fc-match did not answer in time");
                return null;
            }

            var path = output.Result.Trim();
            // fontconfig answers with its closest match, which may be in another format: a .ttc or
            // .pfb path is refused here, and Find moves on to LinuxPaths.
            if (IsUsableFontFile(path))
            {
                return path;
            }

            log($"fc-match gave no usable font ('{path}')");
        }
        catch (Exception error) when (error is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // Process.Start throws Win32Exception when the program is not installed, so that ends
            // in null, not a failed start.
            log($"fc-match is not available: {error.Message}");
        }

        return null;
    }

    private static string? FirstExisting(IEnumerable<string> paths)
    {
        foreach (var path in paths)
        {
            if (IsUsableFontFile(path))
            {
                return path;
            }
        }

        return null;
    }

    /// <summary>
    /// The extensions are the ones GameFont.Rasterise accepts, so keep the two in step.
    /// </summary>
    private static bool IsUsableFontFile(string path) =>
        path.Length > 0
        && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
        && File.Exists(path);
}
