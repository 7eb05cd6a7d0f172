using System.Diagnostics;
using System.Globalization;
using CreaseRush.Desktop.Platform;
using CreaseRush.Engine;
using Raylib_cs;

namespace CreaseRush.Desktop;

/// <summary>
/// Screenshots of the 540x960 game screen into one folder, as NN_name.png: F12's ("shot") and,
/// when asked, one about a second (real time) after every scene load (named after the scene).
/// Numbering continues after the numbered files already there, so no earlier shot is overwritten.
/// </summary>
internal sealed class Screenshots
{
    public const double SceneShotDelaySeconds = 1.0;

    public const string KeyShotName = "shot";

    private readonly RenderTexture2D screen;
    private readonly string folder;
    private readonly bool afterSceneLoads;
    private readonly Toast? toast;
    private readonly Log log;
    private int next;
    private bool requested;
    private string? pendingScene;
    private long pendingSince;

    /// <param name="toast">Where F12's shot is announced; null for automated runs, whose frames stay clean.</param>
    public Screenshots(RenderTexture2D screen, string folder, bool afterSceneLoads, Toast? toast, Log log)
    {
        this.screen = screen;
        this.folder = folder;
        this.afterSceneLoads = afterSceneLoads;
        this.toast = toast;
        this.log = log;
    }

    /// <summary>Hook for the world's scene-loaded event.</summary>
    public void OnSceneLoaded(string sceneName)
    {
        if (!afterSceneLoads)
        {
            return;
        }

        // The screen still holds the last frame of a scene left within its second: that becomes its shot.
        if (pendingScene is not null)
        {
            Take(pendingScene);
        }

        pendingScene = sceneName;
        pendingSince = Stopwatch.GetTimestamp();
    }

    /// <summary>Asks for a shot of the next drawn frame (F12).</summary>
    public void Request() => requested = true;

    /// <summary>Writes the shots that are due; call once the frame has been drawn into the screen.</summary>
    public void AfterFrame()
    {
        if (requested)
        {
            requested = false;
            if (Take(KeyShotName) && toast is not null)
            {
                toast.Show("Screenshot saved");
            }
        }

        if (pendingScene is not null && Stopwatch.GetElapsedTime(pendingSince).TotalSeconds >= SceneShotDelaySeconds)
        {
            var sceneName = pendingScene;
            pendingScene = null;
            Take(sceneName);
        }
    }

    private bool Take(string name)
    {
        if (next == 0)
        {
            next = FirstFreeNumber(folder);
        }

        var file = Path.Combine(folder, next.ToString("00", CultureInfo.InvariantCulture) + "_" + SafeFileName(name) + ".png");
        next++;
        return Write(screen, file, log);
    }

    /// <summary>Writes the screen (stored upside down) to <paramref name="path"/> as PNG, creating its folder; logs either way.</summary>
    public static bool Write(RenderTexture2D screen, string path, Log log)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var parent = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(parent))
            {
                Directory.CreateDirectory(parent);
            }

            var image = Raylib.LoadImageFromTexture(screen.Texture);
            Raylib.ImageFlipVertical(ref image);
            bool written = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            log.Write(written ? $"Screenshot written to {full}" : $"Screenshot could not be written to {full}");
            return written;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Write($"Screenshot could not be written to {path}: {error.Message}");
            return false;
        }
    }

    /// <summary>One past the highest NN_ prefix among the folder's PNG files (1 for a new or empty folder); absurd prefixes are ignored.</summary>
    internal static int FirstFreeNumber(string folder)
    {
        var highest = 0;
        try
        {
            if (Directory.Exists(folder))
            {
                foreach (var file in Directory.EnumerateFiles(folder, "*.png"))
                {
                    var name = Path.GetFileName(file);
                    var underscore = name.IndexOf('_');
                    if (underscore > 0 && int.TryParse(name.AsSpan(0, underscore), NumberStyles.None, CultureInfo.InvariantCulture, out var number) && number < 1_000_000)
                    {
                        highest = Math.Max(highest, number);
                    }
                }
            }
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
        }

        return highest + 1;
    }

    internal static string SafeFileName(string name)
    {
        var invalid = Path.GetInvalidFileNameChars();
        var chars = name.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            if (Array.IndexOf(invalid, chars[i]) >= 0 || chars[i] is '/' or '\\')
            {
                chars[i] = '_';
            }
        }

        return chars.Length == 0 ? "screen" : new string(chars);
    }
}
