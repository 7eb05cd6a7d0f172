using System.Diagnostics;
using CreaseRush.Engine;
using CreaseRush.Engine.Platform;

namespace CreaseRush.Desktop.Platform;

/// <summary>
/// Which links may leave the game: absolute https addresses with no user info, at most 2,048
/// characters, and the two store forms ("market://details?id=…", "market://search?q=pub:…")
/// turned into the store's web page. Everything else is refused.
/// </summary>
internal static class UrlPolicy
{
    public const int MaxLength = 2048;
    public const string DefaultStoreWebBase = "https://play.google.com/store/";

    private const string DetailsPrefix = "market://details?id=";
    private const string SearchPrefix = "market://search?q=pub:";

    /// <summary>The address to hand to the browser, or null with the reason it was refused.</summary>
    public static string? Resolve(string? url, string storeWebBase, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(url))
        {
            reason = "empty address";
            return null;
        }

        if (url.Length > MaxLength)
        {
            reason = $"longer than {MaxLength} characters";
            return null;
        }

        // Besides spaces and control characters, the characters a link may not hold unescaped; most of them mean
        // something to a shell, and the browser launcher (xdg-open) is a shell script.
        foreach (var c in url)
        {
            if (c <= ' ' || char.IsControl(c) || c is '\\' or '"' or '<' or '>' or '^' or '`' or '{' or '|' or '}')
            {
                reason = "contains spaces, control characters or characters a link cannot hold";
                return null;
            }
        }

        if (url.StartsWith(DetailsPrefix, StringComparison.OrdinalIgnoreCase))
        {
            var id = url[DetailsPrefix.Length..];
            if (!IsStoreId(id))
            {
                reason = "not a valid store id";
                return null;
            }

            return CheckHttps(storeWebBase + "apps/details?id=" + id, out reason);
        }

        if (url.StartsWith(SearchPrefix, StringComparison.OrdinalIgnoreCase))
        {
            var publisher = url[SearchPrefix.Length..];
            if (!IsPublisher(publisher))
            {
                reason = "not a valid publisher name";
                return null;
            }

            return CheckHttps(storeWebBase + "search?q=pub:" + publisher + "&c=apps", out reason);
        }

        return CheckHttps(url, out reason);
    }

    private static string? CheckHttps(string url, out string reason)
    {
        reason = "";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            reason = "not an absolute address";
            return null;
        }

        if (uri.Scheme != Uri.UriSchemeHttps)
        {
            reason = $"scheme '{uri.Scheme}' is not https";
            return null;
        }

        if (uri.UserInfo.Length > 0 || AuthorityOf(url).Contains('@'))
        {
            reason = "carries user info";
            return null;
        }

        if (uri.Host.Length == 0)
        {
            reason = "has no host";
            return null;
        }

        // A host in another script reaches the browser (and the log) in its ASCII form, so a look-alike shows as what it is.
        var absolute = uri.HostNameType == UriHostNameType.Dns && !string.Equals(uri.Host, uri.IdnHost, StringComparison.OrdinalIgnoreCase)
            ? new UriBuilder(uri) { Host = uri.IdnHost }.Uri.AbsoluteUri
            : uri.AbsoluteUri;
        if (absolute.Length > MaxLength)
        {
            reason = $"longer than {MaxLength} characters";
            return null;
        }

        return absolute;
    }

    private static ReadOnlySpan<char> AuthorityOf(string url)
    {
        var start = url.IndexOf("://", StringComparison.Ordinal);
        if (start < 0)
        {
            return [];
        }

        var rest = url.AsSpan(start + 3);
        var end = rest.IndexOfAny('/', '?', '#');
        return end < 0 ? rest : rest[..end];
    }

    // Android package names: letters, digits, underscores and dots.
    private static bool IsStoreId(string id)
    {
        if (id.Length is 0 or > 150)
        {
            return false;
        }

        foreach (var c in id)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '.'))
            {
                return false;
            }
        }

        return true;
    }

    // A publisher name with its words joined by '+'.
    private static bool IsPublisher(string name)
    {
        if (name.Length is 0 or > 100)
        {
            return false;
        }

        foreach (var c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '+' or '.' or '_' or '-'))
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>
/// Opens allowed links in the system browser: xdg-open or open with the address as its single argument, never a
/// shell. A refused link is one log line and reaches no launcher.
/// </summary>
internal sealed class DesktopUrlOpener(Log log, string storeWebBase = UrlPolicy.DefaultStoreWebBase, Func<ProcessStartInfo, bool>? launcher = null) : IUrlOpener
{
    private readonly Func<ProcessStartInfo, bool> launch = launcher ?? StartProcess;

    public bool OpenUrl(string url)
    {
        var target = UrlPolicy.Resolve(url, storeWebBase, out var reason);
        if (target is null)
        {
            log.Write($"Refused to open a link ({reason}): {Shorten(url)}");
            return false;
        }

        var start = new ProcessStartInfo(BrowserLauncher()) { UseShellExecute = false };
        start.ArgumentList.Add(target);
        try
        {
            var started = launch(start);
            log.Write($"Opened {target}");
            return started;
        }
        catch (Exception error) when (error is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Write($"Could not start {start.FileName} for {target}: {error.Message}");
            return false;
        }
    }

    private static bool StartProcess(ProcessStartInfo start)
    {
        using var process = Process.Start(start);
        return process is not null;
    }

    private static string BrowserLauncher() =>
        OperatingSystem.IsMacOS() ? "open"
        : OperatingSystem.IsWindows() ? "explorer.exe"
        : "xdg-open";

    private static string Shorten(string? url)
    {
        if (url is null)
        {
            return "(null)";
        }

        // A refused link may carry line breaks or terminal escapes; the log gets neither.
        var shown = url.Length > 120 ? url[..120] : url;
        var cleaned = string.Create(shown.Length, shown, static (span, text) =>
        {
            for (var i = 0; i < text.Length; i++)
            {
                span[i] = char.IsControl(text[i]) ? '?' : text[i];
            }
        });
        return url.Length > 120 ? cleaned + "…" : cleaned;
    }
}
