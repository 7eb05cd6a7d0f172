using System.Net;

namespace CreaseRush.Engine.Web;

/// <summary>Which addresses a request may go to, and how an address appears in the log.</summary>
internal static class WebAddress
{
    public const string NotHttp = "refused: not an absolute http or https address";
    public const string UserInfo = "refused: user info in the address";
    public const string PlainHttp = "refused: plain http only to loopback";
    public const string RedirectToHttp = "refused: redirect from https to http";
    public const string RedirectToOtherHost = "refused: redirect to another host";
    public const string RedirectToOtherPort = "refused: redirect to another port";

    /// <summary>Null when <paramref name="url"/> may be fetched; otherwise why not.</summary>
    public static string? Check(string url, out Uri? uri)
    {
        uri = null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed))
        {
            return NotHttp;
        }

        var refusal = Check(parsed);
        if (refusal is null)
        {
            uri = parsed;
        }

        return refusal;
    }

    /// <summary>Null when a reply from <paramref name="from"/> may redirect to <paramref name="to"/>; otherwise why not.</summary>
    public static string? CheckRedirect(Uri from, Uri to)
    {
        if (from.Scheme == Uri.UriSchemeHttps && to.Scheme == Uri.UriSchemeHttp)
        {
            return RedirectToHttp;
        }

        if (IsHttp(to) && !string.Equals(from.IdnHost, to.IdnHost, StringComparison.OrdinalIgnoreCase))
        {
            return RedirectToOtherHost;
        }

        // Another port on the same host is another service; only the upgrade from http's port to https's is the same one.
        var upgrade = from.Scheme == Uri.UriSchemeHttp && to.Scheme == Uri.UriSchemeHttps && from.IsDefaultPort && to.IsDefaultPort;
        if (IsHttp(to) && from.Port != to.Port && !upgrade)
        {
            return RedirectToOtherPort;
        }

        return Check(to);
    }

    /// <summary>Scheme, host, port and path only: user info and query strings can carry secrets.</summary>
    public static string ForLog(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.IsFile || uri.IsUnc)
        {
            return "(not an http address)";
        }

        if (!IsHttp(uri))
        {
            return uri.Scheme + ":";
        }

        var path = uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped);
        return uri.Query.Length > 0 ? path + "?..." : path;
    }

    private static string? Check(Uri uri)
    {
        if (!IsHttp(uri) || uri.Host.Length == 0)
        {
            return NotHttp;
        }

        if (uri.UserInfo.Length > 0)
        {
            return UserInfo;
        }

        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
        {
            return PlainHttp;
        }

        return null;
    }

    private static bool IsHttp(Uri uri) => uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;

    private static bool IsLoopback(Uri uri)
    {
        switch (uri.HostNameType)
        {
            case UriHostNameType.Dns:
                return string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase);
            case UriHostNameType.IPv4:
            case UriHostNameType.IPv6:
                return IPAddress.TryParse(uri.IdnHost.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address);
            default:
                return false;
        }
    }
}
