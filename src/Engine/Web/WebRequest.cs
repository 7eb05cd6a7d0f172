namespace CreaseRush.Engine.Web;

/// <summary>
/// One web request. The transfer runs off the main thread; its result becomes visible only when the
/// main thread picks it up through <see cref="KeepWaiting"/> or <see cref="Poll"/>.
/// </summary>
public sealed class WebRequest : IWaitInstruction
{
    private readonly Log? log;
    private readonly string method;
    private readonly string safeUrl;
    private volatile WebOutcome? arrived;

    internal WebRequest(string url, string method, Log? log)
    {
        Url = url;
        this.method = method;
        this.log = log;
        safeUrl = WebAddress.ForLog(url);
    }

    /// <summary>The address as the caller gave it.</summary>
    public string Url { get; }

    /// <summary>True once the main thread has picked the finished transfer up.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Null on success; otherwise a short text such as "timeout" or "HTTP 404".</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status of the last reply, or 0 when no reply came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The reply decoded as UTF-8; "" unless a text request succeeded.</summary>
    public string Text { get; private set; } = "";

    /// <summary>False when the text reply held bytes that are not UTF-8 (each decoded as U+FFFD); true otherwise.</summary>
    public bool TextIsUtf8 { get; private set; } = true;

    /// <summary>The decoded picture; null unless a picture request succeeded.</summary>
    public Picture? Picture { get; private set; }

    /// <summary>Picks a finished transfer up and is true while it is still running.</summary>
    public bool KeepWaiting => !Poll();

    /// <summary>True once the transfer has finished in the background, whether or not the main thread has picked it up.</summary>
    public bool HasArrived => arrived is not null;

    /// <summary>Whether a failure is logged when picked up; a caller that retries logs failures its own way.</summary>
    public bool LogsFailure { get; set; } = true;

    /// <summary>A request that has already succeeded with <paramref name="text"/>, for stand-in web clients.</summary>
    public static WebRequest FromText(string url, string text, int statusCode = 200) =>
        Arrived(url, new WebOutcome(statusCode, null, text, null, null));

    /// <summary>A request that has already succeeded with <paramref name="picture"/>, for stand-in web clients.</summary>
    public static WebRequest FromPicture(string url, Picture picture, int statusCode = 200) =>
        Arrived(url, new WebOutcome(statusCode, null, "", picture, null));

    /// <summary>A request that has already failed with <paramref name="error"/>, for stand-in web clients.</summary>
    public static WebRequest FromError(string url, string error, int statusCode = 0) =>
        Arrived(url, new WebOutcome(statusCode, error, "", null, null));

    /// <summary>Main thread only: picks the result up if the transfer has finished, logging a failure once. True when done.</summary>
    public bool Poll()
    {
        if (IsDone)
        {
            return true;
        }

        var outcome = arrived;
        if (outcome is null)
        {
            return false;
        }

        StatusCode = outcome.StatusCode;
        Error = outcome.Error;
        Text = outcome.Text;
        TextIsUtf8 = outcome.TextIsUtf8;
        Picture = outcome.Picture;
        IsDone = true;
        if (outcome.Error is not null && log is not null && LogsFailure)
        {
            var detail = outcome.Detail is null ? "" : $" ({outcome.Detail})";
            log.Write($"Web {method} {safeUrl} failed: {outcome.Error}{detail}");
        }

        return true;
    }

    /// <summary>Hands the finished transfer over; called once, from any thread.</summary>
    internal void Complete(WebOutcome outcome) => arrived = outcome;

    private static WebRequest Arrived(string url, WebOutcome outcome)
    {
        var request = new WebRequest(url, "GET", null);
        request.Complete(outcome);
        return request;
    }
}

/// <summary>What a finished transfer produced; immutable so it can cross from the worker to the main thread.</summary>
internal sealed record WebOutcome(int StatusCode, string? Error, string Text, Picture? Picture, string? Detail, bool TextIsUtf8 = true)
{
    public static WebOutcome Failed(string error, int statusCode = 0, string? detail = null) => new(statusCode, error, "", null, detail);
}
